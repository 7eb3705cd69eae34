/*
 * Models the theme decorations in code, out of simple shapes appended to a single mesh. Build
 * makes a MeshBuilder, hands it to the method for the theme and returns the finished data, or null
 * where there is no decoration. The builder carries state: Finish, Tile and Transform apply to the
 * shapes added after they are set, so the order of assignments matters and a changed Transform
 * must be put back before shapes placed in model space. Flat outlines are laid out in the local
 * x-z plane and turned upright by a rotation about x.
 */
using System.Numerics;
using CoinPusher.Engine;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>
/// The spinning decorations that sit on top of the machine in themes 1 to 4 (neon star, lollipop, starfish on a
/// rock, palm tree), as plain mesh data on the content atlas. Origin at the centre of the base, y up, about
/// <see cref="Height"/> tall and facing +z; spin them about y.
/// </summary>
public static class Decorations
{
    /// <summary>
    /// Nominal: the shapes use their own numbers. The lollipop's disc tops out at 0.36 + 0.14 =
    /// 0.5, while the palm's fronds peak near 0.4.
    /// </summary>
    public const float Height = 0.5f;

    /// <summary>True for the themes that have a decoration (1..4).</summary>
    public static bool Has(int theme) => theme is >= 1 and <= 4;

    /// <summary>The decoration of a theme; themes without one (0, or out of range) give null.</summary>
    public static MeshData? Build(int theme)
    {
        var b = new MeshBuilder();
        switch (theme)
        {
            case 1:
                NeonStar(b);
                break;
            case 2:
                Lollipop(b);
                break;
            case 3:
                Starfish(b);
                break;
            case 4:
                Palm(b);
                break;
            default:
                // Theme 0 is valid and simply has no decoration, so only other numbers are logged.
                if (theme != 0)
                {
                    Log.Warning($"Decorations: no theme {theme}");
                }

                return null;
        }

        return b.Build();
    }

    /// <summary>
    /// A round foot that narrows to 0.7 of its radius. It leaves Finish at Metal and Tile at White,
    /// and NeonStar relies on that tile for its first shapes.
    /// </summary>
    private static void Stand(MeshBuilder b, Vector4 colour, float radius, float height)
    {
        b.Finish = Finish.Metal;
        b.Tile = AtlasTile.White;
        b.Lathe(
        [
            new(radius, 0f, new(1f, 0.3f), 1),
            new(radius * 0.92f, height * 0.7f, new(0.6f, 0.8f), 0.5f),
            new(radius * 0.7f, height, new(0.2f, 1f), 0),
        ], 20, colour);
        // Uses the radius of the last profile point, so the lid meets the wall without a gap.
        b.Disc(height, radius * 0.7f, 20, true, colour);
    }

    private static void NeonStar(MeshBuilder b)
    {
        Stand(b, Rgba.Hex(0x3A2A5C), 0.1f, 0.035f);
        b.Finish = Finish.Metal;
        // Spans y 0.03 to 0.22, so its foot sinks slightly into the 0.035 high stand.
        b.Box(new Vector3(0, 0.125f, 0), new Vector3(0.022f, 0.19f, 0.022f), Rgba.Hex(0x4A3A70), bevel: 0.004f);
        // The star stands upright, facing +z: outline in x-y, extruded along z.
        var centre = new Vector2(0, 0.33f);
        // The outline's second coordinate becomes height after the rotation below, which is why it
        // is offset by 0.33. The rim is a slightly larger star that carries the tube, and the
        // inner one is the lit centre.
        var outer = Sdf.StarPoints(Vector2.Zero, 0.17f, 0.075f).Select(p => new Vector2(p.X, -p.Y) + centre).ToArray();
        var rim = Sdf.StarPoints(Vector2.Zero, 0.185f, 0.085f).Select(p => new Vector2(p.X, -p.Y) + centre).ToArray();
        var inner = Sdf.StarPoints(Vector2.Zero, 0.09f, 0.04f).Select(p => new Vector2(p.X, -p.Y) + centre).ToArray();
        // Turns local z into up and local y into depth, so the prisms' y ranges become thickness
        // along z.
        b.Transform = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        b.Finish = Finish.Metal;
        b.Prism(outer, -0.025f, 0.025f, Rgba.Hex(0x2A1B4A));
        // Pink neon tube round the edge, a cyan star inside on both faces.
        b.Finish = Finish.Neon(1f);
        b.Tile = AtlasTile.NeonTube;
        Tube(b, rim, 0.012f, Rgba.Hex(0xFF3FD8));
        b.Tile = AtlasTile.White;
        // Sticks out 0.005 beyond the body on both faces, so it stays visible and does not flicker
        // against the body's surface.
        b.Prism(inner, -0.03f, 0.03f, Rgba.Hex(0x3BF0FF));
        b.Transform = Matrix4x4.Identity;
        b.Finish = Finish.Neon(1f);
        // Sparks on a circle of radius 0.2 about the star's centre, placed in model space now that
        // Transform is reset. Angle 0.4 gives about (0.18, 0.41).
        foreach (var a in new[] { 0.4f, 2.2f, 4.1f })
        {
            var p = new Vector3(MathF.Cos(a) * 0.2f, 0.33f + MathF.Sin(a) * 0.2f, 0.02f);
            b.Sphere(p, new Vector3(0.012f), 4, 8, Rgba.Hex(0xFFF27A));
        }
    }

