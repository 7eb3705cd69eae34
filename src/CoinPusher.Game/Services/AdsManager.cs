/*
 * Drives banner, interstitial and rewarded ads from SDK events. Awake claims the static instance,
 * then Start copies the configured ids and calls initAds, which creates or fetches the ad objects,
 * subscribes the handlers and starts the first loads. After that the handlers carry the flow: a
 * closed interstitial or video leads to a new load, and a failed video load schedules a delayed
 * retry. A rewarded request travels through shared state: showVideoReward stores the callback, the
 * reward handler records the reward, and the close handler turns both into one answer. The time
 * stamp, ready flag and pending callback are static, so the instance that owns them resets them in
 * Awake.
 */
using System.Globalization;
using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;

namespace CoinPusher.Game.Services;

/// <summary>
/// The game's three kinds of ads over the ads SDK: a banner at the top, interstitials at most every 130 s of real
/// time (rewarded videos count too), and rewarded videos whose outcome reaches the caller once, always later
/// than the request. Each kind loads at start and again after every show; a rewarded video that fails to load
/// is asked for again after 1, 2, 4 ... up to 60 s. Lives once per run and survives stage loads.
/// </summary>
public sealed class AdsManager : Component
{
    /// <summary>
    /// The comparison against this gap is strict, so a request exactly 130 s after the last show is
    /// let through.
    /// </summary>
    public const float MinSecondsBetweenFullScreen = 130f;
    public const float FirstRetrySeconds = 1f;
    public const float LongestRetrySeconds = 60f;

    public static AdsManager? instance;

    /// <summary>Real time since app start of the last interstitial or rewarded video shown.</summary>
    public static float lastShowInterstitial;

    /// <summary>A rewarded video is loaded and not yet shown.</summary>
    public static bool videoRewardReady;

    /// <summary>The callback of the rewarded video showing now; empty when none is pending.</summary>
    public static Action<bool>? lastVideoRewardCallback;

    /// <summary>
    /// Start overwrites the Android ids and useVideoReward from the platform's settings, so values
    /// assigned before then do not last.
    /// </summary>
    public string AndroidAdmobAppId = "";
    public string AndroidAdmobBannerAdsId = "";
    public string AndroidAdmobFullscreenAdsId = "";
    public string AndroidAdmobVideoAdsId = "";
    public string IOSAdmobAppId = "";
    public string IOSAdmobBannerAdsId = "";
    public string IOSAdmobFullscreenAdsId = "";
    public string IOSAdmobVideoAdsId = "";
    public bool useVideoReward = true;

    /// <summary>
    /// These four are what the SDK calls actually receive; Start fills them before initAds reads
    /// them.
    /// </summary>
    public string appIDAdmob = "";
    public string bannerAdmobAdsId = "";
    public string fullscreenAdmobAdsId = "";
    public string videoRewardAdmonAdsId = "";

    public IBannerAd? bannerAds;
    public IInterstitialAd? interstitial;
    public IRewardedVideoAd? rewardBasedVideo;
    /// <summary>
    /// Null means no reward has been reported for the current video. The reward handler sets it,
    /// and the close handler reads it as watched or not and clears it.
    /// </summary>
    public AdRewardEventArgs? rewardedVideoData;

    private IAdsSdk? sdk;
    private bool useBanner = true;
    private string testDeviceId = "";
    /// <summary>
    /// The pause the next failed load will wait. It doubles each time a retry is scheduled and
    /// returns to 1 when a video loads.
    /// </summary>
    private float retrySeconds = FirstRetrySeconds;
    /// <summary>
    /// Handle of the retry now waiting; while it runs, further failures schedule nothing.
    /// </summary>
    private SequenceHandle? retry;

    /// <summary>Loads of the rewarded video asked for so far.</summary>
    public int VideoLoadRequests { get; private set; }

    private float Now => (float)World.Time.RealTime;

    protected override void Awake()
    {
        // A discarded copy must leave before the lines below, or it would take over the instance
        // and wipe the state of the one already running.
        if (SingleInstance.DiscardIfCopy(this, instance))
        {
            return;
        }

        instance = this;

        // One copy of these per app: a new app (a test's next game) starts them afresh.
        lastShowInterstitial = 0f;
        videoRewardReady = false;
        lastVideoRewardCallback = null;
    }

