using System.Numerics;
using CoinPusher.Engine.UI;
using static CoinPusher.Game.Stage.Screens.ScreenStyle;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>LEVELUP_UI: the new level and the prize that drops onto the table.</summary>
public static class LevelUpScreen
{
    public static void Build(ScreenContext ctx)
    {
        var level = ctx.Level;
        var levelUp = Popup("LEVELUP_UI", "LEVEL UP!", new Vector2(760, 620), out var levelBox);
        var levelStar = levelBox.Add(new UIImage("LevelUpStar") { Sprite = "icon_star", Anchor = Center, Pivot = Center, Position = new Vector2(-170, -40), Size = new Vector2(230, 230) });
        level.levelTextUI = levelStar.Add(Label("LevelTextUI", "2", 96, Center, new Vector2(0, 8), new Vector2(230, 140)));
        level.levelTextUI.Color = new Vector4(0.35f, 0.15f, 0f, 1f);
        levelBox.Add(Label("LevelUpPrizeText", "PRIZE", 44, Center, new Vector2(170, -150), new Vector2(300, 60)));
        level.prizeImg = levelBox.Add(new UIImage("LevelUpPrize") { Anchor = Center, Pivot = Center, Position = new Vector2(170, -20), Size = new Vector2(200, 200), Tag = "pulse" });
        levelBox.Add(Label("LevelUpHint", "Your prize drops onto the table!", 38, BottomCenter, new Vector2(0, -60), new Vector2(700, 60)));
        level.listPrizeImgs = Templates.LevelUpKinds.Select(kind => kind switch
        {
            "CoinBig" => "effect_10",
            "CoinRain" => "effect_9",
            _ => "icon_prize",
        }).ToArray();
        ctx.Register(levelUp, UILayer.Popup);
    }
}
