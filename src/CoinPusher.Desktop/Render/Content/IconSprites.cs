/*
 * Draws the interface pictures into pixmaps on the CPU, choosing a recipe by UIIcon value. Build
 * makes a square pixmap and hands it to Paint, which can also fill part of a larger one. Paint
 * wraps the area in an IconPainter and either calls its picture methods directly or goes to a
 * private helper for the longer drawings. Coordinates are in the painter's 100 by 100 space, and
 * the order of calls decides what lies on top. The enum's numbers matter outside painting too,
 * because IconSet uses them as texture indexes.
 */
using System.Numerics;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>
/// The UI pictures. The first fourteen are the collection pop-up icons in their index order (0 one coin ... 13
/// experience); the rest are counters, the six boost shop entries and small interface marks.
/// </summary>
public enum UIIcon
{
    OneCoin = 0,
    TwoCoins = 1,
    CoinPile = 2,
    BigCoin = 3,
    Prize = 4,
    Chip = 5,
    Die = 6,
    BarrierBoost = 7,
    PushBoost = 8,
    CoinRain = 9,
    BigCoinBoost = 10,
    Key = 11,
    KeyPile = 12,
    Xp = 13,
    /// <summary>
    /// Numbering goes on from 14. IconSet looks textures up by the enum value, so the values must
    /// stay contiguous and in the order that All lists them.
    /// </summary>
    CoinCounter,
    KeyCounter,
    ShopBarrier,
    ShopMachineMove,
    ShopBigCoin,
    ShopCoinRain,
    ShopPrizeBox,
    ShopItemBox,
    Shake,
    Star,
    Lock,
    Tick,
    Menu,
    Plus,
    Minus,
    Close,
}

/// <summary>
/// Builds the UI pictures as pixmaps (no GL context needed): transparent background, bold outline, 128 px by
/// default. The content library uploads them as textures.
/// </summary>
public static class IconSprites
{
    public const int DefaultSize = 128;
    public const int CollectionCount = 14;

    /// <summary>
    /// GetValues sorts by value, so with values running from 0 without gaps All[i] is the icon
    /// numbered i.
    /// </summary>
    public static IReadOnlyList<UIIcon> All { get; } = Enum.GetValues<UIIcon>();

    /// <summary>
    /// Each call has its own pixmap and painter, which lets IconSet build the icons on several
    /// threads at once.
    /// </summary>
    public static Pixmap Build(UIIcon icon, int size = DefaultSize)
    {
        var pix = new Pixmap(size, size);
        Paint(pix, new Rect(0, 0, size, size), icon);
        return pix;
    }