    protected override void Start()
    {
        World.DontDestroyOnLoad(GameObject);
        var platform = World.Services.Get<Platform.GamePlatform>();
        var settings = platform.ServiceSettings.Ads;
        AndroidAdmobAppId = settings.AppId;
        AndroidAdmobBannerAdsId = settings.BannerId;
        AndroidAdmobFullscreenAdsId = settings.InterstitialId;
        AndroidAdmobVideoAdsId = settings.RewardedId;
        useVideoReward = settings.UseVideoReward;
        useBanner = settings.Banner;
        testDeviceId = settings.TestDeviceId;
        // May be null when the platform has no ad network. Then no ad object is created, and
        // rewarded requests are answered false because the ready flag stays down.
        sdk = platform.Ads;

        // This build uses the first platform's ids.
        appIDAdmob = AndroidAdmobAppId;
        bannerAdmobAdsId = AndroidAdmobBannerAdsId;
        fullscreenAdmobAdsId = AndroidAdmobFullscreenAdsId;
        videoRewardAdmonAdsId = AndroidAdmobVideoAdsId;
        initAds();
    }

    protected override void OnDestroy()
    {
        // A discarded copy is destroyed too; without this check it would clear the statics that
        // belong to the live instance.
        if (!ReferenceEquals(instance, this))
        {
            return;
        }

        // Without detaching, the SDK's ad objects would keep this component referenced and go on
        // calling its handlers after its end.
        DetachAll();
        instance = null;
        lastVideoRewardCallback = null;
        videoRewardReady = false;
    }

    /// <summary>
    /// Meant to run once, from Start: a second call would subscribe the video handlers again
    /// without detaching them, and each event would then be handled twice.
    /// </summary>
    public void initAds()
    {
        if (sdk is null)
        {
            Log.Info("AdsManager: no ad network here");
            return;
        }

        sdk.Initialize(appIDAdmob, ServiceDisplay.For(World));
        initBanner();
        initInterstitial();
        if (useVideoReward)
        {
            // The video is one object fetched from the SDK and reloaded in place, so its handlers
            // are attached here once and not in initVideoReward, which runs again for each load.
            // With useVideoReward off the field stays null.
            rewardBasedVideo = sdk.RewardedVideo;
            OnEnableVideoReward();
            initVideoReward();
        }

        Log.Info("AdsManager Inited");
    }

    public void initBanner()
    {
        if (sdk is null || !useBanner)
        {
            return;
        }

        if (bannerAds is { } old)
        {
            // Detached before it is destroyed, so nothing the old banner raises while going away
            // reaches the handlers meant for its successor.
            DetachBanner(old);
            old.Destroy();
        }

        bannerAds = sdk.CreateBanner(bannerAdmobAdsId, AdPosition.Top);
        var request = Request();
        // Handlers go on before Load, so an answer that comes at once is not missed.
        OnEnableBanner();
        bannerAds.Load(request);
    }

    /// <summary>
    /// Replaces the interstitial with a fresh one instead of reloading it. It runs at start, after
    /// an interstitial closes, and when a show request finds none loaded.
    /// </summary>
    public void initInterstitial()
    {
        if (sdk is null)
        {
            return;
        }

        if (interstitial is { } old)
        {
            DetachInterstitial(old);
            old.Destroy();
        }

        interstitial = sdk.CreateInterstitial(fullscreenAdmobAdsId);
        var request = Request();
        OnEnableInterstitial();
        interstitial.Load(request);
    }

    public void initVideoReward()
    {
        if (rewardBasedVideo is null)
        {
            return;
        }

        // Counted before the call, so loads that later fail are included, as are retries.
        VideoLoadRequests++;
        rewardBasedVideo.Load(Request(), videoRewardAdmonAdsId);
    }

    // ---- what the facade forwards ----------------------------------------------------------------------------

    public void showInterstitial()
    {
        var now = Now;
        // With the last show at 200 s, a request at 300 s is refused (100 < 130) and one at 330 s
        // passes. Since the stamp starts at 0, requests in the first 130 s after app start are
        // refused as well.
        if (now - lastShowInterstitial < MinSecondsBetweenFullScreen)
        {
            Log.Info("Not enought wait time");
            return;
        }

        if (interstitial is { } ad && ad.IsLoaded())
        {
            ad.Show();
            // Stamped here and not on the path below, so a request that found nothing loaded does
            // not cost the player's next request another 130 s wait.
            lastShowInterstitial = Now;
            Log.Info("showInterstitial");
            AnalyticsManager.instance?.sendTrackEvent("ShowFullScreen");
            return;
        }

        Log.Info("Interstitial not ready");
        // A failed interstitial load is merely logged by its handler, so this is where a new
        // attempt begins. The present request shows nothing; a later one can use the result.
        initInterstitial();
    }

