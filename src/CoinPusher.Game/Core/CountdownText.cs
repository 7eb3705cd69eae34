using System.Globalization;

namespace CoinPusher.Game.Core;

/// <summary>
/// Countdown labels. The time is rounded to whole seconds first and split afterwards, so a label never shows
/// "60s" (59.7 s left reads 0h01m00s, and a fresh 24 h wait reads 24h00m00s).
/// </summary>
public static class CountdownText
{
    /// <summary>Hours in plain digits, then two-digit minutes and seconds: 3h05m09s.</summary>
    public static string HoursMinutesSeconds(float remainingSeconds)
    {
        var whole = WholeSeconds(remainingSeconds);
        var h = whole / 3600;
        var m = whole % 3600 / 60;
        var s = whole % 60;
        return string.Create(CultureInfo.InvariantCulture, $"{h}h{m:00}m{s:00}s");
    }

    /// <summary>The remaining time in whole seconds, never below 0 (a NaN counts as 0).</summary>
    public static long WholeSeconds(float remainingSeconds)
    {
        if (float.IsNaN(remainingSeconds) || remainingSeconds <= 0)
        {
            return 0;
        }

        return (long)Math.Min(Math.Round((double)remainingSeconds, MidpointRounding.AwayFromZero), long.MaxValue / 2);
    }
}