    /// <summary>Paints one picture into an area of any pixmap (the atlas uses this for the token faces).</summary>
    public static void Paint(Pixmap pix, Rect area, UIIcon icon)
    {
        var g = new IconPainter(pix, area);
        // A little above the middle to leave room for the shadow. A coin of radius 38 with its 4.5
        // outline spans y = 5.5 to 90.5, and the shadow, 3.5 lower, ends near 94.
        var c = new Vector2(50, 48);
        switch (icon)
        {
            case UIIcon.OneCoin:
            case UIIcon.CoinCounter:
                g.Coin(c, 38);
                break;
            case UIIcon.TwoCoins:
                g.Coin(new Vector2(36, 40), 29);
                g.Coin(new Vector2(63, 58), 29);
                break;
            case UIIcon.CoinPile:
                // Bottom row first, so each higher row overlaps the one under it.
                g.Coin(new Vector2(24, 69), 20);
                g.Coin(new Vector2(50, 72), 20);
                g.Coin(new Vector2(76, 69), 20);
                g.Coin(new Vector2(37, 47), 20);
                g.Coin(new Vector2(63, 47), 20);
                g.Coin(new Vector2(50, 26), 20);
                break;
            case UIIcon.BigCoin:
                g.Coin(new Vector2(50, 52), 40);
                g.Sparkle(new Vector2(84, 16), 13, IconPainter.White);
                g.Sparkle(new Vector2(14, 24), 8, IconPainter.White);
                g.Sparkle(new Vector2(86, 82), 7, Rgba.Hex(0xFFF6B0));
                break;
            case UIIcon.Prize:
                g.Gift(new Vector2(48, 56), 36, Rgba.Hex(0xE8304E), Rgba.Hex(0xFFD23C));
                g.Star(new Vector2(80, 20), 16);
                break;
            case UIIcon.Chip:
                g.Chip(c, 38);
                break;
            case UIIcon.Die:
                g.Die(c, 34, 5);
                break;
            case UIIcon.BarrierBoost:
            case UIIcon.ShopBarrier:
                Barrier(g);
                break;
            case UIIcon.PushBoost:
                PushBoost(g);
                break;
            case UIIcon.CoinRain:
            case UIIcon.ShopCoinRain:
                CoinRain(g);
                break;
            case UIIcon.BigCoinBoost:
            case UIIcon.ShopBigCoin:
                g.Coin(new Vector2(46, 54), 36);
                g.Arrow(new Vector2(80, 48), new Vector2(80, 8), 14, Rgba.Hex(0x9BFF6A), Rgba.Hex(0x1FA83A));
                break;
            case UIIcon.Key:
            case UIIcon.KeyCounter:
                g.Key(c, 86, -0.6f);
                break;
            case UIIcon.KeyPile:
                g.Key(new Vector2(44, 62), 70, 0.25f);
                g.Key(new Vector2(56, 50), 70, -0.9f);
                g.Key(new Vector2(50, 34), 70, -0.2f);
                break;
            case UIIcon.Xp:
                g.XpCoin(c, 38);
                break;
            case UIIcon.ShopMachineMove:
                MachineMove(g);
                break;
            case UIIcon.ShopPrizeBox:
                g.Gift(new Vector2(50, 54), 40, Rgba.Hex(0x38B6FF), Rgba.Hex(0xFF4FA3));
                break;
            case UIIcon.ShopItemBox:
                ItemBox(g);
                break;
            case UIIcon.Shake:
                Shake(g);
                break;
            case UIIcon.Star:
                g.Star(new Vector2(50, 52), 44);
                break;
            case UIIcon.Lock:
                Lock(g);
                break;
            case UIIcon.Tick:
                Tick(g);
                break;
            case UIIcon.Menu:
                for (var i = 0; i < 3; i++)
                {
                    // Bar centres at 26, 50 and 74. The corner radius equals the half height of
                    // 6.5, which gives round ends.
                    var y = 26 + i * 24;
                    g.Sticker(p => Sdf.Box(p, new Vector2(50, y), new Vector2(36, 6.5f), 6.5f), IconPainter.White,
                        Rgba.Hex(0xD8DEFF), y - 7, y + 7, gloss: false);
                }

                break;
            case UIIcon.Plus:
                g.Sticker(p => Sdf.Union(Sdf.Box(p, new Vector2(50, 50), new Vector2(36, 11), 5), Sdf.Box(p, new Vector2(50, 50), new Vector2(11, 36), 5)),
                    IconPainter.White, Rgba.Hex(0xD8DEFF), 14, 86);
                break;
            case UIIcon.Minus:
                g.Sticker(p => Sdf.Box(p, new Vector2(50, 50), new Vector2(36, 11), 5), IconPainter.White, Rgba.Hex(0xD8DEFF), 39, 61);
                break;
            case UIIcon.Close:
                g.Sticker(p => Sdf.Circle(p, new Vector2(50, 50), 42), Rgba.Hex(0xFF7A7A), Rgba.Hex(0xD81E3A), 8, 92);
                g.Part(p => Sdf.Union(Sdf.Segment(p, new Vector2(32, 32), new Vector2(68, 68), 8), Sdf.Segment(p, new Vector2(68, 32), new Vector2(32, 68), 8)),
                    IconPainter.White, Rgba.Hex(0xFFE0E0), 30, 70, outline: 0);
                break;
            // Only a value outside the enum gets here; it is drawn as a single coin instead of
            // failing.
            default:
                g.Coin(c, 38);
                break;
        }
    }

    private static void Barrier(IconPainter g)
    {
        // The U-shaped guard wall with a coin kept safe inside.
        g.Coin(new Vector2(50, 44), 22);
        // The wall spans y = 61 to 91 and is painted after the coin, whose lower edge at 66 it
        // covers, so the coin seems to stand behind it.
        g.BrickWall(new Vector2(50, 76), 88, 30, Rgba.Hex(0x4FA8FF), rows: 2);
        // The two posts reach from 22 to 74, past the wall's top at 61, and are painted last so
        // that they join it in front.
        g.Part(p => Sdf.Box(p, new Vector2(12, 48), new Vector2(7, 26), 4), Rgba.Hex(0x9FD3FF), Rgba.Hex(0x2F7DE0), 22, 74);
        g.Part(p => Sdf.Box(p, new Vector2(88, 48), new Vector2(7, 26), 4), Rgba.Hex(0x9FD3FF), Rgba.Hex(0x2F7DE0), 22, 74);
    }

    private static void PushBoost(IconPainter g)
    {
        g.Coin(new Vector2(50, 24), 19);
        Vector4 top = Rgba.Hex(0xB6FF7A), bottom = Rgba.Hex(0x18A83C);
        // Lower chevron first, so the upper one and its outline lie over it.
        foreach (var y in new[] { 60f, 42f })
        {
            // Three corners along the upper edge, then three back along the lower edge 14 units
            // below. For y = 60 the tip is at 54 and the arms end between 76 and 90.
            Vector2[] chevron = [new(16, y + 16), new(50, y - 6), new(84, y + 16), new(84, y + 30), new(50, y + 8), new(16, y + 30)];
            g.Sticker(p => Sdf.Polygon(p, chevron) - 2f, top, bottom, y - 6, y + 30);
        }
    }

