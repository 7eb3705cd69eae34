/*
 * Wires a game to in-memory fakes of the ads SDK, the analytics client and the leaderboard, which
 * record what they are asked and let a test decide the outcome. ServiceGame places them on the
 * platform, and the game then calls them through their interfaces. Ads and leaderboard answers go
 * through IServiceDisplay.After, so they need frames to arrive, apart from a video told to fail at
 * once; analytics answers from a real thread. Initialize and Activate hand over the display, so
 * they must come before loads, sign-ins and reports.
 */
using CoinPusher.Engine;
using CoinPusher.Game.Platform;

namespace CoinPusher.Game.Tests.Services;

/// <summary>A game whose outside services are the small fakes below; they are set before its first frame.</summary>
internal sealed class ServiceGame : IDisposable
{
    /// <summary>
    /// A service left null is absent from the platform, and settings left null become the defaults.
    /// The sink joins after the fixture is built, so lines written during that step are not in
    /// Lines.
    /// </summary>
    public ServiceGame(MemorySettingsStore? store = null, FakeAds? ads = null, FakeAnalytics? analytics = null, FakeLeaderboard? leaderboard = null, ServiceSettings? settings = null)
    {
        Game = new GameFixture(store ?? GameFixture.EmptyTableStore());
        Ads = ads;
        Analytics = analytics;
        Leaderboard = leaderboard;
        Game.Platform.Ads = ads;
        Game.Platform.Analytics = analytics;
        Game.Platform.Leaderboard = leaderboard;
        Game.Platform.ServiceSettings = settings ?? ServiceSettings.Defaults;
        Log.AddSink(Lines);
    }

    public GameFixture Game { get; }

    public FakeAds? Ads { get; }

    public FakeAnalytics? Analytics { get; }

    public FakeLeaderboard? Leaderboard { get; }

    public MemoryLogSink Lines { get; } = new();

    public World World => Game.World;

    /// <summary>Runs frames for <paramref name="seconds"/> of real time in big steps (the table is empty: nothing to miss).</summary>
    public void Seconds(double seconds)
    {
        // The last step takes what is left: 0.6 s runs as 0.25, 0.25 and 0.1. The small limit
        // stops a rounding remainder from adding a frame, and zero or less runs none.
        for (var left = seconds; left > 1e-9; left -= 0.25)
        {
            Game.Session.Frame(Math.Min(0.25, left));
        }
    }

    public void Dispose()
    {
        // The log outlives the game, so the sink must leave it or it would collect the lines of
        // later tests.
        Log.RemoveSink(Lines);
        Game.Dispose();
    }
}

/// <summary>An ads SDK whose loads answer 0.5 s later as the test says, and whose ads the test closes.</summary>
internal sealed class FakeAds : IAdsSdk
{
    public IServiceDisplay? Display { get; private set; }

    public bool FillInterstitial { get; set; } = true;

    public bool FillVideo { get; set; } = true;

    /// <summary>A video load fails at once, inside the call (a careless SDK).</summary>
    public bool FailVideoInsideLoad { get; set; }

    /// <summary>
    /// Keeps closed and failed ads too, so Count tells how many were created and Shown adds up over
    /// the whole run.
    /// </summary>
    public List<FakeInterstitial> Interstitials { get; } = [];

    public FakeVideo Video { get; } = new();

    public IRewardedVideoAd RewardedVideo => Video;

    public void Initialize(string appId, IServiceDisplay display)
    {
        Display = display;
        Video.Owner = this;
    }

    public IBannerAd CreateBanner(string adUnitId, AdPosition position) => new FakeBanner();

    public IInterstitialAd CreateInterstitial(string adUnitId)
    {
        var ad = new FakeInterstitial(this);
        Interstitials.Add(ad);
        return ad;
    }

    public int Shown => Interstitials.Count(i => i.Shown);

    internal sealed class FakeBanner : IBannerAd
    {
        /// <summary>
        /// Subscribing is accepted and ignored, since this banner raises no events.
        /// </summary>
        public event EventHandler? Loaded
        {
            add { }
            remove { }
        }

        public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad
        {
            add { }
            remove { }
        }

        public event EventHandler? Opened
        {
            add { }
            remove { }
        }

        public event EventHandler? Closed
        {
            add { }
            remove { }
        }

        public event EventHandler? LeavingApplication
        {
            add { }
            remove { }
        }

        public void Load(AdRequest request)
        {
        }

        public void Show()
        {
        }

        public void Hide()
        {
        }

        public void Destroy()
        {
        }
    }
}

internal sealed class FakeInterstitial(FakeAds owner) : IInterstitialAd
{
    private bool loaded;

    public event EventHandler? Loaded;

    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    public event EventHandler? Opened
    {
        add { }
        remove { }
    }

    public event EventHandler? Closed;

    public event EventHandler? LeavingApplication
    {
        add { }
        remove { }
    }

    public bool Shown { get; private set; }

    /// <summary>
    /// FillInterstitial is read when the answer comes, so a change made within the 0.5 s still
    /// decides this load.
    /// </summary>
    public void Load(AdRequest request) => owner.Display!.After(0.5, () =>
    {
        loaded = owner.FillInterstitial;
        if (loaded)
        {
            Loaded?.Invoke(this, EventArgs.Empty);
        }
        else
        {
            FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("No fill"));
        }
    });

    /// <summary>
    /// A shown ad does not become ready again, so the next interstitial needs a new object.
    /// </summary>
    public bool IsLoaded() => loaded && !Shown;

    public void Show() => Shown = true;

    public void Close() => Closed?.Invoke(this, EventArgs.Empty);

    public void Destroy()
    {
    }
}

