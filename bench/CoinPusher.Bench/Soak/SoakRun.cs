// Hours of play in minutes: the real stage with the autoplay bot on a simulated 60 Hz clock, in this process, on
// a real save file. Every simulated minute it checks that the snapshot list and the live table agree, that no
// error was logged, and it samples the managed heap; at the end it fits a line through the samples after the
// warm-up (with the table's size as a second variable, since a fuller table rightly takes more memory) and calls a
// rise beyond noise a leak.
using System.Globalization;
using System.Numerics;
using CoinPusher.Desktop.Storage;
using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Services;
using CoinPusher.Game.Table;

namespace CoinPusher.Bench.Soak;

public sealed record SoakReport(double Minutes, int Failures, IReadOnlyList<string> Problems, IReadOnlyList<long> HeapSamples, double SlopeBytesPerMinute);

public static class SoakRun
{
    public const int FramesPerMinute = 3600;

    /// <summary>Minutes at the start whose heap samples are left out (caches fill, the table fills up).</summary>
    public const int WarmUpMinutes = 5;

    /// <summary>A heap rising less than this over the run, the table's own size taken out, is noise.</summary>
    public const long NoiseBytes = 1024 * 1024;

    public static int RunAndReport(double minutes, int seed, TextWriter output)
    {
        var report = Run(minutes, seed, output);
        output.WriteLine($"soak: {report.Minutes.ToString(CultureInfo.InvariantCulture)} minutes, {report.Failures} failures");
        return report.Failures > 0 ? 1 : 0;
    }

    public static SoakReport Run(double minutes, int seed, TextWriter output)
    {
        var problems = new List<string>();
        var failures = 0;
        var samples = new List<long>();
        var tableSamples = new List<int>();
        int? fixedBodies = null;
        var errors = new ErrorLines();
        var dir = Path.Combine(Path.GetTempPath(), "coinpusher-soak-" + Guid.NewGuid().ToString("N"));
        Log.AddSink(errors);
        try
        {
            using var store = SqliteSettingsStore.Open(dir).Store;
            var clock = new ManualClock(new DateTime(2026, 12, 22, 12, 0, 0).Ticks);
            var platform = new GamePlatform(store, clock, new SeededRandom(seed), new RecordingAudioPlayer(), new LoggingVibrator());
            using var session = new GameSession(platform);
            session.ScreenSize = new Vector2(1280, 720);
            var bot = new AutoplayBot(session, new SeededRandom(unchecked(seed * 31 + 7)));
            var totalFrames = (long)Math.Round(minutes * FramesPerMinute);
            var seenErrors = 0;
            var frameTicks = TimeSpan.FromSeconds(1.0 / 60).Ticks;
            var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            for (long f = 1; f <= totalFrames; f++)
            {
                bot.BeforeFrame();
                session.Frame(1.0 / 60);
                clock.NowTicks += frameTicks;
                if (f % FramesPerMinute != 0 && f != totalFrames)
                {
                    continue;
                }

                var minute = (double)f / FramesPerMinute;
                var found = CheckTable(session);
                var lines = errors.Lines;
                for (var i = seenErrors; i < lines.Count; i++)
                {
                    found.Add("logged an error: " + lines[i]);
                }

                seenErrors = lines.Count;
                var heap = GC.GetTotalMemory(forceFullCollection: true);
                samples.Add(heap);
                var listed = PriceController.instance?.listSave.Count ?? 0;
                tableSamples.Add(listed);

                // Everything else the world holds must stay bounded: bodies beyond the table's, objects, sequences,
                // tweens, UI elements.
                var w = session.World;
                var bodies = session.Physics?.Bodies.Count ?? 0;
                fixedBodies ??= bodies - listed;
                if (bodies - listed != fixedBodies)
                {
                    found.Add($"{bodies} physics bodies for {listed} table objects (the machine has {fixedBodies})");
                }

                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"soak: minute {minute:0.#}: {listed} listed, {session.TableObjectCount} on the table, {heap / 1048576.0:0.00} MB managed, {w.Objects.Count} objects, {bodies} bodies, {w.Sequences.RunningCount} sequences, {w.Tweens.ActiveCount} tweens, {CountUI(w.UI.Root)} UI elements, {GameData.instance?.GetCoin()} coins, {bot.Presses} presses, {CheckDrop.instance?.collected} collected ({System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds:0} s)"));
                if (found.Count > 0)
                {
                    failures++;
                    foreach (var p in found)
                    {
                        var line = string.Create(CultureInfo.InvariantCulture, $"soak: minute {minute:0.#}: {p}");
                        problems.Add(line);
                        output.WriteLine(line);
                    }
                }
            }

