/*
 * Builds the slot machine's screen, its pay table and the popup that sells a spin, and does
 * nothing when the context has no Jackpot. The spinning and the prizes are not worked out here:
 * Build fills Jackpot's fields with the reels, highlight anchors, buttons and texts, and with
 * small factories that make symbols, highlights and reward texts on demand. Clicks go back to
 * Jackpot's methods. Two endless animations, the marquee lights and the glow, start during the
 * build. The pay table is a hidden child of the slot screen, while the popup is registered by
 * itself on the Popup layer.
 */
using System.Numerics;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Minigames;
using static CoinPusher.Game.Stage.Screens.MinigameWidgets;
using static CoinPusher.Game.Stage.Screens.ScreenStyle;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>
/// 777_UI: the slot cabinet with its marquee, three clipped reels of three rows and the pay line, the spin and
/// pay-table buttons, the spins left and the counters; the pay table panel; and SPIN_POPUP, which sells a spin.
/// </summary>
public static class SlotScreen
{
    public const float ReelWidth = 250;
    /// <summary>
    /// The distance between the centres of neighbouring reels, not the space between them: with
    /// reels 250 wide, 40 stays free.
    /// </summary>
    public const float ReelGap = 290;

    /// <summary>
    /// The sprite names slot_0 to slot_8, where the position in the array is the symbol's number.
    /// Jackpot and the pay table both use this array, so reordering it would change the pictures in
    /// both.
    /// </summary>
    public static readonly string[] Symbols = [.. Enumerable.Range(0, 9).Select(i => "slot_" + i)];

