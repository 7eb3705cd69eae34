/*
 * Follows a level-up from the experience that causes it to the prize that drops afterwards, with
 * the skins button, the theme entries and the announced rewards that depend on the level. AtLevel
 * starts a game at a given level; tests then write Tar_Exp, the experience the next level costs,
 * and call AddExp. Level-ups queue: each shows its screen while the game is paused, and
 * EndLevelUps waits until the last is gone and its prize has dropped. ScriptedRandom fixes which
 * prizes are drawn.
 */
using System.Numerics;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Progression;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Tests.Themes;

public sealed class LevelUpTests
{
    /// <summary>A game saved at <paramref name="level"/>, with no experience towards the next.</summary>
    private static GameFixture AtLevel(int level, IRandomSource? random = null)
    {
        // The values are stored before the game is built, so start-up reads them. The target of 20
        // is what level 1 costs; tests from a higher level replace it with their own before adding
        // experience.
        var store = GameFixture.EmptyTableStore();
        store.SetInt("Level", level);
        store.SetFloat("Tar_Exp", 20);
        var game = new GameFixture(store, random: random);
        game.Play();
        return game;
    }

    private static void EndLevelUps(GameFixture game)
    {
        // AdvanceUntil covers however many screens are queued. The 2 real seconds after it are 1.5
        // of game time, enough for the delay of the last prize.
        game.AdvanceUntil(() => !LevelController.instance!.IsLevelUpShowing, 30);
        game.RealSeconds(2); // the last prize drops 1 s of game time after its screen
    }

    /// <summary>
    /// Counts the unlocked theme entries and, on the way, asserts that each one's button, tint and
    /// label tell the same story.
    /// </summary>
    private static int OpenEntries(UIController ui)
    {
        var open = 0;
        for (var i = 0; i < ui.listButtonChooseSkins.Length; i++)
        {
            var unlocked = ui.listButtonChooseSkins[i].Active;
            // Button, preview tint and lock label always agree.
            Assert.Equal(unlocked ? Vector4.One : LevelController.Grey, ui.listGroupSkinImgs[i].Color);
            Assert.Equal(!unlocked, ui.listSkinUnlockTexts[i].Active);
            // open equals i only while all earlier entries were unlocked. With entries 0 and 2
            // open but 1 locked, open is 1 at i = 2 and the assertion fails.
            Assert.True(!unlocked || open == i, "entries open in order");
            open += unlocked ? 1 : 0;
        }

        return open;
    }

    /// <summary>
    /// The button opens at level 5, before any theme does. Levels 10 and 15 open one entry each,
    /// and level 20 opens the last two together.
    /// </summary>
    [Theory]
    [InlineData(1, false, 0)]
    [InlineData(4, false, 0)]
    [InlineData(5, true, 0)]
    [InlineData(9, true, 0)]
    [InlineData(10, true, 1)]
    [InlineData(14, true, 1)]
    [InlineData(15, true, 2)]
    [InlineData(19, true, 2)]
    [InlineData(20, true, 4)]
    [InlineData(30, true, 4)]
    public void The_level_locks_the_skins_button_and_the_themes_it_has_not_opened(int level, bool skinsOpen, int openEntries)
    {
        using var game = AtLevel(level);
        var ui = UIController.instance!;

        Assert.Equal(skinsOpen, ui.btnSkin!.Interactable);
        Assert.Equal(skinsOpen ? Vector4.One : LevelController.LightGrey, ui.btnSkinImage!.Color);
        Assert.Equal(ui.listButtonSkinImgs[skinsOpen ? 1 : 0], ui.btnSkinImage.Sprite);
        Assert.Equal(!skinsOpen, ui.btnSkinTextUnlock!.Active);
        Assert.Equal(4, ui.listButtonChooseSkins.Length);
        Assert.Equal(openEntries, OpenEntries(ui));

        Assert.True(game.World.UI.Click("Button_OpenMenu"));
        game.Frames(30);
        // Click reports whether the button took the press. The menu is open by now, so below level
        // 5 a false result comes from the lock and not from a hidden button.
        Assert.Equal(skinsOpen, game.World.UI.Click("Button_OpenSkin"));
    }

