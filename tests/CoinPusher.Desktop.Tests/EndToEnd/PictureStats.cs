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
}
