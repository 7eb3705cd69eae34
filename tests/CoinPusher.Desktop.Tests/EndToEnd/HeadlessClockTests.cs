/*
 * Plays two headless runs on one data folder and compares the LastOpen times they save. The first
 * must end about 90 simulated seconds after the real start, and the second must add its own ten to
 * that.
 */
using CoinPusher.Desktop.Storage;
using CoinPusher.Desktop.Tests.Storage;
using CoinPusher.Game.Core;

namespace CoinPusher.Desktop.Tests.EndToEnd;

/// <summary>A headless run's wall clock follows its simulated frames, and the next run starts no earlier.</summary>
public sealed class HeadlessClockTests : IDisposable
{
    private readonly TempDir dir = new();

    [Fact]
    public void Simulated_minutes_move_the_wall_clock_and_the_next_run_carries_on_from_them()
    {
        var realStart = DateTime.Now.Ticks;
        var first = GameProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--data-dir", dir.Path, "--seconds", "90");
        Assert.True(first.Code == 0, first.Errors);
        var firstQuit = LastOpen();
        // The lower bound allows one second of slack, and the upper one adds the real time spent:
        // a run that took 5 seconds must land between 89 and 94.
        Assert.InRange(TimeSpan.FromTicks(firstQuit - realStart).TotalSeconds, 89, 89 + (DateTime.Now.Ticks - realStart) / 1e7);

        var second = GameProcess.Run(TimeSpan.FromSeconds(120), "--headless", "--data-dir", dir.Path, "--seconds", "10");
        Assert.True(second.Code == 0, second.Errors);
        Assert.True(LastOpen() - firstQuit >= 9.9 * TimeStamp.TicksPerSecond, "the second run started before the first one's simulated quit");
    }

    private long LastOpen()
    {
        // Closed again on return, before the next run opens the same folder.
        using var store = SqliteSettingsStore.Open(dir.Path).Store;
        Assert.True(TimeStamp.TryParseSigned(store.GetString("LastOpen"), out var ticks));
        return ticks;
    }

    public void Dispose() => dir.Dispose();
}