    /// <summary>
    /// Level 4 costs 23 and level 5 costs 25, so 48 at once reaches level 6 through two screens.
    /// Going from 5 to 6 or from 9 to 10 must not open the skins screen.
    /// </summary>
    [Theory]
    [InlineData(4, 23, 23, true)] // reaching 5
    [InlineData(4, 23, 23 + 25, true)] // 4 to 6 in one burst: the level-5 screen still announces it
    [InlineData(5, 25, 25, false)]
    [InlineData(9, 34, 34, false)]
    public void Only_reaching_level_5_opens_the_skins_screen_as_a_new_theme(int from, float target, int exp, bool opens)
    {
        using var game = AtLevel(from);
        game.Store.SetFloat("Tar_Exp", target);
        LevelController.instance!.AddExp(exp);
        game.Frames(2);
        Assert.False(game.World.Screens.IsShown(UIController.SkinScreen)); // not while the level-up shows
        EndLevelUps(game);

        Assert.Equal(opens, game.World.Screens.IsShown(UIController.SkinScreen));
        if (opens)
        {
            Assert.Equal(LevelController.NewThemeTitle, UIController.instance!.skinUnlockText!.Text);
            Assert.True(UIController.instance.btnSkin!.Interactable);
            // The screen announces a new theme, yet the four entries stay locked, because the
            // first of them needs level 10.
            Assert.Equal(0, OpenEntries(UIController.instance));
        }
    }

    [Fact]
    public void A_level_up_to_10_opens_the_first_theme_without_opening_the_screen()
    {
        using var game = AtLevel(9);
        game.Store.SetFloat("Tar_Exp", 34);
        var ui = UIController.instance!;
        Assert.Equal(0, OpenEntries(ui));

        LevelController.instance!.AddExp(34);
        game.Frames(2);
        Assert.Equal(0, OpenEntries(ui)); // the lock comes off once the screen has shown
        EndLevelUps(game);

        Assert.Equal(1, OpenEntries(ui));
        Assert.False(game.World.Screens.IsShown(UIController.SkinScreen));
    }

    /// <summary>
    /// Speed steps are announced at 5, 10, 15 and 20, and a higher coin limit every five levels
    /// from 10 to 30. The font size depends on the text: 36 for speed alone, 32 for the limit
    /// alone, 30 for both lines.
    /// </summary>
    [Theory]
    [InlineData(4, null, 0)]
    [InlineData(5, "Speed + 1", 36)]
    [InlineData(6, null, 0)]
    [InlineData(10, "Speed + 1\nCoinLimit Regenerate: 51", 30)]
    [InlineData(15, "Speed + 1\nCoinLimit Regenerate: 52", 30)]
    [InlineData(20, "Speed + 1\nCoinLimit Regenerate: 53", 30)]
    [InlineData(25, "CoinLimit Regenerate: 54", 32)]
    [InlineData(26, null, 0)]
    [InlineData(30, "CoinLimit Regenerate: 55", 32)]
    [InlineData(31, null, 0)]
    public void Some_levels_announce_an_extra_reward(int level, string? text, int fontSize)
    {
        // Levels without a reward give null rather than an empty pair, so the 0 in those rows is
        // never compared.
        Assert.Equal(text is null ? null : (text, fontSize), LevelController.ExtraReward(level));
    }

    [Theory]
    [InlineData(9, 34, "Speed + 1\nCoinLimit Regenerate: 51")]
    [InlineData(10, 37, null)]
    public void The_level_up_screen_shows_the_extra_reward_of_the_level_reached(int from, float target, string? text)
    {
        using var game = AtLevel(from);
        game.Store.SetFloat("Tar_Exp", target);
        var level = LevelController.instance!;
        level.AddExp((int)target);
        game.Frames(1);

        Assert.True(game.World.Screens.IsShown(LevelController.LevelUpScreen));
        // Without a reward the panel is hidden and its text is not looked at, since it may hold
        // anything then.
        Assert.Equal(text is not null, level.otherPrize!.Active);
        if (text is not null)
        {
            Assert.Equal(text, level.descriptionText!.Text);
        }
    }

    [Fact]
    public void The_firework_goes_off_with_the_screen_and_stops_after_its_time()
    {
        using var game = AtLevel(1);
        var level = LevelController.instance!;
        level.AddExp(20);
        game.Frames(10);
        Assert.True(level.fireworkEffect!.IsPlaying);
        Assert.True(level.fireworkEffect.LiveSparks > 0);

        // 2.35 s of game time is 3.13 s of real time at the game's time scale.
        game.RealSeconds(2.8);
        Assert.True(level.fireworkEffect.IsPlaying);
        game.RealSeconds(0.3);
        Assert.False(level.fireworkEffect.IsPlaying);
        Assert.True(game.World.Screens.IsShown(LevelController.LevelUpScreen));
        game.RealSeconds(1.5);
        // Stopping only ends the supply of sparks. Those in the air burn out by themselves, so
        // zero is expected only a while later, with the level-up screen still open.
        Assert.Equal(0, level.fireworkEffect.LiveSparks);
    }

