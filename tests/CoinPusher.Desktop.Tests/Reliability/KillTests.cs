using CoinPusher.Bench.Crash;
using Xunit.Abstractions;

namespace CoinPusher.Desktop.Tests.Reliability;

/// <summary>The short form of the bench's crash harness: the real game killed with SIGKILL over and over.</summary>
public sealed class KillTests(ITestOutputHelper output)
{
    [Fact]
    public void Killed_at_random_moments_the_save_stays_whole_and_the_next_start_restores_it()
    {
        var log = new StringWriter();
        var report = CrashHarness.Run(new CrashOptions
        {
            Kills = 52,
            MinDelay = 0.02,
            MaxDelay = 0.35,
            Lanes = 4,
            Seed = 20261222,
            Root = Path.Combine(Path.GetTempPath(), "coinpusher-tests", "kill-" + Guid.NewGuid().ToString("N")),
        }, log);
        output.WriteLine(log.ToString());
        Assert.Equal(52, report.Kills);
        Assert.True(report.Failures == 0, string.Join("\n", report.Problems));
    }
}
