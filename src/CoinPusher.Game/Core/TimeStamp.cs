using System.Globalization;

namespace CoinPusher.Game.Core;

/// <summary>
/// Local time stamps: 100-ns ticks since 1 January of the year 1, stored as plain decimal digits. Boost cooldowns
/// measure elapsed time in signed whole seconds; the quest chest and the wheel's day in unsigned whole
/// milliseconds (a clock set back wraps around, so such a wait counts as over).
/// </summary>
public static class TimeStamp
{
    public const long TicksPerSecond = 10_000_000;

    public static string Format(long ticks) => ticks.ToString(CultureInfo.InvariantCulture);

    public static bool TryParseSigned(string text, out long ticks) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out ticks);

    public static bool TryParseUnsigned(string text, out ulong ticks) =>
        ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out ticks);

    /// <summary>Signed whole seconds from the stamp to now, truncated toward zero.</summary>
    public static float ElapsedSecondsSigned(long now, long stamp) => (float)((now - stamp) / TicksPerSecond);

    /// <summary>Unsigned whole milliseconds from the stamp to now, computed modulo 2^64.</summary>
    public static float ElapsedMillisecondsUnsigned(long now, ulong stamp) =>
        (float)(double)(unchecked((ulong)now - stamp) / 10_000UL);

    /// <summary>Seconds left of a cooldown measured the signed way; ready when below 1.</summary>
    public static float RemainingSecondsSigned(float cooldownSeconds, long now, long stamp) =>
        cooldownSeconds - ElapsedSecondsSigned(now, stamp);

    /// <summary>Seconds left of a wait measured the unsigned way; ready when below 1.</summary>
    public static float RemainingSecondsUnsigned(float waitMilliseconds, long now, ulong stamp) =>
        (waitMilliseconds - ElapsedMillisecondsUnsigned(now, stamp)) / 1000f;
}
