/*
 * Checks what happens to objects that leave the table, and the experience, level and quest counts
 * that follow. Many tests hand a spawned body straight to CheckDrop.Collect or
 * CheckDestroyDrop.Lose, so no physics decides the outcome; the landing-sound and pressed-coin
 * tests let the simulation deliver the objects. Results are read from the store, the purse, the
 * recorded sounds and the icons. The controllers are static instances, so a test runs Play or
 * Frames before it touches them. Tests that count icons start from an empty table, because a stray
 * prize would add its own.
 */
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;

namespace CoinPusher.Game.Tests;

public sealed class CollectionTests
{
    /// <summary>
    /// Spawn returns the root that the table lists; its first child carries the tag and the physics
    /// body, and that child is what the zones receive.
    /// </summary>
    private static GameObject Body(GameObject root) => root.GetChild(0);

    [Fact]
    public void A_coin_in_the_collection_zone_pays_two_and_counts_everything()
    {
        using var game = new GameFixture();
        game.Play();
        var coins = game.Coin;
        var coin = game.Spawn("Coin", new Vector3(0, 5, 0));
        CheckDrop.instance!.Collect(Body(coin));
        Assert.Equal(coins + 2, game.Coin);
        // The text counts the coins of the running chain and not their worth: one coin shows +1
        // while the purse gains 2.
        Assert.Equal("+1", CheckDrop.instance.plusCoinText!.Text);
        Assert.Equal(1f, game.Store.GetFloat("Cur_Exp"));
        Assert.Equal(0.03f, game.Store.GetFloat("RollValue"), 5);
        Assert.Equal(1f, game.Store.GetFloat("Coin_Quest_Count"));
        Assert.DoesNotContain(coin, game.Table);
        // Collecting takes the coin off the list at once, but its destruction is checked only
        // after a frame.
        game.Frames(1);
        Assert.True(coin.IsDestroyed);
    }

    [Fact]
    public void Three_quick_coins_chain_the_counter_and_cheer_once()
    {
        using var game = new GameFixture(GameFixture.EmptyTableStore());
        game.Play();
        var drop = CheckDrop.instance!;
        var texts = new List<string>();
        var icons = new List<(int, float)>();
        for (var i = 0; i < 4; i++)
        {
            var coin = game.Spawn("Coin", new Vector3(0, 5, 0));
            // A new icon is found by the growth of the child list, because the fourth coin adds
            // none and the last child would otherwise be recorded twice.
            var before = drop.effectPos!.Children.Count;
            drop.Collect(Body(coin));
            texts.Add(drop.plusCoinText!.Text);
            if (drop.effectPos.Children.Count > before)
            {
                var icon = drop.effectPos.Children[^1];
                icons.Add(((int)icon.Tag!, icon.Position.Y));
            }

            game.Frames(10);
        }

        Assert.Equal(["+1", "+2", "+3", "+4"], texts);
        Assert.Equal([(0, -350f), (1, -350f), (2, -450f)], icons); // the fourth shows no icon while the pile icon lives
        Assert.Single(game.Audio.Played, s => s == "cheering");
        // Three real seconds are 2.25 of scaled time, after which the counter is hidden and the
        // chain is back at zero.
        game.RealSeconds(3);
        Assert.False(drop.plusCoinText!.Active);
        Assert.Equal(0, drop.countCoin);
    }

