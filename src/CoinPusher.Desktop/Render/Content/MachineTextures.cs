/*
 * Computes the machine's surface pictures from formulas. Build picks one pattern function by theme
 * and surface, samples it four times per pixel and stores the averaged colour in a Pixmap. A
 * pattern function takes u and v, the position within the tile from 0 to 1, and derives its colour
 * from them alone, with help from Fract, GridDist, Glow and Scatter. Later steps in a pattern
 * paint over earlier ones, so their order decides what stays visible. To repeat without a seam, a
 * pattern needs whole-number frequencies and an even number of rows where alternate rows shift.
 */
using System.Numerics;
using CoinPusher.Engine;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>The textured parts of the machine that change with the theme.</summary>
public enum MachineSurface
{
    /// <summary>
    /// MachineLook casts these values to indexes into its texture array, so their order must match
    /// the order of the prepared theme's textures.
    /// </summary>
    Roof,
    Wall,
    /// <summary>Both floor areas and the barrier.</summary>
    Floor,
    /// <summary>The pusher's top.</summary>
    Push,
}

/// <summary>
/// The machine's textures for the five themes (0 classic red and gold, 1 neon night, 2 candy, 3 ocean, 4 jungle),
/// built as pixmaps without a GL context. Every texture repeats seamlessly (all patterns are periodic over
/// the tile), so the floors can use the theme tiling; a floor tile holds one motif about a coin or two across at
/// the theme's tiling. Upload with <see cref="GpuUpload.ToTexture(Pixmap, Raylib_cs.TextureWrap, bool)"/> and <c>TextureWrap.Repeat</c>.
/// </summary>
public static class MachineTextures
{
    /// <summary>
    /// Bounds the range check here and in MachineLook. A further theme also needs its own rows in
    /// Build's switch and a colour in Accent.
    /// </summary>
    public const int ThemeCount = 5;
    public const int Size = 256;

    /// <summary>Builds one texture; a theme outside 0..4 logs and gives theme 0's.</summary>
    public static Pixmap Build(int theme, MachineSurface surface, int size = Size)
    {
        if (theme is < 0 or >= ThemeCount)
        {
            Log.Warning($"MachineTextures: no theme {theme}, using theme 0");
            theme = 0;
        }

        // The last arm catches whatever is not listed. After the range check that is theme 4's
        // Push, but a new theme or surface without its own row would silently get the jungle
        // pusher too.
        Func<float, float, Vector4> f = (theme, surface) switch
        {
            (0, MachineSurface.Roof) => ClassicRoof,
            (0, MachineSurface.Wall) => ClassicWall,
            (0, MachineSurface.Floor) => ClassicFloor,
            (0, MachineSurface.Push) => ClassicPush,
            (1, MachineSurface.Roof) => NeonRoof,
            (1, MachineSurface.Wall) => NeonWall,
            (1, MachineSurface.Floor) => NeonFloor,
            (1, MachineSurface.Push) => NeonPush,
            (2, MachineSurface.Roof) => CandyRoof,
            (2, MachineSurface.Wall) => CandyWall,
            (2, MachineSurface.Floor) => CandyFloor,
            (2, MachineSurface.Push) => CandyPush,
            (3, MachineSurface.Roof) => OceanRoof,
            (3, MachineSurface.Wall) => OceanWall,
            (3, MachineSurface.Floor) => OceanFloor,
            (3, MachineSurface.Push) => OceanPush,
            (4, MachineSurface.Roof) => JungleRoof,
            (4, MachineSurface.Wall) => JungleWall,
            (4, MachineSurface.Floor) => JungleFloor,
            _ => JunglePush,
        };
        var pix = new Pixmap(size, size);
        // Two samples per pixel on each axis keep thin lines smooth.
        pix.Shade((x, y) =>
        {
            // Samples sit at 0.25 and 0.75 of the pixel on each axis. With size 256, u runs from
            // 0.25/256 to 255.75/256 and never touches 0 or 1.
            var sum = Vector4.Zero;
            for (var j = 0; j < 2; j++)
            {
                for (var i = 0; i < 2; i++)
                {
                    sum += f((x + 0.25f + i * 0.5f) / size, (y + 0.25f + j * 0.5f) / size);
                }
            }

            // Divides by the four samples and forces full opacity, so the pattern functions need
            // not care about alpha.
            return Rgba.WithAlpha(sum / 4f, 1f);
        });
        return pix;
    }

