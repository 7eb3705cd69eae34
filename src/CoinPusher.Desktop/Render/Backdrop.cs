// The arcade room behind the machine: a deep gradient, drifting out-of-focus lights in the theme's colours and
// a warm glow on the floor, all in 2D before the 3D pass, so it costs a handful of quads.
using System.Numerics;
using Raylib_cs;

namespace CoinPusher.Desktop.Render;

internal sealed class Backdrop : IDisposable
{
    private const int Lights = 26;

    private readonly Texture2D dot;

    public Backdrop()
    {
        dot = MeshKit.SoftDot(128, 1.3f);
    }

    public void Draw(Vector2 screen, float seconds, int theme)
    {
        var (top, bottom) = Sky(theme);
        Raylib.DrawRectangleGradientV(0, 0, (int)screen.X, (int)screen.Y, top, bottom);

        Raylib.BeginBlendMode(BlendMode.Additive);
        var unit = screen.Y / 720f;
        for (var i = 0; i < Lights; i++)
        {
            var hx = Hash(i, 0);
            var hy = Hash(i, 1);
            var drift = MathF.Sin(seconds * (0.07f + 0.05f * Hash(i, 2)) + i) * 0.02f;
            var x = (hx + drift) * screen.X;
            var y = (0.05f + 0.75f * hy) * screen.Y;
            var size = (40f + 110f * Hash(i, 3)) * unit;
            var pulse = 0.65f + 0.35f * MathF.Sin(seconds * (0.6f + Hash(i, 4)) + i * 1.7f);
            var c = LightColour(theme, i);
            var a = (byte)(pulse * (50 + 60 * Hash(i, 5)));
            var colour = new Color(c.R, c.G, c.B, a);
            Raylib.DrawTexturePro(dot, new Rectangle(0, 0, dot.Width, dot.Height), new Rectangle(x - size / 2, y - size / 2, size, size), Vector2.Zero, 0, colour);
        }

        // Warm light pooling on the floor in front of the cabinet.
        var glowW = screen.X * 1.1f;
        var glowH = screen.Y * 0.55f;
        Raylib.DrawTexturePro(dot, new Rectangle(0, 0, dot.Width, dot.Height),
            new Rectangle((screen.X - glowW) / 2, screen.Y - glowH * 0.55f, glowW, glowH), Vector2.Zero, 0, new Color(255, 170, 90, 70));
        Raylib.EndBlendMode();
    }

    /// <summary>Darkened corners over the finished 3D view, so the eye stays on the table.</summary>
    public static void Vignette(Vector2 screen)
    {
        var w = (int)screen.X;
        var h = (int)screen.Y;
        var edge = (int)(w * 0.14f);
        var shade = new Color(8, 0, 20, 110);
        var clear = new Color(8, 0, 20, 0);
        Raylib.DrawRectangleGradientH(0, 0, edge, h, shade, clear);
        Raylib.DrawRectangleGradientH(w - edge, 0, edge, h, clear, shade);
        var band = (int)(h * 0.12f);
        Raylib.DrawRectangleGradientV(0, h - band, w, band, clear, new Color(8, 0, 20, 90));
    }

    private static (Color Top, Color Bottom) Sky(int theme) => theme switch
    {
        1 => (new Color(10, 8, 40, 255), new Color(40, 6, 60, 255)),
        2 => (new Color(90, 30, 90, 255), new Color(40, 20, 70, 255)),
        3 => (new Color(6, 30, 70, 255), new Color(4, 12, 40, 255)),
        4 => (new Color(10, 40, 24, 255), new Color(6, 18, 14, 255)),
        _ => (new Color(52, 14, 70, 255), new Color(18, 6, 36, 255)),
    };

    private static readonly Color[][] LightSets =
    [
        [new(255, 190, 70, 255), new(255, 80, 120, 255), new(170, 90, 255, 255), new(80, 200, 255, 255)],
        [new(40, 230, 255, 255), new(255, 60, 220, 255), new(120, 90, 255, 255)],
        [new(255, 140, 200, 255), new(140, 230, 255, 255), new(255, 240, 150, 255)],
        [new(60, 220, 230, 255), new(80, 140, 255, 255), new(255, 230, 140, 255)],
        [new(180, 255, 90, 255), new(255, 210, 80, 255), new(90, 220, 160, 255)],
    ];

    private static Color LightColour(int theme, int i)
    {
        var set = LightSets[Math.Clamp(theme, 0, LightSets.Length - 1)];
        return set[i % set.Length];
    }

    private static float Hash(int i, int channel)
    {
        unchecked
        {
            var h = (uint)i * 0x9E3779B1u ^ (uint)(channel + 1) * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            return (h & 0xFFFF) / 65536f;
        }
    }

    public void Dispose() => Raylib.UnloadTexture(dot);
}
