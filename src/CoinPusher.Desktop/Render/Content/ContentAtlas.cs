/*
 * Paints the texture used by the table models entirely in code and works out where each tile lies
 * in it. A tile's enum value is its slot, and both the pixel rectangles and the texture
 * coordinates are derived from that number, so painting and lookup agree without a table. Build
 * paints the tiles in parallel, each into its own small pixmap, then copies them one by one into
 * the atlas. Shapes come from signed distances (negative inside) and surfaces from per-pixel
 * functions. Within a tile, later fills cover earlier ones, so the order of the painting calls
 * matters.
 */
using System.Numerics;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>
/// Tiles of the one texture shared by every table-object model and decoration, so each kind draws in one batch.
/// "Face" tiles are full colour (their vertices are white); "edge", fur and brushed tiles are grey and take the
/// vertex colour; <see cref="Sparkle"/> has alpha, for glints drawn as billboards.
/// </summary>
public enum AtlasTile
{
    /// <summary>
    /// The number is the slot: column is value % 8, row is value / 8. Inserting a tile in the
    /// middle moves the later ones, and the grid holds values 0 to 63; 64 would land on row 8,
    /// below the last pixel row.
    /// </summary>
    White,
    CoinFace,
    BigCoinFace,
    CoinEdge,
    XpFace,
    ChipFace,
    ChipEdge,
    TokenBig,
    TokenPush,
    TokenRain,
    TokenWalls,
    /// <summary>
    /// Die1 to Die6 must stay consecutive and in this order, because the painter matches them as a
    /// range and gets the pip count by subtraction.
    /// </summary>
    Die1,
    Die2,
    Die3,
    Die4,
    Die5,
    Die6,
    DialGold,
    DialBlue,
    MoneyTop,
    MoneySide,
    MoneyBand,
    Fur,
    Brushed,
    Swirl,
    Sparkle,
    NeonTube,
    Leaf,
    Bark,
    Shell,
}

/// <summary>Layout and pixels of the content atlas: 1024 x 1024, 8 x 8 tiles of 128 px, rows from the top.</summary>
public static class ContentAtlas
{
    public const int Size = 1024;
    public const int TileSize = 128;
    /// <summary>
    /// Also the number of rows, since the atlas is square; TileSize must divide Size exactly or the
    /// slots no longer fill it.
    /// </summary>
    public const int TilesPerRow = Size / TileSize;

    // Texture coordinates stop this many pixels inside a tile, so filtering never reads the neighbour.
    private const float Inset = 3f;

    /// <summary>Atlas uv of a tile-local (0..1, v down) point.</summary>
    public static Vector2 Uv(AtlasTile tile, Vector2 local)
    {
        // For CoinFace (1) the usable area starts at pixel (131, 3) and spans 122 pixels, so its
        // middle (0.5, 0.5) becomes (192 / 1024, 64 / 1024) = (0.1875, 0.0625).
        var i = (int)tile;
        var x0 = i % TilesPerRow * TileSize + Inset;
        var y0 = i / TilesPerRow * TileSize + Inset;
        var span = TileSize - 2 * Inset;
        // A point outside 0..1 sticks to the tile's inset edge instead of running into another
        // tile, so a texture cannot be repeated by passing coordinates above 1.
        var l = Vector2.Clamp(local, Vector2.Zero, Vector2.One);
        return new Vector2((x0 + l.X * span) / Size, (y0 + l.Y * span) / Size);
    }

    /// <summary>Pixel rectangle of a tile.</summary>
    public static Rect Area(AtlasTile tile)
    {
        // The full 128 pixel slot without the inset that Uv applies, because painting has to cover
        // the margin that filtering may touch. Swirl (24) gives column 0, row 3, so the rectangle
        // starts at (0, 384).
        var i = (int)tile;
        return new Rect(i % TilesPerRow * TileSize, i / TilesPerRow * TileSize, TileSize, TileSize);
    }