    public static void Build(ScreenContext ctx)
    {
        // Without a slot the whole build is skipped, pay table and spin popup included, so neither
        // screen is registered.
        if (ctx.Slot is not { } slot)
        {
            return;
        }

        var screen = Full(Jackpot.SlotScreen);
        screen.Add(Backdrop(0.72f));
        var cabinet = screen.Add(new UIImage("Cabinet")
        {
            Anchor = Center,
            Pivot = Center,
            Position = new Vector2(-170, 30),
            Size = new Vector2(1180, 960),
            Color = new Vector4(0.92f, 0.18f, 0.28f, 1f),
            GradientBottom = new Vector4(0.45f, 0.03f, 0.12f, 1f),
            CornerRadius = 70,
            OutlineColor = Gold,
            OutlineWidth = 10,
            BlocksPointer = true,
        });

        // The marquee: the title among blinking bulbs.
        var marquee = cabinet.Add(new UIImage("Marquee") { Anchor = TopCenter, Pivot = TopCenter, Position = new Vector2(0, 24), Size = new Vector2(1040, 150), Color = new Vector4(0.2f, 0.04f, 0.3f, 1f), GradientBottom = new Vector4(0.08f, 0.01f, 0.14f, 1f), CornerRadius = 50, OutlineColor = Gold, OutlineWidth = 6 });
        marquee.Add(Title("SlotTitle", "777 JACKPOT", 104, Center, new Vector2(0, 4), new Vector2(1000, 140)));
        var bulbs = new List<UIImage>();
        for (var i = 0; i < 14; i++)
        {
            var b = marquee.Add(Disc("MarqueeBulb" + i, 22, White, new Vector4(1f, 0.85f, 0.3f, 1f)));
            // Bulbs 0 to 6 line the top edge and 7 to 13 the bottom one. Both rows use i % 7 for
            // x, running from 80 to 962 inside the marquee's 1040, and the sign of y moves each
            // row inwards.
            b.Anchor = i < 7 ? TopLeft : BottomLeft;
            b.Position = new Vector2(80 + (i % 7) * 147, i < 7 ? 12 : -12);
            bulbs.Add(b);
        }

        Endless(ctx.World, "MarqueeLights", "Lights", t =>
        {
            for (var i = 0; i < bulbs.Count; i++)
            {
                // Dims every third bulb and shifts the pattern six times per unit of t. At t = 0
                // bulbs 0, 3, 6, 9 and 12 are dim; one step later it is 2, 5, 8 and 11, so the
                // dark spots travel towards lower numbers.
                bulbs[i].Alpha = ((int)(t * 6) + i) % 3 == 0 ? 0.3f : 1f;
            }
        }, () => { }).Play("Lights");

        // The reels: three windows of three rows each; the middle row is the pay line.
        var frame = cabinet.Add(new UIImage("ReelFrame") { Anchor = Center, Pivot = Center, Position = new Vector2(0, -8), Size = new Vector2(920, 520), Color = new Vector4(0.12f, 0.02f, 0.1f, 1f), CornerRadius = 36, OutlineColor = new Vector4(1f, 0.9f, 0.55f, 1f), OutlineWidth = 6 });
        // The fill is fully transparent, so only the outline shows. The extra 40 in size puts it
        // 20 outside the reel frame on each side.
        var glow = cabinet.Add(new UIImage("Glow") { Anchor = Center, Pivot = Center, Position = frame.Position, Size = frame.Size + new Vector2(40, 40), Color = new Vector4(0, 0, 0, 0), CornerRadius = 50, OutlineColor = new Vector4(1f, 0.9f, 0.4f, 1f), OutlineWidth = 12 });
        slot.glowEffect = glow;
        // The sine swings the outline's opacity between 0.1 and 1, so the glow never goes out
        // completely while this runs. The animator is kept in the slot so that it can be
        // controlled after the build.
        slot.glowAnimator = Endless(ctx.World, "SlotGlow", "Glow", t => glow.OutlineColor = new Vector4(1f, 0.9f, 0.4f, 0.55f + 0.45f * MathF.Sin(t * 5f)), () => { });
        slot.glowAnimator.Play("Glow");
        var reels = new UIElement[3];
        var anchors = new UIElement[3];
        for (var k = 0; k < 3; k++)
        {
            var x = (k - 1) * ReelGap;
            // The window is exactly three symbol spacings high and clips its children, so symbols
            // moving along the reel are cut off outside the three rows.
            var window = frame.Add(new UIImage("ReelWindow" + (k + 1)) { Anchor = Center, Pivot = Center, Position = new Vector2(x, 0), Size = new Vector2(ReelWidth, 3 * Jackpot.SymbolSpacing), Color = new Vector4(1f, 0.98f, 0.92f, 1f), GradientBottom = new Vector4(0.86f, 0.82f, 0.74f, 1f), CornerRadius = 18, ClipChildren = true });
            // The reel is one row high and centred, which puts its middle on the pay line. It is
            // left empty here; Jackpot receives it together with the factory for symbols.
            reels[k] = window.Add(new UIElement("Reel" + (k + 1)) { Anchor = Center, Pivot = Center, Size = new Vector2(ReelWidth, Jackpot.SymbolSpacing) });

            // The drum's curve: the rows above and below the line fall into shade.
            window.Add(new UIImage("ShadeTop" + (k + 1)) { Anchor = TopCenter, Pivot = TopCenter, Size = new Vector2(ReelWidth, 110), Color = new Vector4(0.1f, 0f, 0.1f, 0.55f), GradientBottom = new Vector4(0.1f, 0f, 0.1f, 0.01f) });
            window.Add(new UIImage("ShadeBottom" + (k + 1)) { Anchor = BottomCenter, Pivot = BottomCenter, Size = new Vector2(ReelWidth, 110), Color = new Vector4(0.1f, 0f, 0.1f, 0.01f), GradientBottom = new Vector4(0.1f, 0f, 0.1f, 0.55f) });
            // The highlight anchors hang on the frame and not on the clipping window. The
            // highlight is 260 wide against the window's 250, so inside the window its sides would
            // be cut off.
            anchors[k] = frame.Add(new UIElement("PriceEffect" + (k + 1)) { Anchor = Center, Pivot = Center, Position = new Vector2(x, 0), Size = new Vector2(ReelWidth, Jackpot.SymbolSpacing) });
        }

        frame.Add(new UIImage("PayLine") { Anchor = Center, Pivot = Center, Size = new Vector2(900, 8), Color = new Vector4(1f, 0.2f, 0.3f, 0.75f), CornerRadius = 4 });
        var left = frame.Add(Icon("PayLineLeft", "icon_pointer", Left, new Vector2(-56, 0), 80));
        left.Rotation = -90;
        var right = frame.Add(Icon("PayLineRight", "icon_pointer", Right, new Vector2(56, 0), 80));
        // With a centred pivot, the offset of 56 is measured to the icon's middle. Half of its 80
        // lies towards the frame, which leaves 16 free; the left pointer gets the same pivot
        // below.
        right.Pivot = Center;
        right.Rotation = 90;
        left.Pivot = Center;

        (slot.slot_1, slot.slot_2, slot.slot_3) = (reels[0], reels[1], reels[2]);
        // Index k means the same reel here as in slot_1 to slot_3, so a highlight placed at
        // anchors[k] lies over that reel's middle row.
        slot.listPriceEffectTransform = anchors;
        slot.listPriceImgs = Symbols;
        // A factory and not a finished element: each call gives a new symbol, so many can be on
        // the reels at once. The same holds for priceEffect and priceAnm.
        slot.price = () => new Jackpot_ID("Symbol") { Size = new Vector2(136, 136) };
        slot.priceEffect = () =>
        {
            var h = new UIImage("Highlight") { Size = new Vector2(150, 150) };
            // Slightly larger than one cell of the reel, by 10 in width and 6 in height, so the
            // outline frames the symbol instead of covering it.
            h.Add(new UIImage("HighlightFrame") { Anchor = Center, Pivot = Center, Size = new Vector2(ReelWidth + 10, Jackpot.SymbolSpacing + 6), Color = new Vector4(1f, 0.9f, 0.3f, 0.18f), CornerRadius = 22, OutlineColor = new Vector4(1f, 0.85f, 0.2f, 1f), OutlineWidth = 8 });
            return h;
        };
        // Has the same centre as the reel frame, 8 above the cabinet's middle, so whatever is
        // placed at its centre appears in the middle of the reels.
        slot.groupJackpotUI = cabinet.Add(new UIElement("JackpotGroup") { Anchor = Center, Pivot = Center, Position = new Vector2(0, -8), Size = new Vector2(10, 10) });
        slot.priceAnm = () => new UIText("RewardText") { FontSize = 120, Color = Gold, Outline = 10, OutlineColor = new Vector4(0.45f, 0.05f, 0.1f, 1f), Size = new Vector2(900, 150) };

        // The controls under the reels.
        slot.btnPanelPrize = cabinet.Add(BlueButton("Button_PanelPrizeOn", "PAYS", BottomCenter, new Vector2(-380, -60), new Vector2(260, 120), slot.Button_PanelPrizeOn, 54));
        // The button itself is invisible and only takes the click. What the player sees are two
        // faces of the same size inside it, so the look can change without touching the button or
        // its handler.
        var spin = cabinet.Add(new UIButton("Button_Spin", slot.Button_Spin)
        {
            Anchor = BottomCenter,
            Pivot = BottomCenter,
            Position = new Vector2(0, -48),
            Size = new Vector2(400, 150),
            Color = new Vector4(0, 0, 0, 0),
            CornerRadius = 50,
        });
        slot.spinUp = spin.Add(new UIImage("SpinUp") { Anchor = Center, Pivot = Center, Size = spin.Size, Color = Gold, GradientBottom = GoldDark, CornerRadius = 50, OutlineColor = White, OutlineWidth = 6, Tag = "pulse" });
        // Starts inactive, leaving SpinUp as the face shown first. The two cover the same area, so
        // they have to be switched together.
        slot.spinDown = spin.Add(new UIImage("SpinDown") { Anchor = Center, Pivot = Center, Size = spin.Size, Color = new Vector4(0.5f, 0.42f, 0.3f, 1f), GradientBottom = new Vector4(0.3f, 0.22f, 0.12f, 1f), CornerRadius = 50, OutlineColor = new Vector4(1, 1, 1, 0.6f), OutlineWidth = 6, Active = false });
        // The label belongs to the button and not to a face, so it stays when the faces are
        // swapped.
        spin.Add(Label("SpinLabel", "SPIN", 84, Center, new Vector2(0, 2), spin.Size)).Outline = 6;

        var stock = cabinet.Add(Pill("SlotSpins", BottomCenter, new Vector2(380, -72), new Vector2(300, 96)));
        slot.spinText = stock.Add(Label("SlotSpinText", "Spins: 0", 46, Left, new Vector2(28, 0), new Vector2(200, 80), TextAlign.Left));
        var buy = stock.Add(GreenButton("Show_PopupBuySpin", "+", Right, new Vector2(-8, 0), new Vector2(80, 80), slot.Show_PopupBuySpin, 64));
        // Half of the button's 80, which makes it a circle.
        buy.CornerRadius = 40;

        // The right column: where the prizes go, and how to get spins.
        var side = screen.Add(Well("SlotSide", Center, new Vector2(690, 30), new Vector2(420, 600)));
        // Passes a function and not a number, so the counter can read the current amount whenever
        // it asks. A plain value would stay at what it was during the build.
        side.Add(Counter(ctx.World, "SlotCoins", "icon_coin", TopCenter, new Vector2(0, 40), () => ctx.UI.coin, Gold));
        side.Add(Counter(ctx.World, "SlotKeys", "icon_key", TopCenter, new Vector2(0, 150), () => ctx.UI.key, KeyBlue));
        side.Add(Icon("SlotSideIcon", "icon_slot", Center, new Vector2(0, 40), 150));
        side.Add(Label("SlotHint", "One spin\ncosts one key", 42, Center, new Vector2(0, 180), new Vector2(400, 120))).Color = Cream;

        slot.btnCloseJackPot = screen.Add(CloseButton("Button_Close", slot.Button_Close, 110));
        slot.btnCloseJackPot.Position = new Vector2(-80, 80);
        slot.pnPrize = screen.Add(PayTable(slot));
        // Hidden from the start. As a child of the slot screen it needs no registration, and it is
        // reached through slot.pnPrize.
        slot.pnPrize.Active = false;
        ctx.Register(screen, UILayer.Screen);

        BuildBuy(ctx, slot);
    }

