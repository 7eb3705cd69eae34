// One frame on screen: the arcade backdrop, the 3D machine and table, then the UI on top.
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

    /// <summary>GL: needs an open window.</summary>
    public GameRenderer(IRenderContent content)
    {
        this.content = content;

        // raylib's batch has one vertex buffer, rewritten at every flush; a software rasteriser must finish all
        // queued drawing before it may be rewritten, so every UI panel would stall the frame. Many buffers
        // used in turn let the flushes of a frame queue up instead.
        batch = (RenderBatch*)NativeMemory.Alloc((nuint)sizeof(RenderBatch));
        *batch = Rlgl.LoadRenderBatch(BatchBuffers, BatchQuads);
        Rlgl.SetRenderBatchActive(batch);
        backdrop = new Backdrop();
        scene = new SceneRenderer(content, backdrop);
        // The level-up prizes' pictures are ready before the first level-up.
        thumbnails = new Thumbnails(content, Templates.LevelUpKinds.Select(LevelUpScreen.PrizeSprite));
        ui = new UIRenderer(thumbnails);
    }

    private const int BatchBuffers = 128;
    private const int BatchQuads = 512;

    public int DrawCalls => scene.DrawCalls;

    /// <summary>CPU milliseconds of the last frame's parts: backdrop, 3D scene, UI (GL work may finish later).</summary>
    public (double Backdrop, double Scene, double UI) LastTimes { get; private set; }

    public int DrawnObjects => scene.DrawnObjects;

    /// <summary>Draws the world; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(World world, Vector2 screenSize)
    {
        thumbnails.DrawWanted();
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.ClearBackground(new Color(18, 6, 36, 255));
        var theme = world.Services.Find<MachineMaterials>()?.CurrentTheme ?? 0;
        backdrop.Render(screenSize, (float)world.Time.RealTime, theme);
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!scene.Draw(world, screenSize, theme))
        {
            backdrop.DrawFlat(screenSize);
        }
        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        ui.Draw(world, screenSize);
        var t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        LastTimes = (Ms(t0, t1), Ms(t1, t2), Ms(t2, t3));
    }

    private static double Ms(long a, long b) => (b - a) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    public void Dispose()
    {
        ui.Dispose();
        thumbnails.Dispose();
        scene.Dispose();
        backdrop.Dispose();
        content.Dispose();
        if (batch is not null)
        {
            Rlgl.SetRenderBatchActive(null);
            Rlgl.UnloadRenderBatch(*batch);
            NativeMemory.Free(batch);
            batch = null;
        }
    }
}
