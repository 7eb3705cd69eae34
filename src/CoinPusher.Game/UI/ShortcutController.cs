using CoinPusher.Engine;

namespace CoinPusher.Game.UI;

/// <summary>
/// The keyboard shortcuts of the gameplay screen. They press the HUD's own buttons, so a key does exactly what
/// the button does (and nothing while it is inert), and they act only while the gameplay screen is in front:
/// S shakes, + and - change the pusher's speed, M switches the sound, F1 or H opens the help.
/// (Space drops at the cursor as a click there would; Escape belongs to the quit dialog; F11 to the window.)
/// </summary>
public sealed class ShortcutController : Component
{
    protected override void Update()
    {
        if (World.Screens.TopScreen != UIController.GameplayScreen)
        {
            return;
        }

        var input = World.Input;
        if (input.KeyPressed(InputKey.S))
        {
            World.UI.Click("Button_Roll");
        }

        if (input.KeyPressed(InputKey.Plus))
        {
            World.UI.Click("Button_PlusSpeed");
        }

        if (input.KeyPressed(InputKey.Minus))
        {
            World.UI.Click("Button_MinusSpeed");
        }

        if (input.KeyPressed(InputKey.M))
        {
            UIController.instance?.Toggle_Sound();
        }

        if (input.KeyPressed(InputKey.F1) || input.KeyPressed(InputKey.H))
        {
            SettingsController.instance?.Button_OpenHelp();
        }
    }
}
