// Stand-ins painted here for UI pictures the content library does not have: plain pixmaps (no GL).
using System.Numerics;
using CoinPusher.Desktop.Render.Content;

namespace CoinPusher.Desktop.Render;

public static class Placeholders
{
    /// <summary>Pictures the library has no icon for yet; null for unknown names.</summary>
    public static Pixmap? Sprite(string name)
    {
        if (MinigameSprites.Sprite(name) is { } minigame)
        {
            return minigame;
        }

        var pix = new Pixmap(128, 128);
        var g = new IconPainter(pix, new Rect(0, 0, 128, 128));
        var c = new Vector2(50, 50);
        switch (name)
        {
            case "icon_hand":
                // A pointing finger: a palm and a raised index finger.
                g.Sticker(p => Sdf.Union(
                    Sdf.Box(p, new Vector2(52, 66), new Vector2(22, 20), 10),
                    Sdf.Box(p, new Vector2(40, 34), new Vector2(8, 26), 8)),
                    Rgba.Hex(0xFFFFFF), Rgba.Hex(0xFFD9B0), 8, 88);
                break;
            case "icon_wheel":
                g.Sticker(p => Sdf.Circle(p, c, 40), Rgba.Hex(0xFF6A80), Rgba.Hex(0xC2185B), 10, 90);
                // The step of 2 leaves four spokes, at 0, 90, 180 and 270 degrees.
                for (var i = 0; i < 8; i += 2)
                {
                    var a0 = i * MathF.PI / 4;
                    var tip = c + new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * 34;
                    g.Flat(p => Sdf.Segment(p, c, tip, 6), Rgba.Hex(0xFFE066));
                }

                g.Flat(p => Sdf.Circle(p, c, 9), Rgba.Hex(0xFFFFFF));
                break;
            case "icon_slot":
                g.Sticker(p => Sdf.Box(p, c, new Vector2(40, 34), 10), Rgba.Hex(0xFFD23C), Rgba.Hex(0xE58A00), 16, 84);
                g.Flat(p => Sdf.Box(p, c, new Vector2(30, 18), 5), Rgba.Hex(0xFFFFFF));
                g.Letters(c, 24, "777", Rgba.Hex(0xFF3B5C), Rgba.Hex(0x8A0F2A));
                break;
            case "icon_gear":
                g.Sticker(p =>
                {
                    var q = p - c;
                    var a = MathF.Atan2(q.Y, q.X);
                    // Eight teeth, one per peak of the cosine. Subtracting 0.2 opens gaps between
                    // them and limits their height to 5 * 0.8 = 4, so the radius runs from 30 in a
                    // gap to 34 on a tooth.
                    var teeth = 5f * MathF.Max(0, MathF.Cos(a * 8) - 0.2f);
                    return Sdf.Subtract(q.Length() - 30 - teeth, Sdf.Circle(p, c, 12));
                }, Rgba.Hex(0xE9EEF5), Rgba.Hex(0x8A98AD), 12, 88);
                break;
            case "icon_quest":
                g.Sticker(p => Sdf.Box(p, c, new Vector2(30, 38), 8), Rgba.Hex(0xFFFFFF), Rgba.Hex(0xD8E3F0), 12, 88);
                for (var i = 0; i < 3; i++)
                {
                    // Rows land at y 32, 50 and 68, evenly about the middle of the sheet, which
                    // spans 12 to 88.
                    var y = 32 + i * 18;
                    g.Flat(p => Sdf.Circle(p, new Vector2(34, y), 5), Rgba.Hex(0x3CC95A));
                    g.Flat(p => Sdf.Box(p, new Vector2(58, y), new Vector2(14, 3.5f), 3), Rgba.Hex(0x7A86A0));
                }

                break;
            case "icon_video":
                // A video: a red screen with a white play mark.
                var play = new[] { new Vector2(42, 34), new Vector2(42, 66), new Vector2(68, 50) };
                g.Sticker(p => Sdf.Box(p, c, new Vector2(40, 30), 12), Rgba.Hex(0xFF5A6E), Rgba.Hex(0xC2185B), 20, 80);
                // Taking 3 off the distance grows the triangle by 3 units and rounds its corners.
                g.Flat(p => Sdf.Polygon(p, play) - 3, Rgba.Hex(0xFFFFFF));
                break;
            default:
                return null;
        }

        return pix;
    }
}
