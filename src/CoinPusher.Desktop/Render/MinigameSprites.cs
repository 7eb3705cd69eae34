// The pictures of the quests, the wheel and the slot machine: the nine reel symbols, the chest closed and open,
// the wheel's pointer and the burst of light behind a win. Plain pixmaps, painted once on first use.
using System.Numerics;
using CoinPusher.Desktop.Render.Content;

namespace CoinPusher.Desktop.Render;

/// <summary>
/// Paints small pictures in code and returns each as a new CPU-side pixmap. Sprite is the way in:
/// it picks a case by name, puts a painter over a blank pixmap, and either draws directly or hands
/// the painter to a private method for that picture. Those methods describe shapes as signed
/// distances, negative inside, in a 100-unit square with y pointing down. Shapes go down back to
/// front, so the order of calls decides what covers what.
/// </summary>
public static class MinigameSprites
{
    private static readonly Vector4 Ink = IconPainter.Ink;
    private static readonly Vector4 White = IconPainter.White;

    /// <summary>Every name painted here.</summary>
    public static readonly string[] Names =
    [
        "slot_0", "slot_1", "slot_2", "slot_3", "slot_4", "slot_5", "slot_6", "slot_7", "slot_8",
        "icon_chest", "icon_chest_open", "icon_pointer", "icon_rays", "icon_spin", "icon_slot",
    ];

    /// <summary>The picture of a name painted here; null for other names.</summary>
    public static Pixmap? Sprite(string name)
    {
        // The rays get twice the pixels along each side, yet Rays still centres them on (50, 50):
        // coordinates are design units, not pixels, so shapes do not depend on this size.
        var size = name == "icon_rays" ? 256 : 128;
        var pix = new Pixmap(size, size);
        var g = new IconPainter(pix, new Rect(0, 0, size, size));
        var c = new Vector2(50, 50);
        switch (name)
        {
            case "slot_0":
                g.Key(c, 84, -0.6f);
                break;
            case "slot_1":
                // The best key prize: a pile of keys with a glint.
                g.Key(new Vector2(44, 64), 70, 0.25f, Rgba.Hex(0xFFB3F0), Rgba.Hex(0xC2188F));
                g.Key(new Vector2(56, 52), 70, -0.9f, Rgba.Hex(0xFFB3F0), Rgba.Hex(0xC2188F));
                g.Key(new Vector2(50, 36), 70, -0.2f, Rgba.Hex(0xFFB3F0), Rgba.Hex(0xC2188F));
                g.Sparkle(new Vector2(80, 20), 13, White);
                break;
            case "slot_2":
                g.Key(c, 78, -0.6f, Rgba.Hex(0xD6F6FF), Rgba.Hex(0x3E8FD6));
                break;
            case "slot_3":
                g.Key(new Vector2(48, 46), 78, -0.75f, Rgba.Hex(0xB8FFC4), Rgba.Hex(0x1E9E52));
                g.Key(new Vector2(54, 58), 78, -2.4f, Rgba.Hex(0xB8FFC4), Rgba.Hex(0x1E9E52));
                break;
            case "slot_4":
                g.Coin(c, 38);
                break;
            case "slot_5":
                Cherries(g);
                break;
            case "slot_6":
                Bell(g);
                break;
            case "slot_7":
                Diamond(g);
                break;
            case "slot_8":
                Seven(g);
                break;
            case "icon_chest":
                Chest(g, open: false);
                break;
            case "icon_chest_open":
                Chest(g, open: true);
                break;
            case "icon_pointer":
                Pointer(g);
                break;
            case "icon_rays":
                Rays(g);
                break;
            case "icon_spin":
                Spin(g);
                break;
            case "icon_slot":
                SlotMachine(g);
                break;
            default:
                return null;
        }

        return pix;
    }

