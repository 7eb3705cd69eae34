/*
 * Gives the UI controller what it needs to raise notices: the root of the notice layer as their
 * canvas, and a factory for the pills.
 */
using System.Numerics;
using CoinPusher.Engine.UI;
using static CoinPusher.Game.Stage.Screens.ScreenStyle;

namespace CoinPusher.Game.Stage.Screens;

/// <summary>The floating notices: a dark pill with a bright word, above every screen when raised on the canvas.</summary>
public static class NoticeLayer
{
    public static void Build(ScreenContext ctx)
    {
        ctx.UI.canvasTransform = ctx.World.Screens.LayerRoot(UILayer.Notice);
        // Each call builds a new pill, so one notice never overwrites another. The caller has to
        // fill in the text and add the pill to the canvas, as neither is done here.
        ctx.UI.descriptionText = () =>
        {
            var pill = new UIImage("Notification")
            {
                Anchor = Center,
                Pivot = Center,
                Size = new Vector2(800, 120),
                Color = new Vector4(0.08f, 0.03f, 0.18f, 0.88f),
                CornerRadius = 44,
                OutlineColor = PanelEdge,
                OutlineWidth = 4,
            };
            pill.Add(new UIText("NotificationText") { FontSize = 56, Outline = 5, Color = Cream, Anchor = Center, Pivot = Center, Size = pill.Size });
            return pill;
        };
    }
}
