using System.Diagnostics;

namespace CoinPusher.Bench;

/// <summary>The real `coinpusher` command, run as its own process.</summary>
public static class CoinPusherApp
{
    /// <summary>
    /// The built coinpusher.dll: the desktop project's own build of this program's configuration (what
    /// `dotnet run` starts; a Release build there is compiled ahead of time), else the copy beside this program
    /// (it references the game), else any desktop build.
    /// </summary>
    public static string Locate()
    {
        var here = Path.Combine(AppContext.BaseDirectory, "coinpusher.dll");
        var config = AppContext.BaseDirectory.Replace('\\', '/').Contains("/Release/", StringComparison.Ordinal) ? "Release" : "Debug";
        if (DesktopBuild(config) is { } own)
        {
            return own;
        }

        if (File.Exists(here))
        {
            return here;
        }

        return DesktopBuild("Release") ?? DesktopBuild("Debug")
            ?? throw new FileNotFoundException("coinpusher.dll not found; build src/CoinPusher.Desktop first.");
    }

    private static string? DesktopBuild(string config)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "CoinPusher.Desktop", "bin", config, "net10.0", "coinpusher.dll");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    public static ProcessStartInfo StartInfo(string dll, IEnumerable<string> args, string? wrapper = null)
    {
        var psi = new ProcessStartInfo(wrapper ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapper is not null)
        {
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("dotnet");
        }

        psi.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        return psi;
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr, double WallMs, bool TimedOut);

    /// <summary>A run timed from its start: to the first line containing a marker, and to its exit.</summary>
    public sealed record Timed(int ExitCode, string Stdout, string Stderr, double WallMs, double? MarkerMs, bool TimedOut);

    /// <summary>
    /// Runs <c>dotnet <paramref name="dll"/> args</c> on <paramref name="display"/> (when given) and times, from
    /// the moment it was started, the first line of either stream that contains <paramref name="marker"/>.
    /// </summary>
    public static Timed RunTimed(string dll, IEnumerable<string> args, string? marker, TimeSpan timeout, string? display = null)
    {
        var psi = StartInfo(dll, args);
        if (display is not null)
        {
            psi.Environment["DISPLAY"] = display;
        }

        var output = new System.Text.StringBuilder();
        var errors = new System.Text.StringBuilder();
        var gate = new object();
        double? markerMs = null;
        var t0 = Stopwatch.GetTimestamp();
        using var p = new Process { StartInfo = psi };
        void Take(System.Text.StringBuilder into, string? line)
        {
            if (line is null)
            {
                return;
            }

            var at = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            lock (gate)
            {
                if (markerMs is null && marker is not null && line.Contains(marker, StringComparison.Ordinal))
                {
                    markerMs = at;
                }

                into.AppendLine(line);
            }
        }

        p.OutputDataReceived += (_, e) => Take(output, e.Data);
        p.ErrorDataReceived += (_, e) => Take(errors, e.Data);
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var timedOut = !p.WaitForExit(timeout);
        if (timedOut)
        {
            p.Kill(entireProcessTree: true);
        }

        p.WaitForExit();
        var wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        lock (gate)
        {
            return new Timed(timedOut ? -1 : p.ExitCode, output.ToString(), errors.ToString(), wall, markerMs, timedOut);
        }
    }

    /// <summary>The bench itself, to run its bare probes as processes of their own.</summary>
    public static string Self => typeof(CoinPusherApp).Assembly.Location;

    public static string? FindOnPath(string name)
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

    /// <summary>Runs to the end (or kills it after <paramref name="timeout"/>) and collects both streams.</summary>
    public static Result Run(string dll, IEnumerable<string> args, TimeSpan timeout, string? wrapper = null)
    {
        var t0 = Stopwatch.GetTimestamp();
        using var p = Process.Start(StartInfo(dll, args, wrapper)) ?? throw new InvalidOperationException("could not start dotnet");
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var timedOut = !p.WaitForExit(timeout);
        if (timedOut)
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }

        var wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return new Result(timedOut ? -1 : p.ExitCode, stdout.Result, stderr.Result, wall, timedOut);
    }

    /// <summary>The last line of standard output that is a JSON object, or null.</summary>
    public static System.Text.Json.JsonElement? LastJson(string stdout)
    {
        foreach (var line in stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Reverse())
        {
            if (line.StartsWith('{'))
            {
                try
                {
                    return System.Text.Json.JsonDocument.Parse(line).RootElement.Clone();
                }
                catch (System.Text.Json.JsonException)
                {
                    // not ours; keep looking
                }
            }
        }

        return null;
    }
}
