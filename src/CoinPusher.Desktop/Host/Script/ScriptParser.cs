/*
 * Turns script text into a list of steps in file order, each carrying its line number for later
 * error messages. Load guards the file's size and turns read failures into ScriptException, then
 * hands the text to Parse, which passes each meaningful line to ParseLine. ParseLine splits off
 * the action word, and its switch checks the arguments and builds the step. The first bad line
 * ends the whole parse, so a caller gets either a complete list or an exception.
 */
using System.Globalization;
using CoinPusher.Engine;

namespace CoinPusher.Desktop.Host.Script;

/// <summary>
/// Reads a script: one action a line, blank lines and lines starting with # skipped. Every line is checked
/// before the game starts, so a typo on line 40 does not surface after a minute of play.
/// </summary>
public static class ScriptParser
{
    /// <summary>Longest wait a line may ask for: a day, on the simulated clock as in a window.</summary>
    public const double MaxSeconds = 86_400;

    /// <summary>
    /// 86,400 seconds at 60 frames each: 5,184,000 frames.
    /// </summary>
    public const long MaxFrames = (long)(MaxSeconds * 60);

    /// <summary>A script is a hand-written list of actions; a file this big is a mistake, not a script.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>
    /// Only the unknown-action message in this class reads this list; the switch in ParseLine
    /// decides what is accepted. A new action has to be added in both places.
    /// </summary>
    public static readonly IReadOnlyList<string> Actions =
    [
        "wait", "frames", "click", "press", "tap", "key", "type", "expect-screen", "expect-no-screen", "expect-live",
        "expect-inert", "expect-text", "screenshot", "print",
    ];

    /// <summary>
    /// Lookup ignores case, so "escape" and "ESCAPE" both work. The names also appear in the
    /// unknown-key message.
    /// </summary>
    private static readonly Dictionary<string, InputKey> Keys = new(StringComparer.OrdinalIgnoreCase)
    {
        ["Escape"] = InputKey.Escape,
        ["Space"] = InputKey.Space,
        ["S"] = InputKey.S,
        ["Plus"] = InputKey.Plus,
        ["Minus"] = InputKey.Minus,
        ["M"] = InputKey.M,
        ["H"] = InputKey.H,
        ["F1"] = InputKey.F1,
        ["F11"] = InputKey.F11,
        ["Enter"] = InputKey.Enter,
        ["Backspace"] = InputKey.Backspace,
    };

    public static IReadOnlyCollection<string> KeyNames => Keys.Keys;

    /// <summary>Reads and parses a script file; any problem is a <see cref="ScriptException"/>.</summary>
    public static IReadOnlyList<ScriptStep> Load(string path)
    {
        string text;
        try
        {
            // The size is checked before reading, so an oversized file is never loaded. A missing
            // file skips the check and fails in ReadAllText, where the catch below words the
            // problem.
            var info = new FileInfo(path);
            if (info.Exists && info.Length > MaxFileBytes)
            {
                throw new ScriptException($"script '{path}' is {info.Length} bytes; a script is at most {MaxFileBytes} bytes.");
            }

            // The ScriptException thrown above is not among the types in the filter, so it leaves
            // with its own message intact.
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            throw new ScriptException($"script '{path}' cannot be read: {e.Message}");
        }

        return Parse(text);
    }

    public static IReadOnlyList<ScriptStep> Parse(string text)
    {
        var steps = new List<ScriptStep>();
        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            // Trimming also removes the '\r' that splitting on '\n' leaves behind in files with
            // Windows line ends.
            var line = lines[i].Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            // Numbers count from 1 and include skipped lines, so they match what an editor shows.
            steps.Add(ParseLine(i + 1, line));
        }

