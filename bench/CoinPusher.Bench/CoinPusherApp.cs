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