    /// <summary>The pay table: each line, its symbols and what it pays.</summary>
    private static UIElement PayTable(Jackpot slot)
    {
        var panel = new UIElement("PrizePanel") { Anchor = Center, Pivot = Center, Size = UICanvas.ReferenceSize, Stretch = true };
        panel.Add(Backdrop(0.5f));
        var box = panel.Add(Box("PrizeBox", new Vector2(1120, 860), new Vector2(0, 20)));
        Ribbon(box, "PAY TABLE", 560);
        box.Add(CloseButton("Button_PanelPrizeOff", slot.Button_PanelPrizeOff));
        // These lines are fixed text and decide no payout, so a changed prize has to be edited
        // here too. The numbers index the Symbols array and must stay within 0 to 8, or building
        // the row throws.
        var lines = new (int[] Symbols, string Prize, bool Keys)[]
        {
            ([1, 1, 1], "+30 KEYS", true),
            ([3, 3, 3], "+20 KEYS", true),
            ([0, 0, 0], "+10 KEYS", true),
            ([2, 2, 2], "+5 KEYS", true),
            ([7, 7, 7], "3 ALIKE: +20-29 COINS", false),
            ([4], "ANY COIN: +10-19 COINS", false),
        };
        for (var i = 0; i < lines.Length; i++)
        {
            var (symbols, prize, keys) = lines[i];
            // Rows are 108 high and 120 apart, so the sixth is placed at 700. A seventh at 820
            // would not fit in the box, which is 860 high.
            var row = box.Add(Well("PayRow" + i, TopCenter, new Vector2(0, 100 + i * 120), new Vector2(1000, 108)));
            for (var s = 0; s < symbols.Length; s++)
            {
                // Three symbols sit at 24, 128 and 232, clear of the text at 360. A fourth would
                // be placed at 336 and collide with it.
                row.Add(Icon("PaySymbol" + i + "_" + s, Symbols[symbols[s]], Left, new Vector2(24 + s * 104, 0), 92));
            }

            var text = row.Add(Label("PayText" + i, prize, 44, Left, new Vector2(360, 0), new Vector2(620, 90), TextAlign.Left));
            text.Color = keys ? KeyBlue : Gold;
        }

        return panel;
    }