    public void showBanner(bool visible)
    {
        Log.Info("ShowBanner " + Log.Bool(visible));
        if (visible)
        {
            // Without a banner, because there is no SDK or banners are switched off, both branches
            // do nothing.
            bannerAds?.Show();
        }
        else
        {
            bannerAds?.Hide();
        }
    }

    /// <summary>
    /// Shows the rewarded video when one is ready; <paramref name="callback"/> hears once, later: true when it was
    /// watched to its reward. A request that finds none (or finds one already showing) hears false and is
    /// forgotten; the video that shows keeps its own caller.
    /// </summary>
    public void showVideoReward(Action<bool> callback)
    {
        Log.Info("showVideoReward " + Log.Bool(videoRewardReady));
        if (!videoRewardReady || rewardBasedVideo is null)
        {
            // Posted instead of called directly, so the caller's method finishes before its answer
            // arrives. The stored callback is left alone, because it may belong to a video on
            // screen: the ready flag is already down while one shows.
            World.Dispatcher.Post(() => Answer(callback, false));
            return;
        }

        // The callback, flag and reward are set before Show, because events raised from inside
        // Show must find them in place; setting them afterwards could overwrite what a handler has
        // just stored.
        lastVideoRewardCallback = callback;
        videoRewardReady = false;
        rewardedVideoData = null;
        rewardBasedVideo.Show();
        // Moves the shared stamp, so an interstitial is also held back for 130 s after a rewarded
        // video.
        lastShowInterstitial = Now;
    }

    public bool isVideoRewardReady() => videoRewardReady;

    // ---- the SDK's notifications -----------------------------------------------------------------------------