    private static void Cherries(IconPainter g)
    {
        var stemTop = new Vector2(56, 16);
        // Both dark strokes go down before either green one. Painted in pairs, the second dark
        // stroke would cover part of the first green stem where they meet at the top.
        g.Flat(p => Sdf.Segment(p, stemTop, new Vector2(32, 58), 6.5f), Ink);
        g.Flat(p => Sdf.Segment(p, stemTop, new Vector2(68, 62), 6.5f), Ink);
        g.Flat(p => Sdf.Segment(p, stemTop, new Vector2(32, 58), 3f), Rgba.Hex(0x3FA34D));
        g.Flat(p => Sdf.Segment(p, stemTop, new Vector2(68, 62), 3f), Rgba.Hex(0x3FA34D));
        g.Sticker(p => Sdf.Ellipse(Sdf.Rotate(p - new Vector2(70, 20), 0.5f), Vector2.Zero, new Vector2(16, 8)), Rgba.Hex(0x9BEA6A), Rgba.Hex(0x2E9E3E), 10, 30, shadow: false);
        foreach (var at in new[] { new Vector2(31, 68), new Vector2(68, 72) })
        {
            // The gradient limits follow each fruit's own top and bottom, 49 to 87 on the left and
            // 53 to 91 on the right, so both are shaded alike.
            g.Sticker(p => Sdf.Circle(p, at, 19), Rgba.Hex(0xFF6B7E), Rgba.Hex(0xB0102E), at.Y - 19, at.Y + 19);
            g.Flat(p => Sdf.Circle(p, at + new Vector2(-7, -7), 5), Rgba.WithAlpha(White, 0.75f));
        }
    }

    private static void Bell(IconPainter g)
    {
        Func<Vector2, float> body = p =>
        {
            var dome = Sdf.Ellipse(p, new Vector2(50, 46), new Vector2(28, 32));
            var skirt = Sdf.Box(p, new Vector2(50, 66), new Vector2(38, 10), 8);
            // Intersecting with p.Y - 70 keeps the part of the dome above y 70. That cut falls
            // inside the skirt, which spans y 56 to 76, so it does not show, and the smooth union
            // rounds the joint.
            return Sdf.SmoothUnion(Sdf.Intersect(dome, p.Y - 70), skirt, 8);
        };
        g.Sticker(p => Sdf.Circle(p, new Vector2(50, 82), 9), Rgba.Hex(0xFFE9A0), Rgba.Hex(0xC97A00), 73, 91);
        g.Sticker(body, Rgba.Hex(0xFFF2A8), Rgba.Hex(0xE08A00), 14, 76);
        g.Flat(p => Sdf.Segment(p, new Vector2(38, 30), new Vector2(33, 56), 4), Rgba.WithAlpha(White, 0.6f));
        g.Sticker(p => Sdf.Circle(p, new Vector2(50, 12), 6), Rgba.Hex(0xFFF2A8), Rgba.Hex(0xE08A00), 6, 18, shadow: false);
    }

    private static void Diamond(IconPainter g)
    {
        Vector2[] outline = [new(22, 36), new(36, 18), new(64, 18), new(78, 36), new(50, 86)];
        // Subtracting 2 from the distance grows the polygon by 2 units all round and rounds its
        // corners.
        g.Sticker(p => Sdf.Polygon(p, outline) - 2, Rgba.Hex(0xC9F4FF), Rgba.Hex(0x2A7BE0), 18, 86);
        Vector2[] crown = [new(24, 36), new(76, 36), new(64, 20), new(36, 20)];
        g.Flat(p => Sdf.Polygon(p, crown), Rgba.WithAlpha(White, 0.45f));
        Vector2[] facet = [new(38, 36), new(50, 80), new(62, 36)];
        g.Flat(p => Sdf.Polygon(p, facet), Rgba.WithAlpha(Rgba.Hex(0x7FD6FF), 0.8f));
        g.Sparkle(new Vector2(72, 22), 11, White);
    }

    private static void Seven(IconPainter g)
    {
        // A bold red seven: a top bar and a leaning leg.
        Func<Vector2, float> seven = p => Sdf.Union(
            Sdf.Box(p, new Vector2(50, 22), new Vector2(30, 9), 3),
            Sdf.Segment(p, new Vector2(74, 26), new Vector2(44, 84), 10));
        // Outline is state on the painter and outlasts this call, so it is set before the shape
        // and put to 4.5 at the end for whatever is painted next.
        g.Outline = 6f;
        g.Sticker(seven, Rgba.Hex(0xFF7A7A), Rgba.Hex(0xC00A1E), 12, 90);
        g.Flat(p => Sdf.Segment(p, new Vector2(26, 18), new Vector2(68, 18), 2.5f), Rgba.WithAlpha(White, 0.6f));
        g.Outline = 4.5f;
    }

