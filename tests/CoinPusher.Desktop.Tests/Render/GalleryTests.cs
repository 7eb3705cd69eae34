using CoinPusher.Desktop.Render.Content;
using CoinPusher.Engine;
using Raylib_cs;

namespace CoinPusher.Desktop.Tests.Render;

[Collection("Window")]
public class GalleryTests
{
    [DisplayFact]
    public void Gallery_draws_a_full_sheet_and_saves_it()
    {
        var path = Path.Combine(Path.GetTempPath(), $"coinpusher-gallery-{Guid.NewGuid():N}.png");
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            Assert.True(ContentGallery.Capture(path, 3));

            var img = Raylib.LoadImage(path);
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            var distinct = new HashSet<int>();
            long bright = 0;
            var samples = 0;
            for (var y = 0; y < img.Height; y += 5)
            {
                for (var x = 0; x < img.Width; x += 5)
                {
                    var c = Raylib.GetImageColor(img, x, y);
                    distinct.Add((c.R >> 3) << 10 | (c.G >> 3) << 5 | (c.B >> 3));
                    bright += c.R + c.G + c.B;
                    samples++;
                }
            }

            Raylib.UnloadImage(img);
            Assert.True(distinct.Count > 400, $"only {distinct.Count} colours: the sheet looks blank");
            Assert.InRange(bright / samples / 3, 40, 230);
            Assert.DoesNotContain(sink.Lines, l => l.StartsWith("Fonts:", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
            File.Delete(path);
        }
    }
}
