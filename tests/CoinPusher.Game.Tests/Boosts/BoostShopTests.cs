/*
 * Drives the boost shop through its buttons and checks keys, free tokens, cooldowns, sounds and
 * what lands on the table. A purchase opens the shop, presses a boost's button and confirms with
 * Button_YesBuyBoost; Buy and PaidFor wrap that path. Screens take some frames to show or hide, so
 * the helpers run 20 frames after such a step. Tests with a restart hand one settings store to two
 * fixtures, and the second one's clock decides how much cooldown is left.
 */
using CoinPusher.Engine.UI;
using CoinPusher.Game.Bonus;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Tests.Boosts;

/// <summary>The boost shop through its buttons, as a player presses them.</summary>
public sealed class BoostShopTests
{
    private static readonly TimeSpan Second = TimeSpan.FromSeconds(1);

    /// <summary>
    /// Each row gives the button, the number that picks the effect check in the switch, the price
    /// in keys, the cooldown in seconds and the store key of the purchase time.
    /// </summary>
    [Theory]
    [InlineData("Button_Barrier", 1, 5, 60, "LastBuyBarrier")]
    [InlineData("Button_MoveMachine", 2, 10, 45, "LastBuyMoveMachine")]
    [InlineData("Button_BigCoin", 3, 10, 30, "LastBuyBigCoin")]
    [InlineData("Button_RainCoin", 4, 10, 40, "LastBuyCoinRain")]
    [InlineData("Button_BoxRandomItems", 5, 5, 60, "LastBuyBoxItems")]
    [InlineData("Button_BoxRandomPrices", 6, 3, 50, "LastBuyBoxPrices")]
    public void Each_boost_costs_its_price_does_its_effect_and_cools_down_across_a_restart(string handler, int type, int price, int cooldown, string stampKey)
    {
        var store = new MemorySettingsStore();
        // Declared outside the using block because the second session's clock is set relative to
        // it.
        long bought;
        using (var game = new GameFixture(store))
        {
            game.Play();
            SetKeys(game, 100);
            // A snapshot of the pieces already there, so that those the boost adds can be told
            // apart afterwards.
            var before = game.Table.ToHashSet();
            Assert.True(Buy(game, handler));
            bought = game.Clock.NowTicks;
            Assert.Equal(100 - price, game.Store.GetInt("Key"));
            Assert.Equal(TimeStamp.Format(bought), game.Store.GetString(stampKey));
            Assert.Contains("unlock", game.Audio.Played);
            // After buying the machine move the game is expected to be paused; the other five
            // leave it in play.
            Assert.Equal(type == 2 ? GameController.state.PAUSE : GameController.state.PLAY, GameController.instance!.stategame);
            game.RealSeconds(2);
            // The tag is on the first child of each root, so it is read there.
            var added = game.Table.Where(r => !before.Contains(r)).Select(r => r.Transform.GetChild(0).GameObject.Tag).ToList();
            var bonus = BonusController.instance!;
            switch (type)
            {
                case 1:
                    Assert.True(bonus.isBarrier);
                    Assert.Single(game.World.FindGameObjectsWithTag("BonusCoin"));
                    break;
                case 2:
                    Assert.True(bonus.isMoveTable);
                    Assert.True(bonus.TableOffset > 0.5f);
                    break;
                case 3:
                    // Comparing the whole list also proves that nothing else was added. The coin
                    // rain check below counts coins only and lets other new pieces pass.
                    Assert.Equal(["BigCoin"], added);
                    break;
                case 4:
                    Assert.Equal(12, added.Count(t => t == "Coin"));
                    break;
                case 5:
                    // Assert.Single returns the one new tag, so this checks both that a single
                    // piece came and that it is of an allowed kind.
                    Assert.Contains(Assert.Single(added), Templates.BoostItemKinds);
                    break;
                default:
                    Assert.Contains(Assert.Single(added), Templates.PrizeKinds);
                    break;
            }

            OpenShop(game);
            // A cooling boost is still visible but takes no presses, so the search for a live
            // button finds nothing.
            Assert.Null(game.World.UI.FindLiveButton(handler));
            game.Session.Quit();
        }

        // A restart ten seconds later keeps the rest of the cooldown.
        var clock = bought + 10 * Second.Ticks;
        using (var again = new GameFixture(store, now: clock))
        {
            again.Play();
            OpenShop(again);
            Assert.Null(again.World.UI.FindLiveButton(handler));
            // For the barrier, 60 s less the 10 s gone by gives "50s".
            Assert.Equal(UIController.CountdownText(cooldown - 10), Label(again, handler));
            // Both times are counted from the purchase: the barrier is still closed at 58 s and
            // opens at exactly 60 s. The frames after each change let the shop notice the new
            // time.
            again.Clock.NowTicks = bought + (cooldown - 2) * Second.Ticks;
            again.Frames(2);
            Assert.Null(again.World.UI.FindLiveButton(handler));
            again.Clock.NowTicks = bought + cooldown * Second.Ticks;
            again.Frames(2);
            Assert.NotNull(again.World.UI.FindLiveButton(handler));

            // A clock set back an hour right after a purchase never stretches the cooldown past its length.
            Assert.True(Buy(again, handler, open: false));
            again.Clock.NowTicks -= 3600 * Second.Ticks;
            again.Frames(2);
            OpenShop(again);
            Assert.Null(again.World.UI.FindLiveButton(handler));
            // The clock moves on by one cooldown from the set-back time, so for the barrier it
            // still stands 3540 s before the purchase. The button must be live all the same.
            again.Clock.NowTicks += cooldown * Second.Ticks;
            again.Frames(2);
            Assert.NotNull(again.World.UI.FindLiveButton(handler));
        }
    }