            session.Quit();
        }
        finally
        {
            Log.RemoveSink(errors);
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (IOException)
            {
                // a leftover temp folder is harmless
            }
        }

        var slope = HeapSlope(samples, tableSamples, out var rise, out var usable);
        if (usable && rise > NoiseBytes)
        {
            failures++;
            var line = string.Create(CultureInfo.InvariantCulture,
                $"soak: the managed heap grows {slope / 1024:0} KB a minute after the warm-up, the table's size taken out ({rise / 1048576.0:0.0} MB over the run)");
            problems.Add(line);
            output.WriteLine(line);
        }
        else
        {
            output.WriteLine(usable
                ? string.Create(CultureInfo.InvariantCulture, $"soak: heap trend after the warm-up, the table's size taken out: {slope / 1024:0.0} KB a minute ({rise / 1048576.0:0.00} MB over the run), within noise")
                : "soak: too short to judge the heap (needs more than the warm-up)");
        }

        return new SoakReport(minutes, failures, problems, samples, slope);
    }

    /// <summary>
    /// The snapshot list and the table must agree: every listed root alive with a table object as child 0, listed
    /// once; every live object tagged with a kind has its root listed.
    /// </summary>
    public static List<string> CheckTable(GameSession session)
    {
        var found = new List<string>();
        var list = PriceController.instance?.listSave;
        if (list is null)
        {
            found.Add("no prize controller");
            return found;
        }

        var listed = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
        foreach (var root in list)
        {
            if (!listed.Add(root))
            {
                found.Add($"{root} is listed twice");
            }

            if (root.IsDestroyed || root.IsDestroying)
            {
                found.Add($"{root} is listed but destroyed");
            }
            else if (root.Transform.ChildCount == 0 || !TableKinds.IsTableObject(root.GetChild(0).Tag))
            {
                found.Add($"{root} is listed but holds no table object");
            }
        }

        var live = 0;
        foreach (var go in session.World.Objects)
        {
            if (go.IsDestroying || !go.ActiveInHierarchy || !TableKinds.IsTableObject(go.Tag))
            {
                continue;
            }

            live++;
            if (!listed.Contains(TableKinds.RootOf(go)))
            {
                found.Add($"a {go.Tag} at {go.Transform.Position} is on the table but not in the snapshot list");
            }
        }

        if (live != list.Count && found.Count == 0)
        {
            found.Add($"{list.Count} listed but {live} live table objects");
        }

        return found;
    }

    private static int CountUI(CoinPusher.Engine.UI.UIElement e)
    {
        var n = 1;
        for (var i = 0; i < e.Children.Count; i++)
        {
            n += CountUI(e.Children[i]);
        }

        return n;
    }

    /// <summary>
    /// How fast the heap grows with time alone, in bytes a minute, after the warm-up: a least-squares fit of the heap
    /// against the minute and the number of table objects, since a fuller table rightly takes more memory. When the
    /// table size barely varies (or moves in step with time) the fit falls back to the heap against time.
    /// </summary>
    public static double HeapSlope(IReadOnlyList<long> heap, IReadOnlyList<int> table, out double rise, out bool usable)
    {
        var n = heap.Count - WarmUpMinutes;
        usable = n >= 3;
        rise = 0;
        if (!usable)
        {
            return 0;
        }

        var x = Enumerable.Range(0, n).Select(i => (double)i).ToArray();
        var o = table.Skip(WarmUpMinutes).Select(v => (double)v).ToArray();
        var y = heap.Skip(WarmUpMinutes).Select(v => (double)v).ToArray();
        double mx = x.Average(), mo = o.Average(), my = y.Average();
        double sxx = 0, soo = 0, sxo = 0, sxy = 0, soy = 0;
        for (var i = 0; i < n; i++)
        {
            sxx += (x[i] - mx) * (x[i] - mx);
            soo += (o[i] - mo) * (o[i] - mo);
            sxo += (x[i] - mx) * (o[i] - mo);
            sxy += (x[i] - mx) * (y[i] - my);
            soy += (o[i] - mo) * (y[i] - my);
        }

        var det = sxx * soo - sxo * sxo;
        var slope = det > 1e-6 * sxx * soo && soo > 0
            ? (sxy * soo - soy * sxo) / det
            : sxx == 0 ? 0 : sxy / sxx;
        rise = slope * (n - 1);
        return slope;
    }

    /// <summary>Keeps only the error lines, in a MemoryLogSink, so hours of info lines do not fill the heap we watch.</summary>
    private sealed class ErrorLines : ILogSink
    {
        private readonly MemoryLogSink lines = new();

        public IReadOnlyList<string> Lines => lines.Lines;

        public void Write(LogLevel level, string line)
        {
            if (level >= LogLevel.Error)
            {
                lines.Write(level, line);
            }
        }
    }
}
