using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Services;

/// <summary>
/// A player for headless runs and demos: leaves the title screen, closes popups and screens, and presses random
/// points of the drop area about twice a second while it has coins, through the same input path as the mouse.
/// </summary>
public sealed class AutoplayBot
{
    private readonly GameSession session;
    private readonly IRandomSource random;
    private double nextPress;
    private double nextPopupCheck;

    public AutoplayBot(GameSession session, IRandomSource random)
    {
        this.session = session;
        this.random = random;
    }

    /// <summary>Presses per second while coins last.</summary>
    public float PressRate { get; set; } = 2f;

    public int Presses { get; private set; }

    /// <summary>Call before each frame.</summary>
    public void BeforeFrame()
    {
        var w = session.World;
        if (w.Time.FrameCount == 0)
        {
            return; // nothing is on screen before the first frame
        }

        var now = w.Time.RealTime;
        if (now >= nextPopupCheck)
        {
            nextPopupCheck = now + 0.5;
            ClosePopups(w);
        }

        if (now < nextPress || GameController.instance is not { stategame: GameController.state.PLAY })
        {
            return;
        }

        nextPress = now + 1.0 / PressRate * (0.6 + 0.8 * random.Value);
        if ((GameData.instance?.GetCoin() ?? 0) <= 0 || w.MainCamera is null)
        {
            return;
        }

        var target = new Vector3(
            random.Range(-MachineGeometry.DropHalfWidth, MachineGeometry.DropHalfWidth),
            MachineGeometry.PusherTopY,
            random.Range(MachineGeometry.DropBackZ + 0.05f, MachineGeometry.DropFrontZ - 0.05f));
        var screen = w.MainCamera.WorldToScreen(target, w.Input.ScreenSize);
        w.Input.Press(new Vector2(screen.X, screen.Y));
        Presses++;
    }

    // Each screen the bot closes, front ones first, with the button that closes it. It never presses what quits,
    // rates or buys: a purchase is cancelled, the quit dialog answered "play on".
    private static readonly (string Screen, string Button)[] Popups =
    [
        (PurchaseController.Screen, "Button_CancelPurchase"),
        (UIController.QuitScreen, "Button_NoQuit"),
        (UIController.RateScreen, "Hide_PopupRate"),
        (UIController.VideoRewardScreen, "Button_CloseVideoReward"),
        (TouchController.WelcomeBackScreen, "Button_CloseResumeApplication_Popup"),
        (TouchController.NoCoinScreen, "Button_CloseNoCoin"),
        (SettingsController.HelpScreen, "Button_CloseHelp"),
        (SettingsController.SettingsScreen, "Button_CloseSetting"),
        (UIController.ShopScreen, "Button_CloseShop"),
        (UIController.MenuScreen, "Button_CloseMenu"),
    ];

    private static void ClosePopups(World w)
    {
        foreach (var (screen, button) in Popups)
        {
            if (!w.Screens.IsShown(screen))
            {
                continue;
            }

            // With no coins the no-coin popup would only come back: leave it until coins regenerate.
            if (screen == TouchController.NoCoinScreen && (GameData.instance?.GetCoin() ?? 0) <= 0)
            {
                continue;
            }

            w.UI.Click(button);
        }
    }
}