    [Fact]
    public void A_free_token_pays_for_a_boost_and_the_label_then_counts_the_rest()
    {
        using var game = new GameFixture();
        game.Play();
        SetKeys(game, 0);
        // With no keys and two tokens, only a token can pay.
        game.Store.SetInt("Coin_Walls", 2);
        OpenShop(game);
        Assert.True(game.World.UI.Click("Button_Barrier"));
        // The popup names no price in keys when a token pays.
        Assert.Equal("ARE YOU SURE?", UIController.instance!.popupBuyBoostText!.Text);
        Assert.True(game.World.UI.Click("Button_YesBuyBoost"));
        Assert.Equal(1, game.Store.GetInt("Coin_Walls"));
        Assert.Equal(0, game.Store.GetInt("Key"));
        // 61 s is just past the barrier's 60 s, so the label changes from the countdown to the
        // tokens left, 2 - 1 = 1.
        game.Clock.Advance(61 * Second);
        game.Frames(2);
        Assert.Equal("FREE(1)", Label(game, "Button_Barrier"));
        Assert.False(UIController.instance.keyWallsImg!.Active);
        Assert.True(UIController.instance.boostNotification!.Active);
    }

    /// <summary>
    /// The barrier costs 5 keys: 4 lead to the video reward screen, 5 to the confirmation popup.
    /// </summary>
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void Keys_short_of_the_price_buy_nothing(int keys, bool popup)
    {
        using var game = new GameFixture();
        game.Play();
        SetKeys(game, keys);
        OpenShop(game);
        Assert.True(game.World.UI.Click("Button_Barrier"));
        Assert.Equal(popup, game.World.Screens.IsShown(UIController.BoostPopupScreen));
        Assert.Equal(!popup, game.World.Screens.IsShown(UIController.VideoRewardScreen));
        if (!popup)
        {
            Assert.Equal(4, game.Store.GetInt("Key"));
            return;
        }

        Assert.Equal("ARE YOU SURE?\n(-5 Keys)", UIController.instance!.popupBuyBoostText!.Text);

        // Keys spent elsewhere while the popup is open: the confirmation refuses, and says so.
        SetKeys(game, 2);
        Assert.True(game.World.UI.Click("Button_YesBuyBoost"));
        Assert.Equal(2, game.Store.GetInt("Key"));
        Assert.Equal("block", game.Audio.Played[^1]);
        Assert.DoesNotContain("unlock", game.Audio.Played);
        Assert.False(BonusController.instance!.isBarrier);
        // A refused purchase writes no time stamp, so no cooldown starts and the button is live
        // again below.
        Assert.Equal("", game.Store.GetString("LastBuyBarrier"));
        Assert.True(HasNotice(game, "NOT ENOUGH KEY!"));
        game.Frames(30);
        Assert.NotNull(game.World.UI.FindLiveButton("Button_Barrier"));
    }

