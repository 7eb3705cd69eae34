/*
 * Builds the gameplay HUD, the title menu and three popups as trees of UI elements, and hands the
 * elements that change during play to the controllers. Each section of Build makes a full-canvas
 * root, fills it through the private helpers, stores references such as the coin text or the level
 * bar in controller members, then registers the root on a layer. Click handlers come from the UI
 * controller, and a button given none is built non-interactable. Build empties the world's screen
 * registry first, so whatever was registered earlier has to be registered again afterwards.
 */
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Bonus;
using CoinPusher.Game.Progression;
using CoinPusher.Game.Table;
using CoinPusher.Game.UI;

namespace CoinPusher.Game.Stage;

/// <summary>
/// The screens of the gameplay stage on the 1920x1080 reference canvas, bound to their handlers. Controls whose
/// features are not in the game yet are shown disabled and do nothing.
/// </summary>
public static class Screens
{
    /// <summary>
    /// Colours are RGBA with components from 0 to 1. Green over GreenDark gives the top and bottom
    /// of the gradient on the confirming buttons.
    /// </summary>
    public static readonly Vector4 Gold = new(1f, 0.8f, 0.2f, 1f);
    public static readonly Vector4 GoldDark = new(0.85f, 0.5f, 0.05f, 1f);
    public static readonly Vector4 Panel = new(0.1f, 0.06f, 0.2f, 0.82f);
    public static readonly Vector4 PanelEdge = new(1f, 0.8f, 0.25f, 1f);
    public static readonly Vector4 White = Vector4.One;
    public static readonly Vector4 Green = new(0.3f, 0.85f, 0.35f, 1f);
    public static readonly Vector4 GreenDark = new(0.1f, 0.55f, 0.2f, 1f);
    public static readonly Vector4 Red = new(0.95f, 0.3f, 0.3f, 1f);
    /// <summary>
    /// Nearly black at 55% opacity, so it dims what lies behind the menu or a popup without hiding
    /// it.
    /// </summary>
    public static readonly Vector4 Shade = new(0f, 0f, 0.05f, 0.55f);

    /// <summary>
    /// Anchors are fractions of the parent, x from left to right and y from top to bottom, so (0.5,
    /// 1) is the middle of the bottom edge. Positions are offsets from that point, which is why
    /// elements on the bottom or right edge use negative values to move inwards.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0, 0);
    private static readonly Vector2 TopRight = new(1, 0);
    private static readonly Vector2 TopCenter = new(0.5f, 0);
    private static readonly Vector2 Center = new(0.5f, 0.5f);
    private static readonly Vector2 BottomCenter = new(0.5f, 1);
    private static readonly Vector2 Left = new(0, 0.5f);
    private static readonly Vector2 Right = new(1, 0.5f);

