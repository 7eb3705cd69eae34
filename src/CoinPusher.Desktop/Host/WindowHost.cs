using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Host;

/// <summary>The game in a native window.</summary>
public static class WindowHost
{
    public static int Run(Options options, ISettingsStore store, string? notice, IRandomSource random, long started)
    {
        Console.Error.WriteLine("coinpusher: window mode is not yet available; run with --headless.");
        return 1;
    }
}