    [Fact]
    public void A_double_pressed_confirmation_buys_once()
    {
        using var game = new GameFixture();
        game.Play();
        SetKeys(game, 100);
        OpenShop(game);
        game.World.UI.Click("Button_RainCoin");
        Assert.True(game.World.UI.Click("Button_YesBuyBoost"));
        Assert.False(game.World.UI.Click("Button_YesBuyBoost")); // the popup is hiding: it takes no presses
        UIController.instance!.Button_YesBuyBoost(); // and a second confirmation reaching the handler is refused
        // One rain costs 10 of the 100 keys; a second purchase would leave 80.
        Assert.Equal(90, game.Store.GetInt("Key"));
        Assert.Equal(["unlock"], game.Audio.Played.Where(s => s is "unlock"));
        game.RealSeconds(3);
        // Rain coins are recognised by the height of their root, which still equals 2.7 after
        // three seconds. A second purchase would raise the count to 24.
        Assert.Equal(12, game.Table.Count(r => r.Transform.Position.Y == 2.7f));
    }

    [Fact]
    public void Barrier_and_machine_move_exclude_each_other()
    {
        using var game = new GameFixture();
        game.Play();
        SetKeys(game, 100);
        Assert.True(Buy(game, "Button_Barrier"));
        OpenShop(game);
        Assert.True(game.World.UI.Click("Button_MoveMachine"));
        // The refusal comes at the boost's own button, before any popup, so only the barrier's 5
        // keys are gone: 100 - 5 = 95.
        Assert.False(game.World.Screens.IsShown(UIController.BoostPopupScreen));
        Assert.Equal("block", game.Audio.Played[^1]);
        Assert.True(HasNotice(game, "WAIT FOR\nBARRIER OFF"));
        Assert.Equal(95, game.Store.GetInt("Key"));
    }

    /// <summary>
    /// The text has two digits and counts within the minute, so 7 gives "07s" and 75 gives "15s",
    /// but exactly 60 stays "60s".
    /// </summary>
    [Theory]
    [InlineData(18f, "18s")]
    [InlineData(7f, "07s")]
    [InlineData(60f, "60s")]
    [InlineData(75f, "15s")]
    public void A_cooling_boost_shows_its_seconds(float remaining, string text) =>
        Assert.Equal(text, UIController.CountdownText(remaining));

