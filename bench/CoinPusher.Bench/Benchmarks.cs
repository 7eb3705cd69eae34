using System.Globalization;
using CoinPusher.Bench.Scenes;

namespace CoinPusher.Bench;

/// <summary>Runs the scenes, prints one JSON line each as it finishes, then a short table and the quality bars.</summary>
public static class Benchmarks
{
    public static readonly string[] AllScenes =
    [
        "settled-100", "settled-300", "settled-600", "settled-1200", "burst-30", "shake-300", "move-300", "restore-500", "save-500",
        "startup-500", "window",
    ];

    public static int Run(IReadOnlyCollection<string> only)
    {
        bool Wanted(string s) => only.Count == 0 || only.Contains(s);
        var scratch = Path.Combine(Path.GetTempPath(), "coinpusher-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(scratch);
        var lines = new List<System.Text.Json.JsonElement>();
        var scenes = new List<SceneFigures>();

        void Emit(string json)
        {
            Console.Out.WriteLine(json);
            Console.Out.Flush();
            lines.Add(System.Text.Json.JsonDocument.Parse(json).RootElement.Clone());
        }

        void Scene(Func<SceneFigures> run)
        {
            var f = run();
            scenes.Add(f);
            Emit(f.ToJson());
            if (f.Errors > 0)
            {
                Console.Error.WriteLine($"bench: {f.Scene} logged {f.Errors} errors, first: {f.FirstError}");
            }
        }

        try
        {
            Console.Error.WriteLine($"bench: {Environment.ProcessorCount} cores; scenes fill the table first, this takes a few minutes");
            var loadBefore = LoadAverage();
            foreach (var n in new[] { 100, 300, 600, 1200 })
            {
                if (Wanted("settled-" + n))
                {
                    Scene(() => PhysicsScenes.Settled(n));
                }
            }

            if (Wanted("burst-30"))
            {
                Scene(PhysicsScenes.Burst);
            }

            if (Wanted("shake-300"))
            {
                Scene(PhysicsScenes.Shake);
            }

            if (Wanted("move-300"))
            {
                Scene(PhysicsScenes.Move);
            }

            var needSnapshot = Wanted("restore-500") || Wanted("save-500") || Wanted("startup-500") || Wanted("window");
            if (needSnapshot)
            {
                var snapshot = PhysicsScenes.SnapshotStore(500);
                if (Wanted("restore-500"))
                {
                    Scene(() => PhysicsScenes.Restore(snapshot));
                }

                var dataDir = StoreScenes.PrepareDataDir(snapshot, scratch);
                if (Wanted("save-500"))
                {
                    var copy = Path.Combine(scratch, "save");
                    StoreScenes.CopyDir(dataDir, copy);
                    Emit(StoreScenes.Save(copy));
                }

                if (Wanted("startup-500"))
                {
                    Emit(StoreScenes.Startup(dataDir, scratch));
                }

                if (Wanted("window"))
                {
                    Emit(StoreScenes.Window(dataDir, scratch));
                }
            }

            // Other work on the machine moves every figure above: say how busy it was.
            Emit(new JsonLine()
                .Add("scene", "machine")
                .Add("cores", Environment.ProcessorCount)
                .Add("load_avg_1m_before", loadBefore)
                .Add("load_avg_1m_after", LoadAverage())
                .Add("jitter_threads", Jitter2.Parallelization.ThreadPool.Instance.ThreadCount)
                .Add("runtime", System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription)
                .ToString());
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (IOException)
            {
                // a leftover temp folder is harmless
            }
        }

        PrintTable(scenes);
        return PrintBars(lines) ? 0 : 1;
    }

    /// <summary>The one-minute load average (Linux), or -1 where there is none.</summary>
    private static double LoadAverage()
    {
        try
        {
            var text = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            return double.Parse(text, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
            return -1;
        }
    }

    private static void PrintTable(List<SceneFigures> scenes)
    {
        if (scenes.Count == 0)
        {
            return;
        }

        Console.Out.WriteLine();
        Console.Out.WriteLine($"{Environment.ProcessorCount} cores");
        Console.Out.WriteLine("scene           objects  step med / p99 / max (ms)   bare med / p99 (ms)   overhead  alloc B/step");
        foreach (var f in scenes)
        {
            var s = f.Step;
            var b = f.Baseline;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{f.Scene,-15} {f.Objects,5}->{f.ObjectsEnd,-5} {s.Median,6:0.000} / {s.P99,6:0.000} / {s.Max,6:0.000}   {b.Median,6:0.000} / {b.P99,6:0.000}      {f.Overhead,5:0.00}x  {f.AllocPerStep,8}"));
        }
    }

    /// <summary>Checks the quality bars on what was measured; true when every bar that could be checked is met.</summary>
    private static bool PrintBars(List<System.Text.Json.JsonElement> lines)
    {
        System.Text.Json.JsonElement? Find(string prefix) =>
            lines.FirstOrDefault(l => l.GetProperty("scene").GetString()!.StartsWith(prefix, StringComparison.Ordinal)) is { ValueKind: System.Text.Json.JsonValueKind.Object } e ? e : null;

        static double Get(System.Text.Json.JsonElement e, string obj, string field) => e.GetProperty(obj).GetProperty(field).GetDouble();

        var ok = true;
        Console.Out.WriteLine();

        void Bar(string name, bool met, string figures)
        {
            ok &= met;
            Console.Out.WriteLine($"{(met ? "met   " : "MISSED")}  {name}: {figures}");
        }

        if (Find("settled-300") is { } s300)
        {
            var med = Get(s300, "step_ms", "median");
            var p99 = Get(s300, "step_ms", "p99");
            Bar("300 objects: step median <= 1 ms", med <= 1, $"{med} ms");
            Bar("300 objects: step p99 <= 3 ms", p99 <= 3, $"{p99} ms");
            var overhead = s300.GetProperty("overhead").GetDouble();
            Bar("300 objects: overhead over bare physics <= 1.3x", overhead <= 1.3, $"{overhead:0.00}x");
        }

        foreach (var l in lines.Where(l => l.GetProperty("scene").GetString()!.StartsWith("settled-", StringComparison.Ordinal)))
        {
            var median = l.GetProperty("median_step_alloc_bytes").GetInt64();
            var gc = l.GetProperty("gen0_collections").GetInt64();
            Bar($"{l.GetProperty("scene").GetString()}: no steady per-step allocation", median == 0 && gc == 0,
                $"median step {median} B, {l.GetProperty("allocating_steps").GetInt64()} of {l.GetProperty("steps").GetInt64()} steps allocated, average {l.GetProperty("alloc_bytes_per_step").GetInt64()} B, {gc} gen0 GCs");
        }

        if (Find("startup") is { } st && st.GetProperty("runs").GetInt64() > 0)
        {
            var med = Get(st, "startup_ms", "median");
            Bar($"start-up with {st.GetProperty("objects").GetInt64()} saved objects <= 1.5 s (headless first frame)", med <= 1500,
                $"{med} ms to the first frame (whole process run {Get(st, "process_wall_ms", "median")} ms)");
        }

        if (Find("save-") is { } sv)
        {
            var med = Get(sv, "save_ms", "median");
            Bar($"snapshot save of {sv.GetProperty("objects").GetInt64()} objects <= 10 ms", med <= 10, $"median {med} ms, max {Get(sv, "save_ms", "max")} ms");
        }

        if (Find("window") is { } w)
        {
            if (w.GetProperty("available").GetBoolean())
            {
                var med = Get(w, "frame_ms", "median");
                Bar("window frame at 1280x720 median <= 16.7 ms", med <= 16.7, $"{med} ms (Xvfb, software GL)");
                if (w.GetProperty("first_drawn_frame_runs").GetInt64() > 0)
                {
                    var drawn = Get(w, "first_drawn_frame_ms", "median");
                    Bar("start-up to the first drawn frame with the saved table <= 1.5 s", drawn <= 1500, $"{drawn} ms (window under Xvfb)");
                }
            }
            else
            {
                Console.Out.WriteLine($"n/a     window frame at 1280x720: {w.GetProperty("note").GetString()}");
            }
        }

        return ok;
    }
}
