// What the player waits for and sees, each beside the bare baseline of the same run:
//   cold-headless-N   `coinpusher --headless --frames 1 --bench` on a save of N objects, launch to exit, against
//                     bare-start (the runtime, the save read with SQLite, the bodies in bare Jitter2, a step)
//   cold-window-N     `coinpusher --window 1280x720 --frames 1 --bench`, launch to the first drawn frame,
//                     against bare-start with a plain raylib window opened meanwhile and one frame drawn
//   window-Hp-N       `coinpusher --window WxH --autoplay --seconds S --bench` on a save of N objects, its frame
//                     times, against bare-frame (a plain raylib window drawing one light coin per object)
// Every run is a fresh process on a fresh copy of the save; game and bare runs take turns, so both meet the
// same load, and the machine's load average is written beside the figures.
using System.Globalization;

namespace CoinPusher.Bench.Scenes;

/// <summary>
/// Each scene method loops over rounds of one game run and one bare run, then returns a single JSON
/// line. A game run that exits with an error does not end the scene: it adds no sample, and the
/// first such failure is written at the end of the line.
/// </summary>
public static class LaunchScenes
{
    /// <summary>
    /// RunTimed looks for this line in a process's output to stop the first-frame clock. Game and
    /// bare probe are both timed by it, so both have to print the same text.
    /// </summary>
    public const string FirstFrameLine = Bare.BareProbes.FirstFrameLine;

    /// <summary>
    /// Limit for one process, not for a scene; WindowFrames adds the playing time, so 12 seconds of
    /// play may take 132.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <param name="game">The coinpusher.dll to run; <paramref name="label"/> is added to the scene's name.</param>
    public static string ColdHeadless(int asked, string? dataDir, string scratch, string game, string label = "", int runs = 5)
    {
        // The game's lists and the bare one fill independently: a failed run on one side leaves
        // the other side's sample of that round in place.
        var wall = new List<double>();
        var startup = new List<double>();
        var bare = new List<double>();
        // Stays -1 in the output when no game run succeeds.
        var objects = -1L;
        string? failure = null;
        var load = Load.Now;
        for (var r = 0; r < runs; r++)
        {
            // No marker is passed, so the figure used is the wall time of the whole process, exit
            // included.
            var run = CoinPusherApp.RunTimed(game, ["--headless", "--frames", "1", "--bench", "--data-dir", Copy(dataDir, scratch)], null, Timeout);
            if (run.ExitCode == 0 && CoinPusherApp.LastJson(run.Stdout) is { } json)
            {
                wall.Add(run.WallMs);
                startup.Add(json.GetProperty("startup_ms").GetDouble());
                objects = json.GetProperty("objects").GetInt64();
            }
            else
            {
                // Keeps the first failure only. Stderr is put first, so a line from stdout is
                // quoted just when stderr is empty.
                failure ??= $"exit {run.ExitCode}: {FirstLine(run.Stderr + run.Stdout)}";
            }

            // The bench starts itself as the baseline process. A failed baseline is not reported
            // as a failure; it shows as a missing sample, and with none at all the overhead is
            // NaN.
            var b = CoinPusherApp.RunTimed(CoinPusherApp.Self, ["bare-start", "--data-dir", Copy(dataDir, scratch)], null, Timeout);
            if (b.ExitCode == 0)
            {
                bare.Add(b.WallMs);
            }
        }

        // The runs field counts successful game runs: five rounds with one failure give 4, and the
        // medians rest on those four.
        var line = new JsonLine()
            .Add("scene", "cold-headless-" + asked + label)
            .Add("game", game)
            .Add("objects", objects)
            .Add("process_wall_ms", Summary.Of(wall))
            .Add("startup_ms", Summary.Of(startup))
            .Add("baseline_process_wall_ms", Summary.Of(bare))
            .Add("overhead", Ratio(wall, bare))
            .Add("runs", wall.Count)
            .Add("load_avg_1m_before", load)
            .Add("load_avg_1m_after", Load.Now);
        return (failure is null ? line : line.Add("failure", failure)).ToString();
    }