    /// <summary>
    /// Each row gives the player level, the speed step before, the button, the step after and the
    /// notice, if one is expected. Level 4 holds the speed at step 1, level 5 allows step 2, and
    /// step 5 is the top. Going below step 1 is refused without a notice.
    /// </summary>
    [Theory]
    [InlineData(4, 1, "Button_PlusSpeed", 1, "LEVEL UP \n TO INCREASE SPEED!")]
    [InlineData(20, 5, "Button_PlusSpeed", 5, "MAXIMUM SPEED!")]
    [InlineData(5, 1, "Button_PlusSpeed", 2, null)]
    [InlineData(1, 1, "Button_MinusSpeed", 1, null)]
    [InlineData(20, 3, "Button_MinusSpeed", 2, null)]
    public void Speed_buttons_step_within_the_level_cap(int level, int step, string button, int after, string? notice)
    {
        using var game = new GameFixture();
        game.Play();
        game.Store.SetInt("Level", level);
        var push = PushController.instance!;
        push.curLevelSpeed = step;
        var sounds = game.Audio.Played.Count;
        Assert.True(game.World.UI.Click(button));
        Assert.Equal(after, push.curLevelSpeed);
        var changed = after != step;
        // A press that changes the speed plays exactly one sound; a refused one plays none.
        Assert.Equal(changed ? 1 : 0, game.Audio.Played.Count - sounds);
        if (changed)
        {
            Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), UIController.instance!.speedValue!.Text);
        }

        if (notice is not null)
        {
            Assert.True(HasNotice(game, notice));
        }
    }

    [Fact]
    public void Every_third_opening_of_the_shop_shows_an_ad()
    {
        using var game = new GameFixture();
        game.Play();
        var ui = UIController.instance!;
        for (var i = 1; i <= 3; i++)
        {
            OpenShop(game);
            // The counter runs 1, 2 and back to 0 on the third opening.
            Assert.Equal(i % 3, ui.countOpenBoost);
            Assert.Equal(GameController.state.PAUSE, GameController.instance!.stategame);
            Assert.True(game.World.UI.Click("Button_CloseBoost"));
            Assert.Equal(GameController.state.PLAY, GameController.instance.stategame);
            // Gives the shop time to finish closing before the next round opens it.
            game.Frames(20);
        }
    }

    [Fact]
    public void Six_boosts_bought_once_each_with_a_restart_between_keep_the_prices_and_cooldowns()
    {
        var store = new MemorySettingsStore();
        // A fixed start time makes the countdown labels below come out the same on every run.
        var start = new DateTime(2026, 12, 22, 12, 0, 0).Ticks;
        var paid = 0;
        using (var game = new GameFixture(store, now: start))
        {
            game.Play();
            SetKeys(game, 100);
            paid += PaidFor(game, "Button_MoveMachine");
            // The barrier is refused while the machine move is on, so the move has to end before
            // the next purchase.
            game.AdvanceUntil(() => !BonusController.instance!.isMoveTable, 10);
            // Cooldowns follow this clock, which the frames run by the test do not move; only
            // Advance does.
            game.Clock.Advance(8 * Second);
            paid += PaidFor(game, "Button_Barrier");
            game.Clock.Advance(Second);
            paid += PaidFor(game, "Button_BigCoin");
            // Move 10, barrier 5 and big coin 10.
            Assert.Equal(25, paid);
            game.RealSeconds(1);
            game.Session.Quit();
        }

        // 9 s after the move, 1 s after the barrier, at the big coin's purchase: restart 5 s later.
        using var again = new GameFixture(store, now: start + 14 * Second.Ticks);
        again.Play();
        OpenShop(again);
        // 14 s after the move, 45 - 14 = 31. The barrier was bought 8 s in, so 60 - 6 = 54, and
        // the big coin 9 s in, so 30 - 5 = 25.
        Assert.Equal("31s", Label(again, "Button_MoveMachine"));
        Assert.Equal("54s", Label(again, "Button_Barrier"));
        Assert.Equal("25s", Label(again, "Button_BigCoin"));
        Assert.True(again.World.UI.Click("Button_CloseBoost"));
        again.Frames(20);
        var before = again.Table.ToHashSet();
        paid += PaidFor(again, "Button_RainCoin");
        paid += PaidFor(again, "Button_BoxRandomItems");
        paid += PaidFor(again, "Button_BoxRandomPrices");
        // The earlier 25 plus rain 10, random items 5 and random prices 3.
        Assert.Equal(43, paid);
        again.RealSeconds(3);
        var added = again.Table.Where(r => !before.Contains(r)).Select(r => r.Transform.GetChild(0).GameObject.Tag).ToList();
        // Some coins may have dropped and been collected within the three seconds, so the number
        // collected is taken off the 12 that rained.
        Assert.True(added.Count(t => t == "Coin") >= 12 - again.World.ComponentsOf<CheckDrop>().Single().collected);
        Assert.Contains(added, Templates.BoostItemKinds.Contains);
        Assert.Contains(added, Templates.PrizeKinds.Contains);
        OpenShop(again);
        // The clock has stood still since the restart, so even the big coin, the shortest
        // cooldown, has 25 s left.
        foreach (var handler in new[] { "Button_Barrier", "Button_MoveMachine", "Button_BigCoin", "Button_RainCoin", "Button_BoxRandomItems", "Button_BoxRandomPrices" })
        {
            Assert.Null(again.World.UI.FindLiveButton(handler));
        }
    }

    /// <summary>Buys a boost with keys (free tokens the table paid out are put aside) and returns the keys it took.</summary>
    private static int PaidFor(GameFixture game, string handler)
    {
        // With a token left the boost would cost no keys and the result would be 0.
        foreach (var token in new[] { "Coin_Walls", "Coin_Push", "Coin_Big", "Coin_Rain" })
        {
            game.Store.SetInt(token, 0);
        }

        OpenShop(game);
        Assert.True(game.World.UI.Click(handler));
        game.Frames(1);
        // Read just before the confirmation, with no frame in between, so keys won while the shop
        // opened do not distort the difference.
        var keys = game.Store.GetInt("Key");
        Assert.True(game.World.UI.Click("Button_YesBuyBoost"));
        var paid = keys - game.Store.GetInt("Key");
        game.Frames(20);
        return paid;
    }

    private static void SetKeys(GameFixture game, int keys)
    {
        game.Store.SetInt("Key", keys);
        // The store was changed directly, so the UI is told to read the key count again.
        UIController.instance!.Get_Key();
    }

    private static void OpenShop(GameFixture game)
    {
        if (!game.World.Screens.IsShown(UIController.BoostScreen))
        {
            // A level-up screen (the move pays out a lot) covers the table for a while first.
            game.AdvanceUntil(() => game.World.UI.FindLiveButton("Button_OpenBoost") is not null, 15);
            Assert.True(game.World.UI.Click("Button_OpenBoost"));
        }

        // Runs even when the shop was already open, so that callers find a settled screen with
        // current labels.
        game.Frames(20);
    }

    /// <summary>Opens the shop (unless told not to), presses the boost and confirms; false if a press found no live button.</summary>
    private static bool Buy(GameFixture game, string handler, bool open = true)
    {
        if (open || !game.World.Screens.IsShown(UIController.BoostScreen))
        {
            OpenShop(game);
        }

        var ok = game.World.UI.Click(handler);
        game.Frames(1);
        // &= does not short-circuit, so the confirmation is pressed even if the boost's button was
        // not live; the result is true only if both presses landed.
        ok &= game.World.UI.Click("Button_YesBuyBoost");
        game.Frames(20);
        return ok;
    }

    /// <summary>
    /// Looks among visible buttons, since a cooling one is not live. The label is a child element
    /// named after the handler.
    /// </summary>
    private static string Label(GameFixture game, string handler) =>
        ((UIText)game.World.UI.FindVisibleButton(handler)!.Find(handler + "Label")!).Text;

    /// <summary>
    /// Searches the whole UI tree for exactly this text, line breaks included.
    /// </summary>
    private static bool HasNotice(GameFixture game, string text) => Find(game.World.UI.Root, text);

    /// <summary>
    /// &amp;&amp; binds tighter than ||, so a text element that does not match still has its
    /// children searched. The search goes depth first and stops at the first match.
    /// </summary>
    private static bool Find(UIElement e, string text) =>
        e is UIText t && t.Text == text || e.Children.Any(c => Find(c, text));
}
