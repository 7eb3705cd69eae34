// How long a piece of work took, in real milliseconds: for figures such as step times, never for game time,
// which is the world's GameTime.
using System.Diagnostics;

namespace CoinPusher.Engine;

public static class WorkTimer
{
#pragma warning disable RS0030 // measuring work is the one use of the system timer in the engine
    public static long Start() => Stopwatch.GetTimestamp();

    public static double MillisecondsSince(long start) => Stopwatch.GetElapsedTime(start).TotalMilliseconds;
#pragma warning restore RS0030
}
