using System.Globalization;
using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;

namespace CoinPusher.Game.Services;

/// <summary>
/// The services behind the facade: ads go to the ads manager, game and level events to the analytics manager,
/// the leaderboard to a leaderboard object over the platform's client, rating, liking and sharing to the
/// configured pages. A manager that is missing counts as "not ready": no video, nothing sent.
/// </summary>
public sealed partial class VexoSDKV1 : Component, VexoSDK.IVexoSDK
{
    /// <summary>The leaderboard object, made by <see cref="Init"/>.</summary>
    public VexoLeaderboard? leaderboard;

    private Platform.GamePlatform GamePlatform => World.Services.Get<Platform.GamePlatform>();

    /// <summary>A template of an object carrying this implementation, for the facade.</summary>
    public static Template Template { get; } = new("VexoSDKV1", root => root.AddComponent<VexoSDKV1>());

    public void Init()
    {
        // The frame rate is held at 60 by the host's loop.
        var platform = GamePlatform;
        var board = new AndroidLeaderboard(platform.Leaderboard, platform.Store, ServiceDisplay.For(World));
        leaderboard = board;

        // The score goes out after a sign-in too, so the board shows the player's level at once.
        board.Init(Report_Level);
        Log.Info("VexoSDKV1:Init");
    }

    public void OnGameStart() => AnalyticsManager.instance?.gameStart();

    public void OnGameOver(string overValue) => AnalyticsManager.instance?.gameOver();

    public void OnGameResume()
    {
    }

    public void OnGamePause()
    {
    }

    public void TrackLevelCompleted(int n) => AnalyticsManager.instance?.sendTrackEvent("GameOver_" + n.ToString(CultureInfo.InvariantCulture));

    public void TrackLevelStart(int n) => AnalyticsManager.instance?.sendTrackEvent("GameStart_" + n.ToString(CultureInfo.InvariantCulture));

    public void ReportScore(string leaderboardId, long score)
    {
        if (leaderboard is { } board && board.IsInited() && board.IsSignIn())
        {
            board.ReportScore(leaderboardId, score, null);
        }
    }

    /// <summary>Opens the leaderboard screen, signing in first (interactively) when needed.</summary>
    public void ShowLeaderboard()
    {
        if (leaderboard is not { } board)
        {
            return;
        }

        if (!board.IsInited())
        {
            board.Init(() =>
            {
                Report_Level();
                ShowLeaderboard();
            });
            return;
        }

        if (!board.IsSignIn())
        {
            board.SignIn(() =>
            {
                Report_Level();
                ShowLeaderboard();
            }, false);
            return;
        }

        board.ShowLeaderboard();
    }

    public void ShowFullScreen() => AdsManager.instance?.showInterstitial();

    public void ShowBanner(bool visible) => AdsManager.instance?.showBanner(visible);

    public void ShowVideoReward(Action<bool> callback)
    {
        if (AdsManager.instance is { } ads)
        {
            ads.showVideoReward(callback);
        }
        else
        {
            World.Dispatcher.Post(() => callback(false));
        }
    }

    public bool IsVideoRewardReady() => AdsManager.instance?.isVideoRewardReady() ?? false;

    public void Rate() => Open_Link(GamePlatform.ServiceSettings.StoreLink);

    public void Like() => Open_Link(GamePlatform.ServiceSettings.SocialLink);

    public void Share() => Open_Link(GamePlatform.ServiceSettings.SocialLink);

    /// <summary>The player's level as their score on the board.</summary>
    public void Report_Level()
    {
        if (GameData.instance is { } data)
        {
            VexoSDK.instance?.ReportScore("BestScore", (long)data.Get_Level());
        }
    }

    private void Open_Link(Uri? link)
    {
        if (link is null)
        {
            Log.Info("Link not configured");
            return;
        }

        if (!SafeLink.IsAllowed(link))
        {
            Log.Warning("Link refused: " + link.OriginalString);
            return;
        }

        if (GamePlatform.Links is { } links)
        {
            links.Open(link);
        }
        else
        {
            Log.Info("No way to open " + link.AbsoluteUri + " here");
        }
    }
}
