using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Services;

/// <summary>
/// A player for headless runs and demos: leaves the title screen, closes popups and screens, presses random points
/// of the drop area about twice a second while it has coins, shakes when the meter allows and now and then buys a
/// boost it can afford, all through the same buttons and input path as the mouse.
/// </summary>
public sealed class AutoplayBot
{
    private readonly GameSession session;
    private readonly IRandomSource random;
    private double nextPress;
    private double nextPopupCheck;
    private double nextShake;
    private double nextShop = 6;
    private double nextShopStep;
    private int shopStep;
    private int shopChoice;
    private float shakeAt = 0.3f;

    public AutoplayBot(GameSession session, IRandomSource random)
    {
        this.session = session;
        this.random = random;
    }

    /// <summary>Presses per second while coins last.</summary>
    public float PressRate { get; set; } = 2f;

    public int Presses { get; private set; }

    /// <summary>Seconds between shopping trips, on average.</summary>
    public float ShopEvery { get; set; } = 8f;

    public int Shakes { get; private set; }

    public int BoostsBought { get; private set; }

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

        Shop(w, now);
        Shake(w, now);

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

    // Shakes once the meter passes a threshold drawn afresh after each shake, so shakes of every power happen.
    private void Shake(World w, double now)
    {
        if (now < nextShake || shopStep != 0 || !w.Screens.IsShown(UI.UIController.GameplayScreen)
            || (GameData.instance?.GetRollValue() ?? 0) < shakeAt)
        {
            return;
        }

        nextShake = now + 1;
        if (w.UI.Click("Button_Roll"))
        {
            Shakes++;
            shakeAt = 0.3f + 0.9f * random.Value;
        }
    }

    // A shopping trip, one press every 0.4 s: open the shop, press an affordable boost whose cooldown is over,
    // confirm, and close the shop if it is still open (a refusal or the video offer).
    private void Shop(World w, double now)
    {
        if (now < nextShopStep || UI.UIController.instance is not { } ui)
        {
            return;
        }

        nextShopStep = now + 0.4;
        switch (shopStep)
        {
            case 0:
                if (now < nextShop || GameController.instance is not { stategame: GameController.state.PLAY }
                    || !w.Screens.IsShown(UI.UIController.GameplayScreen))
                {
                    return;
                }

                nextShop = now + ShopEvery * (0.5 + random.Value);
                shopChoice = ChooseBoost(ui);
                if (shopChoice > 0 && w.UI.Click("Button_OpenBoost"))
                {
                    shopStep = 1;
                }

                break;
            case 1:
                shopStep = 2;
                w.UI.Click("Button_" + HandlerOf(shopChoice));
                break;
            case 2:
                shopStep = 3;
                if (w.Screens.IsShown(UI.UIController.BoostPopupScreen) && w.UI.Click("Button_YesBuyBoost"))
                {
                    BoostsBought++;
                }

                break;
            default:
                shopStep = 0;
                if (w.Screens.IsShown(UI.UIController.VideoRewardScreen))
                {
                    w.UI.Click("Button_CloseVideoReward");
                }

                if (w.Screens.IsShown(UI.UIController.BoostScreen))
                {
                    w.UI.Click("Button_CloseBoost");
                }

                break;
        }
    }

    private int ChooseBoost(UI.UIController ui)
    {
        var keys = GameData.instance?.GetKey() ?? 0;
        var choices = new List<int>();
        for (var type = 1; type <= 6; type++)
        {
            var free = UI.UIController.BoostTokens(type) > 0;
            if (ui.IsBoostClickable(type) && (free || keys >= UI.UIController.Boosts[type].Price))
            {
                choices.Add(type);
            }
        }

        return choices.Count == 0 ? 0 : choices[random.Range(0, choices.Count)];
    }

    private static string HandlerOf(int type) => type switch
    {
        1 => "Barrier",
        2 => "MoveMachine",
        3 => "BigCoin",
        4 => "RainCoin",
        5 => "BoxRandomItems",
        _ => "BoxRandomPrices",
    };

    // Each screen the bot closes, front ones first, with the button that closes it. It never presses what quits,
    // rates or buys: a purchase is cancelled, the quit dialog answered "play on", an ad closed once it may be
    // and a sign-in cancelled.
    private static readonly (string Screen, string Button)[] Popups =
    [
        (ServiceOverlayController.InterstitialScreen, "Button_CloseAd"),
        (ServiceOverlayController.RewardedScreen, "Button_CloseRewardedAd"),
        (ServiceOverlayController.SignInScreen, "Button_SignInCancel"),
        (ServiceOverlayController.LeaderboardScreen, "Button_CloseLeaderboard"),
        (PurchaseController.Screen, "Button_CancelPurchase"),
        (UIController.QuitScreen, "Button_NoQuit"),
        (UIController.RateScreen, "Hide_PopupRate"),
        (UIController.VideoRewardScreen, "Button_CloseVideoReward"),
        (TouchController.WelcomeBackScreen, "Button_CloseResumeApplication_Popup"),
        (TouchController.NoCoinScreen, "Button_CloseNoCoin"),
        (SettingsController.HelpScreen, "Button_CloseHelp"),
        (SettingsController.SettingsScreen, "Button_CloseSetting"),
        (UIController.SkinScreen, "Button_CloseSkin"),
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
