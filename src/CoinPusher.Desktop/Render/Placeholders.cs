// Stand-ins painted here for content the library does not have yet: the machine's theme textures, the theme
// decorations and a few UI pictures. Plain pixmaps and mesh data (no GL), so they are cheap to replace.
using System.Numerics;
using CoinPusher.Desktop.Render.Content;

namespace CoinPusher.Desktop.Render;

public static class Placeholders
{
    public const int TextureSize = 256;

    /// <summary>Base, accent and highlight colours of the five themes.</summary>
    private static readonly (Vector4 Base, Vector4 Accent, Vector4 Light)[] Palette =
    [
        (Rgba.Hex(0xB3122E), Rgba.Hex(0xFFC83A), Rgba.Hex(0xFF5A5F)),
        (Rgba.Hex(0x17123F), Rgba.Hex(0x22E5FF), Rgba.Hex(0xFF3FD8)),
        (Rgba.Hex(0xFF86C2), Rgba.Hex(0xFFFFFF), Rgba.Hex(0x8FE7FF)),
        (Rgba.Hex(0x0C5FA8), Rgba.Hex(0x4FF0E0), Rgba.Hex(0xFFE58A)),
        (Rgba.Hex(0x1E7A32), Rgba.Hex(0xB7F04A), Rgba.Hex(0xFFD23C)),
    ];

    /// <summary>Parses "themeN_part" (floor, wall, roof, push).</summary>
    public static (int Theme, string Part)? ThemeSurface(string name)
    {
        if (name.Length < 8 || !name.StartsWith("theme", StringComparison.Ordinal) || name[6] != '_' || !char.IsAsciiDigit(name[5]))
        {
            return null;
        }

        var theme = name[5] - '0';
        var part = name[7..];
        return theme < Palette.Length && part is "floor" or "wall" or "roof" or "push" ? (theme, part) : null;
    }

    public static Vector4 Accent(int theme) => Palette[Math.Clamp(theme, 0, Palette.Length - 1)].Accent;

    public static Vector4 Base(int theme) => Palette[Math.Clamp(theme, 0, Palette.Length - 1)].Base;

    public static Pixmap MachineTexture(int theme, string part)
    {
        var (b, a, l) = Palette[Math.Clamp(theme, 0, Palette.Length - 1)];
        var n = TextureSize;
        var pix = new Pixmap(n, n);
        switch (part)
        {
            case "floor":
                // A polished plate with a raised stud in the middle of every tile.
                pix.Shade((x, y) =>
                {
                    var u = (x + 0.5f) / n - 0.5f;
                    var v = (y + 0.5f) / n - 0.5f;
                    var edge = MathF.Max(MathF.Abs(u), MathF.Abs(v));
                    var c = Rgba.Mix(Rgba.Scale(b, 1.12f), Rgba.Scale(b, 0.86f), (v + 0.5f) * 0.8f);
                    c = Rgba.Mix(c, Rgba.Scale(b, 0.55f), Rgba.Smooth(0.46f, 0.5f, edge));
                    var stud = MathF.Sqrt(u * u + v * v);
                    c = Rgba.Mix(c, Rgba.Mix(a, l, 0.3f), 0.55f * (1 - Rgba.Smooth(0.07f, 0.095f, stud)));
                    return c;
                });
                break;
            case "wall":
                pix.Shade((x, y) =>
                {
                    var v = (y + 0.5f) / n;
                    var u = (x + 0.5f) / n;
                    var c = Rgba.Mix(Rgba.Scale(b, 1.25f), Rgba.Scale(b, 0.7f), v);
                    var stripe = MathF.Abs(((u * 6f) % 1f) - 0.5f);
                    c = Rgba.Mix(c, Rgba.Scale(l, 0.9f), 0.35f * (1 - Rgba.Smooth(0.1f, 0.14f, stripe)));
                    c = Rgba.Mix(c, a, 1 - Rgba.Smooth(0.03f, 0.05f, MathF.Min(v, 1 - v)));
                    return c;
                });
                break;
            case "roof":
                // A marquee: dark panel, bright border, a row of bulbs.
                pix.Shade((x, y) =>
                {
                    var u = (x + 0.5f) / n;
                    var v = (y + 0.5f) / n;
                    var c = Rgba.Mix(Rgba.Scale(b, 0.9f), Rgba.Scale(b, 0.45f), v);
                    var border = MathF.Min(MathF.Min(u, 1 - u), MathF.Min(v, 1 - v));
                    c = Rgba.Mix(c, a, 1 - Rgba.Smooth(0.05f, 0.07f, border));
                    var bu = (u * 8f % 1f) - 0.5f;
                    var bv = v - 0.5f;
                    var bulb = MathF.Sqrt(bu * bu * 0.02f + bv * bv) * 8f;
                    c = Rgba.Mix(c, Rgba.Mix(l, Vector4.One, 0.5f), 1 - Rgba.Smooth(0.6f, 0.9f, bulb));
                    return c;
                });
                break;
            default:
                // The pusher's face: diagonal hazard stripes in the theme's colours.
                pix.Shade((x, y) =>
                {
                    var s = (x + y + 0.5f) / n * 4f % 1f;
                    var c = s < 0.5f ? Rgba.Mix(a, Vector4.One, 0.2f) : Rgba.Scale(b, 1.1f);
                    var v = (y + 0.5f) / n;
                    return Rgba.Scale(c, 1.05f - 0.25f * v);
                });
                break;
        }

        return pix;
    }

    /// <summary>The theme decoration: a glowing star sign facing the player (local x-z plane, thin in y).</summary>
    public static MeshData? Decoration(int theme)
    {
        if (theme is < 1 or > 4)
        {
            return null;
        }

        var b = new MeshBuilder { Finish = Finish.Neon(0.6f), Tile = AtlasTile.White };
        var star = Sdf.StarPoints(Vector2.Zero, 0.5f, 0.22f, theme == 2 ? 6 : 5, -MathF.PI / 2f);
        b.Prism(star, -0.04f, 0.04f, Accent(theme), Palette[theme].Light);
        return b.Build();
    }

    /// <summary>Pictures the library has no icon for yet; null for unknown names.</summary>
    public static Pixmap? Sprite(string name)
    {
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
                    var teeth = 5f * MathF.Max(0, MathF.Cos(a * 8) - 0.2f);
                    return Sdf.Subtract(q.Length() - 30 - teeth, Sdf.Circle(p, c, 12));
                }, Rgba.Hex(0xE9EEF5), Rgba.Hex(0x8A98AD), 12, 88);
                break;
            case "icon_quest":
                g.Sticker(p => Sdf.Box(p, c, new Vector2(30, 38), 8), Rgba.Hex(0xFFFFFF), Rgba.Hex(0xD8E3F0), 12, 88);
                for (var i = 0; i < 3; i++)
                {
                    var y = 32 + i * 18;
                    g.Flat(p => Sdf.Circle(p, new Vector2(34, y), 5), Rgba.Hex(0x3CC95A));
                    g.Flat(p => Sdf.Box(p, new Vector2(58, y), new Vector2(14, 3.5f), 3), Rgba.Hex(0x7A86A0));
                }

                break;
            default:
                return null;
        }

        return pix;
    }
}