    private static void SlotMachine(IconPainter g)
    {
        // A little gold cabinet with three sevens in its window and a lever.
        g.Flat(p => Sdf.Segment(p, new Vector2(86, 62), new Vector2(89, 26), 6.5f), Ink);
        g.Flat(p => Sdf.Segment(p, new Vector2(86, 62), new Vector2(89, 26), 3f), Rgba.Hex(0xD8DEE8));
        g.Sticker(p => Sdf.Circle(p, new Vector2(89, 22), 7), Rgba.Hex(0xFF7A7A), Rgba.Hex(0xC00A1E), 15, 29, shadow: false);
        g.Sticker(p => Sdf.Box(p, new Vector2(46, 52), new Vector2(40, 36), 10), Rgba.Hex(0xFFE27A), Rgba.Hex(0xE08A00), 16, 88);
        g.Flat(p => Sdf.Box(p, new Vector2(46, 50), new Vector2(32, 18), 5), Ink);
        for (var i = 0; i < 3; i++)
        {
            // Reel centres fall at x 25, 46 and 67. Each white pane is 18 wide, which leaves gaps
            // of 3 between panes and 2 at either end of the window, itself spanning x 14 to 78.
            var x = 25 + i * 21;
            g.Flat(p => Sdf.Box(p, new Vector2(x, 50), new Vector2(9, 15), 3), White);
            var at = new Vector2(x, 50);
            g.Flat(p => Sdf.Union(
                Sdf.Box(p, at + new Vector2(0, -8), new Vector2(6, 2.2f)),
                Sdf.Segment(p, at + new Vector2(5, -7), at + new Vector2(-1.5f, 9), 2.4f)), Rgba.Hex(0xE0162E));
        }

        g.Flat(p => Sdf.Box(p, new Vector2(46, 78), new Vector2(26, 4), 4), Rgba.Mix(Rgba.Hex(0xE08A00), Ink, 0.3f));
    }

    private static void Chest(IconPainter g, bool open)
    {
        var wood = Rgba.Hex(0xB5652B);
        var woodDark = Rgba.Hex(0x6E3412);
        var gold = Rgba.Hex(0xFFD34D);
        var goldDark = Rgba.Hex(0xC98500);
        // Both states share this box. It is painted after the lid so that it covers the lid's
        // lower edge and, when open, the lower parts of the coins.
        Func<Vector2, float> box = p => Sdf.Box(p, new Vector2(50, 68), new Vector2(38, 20), 5);
        if (open)
        {
            // The lid thrown back (its dark inside towards us), a heap of gold glowing in the box.
            Vector2[] lid = [new(12, 52), new(88, 52), new(80, 12), new(20, 12)];
            g.Sticker(p => Sdf.Polygon(p, lid) - 2, Rgba.Hex(0x7A3C16), Rgba.Hex(0x4A200A), 12, 52);
            g.Flat(p => Sdf.Box(p, new Vector2(50, 15), new Vector2(30, 4), 2), IconPainter.Vertical(gold, goldDark, 11, 19));
            // The glow's alpha falls from 0.8 at (50, 48) to zero 36.8 units away. The bounding
            // circle comes no closer than 42 units to that point, so its edge is not seen.
            g.Flat(p => Sdf.Circle(p, new Vector2(50, 44), 46), p => Rgba.WithAlpha(Rgba.Hex(0xFFF3B0), MathF.Max(0, 0.8f - Vector2.Distance(p, new Vector2(50, 48)) / 46f)));
            foreach (var (x, y) in new[] { (28f, 50f), (72f, 50f), (40f, 44f), (60f, 44f), (50f, 38f), (50f, 50f) })
            {
                g.Coin(new Vector2(x, y), 10, shadow: false, star: false);
            }
        }
        else
        {
            // Half an ellipse: the intersection keeps what lies above y 50, so the lid spans y 24
            // to 50 and its flat bottom ends 2 units below the box's top edge.
            g.Sticker(p => Sdf.Intersect(Sdf.Ellipse(p, new Vector2(50, 50), new Vector2(38, 26)), p.Y - 50), Rgba.Mix(wood, White, 0.2f), wood, 24, 50);
            // The strap is clipped by the lid's ellipse so that its top follows the curve. Its
            // lower end runs past the lid to y 56, where the box covers it.
            g.Flat(p => Sdf.Intersect(Sdf.Box(p, new Vector2(50, 40), new Vector2(6, 16)), Sdf.Ellipse(p, new Vector2(50, 50), new Vector2(38, 26))), gold);
        }

        g.Sticker(box, wood, woodDark, 48, 88);
        g.Flat(p => Sdf.Box(p, new Vector2(50, 52), new Vector2(38, 3)), goldDark);
        foreach (var x in new[] { 24f, 76f })
        {
            g.Flat(p => Sdf.Box(p, new Vector2(x, 68), new Vector2(5, 20)), IconPainter.Vertical(gold, goldDark, 48, 88));
        }

        g.Sticker(p => Sdf.Box(p, new Vector2(50, 60), new Vector2(8, 10), 3), gold, goldDark, 50, 70, shadow: false);
        g.Flat(p => Sdf.Circle(p, new Vector2(50, 58), 2.6f), Ink);
    }

