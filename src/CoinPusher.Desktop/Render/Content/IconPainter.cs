/*
 * Paints icon artwork into a rectangle of a pixmap by filling signed distance functions, which are
 * negative inside a shape and grow outwards. Callers work in design units: ToLocal turns a pixel
 * position into them, and distances are scaled back to pixels for the fill. Flat is the basic
 * fill, Sticker and Part stack fills into an outlined body, and picture methods such as Coin, Key
 * and Gift build on those. The painter keeps only its target, area and Outline width, so the order
 * of calls is the layering: later fills cover earlier ones.
 */
using System.Numerics;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>
/// Draws the game's sticker-style pictures (bold dark outline, top-lit gradient fill, a gloss highlight and a soft
/// drop shadow) into an area of a pixmap. Shapes are given in a 100 x 100 design space over the area, y down.
/// </summary>
public sealed class IconPainter
{
    public static readonly Vector4 Ink = Rgba.Hex(0x2B1638);
    public static readonly Vector4 GoldLight = Rgba.Hex(0xFFF0A0);
    public static readonly Vector4 Gold = Rgba.Hex(0xFFC93C);
    public static readonly Vector4 GoldDeep = Rgba.Hex(0xE58A00);
    public static readonly Vector4 White = Rgba.Hex(0xFFFFFF);

    private readonly Pixmap pix;
    private readonly Rect area;
    /// <summary>
    /// Pixels per design unit, taken from the width alone. Both axes share it, so shapes keep their
    /// proportions in an area that isn't square. A 128 pixel wide area gives 1.28.
    /// </summary>
    private readonly float scale;

    public IconPainter(Pixmap pix, Rect area)
    {
        this.pix = pix;
        this.area = area;
        scale = area.W / 100f;
    }

    /// <summary>Outline thickness in design units.</summary>
    public float Outline { get; set; } = 4.5f;

    public Vector2 ToLocal(Vector2 p) => (p - new Vector2(area.X, area.Y)) / scale;

    /// <summary>Paints a shape with no outline or effects.</summary>
    public void Flat(Func<Vector2, float> sdf, Vector4 colour) => Flat(sdf, _ => colour);

    /// <summary>
    /// The shape is measured in design units, so its distance is scaled back to pixels first;
    /// otherwise the soft edge would change width with the icon size. The area is passed as the
    /// clip to keep a picture off its neighbours.
    /// </summary>
    public void Flat(Func<Vector2, float> sdf, Func<Vector2, Vector4> paint, float soft = 1f) =>
        pix.Fill(p => sdf(ToLocal(p)) * scale, p => paint(ToLocal(p)), soft, area);

    /// <summary>A vertical gradient in design units.</summary>
    public static Func<Vector2, Vector4> Vertical(Vector4 top, Vector4 bottom, float y0, float y1) =>
        p => Rgba.Mix(top, bottom, (p.Y - y0) / (y1 - y0));

    /// <summary>
    /// The full sticker treatment: shadow, outline, gradient body from <paramref name="top"/> (at y0) to
    /// <paramref name="bottom"/> (at y1), and a gloss along the upper edge.
    /// </summary>
    public void Sticker(Func<Vector2, float> sdf, Vector4 top, Vector4 bottom, float y0, float y1,
        bool shadow = true, bool gloss = true)
    {
        if (shadow)
        {
            // Subtracting 3.5 from y moves the shape down, and subtracting Outline from the
            // distance grows it to the outer edge of the ink. It is painted first so that the
            // outline and body cover all but the lower fringe.
            pix.Fill(p => (sdf(ToLocal(p) - new Vector2(0, 3.5f)) - Outline) * scale, new Vector4(0, 0, 0, 0.28f),
                soft: 3f * scale, clip: area);
        }

        // The ink is a larger copy of the whole shape, not a stroke. The body painted next covers
        // its middle and leaves a band Outline units wide.
        Flat(p => sdf(p) - Outline, Ink);
        Flat(sdf, Vertical(top, bottom, y0, y1));
        if (gloss)
        {
            // A light rim inside the top edge: the shape minus itself moved down.
            var band = 0.18f * (y1 - y0);
            Flat(p => Sdf.Intersect(sdf(p) + 1.2f, -sdf(p + new Vector2(0, band))), Rgba.WithAlpha(White, 0.45f));
        }
    }

