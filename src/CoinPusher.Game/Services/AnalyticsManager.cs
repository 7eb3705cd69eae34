using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;

namespace CoinPusher.Game.Services;

/// <summary>
/// The game's one door to the analytics client. At start it asks the client to check what it depends on; the
/// answer comes on another thread and is handed to the main thread before it touches the save. From then on it
/// sends named events, and counts the first three openings, game starts and game-overs of this installation
/// (the counts go on also while the client is not ready; those events are simply not sent).
/// </summary>
public sealed class AnalyticsManager : Component
{
    public const string OpenCountKey = "openCount";
    public const string GameStartCountKey = "gameStartCount";
    public const string GameOverCountKey = "gameOverCount";

    private static readonly string[] OpenEvents = ["firstOpen", "secondOpen", "thirdOpen"];
    private static readonly string[] GameStartEvents = ["firstGameStart", "secondGameStart", "thirdGameStart"];
    private static readonly string[] GameOverEvents = ["firstGameOver", "secondGameOver", "thirdGameOver"];

    public static AnalyticsManager? instance;

    /// <summary>The client answered that it is available and was set up.</summary>
    public bool analyticsInitialized;

    private IAnalyticsClient? client;

    private ISettingsStore Store => World.Services.Get<Platform.GamePlatform>().Store;

    protected override void Awake()
    {
        if (SingleInstance.DiscardIfCopy(this, instance))
        {
            return;
        }

        instance = this;
    }

    protected override void Start()
    {
        World.DontDestroyOnLoad(GameObject);
        client = World.Services.Get<Platform.GamePlatform>().Analytics;
        if (client is null)
        {
            Log.Info("Analytics: no client here, nothing is sent");
            return;
        }

        // The answer may come on any thread: only the main thread goes on from it.
        var dispatcher = World.Dispatcher;
        try
        {
            client.CheckAndFixDependencies(status => dispatcher.Post(() => Answered(status)));
        }
        catch (Exception e)
        {
            Log.Error("The analytics check failed to start: " + e.Message);
            Answered(AnalyticsDependencyStatus.UnavailableOther);
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    private void Answered(AnalyticsDependencyStatus status)
    {
        if (!ReferenceEquals(instance, this) || GameObject.IsDestroyed)
        {
            return; // the game closed before the answer came
        }

        if (status == AnalyticsDependencyStatus.UnavailableDisabled)
        {
            Log.Info("Analytics are switched off, nothing is sent");
            return;
        }

        if (status != AnalyticsDependencyStatus.Available)
        {
            Log.Error("Could not resolve all analytics dependencies: " + status);
            return;
        }

        InitializeAnalytics();
        gameOpen();
    }

    public void InitializeAnalytics()
    {
        client?.InitializeApp();
        analyticsInitialized = client is not null;
    }

    public void gameOpen() => Count(OpenCountKey, OpenEvents);

    public void gameStart() => Count(GameStartCountKey, GameStartEvents);

    public void gameOver() => Count(GameOverCountKey, GameOverEvents);

    public void sendTrackEvent(string eventName)
    {
        if (!analyticsInitialized || client is null)
        {
            return;
        }

        Log.Info("Send event " + eventName);
        Guarded(() => client.LogEvent(eventName));
    }

    public void sendGameScore(int score, string mode)
    {
        if (!analyticsInitialized || client is null)
        {
            return;
        }

        Log.Info("Send event sendGameScore");
        Guarded(() => client.LogEvent("onGameOver", [AnalyticsParameter.Of("gameMode", mode), AnalyticsParameter.Of("gameScore", (long)score)]));
    }

    // The n-th of a kind is reported for n = 1..3; the count goes on either way.
    private void Count(string key, string[] names)
    {
        var store = Store;
        var n = store.GetInt(key);
        if (n is >= 0 and < 3)
        {
            instance?.sendTrackEvent(names[n]);
        }

        store.SetInt(key, unchecked(n + 1));
    }

    // An analytics fault is never the player's problem.
    private static void Guarded(Action send)
    {
        try
        {
            send();
        }
        catch (Exception e)
        {
            Log.Error("An analytics event failed: " + e.Message);
        }
    }
}
