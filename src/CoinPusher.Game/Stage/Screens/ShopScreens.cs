/*
 * Builds the shop screen and the popup that confirms a pack. A BUY button grants nothing itself:
 * it wraps the pack's amount, picture and grant action in a Pack and passes it to
 * PurchaseController.Open. The popup's confirm and cancel buttons call the same controller, which
 * also receives the popup's icon, texts and buttons in its fields. The free video buttons skip
 * this path and call UIController directly. The shop is registered on the Screen layer and the
 * popup on the Overlay layer.
 */
using System.Globalization;
using System.Numerics;
using CoinPusher.Engine.UI;
using CoinPusher.Game.UI;
using static CoinPusher.Game.Stage.Screens.ScreenStyle;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>
/// SHOP_UI with its six packs (coins on the first row, keys on the second) and the two free videos, and the
/// store sandbox PURCHASE_UI that confirms a pack. Prices in money appear nowhere: these are test purchases.
/// </summary>
public static class ShopScreens
{
    public static void Build(ScreenContext ctx)
    {
        BuildShop(ctx);
        BuildPurchase(ctx);
    }

    private static void BuildShop(ScreenContext ctx)
    {
        var ui = ctx.UI;
        var shop = Full(UIController.ShopScreen);
        shop.Add(Backdrop(0.6f));
        var box = shop.Add(Box("Box", new Vector2(1540, 880), new Vector2(0, 30)));
        Ribbon(box, "SHOP", 620);
        box.Add(CloseButton("Button_CloseShop", ui.Button_CloseShop));

        // Handler serves only as the button's name; the method that counts is Grant. Grant takes
        // no argument, so Amount does not reach it through the call: a new amount here changes the
        // card and the Pack, and the matching UIController method must be kept in step.
        var packs = new (string Handler, int Amount, bool Keys, string Sprite, Action Grant)[]
        {
            ("Button_PurchaseCoin_1", 50, false, "icon_coin", ui.Button_PurchaseCoin_1),
            ("Button_PurchaseCoin_2", 300, false, "effect_1", ui.Button_PurchaseCoin_2),
            ("Button_PurchaseCoin_3", 750, false, "effect_2", ui.Button_PurchaseCoin_3),
            ("Button_PurchaseKey_1", 40, true, "effect_11", ui.Button_PurchaseKey_1),
            ("Button_PurchaseKey_2", 200, true, "icon_key", ui.Button_PurchaseKey_2),
            ("Button_PurchaseKey_3", 500, true, "effect_12", ui.Button_PurchaseKey_3),
        };
        for (var i = 0; i < packs.Length; i++)
        {
            var (handler, amount, keys, sprite, grant) = packs[i];
            var pack = new PurchaseController.Pack(amount, keys, sprite, grant);
            // The remainder picks the column and the whole-number division picks the row. For i =
            // 4 that is column 0 and row 1, so x is 0 and y is -175 + 290 = 115.
            var card = box.Add(Well("Pack" + (i + 1), Center, new Vector2((i % 3 - 1) * 480, -175 + i / 3 * 290), new Vector2(450, 260)));
            card.Add(Icon("PackIcon", sprite, Center, new Vector2(-118, -50), 150));
            var amountText = card.Add(Title("PackAmount", amount.ToString(CultureInfo.InvariantCulture), 84, Center, new Vector2(75, -62), new Vector2(240, 100)));
            amountText.Color = keys ? KeyBlue : Gold;
            // Key packs get a dark blue outline, while coin packs keep the one Title gave them.
            amountText.OutlineColor = keys ? new Vector4(0.05f, 0.2f, 0.45f, 1f) : amountText.OutlineColor;
            card.Add(Label("PackUnit", keys ? "KEYS" : "COINS", 38, Center, new Vector2(75, 2), new Vector2(240, 50)));
            // The lambda captures the pack declared inside this pass of the loop, so each card
            // opens its own. ctx.Purchase is read at the click, not while building.
            card.Add(GreenButton(handler, "BUY", BottomCenter, new Vector2(0, -22), new Vector2(300, 84), () => ctx.Purchase.Open(pack), 48));
        }

        // The free videos, and what a purchase here means.
        var free = new (string Name, string Sprite, string Text, Action Handler)[]
        {
            ("Button_AddCoin", "icon_coin", "FREE +5", ui.Button_AddCoin),
            ("Button_AddKey", "icon_key", "FREE +2", ui.Button_AddKey),
        };
        for (var i = 0; i < free.Length; i++)
        {
            var (name, sprite, text, handler) = free[i];
            // Two buttons at x -240 and 240 fall midway between the three columns of packs, which
            // are 480 apart.
            box.Add(VideoButton(name, sprite, text, new Vector2((i - 0.5f) * 480, 330), handler));
        }

        box.Add(Label("ShopNote", "Test purchases: no money is ever charged.", 30, BottomCenter, new Vector2(0, -22), new Vector2(1200, 44))).Color = Muted;
        ctx.Register(shop, UILayer.Screen);
    }

