/*
 * Renders one picture of the generated content off screen and saves it as a PNG. Capture starts
 * the content build, opens a hidden window, loads the GPU objects and then runs two passes:
 * DrawScene fills a 3D target, and DrawSheet pastes that target into a larger sheet beside the
 * textures, icons and sample text. The sheet is then read back, flipped, shrunk and exported. GPU
 * objects may exist only between InitWindow and CloseWindow, which dictates the nesting of the try
 * blocks. DrawSheet's layout numbers are in 1280 x 720 units and are multiplied by Scale at the
 * point of drawing.
 */
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Game.Stage;
using Raylib_cs;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>
/// A contact sheet of the generated content for looking at it: every kind lit on the theme's floor, the theme's
/// textures and decoration, the UI icons and the fonts. Opens its own 1280 x 720 window, so call it only where
/// no other window is open.
/// </summary>
public static unsafe class ContentGallery
{
    private const int Width = 1280;
    private const int Height = 720;

    // Drawn at twice the size and filtered down: cheap antialiasing that works on software GL too.
    private const int Scale = 2;

    /// <summary>
    /// Indexed by theme number in DrawSheet, so it needs an entry for each theme that passes
    /// Capture's check against ThemeCount.
    /// </summary>
    private static readonly string[] ThemeNames = ["classic", "neon night", "candy", "ocean", "jungle"];

    /// <summary>Draws the sheet for a theme (0..4) and saves it as a PNG. Returns false, with a log line, if it can't.</summary>
    public static bool Capture(string pngPath, int theme)
    {
        // A bad number does not fail the call: theme 7 logs, draws theme 0 and can still return
        // true.
        if (theme is < 0 or >= MachineTextures.ThemeCount)
        {
            Log.Warning($"ContentGallery: no theme {theme}, showing theme 0");
            theme = 0;
        }

        // Started before the window opens so that the build can overlap with window creation; the
        // result is collected further down.
        var prepared = PreparedContent.BuildAsync(theme);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Window flags take effect only if they are set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "Coin Pusher content");
        if (!Raylib.IsWindowReady())
        {
            Log.Warning("ContentGallery: no window could be opened");
            return false;
        }