    public static string ColdWindow(int asked, string? dataDir, string scratch, BenchDisplay display, string game, string label = "", int runs = 5)
    {
        var line = new JsonLine().Add("scene", "cold-window-" + asked + label);
        // Without a display the scene still returns a line, marked unavailable and with the
        // reason, so a reader can tell it from a scene that ran and failed.
        if (display.Name is null)
        {
            return line.Add("available", false).Add("note", display.Note ?? "no display").ToString();
        }

        var drawn = new List<double>();
        var startup = new List<double>();
        var bare = new List<double>();
        var objects = -1L;
        string? failure = null;
        var load = Load.Now;
        for (var r = 0; r < runs; r++)
        {
            var run = CoinPusherApp.RunTimed(game,
                ["--window", "1280x720", "--frames", "1", "--bench", "--data-dir", Copy(dataDir, scratch)], FirstFrameLine, Timeout, display.Name);
            // A run can exit with 0 and still fail here, when the marker or the closing JSON is
            // missing; the failure then reads "exit 0: ...".
            if (run.ExitCode == 0 && run.MarkerMs is { } ms && CoinPusherApp.LastJson(run.Stdout) is { } json)
            {
                drawn.Add(ms);
                startup.Add(json.GetProperty("startup_ms").GetDouble());
                objects = json.GetProperty("objects").GetInt64();
            }
            else
            {
                failure ??= $"exit {run.ExitCode}: {FirstLine(run.Stderr + run.Stdout)}";
            }

            var b = CoinPusherApp.RunTimed(CoinPusherApp.Self,
                ["bare-start", "--data-dir", Copy(dataDir, scratch), "--window", "1280x720"], FirstFrameLine, Timeout, display.Name);
            // The time up to the marker is compared, not the wall time, so closing the window
            // counts on neither side.
            if (b.ExitCode == 0 && b.MarkerMs is { } bms)
            {
                bare.Add(bms);
            }
        }

        line.Add("available", true)
            .Add("game", game)
            .Add("objects", objects)
            .Add("first_drawn_frame_ms", Summary.Of(drawn))
            .Add("startup_ms", Summary.Of(startup))
            .Add("baseline_first_drawn_frame_ms", Summary.Of(bare))
            .Add("overhead", Ratio(drawn, bare))
            .Add("runs", drawn.Count)
            .Add("load_avg_1m_before", load)
            .Add("load_avg_1m_after", Load.Now);
        return (failure is null ? line : line.Add("failure", failure)).ToString();
    }

    public static string WindowFrames(int width, int height, int asked, string dataDir, string scratch, BenchDisplay display,
        string game, string label = "", double seconds = 12, int rounds = 2)
    {
        var line = new JsonLine().Add("scene", $"window-{height}p-{asked}{label}");
        if (display.Name is null)
        {
            return line.Add("available", false).Add("note", display.Note ?? "no display").ToString();
        }

        var size = $"{width}x{height}";
        // The invariant culture keeps 12.5 from becoming "12,5" on the command line under some
        // locales.
        var secs = seconds.ToString(CultureInfo.InvariantCulture);
        // These lists hold one figure per round, not one per frame.
        var medians = new List<double>();
        var p99s = new List<double>();
        var maxes = new List<double>();
        var steadyMedians = new List<double>();
        var steadyP99s = new List<double>();
        var bareMedians = new List<double>();
        var bareP99s = new List<double>();
        // The starting count comes from the bare run, which reports on its own copy of the save;
        // the end count comes from the game, after play has changed the table.
        long objects = -1, objectsEnd = -1;
        string? parts = null;
        string? scale = null;
        string? failure = null;
        var load = Load.Now;
        for (var r = 0; r < rounds; r++)
        {
            var run = CoinPusherApp.RunTimed(game,
                ["--window", size, "--autoplay", "--seconds", secs, "--bench", "--data-dir", Copy(dataDir, scratch)], null, Timeout + TimeSpan.FromSeconds(seconds), display.Name);
            if (run.ExitCode == 0 && CoinPusherApp.LastJson(run.Stdout) is { } json)
            {
                var f = json.GetProperty("frame_ms");
                medians.Add(f.GetProperty("median").GetDouble());
                p99s.Add(f.GetProperty("p99").GetDouble());
                maxes.Add(f.GetProperty("max").GetDouble());
                // An older build reports no steady frames.
                if (json.TryGetProperty("steady_frame_ms", out var steady))
                {
                    steadyMedians.Add(steady.GetProperty("median").GetDouble());
                    steadyP99s.Add(steady.GetProperty("p99").GetDouble());
                }
                objectsEnd = json.GetProperty("objects").GetInt64();
                // Both texts are picked from the game's stderr. A round that lacks one keeps the
                // earlier round's value, otherwise the latest round wins.
                parts = After(run.Stderr, "Frame parts, median/p99 ms: ") ?? parts;
                scale = Between(run.Stderr, "3D scene at ", " of the window") ?? scale;
            }
            else
            {
                failure ??= $"exit {run.ExitCode}: {FirstLine(run.Stderr + run.Stdout)}";
            }

            var b = CoinPusherApp.RunTimed(CoinPusherApp.Self,
                ["bare-frame", "--data-dir", Copy(dataDir, scratch), "--window", size, "--seconds", secs], null, Timeout + TimeSpan.FromSeconds(seconds), display.Name);
            if (b.ExitCode == 0 && CoinPusherApp.LastJson(b.Stdout) is { } bj)
            {
                var f = bj.GetProperty("frame_ms");
                bareMedians.Add(f.GetProperty("median").GetDouble());
                bareP99s.Add(f.GetProperty("p99").GetDouble());
                objects = bj.GetProperty("objects").GetInt64();
            }
        }

        // Medians and p99s are medians over the rounds' own figures, while max is the worst frame
        // of all successful rounds. Lists left empty give 0 here, but the overhead turns to NaN
        // without a baseline.
        line.Add("available", true)
            .Add("game", game)
            .Add("objects", objects)
            .Add("objects_end", objectsEnd)
            .Raw("frame_ms", $"{{\"median\":{Json.Number(Median(medians))},\"p99\":{Json.Number(Median(p99s))},\"max\":{Json.Number(maxes.Count == 0 ? 0 : maxes.Max())}}}")
            .Raw("steady_frame_ms", $"{{\"median\":{Json.Number(Median(steadyMedians))},\"p99\":{Json.Number(Median(steadyP99s))}}}")
            .Raw("run_medians_ms", "[" + string.Join(",", medians.Select(Json.Number)) + "]")
            .Raw("baseline_frame_ms", $"{{\"median\":{Json.Number(Median(bareMedians))},\"p99\":{Json.Number(Median(bareP99s))}}}")
            .Add("overhead", Median(bareMedians) > 0 ? Median(medians) / Median(bareMedians) : double.NaN)
            .Add("scene_scale", scale ?? "?")
            .Add("frame_parts", parts ?? "?")
            .Add("seconds_per_run", seconds)
            .Add("runs", medians.Count)
            .Add("load_avg_1m_before", load)
            .Add("load_avg_1m_after", Load.Now);
        return (failure is null ? line : line.Add("failure", failure)).ToString();
    }

