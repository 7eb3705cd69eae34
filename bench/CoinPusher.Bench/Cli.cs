/*
 * Parses the command line, runs one command and returns its exit code. Run takes the command from
 * the first argument, has Options turn the rest into a dictionary, and reads each value through
 * Dir, Size, Int or Number. Those helpers report bad input by throwing ArgumentException, which
 * Run turns into a message and exit code 2. Option names that a command does not read are ignored.
 */
using System.Globalization;

namespace CoinPusher.Bench;

public static class Cli
{
    public static int Run(string[] args)
    {
        try
        {
            // The command may be left out: "--only cold" runs bench with nothing skipped, while
            // "bench --only cold" skips the first argument.
            var command = args.Length > 0 && !args[0].StartsWith('-') ? args[0] : "bench";
            var options = Options(args.Skip(command == "bench" && (args.Length == 0 || args[0].StartsWith('-')) ? 0 : 1));
            switch (command)
            {
                case "bench":
                    // An absent or empty list selects every scene.
                    var only = options.TryGetValue("only", out var list) ? list.Split(',', StringSplitOptions.RemoveEmptyEntries) : [];
                    return Benchmarks.Run(only, options.TryGetValue("display", out var display) && display.Length > 0 ? display : null,
                        options.TryGetValue("compare", out var compare) && compare.Length > 0 ? compare : null);
                case "bare-start":
                    // Without --window the probe opens no window, whereas bare-frame always needs
                    // a size and falls back to Size's default.
                    return Bare.BareProbes.Start(Dir(options), options.ContainsKey("window") ? Size(options) : null);
                case "bare-frame":
                    return Bare.BareProbes.Frames(Dir(options), Size(options), Number(options, "seconds", 10));
                case "crash":
                    // For --keep only its presence counts, so "--keep no" turns it on too. Without
                    // --seed the seed comes from the tick count and varies between runs.
                    return Crash.CrashHarness.RunAndReport(new Crash.CrashOptions
                    {
                        Kills = Int(options, "kills", 100),
                        MinDelay = Number(options, "min-delay", 0.05),
                        MaxDelay = Number(options, "max-delay", 0.8),
                        Lanes = Int(options, "lanes", 1),
                        Seed = Int(options, "seed", Environment.TickCount),
                        Keep = options.ContainsKey("keep"),
                    }, Console.Out);
                case "camera-ab":
                    return Scenes.CameraCompare.Run(Int(options, "frames", 600), Console.Out);
                case "make-save":
                    return MakeSave(Int(options, "objects", 500), options.TryGetValue("dir", out var dir) && dir.Length > 0
                        ? dir : throw new ArgumentException("make-save needs --dir DIR"));
                case "soak":
                    return Soak.SoakRun.RunAndReport(Number(options, "minutes", 60), Int(options, "seed", 1), Console.Out);
                default:
                    Console.Error.WriteLine($"bench: unknown command '{command}' (bench, crash, soak, make-save, bare-start, bare-frame, camera-ab)");
                    return 2;
            }
        }
        catch (ArgumentException e)
        {
            // This also catches an ArgumentException thrown inside a command, not just one from
            // parsing.
            Console.Error.WriteLine("bench: " + e.Message);
            return 2;
        }
    }

    /// <summary>A data folder whose save holds a settled table of <paramref name="objects"/> objects.</summary>
    private static int MakeSave(int objects, string dir)
    {
        // The number printed below is read back from the snapshot, so it shows what was stored,
        // not what was asked for.
        var snapshot = Scenes.PhysicsScenes.SnapshotStore(objects);
        Scenes.StoreScenes.WriteDataDir(snapshot, dir);
        Console.Out.WriteLine($"make-save: {snapshot.GetInt(Game.Table.TableSnapshot.CountKey)} objects saved in {Path.GetFullPath(dir)}");
        return 0;
    }

    private static string Dir(Dictionary<string, string> o) =>
        o.TryGetValue("data-dir", out var d) && d.Length > 0 ? d : throw new ArgumentException("needs --data-dir DIR");

    private static (int W, int H) Size(Dictionary<string, string> o)
    {
        // "1280x720" splits into two positive numbers; "1280x", "0x720" and "1280X720" are
        // refused, the last because only a small x separates.
        var text = o.TryGetValue("window", out var v) && v.Length > 0 ? v : "1280x720";
        var parts = text.Split('x');
        return parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h) && w > 0 && h > 0
            ? (w, h)
            : throw new ArgumentException($"--window needs WxH, not '{text}'");
    }

    /// <summary>
    /// An option waits in pending for its value. In "--keep --seed 7" the second option closes the
    /// first with an empty value, then 7 goes to seed. A single dash does not start an option, so
    /// "-5" is taken as a value. A repeated option keeps its last value.
    /// </summary>
    private static Dictionary<string, string> Options(IEnumerable<string> args)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        string? pending = null;
        foreach (var a in args)
        {
            if (a.StartsWith("--", StringComparison.Ordinal))
            {
                if (pending is not null)
                {
                    result[pending] = "";
                }

                pending = a[2..];
            }
            else if (pending is not null)
            {
                result[pending] = a;
                pending = null;
            }
            else
            {
                throw new ArgumentException($"unexpected argument '{a}'");
            }
        }

        if (pending is not null)
        {
            result[pending] = "";
        }

        return result;
    }

    /// <summary>
    /// The fallback serves only an absent option; one given without a value holds empty text and is
    /// refused, as are negative numbers.
    /// </summary>
    private static int Int(Dictionary<string, string> o, string name, int fallback) =>
        !o.TryGetValue(name, out var v) ? fallback
        : int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n >= 0 ? n
        : throw new ArgumentException($"--{name} needs a whole number, not '{v}'");

    /// <summary>
    /// Invariant culture means "0.5" is read alike everywhere and "0,5" is refused. NaN fails the
    /// comparison with 0, and infinity the finite test.
    /// </summary>
    private static double Number(Dictionary<string, string> o, string name, double fallback) =>
        !o.TryGetValue(name, out var v) ? fallback
        : double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n >= 0 && double.IsFinite(n) ? n
        : throw new ArgumentException($"--{name} needs a number, not '{v}'");
}