    public void HandleOnBannerLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleBannerLoaded event received");
        showBanner(true);
    }

    public void HandleOnBannerFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleFailedToReceiveBanner event received with message: " + args.Message);

    public void HandleOnBannerOpened(object? sender, EventArgs args) => Log.Info("HandleBannerOpened event received");

    public void HandleOnBannerClosed(object? sender, EventArgs args) => Log.Info("HandleBannerClosed event received");

    public void HandleOnBannerLeavingApplication(object? sender, EventArgs args) => Log.Info("HandleBannerLeavingApplication event received");

    public void HandleOnInterstitialLoaded(object? sender, EventArgs args) => Log.Info("HandleOnInterstitialLoaded event received");

    public void HandleOnInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args) =>
        Log.Info("HandleOnInterstitialFailedToLoad event received with message: " + args.Message);

    public void HandleOnInterstitialOpened(object? sender, EventArgs args) => Log.Info("HandleOnInterstitialOpened event received");

    public void HandleOnInterstitialClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleOnInterstitialClosed event received");
        initInterstitial();
    }

    public void HandleOnInterstitialLeavingApplication(object? sender, EventArgs args) => Log.Info("HandleOnInterstitialLeavingApplication event received");

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoLoaded event received");
        videoRewardReady = true;
        // A success ends the run of failures, so the next one starts again from the shortest
        // pause.
        retrySeconds = FirstRetrySeconds;
    }

    /// <summary>A failed load is asked for again after a growing pause, never from inside this handler.</summary>
    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
        videoRewardReady = false;
        if (lastVideoRewardCallback is { } pending)
        {
            // Cleared before answering, so a later close event finds no callback and cannot answer
            // the same caller twice.
            lastVideoRewardCallback = null;
            Answer(pending, false);
        }

        // A retry is already waiting and will load; a second one would double the requests and
        // lengthen the pause for no new attempt.
        if (retry is { IsRunning: true })
        {
            return;
        }

        var wait = retrySeconds;
        // Successive failures wait 1, 2, 4, 8, 16 and 32 s; the next doubling gives 64, which is
        // capped to 60 and stays there.
        retrySeconds = Math.Min(retrySeconds * 2, LongestRetrySeconds);
        Log.Info("Rewarded video asked for again in " + wait.ToString(CultureInfo.InvariantCulture) + " s");
        retry = StartSequence(Retry(wait));
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoOpened event received");

    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoRewarded(object? sender, AdRewardEventArgs args)
    {
        Log.Info("HandleRewardBasedVideoRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        // Records the reward without answering yet; the caller hears when the video closes. Just
        // the presence of this value counts, while amount and type are logged.
        rewardedVideoData = args;
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoClosed event received");
        // Both values are copied and the fields cleared before the new load starts. If that load
        // failed at once with the callback still stored, the failure handler would answer false to
        // someone who had watched to the end.
        var pending = lastVideoRewardCallback;
        var watched = rewardedVideoData is not null;
        lastVideoRewardCallback = null;
        rewardedVideoData = null;
        // Must come before initVideoReward: a load that finishes immediately raises the flag, and
        // lowering it afterwards would hide a ready video.
        videoRewardReady = false;
        initVideoReward();
        if (pending is not null)
        {
            Answer(pending, watched);
        }
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoLeftApplication event received");

    // ---- plumbing --------------------------------------------------------------------------------------------

    private AdRequest Request() => new(testDeviceId);

    private IEnumerator<Wait> Retry(float seconds)
    {
        yield return Wait.RealSeconds(seconds);

        // Over before the load: a load that fails at once schedules the next try itself.
        retry = null;
        initVideoReward();
    }

    // The caller's answer: a fault in it is logged, never thrown into the SDK.
    private static void Answer(Action<bool> callback, bool watched)
    {
        // Catching here also lets the calling handler finish: after a failed load, the retry is
        // still scheduled even if the callback throws.
        try
        {
            callback(watched);
        }
        catch (Exception e)
        {
            Log.Error("A rewarded-video answer failed: " + e);
        }
    }

    /// <summary>
    /// Pairs with DetachBanner: a handler added to one list has to be added to the other, or it
    /// stays attached to a replaced banner.
    /// </summary>
    public void OnEnableBanner()
    {
        if (bannerAds is not { } b)
        {
            return;
        }

        b.Loaded += HandleOnBannerLoaded;
        b.FailedToLoad += HandleOnBannerFailedToLoad;
        b.Opened += HandleOnBannerOpened;
        b.Closed += HandleOnBannerClosed;
        b.LeavingApplication += HandleOnBannerLeavingApplication;
    }

    /// <summary>
    /// Pairs with DetachInterstitial in the same way, and is called once for each newly created
    /// interstitial.
    /// </summary>
    public void OnEnableInterstitial()
    {
        if (interstitial is not { } i)
        {
            return;
        }

        i.Loaded += HandleOnInterstitialLoaded;
        i.FailedToLoad += HandleOnInterstitialFailedToLoad;
        i.Opened += HandleOnInterstitialOpened;
        i.Closed += HandleOnInterstitialClosed;
        i.LeavingApplication += HandleOnInterstitialLeavingApplication;
    }

    public void OnEnableVideoReward()
    {
        if (rewardBasedVideo is not { } v)
        {
            return;
        }

        v.Loaded += HandleRewardBasedVideoLoaded;
        v.FailedToLoad += HandleRewardBasedVideoFailedToLoad;
        v.Opened += HandleRewardBasedVideoOpened;
        v.Started += HandleRewardBasedVideoStarted;
        v.Rewarded += HandleRewardBasedVideoRewarded;
        v.Closed += HandleRewardBasedVideoClosed;
        v.LeftApplication += HandleRewardBasedVideoLeftApplication;
    }

    private void DetachAll()
    {
        if (bannerAds is { } b)
        {
            DetachBanner(b);
        }

        if (interstitial is { } i)
        {
            DetachInterstitial(i);
        }

        // The video's handlers are removed here and not in a helper of their own, since the object
        // is not replaced between loads.
        if (rewardBasedVideo is { } v)
        {
            v.Loaded -= HandleRewardBasedVideoLoaded;
            v.FailedToLoad -= HandleRewardBasedVideoFailedToLoad;
            v.Opened -= HandleRewardBasedVideoOpened;
            v.Started -= HandleRewardBasedVideoStarted;
            v.Rewarded -= HandleRewardBasedVideoRewarded;
            v.Closed -= HandleRewardBasedVideoClosed;
            v.LeftApplication -= HandleRewardBasedVideoLeftApplication;
        }
    }

    private void DetachBanner(IBannerAd b)
    {
        b.Loaded -= HandleOnBannerLoaded;
        b.FailedToLoad -= HandleOnBannerFailedToLoad;
        b.Opened -= HandleOnBannerOpened;
        b.Closed -= HandleOnBannerClosed;
        b.LeavingApplication -= HandleOnBannerLeavingApplication;
    }

    private void DetachInterstitial(IInterstitialAd i)
    {
        i.Loaded -= HandleOnInterstitialLoaded;
        i.FailedToLoad -= HandleOnInterstitialFailedToLoad;
        i.Opened -= HandleOnInterstitialOpened;
        i.Closed -= HandleOnInterstitialClosed;
        i.LeavingApplication -= HandleOnInterstitialLeavingApplication;
    }
}