    /// <summary>
    /// A second call gives the controllers the elements of the new tree in place of the earlier
    /// ones. A null collect skips the +1 counters and the collection icon layer; the rest of the
    /// HUD is built the same.
    /// </summary>
    public static void Build(World w, TouchController touch, UIController ui, LevelController level, BonusController bonus, CheckDrop? collect)
    {
        // Cleared before anything is built, so a rebuild does not leave earlier screens registered
        // beside the new ones.
        w.Screens.Clear();
        var root = w.UI.Root;

        // ---- gameplay HUD ----
        var hud = Full("GAMEPLAY_UI");
        // Pivot equals anchor in Pill, so (40, 30) is the pill's own top left corner. It covers x
        // 40 to 370, and the key pill starts at 410.
        var coinPill = hud.Add(Pill("CoinCounter", TopLeft, new Vector2(40, 30), new Vector2(330, 96)));
        // The negative x lets the coin stick out 14 pixels past the pill's left end. The icon then
        // ends at -14 + 110 = 96, so the text starting at 112 stays clear of it.
        coinPill.Add(Icon("CoinIcon", "icon_coin", Left, new Vector2(-14, 0), 110));
        ui.coin = coinPill.Add(Label("CoinText", "100", 62, Left, new Vector2(112, 0), new Vector2(200, 90), TextAlign.Left));
        touch.timerCoinText = hud.Add(Label("TimerCoinText", "NEXT IN: 10s", 34, TopLeft, new Vector2(70, 132), new Vector2(330, 44), TextAlign.Left));
        touch.timerCoinText.Color = new Vector4(1f, 0.95f, 0.7f, 1f);

        var keyPill = hud.Add(Pill("KeyCounter", TopLeft, new Vector2(410, 30), new Vector2(250, 96)));
        keyPill.Add(Icon("KeyIcon", "icon_key", Left, new Vector2(-10, 0), 100));
        ui.key = keyPill.Add(Label("KeyText", "0", 62, Left, new Vector2(104, 0), new Vector2(130, 90), TextAlign.Left));

        // The offset counts from the middle of the top edge: the pill is centred at 960 + 260 =
        // 1220 and spans 940 to 1500 on the reference canvas, clear of the key pill, which ends at
        // 660.
        var levelPill = hud.Add(Pill("LevelCounter", TopCenter, new Vector2(260, 30), new Vector2(560, 96)));
        // Pivoted on its centre near the pill's left end, the star spans x -50 to 70, so it
        // overlaps the end of the pill but not the bar, which starts at 84.
        var badge = levelPill.Add(new UIImage("LevelBadge") { Sprite = "icon_star", Anchor = Left, Pivot = Center, Position = new Vector2(10, 0), Size = new Vector2(120, 120) });
        level.levelText = badge.Add(Label("LevelText", "1", 50, Center, new Vector2(0, 4), new Vector2(120, 80)));
        level.levelText.Color = new Vector4(0.35f, 0.15f, 0.0f, 1f);
        var barBack = levelPill.Add(new UIImage("LevelBarBack") { Anchor = Left, Pivot = Left, Position = new Vector2(84, 0), Size = new Vector2(440, 40), Color = new Vector4(0, 0, 0, 0.5f), CornerRadius = 20 });
        // Inset by 4 pixels on each side of its 440x40 back, with a radius of 16 against 20 so
        // both round ends stay concentric. Progress is carried by FillAmount, and 0 draws the bar
        // empty at first.
        level.levelBar = barBack.Add(new UIImage("LevelBar") { Anchor = Left, Pivot = Left, Position = new Vector2(4, 0), Size = new Vector2(432, 32), Color = new Vector4(0.35f, 0.9f, 1f, 1f), GradientBottom = new Vector4(0.1f, 0.5f, 0.95f, 1f), CornerRadius = 16, FillAmount = 0 });
        level.currentExpText = barBack.Add(Label("ExpText", "0/20", 30, Center, Vector2.Zero, new Vector2(440, 40)));

        // Left column: menu and quests (their screens come later).
        hud.Add(RoundButton("Button_OpenMenu", "icon_menu", TopLeft, new Vector2(40, 200), null));
        hud.Add(RoundButton("Button_OpenDailyQuest", "icon_quest", TopLeft, new Vector2(40, 340), null));

        // Right column: boost shop, shake meter and button, speed controls.
        hud.Add(RoundButton("Button_OpenBoost", "icon_shop", TopRight, new Vector2(-40, 30), null));
        // Centred 20 below the middle of the right edge, the meter spans y 380 to 740. The shake
        // button starts at 770, so making the meter taller by more than 30 at the bottom would run
        // into it.
        var meter = hud.Add(new UIImage("ShakeMeter") { Anchor = Right, Pivot = Right, Position = new Vector2(-58, 20), Size = new Vector2(44, 360), Color = new Vector4(0, 0, 0, 0.5f), CornerRadius = 22 });
        bonus.rollBar = meter.Add(new UIImage("RollBar") { Anchor = BottomCenter, Pivot = BottomCenter, Position = new Vector2(0, -4), Size = new Vector2(36, 352), Color = new Vector4(1f, 0.45f, 0.2f, 1f), GradientBottom = new Vector4(1f, 0.85f, 0.2f, 1f), CornerRadius = 18, FillAmount = 0, FillMethod = FillMethod.Vertical });
        // The shake button: child 0 a glow ring, child 1 the icon the bonus controller lights when a shake is ready.
        var roll = hud.Add(RoundButton("Button_Roll", null, Right, new Vector2(-40, 290), null));
        // The order of these two calls fixes the child indexes. The null icon passed to
        // RoundButton matters too: with a sprite name it would add its own image as child 0 and
        // shift both. The glow's alpha of 0 keeps it invisible until its colour is changed.
        roll.Add(new UIImage("RollGlow") { Anchor = Center, Pivot = Center, Size = new Vector2(120, 120), Color = new Vector4(0, 0, 0, 0), CornerRadius = 60 });
        roll.Add(new UIImage("RollIcon") { Anchor = Center, Pivot = Center, Size = new Vector2(90, 90), Sprite = "icon_shake", Color = new Vector4(0.7f, 0.7f, 0.7f, 1f) });
        roll.Sprite = null;
        bonus.btnRoll = roll;
        // RoundButton pivots on the centre for a bottom-centre anchor, so these two are centred at
        // x 400 and 1520, both at y 980, mirrored about the middle of the screen.
        hud.Add(RoundButton("Button_MinusSpeed", "icon_minus", BottomCenter, new Vector2(-560, -100), null, 100));
        hud.Add(RoundButton("Button_PlusSpeed", "icon_plus", BottomCenter, new Vector2(560, -100), null, 100));

        // The tap tutorial points at the drop area until the first accepted press.
        var tutorial = hud.Add(new UIImage("TouchTutorial") { Sprite = "icon_hand", Anchor = Center, Pivot = Center, Position = new Vector2(120, -110), Size = new Vector2(150, 150) });
        // The hand sits 120 right of the screen's middle, so the offset of -120 brings the text
        // back to the middle. The 60 down equals the label's height and puts it directly under the
        // hand.
        tutorial.Add(Label("TutorialText", "TAP TO DROP A COIN", 44, BottomCenter, new Vector2(-120, 60), new Vector2(600, 60))).Outline = 4;
        touch.touchTutorial = tutorial;

        // Floating counters by the purse, and the layer the collection icons pop up in.
        ui.descriptionText = () => new UIText("Notification") { FontSize = 60, Outline = 5, Color = White, Anchor = Center, Pivot = Center, Size = new Vector2(1200, 100) };
        ui.notificationParent = hud;
        if (collect is not null)
        {
            // Placed at y 132, just below the coin pill, whose bottom edge is at 30 + 96 = 126. It
            // is switched off at the end of its setup, as is the key counter, so neither shows
            // before something is collected.
            collect.plusCoinText = hud.Add(Label("PlusCoinText", "+1", 64, TopLeft, new Vector2(360, 132), new Vector2(200, 70), TextAlign.Left));
            collect.plusCoinText.Color = Gold;
            collect.plusCoinText.Outline = 5;
            collect.plusCoinText.Active = false;
            collect.plusKeyText = hud.Add(Label("PlusKeyText", "+1", 64, TopLeft, new Vector2(560, 132), new Vector2(200, 70), TextAlign.Left));
            collect.plusKeyText.Color = new Vector4(0.6f, 0.95f, 1f, 1f);
            collect.plusKeyText.Outline = 5;
            collect.plusKeyText.Active = false;
            // Covers the whole reference canvas, so a top left offset inside it equals a canvas
            // coordinate.
            var icons = hud.Add(new UIElement("EffectPos") { Anchor = Center, Pivot = Center, Size = new Vector2(1920, 1080) });
            collect.effectPos = icons;
            // Makes a new icon per call with neither sprite nor position; the caller has to supply
            // both.
            collect.effectDrop2 = () => new UIImage("EffectIcon") { Pivot = Center, Size = new Vector2(150, 150) };
        }

        // Registered without asking for visibility; the menu is the screen in this method that
        // passes visible: true.
        w.Screens.Register(hud, UILayer.HUD);

        // ---- title / menu ----
        var menu = Full("MENU_UI");
        // Add returns the child it was given, so Stretch applies to the shade and not to the menu.
        // BlocksPointer stops presses on the empty area from reaching the table behind.
        menu.Add(new UIImage("Shade") { Anchor = TopLeft, Pivot = TopLeft, Size = new Vector2(1920, 1080), Color = Shade, BlocksPointer = true }).Stretch = true;
        var logo = menu.Add(new UIElement("Logo") { Anchor = Center, Pivot = Center, Position = new Vector2(0, -260), Size = new Vector2(1100, 260) });
        var title = logo.Add(Label("Title", "COIN PUSHER", 150, Center, Vector2.Zero, new Vector2(1100, 180)));
        title.Color = Gold;
        title.Outline = 10;
        title.OutlineColor = new Vector4(0.45f, 0.1f, 0.05f, 1f);
        logo.Add(Label("Subtitle", "PUSH  \u2022  DROP  \u2022  WIN", 46, BottomCenter, new Vector2(0, 10), new Vector2(900, 60)));
        var play = menu.Add(Button("Button_CloseMenu", "PLAY", Center, new Vector2(0, 40), new Vector2(460, 150), ui.Button_CloseMenu, Green, GreenDark, 84));
        play.Tag = "pulse";
        // Element name, sprite and caption of each menu button. The loop passes no handler, so
        // they come out disabled; their names are what a later lookup can use to bind them.
        var row = new[] { ("Button_OpenShop", "icon_shop", "SHOP"), ("Button_OpenSkin", "icon_star", "THEMES"), ("Button_OpenLuckySpin", "icon_wheel", "WHEEL"), ("Button_Open777", "icon_slot", "777"), ("Button_OpenSetting", "icon_gear", "SETTINGS") };
        for (var i = 0; i < row.Length; i++)
        {
            var (name, icon, text) = row[i];
            // Five buttons 220 apart, starting at -440, give offsets -440, -220, 0, 220 and 440,
            // centred as a row. A sixth entry would need a new start value to keep it centred.
            var b = menu.Add(RoundButton(name, icon, Center, new Vector2(-440 + i * 220, 290), null, 140));
            // The caption is 40 high and its bottom lies 44 below the button's bottom edge, which
            // leaves a gap of 4 between them.
            b.Add(Label(name + "Text", text, 30, BottomCenter, new Vector2(0, 44), new Vector2(220, 40)));
        }

        w.Screens.Register(menu, UILayer.Screen, visible: true);

        // ---- out of coins ----
        var noCoin = Popup("NO_COIN_UI", "OUT OF COINS!", new Vector2(820, 560), out var noCoinBox);
        noCoinBox.Add(Icon("NoCoinIcon", "icon_coin", Center, new Vector2(0, -60), 150));
        // A second view of the countdown in the HUD. The two are separate elements, so the touch
        // controller has to write to both to keep them in step.
        touch.timerCoinText_2 = noCoinBox.Add(Label("TimerCoinText2", "Next Coin In: 10s", 50, Center, new Vector2(0, 60), new Vector2(700, 70)));
        noCoinBox.Add(Button("Button_CloseNoCoin", "OK", BottomCenter, new Vector2(0, -40), new Vector2(300, 110), ui.Button_CloseNoCoin, Green, GreenDark, 60));
        w.Screens.Register(noCoin, UILayer.Popup);

        // ---- welcome back ----
        var welcome = Popup("WELCOME_BACK_UI", "WELCOME BACK!", new Vector2(820, 600), out var welcomeBox);
        welcomeBox.Add(Label("WelcomeText", "While you were away you earned", 40, Center, new Vector2(0, -110), new Vector2(760, 60)));
        welcomeBox.Add(Icon("WelcomeCoin", "icon_coin", Center, new Vector2(-95, 10), 140));
        // Centred at 115 with a width of 260, the number starts at -15, 10 pixels right of the
        // coin's edge at -25. Left alignment keeps that gap whatever the number of digits.
        var earned = welcomeBox.Add(Label("CoinEarnResumeText", "0", 110, Center, new Vector2(115, 10), new Vector2(260, 130), TextAlign.Left));
        earned.Color = Gold;
        earned.Outline = 6;
        touch.coinEarnResumeText = earned;
        welcomeBox.Add(Button("Button_CloseResumeApplication_Popup", "COLLECT", BottomCenter, new Vector2(0, -40), new Vector2(380, 110), ui.Button_CloseResumeApplication_Popup, Green, GreenDark, 60));
        w.Screens.Register(welcome, UILayer.Popup);

        // ---- level up ----
        var levelUp = Popup("LEVELUP_UI", "LEVEL UP!", new Vector2(760, 620), out var levelBox);
        var levelStar = levelBox.Add(new UIImage("LevelUpStar") { Sprite = "icon_star", Anchor = Center, Pivot = Center, Position = new Vector2(-170, -40), Size = new Vector2(230, 230) });
        level.levelTextUI = levelStar.Add(Label("LevelTextUI", "2", 96, Center, new Vector2(0, 8), new Vector2(230, 140)));
        level.levelTextUI.Color = new Vector4(0.35f, 0.15f, 0f, 1f);
        levelBox.Add(Label("LevelUpPrizeText", "PRIZE", 44, Center, new Vector2(170, -150), new Vector2(300, 60)));
        // Built without a sprite: the pictures to choose from are in listPrizeImgs. It mirrors the
        // star, 170 to the right of the middle against 170 to the left.
        level.prizeImg = levelBox.Add(new UIImage("LevelUpPrize") { Anchor = Center, Pivot = Center, Position = new Vector2(170, -20), Size = new Vector2(200, 200), Tag = "pulse" });
        levelBox.Add(Label("LevelUpHint", "Your prize drops onto the table!", 38, BottomCenter, new Vector2(0, -60), new Vector2(700, 60)));
        // One sprite name per entry of LevelUpKinds in the same order, so an index into one fits
        // the other. A kind without a case of its own gets the general prize icon. ToArray fixes
        // the list now, so later changes to the kinds would not reach it.
        level.listPrizeImgs = Templates.LevelUpKinds.Select(kind => kind switch
        {
            "CoinBig" => "effect_10",
            "CoinRain" => "effect_9",
            _ => "icon_prize",
        }).ToArray();
        w.Screens.Register(levelUp, UILayer.Popup);

        _ = root;
    }