    /// <summary>A colour that stands for the theme (backgrounds, UI accents).</summary>
    public static Vector4 Accent(int theme) => theme switch
    {
        1 => Rgba.Hex(0x2B1055),
        2 => Rgba.Hex(0xFFB8D9),
        3 => Rgba.Hex(0x0E6FA8),
        4 => Rgba.Hex(0x2E7D32),
        _ => Rgba.Hex(0x9E1B2E),
    };

    /// <summary>
    /// Floors rather than truncates, so negative input wraps upwards as well: -0.25 gives 0.75.
    /// Patterns that subtract, such as u - v, depend on this.
    /// </summary>
    private static float Fract(float x) => x - MathF.Floor(x);

    /// <summary>Distance (in cells) to the nearest line of a grid with n cells per tile.</summary>
    private static float GridDist(float u, float n) => MathF.Abs(Fract(u * n + 0.5f) - 0.5f);

    /// <summary>
    /// Outside the core the light fades exponentially: 80% at the line itself, about 29% one halo
    /// away. Inside the core the base is replaced by the light, whitened by up to 55% at the
    /// centre. dist, core and halo must share one unit, and halo must not be zero.
    /// </summary>
    private static Vector4 Glow(Vector4 baseColour, Vector4 light, float dist, float core, float halo)
    {
        var c = Rgba.Mix(baseColour, light, MathF.Exp(-dist / halo) * 0.8f);
        return dist < core ? Rgba.Mix(light, Rgba.Hex(0xFFFFFF), 0.55f * (1 - dist / core)) : c;
    }

    // ---- 0: classic red and gold ----

    private static Vector4 ClassicRoof(float u, float v)
    {
        // Tufted velvet: a diamond quilt with gold buttons.
        var a = Fract(u * 3 + v * 3);
        var b = Fract(u * 3 - v * 3);
        // Distance to the nearest diagonal seam in quilt cells, 0 on the seam and at most 0.5 in
        // the middle of a diamond.
        var seam = MathF.Min(MathF.Min(a, 1 - a), MathF.Min(b, 1 - b));
        var puff = MathF.Sin(a * MathF.PI) * MathF.Sin(b * MathF.PI);
        // The exponent below 1 widens the bright area of each cushion: a puff of 0.25 counts as
        // about 0.44.
        var c = Rgba.Mix(Rgba.Hex(0x6E0A1C), Rgba.Hex(0xD4263E), MathF.Pow(puff, 0.6f));
        c = Rgba.Mix(c, Rgba.Hex(0x4A0412), Rgba.Smooth(0.05f, 0f, seam));
        // The seams cross on a grid of thirds and again half a cell further on. The shift of 1/6
        // covers the second set, so both distances are needed to put a button on every crossing.
        var button = new Vector2(GridDist(u + 1f / 6f, 3), GridDist(v + 1f / 6f, 3)).Length();
        var button2 = new Vector2(GridDist(u, 3), GridDist(v, 3)).Length();
        var d = MathF.Min(button, button2);
        if (d < 0.07f)
        {
            c = Rgba.Mix(Rgba.Hex(0xFFE58A), Rgba.Hex(0xC68A0E), d / 0.07f);
        }

        return c;
    }