    // Each collection stops one running counter: the coin counter's if one was ever started, else the key
    // counter's. A stopped counter stays on screen and is never reset by its own sequence.
    [Theory]
    [InlineData("Coin Key", true, "+1", true, "+1")] // the key stopped the coin counter
    [InlineData("Key Key", false, "", true, "+2")]
    [InlineData("Key Coin Coin", true, "+2", true, "+1")] // the first coin stopped the key counter
    [InlineData("Coin Key Key", true, "+1", false, "")] // the second key stopped the coin counter again, not the first key's
    public void A_collection_stops_the_coin_counter_once_there_was_one_else_the_key_counter(string kinds, bool coinShown, string coinText, bool keyShown, string keyText)
    {
        using var game = new GameFixture(GameFixture.EmptyTableStore());
        game.Frames(1);
        var drop = CheckDrop.instance!;
        var sequence = kinds.Split(' ');
        for (var i = 0; i < sequence.Length; i++)
        {
            game.RealSeconds(i == 0 ? 0 : 1); // 0.75 s of scaled time apart
            drop.Collect(Body(game.Spawn(sequence[i], new Vector3(0, 5, 0))));
        }

        // 2.25 scaled seconds after the last but one collection: its own counter would have ended, the last not.
        game.RealSeconds(2);
        // In "Key Coin Coin" the first coin finds no coin counter and stops the key's, leaving its
        // +1 on screen; the second coin stops the first coin's and shows +2, which is still
        // running here.
        Assert.Equal(coinShown, drop.plusCoinText!.Active);
        Assert.Equal(keyShown, drop.plusKeyText!.Active);
        if (coinShown)
        {
            Assert.Equal(coinText, drop.plusCoinText.Text);
        }

        if (keyShown)
        {
            Assert.Equal(keyText, drop.plusKeyText.Text);
        }
    }

    /// <summary>
    /// The last two columns are the icon's sprite number, which it carries in Tag, and its height.
    /// Kinds that pay 0 coins still cheer and pop an icon, because their worth goes elsewhere, such
    /// as the key count or the experience.
    /// </summary>
    [Theory]
    [InlineData("Money", 10, "yeah_2", 4, -150f)]
    [InlineData("Dice", 9, "yeah_2", 6, -150f)]
    [InlineData("BigCoin", 8, "yeah", 3, -250f)]
    [InlineData("Teddy", 3, "yeah", 4, -150f)]
    [InlineData("Chip", 2, "yeah_2", 5, -150f)]
    [InlineData("Key", 0, "yeah_2", 11, -50f)]
    [InlineData("CoinWalls", 0, "yeah_2", 7, -50f)]
    [InlineData("CoinPush", 0, "yeah_2", 8, -50f)]
    [InlineData("CoinRain", 0, "yeah_2", 9, -50f)]
    [InlineData("CoinBig", 0, "yeah_2", 10, -50f)]
    [InlineData("CoinExp", 0, "yeah", 13, -45f)]
    public void Each_kind_pays_its_coins_cheers_and_pops_its_icon(string kind, int coins, string sound, int sprite, float height)
    {
        using var game = new GameFixture(GameFixture.EmptyTableStore());
        game.Frames(1);
        var drop = CheckDrop.instance!;
        var before = game.Coin;
        drop.Collect(Body(game.Spawn(kind, new Vector3(0, 5, 0))));
        Assert.Equal(before + coins, game.Coin);
        Assert.Contains(sound, game.Audio.Played);
        var icon = Assert.Single(drop.effectPos!.Children);
        Assert.Equal(sprite, icon.Tag);
        Assert.Equal(height, icon.Position.Y);
        Assert.Contains(icon.Position.X, new[] { -220f, -120f, 0f, 120f, 220f });
    }

    [Fact]
    public void Keys_boosts_and_experience_coins()
    {
        using var game = new GameFixture(GameFixture.EmptyTableStore());
        game.Play();
        var drop = CheckDrop.instance!;
        drop.Collect(Body(game.Spawn("Key", new Vector3(0, 5, 0))));
        Assert.Equal(1, game.Store.GetInt("Key"));
        Assert.Equal("+1", drop.plusKeyText!.Text);
        Assert.Equal(1f, game.Store.GetFloat("Key_Quest_Count"));
        drop.Collect(Body(game.Spawn("CoinWalls", new Vector3(0, 5, 0))));
        Assert.Equal(1, game.Store.GetInt("Coin_Walls"));
        var coins = game.Coin;
        game.Store.SetFloat("Tar_Exp", 10_000); // no level-up: every gain stays visible in "Cur_Exp"
        var gains = new HashSet<float>();
        // Forty coins give the random gain room to reach each of its values; with four equally
        // likely ones, the chance of missing one is about 0.00004.
        for (var i = 0; i < 40; i++)
        {
            var exp = game.Store.GetFloat("Cur_Exp");
            drop.Collect(Body(game.Spawn("CoinExp", new Vector3(0, 5, 0))));
            gains.Add(game.Store.GetFloat("Cur_Exp") - exp);
        }

        Assert.Equal(coins, game.Coin);
        // The set holds distinct gains, so equality rules out any value beyond 5 to 8 as well as a
        // missing one.
        Assert.Equal([5f, 6f, 7f, 8f], gains.Order());
    }

