/*
 * Runs the table boosts through whole games: a test builds a GameFixture, starts play, triggers a
 * boost through its button or its sequence, steps frames and then reads positions, counters and
 * saved values. The controllers are reached through static instances, so a test reads them after
 * its fixture has run a frame, and again after a second fixture is built. Restart tests hand one
 * MemorySettingsStore to two fixtures in turn, the first closed before the second opens. Several
 * physics tests balance the objects listed, collected and lost against a count taken beforehand.
 */
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Game.Bonus;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;
using static CoinPusher.Game.Tests.Boosts.BonusKit;

namespace CoinPusher.Game.Tests.Boosts;

/// <summary>The shake, the barrier, the machine move and the coin drops on the real stage with real physics.</summary>
public sealed class TableBonusTests
{
    /// <summary>
    /// The power is remembered between readings, and a value outside the bands leaves it as it was.
    /// After 0.8 the power is 1, so 0.62 still gives 1 and 0.2; on a new controller the same 0.62
    /// finds 0 and gives 0.15.
    /// </summary>
    [Theory]
    [InlineData(null, 0.5f, 0, 0.15f)]
    [InlineData(null, 0.8f, 1, 0.2f)]
    [InlineData(null, 1.0f, 2, 0.25f)]
    [InlineData(null, 2.7f, 2, 0.25f)]
    [InlineData(0.8f, 0.62f, 1, 0.2f)] // the band 0.6-0.65 keeps the power before
    [InlineData(null, 0.62f, 0, 0.15f)]
    [InlineData(null, 0.1f, 0, 0.15f)] // a landing big coin below 0.3
    [InlineData(1.5f, 0.1f, 2, 0.25f)]
    public void Shake_power_and_distance_follow_the_meter(float? before, float value, int power, float distance)
    {
        using var game = new GameFixture();
        game.Frames(1);
        var bonus = BonusController.instance!;
        if (before is { } b)
        {
            SetRoll(game, b);
            bonus.Roll_Power();
        }

        SetRoll(game, value);
        // The test makes no Roll_Power call of its own for the second value, so the power must be
        // up to date once the distance has been asked for.
        Assert.Equal(distance, bonus.Roll_Distance());
        Assert.Equal(power, bonus.rollPower);
    }

    [Theory]
    [InlineData(0.29f, false)]
    [InlineData(0.3f, true)]
    public void The_shake_button_lights_up_from_three_tenths_and_only_then_shakes(float value, bool ready)
    {
        using var game = new GameFixture();
        game.Play();
        SetRoll(game, value);
        var bonus = BonusController.instance!;
        Assert.Equal(ready, bonus.btnRoll!.Tag is true);
        Assert.Equal(ready ? Vector4.One : new Vector4(0.7f, 0.7f, 0.7f, 1f), ((Engine.UI.UIImage)bonus.btnRoll.Children[1]).Color);
        // The click reports a hit in both cases. Below 0.3 the press is taken but declined, which
        // is why the shake count and the meter are checked next.
        Assert.True(game.World.UI.Click("Button_Roll"));
        Assert.Equal(ready ? 1 : 0, bonus.shakes);
        Assert.Equal(ready ? 0f : value, game.Store.GetFloat("RollValue"));
    }

    [Theory]
    [InlineData(0.5f, 0.15f)]
    [InlineData(1.0f, 0.25f)]
    public void A_shake_moves_a_lone_coin_on_the_flat_floor_its_distance(float roll, float distance)
    {
        using var game = new GameFixture();
        game.Play();
        ClearTable(game);
        // Away from the refill rain's rows, which an almost empty table sets off.
        var coin = Body(game.Spawn("Coin", new Vector3(-0.62f, 1.32f, -0.2f)));
        // Sixty frames let the coin come to rest, so that the distance measured later is the push
        // alone and not its fall.
        game.Frames(60);
        var before = coin.CurrentPosition;
        SetRoll(game, roll);
        Assert.True(game.World.UI.Click("Button_Roll"));
        game.Frames(30); // 0.375 s of game time: the push is over, the rain not yet down
        var moved = coin.CurrentPosition - before;
        // The push runs along positive Z. For a roll of 0.5 the coin must end 0.135 to 0.165
        // further on, ten percent either side of 0.15.
        Assert.InRange(moved.Z, distance * 0.9f, distance * 1.1f);
        Assert.InRange(MathF.Abs(moved.X), 0f, 0.01f);
        Assert.Single(game.Vibrator.Vibrations);
    }

