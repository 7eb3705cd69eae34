// Pictures of 3D things for the UI, drawn once by the game's own scene renderer: a table kind ("prize_Money",
// the level-up screen's prizes) and a theme's whole machine ("theme_preview_3", the skins screen's cards). A
// picture asked for is drawn at the start of the next frame, outside the UI pass, and kept; until then the sprite
// is empty. Everything else is the content library's.
using System.Globalization;
using System.Numerics;
using CoinPusher.Desktop.Render.Content;
using CoinPusher.Engine;
using CoinPusher.Engine.Render;
using CoinPusher.Game.Stage;
using Raylib_cs;
using Camera = CoinPusher.Engine.Render.Camera;

namespace CoinPusher.Desktop.Render;

/// <param name="ahead">Pictures to draw early, a few frames after the first, before anything asks for them.</param>
internal sealed class Thumbnails(IRenderContent content, IEnumerable<string>? ahead = null) : IRenderContent
{
    public const string PrizePrefix = "prize_";
    public const string PreviewPrefix = "theme_preview_";

    private const int PrizeSize = 256;
    private const int PreviewWidth = 368;
    private const int PreviewHeight = 434;

    /// <summary>Pictures drawn per frame at most, so asking for many never stalls one frame long.</summary>
    private const int PerFrame = 1;

    /// <summary>The early pictures wait this many frames: the first frames wait on the content build anyway.</summary>
    private const int AheadAfterFrames = 30;

    private readonly Dictionary<string, Texture2D> done = new(StringComparer.Ordinal);
    private readonly List<string> wanted = [];
    private readonly Backdrop noRoom = new();
    private SceneRenderer? scene;
    private IEnumerable<string>? early = ahead;
    private int frames;

    /// <summary>Whether a sprite name is one of these pictures.</summary>
    public static bool Knows(string name) => Kind(name) is not null || Theme(name) is not null;

    private static string? Kind(string name) =>
        name.StartsWith(PrizePrefix, StringComparison.Ordinal) && KindSizes.Kinds.Contains(name[PrizePrefix.Length..]) ? name[PrizePrefix.Length..] : null;

