namespace CoinPusher.Game.Platform;

/// <summary>
/// What the outside services are set up with (on the desktop from settings.json): the ad network's ids and
/// behaviour, the leaderboard's id, the store and social pages, and whether analytics are kept.
/// </summary>
public sealed record ServiceSettings
{
    public static readonly ServiceSettings Defaults = new();

    public AdSettings Ads { get; init; } = new();

    public string LeaderboardId { get; init; } = "local_best_score";

    /// <summary>The app's store page; null when none is configured.</summary>
    public Uri? StoreLink { get; init; }

    /// <summary>The maker's social page (like and share); null when none is configured.</summary>
    public Uri? SocialLink { get; init; }

    public bool AnalyticsEnabled { get; init; } = true;
}

/// <summary>The ad network's ids, and how the desktop's simulated network behaves.</summary>
public sealed record AdSettings
{
    public string AppId { get; init; } = "coinpusher-desktop";

    public string BannerId { get; init; } = "test-banner";

    public string InterstitialId { get; init; } = "test-interstitial";

    public string RewardedId { get; init; } = "test-rewarded";

    public bool UseVideoReward { get; init; } = true;

    /// <summary>The 32-hex-digit device hash every request is tagged with.</summary>
    public string TestDeviceId { get; init; } = "C0FFEE00C0FFEE00C0FFEE00C0FFEE00";

    /// <summary>Share of loads that are filled, 0..1.</summary>
    public double FillRate { get; init; } = 0.9;

    /// <summary>Seconds (unscaled) a load takes to answer, 0.1..30.</summary>
    public double LoadLatencySeconds { get; init; } = 1.0;

    /// <summary>Whether a banner is shown at all.</summary>
    public bool Banner { get; init; } = true;
}
