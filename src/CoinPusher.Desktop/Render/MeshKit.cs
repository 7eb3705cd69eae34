using System.Numerics;
using CoinPusher.Desktop.Render.Content;
using Raylib_cs;

namespace CoinPusher.Desktop.Render;

/// <summary>Small meshes and textures the renderer makes for itself (machine boxes, bulbs, soft dots).</summary>
internal static class MeshKit
{
    /// <summary>
    /// A unit cube centred on the origin. Every face maps the whole texture (0..1), upright as seen from outside
    /// the box with y up; the top face's v runs from the back (0) to the front (1), towards the player.
    /// </summary>
    public static MeshData Cube()
    {
        var pos = new List<float>();
        var nrm = new List<float>();
        var uv = new List<float>();
        var idx = new List<ushort>();

        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Corners: centre of the face ± half u ± half v; uv (0,0) at -u,-v.
            var c = n * 0.5f;
            var start = (ushort)(pos.Count / 3);
            var corners = new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) };
            foreach (var (a, b) in corners)
            {
                var p = c + u * (a * 0.5f) + v * (b * 0.5f);
                pos.AddRange([p.X, p.Y, p.Z]);
                nrm.AddRange([n.X, n.Y, n.Z]);
                uv.AddRange([(a + 1) / 2, (b + 1) / 2]);
            }

            // Wind counter-clockwise seen from outside.
            var cross = Vector3.Dot(Vector3.Cross(u, v), n) > 0;
            if (cross)
            {
                idx.AddRange([start, (ushort)(start + 1), (ushort)(start + 2), start, (ushort)(start + 2), (ushort)(start + 3)]);
            }
            else
            {
                idx.AddRange([start, (ushort)(start + 2), (ushort)(start + 1), start, (ushort)(start + 3), (ushort)(start + 2)]);
            }
        }

        // u: texture right, v: texture down.
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY);
        Face(Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY);

        var vertices = pos.Count / 3;
        var colors = new byte[vertices * 4];
        Array.Fill(colors, (byte)255);
        return new MeshData
        {
            Positions = pos.ToArray(),
            Normals = nrm.ToArray(),
            TexCoords = uv.ToArray(),
            Finishes = new float[vertices * 2],
            Colors = colors,
            Indices = idx.ToArray(),
        };
    }

    /// <summary>A small low-poly sphere of radius 0.5 for bulbs.</summary>
    public static MeshData Bulb()
    {
        var b = new MeshBuilder { Finish = Finish.Neon(1f), Tile = AtlasTile.White };
        b.Sphere(Vector3.Zero, new Vector3(0.5f), 5, 8, Vector4.One);
        return b.Build();
    }

    /// <summary>A soft round dot: white, alpha falling off from the centre (shadows and glows).</summary>
    public static Texture2D SoftDot(int size, float power)
    {
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x + 0.5f) / size * 2 - 1;
                var dy = (y + 0.5f) / size * 2 - 1;
                var r = MathF.Sqrt(dx * dx + dy * dy);
                var a = MathF.Pow(Math.Clamp(1 - r, 0, 1), power);
                Raylib.ImageDrawPixel(ref img, x, y, new Color((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        }

        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }

    /// <summary>A four-pointed glint with a bright core.</summary>
    public static Texture2D Glint(int size)
    {
        var img = Raylib.GenImageColor(size, size, new Color(255, 255, 255, 0));
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = MathF.Abs((x + 0.5f) / size * 2 - 1);
                var dy = MathF.Abs((y + 0.5f) / size * 2 - 1);
                var core = MathF.Pow(Math.Clamp(1 - MathF.Sqrt(dx * dx + dy * dy) * 2.2f, 0, 1), 1.5f);
                var rays = MathF.Max(Ray(dx, dy), Ray(dy, dx));
                var a = Math.Clamp(core + rays, 0, 1);
                Raylib.ImageDrawPixel(ref img, x, y, new Color((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        }

        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;

        static float Ray(float along, float across) => MathF.Pow(Math.Clamp(1 - along, 0, 1), 1.2f) * MathF.Exp(-across * across * 900f);
    }

    /// <summary>raylib's 1x1 white texture, for parts drawn in plain colour.</summary>
    public static Texture2D White() => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
}