    private static void CoinRain(IconPainter g)
    {
        g.Coin(new Vector2(26, 74), 15);
        g.Coin(new Vector2(52, 84), 13);
        g.Coin(new Vector2(76, 72), 15);
        // Painted last: the outer coins reach up to 59 and 57, and the cloud's outline, ending
        // near 61, covers their tops so they seem to fall out of it.
        g.Cloud(new Vector2(50, 34), 86, IconPainter.White, Rgba.Hex(0xB9D4FF));
    }

    private static void MachineMove(IconPainter g)
    {
        // The table slides towards the player: a tray of coins with arrows both ways.
        g.Sticker(p => Sdf.Box(p, new Vector2(50, 62), new Vector2(30, 18), 6), Rgba.Hex(0xFF8FB8), Rgba.Hex(0xD62F6B), 44, 80);
        g.Coin(new Vector2(40, 54), 11, shadow: false);
        g.Coin(new Vector2(60, 56), 11, shadow: false);
        g.Arrow(new Vector2(36, 26), new Vector2(10, 26), 11, Rgba.Hex(0xFFF27A), Rgba.Hex(0xFFA80A));
        g.Arrow(new Vector2(64, 26), new Vector2(90, 26), 11, Rgba.Hex(0xFFF27A), Rgba.Hex(0xFFA80A));
    }

    private static void ItemBox(IconPainter g)
    {
        Func<Vector2, float> box = p => Sdf.Box(p, new Vector2(50, 52), new Vector2(38, 38), 9);
        g.Sticker(box, Rgba.Hex(0xC58BFF), Rgba.Hex(0x6B2BD6), 14, 90);
        // box + 5 and box + 9 are the square shrunk by 5 and 9 units; their difference is a 4 unit
        // frame inside the edge.
        g.Flat(p => Sdf.Subtract(box(p) + 5, box(p) + 9), Rgba.WithAlpha(IconPainter.White, 0.5f));
        foreach (var s in new[] { new Vector2(22, 24), new Vector2(78, 24), new Vector2(22, 80), new Vector2(78, 80) })
        {
            g.Flat(p => Sdf.Circle(p, s, 3.5f), Rgba.Hex(0xFFE37A));
        }

        g.Letters(new Vector2(50, 54), 50, "?", IconPainter.White, Rgba.Hex(0x3A0D7A));
    }

    private static void Shake(IconPainter g)
    {
        // The machine with motion lines either side.
        g.Sticker(p => Sdf.RotBox(p, new Vector2(50, 50), new Vector2(20, 29), 0.18f, 7), Rgba.Hex(0xFFB35C), Rgba.Hex(0xE8561E), 20, 80);
        g.Coin(new Vector2(49, 43), 11, shadow: false);
        // Same 0.18 turn as the machine, so the bar stays parallel to its sides.
        g.Flat(p => Sdf.RotBox(p, new Vector2(52, 68), new Vector2(11, 3.5f), 0.18f, 3.5f), Rgba.WithAlpha(IconPainter.Ink, 0.6f));
        foreach (var s in new[] { -1f, 1f })
        {
            for (var k = 0; k < 2; k++)
            {
                // Arcs bulging outwards: a ring cut to the part beyond its own centre line.
                var r = 18f + k * 9;
                var centre = new Vector2(50 + s * (16 + k * 4), 50);
                // Two cuts leave a short outer arc: the first keeps points more than 0.55r from
                // the centre on the side given by s, the second a height of 0.75r above and below
                // 50. For s = 1 and k = 0 that is x from 75.9 and y from 36.5 to 63.5.
                g.Flat(p => Sdf.Intersect(Sdf.Intersect(Sdf.Ring(p, centre, r, 3.2f), -s * (p.X - centre.X) + r * 0.55f),
                    MathF.Abs(p.Y - 50) - r * 0.75f), IconPainter.Ink);
            }
        }
    }

    private static void Lock(IconPainter g)
    {
        // The ring is cut flat at y = 52. The body starts at 38 and is painted afterwards, so it
        // hides the cut ends.
        g.Part(p => Sdf.Intersect(Sdf.Ring(p, new Vector2(50, 40), 20, 6), p.Y - 52), Rgba.Hex(0xF2F4FF), Rgba.Hex(0x9AA3C8), 14, 52);
        g.Sticker(p => Sdf.Box(p, new Vector2(50, 64), new Vector2(32, 26), 8), Rgba.Hex(0xFFE27A), Rgba.Hex(0xF29A0C), 38, 90);
        g.Flat(p => Sdf.Union(Sdf.Circle(p, new Vector2(50, 60), 7), Sdf.Box(p, new Vector2(50, 70), new Vector2(3.5f, 9), 2)), IconPainter.Ink);
    }

    private static void Tick(IconPainter g)
    {
        // Both strokes share the point (40, 76), and their round ends fill the corner there.
        Func<Vector2, float> sdf = p => Sdf.Union(Sdf.Segment(p, new Vector2(16, 52), new Vector2(40, 76), 9),
            Sdf.Segment(p, new Vector2(40, 76), new Vector2(84, 24), 9));
        g.Sticker(sdf, Rgba.Hex(0xB7FF6A), Rgba.Hex(0x17A83A), 20, 85);
    }
}
