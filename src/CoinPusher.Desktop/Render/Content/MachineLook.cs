using CoinPusher.Engine;
using Raylib_cs;

namespace CoinPusher.Desktop.Render.Content;

/// <summary>
/// GL: one theme's machine textures (repeat wrap, mipmapped) and its decoration mesh, if it has one. Draw the
/// decoration with <see cref="KindModelSet.Material"/> (it uses the content atlas).
/// </summary>
public sealed class MachineLook : IDisposable
{
    private readonly Texture2D[] textures;

    private MachineLook(int theme, PreparedTheme? prepared)
    {
        if (theme is < 0 or >= MachineTextures.ThemeCount)
        {
            Log.Warning($"MachineLook: no theme {theme}, using theme 0");
            theme = 0;
        }

        Theme = theme;
        var ready = prepared is not null && prepared.Theme == theme ? prepared : PreparedTheme.Build(theme);
        textures = ready.Textures.Select(p => GpuUpload.ToTexture(p, TextureWrap.Repeat)).ToArray();
        var deco = ready.Decoration;
        Decoration = deco is null ? null : GpuUpload.ToMesh(deco);
    }

    public int Theme { get; }

    public Texture2D Roof => textures[(int)MachineSurface.Roof];
    public Texture2D Wall => textures[(int)MachineSurface.Wall];

    /// <summary>Both floor areas and the barrier.</summary>
    public Texture2D Floor => textures[(int)MachineSurface.Floor];

    public Texture2D Push => textures[(int)MachineSurface.Push];

    /// <summary>The spinning decoration (themes 1..4), or null.</summary>
    public Mesh? Decoration { get; }

    public Texture2D Texture(MachineSurface surface) => textures[(int)surface];

    /// <summary>GL: uploads a theme, from <paramref name="prepared"/> when it is that theme, else building it here.</summary>
    public static MachineLook Load(int theme, PreparedTheme? prepared = null) => new(theme, prepared);

    public void Dispose()
    {
        foreach (var t in textures)
        {
            Raylib.UnloadTexture(t);
        }

        if (Decoration is { } d)
        {
            Raylib.UnloadMesh(d);
        }
    }
}
