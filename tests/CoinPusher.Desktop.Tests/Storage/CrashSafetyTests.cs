/*
 * Checks that a save survives the sudden death of the process writing it. For each delay the test
 * starts a Child on the same folder, kills it, checks the database file, then opens it with the
 * store and compares what it finds with what the child reported. The child's output arrives
 * through callbacks that set LastBegun and LastDone, so those two are read after Kill has waited
 * for the output to end. The recovered frame number is carried into the next round as the least
 * that must still be there.
 */
using System.Diagnostics;
using System.Globalization;
using CoinPusher.Desktop.Storage;
using Microsoft.Data.Sqlite;

namespace CoinPusher.Desktop.Tests.Storage;

public sealed class CrashSafetyTests : IDisposable
{
    /// <summary>
    /// Passed to the child as an argument and used again in the check below, so that both sides
    /// agree on k_0 to k_23.
    /// </summary>
    private const int Keys = 24;
    private readonly TempDir _dir = new();

    [Fact]
    public void Killed_at_any_moment_the_save_holds_one_whole_committed_frame()
    {
        // Milliseconds between the child's first finished commit and the kill; -1 kills it while it is still
        // starting (before or during its first open). The same save is reused, so each run also has to recover
        // the one before it.
        int[] delays = [-1, 0, 3, 20, 60, 150, 5, 100];
        int frame = 0;
        foreach (int delay in delays)
        {
            using var child = new Child(_dir.Path);
            if (delay >= 0)
            {
                child.WaitForFirstCommit();
                Thread.Sleep(delay);
            }
            child.Kill();

            // Runs before the store opens the save, so the file is judged before the store can
            // repair or replace anything.
            Assert.Equal("ok", IntegrityCheck());
            StoreOpenResult opened = SqliteSettingsStore.Open(_dir.Path);
            using SqliteSettingsStore store = opened.Store;
            Assert.Null(opened.Notice);

            // If frame 7 was reported done and frame 8 begun, both 7 and 8 are right, since the
            // kill may fall between a commit and its report. A child killed before it reports
            // anything leaves both numbers at 0; the earlier frame then serves as both limits.
            int saved = store.GetInt("frame");
            // Every frame reported done is there; no frame that was not yet begun is.
            Assert.InRange(saved, Math.Max(frame, child.LastDone), Math.Max(frame, child.LastBegun));
            frame = saved;
            // Nothing has been committed yet, so there are no other values to compare.
            if (frame == 0)
            {
                continue;
            }
            Assert.Equal(frame, store.GetFloat("f"));
            // The colon ends the number: without it, frame 1 would also match a string written by
            // frame 12.
            string prefix = frame.ToString(CultureInfo.InvariantCulture) + ":";
            for (int i = 0; i < Keys; i++)
            {
                Assert.StartsWith(prefix, store.GetString($"k_{i}"), StringComparison.Ordinal);
            }
        }
        Assert.True(frame > 0, "the child never committed a frame");
    }

    private string IntegrityCheck()
    {
        // A child killed early may not have created the file, and a read-only connection would
        // fail on a missing one.
        if (!File.Exists(_dir.SavePath))
        {
            return "ok";
        }
        using var connection = new SqliteConnection($"Data Source={_dir.SavePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture)!;
    }

    public void Dispose() => _dir.Dispose();

    /// <summary>The frame-writing child process (CoinPusher.StoreCrashChild) and what it has reported.</summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _process;
        private readonly ManualResetEventSlim _committed = new();
        private readonly List<string> _output = [];

        public Child(string dataDir)
        {
            string dll = Path.Combine(AppContext.BaseDirectory, "CoinPusher.StoreCrashChild.dll");
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add(dll);
            start.ArgumentList.Add(dataDir);
            start.ArgumentList.Add(Keys.ToString(CultureInfo.InvariantCulture));
            _process = new Process { StartInfo = start };
            _process.OutputDataReceived += (_, e) => OnLine(e.Data);
            // A null line marks the end of the stream and must stay null, or the prefix would turn
            // it into an output line.
            _process.ErrorDataReceived += (_, e) => OnLine(e.Data is null ? null : "stderr: " + e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int LastBegun { get; private set; }

        public int LastDone { get; private set; }

        public void WaitForFirstCommit()
        {
            if (!_committed.Wait(TimeSpan.FromSeconds(30)))
            {
                Kill();
                Assert.Fail("the child committed nothing: " + string.Join(" | ", _output));
            }
        }

        public void Kill()
        {
            // A child that has already ended was not killed in mid-work, so the run proves nothing
            // and fails with the output collected.
            if (_process.HasExited)
            {
                _process.WaitForExit();
                Assert.Fail($"the child stopped by itself ({_process.ExitCode}): " + string.Join(" | ", _output));
            }
            _process.Kill(); // SIGKILL on Unix
            _process.WaitForExit(); // also drains the output read so far
        }

        private void OnLine(string? line)
        {
            if (line is null)
            {
                return;
            }
            // The two streams are read independently, so their callbacks may run at the same time.
            lock (_output)
            {
                if (line.StartsWith("begin ", StringComparison.Ordinal))
                {
                    LastBegun = int.Parse(line.AsSpan(6), CultureInfo.InvariantCulture);
                }
                else if (line.StartsWith("done ", StringComparison.Ordinal))
                {
                    LastDone = int.Parse(line.AsSpan(5), CultureInfo.InvariantCulture);
                    _committed.Set();
                }
                else if (_output.Count < 20)
                {
                    _output.Add(line);
                }
            }
        }

        public void Dispose()
        {
            _process.Dispose();
            _committed.Dispose();
        }
    }
}