        // The using objects live inside this block, so they are disposed before the finally closes
        // the window and takes the GL context with it.
        try
        {
            // Blocks instead of awaiting, because the GL calls that follow must stay on the thread
            // that opened the window. A failed build rethrows here.
            var ready = prepared.GetAwaiter().GetResult();
            using var models = KindModelSet.Load(ready);
            using var look = MachineLook.Load(theme, ready.Theme);
            using var icons = IconSet.Load(prepared: ready);
            // 96 is the largest pixel size the title face is drawn at: PLAY is 48 units times
            // Scale. Neither 96 nor 64 is in Fonts.TextSizes, so both faces are rasterised here.
            var title = Fonts.Load(Fonts.Title, 96);
            var body = Fonts.Load(Fonts.Body, 64);
            var sheet = Raylib.LoadRenderTexture(Width * Scale, Height * Scale);
            // Must stay the same size as sceneRect in DrawSheet, so that the scene is copied pixel
            // for pixel.
            var scene = Raylib.LoadRenderTexture(1100 * Scale, 520 * Scale);
            try
            {
                // Has to finish before the sheet's texture mode begins, because raylib's texture
                // modes do not nest.
                DrawScene(scene, models, look, theme);
                Raylib.BeginTextureMode(sheet);
                DrawSheet(scene, look, icons, title, body, theme);
                Raylib.EndTextureMode();

                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                // Render textures are stored bottom row first; the negative source height turns
                // the picture upright.
                Raylib.DrawTexturePro(sheet.Texture, new Rectangle(0, 0, sheet.Texture.Width, -sheet.Texture.Height),
                    new Rectangle(0, 0, Width, Height), Vector2.Zero, 0, Color.White);
                Raylib.EndDrawing();

                var img = Raylib.LoadImageFromTexture(sheet.Texture);
                // The pixels read back are bottom row first as well, so the PNG would be upside
                // down without this.
                Raylib.ImageFlipVertical(&img);
                // Goes from 2560 x 1440 to 1280 x 720, which is where the smoothing from Scale
                // takes place.
                Raylib.ImageResize(&img, Width, Height);
                // Making the path absolute first gives a bare name such as sheet.png a real
                // folder; null remains for a root path.
                var dir = Path.GetDirectoryName(Path.GetFullPath(pngPath));
                if (dir is not null)
                {
                    Directory.CreateDirectory(dir);
                }

                var ok = Raylib.ExportImage(img, pngPath);
                Raylib.UnloadImage(img);
                if (!ok)
                {
                    Log.Warning($"ContentGallery: could not write {pngPath}");
                }

                return ok;
            }
            finally
            {
                Raylib.UnloadRenderTexture(scene);
                Raylib.UnloadRenderTexture(sheet);
                UnloadFont(title);
                UnloadFont(body);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void UnloadFont(Font f)
    {
        // Fonts.Load falls back to raylib's built-in font, which raylib owns, so a font is
        // unloaded only when its texture differs from that one.
        if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id)
        {
            Raylib.UnloadFont(f);
        }
    }

    private static void DrawScene(RenderTexture2D target, KindModelSet models, MachineLook look, int theme)
    {
        var camera = new Camera3D
        {
            Position = new Vector3(0.05f, 1.25f, 1.55f),
            Target = new Vector3(0.05f, 0.0f, 0.02f),
            Up = Vector3.UnitY,
            FovY = 36f,
            Projection = CameraProjection.Perspective,
        };
        // The plane carries a single tile of texture coordinates; the repeats come from SetTiling
        // below.
        var floorMesh = GpuUpload.ToMesh(FloorPlane(3.6f, 2.0f, 1f, 1f));
        var floorMat = KindModelSet.MakeMaterial(models.Lit.Shader, look.Floor);
        try
        {
            Raylib.BeginTextureMode(target);
            var accent = MachineTextures.Accent(theme);
            Raylib.ClearBackground(ToColor(Rgba.Mix(accent, Vector4.One, 0.35f)));
            Raylib.BeginMode3D(camera);
            models.SetView(camera.Position);
            // The floor shares the lit shader with the models, so its tiling is put back to one
            // before any kind is drawn.
            models.Lit.SetTiling(new Vector2(7f, -4f));
            Raylib.DrawMesh(floorMesh, floorMat, Matrix4x4.Identity);
            models.Lit.SetTiling(Vector2.One);

            var kinds = KindSizes.Kinds;
            // Row r takes kinds rowStart[r] up to but not including rowStart[r + 1], giving rows
            // of 7, 6 and 6. The list must hold at least 19 kinds, and a change in their number
            // means changing these bounds.
            int[] rowStart = [0, 7, 13, 19];
            for (var row = 0; row < 3; row++)
            {
                var count = rowStart[row + 1] - rowStart[row];
                for (var i = 0; i < count; i++)
                {
                    var kind = kinds[rowStart[row] + i];
                    var (_, size, _) = KindSizes.Of(kind);
                    // Centres the row, then shifts it left to leave room for the heap and
                    // decoration near x = 1.1. A row of 7 runs from -0.99 to 0.75.
                    var x = (i - (count - 1) / 2f) * 0.29f - 0.12f;
                    var z = -0.42f + row * 0.36f;
                    // The left matrix applies first: the kind is posed about its own origin, then
                    // raised by half its height and moved into place.
                    var world = Pose(kind, size) * Matrix4x4.CreateTranslation(x, size.Y / 2f, z);
                    if (kind == "BonusCoin")
                    {
                        models.Lit.SetGlow(KindModels.BonusGlow, KindModels.BonusSparkle, 0.7f);
                        models.Draw(kind, Matrix4x4.CreateScale(1.5f, 1.7f, 1.5f) * world, ToColor(KindModels.BonusTint));
                        // The glow is shader state that outlasts the draw, so it is cleared before
                        // the next kind.
                        models.Lit.SetGlow(Vector3.Zero, 0f, 0f);
                    }
                    else
                    {
                        models.Draw(kind, world);
                    }
                }
            }

            // A heap of coins through the instanced path, as the table draws them.
            var heap = new List<Matrix4x4>();
            // A fixed turn of 2.4 radians with a radius growing as the square root of i spreads
            // the coins evenly in a spiral.
            for (var i = 0; i < 14; i++)
            {
                var a = i * 2.4f;
                var r = 0.035f * MathF.Sqrt(i);
                var tilt = i % 3 == 0 ? 0.35f : 0.05f;
                // i / 7 is integer division, so coins 0 to 6 form the lower layer and 7 to 13 lie
                // 0.022 higher. Tilted coins get another 0.02: coin 9 sits at 0.011 + 0.022 + 0.02
                // = 0.053.
                heap.Add(Matrix4x4.CreateRotationX(tilt) * Matrix4x4.CreateRotationY(a) *
                         Matrix4x4.CreateTranslation(1.1f + r * MathF.Cos(a), 0.011f + (i / 7) * 0.022f + (tilt > 0.1f ? 0.02f : 0), 0.3f + r * MathF.Sin(a)));
            }

            models.DrawInstanced("Coin", heap.ToArray());

            if (look.Decoration is { } deco)
            {
                var turn = Matrix4x4.CreateRotationY(-0.35f) * Matrix4x4.CreateScale(1.25f) * Matrix4x4.CreateTranslation(1.12f, 0, -0.35f);
                // Raw DrawMesh expects the translation in the last column, while System.Numerics
                // keeps it in the last row, hence the transpose.
                Raylib.DrawMesh(deco, models.Material, Matrix4x4.Transpose(turn));
            }

            Raylib.EndMode3D();
            Raylib.EndTextureMode();
        }
        finally
        {
            // Frees only the material's map array. UnloadMaterial would also release the shader
            // and floor texture, which belong to models and look.
            Raylib.MemFree(floorMat.Maps);
            Raylib.UnloadMesh(floorMesh);
        }
    }

    /// <summary>How each kind is turned for the sheet: coins tipped towards the camera, toys at three quarters.</summary>
    private static Matrix4x4 Pose(string kind, Vector3 size)
    {
        if (KindModels.IsCoinLike(kind))
        {
            // Tipping lowers the near edge by about size.X / 2 * sin(0.55), or 0.26 of the width;
            // the lift of a quarter roughly makes up for it.
            return Matrix4x4.CreateRotationX(0.55f) * Matrix4x4.CreateTranslation(0, size.X * 0.25f, 0);
        }

        return kind switch
        {
            "Teddy" => Matrix4x4.CreateRotationY(0.25f),
            "Dice" => Matrix4x4.CreateRotationY(0.6f),
            "Diamond" => Matrix4x4.CreateRotationY(0.3f),
            _ => Matrix4x4.CreateRotationY(0.55f),
        };
    }

    private static void DrawSheet(RenderTexture2D scene, MachineLook look, IconSet icons, Font title, Font body, int theme)
    {
        const float s = Scale;
        var accent = MachineTextures.Accent(theme);
        Raylib.ClearBackground(ToColor(Rgba.Mix(accent, Rgba.Hex(0x140A24), 0.55f)));
        Raylib.DrawRectangleGradientV(0, 0, (int)(Width * s), (int)(Height * s), ToColor(Rgba.Mix(accent, Vector4.One, 0.15f)),
            ToColor(Rgba.Mix(accent, Rgba.Hex(0x100820), 0.7f)));

        Text(title, $"COIN PUSHER  -  theme {theme}: {ThemeNames[theme]}", new Vector2(20, 8), 40, Color.White);

        // The lit scene.
        var sceneRect = new Rectangle(10 * s, 58 * s, 1100 * s, 520 * s);
        Raylib.DrawRectangleRounded(Grow(sceneRect, 4 * s), 0.03f, 8, new Color(20, 10, 36, 255));
        Raylib.DrawTexturePro(scene.Texture, new Rectangle(0, 0, scene.Texture.Width, -scene.Texture.Height), sceneRect,
            Vector2.Zero, 0, Color.White);

        // Theme textures, each shown tiled twice.
        string[] names = ["roof", "wall", "floor", "push"];
        // i is cast to MachineSurface, so names must follow that enum's order.
        for (var i = 0; i < 4; i++)
        {
            var y = 58 + i * 130;
            var dest = new Rectangle(1128 * s, y * s, 140 * s, 108 * s);
            Raylib.DrawRectangleRounded(Grow(dest, 3 * s), 0.08f, 6, new Color(20, 10, 36, 255));
            Raylib.DrawTexturePro(look.Texture((MachineSurface)i), new Rectangle(0, 0, 512, 384), dest, Vector2.Zero, 0, Color.White);
            Text(body, names[i], new Vector2(1132, y + 106), 20, Color.White);
        }

        // Icons in two rows.
        var all = IconSprites.All;
        const int perRow = 15;
        // Icon 17 falls in column 2 of row 1, at (162, 654). Two rows hold 30 icons; a third would
        // start at y = 720, below the sheet.
        for (var i = 0; i < all.Count; i++)
        {
            var x = 18 + i % perRow * 72;
            var y = 588 + i / perRow * 66;
            var tex = icons[all[i]];
            Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), new Rectangle(x * s, y * s, 62 * s, 62 * s),
                Vector2.Zero, 0, Color.White);
        }

