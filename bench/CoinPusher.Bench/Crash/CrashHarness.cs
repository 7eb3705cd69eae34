// Kills the real game with SIGKILL at random moments and checks what it leaves behind: the save opens and passes
// SQLite's integrity check, the table snapshot is whole ("listCount" entries, all readable), every key of the
// game's index holds its own type, and the next start restores the table without an error. Each kill starts from
// what the last one (and the restore run after it) left, so damage would pile up rather than be wiped.
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace CoinPusher.Bench.Crash;

public sealed record CrashOptions
{
    public int Kills { get; init; } = 100;

    /// <summary>Seconds after the game reported its start before the kill, drawn uniformly.</summary>
    public double MinDelay { get; init; } = 0.05;

    public double MaxDelay { get; init; } = 0.8;

    /// <summary>Independent data folders killed side by side (each carries its own state over).</summary>
    public int Lanes { get; init; } = 1;

    /// <summary>
    /// Lane n draws its delays from Seed * 7919 + n, so the same seed and options give the same
    /// delays again, though not the same moment inside the game.
    /// </summary>
    public int Seed { get; init; } = 1;

    /// <summary>Leave the data folders behind for a look.</summary>
    public bool Keep { get; init; }

    /// <summary>
    /// Null picks a folder in the temp directory named after this process. Run creates the folder
    /// if needed and deletes it whole at the end unless Keep is set.
    /// </summary>
    public string? Root { get; init; }
}

/// <summary>
/// Failures counts kills with at least one problem, so a kill with three problems adds 1 to
/// Failures and 3 lines to Problems. RestoredObjects is the largest number a single restart brought
/// back, not a sum.
/// </summary>
public sealed record CrashReport(int Kills, int Failures, IReadOnlyList<string> Problems, TimeSpan Elapsed, int RestoredObjects);

