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
}
