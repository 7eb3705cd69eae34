/*
 * Runs the built game as a separate process and judges it by exit code, output and the files it
 * leaves. Odd options, closed streams and the missing OpenGL go through RunShell, because they
 * need shell redirection or a wrapper; the other tests use GameProcess, which can also keep a game
 * running while it is signalled. The exit codes expected here are 0 for a normal end, 1 for a bad
 * option, 2 when the save or display cannot be used and 3 when the save cannot be printed.
 */
using System.Diagnostics;
using CoinPusher.Desktop.Storage;
using CoinPusher.Desktop.Tests.Storage;

namespace CoinPusher.Desktop.Tests.EndToEnd;

/// <summary>The real executable given odd options and odd surroundings: a message and an exit code, never a stack trace.</summary>
public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no two cases share a data
    /// folder.
    /// </summary>
    private readonly TempDir _dir = new();

    // shell words after `coinpusher` ($D is a data folder), exit code, what standard error must say
    public static TheoryData<string, int, string?> Cases => new()
    {
        { "--headless --data-dir \"$D\" --seconds abc", 1, "--seconds must be a positive number" },
        { "--headless --data-dir \"$D\" --seconds", 1, "--seconds" },
        { "--headless --data-dir \"$D\" --frames 1.5", 1, "--frames must be a positive whole number" },
        { "--headless --data-dir \"$D\" --frames 12345678901234567890123", 1, "--frames must be a positive whole number" },
        { "--headless --data-dir \"$D\" --seconds 1 --seconds 2", 1, "--seconds" },
        { "--headless --data-dir \"\"", 1, "--data-dir needs a folder" },
        { "--data-dir \"$D\" --screenshot \"\"", 1, "--screenshot needs a file name" },
        { "--headless --data-dir \"$D\" --seed 99999999999", 1, "--seed must be a whole number" },
        { "--headless --data-dir \"$D\" --window 0x0", 1, "--window must look like 1280x720" },
        { "--headless --data-dir \"$D\" --frames 2 --screenshot \"$D/shot.png\"", 0, "skipped: a headless run draws nothing" },
        { "--headless --data-dir \"$D\" --frames 2 2>&-", 0, null },
        { "--headless --data-dir \"$D\" --frames 2 --bench >&-", 0, null },
        { "--headless --data-dir \"$D\" --frames 2 --bench >/dev/full", 0, null },
        { "--headless --data-dir \"$D\" --frames 2 2>/dev/full", 0, null },
        { "--print-save --data-dir \"$D\" >/dev/full", 3, "could not be written to standard output" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_bad_option_or_a_closed_stream_gives_a_message_and_an_exit_code(string words, int code, string? says)
    {
        var (exit, errors) = RunShell($"dotnet \"{GameProcess.Dll}\" {words}");
        Assert.True(exit == code, $"exit {exit}, expected {code}: {errors}");
        // Stack trace lines in .NET begin with this indented word, and the runtime's crash report
        // begins with Unhandled, so either one means an exception escaped.
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", errors, StringComparison.Ordinal);
        // Null stands for cases judged by exit code alone, such as those where standard error
        // itself is closed or full.
        if (says is not null)
        {
            Assert.Contains(says, errors, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void A_hang_up_takes_the_quit_path()
    {
        // Taken before the start, so that a save from this run carries a later time.
        long started = DateTime.Now.Ticks;
        using var game = GameProcess.Start(null, "--headless", "--seconds", "100000", "--data-dir", _dir.Path);
        // Playing (its first autosave is on the disk), so its signal handlers are in place.
        Assert.True(Reliability.SaveWatch.AutosavedSince(_dir.Path, started, TimeSpan.FromSeconds(60)), game.Describe());
        Assert.Equal(0, Storage.Shell.Run("kill", "-HUP", game.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        // The game was asked to play for 100000 seconds, so an exit within 30 can only come from
        // the signal or a failure, and the checks below tell these apart.
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), game.Describe());
        // A process ended by the signal itself would show 128 + 1 = 129; zero together with the
        // quit line shows that the handler ran.
        Assert.Equal(0, game.ExitCode);
        Assert.Contains(game.Log, l => l.Contains("Quit after", StringComparison.Ordinal));
    }

    [Fact]
    public void Of_two_copies_started_at_once_on_one_folder_exactly_one_runs()
    {
        // A short run finishes first, so the two copies compete for a folder that has been used
        // before.
        GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "2", "--data-dir", _dir.Path);
        for (int round = 0; round < 4; round++)
        {
            long started = DateTime.Now.Ticks;
            using var a = GameProcess.Start(null, "--headless", "--seconds", "100000", "--data-dir", _dir.Path);
            using var b = GameProcess.Start(null, "--headless", "--seconds", "100000", "--data-dir", _dir.Path);
            // The refused copy gives up after the lock's wait; the other plays on until told to stop.
            var watch = Stopwatch.StartNew();
            // Ends as soon as one copy has exited, or after 30 seconds if neither gives way.
            while (!a.HasExited && !b.HasExited && watch.Elapsed < TimeSpan.FromSeconds(30))
            {
                Thread.Sleep(50);
            }
            // Gives the second copy time to exit too if both were going to refuse; without the
            // pause that failure could pass as one runner and one refusal.
            Thread.Sleep(500);
            // The inequality fails in both wrong outcomes: two copies running and two copies gone.
            Assert.True(a.HasExited != b.HasExited, $"round {round}: one copy must run, one must refuse. A: {a.Describe()}\nB: {b.Describe()}");
            GameProcess refused = a.HasExited ? a : b;
            GameProcess running = a.HasExited ? b : a;
            // Although the process has exited, its last lines may still be on their way. This wait
            // drains the readers, so the refusal is in the log before it is looked for.
            refused.WaitForExit(TimeSpan.FromSeconds(5));
            Assert.Equal(2, refused.ExitCode);
            Assert.Contains(refused.Log, l => l.Contains("in use by another running copy", StringComparison.Ordinal));
            Assert.True(Reliability.SaveWatch.AutosavedSince(_dir.Path, started, TimeSpan.FromSeconds(60)), running.Describe());
            // The winner must be gone before the next round, or it would still hold the folder and
            // both new copies would refuse.
            Assert.Equal(0, Storage.Shell.Run("kill", "-TERM", running.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)));
            Assert.True(running.WaitForExit(TimeSpan.FromSeconds(30)) && running.ExitCode == 0, running.Describe());
        }
    }

    // what lies in the data folder, exit code, what is printed or said
    public static TheoryData<string, int, string> Looks => new()
    {
        { "no folder", 0, "{}" },
        { "a damaged save", 2, "is damaged" },
        { "a running game", 2, "The game is running" },
        { "a killed game's journal", 0, "\"Coin\":{\"type\":\"int\",\"value\":4321}" },
    };

    [Theory]
    [MemberData(nameof(Looks))]
    public void Printing_the_save_changes_nothing_on_the_disk(string folder, int code, string shows)
    {
        string dir = _dir.File("data");
        GameProcess? game = null;
        try
        {
            switch (folder)
            {
                case "no folder":
                    break;
                case "a damaged save":
                    Directory.CreateDirectory(dir);
                    // The bytes run 0, 13, 26 and so on, wrapping at 256, so the file lacks the
                    // header text that a SQLite database starts with.
                    File.WriteAllBytes(Path.Combine(dir, SqliteSettingsStore.FileName), [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 13))]);
                    break;
                case "a running game":
                    game = GameProcess.Start(null, "--headless", "--seconds", "100000", "--data-dir", dir);
                    Assert.True(game.WaitForLine("starting headless", TimeSpan.FromSeconds(60)), game.Describe());

                    // Held still while we look, so that only the print could change a file.
                    Signal("STOP", game.Id);
                    break;
                default:
                {
                    // A change committed to the journal and never merged into save.db, as a kill leaves it.
                    string source = _dir.File("source");
                    GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "2", "--data-dir", source);
                    using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(source, SqliteSettingsStore.FileName)};Pooling=False");
                    connection.Open();
                    using var command = connection.CreateCommand();
                    // With automatic checkpoints off, the update stays in the -wal file and
                    // save.db keeps the old value. Printing 4321 therefore proves that the journal
                    // was read.
                    command.CommandText = "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; UPDATE settings SET value = 4321 WHERE key = 'Coin';";
                    command.ExecuteNonQuery();
                    Directory.CreateDirectory(dir);
                    // Copied while the connection is still open, because closing the last
                    // connection would merge the journal into the database and delete it. The -shm
                    // file is only an index, which SQLite can rebuild from the journal.
                    foreach (string suffix in new[] { "", "-wal" })
                    {
                        File.Copy(Path.Combine(source, SqliteSettingsStore.FileName + suffix), Path.Combine(dir, SqliteSettingsStore.FileName + suffix));
                    }
                    break;
                }
            }

            // Taken once the folder is prepared, so only the print lies between the two snapshots.
            // The lock file and the log are compared by presence alone, the other files by name
            // and SHA-256 hash. With no folder both snapshots must be null, so a print that
            // creates the folder fails.
            var files = Snapshot(dir);
            var (exit, output, errors) = Print(dir);
            Assert.True(exit == code, $"exit {exit}: {errors}");
            // The save is printed to standard output, while a refusal is explained on standard
            // error.
            Assert.Contains(shows, code == 0 ? output : errors, StringComparison.Ordinal);
            Assert.Equal(files, Snapshot(dir));
        }
        finally
        {
            if (game is not null)
            {
                // Lets the stopped game run again before Dispose ends it. This is also reached
                // when an assertion above has failed.
                Signal("CONT", game.Id);
                game.Dispose();
            }
        }
    }

    /// <summary>
    /// The exit code of kill is not checked, so signalling a process that has already gone does not
    /// fail the test.
    /// </summary>
    private static void Signal(string signal, int pid)
    {
        using var kill = System.Diagnostics.Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    private static (int Exit, string Output, string Errors) Print(string dir)
    {
        var r = GameProcess.Run(TimeSpan.FromSeconds(60), "--print-save", "--data-dir", dir);
        return (r.Code, r.Output, r.Errors);
    }

    /// <summary>Every file in the folder with its bytes (null: no folder).</summary>
    private static SortedDictionary<string, string>? Snapshot(string dir) =>
        !Directory.Exists(dir) ? null : new(Directory.GetFiles(dir).ToDictionary(
            f => Path.GetFileName(f),
            f => Path.GetFileName(f) is SqliteSettingsStore.LockFileName or "coinpusher.log" ? "" : Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))));

    /// <summary>
    /// The X server is started with GLX switched off, on a display number searched from somewhere
    /// between 200 and 799. The inner bash expands the single-quoted script, so $? there is the
    /// game's own exit code, and $D reaches it through the environment.
    /// </summary>
    [XvfbFact]
    public void A_display_without_OpenGL_gives_a_message_and_exit_code_2()
    {
        // A random first display number keeps this xvfb-run from racing another one for the same free number.
        // The game's own exit code is reported from inside, as xvfb-run now and then fails to clean up its own folder.
        var (_, errors) = RunShell($"xvfb-run -a -n $((200 + RANDOM % 600)) -s '-screen 0 640x480x24 -extension GLX' bash -c 'dotnet \"{GameProcess.Dll}\" --data-dir \"$D\" --seconds 2; echo \"game exit $?\" >&2'");
        Assert.True(errors.Contains("game exit 2", StringComparison.Ordinal), errors);
        Assert.Contains("offers no OpenGL", errors, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs one bash command line and returns its exit code and standard error. Bash expands $D
    /// from the environment, so the cases can name the data folder before it is known.
    /// </summary>
    private (int Exit, string Errors) RunShell(string command)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(command);
        start.Environment["D"] = _dir.File("data");
        using Process p = Process.Start(start)!;
        // Both streams are read while the command runs; a full pipe that nobody reads would block
        // the child and turn into a timeout.
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        Task<string> errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60000), command + " did not finish");
        p.WaitForExit();
        _ = output.Result;
        return (p.ExitCode, errors.Result);
    }

    public void Dispose() => _dir.Dispose();
}

/// <summary>Starts its own Xvfb through xvfb-run; skipped where there is none.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        // The shell is asked only on Linux. A Skip text makes xUnit report the test as skipped,
        // with that text as the reason.
        if (!OperatingSystem.IsLinux() || Storage.Shell.Run("sh", "-c", "command -v xvfb-run") != 0)
        {
            Skip = "needs xvfb-run (.ci/run installs Xvfb)";
        }
    }
}
