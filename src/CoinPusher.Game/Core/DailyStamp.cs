using CoinPusher.Engine;
using CoinPusher.Game.Platform;

namespace CoinPusher.Game.Core;

/// <summary>
/// The stamps of the daily waits (the quest chest, the wheel's day), read as unsigned tick counts. A stamp that
/// does not parse counts as "0", so the wait is over, and says so in the log: a damaged row must not lock a
/// feature for ever.
/// </summary>
public static class DailyStamp
{
    public static ulong Read(ISettingsStore store, string key)
    {
        var text = store.GetString(key, "0");
        if (TimeStamp.TryParseUnsigned(text, out var stamp))
        {
            return stamp;
        }

        Log.Warning($"Stamp {key} does not read as a time (\"{Shorten(text)}\"); the wait counts as over");
        return 0;
    }

    /// <summary>Stores the clock's current reading under <paramref name="key"/> and returns it.</summary>
    public static ulong Write(ISettingsStore store, ILocalClock clock, string key)
    {
        var now = clock.NowTicks;
        store.SetString(key, TimeStamp.Format(now));
        return unchecked((ulong)now);
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