    /// <summary>A closed loop of square tube along an outline in the local x-z plane.</summary>
    private static void Tube(MeshBuilder b, Vector2[] loop, float half, Vector4 colour)
    {
        // The modulo joins the last point back to the first. Each side is one box, placed by a
        // temporary Transform.
        for (var i = 0; i < loop.Length; i++)
        {
            var a = loop[i];
            var c = loop[(i + 1) % loop.Length];
            var mid = (a + c) / 2f;
            // Lengthened by half a tube at each end so that neighbouring boxes overlap at the
            // corners: points 0.1 apart with half 0.012 give 0.124.
            var len = Vector2.Distance(a, c) + half * 2f;
            // The box is long in x, and a positive turn about y swings x towards -z, so the angle
            // is negated below. The caller's transform is multiplied last and still carries the
            // whole loop.
            var ang = MathF.Atan2(c.Y - a.Y, c.X - a.X);
            var keep = b.Transform;
            b.Transform = Matrix4x4.CreateRotationY(-ang) * Matrix4x4.CreateTranslation(mid.X, 0, mid.Y) * keep;
            b.Box(Vector3.Zero, new Vector3(len, half * 2f, half * 2f), colour, bevel: half * 0.5f);
            b.Transform = keep;
        }
    }

    private static void Lollipop(MeshBuilder b)
    {
        Stand(b, Rgba.Hex(0xFF8FC4), 0.09f, 0.03f);
        b.Finish = Finish.Gloss;
        b.Tile = AtlasTile.White;
        // The top of the stick is hidden inside the candy disc, whose lower edge is at 0.36 - 0.14
        // = 0.22.
        b.Cylinder(0.012f, 0.03f, 0.3f, 10, Rgba.Hex(0xFFFFFF));
        // The candy disc faces +z.
        b.Transform = Matrix4x4.CreateRotationX(MathF.PI / 2f) * Matrix4x4.CreateTranslation(0, 0.36f, 0);
        b.Tile = AtlasTile.White;
        // The normals lean outwards at both edges, so the straight rim is shaded as if it were
        // rounded.
        b.Lathe([new(0.14f, -0.03f, new(1f, -0.5f), 1), new(0.14f, 0.03f, new(1f, 0.5f), 0)], 28, Rgba.Hex(0xFFD0E4));
        b.Tile = AtlasTile.Swirl;
        // Two faces close the rim; the flag is opposite on each so that one faces front and the
        // other back.
        b.Disc(0.03f, 0.14f, 28, true, Vector4.One);
        b.Disc(-0.03f, 0.14f, 28, false, Vector4.One);
        b.Transform = Matrix4x4.Identity;
        // A ribbon bow under the disc.
        b.Tile = AtlasTile.White;
        b.Finish = Finish.Plastic;
        var ribbon = Rgba.Hex(0x4FC3FF);
        b.Sphere(new Vector3(0, 0.215f, 0.0f), new Vector3(0.02f, 0.018f, 0.018f), 4, 8, ribbon);
        // The sign mirrors the two loops. Each is rotated about its own centre before being moved,
        // and both outer ends tilt up by 0.4 radians.
        foreach (var s in new[] { -1f, 1f })
        {
            b.Transform = Matrix4x4.CreateRotationZ(s * 0.4f) * Matrix4x4.CreateTranslation(s * 0.04f, 0.215f, 0);
            b.Sphere(Vector3.Zero, new Vector3(0.04f, 0.02f, 0.014f), 4, 8, ribbon);
        }

        // Without this the sweets would be placed in the frame of the last ribbon loop.
        b.Transform = Matrix4x4.Identity;
        // Two wrapped sweets at the foot.
        foreach (var (x, colour) in new[] { (-0.13f, Rgba.Hex(0xFFD23F)), (0.13f, Rgba.Hex(0x7BE36A)) })
        {
            b.Finish = Finish.Gloss;
            b.Sphere(new Vector3(x, 0.03f, 0.02f), new Vector3(0.035f, 0.028f, 0.028f), 5, 10, colour);
            // Lathe turns its profile about y, so a quarter turn about z lays each wrapper end
            // along x, 0.05 from the sweet's centre, whose half length is 0.035.
            foreach (var s in new[] { -1f, 1f })
            {
                b.Transform = Matrix4x4.CreateRotationZ(MathF.PI / 2f * s) * Matrix4x4.CreateTranslation(x + s * 0.05f, 0.03f, 0.02f);
                b.Lathe([new(0.0f, -0.02f, new(0, -1), 1), new(0.022f, 0.012f, new(0.8f, 0.6f), 0)], 8, Rgba.Mix(colour, Vector4.One, 0.3f));
                // Reset inside the loop, because the next sweet's sphere is given in model space.
                b.Transform = Matrix4x4.Identity;
            }
        }
    }