    /// <summary>
    /// Root of a screen: reference-sized and centred, with Stretch set so that it can fill a window
    /// of another shape.
    /// </summary>
    private static UIElement Full(string name) => new(name) { Anchor = Center, Pivot = Center, Size = UICanvas.ReferenceSize, Stretch = true };

    /// <summary>
    /// The anchor doubles as the pivot, so a pill at a corner is placed by that same corner of its
    /// own. Half the height as radius makes the ends full half circles, 48 for a height of 96.
    /// </summary>
    private static UIImage Pill(string name, Vector2 anchor, Vector2 position, Vector2 size) => new(name)
    {
        Anchor = anchor,
        Pivot = anchor,
        Position = position,
        Size = size,
        Color = Panel,
        CornerRadius = size.Y / 2,
        OutlineColor = PanelEdge,
        OutlineWidth = 4,
    };

    /// <summary>
    /// A left anchor pivots on the icon's left edge, so x is where the picture starts. With another
    /// anchor the icon is centred on the given point, unlike Label and Pill, which pivot on their
    /// anchor.
    /// </summary>
    private static UIImage Icon(string name, string sprite, Vector2 anchor, Vector2 position, float size) => new(name)
    {
        Sprite = sprite,
        Anchor = anchor,
        Pivot = anchor == Left ? Left : Center,
        Position = position,
        Size = new Vector2(size, size),
    };