    /// <summary>
    /// Paints the whole atlas from scratch. Slots with no enum value are never written and keep the
    /// contents of a new Pixmap.
    /// </summary>
    public static Pixmap Build()
    {
        var atlas = new Pixmap(Size, Size);
        var tiles = Enum.GetValues<AtlasTile>();
        var painted = new Pixmap[tiles.Length];
        // Each worker writes only its own array element and its own pixmap, so no lock is needed.
        // This holds only while tile painting changes no shared state.
        Parallel.For(0, tiles.Length, i => painted[i] = BuildTile(tiles[i]));
        // Parallel.For returns after the last tile is done, so every entry is filled before
        // copying starts.
        for (var i = 0; i < tiles.Length; i++)
        {
            var a = Area(tiles[i]);
            atlas.Blit(painted[i], a.X, a.Y);
        }

        return atlas;
    }

    /// <summary>
    /// A tile gets its own pixmap, so painters work in coordinates from 0 to 127 and cannot spill
    /// into a neighbouring slot.
    /// </summary>
    public static Pixmap BuildTile(AtlasTile tile)
    {
        var t = new Pixmap(TileSize, TileSize);
        PaintTile(t, tile);
        return t;
    }

    /// <summary>
    /// Chooses the painter for a tile. There is no default case: a new enum value without a case
    /// here yields an unpainted tile and no error. Adding 0.5 to x or y samples the pixel's centre,
    /// which keeps patterns symmetrical across the tile.
    /// </summary>
    private static void PaintTile(Pixmap t, AtlasTile tile)
    {
        const int n = TileSize;
        var full = new Rect(0, 0, n, n);
        switch (tile)
        {
            case AtlasTile.White:
                t.Shade((_, _) => Vector4.One);
                break;
            case AtlasTile.CoinFace:
                CoinFace(t, Rgba.Hex(0xFFF3A6), Rgba.Hex(0xFFC62E), Rgba.Hex(0xC77A00), StarEmblem(0.40f, 0.17f));
                break;
            case AtlasTile.BigCoinFace:
                CoinFace(t, Rgba.Hex(0xFFF6B8), Rgba.Hex(0xFFCC33), Rgba.Hex(0xC97400), BigEmblem());
                break;
            case AtlasTile.XpFace:
                // The constant emblem distance gives the whole field one height, so no emblem
                // bevel appears; the letters painted next take the emblem's place and must come
                // after the face.
                CoinFace(t, Rgba.Hex(0xF1D2FF), Rgba.Hex(0xAE5CF5), Rgba.Hex(0x5A14A6), _ => 0f);
                new IconPainter(t, full).Letters(new Vector2(50, 50), 34, "XP", Rgba.Hex(0xFFF4FF), Rgba.Hex(0x4A0F86));
                break;
            case AtlasTile.CoinEdge:
                // Reeding: 24 ridges round the rim, grey so the rim colour shows through.
                t.Shade((x, y) =>
                {
                    var u = (x + 0.5f) / n;
                    var ridge = 0.5f + 0.5f * MathF.Cos(u * MathF.Tau * 24f);
                    var v = (y + 0.5f) / n;
                    // Close to 0 at the top and bottom edges and 1 between them: the second call
                    // has its limits reversed, so it falls as v nears 1. The result darkens the
                    // two edges of the rim by up to a fifth.
                    var lip = Rgba.Smooth(0f, 0.12f, v) * Rgba.Smooth(1f, 0.88f, v);
                    var g = float.Lerp(0.62f, 1f, ridge) * float.Lerp(0.8f, 1f, lip);
                    return new Vector4(g, g, g, 1);
                });
                break;
            case AtlasTile.ChipFace:
                t.Shade((_, _) => Rgba.Hex(0xE8203C));
                new IconPainter(t, full).Chip(new Vector2(50, 50), 50, Rgba.Hex(0xF0304A));
                break;
            case AtlasTile.ChipEdge:
                t.Shade((x, y) =>
                {
                    // Six stripe periods round the chip. A pixel is white when its fraction of a
                    // period lies within 0.16 of the middle, so about a third of the edge is
                    // white: x = 10 gives u = 0.49 and is white, x = 0 gives 0.02 and is red.
                    var u = (x + 0.5f) / n * 6f;
                    var stripe = MathF.Abs(u - MathF.Floor(u) - 0.5f) < 0.16f;
                    var v = (y + 0.5f) / n;
                    var lip = Rgba.Smooth(0f, 0.1f, v) * Rgba.Smooth(1f, 0.9f, v);
                    var c = stripe ? Rgba.Hex(0xFFFFFF) : Rgba.Hex(0xE8203C);
                    return Rgba.Scale(c, float.Lerp(0.8f, 1f, lip));
                });
                break;
            case AtlasTile.TokenBig:
                Token(t, Rgba.Hex(0xFF9F1C), UIIcon.BigCoinBoost);
                break;
            case AtlasTile.TokenPush:
                Token(t, Rgba.Hex(0x2EC45C), UIIcon.PushBoost);
                break;
            case AtlasTile.TokenRain:
                Token(t, Rgba.Hex(0x2F8CFF), UIIcon.CoinRain);
                break;
            case AtlasTile.TokenWalls:
                Token(t, Rgba.Hex(0xE8304E), UIIcon.BarrierBoost);
                break;
            case >= AtlasTile.Die1 and <= AtlasTile.Die6:
                // Subtracting two enum values gives an int: Die4 - Die1 + 1 = 4 pips.
                DieFace(t, tile - AtlasTile.Die1 + 1);
                break;
            case AtlasTile.DialGold:
                Dial(t, Rgba.Hex(0xFFF6DF), Rgba.Hex(0xF0E2BE), Rgba.Hex(0xC98A12), Rgba.Hex(0x2A2030), Rgba.Hex(0xD8282E));
                break;
            case AtlasTile.DialBlue:
                Dial(t, Rgba.Hex(0x3A7BFF), Rgba.Hex(0x0C2A8A), Rgba.Hex(0xE9F0FF), Rgba.Hex(0xF4F7FF), Rgba.Hex(0xFF5A3C));
                break;
            case AtlasTile.MoneyTop:
                MoneyTop(t);
                break;
            case AtlasTile.MoneySide:
                t.Shade((x, y) =>
                {
                    // Sixteen sheets of 8 pixels each. The distance from a sheet's middle runs
                    // from 0 to 1 at its border, and the sixth power keeps the shading near 0
                    // until close to the border, which leaves thin dark lines between the sheets.
                    var v = (y + 0.5f) / n * 16f;
                    var sheet = MathF.Abs(v - MathF.Floor(v) - 0.5f) * 2f;
                    var g = float.Lerp(1f, 0.78f, MathF.Pow(sheet, 6f));
                    var tint = Rgba.Mix(Rgba.Hex(0xE9FFE6), Rgba.Hex(0xA8E6A0), TileNoise.Value(x / (float)n, y / (float)n, 8, 3) * 0.5f);
                    return Rgba.Scale(tint, g);
                });
                break;
            case AtlasTile.MoneyBand:
                t.Shade((x, y) =>
                {
                    // Across the band is u (the band's edges run along it).
                    var u = (x + 0.5f) / n;
                    var edge = u < 0.14f || u > 0.86f;
                    var c = edge ? Rgba.Hex(0xC7102E) : Rgba.Hex(0xFFF1C7);
                    // Repeats every 16 pixels down the tile and only near the middle of the band;
                    // the marks are 30 pixels wide and 4 high.
                    var dots = !edge && MathF.Abs((y + 0.5f) / n * 8f % 1f - 0.5f) < 0.12f && MathF.Abs(u - 0.5f) < 0.12f;
                    return dots ? Rgba.Hex(0xE8A317) : c;
                });
                break;
            case AtlasTile.Fur:
                t.Shade((x, y) =>
                {
                    var u = x / (float)n;
                    var v = y / (float)n;
                    var f = TileNoise.Fbm(u, v, 16, 11, 3);
                    var fine = TileNoise.Value(u * 1.0f, v, 64, 5);
                    var g = 0.72f + 0.22f * f + 0.12f * fine;
                    return new Vector4(g, g, g, 1);
                });
                break;
            case AtlasTile.Brushed:
                t.Shade((x, y) =>
                {
                    var v = y / (float)n;
                    // The first noise moves only 0.03 along x over the whole tile but a full unit
                    // along y, so it smears into long streaks in the x direction; the second adds
                    // broader patches.
                    var s = TileNoise.Value(0.03f * x / n, v, 64, 9) * 0.6f + TileNoise.Value(x / (float)n, v, 8, 2) * 0.4f;
                    var g = 0.82f + 0.18f * s;
                    return new Vector4(g, g, g, 1);
                });
                break;
            case AtlasTile.Swirl:
                t.Shade((x, y) =>
                {
                    var p = new Vector2(x + 0.5f - n / 2f, y + 0.5f - n / 2f) / (n / 2f);
                    var r = p.Length();
                    var a = MathF.Atan2(p.Y, p.X);
                    // Three arms, twisted by 9 radians of phase from centre to edge. The factor on
                    // the angle must be a whole number, or a seam shows where Atan2 jumps from pi
                    // to -pi.
                    var s = MathF.Sin(a * 3f + r * 9f);
                    // Soften the stripe edges over about a pixel, more near the centre where they crowd.
                    var w = 0.08f + 0.25f * MathF.Max(0f, 0.3f - r);
                    var c = Rgba.Mix(Rgba.Hex(0xFFF4FA), Rgba.Hex(0xFF3F8E), Rgba.Smooth(-w, w, s));

                    return Rgba.Scale(c, 1f - 0.12f * r * r);
                });
                break;
            case AtlasTile.Sparkle:
                t.Fill(p =>
                {
                    var q = Vector2.Abs(p - new Vector2(n / 2f));
                    // A four-pointed star: along an axis the smaller sum is just the distance, so
                    // the points reach 64 pixels, the tile's edge, while on the diagonal 8q < 64
                    // stops it at 8 pixels each way. The small circle fills out the middle.
                    var rays = MathF.Min(q.X * 7f + q.Y, q.Y * 7f + q.X) - n * 0.5f;
                    return Sdf.Union(rays, Sdf.Circle(p, new Vector2(n / 2f), n * 0.1f));
                }, p =>
                {
                    var r = Vector2.Distance(p, new Vector2(n / 2f)) / (n / 2f);
                    return new Vector4(1, 1, 0.92f, Math.Clamp(1.15f - r, 0f, 1f));
                }, soft: 2f);
                // A faint round halo laid over the star. Its alpha starts at 0.5 and drops to 0 at
                // its own radius, so it ends without a visible rim.
                t.Fill(p => Sdf.Circle(p, new Vector2(n / 2f), n * 0.45f), p =>
                {
                    var r = Vector2.Distance(p, new Vector2(n / 2f)) / (n * 0.45f);
                    return new Vector4(1, 0.95f, 0.7f, 0.5f * MathF.Pow(Math.Clamp(1 - r, 0, 1), 2.5f));
                }, soft: 2f);
                break;
            case AtlasTile.NeonTube:
                // Across the tube: hot white core to coloured glow; the vertex colour tints it.
                t.Shade((_, y) =>
                {
                    var v = MathF.Abs((y + 0.5f) / n - 0.5f) * 2f;
                    var g = float.Lerp(1f, 0.55f, v * v);
                    return new Vector4(g, g, g, 1);
                });
                break;
            case AtlasTile.Leaf:
                t.Shade((x, y) =>
                {
                    var u = (x + 0.5f) / n;
                    var v = (y + 0.5f) / n;
                    var mid = MathF.Abs(u - 0.5f);
                    var vein = mid < 0.025f ? 1f : 0f;
                    // Ten side veins per half. Adding the distance from the midrib to v slants
                    // them, and using its absolute value mirrors them on both sides.
                    var side = MathF.Abs(((v + mid * 0.8f) * 10f) % 1f - 0.5f) < 0.05f ? 0.5f : 0f;
                    var g = 0.78f + 0.22f * (1f - mid * 2f) + 0.2f * MathF.Max(vein, side);
                    // The midrib adds up to about 1.2, so the grey is capped at 1.
                    return new Vector4(MathF.Min(g, 1f), MathF.Min(g, 1f), MathF.Min(g, 1f), 1);
                });
                break;
            case AtlasTile.Bark:
                t.Shade((x, y) =>
                {
                    var v = (y + 0.5f) / n * 6f;
                    var ring = MathF.Abs(v - MathF.Floor(v) - 0.5f) * 2f;
                    // The eighth power stays near 0 until the border between two rings, so each of
                    // the six rings is evenly light with a narrow groove of 0.65 grey.
                    var g = 0.65f + 0.35f * (1 - MathF.Pow(ring, 8f)) * (0.85f + 0.15f * TileNoise.Value(x / (float)n, y / (float)n, 16, 4));
                    return new Vector4(g, g, g, 1);
                });
                break;
            case AtlasTile.Shell:
                t.Shade((x, y) =>
                {
                    var u = (x + 0.5f) / n;
                    var v = (y + 0.5f) / n;
                    var ribs = 0.5f + 0.5f * MathF.Cos(u * MathF.Tau * 9f);
                    // The weights add up to 0.9 at most, so the darker colour is never reached in
                    // full.
                    var c = Rgba.Mix(Rgba.Hex(0xFFE2C8), Rgba.Hex(0xFF9A7A), ribs * 0.6f + v * 0.3f);
                    return c;
                });
                break;
        }
    }