    /// <summary>A body without shadow and gloss, outlined (for parts stacked on a sticker).</summary>
    public void Part(Func<Vector2, float> sdf, Vector4 top, Vector4 bottom, float y0, float y1, float? outline = null)
    {
        // Null means the painter's own Outline; 0 leaves the ink out, as the cross on the close
        // icon does.
        var o = outline ?? Outline;
        if (o > 0)
        {
            Flat(p => sdf(p) - o, Ink);
        }

        Flat(sdf, Vertical(top, bottom, y0, y1));
    }

    /// <summary>A gold coin facing the viewer.</summary>
    public void Coin(Vector2 c, float r, Vector4? light = null, Vector4? mid = null, Vector4? deep = null,
        bool star = true, bool shadow = true)
    {
        var l = light ?? GoldLight;
        var m = mid ?? Gold;
        var d = deep ?? GoldDeep;
        Sticker(p => Sdf.Circle(p, c, r), l, d, c.Y - r, c.Y + r, shadow, gloss: false);
        // Raised rim and a recessed face.
        Flat(p => Sdf.Circle(p, c, r * 0.78f), p => Rgba.Mix(d, m, 0.35f + 0.65f * (c.Y + r - p.Y) / (2 * r)));
        // The face has radius 0.72r and sits 0.04r low inside the 0.78r disc, so the ring around
        // it is 0.10r thick at the top and 0.02r at the bottom, which makes it look sunk.
        Flat(p => Sdf.Circle(p, c + new Vector2(0, r * 0.04f), r * 0.72f), Rgba.Mix(m, l, 0.15f));
        if (star)
        {
            var sd = Sdf.Star(c + new Vector2(0, r * 0.03f), r * 0.5f, r * 0.22f, r * 0.06f);
            // The same star moved right and down in a dark tone. It has to come before the light
            // star, which covers all but its edge.
            Flat(p => sd(p - new Vector2(r * 0.04f, r * 0.05f)), Rgba.Mix(d, Ink, 0.2f));
            Flat(sd, p => Rgba.Mix(l, m, (p.Y - (c.Y - r * 0.5f)) / r));
        }

        // A glint on the upper left of the rim.
        Flat(p => Sdf.Intersect(Sdf.Ring(p, c, r * 0.89f, r * 0.055f), Sdf.Circle(p, c + new Vector2(-r, -r) * 0.55f, r * 0.62f)),
            Rgba.WithAlpha(White, 0.85f));
    }

    /// <summary>A gold key lying at <paramref name="angle"/> radians (0 = pointing right).</summary>
    public void Key(Vector2 c, float len, float angle, Vector4? light = null, Vector4? deep = null, bool shadow = true)
    {
        var l = light ?? GoldLight;
        var d = deep ?? GoldDeep;
        var bowR = len * 0.22f;
        // The parts are laid out for a key pointing right, in fractions of len. The bow starts at
        // -0.5 len and the shaft ends at 0.12 + 0.38 = 0.5 len, so the key is len long and centred
        // on c.
        Func<Vector2, float> sdf = p =>
        {
            // Turning the point by -angle has the same effect as turning the key by angle, so the
            // parts below need no rotation of their own.
            var q = Sdf.Rotate(p - c, -angle);
            var bowC = new Vector2(-len * 0.5f + bowR, 0);
            var bow = Sdf.Subtract(Sdf.Circle(q, bowC, bowR), Sdf.Circle(q, bowC, bowR * 0.45f));
            var shaft = Sdf.Box(q, new Vector2(len * 0.12f, 0), new Vector2(len * 0.38f, len * 0.065f), len * 0.03f);
            var t1 = Sdf.Box(q, new Vector2(len * 0.40f, len * 0.11f), new Vector2(len * 0.05f, len * 0.09f), len * 0.02f);
            var t2 = Sdf.Box(q, new Vector2(len * 0.24f, len * 0.09f), new Vector2(len * 0.045f, len * 0.07f), len * 0.02f);
            return Sdf.Union(bow, Sdf.Union(shaft, Sdf.Union(t1, t2)));
        };
        // The gradient uses icon coordinates, not the key's own, so the light end stays at the top
        // whatever the angle.
        Sticker(sdf, l, d, c.Y - len * 0.3f, c.Y + len * 0.3f, shadow);
    }