    [Fact]
    public void A_shake_slides_a_stacked_pair_as_one()
    {
        using var game = new GameFixture();
        game.Play();
        ClearTable(game);
        var bottom = Body(game.Spawn("Coin", new Vector3(-0.6f, 1.312f, -0.2f)));
        var top = Body(game.Spawn("Coin", new Vector3(-0.6f, 1.336f, -0.2f)));
        game.Frames(60);
        SetRoll(game, 0.8f);
        game.World.UI.Click("Button_Roll");
        game.Frames(30);
        var offset = top.CurrentPosition - bottom.CurrentPosition;
        Assert.InRange(new Vector2(offset.X, offset.Z).Length(), 0f, PhysicsTuning.CoinRadius * 0.5f);
        // A height gap near one thickness shows that the top coin still lies flat on the other;
        // had it slid off to the floor, the gap would be near zero.
        Assert.InRange(offset.Y, PhysicsTuning.CoinThickness * 0.8f, PhysicsTuning.CoinThickness * 1.3f);
    }

    [Fact]
    public void A_big_coin_dropped_on_the_playfield_shakes_exactly_once_and_not_again_after_a_restart()
    {
        var store = new MemorySettingsStore();
        using (var game = new GameFixture(store))
        {
            game.Play();
            var bonus = BonusController.instance!;
            ClearTable(game);
            game.Spawn("BigCoin", new Vector3(0.3f, 1.7f, 0.4f));
            game.RealSeconds(3);
            Assert.Equal(1, bonus.shakes);
            Assert.Equal(1, game.Audio.Played.Count(s => s == "bigcoin_drop"));
            game.Session.Quit();
        }

        using var again = new GameFixture(store);
        again.Play();
        again.RealSeconds(2);
        // Without this check zero shakes would prove nothing, since the big coin might simply not
        // have come back.
        Assert.Single(again.World.FindGameObjectsWithTag("BigCoin"));
        Assert.Equal(0, BonusController.instance!.shakes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_barrier_holds_a_coin_sliding_into_a_gutter_for_its_time(bool barrier)
    {
        using var game = new GameFixture();
        game.Play();
        ClearTable(game);
        var bonus = BonusController.instance!;
        if (barrier)
        {
            UIController.instance!.StartSequence(bonus.Init_Barrier());
            game.RealSeconds(2.5);
            Assert.True(bonus.isBarrier);
        }

        var root = SlideTowardGutter(game);
        game.RealSeconds(2);
        // One expression serves both cases: a held coin is neither destroyed nor dropped from the
        // table list, and an unheld one must fail at least one of the two.
        Assert.Equal(barrier, !root.IsDestroyed && game.Table.Contains(root));
        if (!barrier)
        {
            return;
        }

        // Up from 2.31 s to 27.31 s, the warning from 23.31 s, switched off at 29.67 s (real time).
        game.AdvanceUntil(() => bonus.barrierAnimator!.Enabled, 25);
        // The window is in absolute game time, so the waits before this point do not shift it, but
        // a later start of the barrier would.
        Assert.InRange(game.World.Time.RealTime, 23.0, 23.8);
        game.AdvanceUntil(() => !bonus.isBarrier, 10);
        Assert.InRange(game.World.Time.RealTime, 29.4, 30.1);
        Assert.False(bonus.barrier!.ActiveSelf);
        Assert.False(bonus.barrierAnimator!.Enabled);
        var late = SlideTowardGutter(game);
        game.RealSeconds(2);
        Assert.True(late.IsDestroyed);
        Assert.Equal(2, game.Audio.Played.Count(s => s == "coin_wall"));
    }

    [Fact]
    public void A_machine_move_over_a_full_table_loses_nothing_unpaid_and_holds_the_prize_drop()
    {
        using var game = new GameFixture();
        game.Play();
        game.RealSeconds(1);
        var bonus = BonusController.instance!;
        var prices = PriceController.instance!;
        var collect = game.World.ComponentsOf<CheckDrop>().Single();
        var zones = game.World.ComponentsOf<CheckDestroyDrop>();
        var escaped = new List<string>();
        game.Session.Physics!.Escaped += b => escaped.Add(b.GameObject.Tag + " at " + b.CurrentPosition);
        var before = game.Session.TableObjectCount;
        var collectedBefore = collect.collected;
        var lostBefore = zones.Sum(z => z.lost);
        var furthest = float.MinValue;
        UIController.instance!.StartSequence(bonus.MoveTableIn());
        game.Frames(1);
        Assert.True(bonus.isMoveTable);
        Assert.False(prices.IsPrizeByTimeRunning);
        Assert.True(game.World.Screens.IsShown(BonusController.MoveMachineScreen));
        // Stops at 480 frames, eight real seconds at 60 a second, so a move that never ends fails
        // the assertion below and does not hang the run.
        for (var i = 0; i < 60 * 8 && bonus.isMoveTable; i++)
        {
            game.Frames(1);
            furthest = MathF.Max(furthest, bonus.table!.Transform.Position.Z);
        }

        Assert.False(bonus.isMoveTable);
        Assert.True(prices.IsPrizeByTimeRunning);
        // The table must reach its moved position and may overshoot it by SlideSwing at most; 0.01
        // is slack at both ends.
        Assert.InRange(furthest, MachineGeometry.TableMovedZ - 0.01f, MachineGeometry.TableMovedZ + MachineGeometry.SlideSwing + 0.01f);
        Assert.Equal(MachineGeometry.TableRootZ, bonus.table!.Transform.Position.Z, 3);
        game.RealSeconds(2);
        var collected = collect.collected - collectedBefore;
        var lost = zones.Sum(z => z.lost) - lostBefore;
        // A move that pushed nothing off would pass the balance below too, so it must have
        // collected more than ten.
        Assert.True(collected > 10, $"the move pushed off only {collected}");
        Assert.Empty(escaped);
        // An object is still listed, collected or lost, and nothing else. With 100 before, 15
        // collected and 1 lost, 84 must remain.
        Assert.Equal(before, game.Session.TableObjectCount + collected + lost);
        var safety = game.World.ComponentsOf<CheckDestroyDrop>().Single(z => z.GameObject.Name == "SafetyFloor");
        Assert.Equal(0, safety.lost);
        Assert.InRange(lost, 0, 2); // the side gutters still take a rare coin, as in any play
        // What the move pushed off may have raised the level: play resumes once those screens are over.
        game.AdvanceUntil(() => !Progression.LevelController.instance!.IsLevelUpShowing, 30);
        Assert.Equal(GameController.state.PLAY, GameController.instance!.stategame);
    }

    [Fact]
    public void A_snapshot_taken_mid_move_restores_the_table_at_rest()
    {
        var store = new MemorySettingsStore();
        int saved;
        using (var game = new GameFixture(store))
        {
            game.Play();
            var bonus = BonusController.instance!;
            UIController.instance!.StartSequence(bonus.MoveTableIn());
            // Waits until the slide is almost fully out, where a snapshot that ignored the table's
            // offset would be wrong by the largest amount.
            game.AdvanceUntil(() => bonus.TableOffset > MachineGeometry.TableSlideDistance * 0.99f, 4);
            game.RealSeconds(0.4);
            PriceController.instance!.Save_ObjectPos();
            saved = store.GetInt("listCount");
            Assert.Equal(game.Session.TableObjectCount, saved);
        }

        for (var i = 0; i < saved; i++)
        {
            Assert.True(TableSnapshot.TryParse(store.GetString("object_" + i), out var e));
            // Riding the slid table: at its height and not beyond its furthest edge (past it, a coin is in the air).
            var onPlayfield = e.Position.Y >= MachineGeometry.PlayfieldTop - 0.02f && e.Position.Z <= MachineGeometry.FrontEdgeFurthestZ;
            // Objects in the air or below the playfield are not carried by the table, so only
            // those riding it are held to the range.
            if (onPlayfield)
            {
                // The saved Z must fit the table at rest, with the slide taken out, or the coins
                // would hang in front of it after loading. Two coin radii past the edge allow for
                // overhang.
                Assert.InRange(e.Position.Z, MachineGeometry.TableFloorBackZ, MachineGeometry.FrontEdgeZ + 2 * PhysicsTuning.CoinRadius);
            }
        }

        using var again = new GameFixture(store);
        again.Play();
        again.RealSeconds(3);
        Assert.Equal(MachineGeometry.TableRootZ, BonusController.instance!.table!.Transform.Position.Z, 4);
        Assert.False(BonusController.instance.isMoveTable);
        var safety = again.World.ComponentsOf<CheckDestroyDrop>().Single(z => z.GameObject.Name == "SafetyFloor");
        Assert.Equal(0, safety.lost);
        var collected = again.World.ComponentsOf<CheckDrop>().Single().collected;
        var lost = again.World.ComponentsOf<CheckDestroyDrop>().Sum(z => z.lost);
        Assert.Equal(saved, again.Session.TableObjectCount + collected + lost);
        Assert.InRange(lost, 0, 1);
    }

    [Theory]
    [InlineData("rain", 12)]
    [InlineData("whole", 19)]
    [InlineData("column", 9)]
    public void Coin_drops_put_their_coins_on_the_table_and_in_the_snapshot(string which, int coins)
    {
        using var game = new GameFixture();
        game.Play();
        var bonus = BonusController.instance!;
        var listed = game.Table.Count;
        var seen = new List<Vector3>();
        bonus.StartSequence(which switch
        {
            "rain" => bonus.Init_CoinRain(),
            "whole" => bonus.Init_CoinRain_WholeTable(),
            _ => bonus.Init_CoinColumn(),
        });
        for (var i = 0; i < 240; i++)
        {
            var count = game.Table.Count;
            game.Frames(1);
            // New objects are appended to the list, so the entries past the old count are this
            // frame's arrivals, and their position is read before they have fallen far.
            for (var k = count; k < game.Table.Count; k++)
            {
                seen.Add(game.Table[k].Transform.Position);
            }
        }

        Assert.Equal(coins, seen.Count);
        Assert.Equal(listed + coins, game.Table.Count + game.World.ComponentsOf<CheckDrop>().Single().collected
            + game.World.ComponentsOf<CheckDestroyDrop>().Sum(z => z.lost));
        switch (which)
        {
            case "rain":
                Assert.Equal(new Vector3(0.3f, 2.7f, -0.875f), seen[0]);
                Assert.Equal(-0.35f, seen[4].X, 4);
                Assert.Equal(0.25f, seen[8].X, 4);
                Assert.Equal(-0.475f, seen[11].Z, 4);
                break;
            case "whole":
                // GroupBy keeps the order of first appearance, so this also fixes the order of the
                // rows: the row of four comes first, and 4 + 5 + 5 + 5 makes the 19.
                Assert.Equal([4, 5, 5, 5], seen.GroupBy(p => p.Z).Select(g => g.Count()));
                break;
            default:
                Assert.All(seen, p => Assert.Equal((0f, 0f), (p.X, p.Z)));
                Assert.Equal(2.4f, seen[8].Y, 4);
                break;
        }
    }

    [Theory]
    [InlineData(6, true)]
    [InlineData(7, false)]
    public void A_shake_refills_a_table_of_six_coins_or_fewer(int coins, bool rain)
    {
        using var game = new GameFixture();
        game.Play();
        ClearTable(game);
        for (var i = 0; i < coins; i++)
        {
            game.Spawn("Coin", new Vector3(-0.5f + i * 0.15f, 1.32f, 0.2f));
        }

        // The bonus coin must not count towards the six: six plain coins and this one make seven
        // objects, yet the rain still comes.
        game.Spawn("Coin", new Vector3(0.4f, 1.32f, -0.2f)).Transform.GetChild(0).GameObject.Tag = "BonusCoin";
        game.Frames(5);
        SetRoll(game, 0.5f);
        game.World.UI.Click("Button_Roll");
        game.RealSeconds(3);
        // Six coins give 6 + 1 + 19 = 26, seven give 7 + 1 = 8.
        Assert.Equal(coins + 1 + (rain ? 19 : 0), game.Table.Count);
    }

    [Fact]
    public void A_bonus_coin_grows_with_its_collider_and_comes_back_so_after_a_restart()
    {
        var store = new MemorySettingsStore();
        using (var game = new GameFixture(store))
        {
            game.Play();
            ClearTable(game);
            var root = game.Spawn("Coin", new Vector3(0.2f, 1.32f, 0.2f));
            game.Frames(10);
            BonusController.instance!.Bonus_ScaleCoin();
            Assert.Same(root, game.Table[^1]);
            game.RealSeconds(3);
            var body = Body(root);
            Assert.Equal("BonusCoin", body.GameObject.Tag);
            // Read from the physics handle, because a larger drawing alone would leave the
            // collider at its old size.
            Assert.Equal(PriceController.BonusCoinScale, body.Handle!.Scale);
            game.Session.Quit();
        }

        using var again = new GameFixture(store);
        again.Play();
        Assert.Single(again.World.FindGameObjectsWithTag("BonusCoin"));
    }

    // A coin skimming off the right edge of the playfield, just over the side rim, toward the gutter.
    private static GameObject SlideTowardGutter(GameFixture game)
    {
        var root = game.Spawn("Coin", new Vector3(0.62f, 1.37f, 0.3f));
        // The push goes to the body in the root's child, while the root is returned, because the
        // table lists roots and the callers look it up there.
        Body(root).AddVelocity(new Vector3(1.5f, 0, 0));
        return root;
    }
}
