// A contact sheet of the generated content for looking at it: every kind lined up on a theme's floor, drawn by
// the game's own scene renderer (same shaders, same lights, same content library), the theme's textures, every
// UI sprite the screens use and the fonts.
using System.Numerics;
using CoinPusher.Desktop.Render.Content;
using CoinPusher.Engine;
using CoinPusher.Engine.Render;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;
using Raylib_cs;
using Camera = CoinPusher.Engine.Render.Camera;
using Material = CoinPusher.Engine.Render.Material;

namespace CoinPusher.Desktop.Render;

/// <summary>What a capture drew: the centre of each kind on the sheet, in sheet pixels.</summary>
internal sealed record GallerySheet(IReadOnlyDictionary<string, Vector2> Kinds);

/// <summary>Opens its own 1280 x 720 window, so call it only where no other window is open.</summary>
internal static class ContentGallery
{
    private const int Width = 1280;
    private const int Height = 720;

    private static readonly Vector2 WindowSize = new(Width, Height);

    // The 3D view keeps the window's shape, so it is the picture a player sees at this window size, scaled down.
    private static readonly Rectangle SceneRect = new(12, 58, 944, 531);

    private static readonly string[] ThemeNames = ["classic", "neon night", "candy", "ocean", "jungle"];

    private static readonly Color Shadow = new(30, 12, 50, 200);

