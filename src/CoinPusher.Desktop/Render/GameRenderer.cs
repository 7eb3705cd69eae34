// One frame on screen: the arcade backdrop, the 3D machine and table, then the UI on top. On a software
// rasteriser the 3D part may be drawn at a lower resolution and stretched over the window, while the UI keeps
// every pixel: the scene's cost follows its pixels, and a softer table reads well where jagged text would not.
using System.Numerics;
using System.Runtime.InteropServices;
using CoinPusher.Engine;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Stage.Screens;
using Raylib_cs;

namespace CoinPusher.Desktop.Render;

public sealed unsafe class GameRenderer : IDisposable
{
    private readonly IRenderContent content;
    private readonly Backdrop backdrop;
    private readonly SceneRenderer scene;
    private readonly UIRenderer ui;
    private readonly Thumbnails thumbnails;
    private RenderBatch* batch;
    private RenderTexture2D sceneTarget;

    /// <summary>GL: needs an open window.</summary>
    public GameRenderer(IRenderContent content)
    {
        this.content = content;

        backdrop = new Backdrop();
        scene = new SceneRenderer(content, backdrop);
        // The level-up prizes' pictures are ready before the first level-up.
        thumbnails = new Thumbnails(content, Templates.LevelUpKinds.Select(LevelUpScreen.PrizeSprite));
        ui = new UIRenderer(thumbnails);
    }

    /// <summary>
    /// raylib's batch has one vertex buffer, rewritten at every flush; a software rasteriser must finish all
    /// queued drawing before it may be rewritten, so every UI panel would stall the frame. Many buffers used in
    /// turn let the flushes of a frame queue up instead. Making them takes a while, so the first frame (which
    /// waits on everything anyway) draws with raylib's own batch and the many buffers come after it.
    /// </summary>
    public void AfterFirstFrame()
    {
        if (batch is not null)
        {
            return;
        }

        batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        Rlgl.SetRenderBatchActive(batch);
    }

    private const int BatchBuffers = 128;
    private const int BatchQuads = 512;

    public int DrawCalls => scene.DrawCalls;

    /// <summary>CPU milliseconds of the last frame's parts: backdrop, 3D scene, UI (GL work may finish later).</summary>
    public (double Backdrop, double Scene, double UI) LastTimes { get; private set; }

    public int DrawnObjects => scene.DrawnObjects;

    /// <summary>Whether a software rasteriser draws this window (see <see cref="SceneResolution"/>).</summary>
    public bool SoftwareRaster { get; init; }

    /// <summary>The scene's fraction as set by hand (<see cref="SceneResolution.Variable"/>), or null.</summary>
    public string? ForcedSceneScale { get; set; }

    /// <summary>Fraction of the window's width and height the 3D scene was last drawn at (1: every pixel).</summary>
    public float SceneScale { get; private set; } = 1f;

    /// <summary>Draws the world; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(World world, Vector2 screenSize)
    {
        thumbnails.DrawWanted();
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var theme = world.Services.Find<MachineMaterials>()?.CurrentTheme ?? 0;
        var pixels = SceneSize(screenSize);
        var scaled = pixels != screenSize;
        backdrop.Render(pixels, (float)world.Time.RealTime, theme);
        if (scaled)
        {
            Raylib.BeginTextureMode(Target(pixels));
        }

        Raylib.ClearBackground(new Color(18, 6, 36, 255));
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!scene.Draw(world, pixels, theme, scaled ? pixels : null))
        {
            backdrop.DrawFlat(pixels);
        }

        if (scaled)
        {
            Raylib.EndTextureMode();
            Stretch(screenSize);
        }

        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        ui.Draw(world, screenSize);
        var t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastTimes = (Ms(t0, t1), Ms(t1, t2), Ms(t2, t3));
    }

    /// <summary>The pixels the 3D scene is drawn at: the window's, or fewer under <see cref="SceneScale"/>.</summary>
    private Vector2 SceneSize(Vector2 screen)
    {
        SceneScale = SceneResolution.Scale(screen, SoftwareRaster, ForcedSceneScale);
        if (SceneScale >= 0.999f || screen.X < 2 || screen.Y < 2)
        {
            return screen;
        }

        return new Vector2(MathF.Max(1, MathF.Round(screen.X * SceneScale)), MathF.Max(1, MathF.Round(screen.Y * SceneScale)));
    }

    private RenderTexture2D Target(Vector2 size)
    {
        int w = (int)size.X, h = (int)size.Y;
        if (sceneTarget.Id == 0 || sceneTarget.Texture.Width != w || sceneTarget.Texture.Height != h)
        {
            if (sceneTarget.Id != 0)
            {
                Raylib.UnloadRenderTexture(sceneTarget);
            }

            sceneTarget = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(sceneTarget.Texture, TextureFilter.Bilinear);
        }

        return sceneTarget;
    }

    /// <summary>The scene's pixels over the whole window, opaque (nothing blended under them).</summary>
    private void Stretch(Vector2 screen)
    {
        var t = sceneTarget.Texture;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        // The target is upside down (GL's origin is bottom-left).
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, -t.Height), new Rectangle(0, 0, screen.X, screen.Y), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static double Ms(long a, long b) => (b - a) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    public void Dispose()
    {
        ui.Dispose();
        thumbnails.Dispose();
        scene.Dispose();
        backdrop.Dispose();
        content.Dispose();
        if (sceneTarget.Id != 0)
        {
            Raylib.UnloadRenderTexture(sceneTarget);
            sceneTarget = default;
        }

        if (batch is not null)
        {
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(*batch);
            NativeMemory.Free(batch);
            batch = null;
        }
    }
}