    [Fact]
    public void Two_level_ups_in_one_burst_show_one_after_the_other_and_each_drops_the_prize_it_showed()
    {
        // The script gives indexes into the list of six prizes: 0 is Money and 3 is Diamond.
        var random = new ScriptedRandom(prizes: 6, 0, 3); // Money, then Diamond
        using var game = AtLevel(1, random);
        var level = LevelController.instance!;
        var before = game.Table.Count;

        // Level 1 costs 20 and level 2 costs 21, so this reaches level 3 exactly. The screen must
        // still show 2 first, with its own prize.
        level.AddExp(20 + 21);
        game.Frames(1);
        Assert.Equal("2", level.levelTextUI!.Text);
        Assert.Equal("prize_Money", level.prizeImg!.Sprite);

        game.AdvanceUntil(() => level.levelTextUI.Text == "3", 5);
        Assert.Equal("prize_Diamond", level.prizeImg.Sprite);
        Assert.True(game.World.Screens.IsShown(LevelController.LevelUpScreen));
        Assert.Equal(GameController.state.PAUSE, GameController.instance!.stategame);

        EndLevelUps(game);
        // New objects are appended to the table's list, so skipping those counted before leaves
        // the prizes in the order they dropped. The tag sits on the root's first child.
        var dropped = game.Table.Skip(before).Select(root => root.Transform.GetChild(0).GameObject.Tag).ToList();
        Assert.Equal(["Money", "Diamond"], dropped);
        Assert.Equal(GameController.state.PLAY, GameController.instance.stategame);
        Assert.True(game.World.Screens.IsShown(UIController.GameplayScreen));
        Assert.False(game.World.Screens.IsShown(LevelController.LevelUpScreen));
    }

    [Fact]
    public void The_bot_plays_on_past_the_skins_screen_that_level_5_opens()
    {
        using var game = AtLevel(4);
        game.Store.SetFloat("Tar_Exp", 23);
        var bot = new CoinPusher.Game.Services.AutoplayBot(game.Session, new SeededRandom(3));
        LevelController.instance!.AddExp(23);
        // The bot is not stepped until the skins screen is up, so closing that screen is left to
        // it.
        game.AdvanceUntil(() => game.World.Screens.IsShown(UIController.SkinScreen), 10);
        var dropped = TouchController.instance!.droppedCoins;

        for (var i = 0; i < 4 * 60; i++)
        {
            // The bot acts before each frame, so the frame handles its press at once. 240 frames
            // are four seconds, enough for it to close the screen and drop again.
            bot.BeforeFrame();
            game.Frames(1);
        }

        // Comparing the whole list shows that the skins screen is gone and that nothing else lies
        // over the game.
        Assert.Equal([UIController.GameplayScreen], game.World.Screens.VisibleScreens());
        Assert.True(TouchController.instance.droppedCoins > dropped, "the bot stopped dropping coins");
    }

    [Fact]
    public void Each_level_up_prize_has_its_own_picture()
    {
        using var game = AtLevel(1);
        var pictures = LevelController.instance!.listPrizeImgs;
        Assert.Equal(PriceController.instance!.listLevelUpItems.Length, pictures.Length);
        Assert.Equal(pictures.Length, pictures.Distinct().Count());
        // The order matters as well as the set: a drawn index picks both the picture and the
        // prize, so this list must run parallel to listLevelUpItems.
        Assert.Equal(["prize_Money", "prize_Plane", "prize_Car", "prize_Diamond", "prize_CoinBig", "prize_CoinRain"], pictures);
    }
}

/// <summary>The seeded source, except that draws over <c>[0, prizes)</c> come from a script while it lasts.</summary>
internal sealed class ScriptedRandom(int prizes, params int[] script) : IRandomSource
{
    /// <summary>
    /// A fixed seed keeps the draws outside the script the same from run to run.
    /// </summary>
    private readonly SeededRandom inner = new(1);
    private readonly Queue<int> next = new(script);

    public float Value => inner.Value;

    /// <summary>
    /// Both bounds must match before TryDequeue runs, so other draws never use up the script. With
    /// 6 prizes and the script 0, 3, Range(0, 6) gives 0, then 3, then seeded values, while
    /// Range(0, 5) goes to the seeded source from the start.
    /// </summary>
    public int Range(int minInclusive, int maxExclusive) =>
        minInclusive == 0 && maxExclusive == prizes && next.TryDequeue(out var v) ? v : inner.Range(minInclusive, maxExclusive);

    public float Range(float minInclusive, float maxInclusive) => inner.Range(minInclusive, maxInclusive);
}