    /// <summary>
    /// Draws the sheet for a theme (0..4) and saves it as a PNG; <paramref name="kinds"/> are the kinds lined up
    /// (every kind unless given). Returns null, with a log line, if it can't.
    /// </summary>
    public static GallerySheet? Capture(string pngPath, int theme, IReadOnlyList<string>? kinds = null)
    {
        if (theme is < 0 or >= MachineTextures.ThemeCount)
        {
            Log.Warning($"ContentGallery: no theme {theme}, showing theme 0");
            theme = 0;
        }

        var prepared = LibraryContent.Prepare(theme);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(Width, Height, "Coin Pusher content");
        if (!Raylib.IsWindowReady())
        {
            Log.Warning("ContentGallery: no window could be opened");
            return null;
        }

        try
        {
            using var content = new LibraryContent(prepared);
            using var backdrop = new Backdrop();
            using var scene = new SceneRenderer(content, backdrop);
            using var title = FontFace.Load(content.TitleFontPath);
            using var body = FontFace.Load(content.BodyFontPath);
            var world = new World();
            var spots = Showcase(world, theme, kinds ?? KindSizes.Kinds);
            var view = Raylib.LoadRenderTexture(Width, Height);
            var sheet = Raylib.LoadRenderTexture(Width, Height);
            try
            {
                // As a frame of the game: the room first, then the machine's view in front of it.
                backdrop.Render(WindowSize, 0f, theme);
                Raylib.BeginTextureMode(view);
                Raylib.ClearBackground(new Color(18, 6, 36, 255));
                scene.Draw(world, WindowSize, theme);
                Raylib.EndTextureMode();

                Raylib.BeginTextureMode(sheet);
                DrawSheet(view.Texture, content, title, body, theme);
                Raylib.EndTextureMode();
                return Save(sheet.Texture, pngPath) ? new GallerySheet(spots) : null;
            }
            finally
            {
                Raylib.UnloadRenderTexture(sheet);
                Raylib.UnloadRenderTexture(view);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static unsafe bool Save(Texture2D texture, string pngPath)
    {
        var img = Raylib.LoadImageFromTexture(texture);
        Raylib.ImageFlipVertical(&img);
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

    /// <summary>
    /// Fills the world with what the sheet shows: a camera, a piece of the machine in the theme's materials, the
    /// kinds in three rows, a heap of coins and the theme's decoration. Gives where each kind lands on the sheet.
    /// </summary>
    private static Dictionary<string, Vector2> Showcase(World world, int theme, IReadOnlyList<string> kinds)
    {
        var eye = new Vector3(0.05f, 1.45f, 1.35f);
        var cameraObject = world.CreateObject("Camera");
        cameraObject.Transform.Position = eye;
        cameraObject.Transform.Rotation = GameplayStage.LookRotation(new Vector3(0.05f, 0.1f, -0.3f) - eye);
        var camera = cameraObject.AddComponent(new Camera { FieldOfView = 36f });
        world.MainCamera = camera;

        Part(world, new Vector3(0, -0.02f, 0), new Vector3(3.6f, 0.04f, 2.6f),
            new Material("floor") { Texture = $"theme{theme}_floor", Tiling = new Vector2(7f, -5f), Shininess = 0.35f });
        Part(world, new Vector3(0, 0.6f, -0.9f), new Vector3(3.6f, 1.2f, 0.05f),
            new Material("wall") { Texture = $"theme{theme}_wall", Tiling = new Vector2(3f, 1f), Shininess = 0.2f });
        // Polished trim takes the full lit program (metal), the rest the machine's cheap one.
        Part(world, new Vector3(0, 0.02f, -0.85f), new Vector3(3.6f, 0.04f, 0.04f),
            new Material("trim") { Color = new Vector4(1f, 0.82f, 0.3f, 1f), Shininess = 0.9f });

        var spots = new Dictionary<string, Vector2>(StringComparer.Ordinal);
        var perRow = Math.Max(1, (kinds.Count + 2) / 3);
        for (var i = 0; i < kinds.Count; i++)
        {
            var kind = kinds[i];
            var row = i / perRow;
            var count = Math.Min(perRow, kinds.Count - row * perRow);
            var x = (i % perRow - (count - 1) / 2f) * 0.25f - 0.22f;
            var z = -0.45f + row * 0.36f;
            var size = KindSizes.Of(kind).Size * (kind == "BonusCoin" ? PriceController.BonusCoinScale : Vector3.One);
            // Standing on the floor; a tipped coin stands on its rim.
            var y = size.Y / 2f + (KindModels.IsCoinLike(kind) ? size.X * 0.25f : 0);
            var go = Kind(world, kind, new Vector3(x, y, z), Pose(kind));
            var centre = camera.WorldToScreen(go.Transform.Position, WindowSize);
            spots[kind] = new Vector2(SceneRect.X, SceneRect.Y) + new Vector2(centre.X, centre.Y) * (SceneRect.Width / Width);
        }

        // A heap of coins, as the table piles them.
        for (var i = 0; i < 14; i++)
        {
            var a = i * 2.4f;
            var r = 0.035f * MathF.Sqrt(i);
            var tilt = i % 3 == 0 ? 0.35f : 0.05f;
            var y = 0.011f + (i / 7) * 0.022f + (tilt > 0.1f ? 0.02f : 0);
            Kind(world, "Coin", new Vector3(0.88f + r * MathF.Cos(a), y, 0.18f + r * MathF.Sin(a)),
                Quaternion.CreateFromYawPitchRoll(a, tilt, 0));
        }

        if (theme > 0)
        {
            // Decorations stand on their z axis, as the machine's roof holds them.
            var deco = world.CreateObject("Symbol");
            deco.Transform.Position = new Vector3(0.82f, 0.28f, -0.45f);
            deco.Transform.LocalEulerAngles = new Vector3(-90, 0, 0);
            deco.AddComponent(new Renderable { Model = "decoration_" + theme, Size = new Vector3(0.55f) });
        }

        return spots;
    }

    private static void Part(World world, Vector3 centre, Vector3 size, Material material)
    {
        var part = world.CreateObject(material.Name);
        part.Transform.Position = centre;
        part.AddComponent(new Renderable { Model = "box", Size = size, Material = material });
    }

    /// <summary>A kind at <paramref name="at"/>; the bonus coin grown and glowing as on the table.</summary>
    private static GameObject Kind(World world, string kind, Vector3 at, Quaternion rotation)
    {
        var go = world.CreateObject(kind);
        if (kind == "BonusCoin")
        {
            go.Tag = kind;
            go.Transform.LocalScale = PriceController.BonusCoinScale;
        }

        go.Transform.Position = at;
        go.Transform.Rotation = rotation;
        go.AddComponent(new Renderable { Model = kind, Size = KindSizes.Of(kind).Size });
        return go;
    }

    /// <summary>How each kind is turned for the sheet: coins tipped towards the camera, toys at three quarters.</summary>
    private static Quaternion Pose(string kind)
    {
        if (KindModels.IsCoinLike(kind))
        {
            return Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.55f);
        }

        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, kind switch
        {
            "Teddy" => 0.25f,
            "Dice" => 0.6f,
            "Diamond" => 0.3f,
            _ => 0.55f,
        });
    }

    private static void DrawSheet(Texture2D view, LibraryContent content, FontFace title, FontFace body, int theme)
    {
        var accent = MachineTextures.Accent(theme);
        Raylib.ClearBackground(Raylib.ColorFromNormalized(Rgba.Mix(accent, Rgba.Hex(0x140A24), 0.55f)));
        Raylib.DrawRectangleGradientV(0, 0, Width, Height, Raylib.ColorFromNormalized(Rgba.Mix(accent, Vector4.One, 0.15f)),
            Raylib.ColorFromNormalized(Rgba.Mix(accent, Rgba.Hex(0x100820), 0.7f)));
        Text(title, $"COIN PUSHER  -  theme {theme}: {ThemeNames[theme]}", new Vector2(16, 8), 40, Color.White);

        Raylib.DrawRectangleRounded(Grow(SceneRect, 4), 0.03f, 8, new Color(20, 10, 36, 255));
        Raylib.DrawTexturePro(view, new Rectangle(0, 0, view.Width, -view.Height), SceneRect, Vector2.Zero, 0, Color.White);

        // The theme's textures, two by two, each shown tiled twice.
        var surfaces = Enum.GetValues<MachineSurface>();
        for (var i = 0; i < surfaces.Length; i++)
        {
            var name = surfaces[i].ToString().ToLowerInvariant();
            var dest = new Rectangle(972 + i % 2 * 152, 58 + i / 2 * 142, 144, 108);
            Raylib.DrawRectangleRounded(Grow(dest, 3), 0.08f, 6, new Color(20, 10, 36, 255));
            if (content.Texture($"theme{theme}_{name}") is { } texture)
            {
                Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width * 2, texture.Height * 2), dest, Vector2.Zero, 0, Color.White);
            }

            Text(body, name, new Vector2(dest.X + 4, dest.Y + dest.Height + 2), 20, Color.White);
        }

        Text(body, "+2 COINS", new Vector2(976, 356), 30, new Color(255, 222, 89, 255));
        Text(body, "LEVEL 12", new Vector2(976, 396), 30, new Color(190, 240, 255, 255));
        Text(title, "PLAY", new Vector2(976, 440), 72, Color.White);

        // Every picture the screens ask for by name, once each.
        var sprites = SpriteNames.All.DistinctBy(SpriteNames.Icon).ToList();
        const int perRow = 16;
        for (var i = 0; i < sprites.Count; i++)
        {
            if (content.Sprite(sprites[i]) is { } tex)
            {
                var dest = new Rectangle(14 + i % perRow * 58, 600 + i / perRow * 58, 52, 52);
                Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height), dest, Vector2.Zero, 0, Color.White);
            }
        }
    }

    private static void Text(FontFace face, string text, Vector2 at, float size, Color colour)
    {
        var font = face.For(size);
        Raylib.DrawTextEx(font, text, at + new Vector2(0, 3), size, 1, Shadow);
        Raylib.DrawTextEx(font, text, at, size, 1, colour);
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
