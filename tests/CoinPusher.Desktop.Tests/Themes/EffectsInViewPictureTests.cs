using System.Numerics;
using CoinPusher.Desktop.Render;
using CoinPusher.Desktop.Tests.EndToEnd;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Table;
using Raylib_cs;

namespace CoinPusher.Desktop.Tests.Themes;

/// <summary>
/// The game drawn in this process at the default 1280x720 window while a prize comes in: the spawn effect, the
/// prize falling onto the table and a collection burst are all drawn where the camera says they are. Set
/// COINPUSHER_TEST_SHOTS to a folder to keep the frame.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EffectsInViewPictureTests(VirtualDisplay display) : IDisposable
{
    private static readonly Vector2 Window = new(1280, 720);
    private const double Frame = 1.0 / 60.0;

    private readonly string dir = Directory.CreateTempSubdirectory("coinpusher-effects-").FullName;

    [DisplayFact]
    public void The_spawn_effect_the_prize_coming_in_and_the_burst_are_drawn_in_view()
    {
        var shots = Environment.GetEnvironmentVariable("COINPUSHER_TEST_SHOTS") is { Length: > 0 } keep ? keep : dir;
        using (display.UseInThisProcess())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
            Raylib.InitWindow((int)Window.X, (int)Window.Y, "Coin Pusher effects");
            Assert.True(Raylib.IsWindowReady(), "no window could be opened");
            try
            {
                Draw(shots);
            }
            finally
            {
                Raylib.CloseWindow();
            }
        }
    }

    private static void Draw(string shots)
    {
        var platform = new GamePlatform(new MemorySettingsStore(), new ManualClock(new DateTime(2026, 12, 22, 12, 0, 0).Ticks), new SeededRandom(4),
            new RecordingAudioPlayer(), new LoggingVibrator());
        using var session = new GameSession(platform, deterministicPhysics: true) { ScreenSize = Window };
        var view = new GameRenderer(new LibraryContent(LibraryContent.Prepare(0)));
        try
        {
            void Frames(int n)
            {
                for (var i = 0; i < n; i++)
                {
                    session.Frame(Frame);
                    Raylib.BeginDrawing();
                    view.Draw(session.World, Window);
                    Raylib.EndDrawing();
                }
            }

            Frames(2);
            Assert.True(session.World.UI.Click("Button_CloseMenu"));
            Frames(30);

            // One coin dropped, as a player starts: the hint over the drop area goes.
            var camera = session.World.MainCamera!;
            var drop = camera.WorldToScreen(new Vector3(0.3f, 1.45f, -0.8f), Window);
            session.World.Input.Press(new Vector2(drop.X, drop.Y));
            Frames(40);
            using var calm = Capture();

            // A prize box: the spawn effect at once, the prize 0.85 s of game time later; a collection just before
            // the frame is taken.
            var prices = PriceController.instance!;
            prices.StartSequence(prices.Init_Prices());
            Frames(80);
            var prize = prices.listSave[^1];
            Assert.Equal(GameController.state.PLAY, GameController.instance!.stategame);
            CheckDrop.instance!.Init_EffectDrop();
            Frames(10);
            using var busy = Capture();
            Raylib.ExportImage(busy.Image, Path.Combine(shots, "effects.png"));

            Vector2 Seen(Vector3 p)
            {
                var s = camera.WorldToScreen(p, Window);
                return new Vector2(s.X, s.Y);
            }

            var spawn = Seen(new Vector3(0, PriceController.SpawnEffectY, -0.15f));
            var burst = Seen(CheckDrop.EffectPosition);
            var falling = Seen(prize.Transform.GetChild(0).Position);
            Assert.True(falling.Y < Seen(prize.Transform.GetChild(0).Position with { Y = 1.45f }).Y, "the prize is already down");
            foreach (var (what, at) in new[] { ("spawn effect", spawn), ("burst", burst), ("prize", falling) })
            {
                Assert.InRange(at.X, 0, Window.X);
                Assert.InRange(at.Y, 0, Window.Y);
                var d = PictureStats.Difference(calm.Image, busy.Image, at, 6);
                Assert.True(d > 25, $"the {what} at {at} changes the picture by only {d:0.0} per channel");
            }
        }
        finally
        {
            view.Dispose();
        }
    }

    private static Shot Capture() => new(Raylib.LoadImageFromScreen());

    private sealed class Shot(Image image) : IDisposable
    {
        public Image Image { get; } = image;

        public void Dispose() => Raylib.UnloadImage(Image);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // a leftover temp folder is harmless
        }
    }
}
