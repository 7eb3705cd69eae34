/*
 * Checks when prizes fall on the table, which kinds they are and where they land. Prizes come
 * either from the timer in PriceController or from sequences the tests start themselves, and they
 * are read back as the objects added to the table after a count taken beforehand. All tests start
 * with an empty table store.
 */
using CoinPusher.Game.Core;
using CoinPusher.Game.Progression;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;

namespace CoinPusher.Game.Tests;

public sealed class PrizeDropTests
{
    [Fact]
    public void The_timed_prize_drop_comes_15_s_after_the_start_and_then_every_30_s()
    {
        using var game = new GameFixture(GameFixture.EmptyTableStore());
        game.Frames(1);
        var prices = PriceController.instance!;
        // Each drop lands 0.85 scaled seconds after its sparks; the state stays START all along.
        game.AdvanceUntil(() => prices.prizesDropped == 1, 25);
        // The first drop starts at 15 s and lands 0.85 s later; the next lands 30 s after that, at
        // 45.85.
        Assert.Equal(15.85, game.World.Time.Time, 0.05);
        game.AdvanceUntil(() => prices.prizesDropped == 2, 45);
        Assert.Equal(45.85, game.World.Time.Time, 0.05);
    }

    [Fact]
    public void About_half_the_timed_drops_are_the_common_prize()
    {
        using var game = new GameFixture(GameFixture.EmptyTableStore());
        game.Frames(1);
        var prices = PriceController.instance!;
        var before = game.Table.Count;
        for (var i = 0; i < 60; i++)
        {
            // All 60 sequences start before another frame runs, so they land together after one
            // delay and fit in the limit of 2 s.
            prices.StartSequence(prices.Init_Prices_Custom());
        }

        game.AdvanceUntil(() => prices.prizesDropped == 60, 2);
        // New objects are added at the end of the table, and the prize kind is the tag of the
        // first child.
        var kinds = game.Table.Skip(before).Select(o => o.GetChild(0).Tag).ToList();
        Assert.Equal(60, kinds.Count);
        // An even chance would give 30; the range allows 12 either way.
        Assert.InRange(kinds.Count(k => k == Templates.PrizeKinds[0]), 18, 42);
        Assert.All(kinds, k => Assert.Contains(k, Templates.PrizeKinds));
        Assert.True(kinds.Distinct().Count() > 6, string.Join(",", kinds.Distinct()));
    }

    [Fact]
    public void The_daily_chest_drops_its_four_items_left_and_right_then_the_game_plays()
    {
        using var game = new GameFixture(GameFixture.EmptyTableStore());
        game.Play();
        var state = GameController.instance!;
        state.stategame = GameController.state.PAUSE; // the quest screen paused the game
        var start = game.World.Time.Time;
        var before = game.Table.Count;
        var dropped = new List<double>();
        QuestController.instance!.StartSequence(PriceController.instance!.Init_DailyRewards());
        while (dropped.Count < 4)
        {
            // Checked before each frame, so the game must stay paused until the frame in which the
            // fourth item appears.
            Assert.Equal(GameController.state.PAUSE, state.stategame);
            Assert.True(game.World.Time.Time - start < 2, "the chest never dropped its fourth item");
            game.Frames(1);
            // A loop rather than a single check, so two items that land in one frame both get a
            // time.
            while (game.Table.Count - before > dropped.Count)
            {
                dropped.Add(game.World.Time.Time - start);
            }
        }

        Assert.Equal(GameController.state.PLAY, state.stategame);
        var items = game.Table.Skip(before).ToList();
        Assert.Equal(Templates.BoostItemKinds, items.Select(o => o.GetChild(0).Tag));
        Assert.Equal([-0.5f, 0.52f, -0.5f, 0.52f], items.Select(o => o.Transform.Position.X));
        // The first item comes after 0.75 s and the others 0.15 s apart.
        Assert.All(dropped.Zip([0.75, 0.9, 1.05, 1.2]), d => Assert.Equal(d.Second, d.First, 0.03));
    }
}