    private static Vector4 ClassicWall(float u, float v)
    {
        // Red panels framed in gold with a soft sheen.
        var pu = Fract(u * 2);
        var pv = Fract(v * 2);
        var edge = MathF.Min(MathF.Min(pu, 1 - pu), MathF.Min(pv, 1 - pv));
        // One full cosine period per panel, brightest at pu = 0.3, so the sheen has the same value
        // at the panel's two sides.
        var sheen = 0.5f + 0.5f * MathF.Cos((pu - 0.3f) * MathF.Tau);
        var c = Rgba.Mix(Rgba.Hex(0xA3142B), Rgba.Hex(0xE43A50), sheen * 0.6f);
        c = Rgba.Scale(c, 0.94f + 0.06f * TileNoise.Fbm(u, v, 8, 3));
        if (edge < 0.05f)
        {
            // The frame is brightest at its middle, edge 0.025, and darkens towards both borders,
            // which makes it look rounded. The thin band that follows, up to 0.065, acts as its
            // shadow.
            c = Rgba.Mix(Rgba.Hex(0xFFE27A), Rgba.Hex(0xC4860C), MathF.Abs(edge - 0.025f) / 0.025f);
        }
        else if (edge < 0.065f)
        {
            c = Rgba.Hex(0x5E0716);
        }

        return c;
    }

    private static Vector4 ClassicFloor(float u, float v)
    {
        // Casino carpet: deep red, a gold diamond lattice and a star in each diamond.
        var fibre = 0.9f + 0.1f * TileNoise.Value(u, v, 64, 21);
        var c = Rgba.Scale(Rgba.Hex(0x7A0C1F), fibre);
        // Lines where u + v or u - v is whole cross at the tile's corners and at its centre, so
        // one tile holds the complete lattice.
        var a = Fract(u + v);
        var b = Fract(u - v);
        var lattice = MathF.Min(MathF.Min(a, 1 - a), MathF.Min(b, 1 - b));
        if (lattice < 0.022f)
        {
            c = Rgba.Scale(Rgba.Hex(0xD29A2E), fibre);
        }
        else if (lattice < 0.045f)
        {
            c = Rgba.Scale(Rgba.Hex(0x5A0614), fibre);
        }

        // Measures from the nearest tile corner, with u = 0.9 giving -0.1. The star is therefore
        // split over the four corners and becomes whole when the tile repeats.
        var p = new Vector2(Fract(u + 0.5f) - 0.5f, Fract(v + 0.5f) - 0.5f);
        var star = Sdf.Polygon(p, StarSmall);
        if (star < 0)
        {
            c = Rgba.Scale(Rgba.Mix(Rgba.Hex(0xE8B84A), Rgba.Hex(0xB8760E), p.Y * 3 + 0.5f), fibre);
        }

        // Half a tile away from the star: this dot covers the lattice crossing at the tile's
        // centre.
        var dot = new Vector2(Fract(u) - 0.5f, Fract(v) - 0.5f).Length();
        if (dot < 0.035f)
        {
            c = Rgba.Scale(Rgba.Hex(0xD9A446), fibre);
        }

        return c;
    }

    /// <summary>
    /// Radii are in tile units. The points are built once because the pattern runs four times per
    /// pixel, 262,144 times for a texture of the default size.
    /// </summary>
    private static readonly Vector2[] StarSmall = Sdf.StarPoints(Vector2.Zero, 0.13f, 0.055f);

    private static Vector4 ClassicPush(float u, float v)
    {
        // Gold tread plate: raised diagonal bars in a checker.
        var cu = Fract(u * 6);
        var cv = Fract(v * 6);
        // Six cells per axis is an even number, so the checker of bar directions continues across
        // a repeat. An odd count would put two equal cells side by side.
        var odd = ((int)MathF.Floor(u * 6) + (int)MathF.Floor(v * 6)) % 2 == 0;
        var q = new Vector2(cu - 0.5f, cv - 0.5f);
        q = Sdf.Rotate(q, odd ? 0.785f : -0.785f);
        var bar = Sdf.Box(q, Vector2.Zero, new Vector2(0.3f, 0.07f), 0.07f);
        var brushed = 0.9f + 0.1f * TileNoise.Value(u * 1f, v, 128, 4);
        var c = Rgba.Scale(Rgba.Hex(0xE8A92A), brushed);
        if (bar < 0)
        {
            // Light runs across the bar's width: full at q.Y = -0.0625, none at 0.0625, so one
            // long side shines and the other lies in shade.
            var lit = Math.Clamp(-q.Y * 8f + 0.5f, 0f, 1f);
            c = Rgba.Mix(Rgba.Hex(0xB87408), Rgba.Hex(0xFFF0A0), lit);
        }
        else if (bar < 0.02f)
        {
            c = Rgba.Scale(c, 0.7f);
        }

        return c;
    }

