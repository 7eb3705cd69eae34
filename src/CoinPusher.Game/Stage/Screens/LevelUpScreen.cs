using System.Numerics;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Progression;
using CoinPusher.Game.UI;
using static CoinPusher.Game.Stage.Screens.ScreenStyle;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>
/// LEVELUP_UI: the new level on a big star, the picture of the prize that drops onto the table, the extra reward
/// of the levels that bring one, and a firework behind it all.
/// </summary>
public static class LevelUpScreen
{
    /// <summary>The sprite of a table kind's picture (the renderer paints it from the kind's own model).</summary>
    public static string PrizeSprite(string kind) => "prize_" + kind;

    public static void Build(ScreenContext ctx)
    {
        var level = ctx.Level;
        var screen = Popup(LevelController.LevelUpScreen, "LEVEL UP!", new Vector2(980, 780), out var box);

        // The firework goes off behind the box.
        box.RemoveFromParent();
        var sky = screen.Add(new UIElement("Firework") { Anchor = Center, Pivot = Center, Size = UICanvas.ReferenceSize });
        screen.Add(box);
        var firework = ctx.World.CreateObject("LevelUpFirework").AddComponent<UIFirework>();
        firework.host = sky;
        level.fireworkEffect = firework;

        var star = box.Add(new UIImage("LevelUpStar") { Sprite = "icon_star", Anchor = Center, Pivot = Center, Position = new Vector2(-225, -110), Size = new Vector2(300, 300), Tag = "pulse" });
        level.levelTextUI = star.Add(Label("LevelTextUI", "2", 110, Center, new Vector2(0, 12), new Vector2(300, 150)));
        level.levelTextUI.Color = new Vector4(0.35f, 0.15f, 0f, 1f);
        level.levelTextUI.Outline = 0;
        box.Add(Label("LevelUpLevelText", "NEW LEVEL", 40, Center, new Vector2(-225, 62), new Vector2(340, 56))).Color = Cream;

        var well = box.Add(Well("LevelUpPrizeWell", Center, new Vector2(215, -95), new Vector2(360, 330)));
        well.Pivot = Center;
        well.Add(Label("LevelUpPrizeText", "PRIZE", 44, TopCenter, new Vector2(0, 12), new Vector2(340, 60))).Color = Gold;
        well.Add(new UIImage("LevelUpPrizeGlow") { Anchor = Center, Pivot = Center, Position = new Vector2(0, 28), Size = new Vector2(250, 250), Color = new Vector4(1f, 0.85f, 0.4f, 0.22f), CornerRadius = 125 });
        level.prizeImg = well.Add(new UIImage("LevelUpPrize") { Anchor = Center, Pivot = Center, Position = new Vector2(0, 28), Size = new Vector2(250, 250), Tag = "pulse" });
        level.listPrizeImgs = Templates.LevelUpKinds.Select(PrizeSprite).ToArray();

        // The extra reward: a ribbon of its own under the prize, shown only at the levels that bring one.
        var extra = box.Add(new UIImage("OtherPrize")
        {
            Anchor = BottomCenter,
            Pivot = BottomCenter,
            Position = new Vector2(0, -120),
            Size = new Vector2(840, 130),
            Color = new Vector4(0.2f, 0.55f, 0.25f, 0.95f),
            GradientBottom = new Vector4(0.08f, 0.32f, 0.12f, 0.95f),
            CornerRadius = 30,
            OutlineColor = Gold,
            OutlineWidth = 4,
            Active = false,
        });
        extra.Add(new UIImage("OtherPrizeIcon") { Sprite = "icon_star", Anchor = Left, Pivot = Left, Position = new Vector2(18, 0), Size = new Vector2(90, 90) });
        extra.Add(Label("OtherPrizeTitle", "BONUS", 30, Left, new Vector2(120, -36), new Vector2(200, 40), TextAlign.Left)).Color = Gold;
        level.descriptionText = extra.Add(Label("DescriptionText", "Speed + 1", 36, Left, new Vector2(120, 12), new Vector2(680, 100), TextAlign.Left));
        level.descriptionText.Outline = 4;
        level.otherPrize = extra;

        box.Add(Label("LevelUpHint", "Your prize drops onto the table!", 38, BottomCenter, new Vector2(0, -40), new Vector2(900, 60))).Color = Cream;
        ctx.Register(screen, UILayer.Popup);
    }
}
