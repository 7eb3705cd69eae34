namespace CoinPusher.Game.Tests;

public sealed class AutosaveTests
{
    [Fact]
    public void The_table_is_saved_from_the_first_frame_and_every_ten_seconds_of_play()
    {
        using var game = new GameFixture();
        game.Frames(1);
        // A first run's starting table is in the store before anything could kill the game.
        Assert.Equal(game.Table.Count, game.Store.GetInt("listCount"));
        game.Play();
        game.Store.SetInt("listCount", -1);
        game.RealSeconds(5);
        Assert.Equal(-1, game.Store.GetInt("listCount"));
        game.RealSeconds(6);
        Assert.Equal(game.Table.Count(o => !o.IsDestroying), game.Store.GetInt("listCount"));
    }
}