    private static void Starfish(MeshBuilder b)
    {
        // A rock with the starfish standing on it, bubbles around.
        b.Finish = Finish.Matte;
        b.Tile = AtlasTile.White;
        // Each rock's centre height equals its vertical radius, so both rest on y = 0.
        b.Sphere(new Vector3(0, 0.07f, 0), new Vector3(0.16f, 0.07f, 0.12f), 5, 12, Rgba.Hex(0x6B7FA0));
        b.Sphere(new Vector3(0.1f, 0.05f, 0.04f), new Vector3(0.07f, 0.05f, 0.06f), 4, 10, Rgba.Hex(0x8CA0C0));
        var arms = Sdf.StarPoints(Vector2.Zero, 0.2f, 0.085f).Select(p => new Vector2(p.X, -p.Y) + new Vector2(0, 0.3f)).ToList();
        b.Transform = Matrix4x4.CreateRotationX(-MathF.PI / 2f);
        b.Finish = Finish.Plastic;
        b.Prism(arms, -0.03f, 0.03f, Rgba.Hex(0xFF7A3C), Rgba.Hex(0xFF9A52), smoothSides: true);
        b.Transform = Matrix4x4.Identity;
        // Bumps down each arm.
        var dots = Rgba.Hex(0xFFE0A0);
        // Starts at the arm pointing up and steps a fifth of a turn. The dots sit on the front
        // face at z = 0.03 and shrink outwards: on the first arm, k = 3 lands at (0, 0.42) with
        // radius 0.005.
        for (var i = 0; i < 5; i++)
        {
            var a = MathF.PI / 2f + i * MathF.Tau / 5f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            for (var k = 1; k <= 3; k++)
            {
                var at = new Vector2(0, 0.3f) + dir * (0.04f * k);
                b.Sphere(new Vector3(at.X, at.Y, 0.03f), new Vector3(0.011f - k * 0.002f), 3, 6, dots);
            }
        }

        b.Sphere(new Vector3(0, 0.3f, 0.032f), new Vector3(0.014f), 3, 6, dots);
        b.Finish = Finish.Gem;
        // Each pair is a bubble's centre and its radius.
        foreach (var (p, r) in new[] { (new Vector3(-0.16f, 0.22f, 0.03f), 0.025f), (new Vector3(-0.2f, 0.31f, 0), 0.017f), (new Vector3(0.19f, 0.42f, 0.02f), 0.02f) })
        {
            b.Sphere(p, new Vector3(r), 5, 10, Rgba.Hex(0xBDEFFF));
        }
    }