    /// <summary>A purple experience coin with an "XP" mark.</summary>
    public void XpCoin(Vector2 c, float r, bool shadow = true)
    {
        Coin(c, r, Rgba.Hex(0xE7B8FF), Rgba.Hex(0xA555EE), Rgba.Hex(0x6A1FB8), star: false, shadow: shadow);
        Letters(c, r * 0.62f, "XP", White, Rgba.Hex(0x4A1282));
    }

    /// <summary>A red poker chip with white edge inserts.</summary>
    public void Chip(Vector2 c, float r, Vector4? body = null)
    {
        var b = body ?? Rgba.Hex(0xF0304A);
        Sticker(p => Sdf.Circle(p, c, r), Rgba.Mix(b, White, 0.25f), Rgba.Mix(b, Ink, 0.25f), c.Y - r, c.Y + r, gloss: false);
        for (var i = 0; i < 6; i++)
        {
            var a = i * MathF.Tau / 6f - MathF.PI / 2f;
            var at = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r * 0.82f;
            // The extra quarter turn lays the box's long side along the rim. Centred at 0.82r with
            // a half height of 0.1r, it stays inside the chip's edge at about 0.92r.
            Flat(p => Sdf.RotBox(p, at, new Vector2(r * 0.14f, r * 0.1f), a + MathF.PI / 2f, r * 0.03f), White);
        }

        Flat(p => Sdf.Ring(p, c, r * 0.6f, r * 0.035f), Rgba.WithAlpha(White, 0.95f));
        Flat(p => Sdf.Circle(p, c, r * 0.52f), Vertical(Rgba.Mix(b, White, 0.15f), Rgba.Mix(b, Ink, 0.1f), c.Y - r, c.Y + r));
        var sd = Sdf.Star(c, r * 0.34f, r * 0.15f, r * 0.04f);
        Flat(sd, Rgba.WithAlpha(White, 0.9f));
        Flat(p => Sdf.Intersect(Sdf.Ring(p, c, r * 0.92f, r * 0.05f), Sdf.Circle(p, c + new Vector2(-r, -r) * 0.55f, r * 0.6f)),
            Rgba.WithAlpha(White, 0.6f));
    }

    /// <summary>A white die, slightly turned, showing <paramref name="pips"/>.</summary>
    public void Die(Vector2 c, float half, int pips, float turn = -0.2f)
    {
        Func<Vector2, float> body = p => Sdf.RotBox(p, c, new Vector2(half), turn, half * 0.32f);
        Sticker(body, White, Rgba.Hex(0xD9D4F0), c.Y - half, c.Y + half);
        // A count outside 1 to 5 gives the six-pip layout.
        foreach (var o in DiePips(pips))
        {
            // Pip places are turned by the same angle as the body, so they stay in line with its
            // sides. With half = 34 a corner pip lies 17.7 units from the centre along each side's
            // direction.
            var at = c + Sdf.Rotate(o * half * 0.52f, turn);
            var pipColour = pips == 1 ? Rgba.Hex(0xE8283C) : Rgba.Hex(0x2A2550);
            Flat(p => Sdf.Circle(p, at, half * (pips == 1 ? 0.26f : 0.17f)), pipColour);
            Flat(p => Sdf.Circle(p, at + new Vector2(-0.04f, -0.05f) * half, half * 0.06f), Rgba.WithAlpha(White, 0.5f));
        }
    }

    /// <summary>Pip places of a die face, in -1..1.</summary>
    public static Vector2[] DiePips(int n) => n switch
    {
        1 => [new(0, 0)],
        2 => [new(-1, -1), new(1, 1)],
        3 => [new(-1, -1), new(0, 0), new(1, 1)],
        4 => [new(-1, -1), new(1, -1), new(-1, 1), new(1, 1)],
        5 => [new(-1, -1), new(1, -1), new(0, 0), new(-1, 1), new(1, 1)],
        _ => [new(-1, -1), new(1, -1), new(-1, 0), new(1, 0), new(-1, 1), new(1, 1)],
    };

