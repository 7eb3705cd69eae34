/*
 * Checks the VexoSDK facade from the game's side: without an implementation made from its prefab a
 * call ends in a log line, and with one it reaches the ads, analytics, leaderboard or links. The
 * tests set up the fakes first, run frames so that start-up and the silent sign-in can finish,
 * then call the facade or play the game and read the fakes' records. Where start-up leaves
 * reports, events or log lines behind, a test clears them, skips them or expects them by name.
 */
using System.Globalization;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Progression;
using CoinPusher.Game.Services;

namespace CoinPusher.Game.Tests.Services;

/// <summary>The services facade: its lines, its forwarding, the leaderboard's sign-ins and the events it binds.</summary>
public sealed class FacadeTests
{
    [Fact]
    public void Without_an_implementation_each_call_only_writes_its_line_and_a_video_request_hears_no_later()
    {
        using var s = new ServiceGame(ads: new FakeAds(), analytics: new FakeAnalytics());
        // Cleared before the first frame, while the facade has not yet made its implementation
        // from the prefab.
        s.World.ComponentsOf<VexoSDK>().Single().vexoPrefab = null;
        s.Game.Frames(1);
        var sdk = VexoSDK.instance!;
        var before = s.Lines.Lines.Count;

        sdk.ShowBanner(false);
        sdk.ShowFullScreen();
        sdk.TrackLevelStart(3);
        sdk.ReportScore("BestScore", 1200);
        sdk.Rate();
        var ready = sdk.IsVideoRewardReady();
        bool? answer = null;
        sdk.ShowVideoReward(watched => answer = watched);
        Assert.Null(answer);
        s.Game.Frames(1);

        // Order counts here: Rate writes two lines, and lines not starting with VexoSDK are left
        // out.
        Assert.Equal(
            ["VexoSDK: ShowBanner = False", "VexoSDK: ShowFullScreen", "VexoSDK: TrackLevelStart", "VexoSDK: ReportScore",
             "VexoSDK: Rate", "VexoSDK: Rate Error", "VexoSDK: IsVideoRewardReady", "VexoSDK: ShowVideoReward"],
            s.Lines.Lines.Skip(before).Where(l => l.StartsWith("VexoSDK", StringComparison.Ordinal)));
        Assert.False(ready);
        Assert.False(answer);
        // A client is present, so a TrackLevelStart that was forwarded would show up as
        // GameStart_3.
        Assert.DoesNotContain(s.Analytics!.Events, e => e.StartsWith("GameStart_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_facade_in_the_stage_is_gone_before_its_first_frame_and_never_forwards()
    {
        using var s = new ServiceGame(leaderboard: new FakeLeaderboard());
        var first = s.World.ComponentsOf<VexoSDK>().Single();
        // The copy gets a working prefab, so it could forward calls if it lived; the single Init
        // lines below prove that it did not start.
        var second = s.World.CreateObject("VexoSDK copy").AddComponent(new VexoSDK { vexoPrefab = VexoSDKV1.Template });
        s.Game.Frames(2);

        Assert.Same(first, VexoSDK.instance);
        Assert.True(second.GameObject.IsDestroyed);
        Assert.Single(s.Lines.Lines, "VexoSDK: Init");
        Assert.Single(s.Lines.Lines, "VexoSDKV1:Init");
        Assert.Single(s.World.ComponentsOf<VexoSDKV1>());
    }

    /// <summary>
    /// Names match by exact case. A name that does not match is still reported, but without the
    /// configured id.
    /// </summary>
    [Theory]
    [InlineData("BestScore", "local_best_score")]
    [InlineData("bestscore", "")]
    [InlineData("", "")]
    public void A_score_reaches_the_signed_in_leaderboard_with_the_configured_id_only_for_BestScore(string name, string id)
    {
        var board = new FakeLeaderboard { IsAuthenticated = true };
        using var s = new ServiceGame(leaderboard: board);
        s.Game.Frames(2);
        // A signed-in start may already have put the player's level on the board; clearing leaves
        // the report under test alone.
        board.Reports.Clear();

        VexoSDK.instance!.ReportScore(name, 1200);

        Assert.Equal([(id, 1200L)], board.Reports);
        Assert.Contains("(Google) ReportScore: " + id + " 1200", s.Lines.Lines);
    }

    [Fact]
    public void A_score_before_any_sign_in_is_dropped()
    {
        var board = new FakeLeaderboard();
        using var s = new ServiceGame(leaderboard: board);
        s.Game.Frames(2);

        // The fake fails every silent sign-in, so the player is still signed out here and the
        // report must not reach the client.
        VexoSDK.instance!.ReportScore("BestScore", 5);

        Assert.Empty(board.Reports);
        Assert.Equal([true], board.SignIns); // the silent attempt at start-up, which failed
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Opening_the_board_signed_out_asks_the_player_and_opens_only_after_a_sign_in_that_worked(bool succeeds)
    {
        var board = new FakeLeaderboard { InteractiveSucceeds = succeeds };
        using var s = new ServiceGame(leaderboard: board);
        s.Game.Frames(2);

        VexoSDK.instance!.ShowLeaderboard();
        Assert.Equal(0, board.BoardsShown); // the sign-in answers later
        s.Game.Frames(2);

        // The list holds the silent flag of each attempt: true at start-up, then false for the one
        // that may ask the player.
        Assert.Equal([true, false], board.SignIns);
        Assert.Equal(succeeds ? 1 : 0, board.BoardsShown);
        Assert.Contains(succeeds ? "Google Signed in!" : "Google Sign-in failed...", s.Lines.Lines);

        // After a sign-in the player's level is on the board, and from then on sign-ins may ask.
        Assert.Equal(succeeds ? [("local_best_score", 1L)] : [], board.Reports);
        // Reads 1 when the key was never written, so the expected 0 after a success must have been
        // stored.
        Assert.Equal(succeeds ? 0 : 1, s.Game.Store.GetInt(VexoSDKV1.SignInSilenceKey, 1));
    }

    [Fact]
    public void A_sign_in_asked_for_while_signed_in_returns_without_running_its_callback()
    {
        var client = new FakeLeaderboard { IsAuthenticated = true };
        using var s = new ServiceGame();
        s.Game.Frames(1);
        // Built by hand over its own client, as the game here has no leaderboard; the call then
        // tests this class and not the facade.
        var board = new VexoSDKV1.AndroidLeaderboard(client, s.Game.Store, ServiceDisplay.For(s.World));
        var ran = 0;
        var before = s.Lines.Lines.Count;

        board.SignIn(() => ran++, false);
        // Two frames give a postponed callback the time to run, so a count of 0 means that none
        // was queued.
        s.Game.Frames(2);

        Assert.Equal(0, ran);
        Assert.Empty(client.SignIns);
        Assert.DoesNotContain(s.Lines.Lines.Skip(before), l => l.StartsWith("Start SignIn", StringComparison.Ordinal));
    }

    /// <summary>
    /// The case of -1 matters: Swedish culture data can write the minus sign as U+2212 instead of
    /// the ASCII hyphen, which would change the event name.
    /// </summary>
    [Theory]
    [InlineData(3, "GameStart_3", "GameOver_3")]
    [InlineData(-1, "GameStart_-1", "GameOver_-1")]
    public void Level_events_are_named_the_same_under_a_Swedish_culture(int level, string start, string over)
    {
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
        try
        {
            var analytics = new FakeAnalytics();
            using var s = new ServiceGame(analytics: analytics);
            s.Game.AdvanceUntil(() => analytics.Events.Count > 0, 5);

            VexoSDK.instance!.TrackLevelStart(level);
            VexoSDK.instance.TrackLevelCompleted(level);

            Assert.Equal(["firstOpen", start, over], analytics.Events);
        }
        finally
        {
            // The culture belongs to the thread and would otherwise leak into later tests, even
            // after a failed assertion.
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void A_level_up_completes_the_old_level_starts_the_new_one_and_puts_it_on_the_board()
    {
        var analytics = new FakeAnalytics();
        var board = new FakeLeaderboard { IsAuthenticated = true };
        using var s = new ServiceGame(analytics: analytics, leaderboard: board);
        s.Game.AdvanceUntil(() => analytics.Events.Count > 0, 5);
        board.Reports.Clear();

        // 20 points carry level 1 to level 2, and the old level's end must be sent before the new
        // level's start.
        LevelController.instance!.AddExp(20);
        s.Game.Frames(1);

        Assert.Equal(2, s.Game.Store.GetInt("Level"));
        Assert.Equal(["firstOpen", "GameOver_1", "GameStart_2"], analytics.Events);
        Assert.Equal([("local_best_score", 2L)], board.Reports);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_play_of_a_launch_is_its_game_start_and_only_a_started_game_ends_on_quit(bool play)
    {
        var analytics = new FakeAnalytics();
        using var s = new ServiceGame(analytics: analytics);
        s.Game.AdvanceUntil(() => analytics.Events.Count > 0, 5);
        if (play)
        {
            // Opening and closing the menu returns to play a second time, yet the counts below
            // stay at 1.
            s.Game.Play();
            Assert.True(s.World.UI.Click("Button_OpenMenu"));
            s.Game.Frames(20);
            Assert.True(s.World.UI.Click("Button_CloseMenu"));
            s.Game.Frames(20);
        }

        s.Game.Session.Quit();

        Assert.Equal(play ? ["firstOpen", "firstGameStart", "firstGameOver"] : ["firstOpen"], analytics.Events);
        Assert.Equal(play ? 1 : 0, s.Game.Store.GetInt(AnalyticsManager.GameStartCountKey));
        Assert.Equal(play ? 1 : 0, s.Game.Store.GetInt(AnalyticsManager.GameOverCountKey));
    }

    [Fact]
    public void Rate_opens_the_configured_store_page_and_an_unset_social_page_opens_nothing()
    {
        var links = new RecordingLinkOpener();
        using var s = new ServiceGame(settings: new ServiceSettings { StoreLink = new Uri("https://store.example/app") });
        s.Game.Platform.Links = links;
        s.Game.Frames(1);

        ServiceOverlayController.Button_Like();
        VexoSDK.instance!.Rate();
        VexoSDK.instance.Share();

        Assert.Equal([new Uri("https://store.example/app")], links.Opened);
        // One line for Button_Like and one for Share; Rate has a link and opens it instead.
        Assert.Equal(2, s.Lines.Lines.Count(l => l == "Link not configured"));
        Assert.Equal(GameController.state.START, GameController.instance!.stategame);
    }

    [Fact]
    public void A_reload_keeps_one_of_each_service_and_neither_starts_nor_counts_them_again()
    {
        var analytics = new FakeAnalytics();
        using var s = new ServiceGame(ads: new FakeAds(), analytics: analytics, leaderboard: new FakeLeaderboard());
        s.Game.AdvanceUntil(() => analytics.Events.Count > 0, 5);
        // Held as references across the reload. The overlay controller is kept apart, because the
        // reload is expected to replace it.
        var survivors = (VexoSDK.instance, AdsManager.instance, AnalyticsManager.instance, ServiceDisplay.For(s.World));
        var overlays = ServiceOverlayController.instance;

        UI.UIController.instance!.Button_LoadScene();
        s.Game.Frames(3);

        Assert.Equal(survivors, (VexoSDK.instance, AdsManager.instance, AnalyticsManager.instance, ServiceDisplay.For(s.World)));
        Assert.NotSame(overlays, ServiceOverlayController.instance);
        // NotSame would also pass on null, so this check is needed to show that a new controller
        // exists.
        Assert.NotNull(ServiceOverlayController.instance);
        foreach (var once in new[] { "VexoSDK: Init", "VexoSDKV1:Init", "AdsManager Inited" })
        {
            Assert.Single(s.Lines.Lines, once);
        }

        Assert.Single(s.World.ComponentsOf<AdsManager>());
        Assert.Single(s.World.ComponentsOf<AnalyticsManager>());
        Assert.Equal(1, s.Game.Store.GetInt(AnalyticsManager.OpenCountKey));
        Assert.Equal(["firstOpen"], analytics.Events);
    }
}