    // ---- 1: neon night ----

    private static Vector4 NeonRoof(float u, float v)
    {
        var c = Rgba.Mix(Rgba.Hex(0x120726), Rgba.Hex(0x241048), TileNoise.Fbm(u, v, 4, 5));
        // A zigzag of pink neon and a cyan line.
        var zig = MathF.Abs(Fract(u * 4) - 0.5f) * 0.25f;
        // The zigzag shifts the line by up to 0.125 of a tile, four teeth per tile. The distance
        // does not wrap, but at the tile's edge the glow has already dropped to nearly nothing, so
        // no seam shows.
        var d1 = MathF.Abs(Fract(v - zig) - 0.35f);
        var d2 = MathF.Abs(Fract(v) - 0.8f);
        c = Glow(c, Rgba.Hex(0xFF3FD8), d1, 0.012f, 0.04f);
        c = Glow(c, Rgba.Hex(0x36E6FF), d2, 0.008f, 0.03f);
        // Small stars.
        var s = Scatter(u, v, 6, 41);
        // Scatter measures in cells, and there are six per tile, so 0.06 is 0.01 of the tile,
        // about 2.5 pixels at the default size.
        if (s.Dist < 0.06f)
        {
            c = Rgba.Mix(c, Rgba.Hex(0xFFF7C2), Rgba.Smooth(0.06f, 0f, s.Dist) * (0.4f + 0.6f * s.Rand));
        }

        return c;
    }

    private static Vector4 NeonWall(float u, float v)
    {
        var c = Rgba.Mix(Rgba.Hex(0x1B0B3A), Rgba.Hex(0x2E1460), 0.5f + 0.5f * MathF.Cos(u * MathF.Tau * 2));
        // Odd rows move by 0.125, half of a brick that is a quarter tile wide. The thresholds
        // differ because the cells do: 0.04 of an eighth and 0.02 of a quarter are both 0.005 of
        // the tile.
        var bricks = GridDist(v, 8) < 0.04f || GridDist(u + (MathF.Floor(v * 8) % 2) * 0.125f, 4) < 0.02f;
        if (bricks)
        {
            c = Rgba.Scale(c, 0.7f);
        }

        // The tubes are drawn after the bricks so the joints do not darken them.
        c = Glow(c, Rgba.Hex(0x36E6FF), MathF.Abs(Fract(u) - 0.25f), 0.01f, 0.035f);
        c = Glow(c, Rgba.Hex(0xFF3FD8), MathF.Abs(Fract(u) - 0.75f), 0.01f, 0.035f);
        return c;
    }

    private static Vector4 NeonFloor(float u, float v)
    {
        // A glowing grid: one cell per tile, lines on the tile's edges so repeats join.
        var c = Rgba.Mix(Rgba.Hex(0x0B0820), Rgba.Hex(0x16123A), TileNoise.Value(u, v, 8, 8) * 0.5f);
        var d = MathF.Min(GridDist(u, 1), GridDist(v, 1));
        c = Glow(c, Rgba.Hex(0x3BF0FF), d, 0.02f, 0.06f);
        // Two cells per tile put lines at 0 and 0.5, so the thin violet line runs along the middle
        // of the cyan edge as well as through the centre of the tile.
        var sub = MathF.Min(GridDist(u, 2), GridDist(v, 2));
        c = Glow(c, Rgba.Hex(0xB44CFF), sub, 0.006f, 0.02f);
        return c;
    }

