/*
 * Drives the built game, and the window it opens, from outside. GameProcess.Start launches the dll
 * through dotnet, and reader callbacks gather standard error and standard output on other threads
 * while the test waits for a line, an exit or a signal's effect. Run wraps this for a game that
 * ends by itself. Xdo sends mouse and key input with xdotool to the same display: find the window
 * first, then pass its id to Click or Tap. Dispose kills a game that is still running, so a failed
 * test leaves none behind.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace CoinPusher.Desktop.Tests.EndToEnd;

/// <summary>The built `coinpusher` run as its own process on the test display, with its log lines collected.</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process process;
    /// <summary>
    /// The callbacks add lines while the tests read. Enumerating a ConcurrentQueue works on a
    /// snapshot, so readers need no lock.
    /// </summary>
    private readonly ConcurrentQueue<string> errLines = new();
    /// <summary>
    /// StringBuilder is not thread-safe, so writer and reader both lock on it.
    /// </summary>
    private readonly StringBuilder stdout = new();

    private GameProcess(Process process)
    {
        this.process = process;
        // The handlers are attached before reading begins, so no early line is lost. A null Data
        // marks the end of the stream and is not a line.
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                errLines.Enqueue(e.Data);
            }
        };
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lock (stdout)
                {
                    stdout.AppendLine(e.Data);
                }
            }
        };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
    }

    /// <summary>coinpusher.dll is copied next to the tests by the project reference.</summary>
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "coinpusher.dll");

    public int Id => process.Id;

    /// <summary>
    /// A live view that grows while the game runs; it is complete only after WaitForExit has
    /// returned true.
    /// </summary>
    public IReadOnlyCollection<string> Log => errLines;

    public string Output
    {
        get
        {
            lock (stdout)
            {
                return stdout.ToString();
            }
        }
    }

    /// <summary>
    /// Arguments go through ArgumentList, one entry each, so spaces and quotes need no escaping. A
    /// null display leaves the environment as inherited.
    /// </summary>
    public static GameProcess Start(VirtualDisplay? display, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        display?.Apply(start);
        return new GameProcess(Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start"));
    }

    /// <summary>Runs to the end and gives the exit code and standard output.</summary>
    public static (int Code, string Output, string Errors) Run(TimeSpan timeout, params string[] args)
    {
        using var p = Start(null, args);
        // If the time runs out, the assertion throws and the using declaration kills the game.
        Assert.True(p.WaitForExit(timeout), $"coinpusher {string.Join(' ', args)} did not finish in {timeout.TotalSeconds} s");
        return (p.ExitCode, p.Output, string.Join('\n', p.Log));
    }

    /// <summary>
    /// Process throws if this is read before the game has exited.
    /// </summary>
    public int ExitCode => process.ExitCode;

    public bool HasExited => process.HasExited;

    /// <summary>
    /// The timed wait can return before the last output has been delivered, so a second wait
    /// without a limit follows. After true, Log and Output are complete; after false, the game is
    /// still running.
    /// </summary>
    public bool WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            return false;
        }

        process.WaitForExit(); // drains the output readers
        return true;
    }

    /// <summary>Waits for a log line containing <paramref name="text"/>.</summary>
    public bool WaitForLine(string text, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            if (errLines.Any(l => l.Contains(text, StringComparison.Ordinal)))
            {
                return true;
            }

            // A game that has exited will not log much more, so waiting out the timeout is
            // pointless. The log is searched once more because the line may have come between the
            // first search and the exit.
            if (process.HasExited)
            {
                return errLines.Any(l => l.Contains(text, StringComparison.Ordinal));
            }

            Thread.Sleep(50);
        }

        return false;
    }

    /// <summary>
    /// Reads the exit code only after an exit, so it can be used in a failure message at any time.
    /// </summary>
    public string Describe() => $"exit {(process.HasExited ? process.ExitCode.ToString(CultureInfo.InvariantCulture) : "running")}; log:\n" + string.Join('\n', errLines);

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // The whole tree is killed so that no child process lives on, and the wait afterwards
            // is limited to five seconds.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(5000);
        }

        process.Dispose();
    }
}

/// <summary>xdotool against the test display.</summary>
internal sealed class Xdo(VirtualDisplay display)
{
    public string Run(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        display.Apply(start);
        using var p = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start");
        // Reading starts before the wait, so a long answer cannot fill the pipe and stall xdotool.
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(10000))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " hung");
        }

        return output.Result;
    }

    /// <summary>The game's window: the one its process owns, found by title as a fallback.</summary>
    public ulong FindWindow(int pid, TimeSpan timeout)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            // The process id is tried first and the exact title second, and both are repeated
            // until a window turns up or the time is over.
            foreach (var query in new[] { new[] { "search", "--pid", pid.ToString(CultureInfo.InvariantCulture) }, new[] { "search", "--name", "^Coin Pusher$" } })
            {
                var found = Run(query).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                if (found.Length > 0 && ulong.TryParse(found[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var id))
                {
                    return id;
                }
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("the game's window did not appear");
    }

    /// <summary>
    /// A click as a hand makes it: press, hold a little, release.
    /// </summary>
    public void Click(ulong window, float x, float y)
    {
        var w = window.ToString(CultureInfo.InvariantCulture);
        // Coordinates are relative to the window and lose their fraction: 100.9 becomes 100.
        Run("mousemove", "--window", w, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));
        // The pause gives the game time to see the pointer arrive before the button goes down.
        Thread.Sleep(60);
        Run("mousedown", "1");
        Thread.Sleep(120);
        Run("mouseup", "1");
    }

    /// <summary>A touchpad tap: the press and the release sent together (xdotool click), no hold.</summary>
    public void Tap(ulong window, float x, float y)
    {
        var w = window.ToString(CultureInfo.InvariantCulture);
        Run("mousemove", "--window", w, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(60);
        Run("click", "1");
    }

    /// <summary>A key press through XTEST, to the window under the pointer (no window manager gives focus).</summary>
    public void Key(string key)
    {
        Run("keydown", key);
        // Holds the key for a tenth of a second, so that the press and the release do not arrive
        // together.
        Thread.Sleep(100);
        Run("keyup", key);
    }
}
