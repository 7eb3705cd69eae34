using System.Numerics;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>
/// A texture as the GPU takes it, made on any thread: straight-alpha RGBA bytes of every mip level, largest
/// first, each level a box filter of the one above (on premultiplied colour, so transparent edges do not darken).
/// Making the levels here, on the threads that paint, spares the GL thread a mipmap pass per texture at start-up
/// (a software rasteriser draws every level, and compiles its mipmap program first).
/// </summary>
public sealed class TextureData
{
    private TextureData(int width, int height, int levels, byte[] pixels)
    {
        Width = width;
        Height = height;
        Levels = levels;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Mip levels in <see cref="Pixels"/>, down to 1×1 (1: the picture alone).</summary>
    public int Levels { get; }

    /// <summary>Every level's rows, top to bottom, one level after the other.</summary>
    public byte[] Pixels { get; }

    /// <summary>The levels of <paramref name="pix"/>: its full mip chain, or the picture alone.</summary>
    public static TextureData From(Pixmap pix, bool mipmaps = true)
    {
        var levels = new List<byte[]> { pix.ToRgba8() };
        var level = pix;
        while (mipmaps && (level.Width > 1 || level.Height > 1))
        {
            level = Half(level);
            levels.Add(level.ToRgba8());
        }

        var pixels = new byte[levels.Sum(l => l.Length)];
        var at = 0;
        foreach (var l in levels)
        {
            l.CopyTo(pixels, at);
            at += l.Length;
        }

        return new TextureData(pix.Width, pix.Height, levels.Count, pixels);
    }

    /// <summary>Bytes of all the levels of a width × height texture with <paramref name="levels"/> levels.</summary>
    public static int ByteCount(int width, int height, int levels)
    {
        var total = 0;
        for (var i = 0; i < levels; i++)
        {
            total += width * height * 4;
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
        }

        return total;
    }

    /// <summary>The next mip level: each dimension halved (at least 1), a 2×2 box where there are two.</summary>
    internal static Pixmap Half(Pixmap pix)
    {
        var w = Math.Max(1, pix.Width / 2);
        var h = Math.Max(1, pix.Height / 2);
        var sx = pix.Width > 1 ? 2 : 1;
        var sy = pix.Height > 1 ? 2 : 1;
        var norm = 1f / (sx * sy);
        var outp = new Pixmap(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var sum = Vector4.Zero;
                for (var j = 0; j < sy; j++)
                {
                    for (var i = 0; i < sx; i++)
                    {
                        sum += pix[x * sx + i, y * sy + j];
                    }
                }

                outp[x, y] = sum * norm;
            }
        }

        return outp;
    }
}