    private static void Palm(MeshBuilder b)
    {
        // An island of sand.
        b.Finish = Finish.Matte;
        b.Tile = AtlasTile.White;
        // The profile ends at radius 0, so the mound closes itself on top and only the underside
        // needs a disc.
        b.Lathe([new(0.17f, 0, new(1f, 0.2f), 1), new(0.12f, 0.04f, new(0.5f, 0.9f), 0.5f), new(0f, 0.05f, new(0, 1), 0)], 18, Rgba.Hex(0xF2D28A));
        b.Disc(0, 0.17f, 18, false, Rgba.Hex(0xF2D28A));
        // A leaning trunk of stacked rings.
        b.Tile = AtlasTile.Bark;
        b.Finish = Finish.Matte;
        // The trunk, fronds, nuts and parrot are all placed from this point, so moving it moves
        // them together.
        var top = new Vector3(0.05f, 0.38f, 0);
        const int rings = 6;
        for (var i = 0; i < rings; i++)
        {
            var t0 = i / (float)rings;
            var t1 = (i + 1) / (float)rings;
            var p0 = TrunkAt(t0, top);
            var p1 = TrunkAt(t1, top);
            var len = Vector3.Distance(p0, p1);
            var dir = Vector3.Normalize(p1 - p0);
            // Lean from the vertical towards +x. It grows from about 0.02 radians in the lowest
            // ring to 0.26 in the highest, so each ring gets a frame with y along its own stretch
            // of trunk.
            var tilt = MathF.Atan2(dir.X, dir.Y);
            b.Transform = Matrix4x4.CreateRotationZ(-tilt) * Matrix4x4.CreateTranslation(p0);
            var r0 = float.Lerp(0.03f, 0.02f, t0);
            var r1 = float.Lerp(0.03f, 0.02f, t1);
            // Bulges a quarter of the way up to give a ringed look, and runs 2 percent past its
            // length so that no gap opens where the trunk bends.
            b.Lathe([new(r0 * 0.85f, 0, new(1, -0.4f), 1), new(r0 * 1.05f, len * 0.25f, new(1, 0.1f), 0.75f), new(r1 * 0.95f, len * 1.02f, new(1, 0.3f), 0)], 10, Rgba.Hex(0x9A6A3A));
        }

        b.Transform = Matrix4x4.Identity;
        // Fronds: bent strips, both sides shown.
        b.Tile = AtlasTile.Leaf;
        b.Finish = Finish.Plastic;
        for (var i = 0; i < 7; i++)
        {
            var a = i * MathF.Tau / 7f + 0.3f;
            Frond(b, top, a, i % 2 == 0 ? Rgba.Hex(0x3FBF4A) : Rgba.Hex(0x62D650));
        }

        b.Tile = AtlasTile.White;
        b.Finish = Finish.Gloss;
        // Nuts hang 0.025 below the trunk's top, under the fronds.
        foreach (var a in new[] { 0.5f, 2.6f, 4.5f })
        {
            b.Sphere(top + new Vector3(MathF.Cos(a) * 0.025f, -0.025f, MathF.Sin(a) * 0.025f), new Vector3(0.02f), 5, 8, Rgba.Hex(0x6B4220));
        }

        // A parrot perched on the trunk.
        b.Finish = Finish.Gloss;
        // At t = 0.6 the trunk is at about (0.018, 0.244); the z offset puts the bird in front of
        // the bark. Its parts are all relative to this point.
        var perch = TrunkAt(0.6f, top) + new Vector3(0, 0, 0.03f);
        b.Sphere(perch + new Vector3(0, 0.02f, 0.0f), new Vector3(0.022f, 0.032f, 0.022f), 5, 8, Rgba.Hex(0xFF3B3B));
        b.Sphere(perch + new Vector3(0, 0.058f, 0.004f), new Vector3(0.017f), 5, 8, Rgba.Hex(0xFF3B3B));
        b.Sphere(perch + new Vector3(0, 0.055f, 0.02f), new Vector3(0.007f, 0.008f, 0.01f), 3, 6, Rgba.Hex(0xFFD23F));
        b.Sphere(perch + new Vector3(0, 0.0f, -0.02f), new Vector3(0.012f, 0.03f, 0.01f), 4, 6, Rgba.Hex(0x2F8CFF));
        foreach (var s in new[] { -1f, 1f })
        {
            b.Sphere(perch + new Vector3(s * 0.019f, 0.018f, -0.002f), new Vector3(0.006f, 0.022f, 0.015f), 4, 6, Rgba.Hex(0x3FBF4A));
        }
    }

