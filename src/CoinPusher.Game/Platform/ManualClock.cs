namespace CoinPusher.Game.Platform;

/// <summary>A clock tests and headless runs move by hand.</summary>
public sealed class ManualClock(long ticks) : ILocalClock
{
    public long NowTicks { get; set; } = ticks;

    public void Advance(TimeSpan span) => NowTicks += span.Ticks;
}
