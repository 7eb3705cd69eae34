// One frame on screen: the arcade backdrop, the 3D machine and table, then the UI on top.
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Game.Stage;
using Raylib_cs;

namespace CoinPusher.Desktop.Render;

public sealed class GameRenderer : IDisposable
{
    private readonly IRenderContent content;
    private readonly Backdrop backdrop;
    private readonly SceneRenderer scene;
    private readonly UiRenderer ui;

    /// <summary>GL: needs an open window.</summary>
    public GameRenderer(IRenderContent content)
    {
        this.content = content;
        backdrop = new Backdrop();
        scene = new SceneRenderer(content);
        ui = new UiRenderer(content);
    }

    public int DrawCalls => scene.DrawCalls;

    public int DrawnObjects => scene.DrawnObjects;

    /// <summary>Draws the world; call between BeginDrawing and EndDrawing.</summary>
    public void Draw(World world, Vector2 screenSize)
    {
        Raylib.ClearBackground(new Color(18, 6, 36, 255));
        backdrop.Draw(screenSize, (float)world.Time.RealTime, Theme());
        scene.Draw(world, screenSize);
        Backdrop.Vignette(screenSize);
        ui.Draw(world, screenSize);
    }

    /// <summary>The theme on the machine now, read from the wall material's texture name ("theme3_wall").</summary>
    private static int Theme()
    {
        var name = GameplayStage.Materials?.Wall.Texture;
        return name is { Length: > 5 } && name.StartsWith("theme", StringComparison.Ordinal) && char.IsAsciiDigit(name[5]) ? name[5] - '0' : 0;
    }

    public void Dispose()
    {
        ui.Dispose();
        scene.Dispose();
        backdrop.Dispose();
        content.Dispose();
    }
}
