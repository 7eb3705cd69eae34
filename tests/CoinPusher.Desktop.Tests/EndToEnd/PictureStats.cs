using System.Numerics;
using Raylib_cs;

namespace CoinPusher.Desktop.Tests.EndToEnd;

/// <summary>How varied and how bright a picture is, from every <c>step</c>-th pixel: a blank or washed-out one shows.</summary>
internal readonly record struct PictureStats(int Colours, long MeanBrightness)
{
    public static PictureStats Of(Image img, int step)
    {
        var colours = new HashSet<int>();
        long sum = 0;
        var n = 0;
        for (var y = 0; y < img.Height; y += step)
        {
            for (var x = 0; x < img.Width; x += step)
            {
                var c = Raylib.GetImageColor(img, x, y);
                colours.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
                sum += c.R + c.G + c.B;
                n++;
            }
        }

        return new PictureStats(colours.Count, sum / Math.Max(1, n) / 3);
    }

    /// <summary>Mean difference per channel (0..255) between two pictures over a square of pixels round a point.</summary>
    public static double Difference(Image a, Image b, Vector2 at, int radius)
    {
        long sum = 0;
        var n = 0;
        for (var dy = -radius; dy <= radius; dy++)
        {
            for (var dx = -radius; dx <= radius; dx++)
            {
                var x = Math.Clamp((int)at.X + dx, 0, a.Width - 1);
                var y = Math.Clamp((int)at.Y + dy, 0, a.Height - 1);
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                n += 3;
            }
        }

        return (double)sum / n;
    }
}
