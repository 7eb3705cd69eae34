using System.Numerics;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>Signed distances of 2D shapes (negative inside), in whatever unit the points are given.</summary>
public static class Sdf
{
    public static float Circle(Vector2 p, Vector2 c, float r) => Vector2.Distance(p, c) - r;

    public static float Ring(Vector2 p, Vector2 c, float r, float halfWidth) =>
        MathF.Abs(Vector2.Distance(p, c) - r) - halfWidth;

    /// <summary>Axis-aligned box by centre and half size, corners rounded by <paramref name="round"/>.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float round = 0f)
    {
        var q = Vector2.Abs(p - c) - half + new Vector2(round);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - round;
    }

    /// <summary>A box turned by <paramref name="angle"/> radians about its centre.</summary>
    public static float RotBox(Vector2 p, Vector2 c, Vector2 half, float angle, float round = 0f)
    {
        var d = Rotate(p - c, -angle);
        return Box(d, Vector2.Zero, half, round);
    }

    /// <summary>A capsule: the segment a–b thickened by r.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float r)
    {
        var pa = p - a;
        var ba = b - a;
        var h = Math.Clamp(Vector2.Dot(pa, ba) / Math.Max(Vector2.Dot(ba, ba), 1e-9f), 0f, 1f);
        return (pa - ba * h).Length() - r;
    }

    /// <summary>An ellipse (approximate distance, exact on the axes; good for antialiasing).</summary>
    public static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        var q = (p - c) / radii;
        var k = q.Length();
        if (k < 1e-6f)
        {
            return -MathF.Min(radii.X, radii.Y);
        }

        // First-order correction by the gradient length keeps the edge one pixel wide.
        var grad = new Vector2(q.X / (radii.X * k), q.Y / (radii.Y * k)).Length();
        return (k - 1f) / grad;
    }

    /// <summary>A closed polygon (any winding, may be concave).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        var d = Vector2.DistanceSquared(p, v[0]);
        var s = 1f;
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var b = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, Vector2.Dot(b, b));
            var c1 = p.Y >= v[i].Y;
            var c2 = p.Y < v[j].Y;
            var c3 = e.X * w.Y > e.Y * w.X;
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
            {
                s = -s;
            }
        }

        return s * MathF.Sqrt(d);
    }

    /// <summary>Outline points of an n-pointed star; the first point is straight up (towards -y).</summary>
    public static Vector2[] StarPoints(Vector2 c, float outer, float inner, int points = 5, float turn = 0f)
    {
        var pts = new Vector2[points * 2];
        for (var i = 0; i < pts.Length; i++)
        {
            var a = -MathF.PI / 2f + turn + i * MathF.PI / points;
            var r = i % 2 == 0 ? outer : inner;
            pts[i] = c + new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
        }

        return pts;
    }

    /// <summary>A star with corners rounded by <paramref name="round"/>.</summary>
    public static Func<Vector2, float> Star(Vector2 c, float outer, float inner, float round = 0f, int points = 5)
    {
        var pts = StarPoints(c, outer - round, inner - round * 0.5f, points);
        return p => Polygon(p, pts) - round;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Subtract(float a, float b) => MathF.Max(a, -b);
    public static float Intersect(float a, float b) => MathF.Max(a, b);

    /// <summary>Smooth union; k is the blend radius.</summary>
    public static float SmoothUnion(float a, float b, float k)
    {
        var h = Math.Clamp(0.5f + 0.5f * (b - a) / k, 0f, 1f);
        return float.Lerp(b, a, h) - k * h * (1f - h);
    }

    public static Vector2 Rotate(Vector2 v, float angle)
    {
        var (s, c) = MathF.SinCos(angle);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }
}

/// <summary>Colour helpers (straight RGBA in 0..1).</summary>
public static class Rgba
{
    public static Vector4 Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, a);

    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Vector4 Scale(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, c.W);

    public static Vector4 WithAlpha(Vector4 c, float a) => new(c.X, c.Y, c.Z, a);

    public static float Smooth(float e0, float e1, float x)
    {
        var t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}

/// <summary>Value noise that repeats with a whole-number period, so textures built from it tile.</summary>
public static class TileNoise
{
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 2147483647);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    /// <summary>Noise in 0..1 at (u, v) in texture units (0..1 wraps), with <paramref name="cells"/> lattice cells.</summary>
    public static float Value(float u, float v, int cells, int seed)
    {
        var x = u * cells;
        var y = v * cells;
        var xi = (int)MathF.Floor(x);
        var yi = (int)MathF.Floor(y);
        var fx = x - xi;
        var fy = y - yi;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        int W(int a) => ((a % cells) + cells) % cells;
        var a00 = Hash(W(xi), W(yi), seed);
        var a10 = Hash(W(xi + 1), W(yi), seed);
        var a01 = Hash(W(xi), W(yi + 1), seed);
        var a11 = Hash(W(xi + 1), W(yi + 1), seed);
        return float.Lerp(float.Lerp(a00, a10, fx), float.Lerp(a01, a11, fx), fy);
    }

    /// <summary>Fractal sum of octaves, 0..1.</summary>
    public static float Fbm(float u, float v, int cells, int seed, int octaves = 4)
    {
        var sum = 0f;
        var amp = 0.5f;
        var norm = 0f;
        for (var o = 0; o < octaves; o++)
        {
            sum += Value(u, v, cells << o, seed + o * 31) * amp;
            norm += amp;
            amp *= 0.5f;
        }

        return sum / norm;
    }

    /// <summary>A per-cell random number (for scattering things on a grid).</summary>
    public static float Cell(int x, int y, int seed) => Hash(x, y, seed);
}