    /// <summary>
    /// The anchor is also the pivot, while align only places the text inside the label's own box.
    /// </summary>
    private static UIText Label(string name, string text, float fontSize, Vector2 anchor, Vector2 position, Vector2 size, TextAlign align = TextAlign.Center) => new(name, text)
    {
        FontSize = fontSize,
        Anchor = anchor,
        Pivot = anchor,
        Position = position,
        Size = size,
        Align = align,
        Outline = 3,
    };

    /// <summary>
    /// A null onClick makes the button non-interactable from the start, so binding a handler later
    /// also means setting Interactable.
    /// </summary>
    private static UIButton Button(string name, string text, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick, Vector4 top, Vector4 bottom, float fontSize)
    {
        var b = new UIButton(name, onClick)
        {
            Anchor = anchor,
            Pivot = anchor,
            Position = position,
            Size = size,
            Color = top,
            GradientBottom = bottom,
            CornerRadius = size.Y * 0.3f,
            OutlineColor = new Vector4(1f, 1f, 1f, 0.9f),
            OutlineWidth = 5,
            Interactable = onClick is not null,
        };
        // The caption is a child named after the button plus "Label", which is the name to search
        // for when the text has to change.
        var label = b.Add(new UIText(name + "Label", text) { FontSize = fontSize, Anchor = Center, Pivot = Center, Size = size, Outline = 4 });
        _ = label;
        return b;
    }

