using CoinPusher.Engine;
using Raylib_cs;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>
/// Turns plain content into raylib objects. <see cref="ToImage"/> and <see cref="SavePng"/> work on the CPU
/// and need no window; everything that makes a Mesh or a Texture2D needs a GL context (an open window).
/// </summary>
public static unsafe class GpuUpload
{
    /// <summary>A raylib image (CPU memory, RGBA8) of the pixmap; free it with Raylib.UnloadImage.</summary>
    public static Image ToImage(Pixmap pix)
    {
        var bytes = pix.ToRgba8();
        var data = (byte*)Raylib.MemAlloc((uint)bytes.Length);
        bytes.AsSpan().CopyTo(new Span<byte>(data, bytes.Length));
        return new Image
        {
            Data = data,
            Width = pix.Width,
            Height = pix.Height,
            Mipmaps = 1,
            Format = PixelFormat.UncompressedR8G8B8A8,
        };
    }

    /// <summary>Writes the pixmap as a PNG (no window needed). Returns false and logs when it cannot.</summary>
    public static bool SavePng(Pixmap pix, string path)
    {
        var img = ToImage(pix);
        try
        {
            var ok = Raylib.ExportImage(img, path);
            if (!ok)
            {
                Log.Warning($"GpuUpload: could not write {path}");
            }

            return ok;
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>GL: uploads a pixmap as a texture with mipmaps, trilinear filtering and the given wrap.</summary>
    public static Texture2D ToTexture(Pixmap pix, TextureWrap wrap = TextureWrap.Clamp, bool mipmaps = true) =>
        ToTexture(TextureData.From(pix, mipmaps), wrap);

    /// <summary>GL: uploads every level of prepared texture data (trilinear when it has mip levels) with the given wrap.</summary>
    public static Texture2D ToTexture(TextureData data, TextureWrap wrap = TextureWrap.Clamp)
    {
        Texture2D tex;
        fixed (byte* pixels = data.Pixels)
        {
            var img = new Image
            {
                Data = pixels,
                Width = data.Width,
                Height = data.Height,
                Mipmaps = data.Levels,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            tex = Raylib.LoadTextureFromImage(img);
        }

        Raylib.SetTextureFilter(tex, data.Levels > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, wrap);
        return tex;
    }

    /// <summary>GL: uploads mesh data as a static raylib mesh (free it with Raylib.UnloadMesh).</summary>
    public static Mesh ToMesh(MeshData data)
    {
        var mesh = new Mesh(data.VertexCount, data.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        mesh.AllocColors();
        mesh.AllocIndices();
        data.Positions.AsSpan().CopyTo(mesh.VerticesAs<float>());
        data.Normals.AsSpan().CopyTo(mesh.NormalsAs<float>());
        data.TexCoords.AsSpan().CopyTo(mesh.TexCoordsAs<float>());
        data.Finishes.AsSpan().CopyTo(mesh.TexCoords2As<float>());
        data.Colors.AsSpan().CopyTo(mesh.ColorsAs<byte>());
        data.Indices.AsSpan().CopyTo(mesh.IndicesAs<ushort>());
        Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }
}