    /// <summary>A gift box with a ribbon and a bow.</summary>
    public void Gift(Vector2 c, float half, Vector4 box, Vector4 ribbon)
    {
        // Centre line of the lid, from which the bow and ribbon are placed. For c.Y = 56 and half
        // = 36 it is 43.4; the lid then ends at 52.0 and the body starts at 42.3, so the two
        // overlap.
        var lidY = c.Y - half * 0.35f;
        Func<Vector2, float> body = p => Sdf.Box(p, c + new Vector2(0, half * 0.22f), new Vector2(half * 0.82f, half * 0.6f), half * 0.1f);
        Func<Vector2, float> lid = p => Sdf.Box(p, new Vector2(c.X, lidY), new Vector2(half, half * 0.24f), half * 0.1f);
        var loop = new Vector2(half * 0.36f, half * 0.22f);
        Func<Vector2, float> bowL = p => Sdf.Ellipse(Sdf.Rotate(p - new Vector2(c.X - half * 0.33f, lidY - half * 0.42f), 0.5f), Vector2.Zero, loop);
        Func<Vector2, float> bowR = p => Sdf.Ellipse(Sdf.Rotate(p - new Vector2(c.X + half * 0.33f, lidY - half * 0.42f), -0.5f), Vector2.Zero, loop);
        // Joined so the whole gift casts one shadow; separate shadows would fall on the parts
        // beneath.
        Func<Vector2, float> all = p => Sdf.Union(Sdf.Union(body(p), lid(p)), Sdf.Union(bowL(p), bowR(p)));
        pix.Fill(p => (all(ToLocal(p) - new Vector2(0, 3.5f)) - Outline) * scale, new Vector4(0, 0, 0, 0.28f), 3f * scale, area);
        Part(p => Sdf.Union(bowL(p), bowR(p)), Rgba.Mix(ribbon, White, 0.3f), ribbon, lidY - half * 0.7f, lidY);
        Flat(p => Sdf.Union(Sdf.Circle(p, new Vector2(c.X - half * 0.33f, lidY - half * 0.42f), half * 0.09f),
            Sdf.Circle(p, new Vector2(c.X + half * 0.33f, lidY - half * 0.42f), half * 0.09f)), Rgba.Mix(ribbon, Ink, 0.35f));
        Part(body, Rgba.Mix(box, White, 0.1f), Rgba.Mix(box, Ink, 0.25f), lidY, c.Y + half * 0.82f);
        Part(lid, Rgba.Mix(box, White, 0.35f), box, lidY - half * 0.24f, lidY + half * 0.24f);
        // The strip is taller than the gift and is cut to the body and lid, so its ends follow
        // their edges. It also covers the ink line between the two.
        Flat(p => Sdf.Intersect(Sdf.Box(p, c + new Vector2(0, half * 0.2f), new Vector2(half * 0.17f, half * 0.9f)), Sdf.Union(body(p), lid(p))),
            Vertical(Rgba.Mix(ribbon, White, 0.3f), ribbon, lidY, c.Y + half));
        Flat(p => Sdf.Circle(p, new Vector2(c.X, lidY - half * 0.28f), half * 0.16f), Rgba.Mix(ribbon, White, 0.2f));
        Flat(p => Sdf.Box(p, new Vector2(c.X - half * 0.55f, lidY - half * 0.1f), new Vector2(half * 0.22f, half * 0.05f), half * 0.05f),
            Rgba.WithAlpha(White, 0.55f));
    }

    /// <summary>A gold star sticker.</summary>
    public void Star(Vector2 c, float r, Vector4? top = null, Vector4? bottom = null)
    {
        var sd = Sdf.Star(c, r, r * 0.48f, r * 0.1f);
        Sticker(sd, top ?? Rgba.Hex(0xFFF27A), bottom ?? Rgba.Hex(0xFFA80A), c.Y - r, c.Y + r * 0.8f);
    }

    /// <summary>A four-pointed glint.</summary>
    public void Sparkle(Vector2 c, float r, Vector4 colour)
    {
        // Eight corners 45 degrees apart, starting at the top: even ones reach r, odd ones only
        // 0.22r, which pinches the shape into four points.
        var pts = new Vector2[8];
        for (var i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4f - MathF.PI / 2f;
            var rr = i % 2 == 0 ? r : r * 0.22f;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * rr;
        }

        Flat(p => Sdf.Polygon(p, pts), colour);
    }

