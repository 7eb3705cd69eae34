using System.Diagnostics;
using System.Globalization;

namespace CoinPusher.Bench;

/// <summary>
/// The X display the window scenes draw on: the one asked for (--display, or COINPUSHER_BENCH_DISPLAY), else a
/// virtual display of the bench's own (Xvfb, 1920×1080, software GL), started once for every window run so
/// that no run's figures include a display starting, and stopped at the end.
/// </summary>
public sealed class BenchDisplay : IDisposable
{
    private readonly Process? xvfb;

    private BenchDisplay(string? name, string? note, Process? xvfb)
    {
        Name = name;
        Note = note;
        this.xvfb = xvfb;
    }

    /// <summary>":N", or null when there is none (see <see cref="Note"/>).</summary>
    public string? Name { get; }

    public string? Note { get; }

    public static BenchDisplay Open(string? requested)
    {
        requested ??= Environment.GetEnvironmentVariable("COINPUSHER_BENCH_DISPLAY");
        if (!string.IsNullOrEmpty(requested))
        {
            return new BenchDisplay(requested, null, null);
        }

        if (CoinPusherApp.FindOnPath("Xvfb") is not { } server)
        {
            return new BenchDisplay(null, "Xvfb is not installed: skipped", null);
        }

        for (var n = 90; n < 200; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var name = ":" + n.ToString(CultureInfo.InvariantCulture);
            var psi = new ProcessStartInfo(server) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { name, "-screen", "0", "1920x1080x24", "-nolisten", "tcp" })
            {
                psi.ArgumentList.Add(a);
            }

            var p = Process.Start(psi);
            if (p is null)
            {
                break;
            }

            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            for (var i = 0; i < 50 && !p.HasExited; i++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    return new BenchDisplay(name, null, p);
                }

                Thread.Sleep(100);
            }

            if (!p.HasExited)
            {
                p.Kill();
            }

            p.Dispose();
        }

        return new BenchDisplay(null, "could not start Xvfb: skipped", null);
    }

    public void Dispose()
    {
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }

        xvfb?.Dispose();
    }
}
