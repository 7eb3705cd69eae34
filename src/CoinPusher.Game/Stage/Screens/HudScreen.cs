using System.Numerics;
using CoinPusher.Engine.UI;
using CoinPusher.Game.UI;
using static CoinPusher.Game.Stage.Screens.ScreenStyle;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>
/// GAMEPLAY_UI, the playing screen: coins, keys and level along the top; the menu (with its badge), quests and
/// free videos on the left; the boost shop, shake meter and shake button on the right; the speed controls below.
/// </summary>
public static class HudScreen
{
    public static void Build(ScreenContext ctx)
    {
        var ui = ctx.UI;
        var touch = ctx.Touch;
        var level = ctx.Level;
        var bonus = ctx.Bonus;
        var hud = Full(UIController.GameplayScreen);

        var coinPill = hud.Add(Pill("CoinCounter", TopLeft, new Vector2(40, 30), new Vector2(330, 96)));
        coinPill.Add(Icon("CoinIcon", "icon_coin", Left, new Vector2(-14, 0), 110));
        ui.coin = coinPill.Add(Label("CoinText", "100", 62, Left, new Vector2(112, 0), new Vector2(200, 90), TextAlign.Left));
        touch.timerCoinText = hud.Add(Label("TimerCoinText", "NEXT IN: 10s", 34, TopLeft, new Vector2(70, 132), new Vector2(330, 44), TextAlign.Left));
        touch.timerCoinText.Color = new Vector4(1f, 0.95f, 0.7f, 1f);

        var keyPill = hud.Add(Pill("KeyCounter", TopLeft, new Vector2(410, 30), new Vector2(250, 96)));
        keyPill.Add(Icon("KeyIcon", "icon_key", Left, new Vector2(-10, 0), 100));
        ui.key = keyPill.Add(Label("KeyText", "0", 62, Left, new Vector2(104, 0), new Vector2(130, 90), TextAlign.Left));

        var levelPill = hud.Add(Pill("LevelCounter", TopCenter, new Vector2(260, 30), new Vector2(560, 96)));
        var badge = levelPill.Add(new UIImage("LevelBadge") { Sprite = "icon_star", Anchor = Left, Pivot = Center, Position = new Vector2(10, 0), Size = new Vector2(120, 120) });
        level.levelText = badge.Add(Label("LevelText", "1", 50, Center, new Vector2(0, 4), new Vector2(120, 80)));
        level.levelText.Color = new Vector4(0.35f, 0.15f, 0.0f, 1f);
        var barBack = levelPill.Add(new UIImage("LevelBarBack") { Anchor = Left, Pivot = Left, Position = new Vector2(84, 0), Size = new Vector2(440, 40), Color = new Vector4(0, 0, 0, 0.5f), CornerRadius = 20 });
        level.levelBar = barBack.Add(new UIImage("LevelBar") { Anchor = Left, Pivot = Left, Position = new Vector2(4, 0), Size = new Vector2(432, 32), Color = new Vector4(0.35f, 0.9f, 1f, 1f), GradientBottom = new Vector4(0.1f, 0.5f, 0.95f, 1f), CornerRadius = 16, FillAmount = 0 });
        level.currentExpText = barBack.Add(Label("ExpText", "0/20", 30, Center, Vector2.Zero, new Vector2(440, 40)));

        // Left column: the menu with the chest badge, the quests, the free videos.
        var menuButton = hud.Add(RoundButton("Button_OpenMenu", "icon_menu", TopLeft, new Vector2(40, 200), ui.Button_OpenMenu));
        ui.menuNotification = menuButton.Add(new UIImage("MenuNotification") { Anchor = TopRight, Pivot = Center, Position = new Vector2(-14, 14), Size = new Vector2(44, 44), Color = Red, GradientBottom = RedDark, CornerRadius = 22, OutlineColor = White, OutlineWidth = 3, Active = false });
        ui.menuNotification.Add(Label("MenuNotificationText", "!", 34, Center, new Vector2(0, 1), new Vector2(44, 44)));
        ctx.Nav(hud.Add(RoundButton("Button_DailyQuest", "icon_quest", TopLeft, new Vector2(40, 340), null)), UIController.DailyQuestScreen, ui.Button_DailyQuest);
        var video = hud.Add(RoundButton("Button_OpenVideoReward", "icon_video", TopLeft, new Vector2(40, 480), ui.Button_OpenVideoReward));
        video.Add(Label("FreeLabel", "FREE", 30, BottomCenter, new Vector2(0, 22), new Vector2(140, 40))).Color = Gold;

        // Right column: boost shop, shake meter and button.
        hud.Add(RoundButton("Button_OpenBoost", "icon_shop", TopRight, new Vector2(-40, 30), null));
        var meter = hud.Add(new UIImage("ShakeMeter") { Anchor = Right, Pivot = Right, Position = new Vector2(-58, 20), Size = new Vector2(44, 360), Color = new Vector4(0, 0, 0, 0.5f), CornerRadius = 22 });
        bonus.rollBar = meter.Add(new UIImage("RollBar") { Anchor = BottomCenter, Pivot = BottomCenter, Position = new Vector2(0, -4), Size = new Vector2(36, 352), Color = new Vector4(1f, 0.45f, 0.2f, 1f), GradientBottom = new Vector4(1f, 0.85f, 0.2f, 1f), CornerRadius = 18, FillAmount = 0, FillMethod = FillMethod.Vertical });

        // The shake button: child 0 a glow ring, child 1 the icon the bonus controller lights when a shake is ready.
        var roll = hud.Add(RoundButton("Button_Roll", null, Right, new Vector2(-40, 290), null));
        roll.Add(new UIImage("RollGlow") { Anchor = Center, Pivot = Center, Size = new Vector2(120, 120), Color = new Vector4(0, 0, 0, 0), CornerRadius = 60 });
        roll.Add(new UIImage("RollIcon") { Anchor = Center, Pivot = Center, Size = new Vector2(90, 90), Sprite = "icon_shake", Color = new Vector4(0.7f, 0.7f, 0.7f, 1f) });
        roll.Sprite = null;
        bonus.btnRoll = roll;

        // The speed controls sit in the bottom right corner, clear of the front edge where the prizes fall.
        hud.Add(RoundButton("Button_MinusSpeed", "icon_minus", BottomRight, new Vector2(-300, -36), ui.Button_MinusSpeed, 100));
        hud.Add(RoundButton("Button_PlusSpeed", "icon_plus", BottomRight, new Vector2(-40, -36), ui.Button_PlusSpeed, 100));

        // The tap tutorial points at the drop area until the first accepted press.
        var tutorial = hud.Add(new UIImage("TouchTutorial") { Sprite = "icon_hand", Anchor = Center, Pivot = Center, Position = new Vector2(120, -110), Size = new Vector2(150, 150) });
        tutorial.Add(Label("TutorialText", "TAP TO DROP A COIN", 44, BottomCenter, new Vector2(-120, 60), new Vector2(600, 60))).Outline = 4;
        touch.touchTutorial = tutorial;

        // Floating counters by the purse, and the layer the collection icons pop up in.
        ui.gameplayUITransform = hud;
        if (ctx.Collect is { } collect)
        {
            collect.plusCoinText = hud.Add(Label("PlusCoinText", "+1", 64, TopLeft, new Vector2(360, 132), new Vector2(200, 70), TextAlign.Left));
            collect.plusCoinText.Color = Gold;
            collect.plusCoinText.Outline = 5;
            collect.plusCoinText.Active = false;
            collect.plusKeyText = hud.Add(Label("PlusKeyText", "+1", 64, TopLeft, new Vector2(560, 132), new Vector2(200, 70), TextAlign.Left));
            collect.plusKeyText.Color = KeyBlue;
            collect.plusKeyText.Outline = 5;
            collect.plusKeyText.Active = false;
            var icons = hud.Add(new UIElement("EffectPos") { Anchor = Center, Pivot = Center, Size = new Vector2(1920, 1080) });
            collect.effectPos = icons;
            collect.effectDrop2 = () => new UIImage("EffectIcon") { Pivot = Center, Size = new Vector2(150, 150) };
        }

        ctx.Register(hud, UILayer.HUD);
    }
}
