namespace CoinPusher.Engine.UI;

/// <summary>
/// The fixed layers under the canvas root, drawn and hit-tested in this order (Notice on top). Showing a screen
/// brings it to the front of its own layer only, so a HUD shown over the menu still stays behind it.
/// </summary>
public enum UILayer
{
    HUD = 0,
    Screen = 1,
    Popup = 2,
    Quit = 3,
    Overlay = 4,
    Notice = 5,
}