    /// <summary>A coin face: polished raised rim, frosted recessed field, a raised emblem with a bevel.</summary>
    private static void CoinFace(Pixmap t, Vector4 light, Vector4 mid, Vector4 deep, Func<Vector2, float> emblem)
    {
        const int n = TileSize;
        // Points to the upper left, as y runs downwards.
        var lightDir = Vector2.Normalize(new Vector2(-1f, -1.2f));
        t.Shade((x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f) / n * 2f - Vector2.One; // -1..1
            var r = p.Length();
            // The surface is treated as a height map and read five times per pixel: four times for
            // the slope and once for the height, so the emblem function should stay cheap.
            float H(Vector2 q) => Height(q, emblem);
            var e = 1.5f / n;
            var grad = new Vector2(H(p + new Vector2(e, 0)) - H(p - new Vector2(e, 0)),
                H(p + new Vector2(0, e)) - H(p - new Vector2(0, e))) / (2 * e);
            // The gradient points uphill. A flank that climbs away from the light faces it and
            // gives a positive slope, which is mixed towards the light colour below; the opposite
            // flank turns dark.
            var slope = -Vector2.Dot(grad, lightDir) * 0.05f;
            var h = H(p);
            Vector4 c;
            // Must match the radius where Height finishes its climb to the rim. The tile's
            // corners, beyond radius 1, also take this branch, so no pixel stays unpainted.
            if (r > 0.80f)
            {
                // Rim top (the mesh's flat ring and bevel): bright polish with a faint sheen ring.
                c = Rgba.Mix(mid, light, 0.55f + 0.25f * MathF.Cos((r - 0.9f) * 30f));
            }
            else
            {
                var frost = 0.93f + 0.07f * TileNoise.Value(p.X * 0.5f + 0.5f, p.Y * 0.5f + 0.5f, 32, 17);
                var field = Rgba.Scale(Rgba.Mix(mid, deep, 0.25f + 0.2f * r), frost);
                var raised = Rgba.Mix(mid, light, 0.45f);
                c = Rgba.Mix(field, raised, Math.Clamp(h, 0f, 1f));
                // Ring of beads just inside the rim.
                var a = MathF.Atan2(p.Y, p.X);
                // Rounding the angle to the nearest of 28 steps finds the one bead that can cover
                // this pixel, so no loop is needed. An angle of 0.5 divided by 0.2244 is 2.23,
                // which picks bead 2.
                var k = MathF.Round(a / (MathF.Tau / 28f));
                var bead = new Vector2(MathF.Cos(k * MathF.Tau / 28f), MathF.Sin(k * MathF.Tau / 28f)) * 0.71f;
                var bd = Vector2.Distance(p, bead);
                if (bd < 0.035f)
                {
                    c = Rgba.Mix(c, light, Rgba.Smooth(0.035f, 0.02f, bd));
                }
            }

            c = slope >= 0 ? Rgba.Mix(c, light, Math.Clamp(slope, 0f, 0.8f)) : Rgba.Mix(c, deep, Math.Clamp(-slope, 0f, 0.8f));
            return Rgba.WithAlpha(c, 1f);
        });
    }

    /// <summary>
    /// Height of the face from the recessed field to the raised parts. The reversed limits turn a
    /// negative distance, inside the emblem, into a raised value, with a bevel 0.04 wide on each
    /// side of the outline. Taking the larger value instead of the sum keeps an overlap of rim and
    /// emblem from rising above either.
    /// </summary>
    private static float Height(Vector2 p, Func<Vector2, float> emblem)
    {
        var r = p.Length();
        var rim = Rgba.Smooth(0.74f, 0.80f, r);
        var e = Rgba.Smooth(0.04f, -0.04f, emblem(p));
        return MathF.Max(rim, e);
    }

    private static Func<Vector2, float> StarEmblem(float outer, float inner)
    {
        // Built once here and captured, as the returned function runs several times per pixel.
        // Subtracting 0.03 from the distance swells the star and rounds its points.
        var pts = Sdf.StarPoints(Vector2.Zero, outer, inner);
        return p => Sdf.Polygon(p, pts) - 0.03f;
    }

    /// <summary>
    /// A star, a ring and eight small stars joined as one distance. The small stars reach from 0.48
    /// to 0.64, between the ring at 0.45 and the beads, which begin at 0.675; larger values would
    /// make them touch.
    /// </summary>
    private static Func<Vector2, float> BigEmblem()
    {
        var star = Sdf.StarPoints(Vector2.Zero, 0.36f, 0.15f);
        var small = new Vector2[8][];
        for (var i = 0; i < 8; i++)
        {
            // The quarter turn back puts the first small star at the top.
            var a = i * MathF.Tau / 8f - MathF.PI / 2f;
            small[i] = Sdf.StarPoints(new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.56f, 0.08f, 0.035f);
        }

        return p =>
        {
            var d = Sdf.Polygon(p, star) - 0.03f;
            d = Sdf.Union(d, Sdf.Ring(p, Vector2.Zero, 0.45f, 0.015f));
            foreach (var s in small)
            {
                d = Sdf.Union(d, Sdf.Polygon(p, s));
            }

            return d;
        };
    }

    private static void Token(Pixmap t, Vector4 colour, UIIcon icon)
    {
        const int n = TileSize;
        t.Shade((x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f) / n * 2f - Vector2.One;
            var r = p.Length();
            if (r > 0.80f)
            {
                return Rgba.Mix(colour, IconPainter.White, 0.25f);
            }

            // The pale ring covers radii 0.68 to 0.76, just inside the plain outer area that
            // starts at 0.80.
            var ring = MathF.Abs(r - 0.72f) < 0.04f;
            return ring ? Rgba.Hex(0xFFF3C4) : Rgba.Mix(Rgba.Mix(colour, IconPainter.White, 0.2f), Rgba.Mix(colour, IconPainter.Ink, 0.2f), (p.Y + 1) / 2);
        });
        // 62% of 128 truncates to 79 pixels, and the offset to 24, which centres the icon to
        // within a pixel. It is painted after the disc, which would otherwise cover it.
        var inner = (int)(n * 0.62f);
        var off = (n - inner) / 2;
        IconSprites.Paint(t, new Rect(off, off, inner, inner), icon);
    }

    private static void DieFace(Pixmap t, int pips)
    {
        const int n = TileSize;
        t.Shade((x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f) / n * 2f - Vector2.One;
            var edge = MathF.Max(MathF.Abs(p.X), MathF.Abs(p.Y));
            var shade = 1f - 0.1f * Rgba.Smooth(0.75f, 1f, edge);
            return Rgba.Scale(Rgba.Hex(0xFFFDF6), shade);
        });
        var red = Rgba.Hex(0xE8283C);
        var navy = Rgba.Hex(0x24204A);
        foreach (var o in IconPainter.DiePips(pips))
        {
            // Pip offsets are scaled about the centre by 0.27 of the tile, some 35 pixels per
            // unit. A single pip is larger and red, the others are navy.
            var c = new Vector2(n / 2f) + o * n * 0.27f;
            var r = n * (pips == 1 ? 0.15f : 0.095f);
            var colour = pips == 1 ? red : navy;
            t.Fill(p => Sdf.Circle(p, c, r), p =>
            {
                // A dimple: lit on the lower right inside, darker top left.
                var d = (p - c) / r;
                return Rgba.Mix(colour, IconPainter.White, Math.Clamp(0.25f * (d.X + d.Y), 0f, 0.35f));
            });
        }
    }

    private static void Dial(Pixmap t, Vector4 centre, Vector4 outer, Vector4 marks, Vector4 hands, Vector4 second)
    {
        const int n = TileSize;
        var c = new Vector2(n / 2f);
        t.Shade((x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f) - c;
            var r = p.Length() / (n / 2f);
            var a = MathF.Atan2(p.Y, p.X);
            // Sixty faint rays; a whole number again, so they meet without a seam at the left.
            var sun = 0.04f * MathF.Cos(a * 60f);
            return Rgba.Mix(centre, outer, r * r + sun);
        });
        for (var i = 0; i < 12; i++)
        {
            var a = i * MathF.Tau / 12f;
            // Starts at twelve o'clock and runs clockwise, as y points down. Marks 0, 3, 6 and 9
            // are longer and thicker; all end at 0.42 of the tile, so only the inner end moves.
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            var len = i % 3 == 0 ? 0.16f : 0.09f;
            t.Fill(p => Sdf.Segment(p, c + dir * n * (0.42f - len), c + dir * n * 0.42f, n * (i % 3 == 0 ? 0.028f : 0.018f)), marks);
        }

        t.Fill(p => Sdf.Segment(p, c, c + Sdf.Rotate(new Vector2(0, -1), 1.9f) * n * 0.22f, n * 0.03f), hands);
        t.Fill(p => Sdf.Segment(p, c, c + Sdf.Rotate(new Vector2(0, -1), 0.35f) * n * 0.34f, n * 0.022f), hands);
        // Starts a little behind the centre, which gives the second hand its tail. The hub is
        // filled last to cover the place where the hands cross.
        t.Fill(p => Sdf.Segment(p, c - Sdf.Rotate(new Vector2(0, -1), 4.1f) * n * 0.08f, c + Sdf.Rotate(new Vector2(0, -1), 4.1f) * n * 0.36f, n * 0.008f), second);
        t.Fill(p => Sdf.Circle(p, c, n * 0.035f), hands);
    }

    private static void MoneyTop(Pixmap t)
    {
        const int n = TileSize;
        // The top of the bundle is twice as long as wide: design in a stretched frame (x counts half).
        var paper = Rgba.Hex(0xBDF5B0);
        var ink = Rgba.Hex(0x1F8A4C);
        var deep = Rgba.Hex(0x0F6336);
        t.Shade((x, y) =>
        {
            var u = (x + 0.5f) / n;
            var v = (y + 0.5f) / n;
            // Distance to the nearest edge, with u doubled: a border of 0.07 takes 4.5 pixels at
            // the left and right but 9 at the top and bottom, and comes out even once the tile is
            // stretched to twice its width.
            var border = MathF.Min(MathF.Min(u, 1 - u) * 2f, MathF.Min(v, 1 - v));
            var guilloche = 0.5f + 0.5f * MathF.Sin(u * 80f + MathF.Sin(v * 25f) * 2f);
            var c = Rgba.Mix(paper, Rgba.Hex(0x9FE495), guilloche * 0.35f);
            if (border < 0.07f)
            {
                c = Rgba.Mix(ink, paper, border / 0.07f * 0.5f);
            }
            else if (border < 0.10f)
            {
                c = paper;
            }

            return c;
        });
        var mid = new Vector2(n / 2f);
        // Doubles the distance from the middle along x, so a circle or star tested through it is
        // half as wide on the tile and regains its proportions on the bundle. The ellipses skip it
        // because their radii are already halved in x.
        Vector2 Stretch(Vector2 p) => new((p.X - mid.X) * 2f + mid.X, p.Y);
        t.Fill(p => Sdf.Ellipse(p, mid, new Vector2(n * 0.18f, n * 0.34f)), Rgba.Hex(0xE9FFE2));
        t.Fill(p => Sdf.Ring(Stretch(p), mid, n * 0.3f, n * 0.018f), ink);
        var star = Sdf.StarPoints(mid, n * 0.2f, n * 0.085f);
        t.Fill(p => Sdf.Polygon(Stretch(p), star), deep);
        foreach (var cx in new[] { 0.12f, 0.88f })
        {
            foreach (var cy in new[] { 0.24f, 0.76f })
            {
                var cc = new Vector2(cx * n, cy * n);
                // The smaller paper ellipse covers the middle of the ink one and leaves an
                // outline, so this order must be kept.
                t.Fill(p => Sdf.Ellipse(p, cc, new Vector2(n * 0.045f, n * 0.09f)), ink);
                t.Fill(p => Sdf.Ellipse(p, cc, new Vector2(n * 0.025f, n * 0.05f)), paper);
            }
        }
    }
}