    /// <summary>
    /// Block letters built from strokes (X, P, ?, +, x and digits 2): a white fill with a coloured outline,
    /// centred at <paramref name="c"/>, <paramref name="h"/> tall.
    /// </summary>
    public void Letters(Vector2 c, float h, string text, Vector4 fill, Vector4 outline)
    {
        var w = h * 0.62f;
        var gap = h * 0.12f;
        // Letters share one width, so the row can be centred before any glyph is made. For "XP"
        // with h = 100, w is 62, gap 12 and total 136, which puts the letter centres 37 to each
        // side of c.X.
        var total = text.Length * w + (text.Length - 1) * gap;
        var strokes = new List<Func<Vector2, float>>();
        for (var i = 0; i < text.Length; i++)
        {
            var o = new Vector2(c.X - total / 2 + i * (w + gap) + w / 2, c.Y);
            // A character Glyph doesn't know still takes up its cell but paints nothing.
            strokes.Add(Glyph(text[i], o, w, h));
        }

        Func<Vector2, float> sdf = p =>
        {
            var d = float.MaxValue;
            foreach (var s in strokes)
            {
                d = MathF.Min(d, s(p));
            }

            return d;
        };
        // The outline grows with the letter height rather than with Outline. At 0.1h from each
        // side it is wide enough to close the 0.12h gap, so neighbouring letters share one
        // backing.
        Flat(p => sdf(p) - h * 0.1f, outline);
        Flat(sdf, fill);
    }

    private static Func<Vector2, float> Glyph(char ch, Vector2 o, float w, float h)
    {
        var t = h * 0.11f; // stroke half width
        // Stroke centre lines stay t inside the cell, because the strokes extend t beyond them on
        // every side. For h = 100: t = 11, hw = 20 and hh = 39.
        var hw = w / 2 - t;
        var hh = h / 2 - t;
        return ch switch
        {
            'X' or 'x' => p => Sdf.Union(Sdf.Segment(p, o + new Vector2(-hw, -hh), o + new Vector2(hw, hh), t),
                Sdf.Segment(p, o + new Vector2(hw, -hh), o + new Vector2(-hw, hh), t)),
            'P' => p =>
            {
                var stem = Sdf.Segment(p, o + new Vector2(-hw, -hh), o + new Vector2(-hw, hh), t);
                // The bowl's centre is 0.42hh up and its radius is 0.58hh, so its top lies at -hh,
                // level with the top of the stem.
                var bowlC = o + new Vector2(-hw + hw * 0.9f, -hh * 0.42f);
                var r = hh * 0.58f;
                // The second term is negative to the right of the bowl's centre, which keeps that
                // half of the ring; top and mid join its ends to the stem.
                var arc = Sdf.Intersect(Sdf.Ring(p, bowlC, r, t), -(p.X - bowlC.X));
                var top = Sdf.Segment(p, o + new Vector2(-hw, -hh), bowlC - new Vector2(0, r), t);
                var mid = Sdf.Segment(p, new Vector2(o.X - hw, bowlC.Y + r), bowlC + new Vector2(0, r), t);
                return Sdf.Union(Sdf.Union(stem, arc), Sdf.Union(top, mid));
            },
            '?' => p =>
            {
                var ac = o + new Vector2(0, -hh * 0.42f);
                var r = hh * 0.58f;
                // Keeps the upper half of the ring, where p.Y is less than ac.Y.
                var arc = Sdf.Intersect(Sdf.Ring(p, ac, r, t), p.Y - ac.Y);
                var neck = o + new Vector2(0, ac.Y - o.Y + r * 1.15f);
                var joint = Sdf.Segment(p, ac + new Vector2(r, 0), neck, t);
                var stem = Sdf.Segment(p, neck, o + new Vector2(0, hh * 0.45f), t);
                var dot = Sdf.Circle(p, o + new Vector2(0, hh + t * 0.2f), t * 1.15f);
                return Sdf.Union(Sdf.Union(arc, stem), Sdf.Union(joint, dot));
            },
            '+' => p => Sdf.Union(Sdf.Segment(p, o + new Vector2(-hw, 0), o + new Vector2(hw, 0), t),
                Sdf.Segment(p, o + new Vector2(0, -hw), o + new Vector2(0, hw), t)),
            '2' => p =>
            {
                var ac = o + new Vector2(0, -hh * 0.45f);
                var r = hw;
                var arc = Sdf.Intersect(Sdf.Ring(p, ac, r, t), p.Y - ac.Y);
                var diag = Sdf.Segment(p, ac + new Vector2(r, 0), o + new Vector2(-hw, hh), t);
                var bottom = Sdf.Segment(p, o + new Vector2(-hw, hh), o + new Vector2(hw, hh), t);
                return Sdf.Union(arc, Sdf.Union(diag, bottom));
            },
            _ => _ => float.MaxValue,
        };
    }