    /// <summary>
    /// Squaring t keeps the foot vertical and bends the trunk more towards the top: t = 0.5 gives a
    /// quarter of the sideways offset. It starts at 0.04, just inside the 0.05 high mound. Only the
    /// X and Y of top are used.
    /// </summary>
    private static Vector3 TrunkAt(float t, Vector3 top) =>
        new(top.X * t * t, float.Lerp(0.04f, top.Y, t), 0);

    /// <summary>
    /// Appends one leaf strip using the Tile and Finish the caller has set.
    /// </summary>
    private static void Frond(MeshBuilder b, Vector3 root, float angle, Vector4 colour)
    {
        const int steps = 6;
        const float length = 0.22f;
        var dir = new Vector3(MathF.Cos(angle), 0, MathF.Sin(angle));
        var side = Vector3.Cross(Vector3.UnitY, dir);
        var pts = new List<(Vector3 Centre, float Width)>();
        for (var i = 0; i <= steps; i++)
        {
            var t = i / (float)steps;
            // Rises briefly, then falls with the square of t, reaching -0.1 at the tip.
            var droop = 0.06f * t - 0.16f * t * t;
            var p = root + dir * (length * t) + new Vector3(0, droop + 0.01f, 0);
            // Half the leaf's width. The Min holds the sine at its zero at the tip; beyond it the
            // value would turn negative and the strip would cross over itself.
            var w = 0.045f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.1f + 0.05f));
            pts.Add((p, w));
        }

        // Each side gets its own vertices, because the normals are opposite.
        foreach (var front in new[] { true, false })
        {
            // Quad takes indices into the whole mesh, which already holds the earlier shapes, so
            // the strip's first index is remembered.
            var first = b.VertexCount;
            for (var i = 0; i <= steps; i++)
            {
                var (c, w) = pts[i];
                // Slope taken between the neighbouring points; at either end the clamped index
                // falls back to the point itself.
                var next = pts[Math.Min(i + 1, steps)].Centre - pts[Math.Max(i - 1, 0)].Centre;
                var n = Vector3.Normalize(Vector3.Cross(next, side));
                if (!front)
                {
                    n = -n;
                }

                var t = i / (float)steps;
                // A gentle V across the leaf catches light on each half.
                b.Vertex(c - side * w, n, new Vector2(0, t), colour);
                b.Vertex(c + new Vector3(0, w * 0.2f, 0), n, new Vector2(0.5f, t), colour);
                b.Vertex(c + side * w, n, new Vector2(1, t), colour);
            }

            for (var i = 0; i < steps; i++)
            {
                // Three vertices per cross-section, so section 2 starts at first + 6 and the next
                // one is 3 further on.
                var r0 = first + i * 3;
                var r1 = r0 + 3;
                if (front)
                {
                    b.Quad(r0, r1, r1 + 1, r0 + 1);
                    b.Quad(r0 + 1, r1 + 1, r1 + 2, r0 + 2);
                }
                else
                {
                    // The reverse order flips the winding, so back-face culling keeps this side
                    // visible from below.
                    b.Quad(r0, r0 + 1, r1 + 1, r1);
                    b.Quad(r0 + 1, r0 + 2, r1 + 2, r1 + 1);
                }
            }
        }
    }
}