    private static Vector4 NeonPush(float u, float v)
    {
        var c = Rgba.Mix(Rgba.Hex(0x231A3A), Rgba.Hex(0x3A2D5C), TileNoise.Value(u, v, 32, 3));
        // Rises and falls twice per tile by up to 0.25, which bends the three yellow bands into
        // chevrons. Both ends of the tile have the same value, so the bands join up.
        var chev = MathF.Abs(Fract(u * 2) - 0.5f) * 0.5f;
        var d = GridDist(v + chev, 3);
        c = Glow(c, Rgba.Hex(0xFFE23B), d, 0.03f, 0.06f);
        return c;
    }

    // ---- 2: candy ----

    private static Vector4 CandyRoof(float u, float v)
    {
        // Four whole stripes along each axis; a fractional count would break the diagonal where
        // tiles meet.
        var s = Fract((u + v) * 4);
        var c = s < 0.5f ? Rgba.Hex(0xFF5FA2) : Rgba.Hex(0xFFF4F8);
        // Stripes change colour both at s = 0.5 and where s wraps from 1 to 0, so the softened
        // edge has to look at both places.
        var edge = MathF.Min(MathF.Abs(s - 0.5f), MathF.Min(s, 1 - s));
        if (edge < 0.04f)
        {
            c = Rgba.Mix(c, Rgba.Hex(0xFFB3D1), 0.5f);
        }

        var gloss = 0.92f + 0.08f * MathF.Cos((u - v) * MathF.Tau * 2);
        return Rgba.Scale(c, gloss);
    }

    private static Vector4 CandyWall(float u, float v)
    {
        var c = Rgba.Hex(0x9FF0D4);
        var dots1 = new Vector2(GridDist(u, 3), GridDist(v, 3)).Length();
        // Moves the second set of dots by half a cell. Its centres are then 0.71 cells from the
        // white ones, more than the two radii of 0.22 and 0.17 together, so the dots never touch.
        var dots2 = new Vector2(GridDist(u + 1f / 6f, 3), GridDist(v + 1f / 6f, 3)).Length();
        if (dots1 < 0.22f)
        {
            c = Rgba.Mix(Rgba.Hex(0xFFFFFF), Rgba.Hex(0xE6FFF6), dots1 / 0.22f);
        }
        else if (dots2 < 0.17f)
        {
            c = Rgba.Mix(Rgba.Hex(0xFF7FB6), Rgba.Hex(0xFF5FA2), dots2 / 0.17f);
        }

        return c;
    }

    private static Vector4 CandyFloor(float u, float v)
    {
        // The floor is lit about 1.4 times over: these land on screen as bubblegum pink and vanilla cream.
        var check = ((int)MathF.Floor(u * 2) + (int)MathF.Floor(v * 2)) % 2 == 0;
        var c = check ? Rgba.Hex(0xC8608E) : Rgba.Hex(0xB8A284);
        // Sprinkles.
        var s = Scatter(u, v, 5, 77);
        var q = Sdf.Rotate(s.Offset, s.Rand * MathF.Tau);
        // The sprinkle reaches 0.12 + 0.045 = 0.165 cells from its point. Scatter keeps points 0.2
        // away from the cell's border, so a sprinkle stays in its own cell and is not cut off by a
        // neighbour.
        var sp = Sdf.Segment(q, new Vector2(-0.12f, 0), new Vector2(0.12f, 0), 0.045f);
        if (sp < 0)
        {
            Vector4[] colours = [Rgba.Hex(0xFF4F7B), Rgba.Hex(0x4FC3FF), Rgba.Hex(0xFFD23F), Rgba.Hex(0x7BE36A), Rgba.Hex(0xB57BFF)];
            // Rand already sets the angle. Multiplying by 97 before the modulo lets small
            // differences in Rand change the colour too: 0.5 gives 48 % 5 = 3.
            c = colours[(int)(s.Rand * 97) % colours.Length];
        }

        return c;
    }

