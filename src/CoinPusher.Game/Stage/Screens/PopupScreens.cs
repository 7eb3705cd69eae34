/*
 * Builds four popups as element trees and registers each one, hidden, on the popup layer. They all
 * go through the same steps: Popup makes the dimmed screen and hands back its box, the controls
 * are added to that box, and ctx.Register takes the finished screen. Buttons are bound to
 * UIController methods, while the coin countdown and the earned amount are stored in
 * TouchController fields so that it can write to them. The builder keeps no state of its own.
 */
using System.Numerics;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;
using static CoinPusher.Game.Stage.Screens.ScreenStyle;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>The small popups over the game: out of coins, welcome back, free videos, and the rating request.</summary>
public static class PopupScreens
{
    public static void Build(ScreenContext ctx)
    {
        var ui = ctx.UI;

        // Out of coins: wait for the next coin, or get some.
        var noCoin = Popup(TouchController.NoCoinScreen, "OUT OF COINS!", new Vector2(1000, 680), out var noCoinBox);
        noCoinBox.Add(Icon("NoCoinIcon", "icon_coin", Center, new Vector2(0, -150), 140));
        ctx.Touch.timerCoinText_2 = noCoinBox.Add(Label("TimerCoinText2", "Next Coin In: 10s", 50, Center, new Vector2(0, -45), new Vector2(800, 70)));
        noCoinBox.Add(ShopScreens.VideoButton("Button_AddCoin", "icon_coin", "FREE +5", new Vector2(-230, 75), ui.Button_AddCoin));
        // BlueButton gets a null handler and so starts inert. Nav keeps ui.Button_Shop aside, and
        // ResolveNavigation binds it only if a screen named UIController.ShopScreen has been
        // registered by then; without that later call the button stays inert.
        var shop = ctx.Nav(noCoinBox.Add(BlueButton("Button_Shop", "SHOP", Center, new Vector2(250, 75), new Vector2(300, 96), null, 52)), UIController.ShopScreen, ui.Button_Shop);
        shop.Pivot = Center;
        noCoinBox.Add(GreenButton("Button_CloseNoCoin", "OK", BottomCenter, new Vector2(0, -36), new Vector2(300, 100), ui.Button_CloseNoCoin, 56));
        ctx.Register(noCoin, UILayer.Popup);

        // Welcome back.
        var welcome = Popup(TouchController.WelcomeBackScreen, "WELCOME BACK!", new Vector2(820, 600), out var welcomeBox);
        welcomeBox.Add(Label("WelcomeText", "While you were away you earned", 40, Center, new Vector2(0, -110), new Vector2(760, 60)));
        welcomeBox.Add(Icon("WelcomeCoin", "icon_coin", Center, new Vector2(-95, 10), 140));
        // Left-aligned so that a longer number grows away from the coin: the label spans x from
        // 115 - 130 = -15 to 245, and the icon ends at -95 + 70 = -25.
        var earned = welcomeBox.Add(Label("CoinEarnResumeText", "0", 110, Center, new Vector2(115, 10), new Vector2(260, 130), TextAlign.Left));
        earned.Color = Gold;
        earned.Outline = 6;
        ctx.Touch.coinEarnResumeText = earned;
        welcomeBox.Add(GreenButton("Button_CloseResumeApplication_Popup", "COLLECT", BottomCenter, new Vector2(0, -40), new Vector2(380, 110), ui.Button_CloseResumeApplication_Popup, 60));
        ctx.Register(welcome, UILayer.Popup);

        // Free videos.
        var video = Popup(UIController.VideoRewardScreen, "FREE REWARDS", new Vector2(900, 560), out var videoBox);
        videoBox.Add(CloseButton("Button_CloseVideoReward", ui.Button_CloseVideoReward));
        videoBox.Add(Label("VideoRewardText", "Watch a short video to earn a reward!", 42, Center, new Vector2(0, -100), new Vector2(820, 60))).Color = Cream;
        videoBox.Add(ShopScreens.VideoButton("Button_AddCoin", "icon_coin", "FREE +5", new Vector2(0, 20), ui.Button_AddCoin));
        videoBox.Add(ShopScreens.VideoButton("Button_AddKey", "icon_key", "FREE +2", new Vector2(0, 150), ui.Button_AddKey));
        ctx.Register(video, UILayer.Popup);

        // The one rating request.
        var rate = Popup(UIController.RateScreen, "RATE US", new Vector2(900, 620), out var rateBox);
        rateBox.Add(Title("RateQuestion", "ENJOYING COIN PUSHER?", 64, Center, new Vector2(0, -130), new Vector2(840, 90)));
        for (var i = 0; i < 5; i++)
        {
            // Stars at x -240, -120, 0, 120 and 240, the middle one 130 wide and the others 110.
            // They are plain images without a handler; the answer is given with the two buttons
            // below.
            rateBox.Add(Icon("RateStar" + i, "icon_star", Center, new Vector2((i - 2) * 120, -10), 110 + (i == 2 ? 20 : 0)));
        }

        rateBox.Add(Label("RateText", "Tell us with five stars!", 40, Center, new Vector2(0, 90), new Vector2(760, 60))).Color = Cream;
        rateBox.Add(GreenButton("Button_Rate", "RATE", BottomCenter, new Vector2(190, -40), new Vector2(320, 104), ui.Button_Rate, 56));
        rateBox.Add(Button("Hide_PopupRate", "LATER", BottomCenter, new Vector2(-190, -40), new Vector2(320, 104), ui.Hide_PopupRate, Violet, VioletDark, 56));
        ctx.Register(rate, UILayer.Popup);
    }
}
