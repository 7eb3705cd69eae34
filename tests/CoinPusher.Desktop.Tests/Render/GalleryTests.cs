using CoinPusher.Desktop.Render;
using CoinPusher.Desktop.Tests.EndToEnd;
using CoinPusher.Engine;
using CoinPusher.Game.Stage;
using Raylib_cs;

namespace CoinPusher.Desktop.Tests.Render;

/// <summary>The contact sheet, drawn by the game's own renderer in a window on the test display.</summary>
[Collection(WindowCollection.Name)]
public sealed class GalleryTests(VirtualDisplay display) : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("coinpusher-gallery-").FullName;

    [DisplayFact]
    public void The_gallery_draws_every_kind_on_a_full_sheet_without_missing_content()
    {
        var full = Path.Combine(dir, "full.png");
        var empty = Path.Combine(dir, "empty.png");
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        GallerySheet? sheet;
        try
        {
            using (display.UseInThisProcess())
            {
                sheet = ContentGallery.Capture(full, 3);
                Assert.NotNull(ContentGallery.Capture(empty, 3, kinds: []));
            }
        }
        finally
        {
            Log.RemoveSink(sink);
        }

        Assert.NotNull(sheet);
        // A model, texture, sprite or font the library lacks, or a shader that did not compile, says so here.
        Assert.DoesNotContain(sink.Lines, l => l.StartsWith("Renderer:", StringComparison.Ordinal) || l.StartsWith("Fonts:", StringComparison.Ordinal));
        Assert.Equal(KindSizes.Kinds.Order(), sheet.Kinds.Keys.Order());

        var img = Raylib.LoadImage(full);
        var bare = Raylib.LoadImage(empty);
        try
        {
            Assert.Equal(1280, img.Width);
            Assert.Equal(720, img.Height);
            var stats = PictureStats.Of(img, 5);
            Assert.True(stats.Colours > 400, $"only {stats.Colours} colours: the sheet looks blank");
            Assert.InRange(stats.MeanBrightness, 40, 230);

            // Where each kind stands, the picture differs from the same sheet without the kinds.
            var unseen = sheet.Kinds.Where(k => PictureStats.Difference(img, bare, k.Value, 4) < 20).Select(k => k.Key).ToList();
            Assert.True(unseen.Count == 0, "not drawn: " + string.Join(", ", unseen));
        }
        finally
        {
            Raylib.UnloadImage(img);
            Raylib.UnloadImage(bare);
        }
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);
}