    private static Vector4 CandyPush(float u, float v)
    {
        // Chocolate bar squares with bevels.
        var cu = Fract(u * 3);
        var cv = Fract(v * 3);
        var e = MathF.Min(MathF.Min(cu, 1 - cu), MathF.Min(cv, 1 - cv));
        var c = Rgba.Hex(0x7A4322);
        if (e < 0.04f)
        {
            c = Rgba.Hex(0x4A2412);
        }
        else if (e < 0.12f)
        {
            // Sides at low u or low v catch the light and the other two are shaded. Where a lit
            // and a dark side meet in a corner, the lit one wins.
            var lit = cu < 0.12f || cv < 0.12f;
            c = lit ? Rgba.Hex(0xA0643A) : Rgba.Hex(0x5C3018);
        }

        return Rgba.Scale(c, 0.95f + 0.05f * TileNoise.Value(u, v, 16, 6));
    }

    // ---- 3: ocean ----

    private static Vector4 OceanRoof(float u, float v)
    {
        var c = Rgba.Mix(Rgba.Hex(0x0A3D7A), Rgba.Hex(0x1466B8), TileNoise.Fbm(u, v, 4, 12));
        var s = Scatter(u, v, 4, 90);
        var r = 0.12f + 0.18f * s.Rand;
        var d = s.Offset.Length();
        if (d < r)
        {
            var rim = Rgba.Smooth(r * 0.75f, r, d);
            c = Rgba.Mix(Rgba.Mix(c, Rgba.Hex(0x7FD8FF), 0.25f), Rgba.Hex(0xCFF4FF), rim);
            // The highlight lies about 0.5 r from the centre and is 0.22 r wide, so it ends at
            // roughly 0.72 r, short of the rim that begins at 0.75 r.
            var hl = (s.Offset - new Vector2(-r * 0.35f, -r * 0.35f)).Length();
            if (hl < r * 0.22f)
            {
                c = Rgba.Hex(0xFFFFFF);
            }
        }

        return c;
    }

    private static Vector4 OceanWall(float u, float v)
    {
        // Fish-scale waves.
        var row = MathF.Floor(v * 6);
        var x = u * 4 + (row % 2) * 0.5f;
        // The arcs are centred on the row's far edge, so p.Y runs from -1 to 0 and each row shows
        // the half facing lower v. Six rows let the half-cell shift of odd rows repeat.
        var p = new Vector2(Fract(x) - 0.5f, Fract(v * 6) - 1f);
        var d = p.Length();
        var band = Fract(d * 3.2f);
        var c = Rgba.Mix(Rgba.Hex(0x1BA3C6), Rgba.Hex(0x0A5F99), band);
        if (band < 0.12f)
        {
            c = Rgba.Hex(0xC8F6FF);
        }

        return c;
    }

    private static Vector4 OceanFloor(float u, float v)
    {
        // Caustics: bright where folded waves cross.
        float W(float a, float b) => MathF.Sin(MathF.Tau * a) + MathF.Sin(MathF.Tau * b);
        // Whole multiples of u and v inside every sine, the bending terms included, keep the sum
        // periodic over the tile.
        var f = W(u * 2 + MathF.Sin(MathF.Tau * v) * 0.15f, v * 3) + W(v * 2 + MathF.Sin(MathF.Tau * u * 2) * 0.2f, u * 1 + v * 1);
        // Peaks at 1 where f passes through zero and reaches 0 once f is about 1.8 either way. The
        // fourth power thins the lines: f = 0.5 leaves only about 0.28.
        var net = MathF.Pow(1f - Math.Clamp(MathF.Abs(f) * 0.55f, 0f, 1f), 4f);
        var c = Rgba.Mix(Rgba.Hex(0x0A5E8C), Rgba.Hex(0x138FB0), TileNoise.Fbm(u, v, 4, 33));
        return Rgba.Mix(c, Rgba.Hex(0x9FEFFF), net * 0.7f);
    }