    /// <summary>A blue button with a video mark and the reward's picture: watch a video, get the reward.</summary>
    public static UIButton VideoButton(string name, string sprite, string text, Vector2 position, Action onClick)
    {
        // The button's own text is left empty because the wording is added below as a separate
        // label, placed between the two icons.
        var b = BlueButton(name, "", Center, position, new Vector2(420, 96), onClick);
        b.Pivot = Center;
        b.Add(Icon(name + "Video", "icon_video", Left, new Vector2(22, 0), 70));
        b.Add(Label(name + "Text", text, 50, Center, new Vector2(10, 0), new Vector2(220, 80)));
        // The right pivot makes -22 the gap between the picture and the button's right edge,
        // mirroring the 22 of the video mark on the left.
        b.Add(Icon(name + "Reward", sprite, Right, new Vector2(-22, 0), 74)).Pivot = Right;
        return b;
    }

    private static void BuildPurchase(ScreenContext ctx)
    {
        var purchase = ctx.Purchase;
        // Popup returns the root and hands out the inner box: content goes into the box, but the
        // root is what gets registered.
        var screen = Popup(PurchaseController.Screen, "BUY PACK", new Vector2(940, 640), out var box);
        box.Add(Label("SandboxNote", "TEST PURCHASE \u2014 no money is charged", 38, TopCenter, new Vector2(0, 92), new Vector2(860, 56))).Color = Cream;
        var well = box.Add(Well("PurchasePack", Center, new Vector2(0, -10), new Vector2(620, 210)));
        // The icon, amount and status are kept in the controller's fields because this one popup
        // serves all six packs and has to be refilled for the one being bought.
        purchase.packIcon = well.Add(Icon("PurchaseIcon", "icon_coin", Left, new Vector2(30, 0), 160));
        purchase.amountText = well.Add(Title("PurchaseAmount", "50 COINS", 72, Center, new Vector2(90, 0), new Vector2(420, 110)));
        purchase.statusText = box.Add(Label("PurchaseStatus", "", 36, BottomCenter, new Vector2(0, -150), new Vector2(600, 50)));
        purchase.statusText.Color = Gold;
        purchase.confirmButton = box.Add(GreenButton("Button_ConfirmPurchase", "CONFIRM", BottomCenter, new Vector2(190, -40), new Vector2(330, 104), purchase.Button_ConfirmPurchase, 52));
        purchase.cancelButton = box.Add(RedButton("Button_CancelPurchase", "CANCEL", BottomCenter, new Vector2(-190, -40), new Vector2(330, 104), purchase.Button_CancelPurchase, 52));
        // Stores the controller's own way of closing under the same constant that names the popup.
        // The two must match, or a lookup by the popup's name would miss it.
        ctx.UI.overlayBackClose[PurchaseController.Screen] = purchase.CloseByBack;
        ctx.Register(screen, UILayer.Overlay);
    }
}