    /// <summary>
    /// Build calls this only after it has found a slot, so slot is not null here.
    /// </summary>
    private static void BuildBuy(ScreenContext ctx, Jackpot slot)
    {
        var popup = Popup(Jackpot.SpinPopup, "BUY A SPIN", new Vector2(820, 560), out var box);
        box.Add(Icon("BuySpinIcon", "icon_slot", Center, new Vector2(-90, -70), 150));
        box.Add(Icon("BuySpinKey", "icon_key", Center, new Vector2(90, -70), 130));
        slot.description = box.Add(Label("BuySpinText", "Buy a Spin?\n (-1 KEYS)", 48, Center, new Vector2(0, 70), new Vector2(760, 130)));
        slot.description.Color = Cream;
        // The slot is given the inner box and not the popup's root, so moving or scaling it leaves
        // the root as it is.
        slot.popupTransform = box;
        box.Add(RedButton("Hide_PopupBuySpin", "NO", BottomCenter, new Vector2(-180, -40), new Vector2(300, 104), slot.Hide_PopupBuySpin, 56));
        box.Add(GreenButton("Button_BuyASpin", "BUY", BottomCenter, new Vector2(180, -40), new Vector2(300, 104), slot.Button_BuyASpin, 56));
        ctx.Register(popup, UILayer.Popup);
    }
}