    private static Vector4 OceanPush(float u, float v)
    {
        var ripple = 0.5f + 0.5f * MathF.Sin(MathF.Tau * (v * 8 + 0.4f * MathF.Sin(MathF.Tau * u * 2)));
        var grain = TileNoise.Value(u, v, 64, 13);
        var c = Rgba.Mix(Rgba.Hex(0xE9C27A), Rgba.Hex(0xFFE3A6), ripple * 0.6f + grain * 0.2f);
        var s = Scatter(u, v, 3, 55);
        // Only points whose Rand exceeds 0.55 get a star, which leaves gaps between them.
        if (s.Rand > 0.55f && Sdf.Polygon(s.Offset, StarShell) < 0)
        {
            c = Rgba.Mix(Rgba.Hex(0xFF8A5C), Rgba.Hex(0xFFC29A), s.Offset.Y * 2 + 0.5f);
        }

        return c;
    }

    /// <summary>
    /// Radii are in Scatter cells, not tiles: with three cells per tile, 0.3 is a tenth of the
    /// tile.
    /// </summary>
    private static readonly Vector2[] StarShell = Sdf.StarPoints(Vector2.Zero, 0.3f, 0.12f);

    // ---- 4: jungle ----

    private static Vector4 JungleRoof(float u, float v)
    {
        var c = Rgba.Hex(0x174D1E);
        // Overlapping leaves from a few scatter layers.
        for (var layer = 0; layer < 3; layer++)
        {
            // Each layer has more and therefore smaller cells: 3, 4, then 5 per tile. Scatter uses
            // its seed and the next two, so steps of 7 keep the layers' random values apart.
            var s = Scatter(u, v, 3 + layer, 100 + layer * 7);
            var q = Sdf.Rotate(s.Offset, s.Rand * MathF.Tau);
            var leaf = Sdf.Ellipse(q, Vector2.Zero, new Vector2(0.42f, 0.17f));
            if (leaf < 0)
            {
                Vector4[] greens = [Rgba.Hex(0x2E9E3A), Rgba.Hex(0x57C24A), Rgba.Hex(0x1F7A2C), Rgba.Hex(0x7BD35A)];
                var g = greens[(int)(s.Rand * 53) % greens.Length];
                var vein = MathF.Abs(q.Y) < 0.012f ? 0.25f : 0f;
                // The signed distance is negative inside the leaf, so -leaf grows towards the
                // middle and brightens it. The vein then mixes in a quarter of the pale green.
                c = Rgba.Mix(Rgba.Scale(g, 0.85f + 0.3f * (-leaf)), Rgba.Hex(0xC8F5A0), vein);
            }
        }

        return c;
    }

    private static Vector4 JungleWall(float u, float v)
    {
        // Bamboo stalks with nodes.
        var x = Fract(u * 3);
        var stalk = MathF.Abs(x - 0.5f) * 2f;
        // The height of a circle's profile: 1 at the stalk's middle, 0.8 at 0.6 of the way out, 0
        // at its edge. The clamp keeps rounding from sending a negative value to the root.
        var round = MathF.Sqrt(Math.Clamp(1 - stalk * stalk, 0f, 1f));
        var stalkIndex = (int)MathF.Floor(u * 3);
        // The shift depends on the stalk, so nodes of neighbouring stalks do not line up. Along v
        // they still recur every quarter tile, which keeps the repeat intact.
        var node = GridDist(v * 2 + stalkIndex * 0.37f, 2);
        var c = Rgba.Mix(Rgba.Hex(0x8A9A2A), Rgba.Hex(0xE2E27A), round);
        if (node < 0.03f)
        {
            c = Rgba.Mix(Rgba.Hex(0x5E6A18), c, node / 0.03f * 0.6f);
        }

        if (stalk > 0.93f)
        {
            c = Rgba.Hex(0x3C4A10);
        }

        return c;
    }

