/*
 * Builds the boost shop, its yes/no popup and the banner for the sliding table, then connects the
 * boost controls of a HUD that already exists. The three screens are independent of each other and
 * are registered through the context on different layers. Elements that change later, such as
 * buttons, price labels, key icons and the speed value, are stored in the UI controller, whose
 * methods also serve as the click handlers. BindHud looks the gameplay screen up by name, so that
 * screen has to be registered before Build runs.
 */
using System.Numerics;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Bonus;
using CoinPusher.Game.UI;
using static CoinPusher.Game.Stage.Screens.ScreenStyle;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>
/// The boost shop BOOST_UI (six boosts, each with its picture, name and a price, free-token or countdown label),
/// its confirmation POP_UP_BOOST_UI, the MOVE_MACHINE_UI banner shown while the table slides, and the HUD's boost
/// entry with its free-boost badge, the shake button and the speed display.
/// </summary>
public static class BoostScreens
{
    /// <summary>
    /// If the HUD is missing when this runs, the three screens are still built, but the boost entry
    /// and shake button stay unbound and ui.speedValue is not assigned.
    /// </summary>
    public static void Build(ScreenContext ctx)
    {
        BuildShop(ctx);
        BuildPopup(ctx);
        BuildMoveBanner(ctx);
        BindHud(ctx);
    }

    private static void BuildShop(ScreenContext ctx)
    {
        var ui = ctx.UI;
        var shop = Full(UIController.BoostScreen);
        shop.Add(Backdrop(0.6f));
        var box = shop.Add(Box("Box", new Vector2(1540, 860), new Vector2(0, 30)));
        Ribbon(box, "BOOSTS", 620);
        box.Add(CloseButton("Button_CloseBoost", ui.Button_CloseBoost));
        ui.boostShopTransform = box;

        // In the order of the shop's rows: the table boosts first, the boxes last.
        var cards = new (string Handler, string Sprite, string Title, string Hint, Action Press, int Type)[]
        {
            ("Button_Barrier", "icon_boost_barrier", "BARRIER", "Walls close the side gutters", ui.Button_Barrier, 1),
            ("Button_MoveMachine", "icon_boost_move", "MOVE MACHINE", "The whole table slides forward", ui.Button_MoveMachine, 2),
            ("Button_BigCoin", "icon_boost_bigcoin", "BIG COIN", "A giant coin shakes the table", ui.Button_BigCoin, 3),
            ("Button_RainCoin", "icon_boost_rain", "COIN RAIN", "Twelve coins rain down", ui.Button_RainCoin, 4),
            ("Button_BoxRandomItems", "icon_boost_itembox", "ITEM BOX", "A random boost token drops", ui.Button_BoxRandomItems, 5),
            ("Button_BoxRandomPrices", "icon_boost_prizebox", "PRIZE BOX", "A random prize drops", ui.Button_BoxRandomPrices, 6),
        };
        // Type is the card's place in the array counted from 1, and the label, key icon and switch
        // below all depend on it. Reordering the cards means keeping each type with its own
        // handler.
        for (var i = 0; i < cards.Length; i++)
        {
            var (handler, sprite, title, hint, press, type) = cards[i];
            // Three columns 480 apart and two rows 330 apart, by integer remainder and division: i
            // = 4 gives column 1 and row 1, so x = 0 and y = 165. Cards of 450x300 leave gaps of
            // 30 both ways.
            var card = box.Add(Well("Boost" + type, Center, new Vector2((i % 3 - 1) * 480, -165 + i / 3 * 330), new Vector2(450, 300)));
            card.Add(Icon(handler + "Icon", sprite, Center, new Vector2(0, -72), 140));
            card.Add(Title(handler + "Title", title, 46, Center, new Vector2(0, 14), new Vector2(430, 56)));
            card.Add(Label(handler + "Hint", hint, 26, Center, new Vector2(0, 52), new Vector2(430, 36))).Color = Muted;
            // Created with an empty caption, which is filled in below once the label has been
            // looked up.
            var button = card.Add(GreenButton(handler, "", BottomCenter, new Vector2(0, -16), new Vector2(280, 80), press, 48));
            // Depends on the button helper naming its caption child after the button plus "Label".
            // Under any other name Find would give no text, and the next line would throw.
            var label = button.Find<UIText>(handler + "Label")!;
            // Text shown at first: 3 on the prize box, 5 on the others. It is display only, so
            // changing it here does not change what a press does.
            label.Text = type == 6 ? "3" : "5";
            label.FontSize = 50;
            UIImage? keyIcon = null;
            // Types 1 to 4 get a key beside the number; the two boxes have none, and keyIcon stays
            // null for them. The offset of 46 puts the key right of the centred digit.
            if (type <= 4)
            {
                keyIcon = button.Add(Icon(handler + "Key", "icon_key", Center, new Vector2(46, 0), 62));
                keyIcon.Pivot = Center;
            }

            // Hands each card's parts to the controller's matching members. The default branch
            // stands for type 6, so a seventh card without its own case would overwrite the prize
            // box's button and label.
            switch (type)
            {
                case 1: (ui.btnBarrier, ui.timerBuyBarrierText, ui.keyWallsImg) = (button, label, keyIcon); break;
                case 2: (ui.btnMoveMachine, ui.timerBuyMoveMachineText, ui.keyPushImg) = (button, label, keyIcon); break;
                case 3: (ui.btnBigCoin, ui.timerBuyBigCoinText, ui.keyBigCoinImg) = (button, label, keyIcon); break;
                case 4: (ui.btnCoinRain, ui.timerBuyCoinRainText, ui.keyRainImg) = (button, label, keyIcon); break;
                case 5: (ui.btnBoxItems, ui.timerBuyBoxItemsText) = (button, label); break;
                default: (ui.btnBoxPrices, ui.timerBuyBoxPricesText) = (button, label); break;
            }
        }

        box.Add(Label("BoostNote", "Collect boost tokens on the table to use a boost for free.", 30, BottomCenter, new Vector2(0, -20), new Vector2(1300, 44))).Color = Muted;
        ctx.Register(shop, UILayer.Screen);
    }

