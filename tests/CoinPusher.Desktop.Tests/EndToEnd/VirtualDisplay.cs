using System.Diagnostics;
using System.Runtime.InteropServices;

namespace CoinPusher.Desktop.Tests.EndToEnd;

/// <summary>
/// An X display for the window tests: the one the tests run under, or a private Xvfb started through xvfb-run
/// (kept for the whole collection, stopped at the end). Where none can be had, nothing starts and the tests
/// skip (see <see cref="DisplayFactAttribute"/>).
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process? xvfb;
    private readonly int? holderPid;

    public VirtualDisplay()
    {
        var own = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(own) || !OperatingSystem.IsLinux() || Missing() is not null)
        {
            Display = own ?? "";
            Authority = Environment.GetEnvironmentVariable("XAUTHORITY");
            return;
        }

        // xvfb-run picks a free display and an auth cookie and hands both to its child: the child reports them
        // (-ac lets this process talk to the server too, to close windows as a window manager would; -noreset
        // keeps the server from resetting, and refusing the next game's connection, each time the last client goes)
        // and then just holds the display open until it is told to stop.
        var start = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24 -nolisten tcp -ac -noreset", "sh", "-c", "echo \"$DISPLAY\"; echo \"${XAUTHORITY:-}\"; echo $$; exec sleep 600" })
        {
            start.ArgumentList.Add(a);
        }

        xvfb = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start");
        var display = ReadLine(xvfb, TimeSpan.FromSeconds(20));
        var auth = ReadLine(xvfb, TimeSpan.FromSeconds(5));
        var pid = ReadLine(xvfb, TimeSpan.FromSeconds(5));
        if (string.IsNullOrEmpty(display))
        {
            var err = xvfb.HasExited ? xvfb.StandardError.ReadToEnd() : "";
            Dispose();
            throw new InvalidOperationException("xvfb-run did not provide a display. " + err);
        }

        Display = display;
        Authority = string.IsNullOrEmpty(auth) ? null : auth;
        holderPid = int.TryParse(pid, out var p) ? p : null;
    }

    public string Display { get; }

    public string? Authority { get; }

    /// <summary>Why no window can open here (no display and no Xvfb to start), or null when one can.</summary>
    public static string? Missing() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && !OnPath("xvfb-run")
            ? "no display and no xvfb-run (.ci/run installs Xvfb)"
            : null;

    /// <summary>Why the tests that play the game through X11 cannot run here, or null when they can.</summary>
    public static string? Unavailable()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "the window tests drive X11 with xdotool (Linux only)";
        }

        return OnPath("xdotool") ? Missing() : "xdotool is not installed (.ci/run installs it)";
    }

    /// <summary>
    /// Points windows opened by this process at the display until disposed. Only native code reads it (the
    /// runtime keeps its own copy of the environment), so it is set through libc; the window collection runs
    /// alone, so nothing reads the environment meanwhile.
    /// </summary>
    public IDisposable UseInThisProcess() =>
        string.IsNullOrEmpty(Display) || Display == Environment.GetEnvironmentVariable("DISPLAY") ? new Restore([]) : new Restore(
        [
            Set("DISPLAY", Display),
            Set("XAUTHORITY", Authority),
        ]);

    private static (string Name, string? Was) Set(string name, string? value)
    {
        var was = Environment.GetEnvironmentVariable(name);
        SetNative(name, value);
        return (name, was);
    }

    private static void SetNative(string name, string? value)
    {
        var result = value is null ? unsetenv(name) : setenv(name, value, 1);
        if (result != 0)
        {
            throw new InvalidOperationException($"could not set {name} for this process");
        }
    }

    private sealed class Restore((string Name, string? Was)[] saved) : IDisposable
    {
        public void Dispose()
        {
            foreach (var (name, was) in saved)
            {
                SetNative(name, was);
            }
        }
    }

    [DllImport("libc", BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int setenv([MarshalAs(UnmanagedType.LPStr)] string name, [MarshalAs(UnmanagedType.LPStr)] string value, int overwrite);

    [DllImport("libc", BestFitMapping = false, ThrowOnUnmappableChar = true)]
    private static extern int unsetenv([MarshalAs(UnmanagedType.LPStr)] string name);

    public void Apply(ProcessStartInfo start)
    {
        start.Environment["DISPLAY"] = Display;
        if (Authority is not null)
        {
            start.Environment["XAUTHORITY"] = Authority;
        }
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator)
            .Any(dir => dir.Length > 0 && File.Exists(Path.Combine(dir, tool)));

    private static string? ReadLine(Process p, TimeSpan timeout)
    {
        var read = p.StandardOutput.ReadLineAsync();
        return read.Wait(timeout) ? read.Result?.Trim() : null;
    }

    public void Dispose()
    {
        if (xvfb is null)
        {
            return;
        }

        try
        {
            // Ending the holder lets xvfb-run stop its server and remove its files.
            if (holderPid is { } pid)
            {
                Process.GetProcessById(pid).Kill();
            }

            if (!xvfb.WaitForExit(5000))
            {
                xvfb.Kill(entireProcessTree: true);
            }
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or System.ComponentModel.Win32Exception)
        {
            // Already gone.
        }

        xvfb.Dispose();
    }
}

/// <summary>A test that opens a window; reported as skipped (with the reason) where no display can be had.</summary>
public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (VirtualDisplay.Missing() is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A test that needs a display and xdotool; reported as skipped (with the reason) where there are none.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.Unavailable() is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>Every test that opens a window: one at a time, on one display.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "Window";
}
