namespace CoinPusher.Game.Platform;

/// <summary>
/// Where the desktop's outside services show themselves and keep their time: the game's own overlays (the ad
/// banner, interstitial and rewarded video, the sign-in, the leaderboard) and the game's unscaled clock, which
/// is simulated in a headless run and stands still while the window is minimised. Every answer (a closed ad,
/// a typed name, work handed to <see cref="After"/>) runs on the main loop, never inside the call that asked.
/// </summary>
public interface IServiceDisplay
{
    /// <summary>Unscaled seconds since the app started.</summary>
    double RealTime { get; }

    /// <summary>Runs <paramref name="work"/> on the main loop after <paramref name="realSeconds"/> (0: the next frame).</summary>
    void After(double realSeconds, Action work);

    /// <summary>The banner strip at the top of the screen, with its message.</summary>
    void ShowBannerAd(string message);

    void HideBannerAd();

    /// <summary>A full-screen ad; <paramref name="closed"/> runs once when the player closed it.</summary>
    void ShowInterstitialAd(string message, Action closed);

    /// <summary>
    /// A rewarded video of <paramref name="seconds"/>: <paramref name="rewarded"/> runs when it was watched to the
    /// end, then <paramref name="closed"/>; closed early, only <paramref name="closed"/> runs.
    /// </summary>
    void ShowRewardedAd(string message, float seconds, Action rewarded, Action closed);

    /// <summary>Asks the player for a name; the answer is the accepted name, or null when the player cancelled.</summary>
    void AskPlayerName(string current, Action<string?> answered);

    /// <summary>The leaderboard screen: the best entries in order, and the player's own when not among them.</summary>
    void ShowLeaderboard(IReadOnlyList<LeaderboardEntry> top, LeaderboardEntry? player);
}