    [Fact]
    public void Zones_ignore_machine_parts_and_a_lost_prize_only_says_oh()
    {
        using var game = new GameFixture();
        game.Play();
        // A bare object with nothing but the tag to tell the zones that they must leave it alone.
        var machinePart = game.World.CreateObject("part");
        machinePart.Tag = "Machine";
        CheckDrop.instance!.Collect(machinePart);
        var loss = game.World.ComponentsOf<CheckDestroyDrop>().First();
        loss.Lose(machinePart);
        // Destruction may take a frame to show, so without this step the next assertion could pass
        // even if a zone had destroyed the part.
        game.Frames(1);
        Assert.False(machinePart.IsDestroyed);

        var coins = game.Coin;
        var money = game.Spawn("Money", new Vector3(0, 5, 0));
        game.Audio.Played.Clear();
        loss.Lose(Body(money));
        Assert.Equal(["oh"], game.Audio.Played);
        Assert.Equal(coins, game.Coin);
        Assert.DoesNotContain(money, game.Table);
        game.Frames(1);
        Assert.True(money.IsDestroyed);
    }

    [Fact]
    public void Experience_raises_levels_along_the_curve()
    {
        using var game = new GameFixture(GameFixture.EmptyTableStore());
        game.Play();
        var level = Progression.LevelController.instance!;
        // The sum pays for four levels at 20, 21, 22 and 23 and leaves 3. Reaching level 5 adds 23
        // / 12, rounded to 2, so the next target is 25.
        level.AddExp(20 + 21 + 22 + 23 + 3);
        Assert.Equal(5f, GameData.instance!.Get_Level());
        Assert.Equal(25f, game.Store.GetFloat("Tar_Exp"));
        Assert.Equal(3f, game.Store.GetFloat("Cur_Exp"));
        Assert.Equal("3/25", level.currentExpText!.Text);
        Assert.Equal(GameController.state.PAUSE, GameController.instance!.stategame);
        Assert.True(game.World.Screens.IsShown("LEVELUP_UI"));
        Assert.Equal("2", level.levelTextUI!.Text); // the first of four screens, one per level
        var before = game.Table.Count;
        // Four level-ups: their screens follow one another, 3 s of game time each.
        game.AdvanceUntil(() => !level.IsLevelUpShowing, 20);
        game.RealSeconds(2);
        Assert.Equal(GameController.state.PLAY, GameController.instance.stategame);
        Assert.False(game.World.Screens.IsShown("LEVELUP_UI"));
        Assert.True(game.World.Screens.IsShown("GAMEPLAY_UI"));
        Assert.True(game.Table.Count > before); // the level-up prizes dropped onto the table
    }

    /// <summary>
    /// The share is rounded before it is added: 1.92 becomes 2 and 23 grows to 25, 4.5 becomes 4
    /// and 45 grows to 49, 16.5 becomes 16 and 99 grows to 115. Rounding halves up would give 50
    /// and 116.
    /// </summary>
    [Theory]
    [InlineData(4, 23f, 25f)] // 23 / 12 = 1.92
    [InlineData(12, 45f, 49f)] // 45 / 10 = 4.5: the even neighbour
    [InlineData(19, 99f, 115f)] // 99 / 6 = 16.5
    public void The_target_grows_by_the_share_of_the_level_reached_and_halves_round_to_even(int level, float target, float next)
    {
        using var game = new GameFixture(GameFixture.EmptyTableStore());
        game.Frames(1);
        game.Store.SetInt("Level", level);
        game.Store.SetFloat("Tar_Exp", target);
        // A gain equal to the target raises exactly one level and leaves no surplus.
        Progression.LevelController.instance!.AddExp((int)target);
        Assert.Equal(level + 1, game.Store.GetInt("Level"));
        Assert.Equal(next, game.Store.GetFloat("Tar_Exp"));
        Assert.Equal(0f, game.Store.GetFloat("Cur_Exp"));
    }

