using CoinPusher.Game.Stage;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>
/// Everything the content library uploads, built ahead on any thread (no GL context): start
/// <see cref="BuildAsync"/> before the window opens, then hand the task to <see cref="LibraryContent"/>, which
/// uploads on the GL thread.
/// </summary>
public sealed class PreparedContent
{
    private PreparedContent(int theme)
    {
        var kinds = KindSizes.Kinds;
        var icons = IconSprites.All;
        var meshes = new MeshData[kinds.Count];
        var iconPix = new TextureData[icons.Count];
        TextureData? atlas = null;
        PreparedTheme? look = null;
        Parallel.Invoke(
            () => atlas = TextureData.From(ContentAtlas.Build()),
            () => Parallel.For(0, icons.Count, i => iconPix[i] = TextureData.From(IconSprites.Build(icons[i]))),
            () => Parallel.For(0, kinds.Count, i => meshes[i] = KindModels.Build(kinds[i])),
            () => look = PreparedTheme.Build(theme));
        Atlas = atlas!;
        Kinds = kinds.Select((k, i) => (k, meshes[i])).ToDictionary(p => p.k, p => p.Item2);
        Icons = iconPix;
        Theme = look!;
    }

    public TextureData Atlas { get; }
    public IReadOnlyDictionary<string, MeshData> Kinds { get; }

    /// <summary>One texture per <see cref="UIIcon"/>, by its number.</summary>
    public IReadOnlyList<TextureData> Icons { get; }

    public PreparedTheme Theme { get; }

    public static PreparedContent Build(int theme) => new(theme);

    public static Task<PreparedContent> BuildAsync(int theme) => Task.Run(() => Build(theme));
}

/// <summary>One theme's textures (by <see cref="MachineSurface"/>) and decoration, built without a GL context.</summary>
public sealed class PreparedTheme
{
    private PreparedTheme(int theme)
    {
        Theme = theme is >= 0 and < MachineTextures.ThemeCount ? theme : 0;
        var surfaces = Enum.GetValues<MachineSurface>();
        var pix = new TextureData[surfaces.Length];
        Parallel.For(0, surfaces.Length, i => pix[i] = TextureData.From(MachineTextures.Build(Theme, surfaces[i])));
        Textures = pix;
        Decoration = Decorations.Build(Theme);
    }

    public int Theme { get; }
    public IReadOnlyList<TextureData> Textures { get; }
    public MeshData? Decoration { get; }

    public static PreparedTheme Build(int theme) => new(theme);
}
