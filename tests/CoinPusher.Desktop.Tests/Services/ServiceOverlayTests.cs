using System.Numerics;
using CoinPusher.Desktop.Services;
using CoinPusher.Desktop.Tests.Render;
using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Progression;
using CoinPusher.Game.Services;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;

namespace CoinPusher.Desktop.Tests.Services;

/// <summary>The desktop's service layers behind the game's own overlays, pressed as a player would.</summary>
[Collection(GameSessionCollection.Name)]
public sealed class ServiceOverlayTests : IDisposable
{
    private readonly MemorySettingsStore store = new();
    private readonly WarningLines warnings = new();
    private readonly MemoryLogSink lines = new();
    private GameSession? session;
    private DesktopServices? services;

    public ServiceOverlayTests()
    {
        // A game already started once, with an empty table: nothing to simulate but the machine.
        store.SetInt("IsGameStartedFirstTime", 0);
        store.SetInt("Coin", 100);
        store.SetInt("Level", 1);
        store.SetFloat("Tar_Exp", 20);
        Log.AddSink(warnings);
        Log.AddSink(lines);
    }

    private World World => session!.World;

    private void Start(double fillRate = 1)
    {
        var platform = new GamePlatform(store, new ManualClock(new DateTime(2026, 12, 22, 12, 0, 0).Ticks), new SeededRandom(1),
            new RecordingAudioPlayer(), new LoggingVibrator());
        services = DesktopServices.Attach(platform, ServiceSettings.Defaults with { Ads = new AdSettings { FillRate = fillRate } }, null, 1, recordLinks: true);
        session = new GameSession(platform, deterministicPhysics: true) { ScreenSize = new Vector2(1280, 720) };
        session.Frame(1.0 / 60);
    }

    private void Seconds(double seconds)
    {
        for (var i = 0; i < Math.Round(seconds * 60); i++)
        {
            session!.Frame(1.0 / 60);
        }
    }

    private void Click(string button)
    {
        Assert.True(World.UI.Click(button), button + " cannot be pressed; shown: " + string.Join(", ", World.Screens.VisibleScreens()));
        Seconds(0.3);
    }

    private void Key(InputKey key)
    {
        World.Input.PressKey(key);
        Seconds(0.3);
    }

    private int Coin => store.GetInt("Coin");