    /// <summary>
    /// One dialog serves the boosts: the question's text is left to the controller, and YES and NO
    /// carry no boost type. The controller therefore has to know which boost is being asked about
    /// before this opens.
    /// </summary>
    private static void BuildPopup(ScreenContext ctx)
    {
        var ui = ctx.UI;
        var popup = Popup(UIController.BoostPopupScreen, "BOOST", new Vector2(820, 560), out var box);
        ui.popupBuyBoostText = box.Add(Title("PopupBuyBoostText", "ARE YOU SURE?", 64, Center, new Vector2(0, -30), new Vector2(760, 200)));
        // Offsets of -170 and 170 with a width of 280 leave 60 pixels between YES and NO.
        box.Add(GreenButton("Button_YesBuyBoost", "YES", BottomCenter, new Vector2(-170, -44), new Vector2(280, 110), ui.Button_YesBuyBoost, 60));
        box.Add(RedButton("Button_NoBuyBoost", "NO", BottomCenter, new Vector2(170, -44), new Vector2(280, 110), ui.Button_NoBuyBoost, 60));
        ctx.Register(popup, UILayer.Popup);
    }

    // A banner across the top of the table while it slides; it takes no presses.
    private static void BuildMoveBanner(ScreenContext ctx)
    {
        var banner = Full(BonusController.MoveMachineScreen);
        var strip = banner.Add(new UIImage("MoveStrip")
        {
            Anchor = TopCenter,
            Pivot = TopCenter,
            Position = new Vector2(0, 170),
            Size = new Vector2(980, 120),
            Color = new Vector4(1f, 0.35f, 0.35f, 0.95f),
            GradientBottom = new Vector4(0.75f, 0.1f, 0.2f, 0.95f),
            CornerRadius = 40,
            OutlineColor = PanelEdge,
            OutlineWidth = 5,
        });
        strip.Add(Icon("MoveIcon", "icon_boost_move", Left, new Vector2(14, 0), 100));
        strip.Add(Title("MoveText", "MACHINE MOVING!", 72, Center, new Vector2(40, 0), new Vector2(820, 110)));
        ctx.Register(banner, UILayer.Notice);
    }

    // The HUD's boost entry (with its badge for free tokens), the shake button and the speed display.
    private static void BindHud(ScreenContext ctx)
    {
        var ui = ctx.UI;
        // Covers both an absent screen and a null one; without a HUD there is nothing to bind.
        if (ctx.World.Screens.Screens.GetValueOrDefault(UIController.GameplayScreen) is not { } hud)
        {
            return;
        }

        if (hud.Find("Button_OpenBoost") is UIButton open)
        {
            // Both settings are needed: a round button built without a handler starts
            // non-interactable, so a handler alone would not make it respond.
            open.OnClick = ui.Button_OpenBoost;
            open.Interactable = true;
            // A child of the button, so it moves and hides with it. The centre pivot puts the
            // 44-pixel dot over the button's top left curve, and it stays inactive until there is
            // something to announce.
            ui.boostNotification = open.Add(new UIImage("BoostNotification") { Anchor = TopLeft, Pivot = Center, Position = new Vector2(14, 14), Size = new Vector2(44, 44), Color = Red, GradientBottom = RedDark, CornerRadius = 22, OutlineColor = White, OutlineWidth = 3, Active = false });
            ui.boostNotification.Add(Label("BoostNotificationText", "!", 34, Center, new Vector2(0, 1), new Vector2(44, 44)));
            open.Add(Label("BoostEntryText", "BOOSTS", 28, BottomCenter, new Vector2(0, 40), new Vector2(200, 40))).Color = Gold;
        }

        if (hud.Find("Button_Roll") is UIButton roll)
        {
            roll.OnClick = ui.Button_Roll;
            roll.Interactable = true;
        }

        // Between the − and + buttons of the bottom right corner.
        var speed = hud.Add(Pill("SpeedPill", BottomRight, new Vector2(-148, -36), new Vector2(144, 100)));
        speed.Add(Label("SpeedLabel", "SPEED", 24, TopCenter, new Vector2(0, 6), new Vector2(140, 30))).Color = Muted;
        // The controller keeps this text to show the current speed; "1" is what it reads before
        // the first update.
        ui.speedValue = speed.Add(Title("SpeedValue", "1", 56, BottomCenter, new Vector2(0, -4), new Vector2(100, 66)));
        ui.speedValue.Color = Gold;
    }
}