public static partial class CrashHarness
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan RestoreTimeout = TimeSpan.FromSeconds(60);

    public static int RunAndReport(CrashOptions options, TextWriter output)
    {
        var report = Run(options, output);
        output.WriteLine($"crash: {report.Kills} kills, {report.Failures} failures");
        return report.Failures > 0 ? 1 : 0;
    }

    /// <summary>
    /// Lanes run in parallel, but the kills of one lane follow each other on one data folder, since
    /// each start must find what the last kill left. The counters, the problem list and the output
    /// are shared by the lanes and touched inside the loop only under the gate lock.
    /// </summary>
    public static CrashReport Run(CrashOptions options, TextWriter output)
    {
        if (options.MaxDelay < options.MinDelay)
        {
            throw new ArgumentException("--max-delay must not be below --min-delay");
        }

        var dll = CoinPusherApp.Locate();
        var root = options.Root ?? Path.Combine(Path.GetTempPath(), "coinpusher-crash-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(root);
        // No more lanes than kills, and at least one: 8 lanes for 3 kills become 3. The inner Max
        // keeps the upper bound at 1 for zero kills, as Clamp throws when its maximum is below its
        // minimum.
        var lanes = Math.Clamp(options.Lanes, 1, Math.Max(1, options.Kills));
        var problems = new List<string>();
        var failures = 0;
        var kills = 0;
        var restored = 0;
        var gate = new object();
        var watch = Stopwatch.StartNew();
        output.WriteLine($"crash: killing {dll} {options.Kills} times in {lanes} lane(s), {options.MinDelay}-{options.MaxDelay} s after start");
        Parallel.For(0, lanes, new ParallelOptions { MaxDegreeOfParallelism = lanes }, lane =>
        {
            // The remainder goes to the first lanes: 10 kills in 4 lanes give 3, 3, 2 and 2.
            var share = options.Kills / lanes + (lane < options.Kills % lanes ? 1 : 0);
            // Random is not thread-safe, so each lane owns one; that also keeps a lane's delays
            // independent of how the lanes interleave. The unchecked lets a large seed wrap.
            var random = new Random(unchecked(options.Seed * 7919 + lane));
            var dataDir = Path.Combine(root, "lane-" + lane.ToString(CultureInfo.InvariantCulture));
            var scratch = Path.Combine(root, "scratch-" + lane.ToString(CultureInfo.InvariantCulture));
            Directory.CreateDirectory(scratch);
            for (var k = 0; k < share; k++)
            {
                var delay = options.MinDelay + random.NextDouble() * (options.MaxDelay - options.MinDelay);
                var (found, objects) = OneKill(dll, dataDir, scratch, delay);
                lock (gate)
                {
                    kills++;
                    restored = Math.Max(restored, objects);
                    if (found.Count > 0)
                    {
                        failures++;
                        foreach (var p in found)
                        {
                            var line = $"crash: kill {kills} (lane {lane}, {delay:0.000} s after start): {p}";
                            problems.Add(line);
                            output.WriteLine(line);
                        }
                    }
                    else if (kills % 50 == 0)
                    {
                        output.WriteLine($"crash: {kills} kills, {failures} failures so far ({watch.Elapsed.TotalSeconds:0} s)");
                    }
                }
            }
        });

        if (!options.Keep)
        {
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
                // a leftover temp folder is harmless
            }
        }
        else
        {
            output.WriteLine("crash: data folders kept in " + root);
        }

        return new CrashReport(kills, failures, problems, watch.Elapsed, restored);
    }

    /// <summary>One start, kill and check; the problems found and how many objects the next start restored.</summary>
    private static (List<string> Problems, int Restored) OneKill(string dll, string dataDir, string scratch, double delay)
    {
        var problems = new List<string>();
        var logPath = Path.Combine(dataDir, "coinpusher.log");
        // Measured before the start so that the log check at the end sees what the killed run and
        // the restore run wrote, not the entries of earlier kills.
        var logStart = File.Exists(logPath) ? new FileInfo(logPath).Length : 0;

        using var started = new ManualResetEventSlim();
        var stderr = new System.Text.StringBuilder();
        using (var game = new Process { StartInfo = CoinPusherApp.StartInfo(dll, ["--headless", "--autoplay", "--data-dir", dataDir]) })
        {
            game.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null)
                {
                    return;
                }

                lock (stderr)
                {
                    // Only storing stops at the cap; the handler keeps reading, so the pipe does
                    // not fill and the start line is still seen.
                    if (stderr.Length < 8192)
                    {
                        stderr.AppendLine(e.Data);
                    }
                }

                if (e.Data.StartsWith("Coin Pusher starting", StringComparison.Ordinal))
                {
                    started.Set();
                }
            };
            // The text is discarded, but it has to be read, or a full pipe would block the game.
            game.OutputDataReceived += (_, _) => { };
            game.Start();
            game.BeginErrorReadLine();
            game.BeginOutputReadLine();
            var deadline = Stopwatch.GetTimestamp() + (long)(StartTimeout.TotalSeconds * Stopwatch.Frequency);
            while (!started.Wait(20) && !game.HasExited && Stopwatch.GetTimestamp() < deadline)
            {
            }

            if (!started.IsSet)
            {
                // Read before Kill, after which HasExited is true either way and the two messages
                // could not be told apart.
                var exited = game.HasExited;
                Kill(game);
                problems.Add(exited
                    ? $"the game exited with {game.ExitCode} before it started: {Tail(stderr)}"
                    : "the game did not start within " + StartTimeout.TotalSeconds + " s");
                return (problems, 0);
            }

            // This wait is the random delay itself. True means the game ended within it, which is
            // a problem even with exit code 0, as nothing was killed.
            if (game.WaitForExit(TimeSpan.FromSeconds(delay)))
            {
                problems.Add($"the game stopped by itself with exit code {game.ExitCode}: {Tail(stderr)}");
                return (problems, 0);
            }

            Kill(game);
        }

        // Has to come before the next start, which opens the same folder and may change it.
        var save = SaveCheck.Check(dataDir, scratch);
        problems.AddRange(save.Problems);

        // The next start must restore that table and play on without an error.
        var result = CoinPusherApp.Run(dll, ["--headless", "--frames", "2", "--bench", "--data-dir", dataDir], RestoreTimeout);
        var restored = 0;
        if (result.ExitCode != 0)
        {
            problems.Add($"the next start exited with {result.ExitCode}{(result.TimedOut ? " (timed out)" : "")}: {Tail(result.Stderr)}");
        }
        else if (CoinPusherApp.LastJson(result.Stdout) is { } figures)
        {
            restored = figures.GetProperty("objects").GetInt32();
            // What was saved falling into the collection zone or a gutter lands there in the first frames.
            var collected = figures.GetProperty("collected").GetInt32();
            var lost = figures.GetProperty("lost").GetInt32();
            // Objects may leave the table during the restart's two frames, so they count too: of
            // 40 saved, 37 restored, 2 collected and 1 lost pass, while 37, 2 and 0 make 39 and
            // are reported. Without a finished first run the comparison is skipped.
            if (save.FirstRunDone && restored + collected + lost < save.ListCount)
            {
                problems.Add($"the next start restored {restored} objects (and collected {collected}, lost {lost}) of {save.ListCount} saved");
            }
        }
        else
        {
            problems.Add("the next start printed no figures");
        }

        if (result.Stderr.Contains("could not be used", StringComparison.Ordinal))
        {
            problems.Add("the next start found the save damaged: " + Tail(result.Stderr));
        }

        foreach (var line in LogEntries(logPath, logStart))
        {
            // Texts starting with "Table snapshot:" count at any level, even as a warning or info.
            if (line.Level == 'E' || line.Text.StartsWith("Table snapshot:", StringComparison.Ordinal))
            {
                problems.Add("logged: " + line.Text);
            }
        }

        return (problems, restored);
    }

    private static void Kill(Process game)
    {
        try
        {
            // SIGKILL on Unix: no handler of the game runs.
            game.Kill();
        }
        catch (InvalidOperationException)
        {
            // already gone
        }

        // Without a timeout this returns once the process is gone and its redirected output has
        // been read to the end, so the killed game no longer writes to the save and its last
        // stderr lines have arrived.
        game.WaitForExit();
    }

    public readonly record struct LogEntry(char Level, string Text);

    /// <summary>The log's entries written after <paramref name="from"/> bytes, continuation lines joined on.</summary>
    public static List<LogEntry> LogEntries(string path, long from)
    {
        var entries = new List<LogEntry>();
        if (!File.Exists(path))
        {
            return entries;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // A log now shorter than the mark is read from its end, which gives no entries. The seek
        // comes before the reader is made, since StreamReader buffers ahead.
        stream.Seek(Math.Min(from, stream.Length), SeekOrigin.Begin);
        using var reader = new StreamReader(stream);
        while (reader.ReadLine() is { } line)
        {
            var m = EntryStart().Match(line);
            if (m.Success)
            {
                entries.Add(new LogEntry(m.Groups[1].Value[0], line[m.Length..]));
            }
            else if (entries.Count > 0)
            {
                // LogEntry is a value type, so the changed copy has to be written back into the
                // list. Continuation lines ahead of the first entry have nothing to join and are
                // dropped.
                var last = entries[^1];
                entries[^1] = last with { Text = last.Text + "\n" + line };
            }
        }

        return entries;
    }

    [GeneratedRegex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} ([DIWE]) ")]
    private static partial Regex EntryStart();

    /// <summary>
    /// Locks the same builder as the stderr handler, which may still be appending on another
    /// thread.
    /// </summary>
    private static string Tail(System.Text.StringBuilder text)
    {
        lock (text)
        {
            return Tail(text.ToString());
        }
    }

    private static string Tail(string text)
    {
        var s = text.Trim();
        return s.Length <= 600 ? s : "..." + s[^600..];
    }
}
