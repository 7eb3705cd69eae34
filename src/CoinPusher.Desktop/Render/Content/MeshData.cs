using System.Numerics;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>
/// How a vertex reflects light, carried in the mesh's second texture coordinate (raylib's vertexTexCoord2) so
/// one mesh can mix metal, plastic and glowing parts in a single draw. x in 0..1 is the metalness; x in 1..2
/// means a non-metal that glows by (x - 1); y in 0..1 is the shine (0 matte, 1 mirror-sharp highlight).
/// Meshes without the attribute read (0, 0): matte paint.
/// </summary>
public readonly record struct Finish(float Metalness, float Shine, float Glow = 0f)
{
    public static readonly Finish Matte = new(0f, 0.15f);
    public static readonly Finish Plastic = new(0f, 0.6f);
    public static readonly Finish Gloss = new(0f, 0.85f);
    public static readonly Finish Metal = new(1f, 0.8f);
    public static readonly Finish Chrome = new(1f, 0.95f);
    public static readonly Finish Rubber = new(0f, 0.05f);
    public static readonly Finish Fur = new(0f, 0.0f);
    public static readonly Finish Gem = new(0.55f, 1f);

    public static Finish Neon(float glow = 1f) => new(0f, 0.5f, glow);

    /// <summary>The (x, y) stored in the vertex.</summary>
    public Vector2 Encode() => Glow > 0f
        ? new Vector2(1f + Math.Clamp(Glow, 0.001f, 1f), Shine)
        : new Vector2(Math.Clamp(Metalness, 0f, 1f), Shine);
}

/// <summary>
/// A triangle mesh as plain arrays in raylib's layout, built without a GL context: positions and normals (xyz),
/// atlas texture coordinates (uv), finish (uv2, see <see cref="Finish"/>), vertex colours (rgba bytes) and
/// 16-bit indices, counter-clockwise front faces. <see cref="GpuUpload.ToMesh"/> turns it into a raylib Mesh.
/// </summary>
public sealed class MeshData
{
    public required float[] Positions { get; init; }
    public required float[] Normals { get; init; }
    public required float[] TexCoords { get; init; }
    public required float[] Finishes { get; init; }
    public required byte[] Colors { get; init; }
    public required ushort[] Indices { get; init; }

    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;

    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < Positions.Length; i += 3)
        {
            var p = new Vector3(Positions[i], Positions[i + 1], Positions[i + 2]);
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        return (min, max);
    }

    public Vector3 Size
    {
        get
        {
            var (min, max) = Bounds();
            return max - min;
        }
    }
}

