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
/// <param name="Decoration">Made y-up (the stage stands decorations on their z axis, so the renderer turns them).</param>
public sealed record ModelAsset(Mesh Mesh, Texture2D Texture, Vector3 Size, bool Decoration = false);

public interface IRenderContent : IDisposable
{
    /// <summary>The model of a name (a table kind, "decoration_N"); null when there is none.</summary>
    ModelAsset? Model(string name);

    /// <summary>A lighter mesh of the model for objects small on screen; null when there is none.</summary>
    ModelAsset? LightModel(string name, DetailLevel level = DetailLevel.Light);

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
/// The content library on the GPU: kind models and decorations on the shared atlas, the five themes' machine
/// textures, the UI icons and the fonts. The CPU side (<see cref="PreparedContent"/>) is built on worker threads,
/// the first theme before the window opens and the others behind it; each name is uploaded the first time it is
/// drawn. A name with no content logs once and stays empty.
/// </summary>
public sealed class LibraryContent : IRenderContent
{
    private readonly Task<PreparedContent> prepared;
    private readonly Task<PreparedTheme>?[] themes = new Task<PreparedTheme>?[MachineTextures.ThemeCount];
    private readonly Dictionary<string, ModelAsset?> models = new(StringComparer.Ordinal);
    private readonly Dictionary<(string, DetailLevel), ModelAsset?> lightModels = [];
    private readonly Dictionary<string, Texture2D?> textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> sprites = new(StringComparer.Ordinal);
    private readonly List<Mesh> ownedMeshes = [];
    private readonly List<Texture2D> ownedTextures = [];
    private Texture2D? atlas;

    /// <param name="prepared">The CPU build started early (see <see cref="Prepare"/>).</param>
    public LibraryContent(Task<PreparedContent> prepared)
    {
        this.prepared = prepared;
        BodyFontPath = Fonts.Body;
        TitleFontPath = Fonts.Title;
    }

    /// <summary>Starts building everything for <paramref name="theme"/> on worker threads (no GL needed).</summary>
    public static Task<PreparedContent> Prepare(int theme) => PreparedContent.BuildAsync(theme);

    public string? BodyFontPath { get; }

    public string? TitleFontPath { get; }

    private PreparedContent Ready => prepared.GetAwaiter().GetResult();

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
                asset = new ModelAsset(mesh, Atlas(), data.Size, Decoration: name.StartsWith("decoration_", StringComparison.Ordinal));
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

    public ModelAsset? LightModel(string name, DetailLevel level = DetailLevel.Light)
    {
        if (lightModels.TryGetValue((name, level), out var known))
        {
            return known;
        }

        ModelAsset? asset = null;
        if (Model(name) is { } full && BuildModel(name) is { } data && LowDetail.Light(name, data, level) is { } light)
        {
            var mesh = GpuUpload.ToMesh(light);
            ownedMeshes.Add(mesh);
            asset = new ModelAsset(mesh, full.Texture, light.Size);
        }

        lightModels[(name, level)] = asset;
        return asset;
    }

    public Texture2D? Texture(string name)
    {
        if (textures.TryGetValue(name, out var known))
        {
            return known;
        }

        Texture2D? texture = null;
        if (ThemeSurface(name) is { } surface)
        {
            var theme = Theme(surface.Theme);
            texture = Own(Cheap(GpuUpload.ToTexture(theme.Textures[(int)surface.Part], TextureWrap.Repeat)));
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
            var icons = Ready.Icons;
            texture = Own(GpuUpload.ToTexture((int)icon < icons.Count ? icons[(int)icon] : TextureData.From(IconSprites.Build(icon))));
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

    /// <summary>
    /// Uploads one more of what the first frames draw (the table kinds and their lighter meshes, the theme's
    /// surfaces, the UI pictures); false once everything is up. Meant for idle moments before the first frame.
    /// </summary>
    public bool WarmUpStep()
    {
        warmUp ??= WarmUpOrder().GetEnumerator();
        return warmUp.MoveNext();
    }

    private IEnumerator<string>? warmUp;

    private IEnumerable<string> WarmUpOrder()
    {
        foreach (var kind in KindSizes.Kinds)
        {
            Model(kind);
            yield return kind;
            foreach (var level in Enum.GetValues<DetailLevel>())
            {
                LightModel(kind, level);
            }
        }

        var theme = Ready.Theme.Theme;
        foreach (var part in Enum.GetValues<MachineSurface>())
        {
            var name = $"theme{theme}_{part.ToString().ToLowerInvariant()}";
            Texture(name);
            yield return name;
        }

        foreach (var sprite in SpriteNames.All)
        {
            Sprite(sprite);
            yield return sprite;
        }
    }

    /// <summary>"themeN_part" to a theme and a machine surface; the floor texture also serves "floor2".</summary>
    public static (int Theme, MachineSurface Part)? ThemeSurface(string name)
    {
        if (name.Length < 8 || !name.StartsWith("theme", StringComparison.Ordinal) || name[6] != '_' || !char.IsAsciiDigit(name[5]))
        {
            return null;
        }

        var theme = name[5] - '0';
        MachineSurface? part = name.AsSpan(7) switch
        {
            "floor" => MachineSurface.Floor,
            "wall" => MachineSurface.Wall,
            "roof" => MachineSurface.Roof,
            "push" => MachineSurface.Push,
            _ => null,
        };
        return theme < MachineTextures.ThemeCount && part is { } p ? (theme, p) : null;
    }

    private PreparedTheme Theme(int theme)
    {
        if (Ready.Theme.Theme == theme)
        {
            return Ready.Theme;
        }

        // A theme asked for before its build behind the first frames is done waits for it.
        PrepareOtherThemes();
        return themes[theme]!.GetAwaiter().GetResult();
    }

    /// <summary>Starts building the themes not prepared yet on worker threads (call after the first frame).</summary>
    public void PrepareOtherThemes()
    {
        for (var t = 0; t < themes.Length; t++)
        {
            var n = t;
            themes[t] ??= Task.Run(() => PreparedTheme.Build(n));
        }
    }

    private MeshData? BuildModel(string name)
    {
        if (KindSizes.Kinds.Contains(name))
        {
            return Ready.Kinds.TryGetValue(name, out var mesh) ? mesh : KindModels.Build(name);
        }

        const string deco = "decoration_";
        if (name.StartsWith(deco, StringComparison.Ordinal) && int.TryParse(name.AsSpan(deco.Length), out var theme)
            && theme is >= 0 and < MachineTextures.ThemeCount)
        {
            return Theme(theme).Decoration;
        }

        return null;
    }

    private Texture2D Atlas()
    {
        atlas ??= Own(Cheap(GpuUpload.ToTexture(Ready.Atlas)));
        return atlas.Value;
    }

    /// <summary>
    /// One mip level per pixel instead of a blend of two: half the texture work for a software rasteriser on the
    /// surfaces that fill the window, and at table distance the switch between levels does not show.
    /// </summary>
    private static Texture2D Cheap(Texture2D texture)
    {
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        return texture;
    }

    private Texture2D Own(Texture2D texture)
    {
        ownedTextures.Add(texture);
        return texture;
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
        lightModels.Clear();
        textures.Clear();
        sprites.Clear();
    }
}