/// <summary>
/// One object serves video after video, so Loads and DeepestLoad cover the whole run.
/// </summary>
internal sealed class FakeVideo : IRewardedVideoAd
{
    public FakeAds? Owner { get; set; }

    public event EventHandler? Loaded;

    public event EventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    public event EventHandler? Opened
    {
        add { }
        remove { }
    }

    public event EventHandler? Started
    {
        add { }
        remove { }
    }

    public event EventHandler<AdRewardEventArgs>? Rewarded;

    public event EventHandler? Closed;

    public event EventHandler? LeftApplication
    {
        add { }
        remove { }
    }

    /// <summary>The real time of every load asked for.</summary>
    public List<double> Loads { get; } = [];

    public int Depth { get; private set; }

    public int DeepestLoad { get; private set; }

    public bool Showing { get; private set; }

    public void Load(AdRequest request, string adUnitId)
    {
        var owner = Owner!;
        Loads.Add(owner.Display!.RealTime);
        // Depth counts the calls now running. A Load made from a FailedToLoad handler enters while
        // the outer one is at 1, so DeepestLoad becomes 2; separate calls leave it at 1.
        Depth++;
        DeepestLoad = Math.Max(DeepestLoad, Depth);
        try
        {
            if (owner.FailVideoInsideLoad)
            {
                FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("Broken"));
                return;
            }

            owner.Display.After(0.5, () =>
            {
                if (owner.FillVideo)
                {
                    Loaded?.Invoke(this, EventArgs.Empty);
                }
                else
                {
                    FailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs("No fill"));
                }
            });
        }
        finally
        {
            // Runs on the early return and on an exception from a handler too, so one failure
            // cannot raise the depth of later loads.
            Depth--;
        }
    }

    public void Show() => Showing = true;

    /// <summary>The player watched to the end (the reward comes first), or closed the video early.</summary>
    public void Finish(bool watched)
    {
        // Cleared before the events, so a handler that looks at Showing finds the video closed. An
        // early close sends Closed without Rewarded, which is how the two endings differ for a
        // listener.
        Showing = false;
        if (watched)
        {
            Rewarded?.Invoke(this, new AdRewardEventArgs(1, "reward"));
        }

        Closed?.Invoke(this, EventArgs.Empty);
    }
}

/// <summary>An analytics client that answers its check on a worker thread with the status it was given.</summary>
internal sealed class FakeAnalytics(AnalyticsDependencyStatus status = AnalyticsDependencyStatus.Available) : IAnalyticsClient, IDisposable
{
    /// <summary>
    /// Open from the start, so the worker replies at once unless HoldAnswer closed it first.
    /// </summary>
    private readonly ManualResetEventSlim release = new(initialState: true);

    public List<string> Events { get; } = [];

    public List<(string Name, IReadOnlyList<AnalyticsParameter> Parameters)> WithParameters { get; } = [];

    /// <summary>Set once the worker has answered.</summary>
    public ManualResetEventSlim Answered { get; } = new();

    /// <summary>Holds the answer back until <see cref="Release"/>.</summary>
    public FakeAnalytics HoldAnswer()
    {
        release.Reset();
        return this;
    }

    public void Release() => release.Set();

    public void CheckAndFixDependencies(Action<AnalyticsDependencyStatus> answer) => new Thread(() =>
    {
        // The wait ends after 10 s even without Release, and the answer is then given anyway.
        // Answered is set after the callback has returned, so a waiting test knows that the status
        // was handed over.
        release.Wait(TimeSpan.FromSeconds(10));
        answer(status);
        Answered.Set();
    }) { IsBackground = true }.Start();

    public void InitializeApp()
    {
    }

    public void Dispose()
    {
        release.Dispose();
        Answered.Dispose();
    }

    public void LogEvent(string name) => Events.Add(name);

    public void LogEvent(string name, IReadOnlyList<AnalyticsParameter> parameters)
    {
        // Goes into both lists, so Events keeps the order of everything sent.
        Events.Add(name);
        WithParameters.Add((name, parameters));
    }
}

/// <summary>A leaderboard client: signed in or not as the test says; an interactive sign-in answers as told.</summary>
internal sealed class FakeLeaderboard : ILeaderboardClient
{
    private IServiceDisplay? display;

    public bool IsAuthenticated { get; set; }

    /// <summary>What an interactive sign-in answers.</summary>
    public bool InteractiveSucceeds { get; set; } = true;

    /// <summary>
    /// Holds the silent flag of each attempt, not its result.
    /// </summary>
    public List<bool> SignIns { get; } = [];

    public List<(string Id, long Score)> Reports { get; } = [];

    public int BoardsShown { get; private set; }

    public LeaderboardUser? LocalUser => IsAuthenticated ? new LeaderboardUser("Tester", "id-1", false) : null;

    public void Activate(IServiceDisplay display, bool debugLogging) => this.display = display;

    public void Authenticate(bool silent, Action<bool> completed)
    {
        SignIns.Add(silent);
        // A silent attempt fails whatever InteractiveSucceeds says. The result is fixed here, but
        // it takes effect when the display runs the callback.
        var ok = !silent && InteractiveSucceeds;
        display!.After(0, () =>
        {
            // Or-ing keeps an existing sign-in when a later attempt fails.
            IsAuthenticated |= ok;
            completed(ok);
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        // Recorded at the call and without looking at IsAuthenticated, so a report from a
        // signed-out player would show up in the list.
        Reports.Add((leaderboardId, score));
        display!.After(0, () => completed(true));
    }

    public void SetDefaultLeaderboard(string leaderboardId)
    {
    }

    public void ShowLeaderboardUI() => BoardsShown++;
}