    [Theory]
    [InlineData(6.0, 5)]
    [InlineData(2.0, 0)]
    public void The_shops_free_coin_video_pays_5_only_when_watched_to_its_end(double closeAt, int gained)
    {
        Start();
        Seconds(1.2);
        Click("Button_Shop");
        var coins = Coin;

        Click("Button_AddCoin");
        Assert.True(World.Screens.IsShown(ServiceOverlayController.RewardedScreen));
        Seconds(closeAt - 0.3);
        if (World.Screens.IsShown(ServiceOverlayController.RewardedScreen))
        {
            Click("Button_CloseRewardedAd");
        }

        Seconds(0.5);
        Assert.Equal(coins + gained, Coin);
        Assert.Equal(coins + gained, int.Parse(UIController.instance!.coin!.Text, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(gained == 0, lines.Lines.Contains("Notice: WATCH TILL THE END OF VIDEO!"));
        Assert.False(World.Screens.IsShown(ServiceOverlayController.RewardedScreen));
        Assert.True(World.Screens.IsShown(UIController.ShopScreen));
    }

    [Fact]
    public void With_no_fill_the_free_video_says_there_is_none_and_a_minute_goes_by_quietly()
    {
        Start(fillRate: 0);
        Seconds(2);
        Click("Button_Shop");

        Click("Button_AddCoin");
        Seconds(60);
        Click("Button_AddKey");

        Assert.Equal(2, lines.Lines.Count(l => l == "Notice: NO VIDEOS CURRENTLY!"));
        Assert.False(World.Screens.IsShown(ServiceOverlayController.RewardedScreen));
        Assert.Empty(warnings.Lines);
        Assert.InRange(lines.Lines.Count(l => l.StartsWith("HandleRewardBasedVideoFailedToLoad", StringComparison.Ordinal)), 5, 8);
    }

    [Fact]
    public void The_board_shows_the_typed_name_with_the_players_level_and_again_after_a_level_up()
    {
        Start();
        Click("Button_OpenSetting");
        Click("Button_ShowLeaderboard");
        Assert.Equal(ServiceOverlayController.SignInScreen, World.Screens.TopScreen == ServiceOverlayController.BannerScreen
            ? ServiceOverlayController.FrontScreenUnderNotices(World) : World.Screens.TopScreen);
        Assert.Null(World.UI.FindLiveButton("Button_SignInOk")); // nothing typed yet

        World.Input.Type("Ace Pusher");
        Seconds(0.1);
        Key(InputKey.Enter);

        Assert.True(World.Screens.IsShown(ServiceOverlayController.LeaderboardScreen));
        Assert.Equal(("Ace Pusher (YOU)", "1"), PlayerRow());
        Assert.Equal("Ace Pusher", store.GetString(LocalLeaderboard.NameKey));
        Click("Button_CloseLeaderboard");

        LevelController.instance!.AddExp(20);
        Seconds(4);
        Click("Button_ShowLeaderboard");
        Assert.Equal(("Ace Pusher (YOU)", "2"), PlayerRow());
        Assert.Equal("2", store.GetString(LocalLeaderboard.BestKeyPrefix + "local_best_score"));
    }

    [Fact]
    public void Escape_cancels_the_sign_in_and_nothing_opens()
    {
        Start();
        Click("Button_OpenSetting");
        Click("Button_ShowLeaderboard");
        World.Input.Type("Someone");
        Key(InputKey.Escape);

        Assert.False(World.Screens.IsShown(ServiceOverlayController.SignInScreen));
        Assert.False(World.Screens.IsShown(ServiceOverlayController.LeaderboardScreen));
        Assert.False(World.Screens.IsShown(UIController.QuitScreen));
        Assert.False(store.HasKey(LocalLeaderboard.NameKey));
        Assert.Contains("Google Sign-in failed...", lines.Lines);
    }

    [Fact]
    public void The_third_menu_opening_after_130_s_shows_an_interstitial_that_closes_only_after_3_s()
    {
        Start();
        Click("Button_CloseMenu");
        Seconds(131);
        for (var i = 0; i < 3; i++)
        {
            Click("Button_OpenMenu");
            if (i < 2)
            {
                Click("Button_CloseMenu");
            }
        }

        Assert.True(World.Screens.IsShown(ServiceOverlayController.InterstitialScreen));
        Assert.Null(World.UI.FindLiveButton("Button_CloseAd"));
        Assert.Equal("Close in 3", ServiceOverlayController.instance!.closeAdLabel!.Text);
        Seconds(3);
        Assert.Equal("CLOSE", ServiceOverlayController.instance.closeAdLabel.Text);
        Key(InputKey.Escape);

        Assert.False(World.Screens.IsShown(ServiceOverlayController.InterstitialScreen));
        Assert.False(World.Screens.IsShown(UIController.QuitScreen));
        Assert.True(World.Screens.IsShown(UIController.MenuScreen));
        Assert.Equal(GameController.state.PAUSE, GameController.instance!.stategame); // the ad itself changed nothing
    }

    [Fact]
    public void The_banner_moves_the_huds_top_row_down_and_the_keys_still_reach_the_game()
    {
        Start();
        var coinPill = World.Screens.Screens[UIController.GameplayScreen].Children.First(c => c.Name == "CoinCounter");
        var rest = coinPill.Position;
        Click("Button_CloseMenu");
        Seconds(1.5);

        Assert.True(World.Screens.IsShown(ServiceOverlayController.BannerScreen));
        Assert.Equal(rest.Y + ServiceOverlayController.BannerHeight, coinPill.Position.Y, 3);
        PushController.instance!.curLevelSpeed = 2;
        Key(InputKey.Minus);
        Assert.Equal(1, PushController.instance.curLevelSpeed);
    }

    [Fact]
    public void A_banner_faded_out_behind_a_video_takes_no_press_from_the_close_button_under_it()
    {
        Start();
        Seconds(1.5);
        Click("Button_Shop");
        Click("Button_AddCoin");
        var close = World.UI.FindLiveButton("Button_CloseRewardedAd")!;
        var top = new Vector2(close.Rect.Center.X, close.Rect.Y + 6);
        Assert.True(top.Y < ServiceOverlayController.BannerHeight, "the press must land where the banner would be");

        World.Input.Press(top * World.UI.ScaleFactor);
        World.Input.Release();
        Seconds(0.5);

        Assert.False(World.Screens.IsShown(ServiceOverlayController.RewardedScreen));
        Assert.True(World.Screens.IsShown(ServiceOverlayController.BannerScreen));
    }

    private static (string Name, string Score) PlayerRow()
    {
        var c = ServiceOverlayController.instance!;
        var row = c.leaderboardRows.Append(c.leaderboardPlayerRow!).Single(r => r.Back.Active && r.Name.Text.EndsWith("(YOU)", StringComparison.Ordinal));
        return (row.Name.Text, row.Score.Text);
    }

    public void Dispose()
    {
        session?.Dispose();
        services?.Dispose();
        Log.RemoveSink(warnings);
        Log.RemoveSink(lines);
    }
}
