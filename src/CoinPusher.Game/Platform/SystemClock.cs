namespace CoinPusher.Game.Platform;

/// <summary>The machine's local wall clock; everything else reads time through <see cref="ILocalClock"/>.</summary>
public sealed class SystemClock : ILocalClock
{
#pragma warning disable RS0030 // the one place that reads the wall clock
    public long NowTicks => DateTime.Now.Ticks;

    /// <summary>The local time now, for what has no game clock at hand (log lines, backup names).</summary>
    public static DateTime LocalNow => DateTime.Now;
#pragma warning restore RS0030
}
