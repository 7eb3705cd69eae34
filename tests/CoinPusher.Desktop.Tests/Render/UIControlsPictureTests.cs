/*
 * Builds a screen of controls in a real World, clicks and types into it, then draws it in a window
 * and saves a screenshot. The test reads pixels back from the PNG and, for the turned bar and the
 * clipped strip, also asks the canvas what lies at the same point, so drawing and hit-testing must
 * agree. Layout is in canvas units and the picture in pixels; ScaleFactor converts between them.
 * TestScreen hands back the controls that the checks look at, and several sample points depend on
 * the sizes and values set there.
 */
using System.Numerics;
using CoinPusher.Desktop.Render;
using CoinPusher.Desktop.Tests.EndToEnd;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using Raylib_cs;

namespace CoinPusher.Desktop.Tests.Render;

/// <summary>
/// A test screen of sliders, text fields, a turned bar and a clipped reel drawn by the game's UI renderer in a
/// 1280x720 window: each is drawn where the canvas hit-tests it. Set COINPUSHER_TEST_SHOTS to a folder to keep
/// the picture.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class UIControlsPictureTests(VirtualDisplay display) : IDisposable
{
    private static readonly Vector2 Window = new(1280, 720);
    private static readonly Color Background = new(24, 10, 44, 255);
    private static readonly Vector4 Green = new(0.2f, 0.9f, 0.3f, 1f);
    private static readonly Vector4 Blue = new(0.2f, 0.45f, 1f, 1f);

    private readonly string dir = Directory.CreateTempSubdirectory("coinpusher-ui-").FullName;

    [DisplayFact]
    public void Sliders_fields_a_turned_bar_and_a_clipped_reel_are_drawn_where_they_are_hit()
    {
        var shot = Path.Combine(Environment.GetEnvironmentVariable("COINPUSHER_TEST_SHOTS") is { Length: > 0 } keep ? keep : dir, "ui-controls.png");
        var world = new World();
        world.Input.ScreenSize = Window;
        var scene = TestScreen.Build(world);
        world.Frame(1 / 60.0);

        // Focus the name field with a press, type into it, as a player would.
        var k = world.UI.ScaleFactor;
        // Rect is in canvas units while Press takes window pixels, hence the factor k. The click
        // gets a frame of its own before the typing, and the typing gets one before the text is
        // read.
        world.Input.Press(scene.Name.Rect.Center * k);
        world.Input.Release();
        world.Frame(1 / 60.0);
        world.Input.Type("Player_1!");
        world.Frame(1 / 60.0);
        // The "!" must be dropped: the field's Accepts rule refuses it, and "Player_1" already
        // fills its MaxLength of 8.
        Assert.Equal("Player_1", scene.Name.Text);

        using (display.UseInThisProcess())
        {
            Capture(world, shot);
        }

        var img = Raylib.LoadImage(shot);
        try
        {
            // The checks below turn canvas points into pixels for a 1280-wide picture, so a
            // screenshot of another size would make them sample the wrong places.
            Assert.Equal((int)Window.X, img.Width);
            Assert.True(PictureStats.Of(img, 4).Colours > 150, "the test screen looks blank");
            var music = scene.Music.Rect;
            // Gives the canvas point at a fraction of a rectangle: (0, 0) is its top left corner,
            // (1, 1) its bottom right.
            Vector2 At(UIRect r, float fx, float fy) => new(r.X + r.Width * fx, r.Y + r.Height * fy);

            // The fill is gold up to the knob (value 0.75), the track beyond it dark.
            AssertColour(img, At(music, 0.2f, 0.5f) * k, c => c.R > 200 && c.B < 140, "slider fill");
            // On the 640-wide slider this point is 608 units in, while the knob's centre is at
            // 464, so it falls on bare track.
            AssertColour(img, At(music, 0.95f, 0.5f) * k, c => c.R + c.G + c.B < 260, "slider track past the knob");
            // The knob's centre travels from half a height inside the left end to half a height
            // inside the right end. With a 640x64 slider at 0.75 that is 32 + 0.75 * 576 = 464
            // units from the left.
            var knob = new Vector2(music.X + music.Height / 2 + 0.75f * (music.Width - music.Height), music.Y + music.Height * 0.2f);
            AssertColour(img, knob * k, c => c.R > 180 && c.G > 180 && c.B > 150, "slider knob");

            // The focused field has its warm outline and white text; the empty one shows its dim placeholder.
            AssertColour(img, At(scene.Name.Rect, 0.5f, 0f) * k + new Vector2(0, 1.5f), c => c.R > 200 && c.G > 150 && c.B < 140, "focus outline");
            // White text sums to 765 over its three channels, so a value above 600 means that
            // near-white letters were found.
            Assert.True(Brightest(img, At(scene.Name.Rect, 0.03f, 0.2f) * k, At(scene.Name.Rect, 0.45f, 0.8f) * k) > 600, "no typed text");
            // The friend field is never typed into. Its brightest pixel must be light enough to
            // prove that the placeholder is there, yet darker than typed text.
            var dim = Brightest(img, At(scene.Friend.Rect, 0.03f, 0.2f) * k, At(scene.Friend.Rect, 0.6f, 0.8f) * k);
            Assert.InRange(dim, 200, 560);

            // The bar turned a quarter stands upright: drawn and hit above its centre, neither beside it.
            var bar = scene.Bar.Rect.Center;
            // The bar is 300x40 before its quarter turn, so afterwards it reaches 150 above its
            // centre but only 20 to the side. A point 120 above is inside and one 120 to the left
            // is outside; without the turn both results would swap.
            AssertDrawnAndHit(world, img, bar + new Vector2(0, -120), scene.Bar, IsGreen, true);
            AssertDrawnAndHit(world, img, bar + new Vector2(-120, 0), scene.Bar, IsGreen, false);

            // The reel's strip shows inside its window only.
            var window = scene.Reel.Rect;
            // This point is 216 units down the 240-high reel, below the strip's top at 150. It is
            // also about 11 units from the left edge, clear of the 120-wide symbols, which leave
            // 30 free on each side.
            AssertDrawnAndHit(world, img, At(window, 0.06f, 0.9f), scene.Strip, IsBlue, true);
            // 40 units below the reel the strip would still continue, as it is 600 long, so only
            // clipping keeps it from being seen and hit here.
            AssertDrawnAndHit(world, img, At(window, 0.06f, 1f) + new Vector2(0, 40), scene.Strip, IsBlue, false);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    /// <summary>
    /// The bar's colour is about (51, 230, 77) in bytes. The limits leave room around it, while the
    /// purple panel fails on green.
    /// </summary>
    private static bool IsGreen(Color c) => c.G > 170 && c.R < 120 && c.B < 130;

    /// <summary>
    /// The strip is about (51, 115, 255). The cream reel behind it has a strong blue channel too,
    /// so the limit on red tells them apart.
    /// </summary>
    private static bool IsBlue(Color c) => c.B > 190 && c.R < 120;

    /// <summary>
    /// Checks one canvas point twice, by its pixel and by HitTest, which takes window pixels like
    /// the image. When expected is false the colour must be absent and the hit must be something
    /// other than the element; another element or nothing at all will do.
    /// </summary>
    private static void AssertDrawnAndHit(World world, Image img, Vector2 canvas, UIElement element, Func<Color, bool> colour, bool expected)
    {
        var k = world.UI.ScaleFactor;
        var pixel = Raylib.GetImageColor(img, (int)(canvas.X * k), (int)(canvas.Y * k));
        Assert.True(colour(pixel) == expected, $"{element.Name} {(expected ? "not " : "")}drawn at {canvas}: {pixel.R},{pixel.G},{pixel.B}");
        Assert.True(ReferenceEquals(world.UI.HitTest(canvas * k), element) == expected, $"{element.Name} {(expected ? "not " : "")}hit at {canvas}");
    }

    private static void AssertColour(Image img, Vector2 at, Func<Color, bool> ok, string what)
    {
        var c = Raylib.GetImageColor(img, (int)at.X, (int)at.Y);
        Assert.True(ok(c), $"{what} at {at}: {c.R},{c.G},{c.B}");
    }

    /// <summary>
    /// Returns the largest R + G + B, from 0 to 765, in the rectangle between the two pixel
    /// positions. The right and bottom edges are left out, and an empty rectangle gives 0.
    /// </summary>
    private static int Brightest(Image img, Vector2 from, Vector2 to)
    {
        var best = 0;
        for (var y = (int)from.Y; y < (int)to.Y; y++)
        {
            for (var x = (int)from.X; x < (int)to.X; x++)
            {
                var c = Raylib.GetImageColor(img, x, y);
                best = Math.Max(best, c.R + c.G + c.B);
            }
        }

        return best;
    }

    private static void Capture(World world, string png)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow((int)Window.X, (int)Window.Y, "Coin Pusher UI test");
        Assert.True(Raylib.IsWindowReady(), "no window");
        try
        {
            // The content and the renderer need the window's graphics context, so they are made
            // after InitWindow. Being declared inside the try block, they are disposed, renderer
            // first, before the finally block closes the window.
            using var content = new LibraryContent(LibraryContent.Prepare(0));
            using var ui = new UIRenderer(content);
            Directory.CreateDirectory(Path.GetDirectoryName(png)!);

            // Twice: the first frame bakes the labels, the second is the picture a player sees.
            for (var frame = 0; frame < 2; frame++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Background);
                ui.Draw(world, Window);
                if (frame == 1)
                {
                    // Raylib gathers draw calls into a batch and normally sends it in EndDrawing.
                    // The screen is read before that, so the batch is flushed here or the latest
                    // shapes would be missing from the picture.
                    Rlgl.DrawRenderBatchActive();
                    var image = Raylib.LoadImageFromScreen();
                    Assert.True(Raylib.ExportImage(image, png), "could not save " + png);
                    Raylib.UnloadImage(image);
                }

                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    public void Dispose()
    {
        try
        {
            // Only the temp folder is removed; a picture saved to COINPUSHER_TEST_SHOTS stays.
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
            // Cleaned up with the temp folder later.
        }
    }

    /// <summary>A settings-like panel in the game's style holding one of each control.</summary>
    private sealed record TestScreen(UISlider Music, UITextField Name, UITextField Friend, UIImage Bar, UIElement Reel, UIImage Strip)
    {
        private static readonly Vector4 Gold = new(1f, 0.8f, 0.25f, 1f);

        /// <summary>
        /// Lays out the screen, registers it with the world as visible and returns the controls
        /// under test. Most controls are children of the one box, so their positions share its
        /// origin; changing sizes, values or colours here can move the points and limits used by
        /// the checks.
        /// </summary>
        public static TestScreen Build(World w)
        {
            var screen = new UIElement("TEST_UI") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Stretch = true };
            var box = screen.Add(new UIImage("Box")
            {
                Position = new Vector2(0, 20),
                Size = new Vector2(1560, 940),
                Color = new Vector4(0.28f, 0.12f, 0.5f, 0.98f),
                GradientBottom = new Vector4(0.12f, 0.05f, 0.3f, 0.98f),
                CornerRadius = 48,
                OutlineColor = Gold,
                OutlineWidth = 6,
                BlocksPointer = true,
            });
            var ribbon = box.Add(new UIImage("Ribbon") { Anchor = new Vector2(0.5f, 0), Size = new Vector2(900, 110), Color = new Vector4(1f, 0.35f, 0.35f, 1f), GradientBottom = new Vector4(0.75f, 0.1f, 0.2f, 1f), CornerRadius = 30, OutlineColor = Gold, OutlineWidth = 5 });
            ribbon.Add(new UIText("Title", "CONTROLS") { FontSize = 66, Size = ribbon.Size, Outline = 5 });

            // The pivot's 0.5 makes y the middle of the label, so a control placed at the same y
            // with the same pivot lines up with it.
            UIElement Row(string label, float y)
            {
                box.Add(new UIText(label + "Label", label) { Anchor = Vector2.Zero, Pivot = new Vector2(0, 0.5f), Position = new Vector2(90, y), Size = new Vector2(300, 70), FontSize = 46, Align = TextAlign.Left, Outline = 3 });
                return box;
            }

            Row("MUSIC", 190);
            var music = box.Add(new UISlider("MusicVolume") { Anchor = Vector2.Zero, Pivot = new Vector2(0, 0.5f), Position = new Vector2(380, 190), Size = new Vector2(640, 64), Value = 0.75f });
            box.Add(new UIText("MusicValue", "75%") { Anchor = Vector2.Zero, Pivot = new Vector2(0, 0.5f), Position = new Vector2(1050, 190), Size = new Vector2(140, 70), FontSize = 44, Align = TextAlign.Left, Outline = 3 });
            Row("EFFECTS", 300);
            box.Add(new UISlider("EffectsVolume") { Anchor = Vector2.Zero, Pivot = new Vector2(0, 0.5f), Position = new Vector2(380, 300), Size = new Vector2(640, 64), Value = 0.3f });
            box.Add(new UIText("EffectsValue", "30%") { Anchor = Vector2.Zero, Pivot = new Vector2(0, 0.5f), Position = new Vector2(1050, 300), Size = new Vector2(140, 70), FontSize = 44, Align = TextAlign.Left, Outline = 3 });
            Row("LOCKED", 410);
            box.Add(new UISlider("Locked") { Anchor = Vector2.Zero, Pivot = new Vector2(0, 0.5f), Position = new Vector2(380, 410), Size = new Vector2(640, 64), Value = 0.5f, Interactable = false });
            Row("NAME", 550);
            // MaxLength and Accepts are set for the typing check: letters, digits, space, "_", "-"
            // and "." pass.
            var name = box.Add(new UITextField("PlayerName") { Anchor = Vector2.Zero, Pivot = new Vector2(0, 0.5f), Position = new Vector2(380, 550), Size = new Vector2(640, 96), MaxLength = 8, Placeholder = "Your name", Accepts = c => char.IsAsciiLetterOrDigit(c) || c is ' ' or '_' or '-' or '.' });
            Row("FRIEND", 680);
            var friend = box.Add(new UITextField("FriendName") { Anchor = Vector2.Zero, Pivot = new Vector2(0, 0.5f), Position = new Vector2(380, 680), Size = new Vector2(640, 96), Placeholder = "Your friend's name" });

            // Right column: a star and a bar turned about their centres, a turned button, a reel window.
            box.Add(new UIImage("Star") { Sprite = "icon_star", Anchor = Vector2.Zero, Position = new Vector2(1220, 240), Size = new Vector2(170, 170), Rotation = 20 });
            var bar = box.Add(new UIImage("Bar") { Anchor = Vector2.Zero, Position = new Vector2(1160, 600), Size = new Vector2(300, 40), Color = Green, CornerRadius = 12, Rotation = 90, BlocksPointer = true });
            var reel = box.Add(new UIImage("Reel") { Anchor = Vector2.Zero, Position = new Vector2(1380, 600), Size = new Vector2(180, 240), Color = new Vector4(1f, 0.97f, 0.9f, 1f), CornerRadius = 20, OutlineColor = Gold, OutlineWidth = 5, ClipChildren = true });
            // Starting 150 down a 240-high reel and 600 long, the strip runs 510 past the bottom
            // edge, which gives the clipping something to cut. BlocksPointer lets HitTest find it.
            var strip = reel.Add(new UIImage("Strip") { Anchor = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0), Position = new Vector2(0, 150), Size = new Vector2(180, 600), Color = Blue, CornerRadius = 16, BlocksPointer = true });
            for (var i = 0; i < 2; i++)
            {
                // The first symbol starts 45 above the reel's top and is cut by it; the second
                // starts at 105 and ends at 225, fully inside.
                reel.Add(new UIImage("Symbol" + i) { Sprite = i == 1 ? "icon_key" : "icon_coin", Anchor = new Vector2(0.5f, 0), Pivot = new Vector2(0.5f, 0), Position = new Vector2(0, -45 + i * 150), Size = new Vector2(120, 120) });
            }

            var spin = box.Add(new UIButton("Button_Spin", () => { }) { Anchor = Vector2.Zero, Position = new Vector2(1420, 240), Size = new Vector2(220, 90), Rotation = -10, Color = new Vector4(0.3f, 0.85f, 0.35f, 1f), GradientBottom = new Vector4(0.1f, 0.55f, 0.2f, 1f), CornerRadius = 30, OutlineColor = Vector4.One, OutlineWidth = 5 });
            spin.Add(new UIText("SpinLabel", "SPIN") { FontSize = 56, Size = spin.Size, Outline = 4 });
            w.Screens.Register(screen, UILayer.Screen, visible: true);
            return new TestScreen(music, name, friend, bar, reel, strip);
        }
    }
}