    private static int? Theme(string name) =>
        name.StartsWith(PreviewPrefix, StringComparison.Ordinal)
        && int.TryParse(name.AsSpan(PreviewPrefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var t)
        && t is >= 0 and < MachineTextures.ThemeCount ? t : null;

    public Texture2D? Sprite(string name)
    {
        // Asked every frame for every picture shown: a drawn one is found without building any text.
        if (done.TryGetValue(name, out var texture))
        {
            return texture;
        }

        if (!name.StartsWith(PrizePrefix, StringComparison.Ordinal) && !name.StartsWith(PreviewPrefix, StringComparison.Ordinal))
        {
            return content.Sprite(name);
        }

        if (!Knows(name))
        {
            return content.Sprite(name);
        }

        Want(name);
        return null;
    }

    /// <summary>Asks for a picture ahead of its first use.</summary>
    public void Want(string name)
    {
        if (Knows(name) && !done.ContainsKey(name) && !wanted.Contains(name))
        {
            wanted.Add(name);
        }
    }

    /// <summary>Pictures still to draw.</summary>
    public int Waiting => wanted.Count;

    /// <summary>Draws pictures asked for (call at the start of a frame, before anything else is drawn).</summary>
    public void DrawWanted()
    {
        if (early is not null && ++frames > AheadAfterFrames)
        {
            foreach (var name in early)
            {
                Want(name);
            }

            early = null;
        }

        for (var n = 0; n < PerFrame && wanted.Count > 0; n++)
        {
            var name = wanted[0];
            wanted.RemoveAt(0);
            var world = new World();
            var (w, h) = Kind(name) is { } kind ? Prize(world, kind) : Machine(world, Theme(name)!.Value);
            done[name] = Render(world, w, h, Theme(name) ?? 0);
        }
    }

    private Texture2D Render(World world, int width, int height, int theme)
    {
        scene ??= new SceneRenderer(content, noRoom);
        var target = Raylib.LoadRenderTexture(width, height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(new Color(0, 0, 0, 0));
        var size = new Vector2(width, height);
        scene.Draw(world, size, theme, size);
        Raylib.EndTextureMode();

        // A render target is upside down and has no mipmaps: copy it into an ordinary texture the UI draws as is.
        var image = Raylib.LoadImageFromTexture(target.Texture);
        Raylib.UnloadRenderTexture(target);
        unsafe
        {
            Raylib.ImageFlipVertical(&image);
        }

        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref texture);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return texture;
    }

    /// <summary>One kind, turned three quarters towards the camera and filling the picture.</summary>
    private static (int, int) Prize(World world, string kind)
    {
        var size = KindSizes.Of(kind).Size;
        var go = world.CreateObject(kind);
        go.Transform.Rotation = KindModels.IsCoinLike(kind)
            ? Quaternion.CreateFromYawPitchRoll(0.3f, 1.05f, 0)
            : Quaternion.CreateFromYawPitchRoll(kind is "Plane" ? 2.4f : 0.65f, 0, 0);
        go.AddComponent(new Renderable { Model = kind, Size = size, CastsShadow = false });

        const float fov = 30f;
        var reach = MathF.Max(size.X, MathF.Max(size.Y, size.Z)) * 0.62f;
        var distance = reach / MathF.Tan(fov * MathF.PI / 360f);
        var eye = Vector3.Normalize(new Vector3(0, 0.55f, 1f)) * distance;
        Look(world, eye, Vector3.Zero, fov);
        return (PrizeSize, PrizeSize);
    }

    /// <summary>A theme's machine as the stage builds it, with a full table and the theme's decoration.</summary>
    private static (int, int) Machine(World world, int theme)
    {
        var m = new MachineMaterials();
        m.Wear(theme);
        foreach (var box in MachineGeometry.StaticBoxes)
        {
            if (box.Kind is MachinePartKind.Solid or MachinePartKind.Look)
            {
                var part = world.CreateObject(box.Name);
                part.Transform.Position = box.Center;
                part.AddComponent(new Renderable { Model = "box", Size = box.Size, Material = GameplayStage.MaterialFor(box.Name, m) });
            }
        }

        var pusher = world.CreateObject("Pusher");
        pusher.Transform.Position = MachineGeometry.PusherWaypoints[0];
        pusher.AddComponent(new Renderable { Model = "pusher", Size = MachineGeometry.Pusher.Size, Material = m.Push });

        for (var i = 0; i < StartingLayer.Count; i++)
        {
            Piece(world, "Coin", StartingLayer.Position(i), StartingLayer.Rotation(i));
        }

        foreach (var (kind, position, yaw) in Templates.StartingPrizes)
        {
            Piece(world, kind, position, CoinPusher.Engine.Transform.FromEuler(0, yaw, 0));
        }

        if (theme > 0)
        {
            var deco = world.CreateObject("Symbol");
            deco.Transform.Position = MachineGeometry.DecorationSeat;
            deco.Transform.LocalEulerAngles = new Vector3(-90, 0, 25);
            deco.AddComponent(new Renderable { Model = "decoration_" + theme, Size = new Vector3(0.48f) });
        }

        Look(world, new Vector3(0, 3.55f, 3.1f), new Vector3(0, 1.3f, -0.42f), 37f);
        return (PreviewWidth, PreviewHeight);
    }

    private static void Piece(World world, string kind, Vector3 at, Quaternion rotation)
    {
        var go = world.CreateObject(kind);
        go.Transform.Position = at;
        go.Transform.Rotation = rotation;
        go.AddComponent(new Renderable { Model = kind, Size = KindSizes.Of(kind).Size, CastsShadow = false });
    }

    private static void Look(World world, Vector3 eye, Vector3 at, float fov)
    {
        var cameraObject = world.CreateObject("Camera");
        cameraObject.Transform.Position = eye;
        cameraObject.Transform.Rotation = GameplayStage.LookRotation(at - eye);
        world.MainCamera = cameraObject.AddComponent(new Camera { FieldOfView = fov });
    }

    public ModelAsset? Model(string name) => content.Model(name);

    public ModelAsset? LightModel(string name, DetailLevel level = DetailLevel.Light) => content.LightModel(name, level);

    public Texture2D? Texture(string name) => content.Texture(name);

    public string? BodyFontPath => content.BodyFontPath;

    public string? TitleFontPath => content.TitleFontPath;

    /// <summary>Frees the pictures; the content library belongs to the caller.</summary>
    public void Dispose()
    {
        foreach (var t in done.Values)
        {
            Raylib.UnloadTexture(t);
        }

        done.Clear();
        scene?.Dispose();
        noRoom.Dispose();
    }
}
