using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Services;

/// <summary>
/// Gives a platform the desktop's outside services: settings.json, the simulated ad network (with draws of its
/// own from the seed), the local leaderboard in the save, analytics.jsonl, and the link opener, which only
/// records links where no one is there to see a browser (headless runs, the bot, scripts).
/// </summary>
public sealed class DesktopServices : IDisposable
{
    private readonly AnalyticsFile? analytics;

    private DesktopServices(AnalyticsFile? analytics) => this.analytics = analytics;

    /// <summary>With settings.json and analytics.jsonl in <paramref name="dataDir"/> (none without one).</summary>
    public static DesktopServices Attach(GamePlatform platform, string? dataDir, int seed, bool recordLinks) =>
        Attach(platform, dataDir is null ? ServiceSettings.Defaults : ServiceSettingsFile.Load(dataDir),
            dataDir is null ? null : Path.Combine(dataDir, AnalyticsFile.FileName), seed, recordLinks);

    public static DesktopServices Attach(GamePlatform platform, ServiceSettings settings, string? analyticsPath, int seed, bool recordLinks)
    {
        platform.ServiceSettings = settings;
        platform.Ads = new SimulatedAdNetwork(settings.Ads, new SeededRandom(unchecked((seed * 7919) + 13)));
        platform.Leaderboard = new LocalLeaderboard(platform.Store, settings.LeaderboardId);
        var analytics = analyticsPath is null ? null : new AnalyticsFile(analyticsPath, settings.AnalyticsEnabled, platform.Clock);
        platform.Analytics = analytics;
        platform.Links = recordLinks ? new RecordingLinkOpener() : new SystemLinkOpener();
        return new DesktopServices(analytics);
    }

    public void Dispose() => analytics?.Dispose();
}
