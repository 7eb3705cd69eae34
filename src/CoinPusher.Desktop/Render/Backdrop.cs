// The arcade room behind the machine: a deep gradient, drifting out-of-focus lights in the theme's colours and
// a warm glow on the floor. It is all soft, so it is painted at a quarter of the window's size each frame and
// drawn as one quad at the far end of the view after the machine, where the depth test skips every pixel the
// machine already covers (a software rasteriser pays for every pixel it blends). Two targets take turns: the
// frame draws the one painted a frame earlier, so a software rasteriser never has to finish this frame's
// painting before the 3D pass may sample it (the drift of a frame does not show).
using System.Numerics;
using Raylib_cs;

namespace CoinPusher.Desktop.Render;

internal sealed class Backdrop : IDisposable
{
    private const int Lights = 26;

    private const int Downscale = 4;

    private readonly Texture2D dot;
    private readonly RenderTexture2D[] targets = new RenderTexture2D[2];
    private int painted;
    private bool previous;

    /// <summary>The target drawn from: the one painted a frame ago, when there is one of this size.</summary>
    private RenderTexture2D Shown => previous ? targets[1 - painted] : targets[painted];

    public Backdrop()
    {
        dot = MeshKit.SoftDot(128, 1.3f);
    }

    /// <summary>Paints the room into the low-resolution target (call before the 3D pass).</summary>
    public void Render(Vector2 window, float seconds, int theme)
    {
        var w = Math.Max(16, (int)window.X / Downscale);
        var h = Math.Max(16, (int)window.Y / Downscale);
        painted = 1 - painted;
        ref var next = ref targets[painted];
        previous = targets[1 - painted] is { Id: not 0 } last && last.Texture.Width == w && last.Texture.Height == h;
        if (next.Id == 0 || next.Texture.Width != w || next.Texture.Height != h)
        {
            if (next.Id != 0)
            {
                Raylib.UnloadRenderTexture(next);
            }

            next = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(next.Texture, TextureFilter.Bilinear);
        }

        Raylib.BeginTextureMode(next);
        Paint(new Vector2(w, h), seconds, theme);
        Vignette(new Vector2(w, h));
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Inside the 3D pass, after the opaque scene: the room as a quad filling the view at <paramref name="distance"/>.
    /// </summary>
    public void DrawFar(Vector3 eye, Quaternion rotation, float fovY, float aspect, float distance)
    {
        var target = Shown;
        if (target.Id == 0)
        {
            return;
        }

        var forward = Vector3.Transform(-Vector3.UnitZ, rotation);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var hh = distance * MathF.Tan(fovY * MathF.PI / 360f);
        var hw = hh * aspect;
        var c = eye + forward * distance;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(target.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // The target is upside down (GL's origin is bottom-left).
        Corner(c - right * hw + up * hh, 0, 1);
        Corner(c - right * hw - up * hh, 0, 0);
        Corner(c + right * hw - up * hh, 1, 0);
        Corner(c + right * hw + up * hh, 1, 1);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableColorBlend();

        static void Corner(Vector3 p, float u, float v)
        {
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex3f(p.X, p.Y, p.Z);
        }
    }

    /// <summary>The room over the whole window, for frames without a camera.</summary>
    public void DrawFlat(Vector2 window)
    {
        if (Shown is { Id: not 0 } target)
        {
            Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, target.Texture.Width, -target.Texture.Height),
                new Rectangle(0, 0, window.X, window.Y), Vector2.Zero, 0, Color.White);
        }
    }

    private void Paint(Vector2 screen, float seconds, int theme)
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

    /// <summary>Darkened sides and bottom (the lit shader darkens the machine the same way).</summary>
    private static void Vignette(Vector2 screen)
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

    public void Dispose()
    {
        Raylib.UnloadTexture(dot);
        foreach (var t in targets)
        {
            if (t.Id != 0)
            {
                Raylib.UnloadRenderTexture(t);
            }
        }
    }
}
