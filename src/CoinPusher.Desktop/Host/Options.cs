/*
 * Declares the command line and turns a parsed one into an Options record for the run callback,
 * whose result becomes the exit code. Options that take a value have a custom parser built on
 * Single, which settles missing and repeated values before the text is checked. A bad value is
 * reported with AddError and yields null, and the action that builds the record runs only after a
 * parse without errors, so it does not check again.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace CoinPusher.Desktop.Host;

/// <summary>What the command line asked for.</summary>
public sealed record Options
{
    /// <summary>
    /// Null makes GameRunner fall back to DefaultDataDir.
    /// </summary>
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// A headless run converts this to frames, rounding up, so 0.01 s becomes 1 frame; Frames wins
    /// when both are set.
    /// </summary>
    public double? Seconds { get; init; }
    public long? Frames { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Null means no fixed seed: GameRunner then takes the tick count, and a headless run does not
    /// ask for deterministic physics.
    /// </summary>
    public int? Seed { get; init; }
    public string? Screenshot { get; init; }
    /// <summary>
    /// The same default is repeated in the action of CommandLine.Build, which sets this property on
    /// each run; change both together, and the help text too.
    /// </summary>
    public double ScreenshotAt { get; init; } = 2;
    public bool Fullscreen { get; init; }
    public (int Width, int Height) Window { get; init; } = (1280, 720);
    public bool PrintSave { get; init; }
    /// <summary>
    /// GameRunner checks this before PrintSave, and either one returns before the data folder is
    /// created or a game starts.
    /// </summary>
    public string? ExportSounds { get; init; }
    public bool Bench { get; init; }

    /// <summary>
    /// DoNotVerify gives the path even when the folder does not exist yet; the plain lookup would
    /// return an empty string, leaving a path relative to the working directory.
    /// </summary>
    public static string DefaultDataDir() =>
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "CoinPusher");

    /// <summary>
    /// Accepts two plain whole numbers around an x of either case, from 320x240 to 16384x16384.
    /// NumberStyles.None refuses signs and spaces, so "1280X720" passes while "+1280x720" and "1280
    /// x 720" fail. On failure the size is (0, 0).
    /// </summary>
    public static bool TryParseWindow(string text, out (int Width, int Height) size)
    {
        size = default;
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2
            || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            || w < 320 || h < 240 || w > 16384 || h > 16384)
        {
            return false;
        }

        size = (w, h);
        return true;
    }
}

/// <summary>The command line of `coinpusher`, shared by players, tests and benchmarks.</summary>
public static class CommandLine
{
    public static RootCommand Build(Func<Options, int> run)
    {
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep save.db, settings.json, coinpusher.log and analytics.jsonl in DIR", HelpName = "DIR", CustomParser = r => Text(r, "a folder") };
        var headless = new Option<bool>("--headless") { Description = "No window, no audio device: the same stage on a simulated 60 Hz clock, as fast as it goes" };
        var seconds = new Option<double?>("--seconds") { Description = "Stop after S seconds (real in a window, simulated when headless) through the normal quit path", HelpName = "S", CustomParser = r => Number(r, positive: true) };
        var frames = new Option<long?>("--frames") { Description = "Stop after N frames through the normal quit path", HelpName = "N", CustomParser = r => Whole(r, 1, long.MaxValue) };
        var autoplay = new Option<bool>("--autoplay") { Description = "A bot plays: leaves the title screen, drops coins, closes popups" };
        // The range given to Whole is that of int, so the narrowing cast cannot lose digits.
        var seed = new Option<int?>("--seed") { Description = "Fixed seed for every random draw of the game and the bot", HelpName = "N", CustomParser = r => (int?)Whole(r, int.MinValue, int.MaxValue) };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save a PNG of the window (window mode)", HelpName = "FILE", CustomParser = r => Text(r, "a file name") };
        // Zero is allowed here, unlike for --seconds, where it would mean a run without frames.
        var screenshotAt = new Option<double?>("--screenshot-at") { Description = "When to take the screenshot, in seconds (default 2)", HelpName = "S", CustomParser = r => Number(r, positive: false) };
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Open full screen" };
        var window = new Option<string?>("--window") { Description = "Window size (default 1280x720)", HelpName = "WxH", CustomParser = WindowSize };
        var printSave = new Option<bool>("--print-save") { Description = "Print every saved key as one JSON object and exit (changes nothing)" };
        var exportSounds = new Option<string?>("--export-sounds") { Description = "Write every configured sound as NAME.wav into DIR and exit", HelpName = "DIR", CustomParser = r => Text(r, "a folder") };
        var bench = new Option<bool>("--bench") { Description = "At exit print one JSON line of timing figures" };

        var root = new RootCommand("Coin Pusher: drop coins, push the pile, win prizes.")
        {
            dataDir, headless, seconds, frames, autoplay, seed, screenshot, screenshotAt, fullscreen, window, printSave,
            exportSounds, bench,
        };

        root.SetAction(parse =>
        {
            // Stands when --window is absent; otherwise the out argument below overwrites it.
            var size = (1280, 720);
            if (parse.GetValue(window) is { } w)
            {
                // The parser already refused a size that does not parse.
                _ = Options.TryParseWindow(w, out size);
            }

            var options = new Options
            {
                DataDir = parse.GetValue(dataDir),
                Headless = parse.GetValue(headless),
                Seconds = parse.GetValue(seconds),
                Frames = parse.GetValue(frames),
                Autoplay = parse.GetValue(autoplay),
                Seed = parse.GetValue(seed),
                Screenshot = parse.GetValue(screenshot),
                ScreenshotAt = parse.GetValue(screenshotAt) ?? 2,
                Fullscreen = parse.GetValue(fullscreen),
                Window = size,
                PrintSave = parse.GetValue(printSave),
                ExportSounds = parse.GetValue(exportSounds),
                Bench = parse.GetValue(bench),
            };
            return run(options);
        });
        return root;
    }

    // The option values are read by these parsers alone, so that every bad value becomes a parse error with a
    // plain message (the parser then prints it with the help and exits 1) rather than an exception later.

    /// <summary>The single value of an option given once, or null after adding the error.</summary>
    private static string? Single(ArgumentResult r)
    {
        var name = OptionName(r);
        if (r.Tokens.Count == 0)
        {
            r.AddError($"{name} needs a value.");
            return null;
        }

        // Repeats show up as several value tokens or as the option name counted more than once, as
        // in "--seed 1 --seed 2"; both are refused rather than letting one value win.
        if (r.Tokens.Count > 1 || r.Parent is OptionResult { IdentifierTokenCount: > 1 })
        {
            r.AddError($"{name} was given more than once.");
            return null;
        }

        return r.Tokens[0].Value;
    }

    /// <summary>
    /// The parent carries the name the user typed, such as --seed; the argument's own name is only
    /// the fallback.
    /// </summary>
    private static string OptionName(ArgumentResult r) => r.Parent is OptionResult o ? o.Option.Name : r.Argument.Name;

    private static string? Text(ArgumentResult r, string what)
    {
        // Null means Single has already added its error, so no second one is added. Text that
        // passes is returned untrimmed.
        var value = Single(r);
        if (value is not null && value.Trim().Length == 0)
        {
            r.AddError($"{OptionName(r)} needs {what}, not an empty text.");
            return null;
        }

        return value;
    }

    private static double? Number(ArgumentResult r, bool positive)
    {
        if (Single(r) is not { } text)
        {
            return null;
        }

        // The invariant culture makes "0.5" mean the same on every machine and refuses "0,5". The
        // finite check is needed because "NaN" parses and would pass both range comparisons, and
        // "Infinity" would pass as a positive number.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value)
            || (positive ? value <= 0 : value < 0))
        {
            r.AddError($"{OptionName(r)} must be {(positive ? "a positive" : "zero or a positive")} number of seconds (got '{text}').");
            return null;
        }

        return value;
    }

    private static long? Whole(ArgumentResult r, long min, long max)
    {
        if (Single(r) is not { } text)
        {
            return null;
        }

        // A number too large for long fails to parse and gets the same error as one outside min to
        // max; for --seed, 2147483648 parses but is one past the maximum.
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) || value < min || value > max)
        {
            // A minimum of 1 picks the shorter message, which leaves out the upper bound; --frames
            // is the option that uses it.
            r.AddError(min == 1
                ? $"{OptionName(r)} must be a positive whole number (got '{text}')."
                : $"{OptionName(r)} must be a whole number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)} (got '{text}').");
            return null;
        }

        return value;
    }

    /// <summary>
    /// Only checks the size and hands the text on, since the option holds a string; the action in
    /// Build parses it again with the same method, so the two cannot disagree.
    /// </summary>
    private static string? WindowSize(ArgumentResult r)
    {
        if (Single(r) is not { } text)
        {
            return null;
        }

        if (!Options.TryParseWindow(text, out _))
        {
            r.AddError($"--window must look like 1280x720 (got '{text}').");
            return null;
        }

        return text;
    }
}
