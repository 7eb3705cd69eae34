/*
 * Runs the game's screens through button clicks, pointer presses and keys, and checks which screen
 * is in front, what state the game is in and what gets saved. An action is given between frames
 * and takes effect when frames are advanced, so the helpers combine the two. Tests about saved
 * settings hand one store to two games in turn, the second standing for a restart. The reload test
 * instead keeps one game and checks what survives a new stage.
 */
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Services;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Tests;

/// <summary>The screens as a player meets them: pressed by name or at their place on screen, a frame at a time.</summary>
public sealed class ScreensTests
{
    /// <summary>
    /// Read through the instance on each use, so after a stage reload it shows the state of the
    /// current controller.
    /// </summary>
    private static GameController.state State => GameController.instance!.stategame;

    /// <summary>
    /// The key is only queued until a frame runs, so every press comes with one frame.
    /// </summary>
    private static void Key(GameFixture game, InputKey key)
    {
        game.World.Input.PressKey(key);
        game.Frames(1);
    }

    /// <summary>A real press at the middle of the first visible button of that name, as a mouse gives it.</summary>
    private static void PressOnScreen(GameFixture game, string button)
    {
        // Looks for visible buttons, including inert ones, so a test can also press a button that
        // should no longer react. Multiplying by the scale factor turns the button's layout
        // position into the pointer's coordinates.
        var b = game.World.UI.FindVisibleButton(button) ?? throw new InvalidOperationException("no visible " + button);
        game.World.Input.Press(b.Rect.Center * game.World.UI.ScaleFactor);
        game.World.Input.Release();
        game.Frames(1);
    }

    /// <summary>
    /// Clicks by name and fails if the button is not live. The 15 frames give screens time to
    /// change before the next check.
    /// </summary>
    private static void Click(GameFixture game, string button)
    {
        Assert.True(game.World.UI.Click(button), button + " is not live");
        game.Frames(15);
    }

    /// <summary>
    /// The dialog must not touch the state: from play it stays PLAY, and over an open menu it stays
    /// PAUSE.
    /// </summary>
    [Theory]
    [InlineData(false, GameController.state.PLAY)]
    [InlineData(true, GameController.state.PAUSE)]
    public void Escape_twice_opens_and_closes_the_quit_dialog_and_leaves_the_state_alone(bool menuOpen, GameController.state expected)
    {
        using var game = new GameFixture();
        game.Play();
        if (menuOpen)
        {
            Click(game, "Button_OpenMenu");
        }

        Key(game, InputKey.Escape);
        Assert.True(game.World.Screens.IsShown(UIController.QuitScreen));
        Assert.Equal(UIController.QuitScreen, game.World.Screens.TopScreen);
        Assert.Equal(expected, State);

        Key(game, InputKey.Escape);
        Assert.False(game.World.Screens.IsShown(UIController.QuitScreen));
        Assert.False(UIController.instance!.isQuit);
        Assert.Equal(expected, State);

        // YES writes the table and asks the host to end through its quit path.
        Key(game, InputKey.Escape);
        // Puts a chip on the table, so the saved count is not simply zero.
        game.Spawn("Chip", new Vector3(0, 1.5f, -0.8f));
        var tableBefore = game.Table.Count;
        Click(game, "Button_YesQuit");
        Assert.True(game.Session.QuitRequested);
        Assert.Equal(tableBefore, game.Store.GetInt(TableSnapshot.CountKey));
    }

