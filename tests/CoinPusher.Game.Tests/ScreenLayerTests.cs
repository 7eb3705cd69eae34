using CoinPusher.Game.Progression;

namespace CoinPusher.Game.Tests;

/// <summary>The stage's screens in their layers.</summary>
public sealed class ScreenLayerTests
{
    [Fact]
    public void A_level_up_that_ends_while_the_menu_is_open_brings_the_HUD_back_behind_the_menu()
    {
        using var game = new GameFixture();
        game.Play();
        LevelController.instance!.AddExp(20);
        game.Frames(2);
        Assert.Equal("LEVELUP_UI", game.World.Screens.TopScreen);

        // The player opens the menu while the prize is shown; the level-up then ends and shows the HUD again.
        game.World.Screens.ShowScreen("MENU_UI");
        game.AdvanceUntil(() => game.World.Screens.IsShown("GAMEPLAY_UI"), 10);
        game.RealSeconds(0.5);

        Assert.Equal(["MENU_UI", "GAMEPLAY_UI"], game.World.Screens.VisibleScreens());
        Assert.NotNull(game.World.UI.FindLiveButton("Button_CloseMenu"));
    }
}
