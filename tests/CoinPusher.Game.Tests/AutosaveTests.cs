using CoinPusher.Game.Core;

namespace CoinPusher.Game.Tests;

public sealed class AutosaveTests
{
    [Fact]
    public void The_table_is_saved_from_the_first_frame_within_a_second_of_a_change_and_every_ten_seconds()
    {
        using var game = new GameFixture();
        game.Frames(1);
        // A first run's starting table is in the store before anything could kill the game.
        Assert.Equal(game.Table.Count, game.Store.GetInt("listCount"));
        Assert.Equal(0, game.Store.PendingCount);
        game.Play();

        // A change waits at most a second, then goes out together with the table.
        game.AdvanceUntil(() => game.Store.PendingCount == 0, GameSession.AutosaveSeconds + 1);
        game.Store.SetInt("listCount", -1);
        game.RealSeconds(0.5);
        Assert.Equal(-1, game.Store.GetInt("listCount"));
        game.RealSeconds(0.6);
        Assert.Equal(game.Table.Count(o => !o.IsDestroying), game.Store.GetInt("listCount"));

        // With nothing changed the table, whose coins the pusher moves, is still written every ten seconds.
        var commits = game.Store.CommitCount;
        game.RealSeconds(GameSession.AutosaveSeconds + 0.5);
        Assert.True(game.Store.CommitCount > commits);
    }
}