    private static Vector4 JungleFloor(float u, float v)
    {
        // Planks with grain, staggered joints and a touch of moss.
        var row = MathF.Floor(v * 4);
        var pv = Fract(v * 4);
        // One random shift per plank row, constant along the row, so each plank's end joint falls
        // at its own u.
        var shift = TileNoise.Cell((int)row, 0, 5) * 0.5f;
        var pu = Fract(u + shift);
        var grain = TileNoise.Value(u, v * 0.25f, 8, (int)row + 3) * 0.6f + 0.4f * MathF.Sin(MathF.Tau * (v * 4 * 3 + TileNoise.Value(u, v, 4, 9) * 2));
        var tone = 0.85f + 0.15f * TileNoise.Cell((int)row, 1, 8);
        var c = Rgba.Scale(Rgba.Mix(Rgba.Hex(0x8A5A2B), Rgba.Hex(0xB98146), 0.5f + 0.5f * grain), tone);
        // The two limits give joints of similar width: pv is measured in quarter-tile planks, so
        // 0.05 is 0.0125 of the tile, next to 0.012 along u.
        if (pv < 0.05f || pu < 0.012f)
        {
            c = Rgba.Hex(0x3E2410);
        }

        var moss = TileNoise.Fbm(u, v, 4, 61);
        return Rgba.Mix(c, Rgba.Hex(0x6E8A2E), Rgba.Smooth(0.62f, 0.8f, moss) * 0.35f);
    }

    private static Vector4 JunglePush(float u, float v)
    {
        // Carved stone blocks with a zigzag band.
        var row = MathF.Floor(v * 3);
        var pu = Fract(u * 2 + (row % 2) * 0.5f);
        var pv = Fract(v * 3);
        var e = MathF.Min(MathF.Min(pu, 1 - pu) * 0.66f, MathF.Min(pv, 1 - pv));
        var stone = Rgba.Mix(Rgba.Hex(0x7D8A74), Rgba.Hex(0xA9B59B), TileNoise.Fbm(u, v, 8, 17));
        var c = stone;
        var zig = MathF.Abs(Fract(u * 8) - 0.5f) * 0.25f;
        // The band's centre moves between pv 0.44 and 0.565 and its half width is 0.05. The zigzag
        // follows u, not the shifted pu, so it runs on across neighbouring blocks.
        if (MathF.Abs(pv - 0.5f - zig + 0.06f) < 0.05f)
        {
            c = Rgba.Mix(Rgba.Hex(0xF2B33A), Rgba.Hex(0xD07A1C), pv);
        }

        // Comes last so that the joints between blocks cut through the coloured band.
        if (e < 0.04f)
        {
            c = Rgba.Hex(0x3E4A36);
        }

        return c;
    }

    /// <summary>The nearest jittered point of a grid of n x n cells over the tile (wrapping).</summary>
    private static (Vector2 Offset, float Dist, float Rand) Scatter(float u, float v, int n, int seed)
    {
        var x = u * n;
        var y = v * n;
        var ix = (int)MathF.Floor(x);
        var iy = (int)MathF.Floor(y);
        var best = (Offset: Vector2.Zero, Dist: float.MaxValue, Rand: 0f);
        // The nearest point may lie in a neighbouring cell. One ring of neighbours is enough: the
        // point in the own cell is at most 1.13 cells away, while one two cells off is at least
        // 1.2 away.
        for (var dj = -1; dj <= 1; dj++)
        {
            for (var di = -1; di <= 1; di++)
            {
                var cx = ix + di;
                var cy = iy + dj;
                // The random values come from the wrapped cell, but the position below uses the
                // unwrapped one. With n = 6, cell -1 takes the values of cell 5, so points just
                // beyond the tile's edge match those on the opposite side.
                var wx = ((cx % n) + n) % n;
                var wy = ((cy % n) + n) % n;
                var jx = TileNoise.Cell(wx, wy, seed);
                var jy = TileNoise.Cell(wx, wy, seed + 1);
                // Jitter keeps a point between 0.2 and 0.8 of its cell, so points in different
                // cells are at least 0.4 apart.
                var centre = new Vector2(cx + 0.2f + 0.6f * jx, cy + 0.2f + 0.6f * jy);
                var off = new Vector2(x, y) - centre;
                var d = off.Length();
                if (d < best.Dist)
                {
                    // The offset runs from the point to the sample, in cells, so callers can use
                    // it directly as local coordinates for a shape. Rand has its own seed and
                    // stays constant for the whole point.
                    best = (off, d, TileNoise.Cell(wx, wy, seed + 2));
                }
            }
        }

        return best;
    }
}
