/*
 * Measures the game scene by scene and judges the figures against fixed limits. Run works in a
 * fixed order: physics scenes in this process, then saving, headless launches and window launches,
 * sharing saved tables and one scratch folder. Each result is printed as a JSON line and parsed
 * back into a list; PrintBars reads that list by scene name and field name, so renaming either in
 * a scene changes what is checked. Physics results are also kept as SceneFigures for PrintTable.
 * The return value is the process exit code: 0 when no checked bar was missed, else 1.
 */
using System.Globalization;
using CoinPusher.Bench.Scenes;
using CoinPusher.Game.Platform;

namespace CoinPusher.Bench;

/// <summary>Runs the scenes, prints one JSON line each as it finishes, then a short table and the quality bars.</summary>
public static class Benchmarks
{
    /// <summary>
    /// Run looks up only the window names here, to learn whether a display is needed; its loops
    /// build names themselves, such as "settled-" + 300. A new scene therefore needs an entry here
    /// and a matching branch in Run.
    /// </summary>
    public static readonly string[] AllScenes =
    [
        "settled-100", "settled-300", "settled-600", "settled-1200", "burst-30", "shake-300", "move-300", "restore-500", "restore-1100",
        "save-500", "cold-headless-0", "cold-headless-500", "cold-headless-1100", "cold-window-0", "cold-window-500",
        "cold-window-1100", "window-720p-300", "window-1080p-300", "window-720p-600", "window-1080p-600",
    ];