    /// <summary>A round icon button; with no handler it is shown disabled (its feature is not in the game yet).</summary>
    private static UIButton RoundButton(string name, string? icon, Vector2 anchor, Vector2 position, Action? onClick, float size = 120)
    {
        // Bottom-centre and centre anchors pivot on the button's middle, so position gives its
        // centre. With a corner or side anchor it is placed by that corner or side, which makes
        // the offset its margin from the screen edge.
        var b = new UIButton(name, onClick)
        {
            Anchor = anchor,
            Pivot = anchor == BottomCenter || anchor == Center ? Center : anchor,
            Position = position,
            Size = new Vector2(size, size),
            Color = new Vector4(0.25f, 0.15f, 0.45f, 0.95f),
            GradientBottom = new Vector4(0.12f, 0.06f, 0.28f, 0.95f),
            CornerRadius = size / 2,
            OutlineColor = PanelEdge,
            OutlineWidth = 4,
            Interactable = onClick is not null,
        };
        if (icon is not null)
        {
            // The icon takes 68% of the diameter, about 82 of the default 120, which keeps a
            // square picture mostly inside the circle.
            b.Add(new UIImage(name + "Icon") { Sprite = icon, Anchor = Center, Pivot = Center, Size = new Vector2(size * 0.68f, size * 0.68f) });
        }

        return b;
    }

