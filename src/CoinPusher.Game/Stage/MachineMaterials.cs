using System.Numerics;
using CoinPusher.Engine.Render;

namespace CoinPusher.Game.Stage;

/// <summary>
/// Named materials of the machine, shared by every part that wears them (themes swap textures), and the theme
/// they wear now. The stage sets one on its world; the renderer reads the theme from there.
/// </summary>
public sealed class MachineMaterials
{
    public Material Floor { get; } = new("floor") { Shininess = 0.35f };
    public Material Floor2 { get; } = new("floor2") { Shininess = 0.25f };
    public Material Wall { get; } = new("wall") { Shininess = 0.2f };
    public Material Roof { get; } = new("roof") { Shininess = 0.3f, Emission = 0.15f };
    public Material Push { get; } = new("push") { Shininess = 0.5f };
    public Material Barrier { get; } = new("barrier") { Shininess = 0.7f, Emission = 0.3f };
    public Material Trim { get; } = new("trim") { Texture = null, Color = new Vector4(1f, 0.82f, 0.3f, 1f), Shininess = 0.9f };
    public Material Cabinet { get; } = new("cabinet") { Color = new Vector4(0.55f, 0.08f, 0.12f, 1f), Shininess = 0.4f };

    /// <summary>The table theme (0-4) on the machine; the game controller sets it with the textures.</summary>
    public int CurrentTheme { get; set; }

    public const int ThemeCount = 5;

    /// <summary>Per theme: the tiling of the main floor and of the second floor area, and the walls' tint.</summary>
    public static readonly IReadOnlyList<(Vector2 Floor, Vector2 Floor2, Vector4 WallTint)> ThemeLook =
    [
        (new(9f, -8.9f), new(8.65f, 17f), Vector4.One),
        (new(7.78f, -1.94f), new(9.39f, 6.91f), Vector4.One),
        (new(9f, -8.9f), new(8.65f, 17f), Vector4.One),
        (new(7.78f, -1.94f), new(9.39f, 6.91f), new(0.9f, 0.9f, 0.9f, 1f)),
        (new(5.38f, -5.95f), new(-0.24f, 0.47f), Vector4.One),
    ];

    /// <summary>The name of a theme's texture for a part ("roof", "wall", "floor", "push"): "theme3_wall".</summary>
    public static string TextureName(int theme, string part) => "theme" + (char)('0' + theme) + "_" + part;

    /// <summary>The look the stage is built with, before any saved theme: theme 0's.</summary>
    public void WearBuiltInLook() => Wear(0);

    /// <summary>Dresses these materials in a theme's textures, floor tiling and wall tint (0-4).</summary>
    public void Wear(int theme)
    {
        theme = Math.Clamp(theme, 0, ThemeCount - 1);
        Roof.Texture = TextureName(theme, "roof");
        Wall.Texture = TextureName(theme, "wall");
        Floor.Texture = TextureName(theme, "floor");
        Floor2.Texture = TextureName(theme, "floor");
        Barrier.Texture = TextureName(theme, "floor");
        Push.Texture = TextureName(theme, "push");
        Floor.Tiling = ThemeLook[theme].Floor;
        Floor2.Tiling = ThemeLook[theme].Floor2;
        Wall.Color = ThemeLook[theme].WallTint;
        CurrentTheme = theme;
    }
}
