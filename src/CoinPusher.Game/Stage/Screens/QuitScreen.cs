/*
 * Builds the quit dialog on the shared popup, binds its two answers to UIController methods and
 * registers it, hidden, on the quit layer.
 */
using System.Numerics;
using CoinPusher.Engine.UI;
using CoinPusher.Game.UI;
using static CoinPusher.Game.Stage.Screens.ScreenStyle;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>QUIT_UI, the back key's dialog; the game keeps running beneath it.</summary>
public static class QuitScreen
{
    public static void Build(ScreenContext ctx)
    {
        var ui = ctx.UI;
        var quit = Popup(UIController.QuitScreen, "QUIT GAME?", new Vector2(880, 560), out var box);
        box.Add(Icon("QuitIcon", "effect_2", Center, new Vector2(0, -84), 170));
        // Fixed text: nothing here saves anything, so keep the wording in step with what the game
        // really stores.
        box.Add(Label("QuitText", "Your coins and your table are saved.", 40, Center, new Vector2(0, 40), new Vector2(820, 60))).Color = Cream;
        box.Add(RedButton("Button_YesQuit", "QUIT", BottomCenter, new Vector2(-190, -44), new Vector2(320, 106), ui.Button_YesQuit, 56));
        box.Add(GreenButton("Button_NoQuit", "PLAY ON", BottomCenter, new Vector2(190, -44), new Vector2(320, 106), ui.Button_NoQuit, 56));
        ctx.Register(quit, UILayer.Quit);
    }
}