    /// <summary>
    /// Builds the frame shared by the popups: a dimmed screen, a centred panel and a title ribbon.
    /// Nothing is registered here, so the caller adds its contents to box and then registers the
    /// returned root.
    /// </summary>
    private static UIElement Popup(string name, string title, Vector2 size, out UIImage box)
    {
        var screen = Full(name);
        screen.Add(new UIImage("Shade") { Anchor = TopLeft, Pivot = TopLeft, Size = new Vector2(1920, 1080), Color = Shade, BlocksPointer = true }).Stretch = true;
        // The panel blocks the pointer as well as the shade behind it, so presses between its
        // buttons stop at the panel.
        box = screen.Add(new UIImage("Box")
        {
            Anchor = Center,
            Pivot = Center,
            Size = size,
            Color = new Vector4(0.28f, 0.12f, 0.5f, 0.98f),
            GradientBottom = new Vector4(0.12f, 0.05f, 0.3f, 0.98f),
            CornerRadius = 48,
            OutlineColor = PanelEdge,
            OutlineWidth = 6,
            BlocksPointer = true,
        });
        // Its centre sits on the panel's top edge, so 55 of its 110 pixels rise above the panel
        // and 55 cover its top. Contents need to start below that. The width follows the panel:
        // 656 for one of 820.
        var ribbon = box.Add(new UIImage("Ribbon") { Anchor = TopCenter, Pivot = Center, Size = new Vector2(size.X * 0.8f, 110), Color = new Vector4(1f, 0.35f, 0.35f, 1f), GradientBottom = new Vector4(0.75f, 0.1f, 0.2f, 1f), CornerRadius = 30, OutlineColor = PanelEdge, OutlineWidth = 5 });
        ribbon.Add(new UIText("Title", title) { FontSize = 66, Anchor = Center, Pivot = Center, Size = ribbon.Size, Outline = 5 });
        return screen;
    }
}