        return steps;
    }

    private static ScriptStep ParseLine(int number, string line)
    {
        // Only the first space or tab separates the action from its arguments. "type a  b" gives
        // rest "a  b" with both spaces kept, while args holds "a" and "b"; free-text actions use
        // rest, the others args.
        var split = line.IndexOfAny([' ', '\t']);
        var word = split < 0 ? line : line[..split];
        var rest = split < 0 ? "" : line[(split + 1)..].Trim();
        var args = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        // Returns the exception instead of throwing it, so each caller writes "throw" and the
        // compiler knows the path ends there.
        ScriptException Fail(string what) => ScriptException.AtLine(number, what);

        string OneName(string what)
        {
            if (args.Length != 1)
            {
                throw Fail($"{word} takes one {what} (got '{rest}')");
            }

            return args[0];
        }

        double Number(string text, string what)
        {
            // The invariant culture makes "1.5" mean the same on every machine. TryParse also
            // accepts "NaN" and "Infinity", and NaN would slip past the range comparison in wait,
            // so both are refused here.
            if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            {
                throw Fail($"{word}: '{text}' is not a number ({what})");
            }

            return v;
        }

        switch (word.ToLowerInvariant())
        {
            case "wait":
            {
                var s = Number(OneName("number of seconds"), "seconds, like 1.5");
                // Both ends are allowed: 0 and 86,400 pass.
                if (s < 0 || s > MaxSeconds)
                {
                    throw Fail($"wait: {s.ToString(CultureInfo.InvariantCulture)} seconds is out of range (0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)})");
                }

                return new ScriptStep(number, ScriptAction.Wait) { Seconds = s };
            }

            case "frames":
            {
                var text = OneName("number of frames");
                // NumberStyles.None takes digits only, so "-1", "+5" and "1.5" fail to parse and
                // no test for negatives is needed. A number too big for a long fails the same way.
                if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n > MaxFrames)
                {
                    throw Fail($"frames: '{text}' is not a whole number of frames from 0 to {MaxFrames.ToString(CultureInfo.InvariantCulture)}");
                }

                return new ScriptStep(number, ScriptAction.Frames) { Count = n };
            }

            case "click":
                return new ScriptStep(number, ScriptAction.Click, OneName("button name"));
            case "press":
                return new ScriptStep(number, ScriptAction.Press, OneName("button name"));

            case "tap":
            {
                if (args.Length != 2)
                {
                    throw Fail($"tap takes the table's X and Z, like 'tap 0 -0.8' (got '{rest}')");
                }

                var x = Number(args[0], "the table's X");
                var z = Number(args[1], "the table's Z");
                return new ScriptStep(number, ScriptAction.Tap) { X = (float)x, Z = (float)z };
            }

            case "key":
            {
                var name = OneName("key name");
                if (!Keys.TryGetValue(name, out var key))
                {
                    throw Fail($"unknown key '{name}' (known: {string.Join(", ", Keys.Keys)})");
                }

                return new ScriptStep(number, ScriptAction.Key, name) { Key = key };
            }

            case "type":
                // The line was trimmed beforehand, so "type" followed only by spaces lands here
                // too.
                if (rest.Length == 0)
                {
                    throw Fail("type needs the text to type");
                }

                return new ScriptStep(number, ScriptAction.Type, rest);

            case "expect-screen":
                return new ScriptStep(number, ScriptAction.ExpectScreen, OneName("screen name"));
            case "expect-no-screen":
                return new ScriptStep(number, ScriptAction.ExpectNoScreen, OneName("screen name"));
            case "expect-live":
                return new ScriptStep(number, ScriptAction.ExpectLive, OneName("button name"));
            case "expect-inert":
                return new ScriptStep(number, ScriptAction.ExpectInert, OneName("button name"));

            // The text may contain spaces, and inner runs of them count, since the runner compares
            // the whole string exactly.
            case "expect-text":
                if (rest.Length == 0)
                {
                    throw Fail("expect-text needs the text a shown screen should show");
                }

                return new ScriptStep(number, ScriptAction.ExpectText, rest);

            // Everything after the action is the file name, so a name with spaces needs no quotes;
            // quotes would become part of it.
            case "screenshot":
                if (rest.Length == 0)
                {
                    throw Fail("screenshot needs a file name");
                }

                return new ScriptStep(number, ScriptAction.Screenshot, rest);

            case "print":
                if (rest.Length != 0)
                {
                    throw Fail($"print takes nothing (got '{rest}')");
                }

                return new ScriptStep(number, ScriptAction.Print);

            default:
                throw Fail($"unknown action '{word}' (known: {string.Join(", ", Actions)})");
        }
    }
}