    /// <summary>A fresh copy of the save (or a fresh empty folder) for one run.</summary>
    private static string Copy(string? dataDir, string scratch)
    {
        // Each process gets its own folder, so whatever a run saves cannot change what the next
        // one starts from.
        var to = Path.Combine(scratch, "run-" + Guid.NewGuid().ToString("N")[..10]);
        if (dataDir is null)
        {
            Directory.CreateDirectory(to);
        }
        else
        {
            StoreScenes.CopyDir(dataDir, to);
        }

        return to;
    }

    /// <summary>
    /// Gives 0 for an empty list, which the overhead above tests before dividing.
    /// </summary>
    private static double Median(List<double> v) => v.Count == 0 ? 0 : Summary.Of(v).Median;

    /// <summary>
    /// Game median over bare median: 300 ms against 200 ms gives 1.5. NaN marks a side without
    /// samples.
    /// </summary>
    private static double Ratio(List<double> game, List<double> bare) =>
        game.Count == 0 || bare.Count == 0 ? double.NaN : Summary.Of(game).Median / Summary.Of(bare).Median;

    /// <summary>
    /// Split returns at least one element even for empty text, so the index exists; Trim also drops
    /// a carriage return.
    /// </summary>
    private static string FirstLine(string s) => s.Split('\n', 2)[0].Trim();

    /// <summary>
    /// Returns the rest of the line after the first match of the prefix, or null when it is absent,
    /// which lets the caller fall back with ??.
    /// </summary>
    private static string? After(string text, string prefix)
    {
        var i = text.IndexOf(prefix, StringComparison.Ordinal);
        return i < 0 ? null : text[(i + prefix.Length)..].Split('\n', 2)[0].Trim();
    }

    private static string? Between(string text, string from, string to)
    {
        var i = text.IndexOf(from, StringComparison.Ordinal);
        if (i < 0)
        {
            return null;
        }

        // The search starts behind the opening text, so an earlier occurrence of the closing text
        // is ignored: "3D scene at 75% of the window" gives "75%".
        var j = text.IndexOf(to, i + from.Length, StringComparison.Ordinal);
        return j < 0 ? null : text[(i + from.Length)..j];
    }
}

/// <summary>The machine's one-minute load average (Linux), or -1 where there is none.</summary>
public static class Load
{
    /// <summary>
    /// Reads the file anew on each access, so calls before and after a scene give separate figures.
    /// </summary>
    public static double Now
    {
        get
        {
            try
            {
                // The first of the space-separated fields is the one-minute average: "0.52 0.58
                // 0.59 1/467 1234" gives 0.52.
                return double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                // A missing file raises an IOException, so systems without /proc end up here
                // instead of stopping the scene.
                return -1;
            }
        }
    }
}
