using System.Numerics;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>
/// An RGBA picture in plain memory, built without a GL context. Pixels are premultiplied floats while drawing;
/// <see cref="ToRgba8"/> gives straight-alpha bytes, the layout raylib uploads. Row 0 is the top row.
/// </summary>
public sealed class Pixmap
{
    private readonly Vector4[] px;

    public Pixmap(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "a pixmap needs a positive size");
        }

        Width = width;
        Height = height;
        px = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Premultiplied colour of one pixel.</summary>
    public Vector4 this[int x, int y]
    {
        get => px[y * Width + x];
        set => px[y * Width + x] = value;
    }

    /// <summary>Straight (not premultiplied) colour of one pixel.</summary>
    public Vector4 Straight(int x, int y)
    {
        var c = px[y * Width + x];
        return c.W > 1e-6f ? new Vector4(c.X / c.W, c.Y / c.W, c.Z / c.W, c.W) : Vector4.Zero;
    }

    /// <summary>Fills every pixel from a function of (x, y) in pixel units, giving straight colour.</summary>
    public void Shade(Func<int, int, Vector4> colour)
    {
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var c = colour(x, y);
                px[y * Width + x] = new Vector4(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
            }
        }
    }

    /// <summary>
    /// Paints a shape given by a signed distance in pixels (negative inside), antialiased over one pixel, with a
    /// straight colour per pixel, composited over what is there. <paramref name="soft"/> widens the edge (blur).
    /// </summary>
    public void Fill(Func<Vector2, float> sdf, Func<Vector2, Vector4> paint, float soft = 1f, Rect? clip = null)
    {
        var r = clip ?? new Rect(0, 0, Width, Height);
        var x0 = Math.Max(0, r.X);
        var y0 = Math.Max(0, r.Y);
        var x1 = Math.Min(Width, r.X + r.W);
        var y1 = Math.Min(Height, r.Y + r.H);
        var inv = 1f / Math.Max(soft, 1e-3f);
        // Skip 8 x 8 blocks whose centre is far outside the shape: the distance bounds how near the edge can be
        // (with slack for the approximate distances of ellipses and smooth unions).
        const int block = 8;
        var reach = block * 0.7072f * 1.5f + soft + 1f;
        for (var by = y0; by < y1; by += block)
        {
            for (var bx = x0; bx < x1; bx += block)
            {
                var bw = Math.Min(block, x1 - bx);
                var bh = Math.Min(block, y1 - by);
                if (sdf(new Vector2(bx + bw / 2f, by + bh / 2f)) > reach)
                {
                    continue;
                }

                FillBlock(sdf, paint, inv, bx, by, bx + bw, by + bh);
            }
        }
    }

    private void FillBlock(Func<Vector2, float> sdf, Func<Vector2, Vector4> paint, float inv, int x0, int y0, int x1,
        int y1)
    {
        for (var y = y0; y < y1; y++)
        {
            for (var x = x0; x < x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                var d = sdf(p);
                var cov = Math.Clamp(0.5f - d * inv, 0f, 1f);
                if (cov <= 0f)
                {
                    continue;
                }

                var c = paint(p);
                var a = c.W * cov;
                var i = y * Width + x;
                var dst = px[i];
                px[i] = new Vector4(c.X * a, c.Y * a, c.Z * a, a) + dst * (1f - a);
            }
        }
    }

    public void Fill(Func<Vector2, float> sdf, Vector4 colour, float soft = 1f, Rect? clip = null) =>
        Fill(sdf, _ => colour, soft, clip);

    /// <summary>Copies another pixmap into this one at (x, y), replacing the pixels.</summary>
    public void Blit(Pixmap src, int x, int y)
    {
        for (var j = 0; j < src.Height; j++)
        {
            var ty = y + j;
            if (ty < 0 || ty >= Height)
            {
                continue;
            }

            for (var i = 0; i < src.Width; i++)
            {
                var tx = x + i;
                if (tx >= 0 && tx < Width)
                {
                    px[ty * Width + tx] = src.px[j * src.Width + i];
                }
            }
        }
    }

    /// <summary>Box-filters down by an integer factor (supersampled drawing).</summary>
    public Pixmap Downsample(int factor)
    {
        if (factor <= 1)
        {
            return this;
        }

        var w = Width / factor;
        var h = Height / factor;
        var outp = new Pixmap(w, h);
        var norm = 1f / (factor * factor);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var sum = Vector4.Zero;
                for (var j = 0; j < factor; j++)
                {
                    for (var i = 0; i < factor; i++)
                    {
                        sum += px[(y * factor + j) * Width + x * factor + i];
                    }
                }

                outp.px[y * w + x] = sum * norm;
            }
        }

        return outp;
    }

    /// <summary>Straight-alpha RGBA bytes, rows top to bottom.</summary>
    public byte[] ToRgba8()
    {
        var bytes = new byte[px.Length * 4];
        for (var i = 0; i < px.Length; i++)
        {
            var c = px[i];
            var a = Math.Clamp(c.W, 0f, 1f);
            var k = a > 1e-6f ? 1f / a : 0f;
            bytes[i * 4 + 0] = ToByte(c.X * k);
            bytes[i * 4 + 1] = ToByte(c.Y * k);
            bytes[i * 4 + 2] = ToByte(c.Z * k);
            bytes[i * 4 + 3] = ToByte(a);
        }

        return bytes;
    }

    /// <summary>Spread of the colours (mean absolute deviation of RGB, 0..1): near 0 for a flat colour.</summary>
    public float ColourSpread()
    {
        var mean = Vector4.Zero;
        foreach (var c in px)
        {
            mean += c;
        }

        mean /= px.Length;
        var dev = 0f;
        foreach (var c in px)
        {
            var d = Vector4.Abs(c - mean);
            dev += (d.X + d.Y + d.Z) / 3f;
        }

        return dev / px.Length;
    }

    /// <summary>Fraction of pixels with alpha above one half.</summary>
    public float Coverage()
    {
        var n = 0;
        foreach (var c in px)
        {
            if (c.W > 0.5f)
            {
                n++;
            }
        }

        return n / (float)px.Length;
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

/// <summary>A pixel rectangle.</summary>
public readonly record struct Rect(int X, int Y, int W, int H);