    /// <param name="only">Scenes to run, each a name or the start of names ("cold", "window-720p"); none runs all.</param>
    /// <param name="display">The X display of the window scenes; null starts a virtual one.</param>
    /// <param name="compare">Another build's coinpusher.dll: every launch and window scene runs it too, just
    /// before the current build, as the same scene named "-compared".</param>
    public static int Run(IReadOnlyCollection<string> only, string? display = null, string? compare = null)
    {
        var game = CoinPusherApp.Locate();
        var builds = compare is null ? [(game, "")] : new[] { (Path.GetFullPath(compare), "-compared"), (game, "") };
        // Matches from the start of the name: "settled-1" picks settled-100 and settled-1200,
        // while "window" leaves out the cold-window scenes.
        bool Wanted(string s) => only.Count == 0 || only.Any(o => s.StartsWith(o, StringComparison.Ordinal));
        // The process id keeps two benches running at once out of each other's folder.
        var scratch = Path.Combine(Path.GetTempPath(), "coinpusher-bench-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(scratch);
        var lines = new List<System.Text.Json.JsonElement>();
        var scenes = new List<SceneFigures>();

        void Emit(string json)
        {
            Console.Out.WriteLine(json);
            Console.Out.Flush();
            // Parsing the printed line back means the bars judge exactly the figures shown. Clone
            // gives an element that does not depend on its document's lifetime.
            lines.Add(System.Text.Json.JsonDocument.Parse(json).RootElement.Clone());
        }

        // Only scenes run through here reach the table; the others call Emit directly. Logged
        // errors go to standard error and do not change the exit code.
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

            // Saved tables of each size the scenes ask for, made once.
            var stores = new Dictionary<int, MemorySettingsStore>();
            var dirs = new Dictionary<int, string>();
            // Filling a table is slow, so each size is made on first use and then reused:
            // restore-500 makes the store of 500, and save-500 and cold-headless-500 take the same
            // one through DirOf. A size that no wanted scene needs is never made.
            MemorySettingsStore StoreOf(int n) => stores.TryGetValue(n, out var s) ? s : stores[n] = PhysicsScenes.SnapshotStore(n);
            string DirOf(int n) => dirs.TryGetValue(n, out var d) ? d : dirs[n] = StoreScenes.PrepareDataDir(StoreOf(n), scratch);

            foreach (var n in new[] { 500, 1100 })
            {
                if (Wanted("restore-" + n))
                {
                    Scene(() => PhysicsScenes.Restore(StoreOf(n), n));
                }
            }

            if (Wanted("save-500"))
            {
                // Saving runs on a copy, so the folder of 500 that the later launch scenes start
                // from stays as it was prepared.
                var copy = Path.Combine(scratch, "save");
                StoreScenes.CopyDir(DirOf(500), copy);
                Emit(StoreScenes.Save(copy));
            }

            foreach (var n in new[] { 0, 500, 1100 })
            {
                if (Wanted("cold-headless-" + n))
                {
                    foreach (var (dll, label) in builds)
                    {
                        // For 0 objects null is passed in place of a folder, so no store is made
                        // for an empty table.
                        Emit(LaunchScenes.ColdHeadless(n, n == 0 ? null : DirOf(n), scratch, dll, label));
                    }
                }
            }

            // Covers both window families, since either needs the display. When none is wanted, no
            // display is opened; otherwise it stays open until the end of the block below.
            var windows = AllScenes.Where(s => (s.StartsWith("cold-window", StringComparison.Ordinal) || s.StartsWith("window-", StringComparison.Ordinal)) && Wanted(s)).ToArray();
            if (windows.Length > 0)
            {
                using var screen = BenchDisplay.Open(display);
                foreach (var n in new[] { 0, 500, 1100 })
                {
                    if (Wanted("cold-window-" + n))
                    {
                        foreach (var (dll, label) in builds)
                        {
                            Emit(LaunchScenes.ColdWindow(n, n == 0 ? null : DirOf(n), scratch, screen, dll, label));
                        }
                    }
                }

                foreach (var (w, h, n) in new[] { (1280, 720, 300), (1920, 1080, 300), (1280, 720, 600), (1920, 1080, 600) })
                {
                    // The name carries the height: 1280 by 720 with 300 objects is
                    // window-720p-300.
                    if (Wanted($"window-{h}p-{n}"))
                    {
                        foreach (var (dll, label) in builds)
                        {
                            Emit(LaunchScenes.WindowFrames(w, h, n, DirOf(n), scratch, screen, dll, label));
                        }
                    }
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
            // Being in the finally, this also runs when a scene throws; the exception then passes
            // on, and neither the table nor the bars are printed.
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
        // The first field of the file is the one-minute figure. Where the file does not exist the
        // read throws an IOException, which becomes -1.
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
        // The list is empty when only save, launch or window scenes were asked for; a heading
        // without rows would say nothing.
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
        // The current build's lines: a compared build's are figures, not bars.
        var current = lines.Where(l => !l.GetProperty("scene").GetString()!.EndsWith("-compared", StringComparison.Ordinal)).ToList();
        // JsonElement is a struct, so when nothing matches FirstOrDefault gives a default one
        // whose kind is Undefined, not null. The test for Object turns that into null, which lets
        // callers skip scenes that did not run.
        System.Text.Json.JsonElement? Find(string prefix) =>
            current.FirstOrDefault(l => l.GetProperty("scene").GetString()!.StartsWith(prefix, StringComparison.Ordinal)) is { ValueKind: System.Text.Json.JsonValueKind.Object } e ? e : null;

        static double Get(System.Text.Json.JsonElement e, string obj, string field) => e.GetProperty(obj).GetProperty(field).GetDouble();

        var ok = true;
        Console.Out.WriteLine();

        // One miss makes the result false for good, but the later bars are still checked and
        // printed.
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

        // The median lets a few steps allocate without missing the bar, though their number is
        // still printed; a single gen0 collection does miss it.
        foreach (var l in current.Where(l => l.GetProperty("scene").GetString()!.StartsWith("settled-", StringComparison.Ordinal)))
        {
            var median = l.GetProperty("median_step_alloc_bytes").GetInt64();
            var gc = l.GetProperty("gen0_collections").GetInt64();
            Bar($"{l.GetProperty("scene").GetString()}: no steady per-step allocation", median == 0 && gc == 0,
                $"median step {median} B, {l.GetProperty("allocating_steps").GetInt64()} of {l.GetProperty("steps").GetInt64()} steps allocated, average {l.GetProperty("alloc_bytes_per_step").GetInt64()} B, {gc} gen0 GCs");
        }

        foreach (var n in new[] { 0, 500, 1100 })
        {
            // A scene with no runs is passed over, not counted as missed. The limit is compared in
            // milliseconds, so 0.3 s is 300.
            if (Find("cold-headless-" + n) is { } ch && ch.GetProperty("runs").GetInt64() > 0)
            {
                var med = Get(ch, "process_wall_ms", "median");
                Bar($"headless --frames 1 with {ch.GetProperty("objects").GetInt64()} objects, launch to exit <= 0.3 s", med <= 300,
                    $"{med} ms (bare {Get(ch, "baseline_process_wall_ms", "median")} ms, load {ch.GetProperty("load_avg_1m_before").GetDouble()})");
            }

            // The availability flag is tested first, so the run count is not read from a scene
            // that had no display.
            if (Find("cold-window-" + n) is { } cw && cw.GetProperty("available").GetBoolean() && cw.GetProperty("runs").GetInt64() > 0)
            {
                var med = Get(cw, "first_drawn_frame_ms", "median");
                Bar($"window launch to the first drawn frame with {cw.GetProperty("objects").GetInt64()} objects <= 1.0 s", med <= 1000,
                    $"{med} ms (bare {Get(cw, "baseline_first_drawn_frame_ms", "median")} ms, load {cw.GetProperty("load_avg_1m_before").GetDouble()})");
            }
        }

        if (Find("save-") is { } sv)
        {
            var med = Get(sv, "save_ms", "median");
            Bar($"snapshot save of {sv.GetProperty("objects").GetInt64()} objects <= 5 ms", med <= 5, $"median {med} ms, max {Get(sv, "save_ms", "max")} ms");
        }

        // Cold-window scenes do not match, as the prefix must stand at the start of the name.
        foreach (var l in current.Where(l => l.GetProperty("scene").GetString()!.StartsWith("window-", StringComparison.Ordinal)))
        {
            var name = l.GetProperty("scene").GetString()!;
            if (!l.GetProperty("available").GetBoolean())
            {
                // An unavailable scene leaves the result alone, so a machine without a display can
                // still exit with 0.
                Console.Out.WriteLine($"n/a     {name}: {l.GetProperty("note").GetString()}");
                continue;
            }

            // Steady play: the frames after the first two seconds (restoring, first uploads, a restored table settling).
            var med = Get(l, "steady_frame_ms", "median");
            var p99 = Get(l, "steady_frame_ms", "p99");
            var where = $"(bare {Get(l, "baseline_frame_ms", "median")} ms, scene at {l.GetProperty("scene_scale").GetString()}, load {l.GetProperty("load_avg_1m_before").GetDouble()})";
            Bar($"{name}: steady window frame median <= 16.7 ms", med <= 16.7, $"{med} ms {where}");
            // The 600-object scenes are held only to the median, 16.7 ms being one frame at 60 Hz;
            // the 300-object ones must also keep p99 within about two frames.
            if (name.EndsWith("-300", StringComparison.Ordinal))
            {
                Bar($"{name}: steady window frame p99 <= 33 ms", p99 <= 33, $"{p99} ms (the whole run, first frames included: {Get(l, "frame_ms", "p99")} ms)");
            }
        }

        // Also true when no bar could be checked, for instance when only burst-30 was run.
        return ok;
    }
}
