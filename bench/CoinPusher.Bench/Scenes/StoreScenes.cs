using System.Diagnostics;
using CoinPusher.Desktop.Storage;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Table;

namespace CoinPusher.Bench.Scenes;

/// <summary>The scenes that touch the real save file: the snapshot save, and the start-up with a saved table.</summary>
public static class StoreScenes
{
    /// <summary>Writes a snapshot store into a new data folder's save.db.</summary>
    public static string PrepareDataDir(MemorySettingsStore snapshot, string root)
    {
        var dir = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N")[..8]);
        WriteDataDir(snapshot, dir);
        return dir;
    }

    /// <summary>Writes a snapshot store into <paramref name="dir"/>'s save.db.</summary>
    public static void WriteDataDir(ISettingsStore snapshot, string dir)
    {
        using var store = SqliteSettingsStore.Open(dir).Store;
        PhysicsScenes.CopyInto(snapshot, store);
        store.Commit();
    }

    public static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }

    /// <summary>Save_ObjectPos and the commit to SQLite of a restored table, every entry rewritten each time.</summary>
    public static string Save(string dataDir, int repeats = 25)
    {
        using var store = SqliteSettingsStore.Open(dataDir).Store;
        using var game = new BenchGame(store);
        game.Frames(1); // the restore: the save below writes the whole table as it was loaded
        var prices = PriceController.instance!;
        var total = new List<double>();
        var write = new List<double>();
        var commit = new List<double>();
        var count = game.Table.Count;
        for (var r = 0; r < repeats; r++)
        {
            // Another text under every entry first, so that each measured save really rewrites all of them.
            for (var i = 0; i < count; i++)
            {
                store.SetString(TableSnapshot.Key(i), "-");
            }

            store.Commit();
            var t0 = Stopwatch.GetTimestamp();
            prices.Save_ObjectPos();
            var t1 = Stopwatch.GetTimestamp();
            store.Commit();
            var t2 = Stopwatch.GetTimestamp();
            total.Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds);
            write.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            commit.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
        }

        return new JsonLine()
            .Add("scene", "save-" + count)
            .Add("objects", count)
            .Add("save_ms", Summary.Of(total))
            .Add("first_save_ms", total[0])
            .Add("snapshot_write_ms", Summary.Of(write))
            .Add("commit_ms", Summary.Of(commit))
            .Add("repeats", repeats)
            .Add("errors", game.Errors)
            .ToString();
    }

    /// <summary>
    /// Start-up with the saved table: the real command in fresh processes (its own "startup_ms", and the wall
    /// time of the whole run), and in this already warm process (open the save, build the game, first frame).
    /// </summary>
    public static string Startup(string dataDir, string scratch, int runs = 3)
    {
        var dll = CoinPusherApp.Locate();
        var reported = new List<double>();
        var wall = new List<double>();
        var objects = -1L;
        string? failure = null;
        for (var r = 0; r < runs; r++)
        {
            var copy = Path.Combine(scratch, $"startup-{r}-{Guid.NewGuid():N}");
            CopyDir(dataDir, copy);
            var result = CoinPusherApp.Run(dll, ["--headless", "--frames", "1", "--bench", "--data-dir", copy], TimeSpan.FromSeconds(60));
            var json = CoinPusherApp.LastJson(result.Stdout);
            if (result.ExitCode != 0 || json is null)
            {
                failure ??= $"exit {result.ExitCode}: {result.Stderr.Trim()}";
                continue;
            }

            reported.Add(json.Value.GetProperty("startup_ms").GetDouble());
            objects = json.Value.GetProperty("objects").GetInt64();
            wall.Add(result.WallMs);
        }

        var inProcess = InProcess(dataDir, scratch);
        var line = new JsonLine()
            .Add("scene", "startup")
            .Add("objects", objects)
            .Add("startup_ms", Summary.Of(reported))
            .Add("process_wall_ms", Summary.Of(wall))
            .Add("runs", reported.Count)
            .Raw("in_process", inProcess);
        if (failure is not null)
        {
            line.Add("failure", failure);
        }

        return line.ToString();
    }

    private static string InProcess(string dataDir, string scratch)
    {
        var copy = Path.Combine(scratch, "startup-inproc-" + Guid.NewGuid().ToString("N"));
        CopyDir(dataDir, copy);
        GC.Collect();
        var t0 = Stopwatch.GetTimestamp();
        var opened = SqliteSettingsStore.Open(copy);
        var t1 = Stopwatch.GetTimestamp();
        using var store = opened.Store;
        using var game = new BenchGame(store);
        var t2 = Stopwatch.GetTimestamp();
        game.Frame();
        var t3 = Stopwatch.GetTimestamp();
        return new JsonLine()
            .Add("startup_ms", Stopwatch.GetElapsedTime(t0, t3).TotalMilliseconds)
            .Add("open_ms", Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds)
            .Add("session_ms", Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds)
            .Add("first_frame_ms", Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds)
            .Add("objects", game.TableCount)
            .ToString();
    }

    /// <summary>The window frame time under a virtual display, when there is one and the window host exists.</summary>
    public static string Window(string dataDir, string scratch, double seconds = 30)
    {
        var line = new JsonLine().Add("scene", "window-1280x720");
        var xvfb = FindOnPath("xvfb-run");
        if (xvfb is null)
        {
            return line.Add("available", false).Add("note", "xvfb-run is not installed: skipped").ToString();
        }

        // Start-up to the first drawn frame, in fresh processes on the saved table.
        var drawn = new List<double>();
        for (var r = 0; r < 3; r++)
        {
            var first = Path.Combine(scratch, $"window-start-{r}-{Guid.NewGuid():N}");
            CopyDir(dataDir, first);
            var start = CoinPusherApp.Run(
                CoinPusherApp.Locate(), ["--window", "1280x720", "--frames", "1", "--bench", "--data-dir", first],
                TimeSpan.FromSeconds(120), wrapper: xvfb);
            if (start.ExitCode == 0 && CoinPusherApp.LastJson(start.Stdout) is { } started)
            {
                drawn.Add(started.GetProperty("startup_ms").GetDouble());
            }
        }

        var copy = Path.Combine(scratch, "window-" + Guid.NewGuid().ToString("N"));
        CopyDir(dataDir, copy);
        var result = CoinPusherApp.Run(
            CoinPusherApp.Locate(),
            ["--window", "1280x720", "--autoplay", "--seconds", seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "--bench", "--data-dir", copy],
            TimeSpan.FromSeconds(seconds + 90), wrapper: xvfb);
        var json = CoinPusherApp.LastJson(result.Stdout);
        if (result.ExitCode != 0 || json is null)
        {
            var said = (result.Stderr + result.Stdout).Trim();
            var note = said.Contains("not yet available", StringComparison.OrdinalIgnoreCase)
                ? "window mode is not available yet: \"" + FirstLine(said) + "\""
                : $"exit {result.ExitCode}{(result.TimedOut ? " (timed out)" : "")}: {FirstLine(said)}";
            return line.Add("available", false).Add("note", note).ToString();
        }

        var j = json.Value;
        line.Add("available", true).Raw("frame_ms", j.GetProperty("frame_ms").GetRawText());
        line.Add("first_drawn_frame_ms", Summary.Of(drawn)).Add("first_drawn_frame_runs", drawn.Count);
        foreach (var name in new[] { "step_ms", "frames", "physics_steps", "dropped_steps", "objects", "alloc_bytes_per_frame" })
        {
            if (j.TryGetProperty(name, out var v))
            {
                line.Raw(name, v.GetRawText());
            }
        }

        return line.ToString();
    }

    private static string FirstLine(string s) => s.Split('\n', 2)[0].Trim();

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