        Text(body, "+2 COINS", new Vector2(1116, 592), 22, new Color(255, 222, 89, 255));
        Text(body, "LEVEL 12", new Vector2(1116, 618), 22, new Color(190, 240, 255, 255));
        Text(title, "PLAY", new Vector2(1140, 650), 48, Color.White);
    }

    /// <summary>
    /// Takes layout units and scales them here. The dark copy is drawn first, 3 units lower, so the
    /// coloured text covers it and leaves a shadow.
    /// </summary>
    private static void Text(Font font, string text, Vector2 at, float size, Color colour)
    {
        const float s = Scale;
        var pos = at * s;
        Raylib.DrawTextEx(font, text, pos + new Vector2(0, 3 * s), size * s, 1 * s, new Color(30, 12, 50, 200));
        Raylib.DrawTextEx(font, text, pos, size * s, 1 * s, colour);
    }

    /// <summary>
    /// Each side moves out by the given amount, so the width and height grow by twice that.
    /// </summary>
    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>
    /// Clamping comes before the cast so that a channel above 1 becomes 255 instead of overflowing
    /// the byte; fractions are cut off, so 0.5 gives 127.
    /// </summary>
    private static Color ToColor(Vector4 c) =>
        new((byte)(Math.Clamp(c.X, 0, 1) * 255), (byte)(Math.Clamp(c.Y, 0, 1) * 255), (byte)(Math.Clamp(c.Z, 0, 1) * 255),
            (byte)(Math.Clamp(c.W, 0, 1) * 255));

    /// <summary>A flat floor at y = 0 with repeating texture coordinates (not on the atlas).</summary>
    private static MeshData FloorPlane(float w, float d, float tilesU, float tilesV) => new()
    {
        Positions = [-w / 2, 0, -d / 2, -w / 2, 0, d / 2, w / 2, 0, d / 2, w / 2, 0, -d / 2],
        Normals = [0, 1, 0, 0, 1, 0, 0, 1, 0, 0, 1, 0],
        TexCoords = [0, 0, 0, tilesV, tilesU, tilesV, tilesU, 0],
        Finishes = [0, 0.3f, 0, 0.3f, 0, 0.3f, 0, 0.3f],
        Colors = [255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255, 255],
        Indices = [0, 1, 2, 0, 2, 3],
    };
}
