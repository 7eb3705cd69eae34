using CoinPusher.Desktop.Storage;
using CoinPusher.Desktop.Tests.Storage;

namespace CoinPusher.Desktop.Tests.Reliability;

/// <summary>Looks at a running game's save through copies of its files, as a kill would leave them.</summary>
internal static class SaveWatch
{
    /// <summary>Waits until the save holds an autosave made after <paramref name="ticks"/> (its "LastOpen").</summary>
    public static bool AutosavedSince(string dataDir, long ticks, TimeSpan timeout)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.Elapsed < timeout)
        {
            using var copy = new TempDir();
            foreach (string suffix in new[] { "", "-wal" })
            {
                try
                {
                    File.Copy(Path.Combine(dataDir, SqliteSettingsStore.FileName + suffix), copy.SavePath + suffix);
                }
                catch (IOException)
                {
                    // not there (yet)
                }
            }
            using (SqliteSettingsStore store = SqliteSettingsStore.Open(copy.Path).Store)
            {
                if (long.TryParse(store.GetString("LastOpen"), out long stamp) && stamp > ticks)
                {
                    return true;
                }
            }
            Thread.Sleep(100);
        }
        return false;
    }
}