/// <summary>
/// Collects vertices and triangles. Primitives go through the current <see cref="Transform"/>, colour and
/// <see cref="Finish"/>; texture coordinates are tile-local (0..1) and mapped into the shared content atlas.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> pos = [];
    private readonly List<Vector3> nrm = [];
    private readonly List<Vector2> uv = [];
    private readonly List<Vector2> fin = [];
    private readonly List<uint> col = [];
    private readonly List<int> idx = [];

    public Matrix4x4 Transform { get; set; } = Matrix4x4.Identity;
    public Finish Finish { get; set; } = Finish.Plastic;
    public AtlasTile Tile { get; set; } = AtlasTile.White;

    public int VertexCount => pos.Count;

    public int Vertex(Vector3 p, Vector3 n, Vector2 localUv, Vector4 colour)
    {
        var wp = Vector3.Transform(p, Transform);
        var wn = Vector3.TransformNormal(n, NormalMatrix());
        pos.Add(wp);
        nrm.Add(wn.LengthSquared() > 1e-12f ? Vector3.Normalize(wn) : Vector3.UnitY);
        uv.Add(ContentAtlas.Uv(Tile, localUv));
        fin.Add(Finish.Encode());
        col.Add(Pack(colour));
        return pos.Count - 1;
    }

    public void Tri(int a, int b, int c)
    {
        idx.Add(a);
        idx.Add(b);
        idx.Add(c);
    }

    /// <summary>Quad a-b-c-d counter-clockwise.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Tri(a, b, c);
        Tri(a, c, d);
    }

    /// <summary>A flat-shaded triangle with its own vertices (facets).</summary>
    public void FlatTri(Vector3 a, Vector3 b, Vector3 c, Vector4 colour, Vector2 ua = default, Vector2 ub = default,
        Vector2 uc = default)
    {
        var n = Vector3.Cross(b - a, c - a);
        var i = Vertex(a, n, ua, colour);
        var j = Vertex(b, n, ub, colour);
        var k = Vertex(c, n, uc, colour);
        Tri(i, j, k);
    }

    /// <summary>A flat quad (a-b-c-d counter-clockwise seen from the front), tile mapped over it.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector4 colour)
    {
        var n = Vector3.Cross(b - a, c - a);
        var i = Vertex(a, n, new Vector2(0, 1), colour);
        var j = Vertex(b, n, new Vector2(1, 1), colour);
        var k = Vertex(c, n, new Vector2(1, 0), colour);
        var l = Vertex(d, n, new Vector2(0, 0), colour);
        Quad(i, j, k, l);
    }

    /// <summary>
    /// A box centred at <paramref name="c"/> with full extents <paramref name="size"/>, its edges chamfered by
    /// <paramref name="bevel"/> (0 for sharp). Each face shows the whole current tile unless
    /// <paramref name="faceTiles"/> names one per face (+x, -x, +y, -y, +z, -z).
    /// </summary>
    public void Box(Vector3 c, Vector3 size, Vector4 colour, float bevel = 0f, AtlasTile[]? faceTiles = null)
    {
        var h = size / 2f;
        var b = Math.Clamp(bevel, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.9f);
        var inner = h - new Vector3(b);
        var keep = Tile;
        Span<Vector3> axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (var f = 0; f < 6; f++)
        {
            var n = axes[f];
            var (u, v) = FaceAxes(n);
            Tile = faceTiles?[f] ?? keep;
            var centre = c + n * Dot(h, n);
            var hu = Dot(inner, u);
            var hv = Dot(inner, v);
            var i0 = Vertex(centre - u * hu - v * hv, n, new Vector2(0, 1), colour);
            var i1 = Vertex(centre + u * hu - v * hv, n, new Vector2(1, 1), colour);
            var i2 = Vertex(centre + u * hu + v * hv, n, new Vector2(1, 0), colour);
            var i3 = Vertex(centre - u * hu + v * hv, n, new Vector2(0, 0), colour);
            Quad(i0, i1, i2, i3);
        }

        Tile = keep;
        if (b <= 0f)
        {
            return;
        }

        // Chamfers: one quad per edge, one triangle per corner, each with its own normal.
        for (var ax = 0; ax < 3; ax++)
        {
            for (var s1 = -1; s1 <= 1; s1 += 2)
            {
                for (var s2 = -1; s2 <= 1; s2 += 2)
                {
                    var a1 = (ax + 1) % 3;
                    var a2 = (ax + 2) % 3;
                    var along = Axis(ax);
                    var n1 = Axis(a1) * s1;
                    var n2 = Axis(a2) * s2;
                    var len = Comp(inner, ax);
                    var p1 = c + n1 * Comp(h, a1) + n2 * Comp(inner, a2);
                    var p2 = c + n1 * Comp(inner, a1) + n2 * Comp(h, a2);
                    var n = Vector3.Normalize(n1 + n2);
                    var q0 = p1 - along * len;
                    var q1 = p1 + along * len;
                    var q2 = p2 + along * len;
                    var q3 = p2 - along * len;
                    AddFacing(q0, q1, q2, q3, n, colour);
                }
            }
        }

        for (var sx = -1; sx <= 1; sx += 2)
        {
            for (var sy = -1; sy <= 1; sy += 2)
            {
                for (var sz = -1; sz <= 1; sz += 2)
                {
                    var s = new Vector3(sx, sy, sz);
                    var pa = c + s * new Vector3(h.X, inner.Y, inner.Z);
                    var pb = c + s * new Vector3(inner.X, h.Y, inner.Z);
                    var pc = c + s * new Vector3(inner.X, inner.Y, h.Z);
                    var n = Vector3.Normalize(s);
                    var ia = Vertex(pa, n, new Vector2(0.5f), colour);
                    var ib = Vertex(pb, n, new Vector2(0.5f), colour);
                    var ic = Vertex(pc, n, new Vector2(0.5f), colour);
                    if (Vector3.Dot(Vector3.Cross(pb - pa, pc - pa), n) >= 0)
                    {
                        Tri(ia, ib, ic);
                    }
                    else
                    {
                        Tri(ia, ic, ib);
                    }
                }
            }
        }
    }

    /// <summary>
    /// A surface of revolution about the local y axis. Each ring is (radius, y, normal in the (r, y) plane, v);
    /// repeat a ring with another normal for a crease. A ring of radius 0 closes the end with a point.
    /// <paramref name="uvOf"/> maps (angle fraction 0..1, ring) to a tile-local uv; by default u wraps once.
    /// </summary>
    public void Lathe(IReadOnlyList<LatheRing> rings, int segments, Vector4 colour,
        Func<float, LatheRing, Vector2>? uvOf = null, Func<LatheRing, Vector4>? colourOf = null)
    {
        uvOf ??= (t, r) => new Vector2(t, r.V);
        for (var k = 0; k + 1 < rings.Count; k++)
        {
            var r0 = rings[k];
            var r1 = rings[k + 1];
            if (r0.SameSpot(r1))
            {
                continue; // a crease: same place, new normal; no band between them
            }

            var start = pos.Count;
            for (var s = 0; s <= segments; s++)
            {
                var t = s / (float)segments;
                var a = t * MathF.Tau;
                var (sin, cos) = MathF.SinCos(a);
                foreach (var r in new[] { r0, r1 })
                {
                    var p = new Vector3(r.Radius * cos, r.Y, r.Radius * sin);
                    var n = new Vector3(r.Normal.X * cos, r.Normal.Y, r.Normal.X * sin);
                    Vertex(p, n, uvOf(t, r), colourOf?.Invoke(r) ?? colour);
                }
            }

            for (var s = 0; s < segments; s++)
            {
                var a0 = start + s * 2;
                var a1 = a0 + 1;
                var b0 = a0 + 2;
                var b1 = a0 + 3;
                // Going round +angle (x towards z) with y up, the outward face winds a0, a1, b1, b0 when r1 is above r0.
                Oriented(a0, a1, b1, b0);
            }
        }
    }

    /// <summary>
    /// A flat disc at height y facing up (or down) with <paramref name="segments"/> sides, mapped planar into the
    /// tile (the tile's centre at the disc centre, its edge at <paramref name="uvRadius"/>).
    /// </summary>
    public void Disc(float y, float radius, int segments, bool up, Vector4 colour, float uvRadius = 0f,
        float innerRadius = 0f)
    {
        uvRadius = uvRadius > 0 ? uvRadius : radius;
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        Vector2 Uv(float x, float z) => new(0.5f + x / (2 * uvRadius), 0.5f + (up ? z : -z) / (2 * uvRadius));
        if (innerRadius <= 0f)
        {
            var centre = Vertex(new Vector3(0, y, 0), n, new Vector2(0.5f), colour);
            var first = pos.Count;
            for (var s = 0; s < segments; s++)
            {
                var (sin, cos) = MathF.SinCos(s * MathF.Tau / segments);
                Vertex(new Vector3(radius * cos, y, radius * sin), n, Uv(radius * cos, radius * sin), colour);
            }

            for (var s = 0; s < segments; s++)
            {
                var a = first + s;
                var b = first + (s + 1) % segments;
                if (up)
                {
                    Tri(centre, b, a);
                }
                else
                {
                    Tri(centre, a, b);
                }
            }

            return;
        }

        var f = pos.Count;
        for (var s = 0; s < segments; s++)
        {
            var (sin, cos) = MathF.SinCos(s * MathF.Tau / segments);
            Vertex(new Vector3(radius * cos, y, radius * sin), n, Uv(radius * cos, radius * sin), colour);
            Vertex(new Vector3(innerRadius * cos, y, innerRadius * sin), n, Uv(innerRadius * cos, innerRadius * sin),
                colour);
        }

        for (var s = 0; s < segments; s++)
        {
            var o0 = f + s * 2;
            var i0 = o0 + 1;
            var o1 = f + (s + 1) % segments * 2;
            var i1 = o1 + 1;
            if (up)
            {
                Quad(o0, i0, i1, o1);
            }
            else
            {
                Quad(o0, o1, i1, i0);
            }
        }
    }

    /// <summary>
    /// A cap of rings about local y sharing vertices from ring to ring (smooth), without a seam: texture
    /// coordinates are planar, the tile's centre on the axis and its edge at <paramref name="uvRadius"/>
    /// (mirrored in x when <paramref name="mirror"/>, for a face seen from below). Repeat a ring for a crease;
    /// a last ring of radius 0 closes the cap with one vertex.
    /// </summary>
    public void LatheCap(IReadOnlyList<LatheRing> rings, int segments, Vector4 colour, float uvRadius, bool mirror)
    {
        var starts = new int[rings.Count];
        for (var k = 0; k < rings.Count; k++)
        {
            var r = rings[k];
            starts[k] = pos.Count;
            var count = r.Radius <= 0f ? 1 : segments;
            for (var s = 0; s < count; s++)
            {
                var (sin, cos) = MathF.SinCos(s * MathF.Tau / segments);
                var p = new Vector3(r.Radius * cos, r.Y, r.Radius * sin);
                var n = new Vector3(r.Normal.X * cos, r.Normal.Y, r.Normal.X * sin);
                var u = 0.5f + (mirror ? -p.X : p.X) / (2 * uvRadius);
                var v = 0.5f + p.Z / (2 * uvRadius);
                Vertex(p, n, new Vector2(u, v), colour);
            }
        }

        for (var k = 0; k + 1 < rings.Count; k++)
        {
            var r0 = rings[k];
            var r1 = rings[k + 1];
            if (r0.SameSpot(r1))
            {
                continue;
            }

            for (var s = 0; s < segments; s++)
            {
                var a0 = starts[k] + (r0.Radius <= 0f ? 0 : s);
                var b0 = starts[k] + (r0.Radius <= 0f ? 0 : (s + 1) % segments);
                var a1 = starts[k + 1] + (r1.Radius <= 0f ? 0 : s);
                var b1 = starts[k + 1] + (r1.Radius <= 0f ? 0 : (s + 1) % segments);
                if (r1.Radius <= 0f)
                {
                    OrientedTri(a0, b0, a1);
                }
                else if (r0.Radius <= 0f)
                {
                    OrientedTri(a0, b1, a1);
                }
                else
                {
                    OrientedTri(a0, b0, b1);
                    OrientedTri(a0, b1, a1);
                }
            }
        }
    }

    /// <summary>
    /// Turns every triangle whose face points towards <paramref name="centre"/> the other way, normals too. For
    /// convex flat-faceted parts whose triangles own their vertices.
    /// </summary>
    public void FlipInwardFacets(Vector3 centre)
    {
        for (var t = 0; t + 2 < idx.Count; t += 3)
        {
            var a = pos[idx[t]];
            var b = pos[idx[t + 1]];
            var c = pos[idx[t + 2]];
            var fn = Vector3.Cross(b - a, c - a);
            if (Vector3.Dot(fn, (a + b + c) / 3f - centre) < 0)
            {
                (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
                for (var k = 0; k < 3; k++)
                {
                    nrm[idx[t + k]] = -nrm[idx[t + k]];
                }
            }
        }
    }

    /// <summary>A closed cylinder about local y from y0 to y1.</summary>
    public void Cylinder(float radius, float y0, float y1, int segments, Vector4 colour, bool caps = true)
    {
        Lathe([new(radius, y0, new(1, 0), 1), new(radius, y1, new(1, 0), 0)], segments, colour);
        if (caps)
        {
            Disc(y1, radius, segments, true, colour);
            Disc(y0, radius, segments, false, colour);
        }
    }

    /// <summary>An ellipsoid (sphere when the radii are equal), smooth shaded, tile mapped by longitude/latitude.</summary>
    public void Sphere(Vector3 c, Vector3 radii, int rings, int slices, Vector4 colour)
    {
        var start = pos.Count;
        for (var r = 0; r <= rings; r++)
        {
            var phi = MathF.PI * r / rings;
            var (sp, cp) = MathF.SinCos(phi);
            for (var s = 0; s <= slices; s++)
            {
                var th = MathF.Tau * s / slices;
                var (st, ct) = MathF.SinCos(th);
                var unit = new Vector3(sp * ct, cp, sp * st);
                var p = c + unit * radii;
                var n = unit / radii;
                Vertex(p, n, new Vector2(s / (float)slices, r / (float)rings), colour);
            }
        }

        var row = slices + 1;
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < slices; s++)
            {
                var a = start + r * row + s;
                var b = a + row;
                if (r > 0)
                {
                    Tri(a, a + 1, b);
                }

                if (r < rings - 1)
                {
                    Tri(a + 1, b + 1, b);
                }
            }
        }
    }

    /// <summary>
    /// A flat outline in the local x-z plane extruded from y0 to y1, flat-shaded sides, caps tile-mapped by
    /// the outline's bounds. The outline may be concave; either winding.
    /// </summary>
    public void Prism(IReadOnlyList<Vector2> outline, float y0, float y1, Vector4 colour, Vector4? capColour = null,
        bool smoothSides = false)
    {
        var pts = outline.ToArray();
        if (SignedArea(pts) < 0)
        {
            Array.Reverse(pts);
        }

        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in pts)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }

        var ext = Vector2.Max(max - min, new Vector2(1e-6f));
        var tris = Triangulate(pts);
        var cap = capColour ?? colour;
        foreach (var up in new[] { true, false })
        {
            var y = up ? y1 : y0;
            var n = up ? Vector3.UnitY : -Vector3.UnitY;
            var first = pos.Count;
            foreach (var p in pts)
            {
                var l = (p - min) / ext;
                Vertex(new Vector3(p.X, y, p.Y), n, new Vector2(l.X, up ? l.Y : 1 - l.Y), cap);
            }

            for (var t = 0; t < tris.Count; t += 3)
            {
                // Counter-clockwise in (x, z) seen from +y means clockwise in screen terms: flip for the top.
                if (up)
                {
                    Tri(first + tris[t], first + tris[t + 2], first + tris[t + 1]);
                }
                else
                {
                    Tri(first + tris[t], first + tris[t + 1], first + tris[t + 2]);
                }
            }
        }

        var keep = Tile;
        Tile = AtlasTile.White;
        for (var i = 0; i < pts.Length; i++)
        {
            var a = pts[i];
            var b = pts[(i + 1) % pts.Length];
            var e = b - a;
            var n = Vector3.Normalize(new Vector3(e.Y, 0, -e.X));
            Vector3 na = n, nb = n;
            if (smoothSides)
            {
                var prev = pts[(i + pts.Length - 1) % pts.Length];
                var next = pts[(i + 2) % pts.Length];
                na = Vector3.Normalize(n + EdgeNormal(prev, a));
                nb = Vector3.Normalize(n + EdgeNormal(b, next));
            }

            var i0 = Vertex(new Vector3(a.X, y0, a.Y), na, new Vector2(0.5f), colour);
            var i1 = Vertex(new Vector3(b.X, y0, b.Y), nb, new Vector2(0.5f), colour);
            var i2 = Vertex(new Vector3(b.X, y1, b.Y), nb, new Vector2(0.5f), colour);
            var i3 = Vertex(new Vector3(a.X, y1, a.Y), na, new Vector2(0.5f), colour);
            AddFacingIdx(i0, i1, i2, i3, Vector3.TransformNormal(n, NormalMatrix()));
        }

        Tile = keep;
    }

    /// <summary>Scales the whole mesh so its bounds are exactly <paramref name="size"/>, centred on the origin.</summary>
    public void Fit(Vector3 size)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in pos)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var centre = (min + max) / 2f;
        var k = size / Vector3.Max(max - min, new Vector3(1e-6f));
        for (var i = 0; i < pos.Count; i++)
        {
            pos[i] = (pos[i] - centre) * k;
            var n = nrm[i] / k;
            nrm[i] = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
    }

    public MeshData Build()
    {
        if (pos.Count > ushort.MaxValue)
        {
            throw new InvalidOperationException($"mesh has {pos.Count} vertices, more than 16-bit indices reach");
        }

        var n = pos.Count;
        var p = new float[n * 3];
        var nn = new float[n * 3];
        var t = new float[n * 2];
        var f = new float[n * 2];
        var c = new byte[n * 4];
        for (var i = 0; i < n; i++)
        {
            p[i * 3] = pos[i].X;
            p[i * 3 + 1] = pos[i].Y;
            p[i * 3 + 2] = pos[i].Z;
            nn[i * 3] = nrm[i].X;
            nn[i * 3 + 1] = nrm[i].Y;
            nn[i * 3 + 2] = nrm[i].Z;
            t[i * 2] = uv[i].X;
            t[i * 2 + 1] = uv[i].Y;
            f[i * 2] = fin[i].X;
            f[i * 2 + 1] = fin[i].Y;
            c[i * 4] = (byte)(col[i] >> 24);
            c[i * 4 + 1] = (byte)(col[i] >> 16);
            c[i * 4 + 2] = (byte)(col[i] >> 8);
            c[i * 4 + 3] = (byte)col[i];
        }

        return new MeshData
        {
            Positions = p,
            Normals = nn,
            TexCoords = t,
            Finishes = f,
            Colors = c,
            Indices = idx.Select(i => (ushort)i).ToArray(),
        };
    }

    private static Vector3 EdgeNormal(Vector2 a, Vector2 b)
    {
        var e = b - a;
        return Vector3.Normalize(new Vector3(e.Y, 0, -e.X));
    }

    private Matrix4x4 NormalMatrix()
    {
        if (Transform.IsIdentity)
        {
            return Matrix4x4.Identity;
        }

        Matrix4x4.Invert(Transform, out var inv);
        return Matrix4x4.Transpose(inv);
    }

    private void Oriented(int a0, int a1, int b1, int b0)
    {
        // The face normal of (a0, a1, b1) must agree with the rings' normals.
        var pa0 = pos[a0];
        var pa1 = pos[a1];
        var pb1 = pos[b1];
        var fn = Vector3.Cross(pa1 - pa0, pb1 - pa0);
        var want = nrm[a0] + nrm[a1] + nrm[b1];
        if (fn.LengthSquared() < 1e-20f)
        {
            var pb0 = pos[b0];
            fn = Vector3.Cross(pb1 - pa1, pb0 - pa1);
        }

        if (Vector3.Dot(fn, want) >= 0)
        {
            Tri(a0, a1, b1);
            Tri(a0, b1, b0);
        }
        else
        {
            Tri(a0, b1, a1);
            Tri(a0, b0, b1);
        }
    }

    private void OrientedTri(int a, int b, int c)
    {
        var fn = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
        if (Vector3.Dot(fn, nrm[a] + nrm[b] + nrm[c]) >= 0)
        {
            Tri(a, b, c);
        }
        else
        {
            Tri(a, c, b);
        }
    }

    private void AddFacing(Vector3 q0, Vector3 q1, Vector3 q2, Vector3 q3, Vector3 n, Vector4 colour)
    {
        var i0 = Vertex(q0, n, new Vector2(0.5f), colour);
        var i1 = Vertex(q1, n, new Vector2(0.5f), colour);
        var i2 = Vertex(q2, n, new Vector2(0.5f), colour);
        var i3 = Vertex(q3, n, new Vector2(0.5f), colour);
        AddFacingIdx(i0, i1, i2, i3, Vector3.TransformNormal(n, NormalMatrix()));
    }

    private void AddFacingIdx(int i0, int i1, int i2, int i3, Vector3 worldNormal)
    {
        var fn = Vector3.Cross(pos[i1] - pos[i0], pos[i2] - pos[i0]);
        if (Vector3.Dot(fn, worldNormal) >= 0)
        {
            Quad(i0, i1, i2, i3);
        }
        else
        {
            Quad(i0, i3, i2, i1);
        }
    }

    private static (Vector3 U, Vector3 V) FaceAxes(Vector3 n)
    {
        // u, v with u x v = n, so (−u−v, +u−v, +u+v, −u+v) winds counter-clockwise seen from outside.
        if (MathF.Abs(n.Y) > 0.5f)
        {
            return n.Y > 0 ? (Vector3.UnitX, -Vector3.UnitZ) : (Vector3.UnitX, Vector3.UnitZ);
        }

        if (MathF.Abs(n.X) > 0.5f)
        {
            return n.X > 0 ? (-Vector3.UnitZ, Vector3.UnitY) : (Vector3.UnitZ, Vector3.UnitY);
        }

        return n.Z > 0 ? (Vector3.UnitX, Vector3.UnitY) : (-Vector3.UnitX, Vector3.UnitY);
    }

    private static float Dot(Vector3 a, Vector3 b) => MathF.Abs(Vector3.Dot(a, b));
    private static Vector3 Axis(int i) => i == 0 ? Vector3.UnitX : i == 1 ? Vector3.UnitY : Vector3.UnitZ;
    private static float Comp(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    private static uint Pack(Vector4 c) =>
        ((uint)Math.Clamp((int)(c.X * 255 + 0.5f), 0, 255) << 24) |
        ((uint)Math.Clamp((int)(c.Y * 255 + 0.5f), 0, 255) << 16) |
        ((uint)Math.Clamp((int)(c.Z * 255 + 0.5f), 0, 255) << 8) |
        (uint)Math.Clamp((int)(c.W * 255 + 0.5f), 0, 255);

    private static float SignedArea(Vector2[] p)
    {
        var a = 0f;
        for (var i = 0; i < p.Length; i++)
        {
            var j = (i + 1) % p.Length;
            a += p[i].X * p[j].Y - p[j].X * p[i].Y;
        }

        return a / 2f;
    }

    /// <summary>Ear clipping of a counter-clockwise simple polygon.</summary>
    private static List<int> Triangulate(Vector2[] p)
    {
        var result = new List<int>();
        var rest = Enumerable.Range(0, p.Length).ToList();
        var guard = 0;
        while (rest.Count > 3 && guard++ < 10000)
        {
            var clipped = false;
            for (var i = 0; i < rest.Count; i++)
            {
                var ia = rest[(i + rest.Count - 1) % rest.Count];
                var ib = rest[i];
                var ic = rest[(i + 1) % rest.Count];
                var a = p[ia];
                var b = p[ib];
                var c = p[ic];
                if (Cross(b - a, c - b) <= 1e-12f)
                {
                    continue; // reflex or flat corner
                }

                var inside = false;
                foreach (var k in rest)
                {
                    if (k != ia && k != ib && k != ic && InTri(p[k], a, b, c))
                    {
                        inside = true;
                        break;
                    }
                }

                if (inside)
                {
                    continue;
                }

                result.Add(ia);
                result.Add(ib);
                result.Add(ic);
                rest.RemoveAt(i);
                clipped = true;
                break;
            }

            if (!clipped)
            {
                break; // degenerate outline: fan the rest
            }
        }

        for (var i = 1; i + 1 < rest.Count; i++)
        {
            result.Add(rest[0]);
            result.Add(rest[i]);
            result.Add(rest[i + 1]);
        }

        return result;
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    private static bool InTri(Vector2 p, Vector2 a, Vector2 b, Vector2 c) =>
        Cross(b - a, p - a) >= 0 && Cross(c - b, p - b) >= 0 && Cross(a - c, p - c) >= 0;
}

/// <summary>One ring of a lathe profile: radius, height, normal in the (radial, up) plane, and a texture v.</summary>
public readonly record struct LatheRing(float Radius, float Y, Vector2 Normal, float V)
{
    public bool SameSpot(LatheRing o) => MathF.Abs(Radius - o.Radius) < 1e-7f && MathF.Abs(Y - o.Y) < 1e-7f;
}
