using System.Diagnostics.CodeAnalysis;
using CoinPusher.Engine;
using CoinPusher.Game.Core;

namespace CoinPusher.Game.Services;

/// <summary>
/// The one door from the screens to the outside services: ads, the leaderboard, the store and social pages, and
/// the game's analytics events. Every operation writes its log line and hands the call to the implementation the
/// stage gives it (<see cref="vexoPrefab"/>); with none, only the line is written. Lives once per run and
/// survives stage loads. It also binds the game's own moments to the services: the first PLAY of a launch is a
/// game start, and the quit path ends that game.
/// </summary>
[SuppressMessage("Design", "CA1034", Justification = "The implementation's interface and the id map belong to the facade.")]
public sealed class VexoSDK : Component
{
    public static VexoSDK? instance;

    /// <summary>The template carrying the implementation; may be empty.</summary>
    public Template? vexoPrefab;

    /// <summary>The implementation found on the object made from <see cref="vexoPrefab"/>.</summary>
    public IVexoSDK? vexoObj;

    private bool gameStarted;

    /// <summary>What an implementation of the services offers, in the facade's order.</summary>
    public interface IVexoSDK
    {
        void Init();

        void ReportScore(string leaderboardId, long score);

        void ShowLeaderboard();

        void OnGameStart();

        void OnGameOver(string overValue);

        void OnGameResume();

        void OnGamePause();

        void TrackLevelCompleted(int n);

        void TrackLevelStart(int n);

        void ShowFullScreen();

        void ShowBanner(bool visible);

        void ShowVideoReward(Action<bool> callback);

        bool IsVideoRewardReady();

        void Share();

        void Rate();

        void Like();
    }

    /// <summary>Maps the game's leaderboard names to the leaderboard service's ids.</summary>
    public static class GamePlatform
    {
        private static string configuredId = "";

        /// <summary>The configured id for "BestScore"; the empty text for any other name.</summary>
        public static string GetLeaderboardId(string name) => string.Equals(name, "BestScore", StringComparison.Ordinal) ? configuredId : "";

        internal static void Configure(string leaderboardId) => configuredId = leaderboardId ?? "";
    }

    /// <summary>Calls made so far, by operation.</summary>
    public int FullScreenRequests { get; private set; }

    public int VideoRewardRequests { get; private set; }

    public int RateRequests { get; private set; }

    protected override void Awake()
    {
        // A copy made by a later load goes before its first frame, so it never forwards anything.
        if (SingleInstance.DiscardIfCopy(this, instance))
        {
            return;
        }

        instance = this;
    }

    protected override void Start()
    {
        World.DontDestroyOnLoad(GameObject);
        GamePlatform.Configure(World.Services.Get<Platform.GamePlatform>().ServiceSettings.LeaderboardId);
        if (vexoPrefab is not null)
        {
            var made = World.Instantiate(vexoPrefab);
            vexoObj = made.GetComponentInChildren<IVexoSDK>();
            World.DontDestroyOnLoad(made);
            if (vexoObj is null)
            {
                Log.Warning("VexoSDK: " + vexoPrefab.Name + " carries no implementation");
            }
        }

        Init();
    }

    // The game start of this launch: the first time the game is in PLAY, whichever screen led there.
    protected override void Update()
    {
        if (!gameStarted && GameController.instance is { stategame: GameController.state.PLAY })
        {
            gameStarted = true;
            OnGameStart();
        }
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public void Init()
    {
        Log.Info("VexoSDK: Init");
        vexoObj?.Init();
    }

    public void ReportScore(string leaderboardId, long score)
    {
        Log.Info("VexoSDK: ReportScore");
        vexoObj?.ReportScore(GamePlatform.GetLeaderboardId(leaderboardId), score);
    }

    public void ShowLeaderboard()
    {
        Log.Info("VexoSDK: ShowLeaderboard");
        vexoObj?.ShowLeaderboard();
    }

    public void OnGameStart()
    {
        Log.Info("VexoSDK: OnGameStart");
        vexoObj?.OnGameStart();
    }

    public void OnGameOver(string overValue)
    {
        Log.Info("VexoSDK: OnGameOver");
        vexoObj?.OnGameOver(overValue);
    }

    public void OnGameResume()
    {
        Log.Info("VexoSDK: OnGameResume");
        vexoObj?.OnGameResume();
    }

    public void OnGamePause()
    {
        Log.Info("VexoSDK: OnGamePause");
        vexoObj?.OnGamePause();
    }

    public void ShowFullScreen()
    {
        Log.Info("VexoSDK: ShowFullScreen");
        FullScreenRequests++;
        vexoObj?.ShowFullScreen();
    }

    public void ShowBanner(bool visible)
    {
        Log.Info("VexoSDK: ShowBanner = " + Log.Bool(visible));
        vexoObj?.ShowBanner(visible);
    }

    /// <summary>Shows a rewarded video; <paramref name="callback"/> hears later whether it was watched to the end.</summary>
    public void ShowVideoReward(Action<bool> callback)
    {
        Log.Info("VexoSDK: ShowVideoReward");
        VideoRewardRequests++;
        if (vexoObj is null)
        {
            // No service: the same as no video, and the caller still hears so, later.
            World.Dispatcher.Post(() => callback(false));
            return;
        }

        vexoObj.ShowVideoReward(callback);
    }

    public bool IsVideoRewardReady()
    {
        Log.Info("VexoSDK: IsVideoRewardReady");
        return vexoObj?.IsVideoRewardReady() ?? false;
    }

    public void Rate()
    {
        Log.Info("VexoSDK: Rate");
        RateRequests++;
        if (vexoObj is null)
        {
            Log.Info("VexoSDK: Rate Error");
            return;
        }

        vexoObj.Rate();
    }

    public void Share()
    {
        Log.Info("VexoSDK: Share");
        vexoObj?.Share();
    }

    public void Like()
    {
        Log.Info("VexoSDK: Like");
        vexoObj?.Like();
    }

    public void TrackLevelCompleted(int level)
    {
        Log.Info("VexoSDK: TrackLevelCompleted");
        vexoObj?.TrackLevelCompleted(level);
    }

    public void TrackLevelStart(int level)
    {
        Log.Info("VexoSDK: TrackLevelStart");
        vexoObj?.TrackLevelStart(level);
    }

    /// <summary>A level-up: the old level is completed, the new one starts, and the new level is the player's score.</summary>
    public void Report_LevelUp(int completed, int reached)
    {
        TrackLevelCompleted(completed);
        TrackLevelStart(reached);
        ReportScore("BestScore", reached);
    }

    /// <summary>The quit path: the game started in this launch is over.</summary>
    public void Report_Quit()
    {
        if (gameStarted)
        {
            gameStarted = false;
            OnGameOver("quit");
        }
    }
}
