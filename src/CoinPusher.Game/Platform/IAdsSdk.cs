namespace CoinPusher.Game.Platform;

/// <summary>An ad request: the network's default request, tagged with the one test device it is made for.</summary>
public sealed record AdRequest(string TestDeviceId);

/// <summary>Where a banner sits on the screen.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>A load that failed, with the network's message ("No fill").</summary>
public sealed class AdFailedToLoadEventArgs(string message) : EventArgs
{
    public string Message { get; } = message;
}

/// <summary>The reward of a rewarded video: its amount and type, as the ad unit is set up.</summary>
public sealed class AdRewardEventArgs(double amount, string type) : EventArgs
{
    public double Amount { get; } = amount;

    public string Type { get; } = type;
}

/// <summary>
/// The mobile ads SDK as the ads manager uses it: a banner, interstitials and one shared rewarded video, each
/// loaded with a request and answering through its notifications. Notifications arrive on the main loop and
/// always later than the call that caused them.
/// </summary>
public interface IAdsSdk
{
    /// <summary>Starts the SDK for the app; on the desktop its ads appear on the game's own overlays.</summary>
    void Initialize(string appId, IServiceDisplay display);

    /// <summary>A banner of the standard size.</summary>
    IBannerAd CreateBanner(string adUnitId, AdPosition position);

    IInterstitialAd CreateInterstitial(string adUnitId);

    /// <summary>The one rewarded-video object of the app.</summary>
    IRewardedVideoAd RewardedVideo { get; }
}

public interface IBannerAd
{
    event EventHandler? Loaded;

    event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    event EventHandler? Opened;

    event EventHandler? Closed;

    event EventHandler? LeavingApplication;

    void Load(AdRequest request);

    void Show();

    void Hide();

    void Destroy();
}

public interface IInterstitialAd
{
    event EventHandler? Loaded;

    event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    event EventHandler? Opened;

    event EventHandler? Closed;

    event EventHandler? LeavingApplication;

    void Load(AdRequest request);

    bool IsLoaded();

    void Show();

    void Destroy();
}

/// <summary>The rewarded video. Of one view, the rewarded notification (if any) comes before the closed one.</summary>
public interface IRewardedVideoAd
{
    event EventHandler? Loaded;

    event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    event EventHandler? Opened;

    event EventHandler? Started;

    event EventHandler<AdRewardEventArgs>? Rewarded;

    event EventHandler? Closed;

    event EventHandler? LeftApplication;

    void Load(AdRequest request, string adUnitId);

    void Show();
}