    /// <summary>A thick arrow from a to b (a sticker).</summary>
    public void Arrow(Vector2 a, Vector2 b, float width, Vector4 top, Vector4 bottom, bool shadow = true)
    {
        // a and b must differ: a zero vector can't be normalised and would give NaN corners.
        var dir = Vector2.Normalize(b - a);
        var side = new Vector2(-dir.Y, dir.X);
        var headLen = width * 1.3f;
        var neck = b - dir * headLen;
        // Corners in order round the outline: one side from tail to wing, the tip, then the other
        // side back. The head is 2.2 widths across.
        Vector2[] pts =
        [
            a + side * width * 0.5f, neck + side * width * 0.5f, neck + side * width * 1.1f, b,
            neck - side * width * 1.1f, neck - side * width * 0.5f, a - side * width * 0.5f,
        ];
        var minY = MathF.Min(a.Y, b.Y) - width;
        var maxY = MathF.Max(a.Y, b.Y) + width;
        Sticker(p => Sdf.Polygon(p, pts) - 1.5f, top, bottom, minY, maxY, shadow);
    }

    /// <summary>A puffy cloud.</summary>
    public void Cloud(Vector2 c, float w, Vector4 top, Vector4 bottom)
    {
        Func<Vector2, float> sdf = p =>
        {
            var d = Sdf.Box(p, c + new Vector2(0, w * 0.12f), new Vector2(w * 0.48f, w * 0.14f), w * 0.14f);
            d = Sdf.SmoothUnion(d, Sdf.Circle(p, c + new Vector2(-w * 0.2f, -w * 0.02f), w * 0.2f), w * 0.05f);
            d = Sdf.SmoothUnion(d, Sdf.Circle(p, c + new Vector2(w * 0.08f, -w * 0.1f), w * 0.26f), w * 0.05f);
            d = Sdf.SmoothUnion(d, Sdf.Circle(p, c + new Vector2(w * 0.33f, w * 0.04f), w * 0.16f), w * 0.05f);
            return d;
        };
        // These are the shape's extents: the middle puff reaches 0.1 + 0.26 = 0.36w above c, and
        // the base ends 0.12 + 0.14 = 0.26w below it.
        Sticker(sdf, top, bottom, c.Y - w * 0.36f, c.Y + w * 0.26f);
    }

    /// <summary>A wall of rounded bricks (the barrier).</summary>
    public void BrickWall(Vector2 c, float w, float h, Vector4 brick, int rows = 3)
    {
        var rowH = h / rows;
        Func<Vector2, float> outline = p => Sdf.Box(p, c, new Vector2(w / 2, h / 2), rowH * 0.25f);
        pix.Fill(p => (outline(ToLocal(p) - new Vector2(0, 3.5f)) - Outline) * scale, new Vector4(0, 0, 0, 0.28f), 3f * scale, area);
        Flat(p => outline(p) - Outline, Ink);
        // Fills the whole wall with the joint colour, which stays visible between the smaller
        // bricks painted on top.
        Flat(outline, Rgba.Mix(brick, Ink, 0.55f));
        var bw = w / 3f;
        for (var r = 0; r < rows; r++)
        {
            var y = c.Y - h / 2 + rowH * (r + 0.5f);
            var shift = r % 2 == 0 ? 0 : bw / 2;
            // Five bricks are more than the three that fit, so a row shifted by half a brick still
            // reaches both sides. The wall outline cuts off the overhang.
            for (var k = -2; k <= 2; k++)
            {
                var x = c.X + k * bw + shift - (rows % 2 == 0 ? 0 : 0);
                var bc = new Vector2(x, y);
                var shade = 0.92f + 0.16f * TileNoise.Cell(r, k + 5, 7);
                // Taking 1.4 off each side leaves joints 2.8 units wide. The + 1.2 pulls the wall
                // outline inwards, so cut bricks stop short of the ink.
                Flat(p => Sdf.Intersect(Sdf.Box(p, bc, new Vector2(bw / 2 - 1.4f, rowH / 2 - 1.4f), 2.2f), outline(p) + 1.2f),
                    Vertical(Rgba.Scale(Rgba.Mix(brick, White, 0.3f), shade), Rgba.Scale(brick, shade), y - rowH / 2, y + rowH / 2));
                Flat(p => Sdf.Intersect(Sdf.Box(p, bc + new Vector2(0, -rowH * 0.3f), new Vector2(bw / 2 - 4f, 1.0f), 1f), outline(p) + 3f),
                    Rgba.WithAlpha(White, 0.45f));
            }
        }
    }
}
