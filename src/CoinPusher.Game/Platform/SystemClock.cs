using CoinPusher.Engine;

namespace CoinPusher.Game.Platform;

public sealed class SystemClock : ILocalClock
{
    public long NowTicks => DateTime.Now.Ticks;
}