    [Fact]
    public void The_third_and_sixth_menu_openings_show_a_full_screen_ad()
    {
        using var game = new GameFixture();
        game.Play();
        var ads = new List<int>();
        for (var opening = 1; opening <= 6; opening++)
        {
            Click(game, "Button_OpenMenu");
            Assert.True(game.World.Screens.IsShown(UIController.MenuScreen));
            Assert.Equal(GameController.state.PAUSE, State);
            // The request count is a running total, so the list rises by one at the third and at
            // the sixth opening and stays level between them.
            ads.Add(VexoSDK.instance!.FullScreenRequests);
            Click(game, "Button_CloseMenu");
            Assert.Equal(GameController.state.PLAY, State);
        }

        Assert.Equal([0, 0, 1, 1, 1, 2], ads);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shop_returns_to_where_it_was_opened_from(bool fromNoCoin)
    {
        using var game = new GameFixture();
        game.Frames(1);
        string back;
        if (fromNoCoin)
        {
            game.Play();
            // Without coins, a press on the table opens the no-coin screen, the second place from
            // which the shop can be reached.
            game.Store.SetInt("Coin", 0);
            game.PressAt(new Vector3(0, MachineGeometry.PusherTopY, -0.8f));
            game.Frames(15);
            back = TouchController.NoCoinScreen;
        }
        else
        {
            // Without Play the game is still in START with the menu screen showing, and it must be
            // in START again after the shop closes.
            back = UIController.MenuScreen;
        }

        Assert.True(game.World.Screens.IsShown(back));
        Click(game, "Button_Shop");
        Assert.True(game.World.Screens.IsShown(UIController.ShopScreen));
        Assert.False(game.World.Screens.IsShown(back));

        Click(game, "Button_CloseShop");
        Assert.True(game.World.Screens.IsShown(back));
        Assert.False(game.World.Screens.IsShown(UIController.ShopScreen));
        Assert.Equal(fromNoCoin ? GameController.state.PAUSE : GameController.state.START, State);
    }

    [Fact]
    public void The_rate_popup_comes_once_even_across_a_restart()
    {
        var store = new MemorySettingsStore();
        using (var game = new GameFixture(store))
        {
            game.Frames(1);
            // Closing the skin screen is what brings up the rate popup.
            UIController.instance!.Button_CloseSkin();
            game.Frames(15);
            Assert.True(game.World.Screens.IsShown(UIController.RateScreen));
            // The mark is saved when the popup appears, before the player answers, so ignoring it
            // also counts.
            Assert.Equal(1, store.GetInt("Rate"));
            Click(game, "Button_Rate");
            Assert.Equal(1, VexoSDK.instance!.RateRequests);
            Click(game, "Hide_PopupRate");
            UIController.instance.Button_CloseSkin();
            game.Frames(15);
            Assert.False(game.World.Screens.IsShown(UIController.RateScreen));
        }

        // The first game has been disposed by now; only the store carries the mark over.
        using var again = new GameFixture(store);
        again.Frames(1);
        UIController.instance!.Button_CloseSkin();
        again.Frames(15);
        Assert.False(again.World.Screens.IsShown(UIController.RateScreen));
    }

    [Fact]
    public void A_pack_confirmed_three_times_pays_once_and_cancel_or_escape_pays_nothing()
    {
        using var game = new GameFixture();
        game.Frames(1);
        Click(game, "Button_Shop");
        var coins = game.Coin;

        Click(game, "Button_PurchaseCoin_1");
        Assert.Equal(PurchaseController.Screen, game.World.Screens.TopScreen);
        // The first click is accepted and the second finds the button no longer live. The pointer
        // presses that follow hit the same inert button while it is still visible.
        Assert.True(game.World.UI.Click("Button_ConfirmPurchase"));
        Assert.False(game.World.UI.Click("Button_ConfirmPurchase")); // inert at once
        PressOnScreen(game, "Button_ConfirmPurchase");
        PressOnScreen(game, "Button_ConfirmPurchase");
        Assert.Equal(coins, game.Coin); // granted only after half a second
        // The grant waits for half a second of real time, which the few frames so far have not
        // reached.
        game.RealSeconds(0.6);
        Assert.Equal(coins + 50, game.Coin);
        // The starting 100 coins plus the 50 of the pack.
        Assert.Equal("150", UIController.instance!.coin!.Text);
        // A second grant from one of the extra presses would show up in this extra second.
        game.RealSeconds(1);
        Assert.Equal(coins + 50, game.Coin);
        Assert.False(game.World.Screens.IsShown(PurchaseController.Screen));

        Click(game, "Button_PurchaseKey_1");
        Click(game, "Button_CancelPurchase");
        Click(game, "Button_PurchaseCoin_3");
        // Escape closes the purchase screen in front and is used up by it, so the quit dialog does
        // not open as well.
        Key(game, InputKey.Escape);
        game.RealSeconds(1);
        Assert.False(game.World.Screens.IsShown(PurchaseController.Screen));
        Assert.False(game.World.Screens.IsShown(UIController.QuitScreen)); // the back key closed the sandbox only
        Assert.Equal(coins + 50, game.Coin);
        Assert.Equal(0f, GameData.instance!.GetKey());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_a_reload_one_music_track_plays_and_none_is_heard_while_muted(bool muted)
    {
        using var game = new GameFixture();
        game.Play();
        if (muted)
        {
            UIController.instance!.ButtonSoundOff();
        }

        // Kept from before the reload, to show that the very same source goes on playing.
        var music = AudioController.instance!.sound[0].source;
        var survivors = (GameData.instance, AudioController.instance, VexoSDK.instance);
        // Puts something on the table, so the count compared after the reload is not zero.
        game.Spawn("Chip", new Vector3(0, 1.5f, -0.8f));
        var table = game.Table.Count;
        var lines = new LogLines();
        Log.AddSink(lines);
        try
        {
            UIController.instance!.Button_LoadScene();
            game.Frames(3);
        }
        finally
        {
            // The log is shared by the whole process, so the sink must go even when the reload
            // throws, or it would collect lines from later tests.
            Log.RemoveSink(lines);
        }

        Assert.Equal(survivors, (GameData.instance, AudioController.instance, VexoSDK.instance));
        Assert.DoesNotContain("VexoSDK: Init", lines.Lines); // the copies never reached their first frame

        var playing = game.Audio.Sources.Where(s => s.Bus == AudioBus.Music && s.IsPlaying).ToList();
        Assert.Single(playing);
        Assert.Same(music, playing[0]);
        // Muting does not stop the track: it still counts as playing, but nothing is audible.
        Assert.Equal(muted ? 0 : 1, game.Audio.Audible(AudioBus.Music).Count());
        Assert.Equal(AudioController.ConfiguredNames.Length, game.Audio.Sources.Count); // the copy left nothing behind
        Assert.Equal(table, game.Table.Count); // the table was written before the stage went
        Assert.Equal(GameController.state.START, State);
    }

    [Fact]
    public void A_volume_change_survives_a_restart()
    {
        var store = new MemorySettingsStore();
        float chosen;
        using (var game = new GameFixture(store))
        {
            game.Frames(1);
            Assert.Equal(0.8f, game.Audio.BusGain(AudioBus.Music));
            Assert.Equal(1f, game.Audio.BusGain(AudioBus.Effects));
            Click(game, "Button_OpenSetting");
            var slider = (UISlider)game.World.UI.Root.Find("MusicVolume")!;
            var r = slider.Rect;
            var knob = r.Height / 2;
            // The knob's centre travels only between half a knob from either end. On a slider 200
            // wide and 20 high the knob offset is 10, so a value of 0.3 lies at 10 + 0.3 x 180 =
            // 64 from the left edge.
            game.World.Input.Press(new Vector2(r.X + knob + 0.3f * (r.Width - 2 * knob), r.Center.Y) * game.World.UI.ScaleFactor);
            game.World.Input.Release();
            game.Frames(1);
            chosen = slider.Value;
            // The exact value depends on the layout, so it is read back here and compared exactly
            // after the restart.
            Assert.InRange(chosen, 0.28f, 0.32f);
            Assert.Equal(chosen, game.Audio.BusGain(AudioBus.Music)); // at once
            Assert.Equal(1f, game.Audio.BusGain(AudioBus.Effects));
        }

        using var again = new GameFixture(store);
        again.Frames(1);
        Assert.Equal(chosen, again.Audio.BusGain(AudioBus.Music));
        Assert.Equal(chosen, ((UISlider)again.World.UI.Root.Find("MusicVolume")!).Value);
        Assert.Equal((int)MathF.Round(chosen * 100) + "%", again.World.UI.Root.Find<UIText>("MusicVolumeText")!.Text);
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(0, 1)]
    public void The_saved_switches_show_one_state_each_and_the_shown_one_switches(int sound, int vibrate)
    {
        var store = new MemorySettingsStore();
        // The switches are written after the first game has started, so nothing its start-up
        // stores can overwrite them before the second game reads them.
        using (new GameFixture(store))
        {
            store.SetInt("Sound", sound);
            store.SetInt("Vibrate", vibrate);
        }

        using var game = new GameFixture(store);
        game.Frames(1);
        var ui = UIController.instance!;
        Assert.Equal(sound == 0, ui.btnSoundOn!.Active);
        Assert.Equal(sound != 0, ui.btnSoundOff!.Active);
        Assert.Equal(vibrate == 0, ui.btnVibrateOn!.Active);
        Assert.Equal(vibrate != 0, ui.btnVibrateOff!.Active);
        // A saved 0 means sound on and any other value means muted, for the switch as well as for
        // the sources.
        Assert.All(game.Audio.Sources, s => Assert.Equal(sound != 0, s.Mute));

        Click(game, "Button_OpenSetting");
        var clicks = game.Audio.Played.Count(p => p == "click");
        // Presses the button that leads to the other state: with a saved 1 that is ButtonSoundOn,
        // which writes 0.
        Click(game, sound != 0 ? "ButtonSoundOn" : "ButtonSoundOff");
        Assert.Equal(sound == 0 ? 1 : 0, store.GetInt("Sound"));
        Assert.Equal(sound != 0, ui.btnSoundOn.Active);
        Assert.All(game.Audio.Sources, s => Assert.Equal(sound == 0, s.Mute));
        Assert.Equal(clicks + (sound != 0 ? 1 : 0), game.Audio.Played.Count(p => p == "click")); // only switching on clicks
    }

    [Fact]
    public void Full_screen_and_window_sizes_reach_the_window_and_full_screen_is_saved_however_it_changed()
    {
        var window = new FakeWindow();
        using var game = new GameFixture(window: window);
        game.Frames(1);
        Click(game, "Button_OpenSetting");
        Click(game, "Button_FullscreenOn");
        Assert.True(window.IsFullscreen);
        Assert.Equal(1, game.Store.GetInt(DesktopPreferences.FullscreenKey));
        Assert.NotNull(game.World.UI.FindLiveButton("Button_FullscreenOff"));

        // Changes the window without going through the game's buttons. The next frame must notice
        // it, save it and swap the button shown.
        window.IsFullscreen = false; // F11, or the window manager
        game.Frames(1);
        Assert.Equal(0, game.Store.GetInt(DesktopPreferences.FullscreenKey));
        Assert.NotNull(game.World.UI.FindLiveButton("Button_FullscreenOn"));

        Click(game, "Button_WindowSize_1600x900");
        Assert.Equal((1600, 900), window.Size);
    }

    [Fact]
    public void Shortcuts_act_only_while_the_gameplay_screen_is_in_front()
    {
        using var game = new GameFixture();
        game.Frames(1);
        // With the title screen in front, neither the mute key nor the help key may have an
        // effect.
        Key(game, InputKey.M); // the title screen is in front
        Key(game, InputKey.F1);
        Assert.Equal(0, game.Store.GetInt("Sound"));
        Assert.False(game.World.Screens.IsShown(SettingsController.HelpScreen));

        game.Play();
        // Starts at 2, so that one press of Minus shows as a step down to 1.
        PushController.instance!.curLevelSpeed = 2;
        Key(game, InputKey.Minus);
        Assert.Equal(1, PushController.instance.curLevelSpeed);
        Key(game, InputKey.M);
        Assert.Equal(1, game.Store.GetInt("Sound"));
        Key(game, InputKey.F1);
        game.Frames(15);
        Assert.Equal(SettingsController.HelpScreen, game.World.Screens.TopScreen);

        // With the help in front the keys do nothing; closing it gives them back.
        PushController.instance.curLevelSpeed = 2;
        // The speed was put back to 2 and the saved sound is 1, so a key that still worked would
        // change one of them.
        Key(game, InputKey.Minus);
        Key(game, InputKey.M);
        Assert.Equal(2, PushController.instance.curLevelSpeed);
        Assert.Equal(1, game.Store.GetInt("Sound"));
        Click(game, "Button_CloseHelp");
        // H opens the help just as F1 does, which also shows that the shortcuts work again.
        Key(game, InputKey.H);
        Assert.True(game.World.Screens.IsShown(SettingsController.HelpScreen));
    }

    [Fact]
    public void Navigation_buttons_are_live_only_where_their_screen_exists()
    {
        using var game = new GameFixture();
        game.Frames(1);
        foreach (var live in new[] { "Button_CloseMenu", "Button_Shop", "Button_OpenSetting", "Button_DailyQuest", "Button_LuckySpin", "Button_777" })
        {
            Assert.NotNull(game.World.UI.FindLiveButton(live));
        }

        foreach (var inert in new[] { "Button_OpenSkin" })
        {
            // Visible but not live: the button is drawn and yet takes no click.
            Assert.NotNull(game.World.UI.FindVisibleButton(inert));
            Assert.Null(game.World.UI.FindLiveButton(inert));
        }
    }

    [Fact]
    public void Free_videos_without_a_video_say_so_later_and_pay_nothing()
    {
        using var game = new GameFixture();
        game.Play();
        Click(game, "Button_OpenVideoReward");
        var coins = game.Coin;
        Click(game, "Button_AddCoin");
        var notices = game.World.Screens.LayerRoot(UILayer.Notice);
        // The message is searched for in the notice layer, as a text inside any of its notices.
        Assert.Contains(notices.Children, n => n.Children.OfType<UIText>().Any(t => t.Text == "NO VIDEOS CURRENTLY!"));

        // Null means not answered yet, which keeps a missing answer apart from a false one. The
        // callback arrives with the next frame, not during the call.
        bool? answer = null;
        VexoSDK.instance!.ShowVideoReward(watched => answer = watched);
        Assert.Null(answer); // never inside the call
        game.Frames(1);
        Assert.False(answer);
        Assert.Equal(coins, game.Coin);
    }

    [Fact]
    public void The_menu_badge_shows_while_the_daily_chest_waits()
    {
        using var game = new GameFixture();
        game.Frames(1);
        var badge = UIController.instance!.menuNotification!;
        Assert.False(badge.Active);
        // A quest count of 0 with the reward not yet taken lights the badge; marking the reward as
        // taken puts it out again.
        game.Store.SetInt("Daily_Quest_Count", 0);
        game.Frames(1);
        Assert.True(badge.Active);
        game.Store.SetInt("TakeDailyQuestReward", 1);
        game.Frames(1);
        Assert.False(badge.Active);
    }

    [Fact]
    public void The_bot_closes_the_new_popups_and_never_quits_rates_or_buys()
    {
        using var game = new GameFixture();
        var bot = new AutoplayBot(game.Session, new SeededRandom(3));
        // The bot acts before each frame, so the frame processes what it did. The loop counts 60
        // frames for each second asked for.
        void Run(double seconds)
        {
            for (var i = 0; i < seconds * 60; i++)
            {
                bot.BeforeFrame();
                game.Frames(1);
            }
        }

        Run(1);
        var ui = UIController.instance!;
        // Three popups are opened at once, so the bot has to close all of them, not just the front
        // one.
        ui.Show_QuitUI();
        ui.Show_PopupRate();
        ui.Button_OpenVideoReward();
        Run(2);
        // This click fails unless the bot has cleared the way to a live menu button.
        Click(game, "Button_OpenMenu");
        Click(game, "Button_Shop");
        Click(game, "Button_PurchaseCoin_3");
        // Taken with the purchase screen still waiting for an answer, so a confirmation by the bot
        // would count as a gain.
        var coins = game.Coin;
        Run(3);

        Assert.Equal([UIController.GameplayScreen], game.World.Screens.VisibleScreens());
        Assert.False(game.Session.QuitRequested);
        Assert.Equal(0, VexoSDK.instance!.RateRequests);
        // The bot's play may change the balance a little, so the check only rules out a gain as
        // large as the pack's 750 coins.
        Assert.True(game.Coin < coins + 750, "the bot bought a pack");
    }

    /// <summary>
    /// Keeps every line whatever its level, so a test can check that a message was never written.
    /// </summary>
    private sealed class LogLines : ILogSink
    {
        public List<string> Lines { get; } = [];

        public void Write(LogLevel level, string line) => Lines.Add(line);
    }

    /// <summary>
    /// Stands in for a desktop window and only remembers what it was told. The public setter lets a
    /// test change full screen behind the game's back.
    /// </summary>
    private sealed class FakeWindow : IGameWindow
    {
        public bool Available => true;

        public bool IsFullscreen { get; set; }

        public (int Width, int Height) Size { get; private set; } = (1280, 720);

        public void SetFullscreen(bool fullscreen) => IsFullscreen = fullscreen;

        public void SetWindowSize(int width, int height)
        {
            // Choosing a window size leaves full screen, so the two settings cannot contradict
            // each other.
            IsFullscreen = false;
            Size = (width, height);
        }
    }
}
