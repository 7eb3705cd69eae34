// What the renderer draws with, by name: models (the table kinds, decorations), material textures ("theme0_floor"),
// UI sprites ("icon_coin", "effect_3") and fonts. The renderer asks only this interface, so the content library can
// grow (or be swapped for placeholders) without touching the drawing code. Everything here needs a GL context.
using System.Numerics;
using CoinPusher.Desktop.Render.Content;
using CoinPusher.Engine;
using CoinPusher.Game.Stage;
using Raylib_cs;

namespace CoinPusher.Desktop.Render;

/// <summary>A model on the GPU: its mesh, the texture it samples and the size of its bounds.</summary>
public sealed record ModelAsset(Mesh Mesh, Texture2D Texture, Vector3 Size);

public interface IRenderContent : IDisposable
{
    /// <summary>The model of a name (a table kind, "decoration_N"); null when there is none.</summary>
    ModelAsset? Model(string name);

    /// <summary>A material texture ("theme2_wall"); null when there is none.</summary>
    Texture2D? Texture(string name);

    /// <summary>A UI sprite ("icon_coin", "effect_0"); null when there is none.</summary>
    Texture2D? Sprite(string name);

    /// <summary>A TTF face for body text, or null for raylib's own font.</summary>
    string? BodyFontPath { get; }

    /// <summary>A TTF face for titles and big counters, or null to use the body face.</summary>
    string? TitleFontPath { get; }
}

/// <summary>
/// The content library's models, icons and fonts on the GPU, with placeholders where the library has nothing yet.
/// Loaded lazily, each name once; a name with no content logs once and stays empty.
/// </summary>
public sealed class LibraryContent : IRenderContent
{
    private readonly Dictionary<string, ModelAsset?> models = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> sprites = new(StringComparer.Ordinal);
    private readonly List<Mesh> ownedMeshes = [];
    private readonly List<Texture2D> ownedTextures = [];
    private Texture2D? atlas;

    public LibraryContent(string baseDirectory)
    {
        BodyFontPath = FindFont(baseDirectory, "Fredoka-Bold.ttf");
        TitleFontPath = FindFont(baseDirectory, "LilitaOne-Regular.ttf") ?? BodyFontPath;
    }

    public string? BodyFontPath { get; }

    public string? TitleFontPath { get; }

    public ModelAsset? Model(string name)
    {
        if (models.TryGetValue(name, out var known))
        {
            return known;
        }

        ModelAsset? asset = null;
        try
        {
            var data = BuildModel(name);
            if (data is not null)
            {
                var mesh = GpuUpload.ToMesh(data);
                ownedMeshes.Add(mesh);
                asset = new ModelAsset(mesh, Atlas(), data.Size);
            }
            else
            {
                Log.Warning($"Renderer: no model named {name}; it is not drawn");
            }
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IndexOutOfRangeException)
        {
            Log.Warning($"Renderer: model {name} could not be built ({e.Message}); it is not drawn");
        }

        models[name] = asset;
        return asset;
    }

    public Texture2D? Texture(string name)
    {
        if (textures.TryGetValue(name, out var known))
        {
            return known;
        }

        Texture2D? texture = null;
        if (Placeholders.ThemeSurface(name) is { } surface)
        {
            texture = Own(GpuUpload.ToTexture(Placeholders.MachineTexture(surface.Theme, surface.Part), TextureWrap.Repeat));
        }
        else
        {
            Log.Warning($"Renderer: no texture named {name}; the part is drawn in its colour");
        }

        textures[name] = texture;
        return texture;
    }

    public Texture2D? Sprite(string name)
    {
        if (sprites.TryGetValue(name, out var known))
        {
            return known;
        }

        Texture2D? texture = null;
        if (SpriteNames.Icon(name) is { } icon)
        {
            texture = Own(GpuUpload.ToTexture(IconSprites.Build(icon, 128)));
        }
        else if (Placeholders.Sprite(name) is { } painted)
        {
            texture = Own(GpuUpload.ToTexture(painted));
        }
        else
        {
            Log.Warning($"Renderer: no sprite named {name}; it is not drawn");
        }

        sprites[name] = texture;
        return texture;
    }

    private static MeshData? BuildModel(string name)
    {
        if (KindSizes.Kinds.Contains(name))
        {
            return KindModels.Build(name);
        }

        if (name.StartsWith("decoration_", StringComparison.Ordinal) && int.TryParse(name.AsSpan("decoration_".Length), out var theme))
        {
            return Placeholders.Decoration(theme);
        }

        return null;
    }

    private Texture2D Atlas()
    {
        atlas ??= Own(GpuUpload.ToTexture(ContentAtlas.Build()));
        return atlas.Value;
    }

    private Texture2D Own(Texture2D texture)
    {
        ownedTextures.Add(texture);
        return texture;
    }

    private static string? FindFont(string baseDirectory, string file)
    {
        foreach (var dir in new[] { Path.Combine(baseDirectory, "assets", "fonts"), Path.Combine(Environment.CurrentDirectory, "assets", "fonts") })
        {
            var path = Path.Combine(dir, file);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    public void Dispose()
    {
        foreach (var m in ownedMeshes)
        {
            Raylib.UnloadMesh(m);
        }

        foreach (var t in ownedTextures)
        {
            Raylib.UnloadTexture(t);
        }

        ownedMeshes.Clear();
        ownedTextures.Clear();
        models.Clear();
        textures.Clear();
        sprites.Clear();
    }
}