    private static void Pointer(IconPainter g)
    {
        Vector2[] tip = [new(50, 94), new(24, 38), new(76, 38)];
        g.Outline = 6f;
        g.Sticker(p => Sdf.SmoothUnion(Sdf.Polygon(p, tip), Sdf.Circle(p, new Vector2(50, 34), 26), 6), Rgba.Hex(0xFF6B6B), Rgba.Hex(0xB3102A), 8, 94);
        g.Sticker(p => Sdf.Circle(p, new Vector2(50, 34), 11), Rgba.Hex(0xFFF2A8), Rgba.Hex(0xE08A00), 23, 45, shadow: false);
        g.Outline = 4.5f;
    }

    private static void Rays(IconPainter g)
    {
        // Twelve soft rays of gold light, brightest at the centre.
        var c = new Vector2(50, 50);
        g.Flat(p => Sdf.Circle(p, c, 50), p =>
        {
            var q = p - c;
            var r = q.Length() / 50f;
            var a = MathF.Atan2(q.Y, q.X);
            // cos(6a) peaks six times a turn, so the rays lie 60 degrees apart. The negative half
            // of each wave is cut to zero, and the cube narrows the rest: 10 degrees off a peak
            // the value is already 0.5 cubed, or 0.125.
            var ray = MathF.Pow(MathF.Max(0, MathF.Cos(a * 6)), 3f);
            var fade = MathF.Max(0, 1 - r);
            // Two parts add up: rays that fade to nothing at the rim, with 0.2 of their strength
            // left between them, and a round core that ends at r 0.4375. At r 0.5 that gives 0.75
            // on a ray and 0.15 midway between two; near the centre the sum passes 1 and is
            // clamped.
            var alpha = Math.Clamp(1.5f * fade * (0.2f + 0.8f * ray) + MathF.Max(0, 0.7f - r * 1.6f), 0, 1);
            return Rgba.WithAlpha(Rgba.Mix(Rgba.Hex(0xFFFFFF), Rgba.Hex(0xFFC93C), r * 1.4f), alpha);
        });
    }

    private static void Spin(IconPainter g)
    {
        // A spin token: a small wheel with a curved arrow around it.
        var c = new Vector2(50, 52);
        g.Sticker(p => Sdf.Circle(p, c, 30), Rgba.Hex(0xFF8FA3), Rgba.Hex(0xC2185B), 22, 82);
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            var tip = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * 25;
            g.Flat(p => Sdf.Segment(p, c, tip, 2.6f), Rgba.Hex(0xFFE066));
        }

        g.Flat(p => Sdf.Circle(p, c, 7), White);
        // The second term is negative where y is greater than 44, so the ring loses its top and an
        // arc round the lower side remains.
        g.Flat(p => Sdf.Intersect(Sdf.Ring(p, c, 40, 4.5f), -(p.Y - c.Y + 8)), Rgba.Hex(0x3CC95A));
        // The head sits over the arc's right end, near (89, 44), with its tip upwards, so the
        // arrow reads as running anticlockwise.
        Vector2[] head = [new(92, 40), new(78, 58), new(100, 58)];
        g.Flat(p => Sdf.Polygon(p, head), Rgba.Hex(0x3CC95A));
    }
}