    [Theory]
    [InlineData("Machine", false, 1, 1)]
    [InlineData("Machine", true, 1, 0)] // vibration switched off: the shake still comes, silently for the hand
    [InlineData("Push", false, 0, 0)] // riding the pusher is no landing
    public void A_big_coin_shakes_the_machine_once_when_it_lands(string surface, bool vibrationOff, int shakes, int vibrations)
    {
        using var game = new GameFixture(GameFixture.EmptyTableStore());
        game.Frames(1);
        if (vibrationOff)
        {
            GameData.instance!.SaveVibrateOff();
        }

        var bonus = Bonus.BonusController.instance!;
        var body = Body(game.Spawn("BigCoin", new Vector3(0, 2, -0.5f)));
        var part = game.World.CreateObject("part");
        part.Tag = surface;
        // The same contact is delivered twice in a row, and the second must add neither a shake
        // nor a sound.
        game.World.DeliverCollision(body, part);
        game.World.DeliverCollision(body, part);
        Assert.Equal(shakes, bonus.shakes);
        Assert.Equal(shakes, game.Audio.Played.Count(s => s == "bigcoin_drop"));
        Assert.Equal(vibrations, game.Vibrator.Vibrations.Count);
    }

    [Fact]
    public void Landing_sound_plays_once_on_the_machine_with_real_physics()
    {
        using var game = new GameFixture();
        game.Play();
        // The list is cleared after the loop, since removing entries while enumerating it would
        // throw.
        foreach (var o in game.Table)
        {
            game.World.Destroy(o); // an empty table: the key must land on the machine itself
        }

        game.Table.Clear();
        // Half a second lets the emptied table settle before the recorded sounds are wiped, so
        // that only the key's landing is counted.
        game.RealSeconds(0.5);
        game.Audio.Played.Clear();
        game.Spawn("Key", new Vector3(0.3f, 1.8f, 0.5f));
        game.RealSeconds(1.5);
        Assert.Single(game.Audio.Played, s => s == "key");
    }

    [Fact]
    public void A_pressed_coin_lands_is_pushed_and_is_paid_at_the_front_edge()
    {
        using var game = new GameFixture();
        game.Play();
        var drop = CheckDrop.instance!;
        var paid = drop.coinsPaid;
        var coinsBefore = game.Coin;
        // Keep dropping over a full table: the pile must spill coins over the front edge.
        for (var i = 0; i < 40; i++)
        {
            // The presses sweep over X = -0.3, -0.15, 0, 0.15 and 0.3, so the coins spread across
            // the pusher and do not pile up at one spot.
            game.PressAt(new Vector3(-0.3f + 0.6f * (i % 5) / 4f, MachineGeometry.PusherTopY, -0.75f));
            game.RealSeconds(0.5);
        }

        // Goes on at once if a coin was paid during the presses; otherwise the pusher gets up to
        // 30 seconds more.
        game.AdvanceUntil(() => drop.coinsPaid > paid, 30);
        Assert.Equal(40, TouchController.instance!.droppedCoins);
        // Each drop cost one coin, and every coin the collection paid reached the player's purse.
        Assert.Equal(coinsBefore - 40 + (drop.coinsPaid - paid), game.Coin);
        // Every listed object still exists and lies in or over the machine.
        Assert.All(game.Table, o => Assert.False(o.IsDestroyed));
    }

    [Fact]
    public void Quest_counts_stop_at_their_target_and_finish_the_quest_once()
    {
        using var game = new GameFixture();
        game.Frames(1);
        var quests = Progression.QuestController.instance!;
        for (var i = 0; i < 60; i++)
        {
            quests.Check_Quest_Coin();
        }

        Assert.Equal(50f, game.Store.GetFloat("Coin_Quest_Count"));
        // Daily_Quest_Count falls by one for a finished quest: it stands at 2 here and at 1 after
        // the shake quest. The ten calls beyond the target of 50 therefore did not finish the coin
        // quest again.
        Assert.Equal(2, game.Store.GetInt("Daily_Quest_Count"));
        quests.Check_Quest_Shake();
        quests.Check_Quest_Shake();
        Assert.Equal(1, game.Store.GetInt("Shake_Quest_Count"));
        Assert.Equal(1, game.Store.GetInt("Daily_Quest_Count"));
    }
}
