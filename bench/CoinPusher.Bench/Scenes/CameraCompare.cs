/*
 * Times frames of one running game under two camera and cabinet set-ups and writes the result as a
 * single JSON line. Run either opens a window and hands over to Measure or, with no display,
 * starts the same command again under a virtual one and passes its output on. Measure switches the
 * live scene between the set-ups before each frame and keeps a list of times for each. Progress
 * and errors go to stderr, so the output writer receives just the figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CoinPusher.Desktop.Render;
using CoinPusher.Engine.Render;
using CoinPusher.Game.Stage;
using Raylib_cs;

namespace CoinPusher.Bench.Scenes;

/// <summary>
/// The window's frame with today's camera and cabinet against the view the game had before the open cabinet (a
/// farther, higher camera over a full-depth roof, taller walls and panels), frame by frame in turns on one game
/// with a 500-object table, so whatever else runs on the machine falls on both alike. Needs a display: without
/// one it runs itself again under xvfb-run.
/// </summary>
public static class CameraCompare
{
    /// <summary>
    /// The rotation comes from look-at minus eye, here (0, -2.2, -2.8): down and towards -z.
    /// </summary>
    private static readonly Vector3 BeforeEye = new(0f, 3.45f, 2.55f);
    private static readonly Vector3 BeforeLookAt = new(0f, 1.25f, -0.25f);
    private const float BeforeFieldOfView = 46f;

    /// <summary>The drawn parts that changed, as they were: name, min and max corners.</summary>
    private static readonly (string Name, Vector3 Min, Vector3 Max)[] BeforeParts =
    [
        ("Roof", new(-1.05f, 2.3f, -2.0f), new(1.05f, 2.4f, 0.2f)),
        ("PanelLeft", new(-1.05f, 0.0f, -2.0f), new(-0.95f, 2.4f, 1.1f)),
        ("PanelRight", new(0.95f, 0.0f, -2.0f), new(1.05f, 2.4f, 1.1f)),
        ("WallLeft", new(-0.95f, MachineGeometry.WallBottomY, MachineGeometry.FloorBackZ), new(-0.85f, 2.0f, MachineGeometry.FrontEdgeZ)),
        ("WallRight", new(0.85f, MachineGeometry.WallBottomY, MachineGeometry.FloorBackZ), new(0.95f, 2.0f, MachineGeometry.FrontEdgeZ)),
        ("WallBack", new(-0.95f, MachineGeometry.PusherTopY + MachineGeometry.BackWallGap, MachineGeometry.FloorBackZ), new(0.95f, 2.3f, MachineGeometry.BackWallFrontZ)),
    ];

    public static int Run(int frames, TextWriter output)
    {
        // xvfb-run sets DISPLAY for its child, so the second process takes the other path and does
        // not relaunch again.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return UnderXvfb(frames, output);
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(1280, 720, "Coin Pusher camera bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bench: no window could be opened");
            return 1;
        }

        // Zero lifts raylib's frame cap; with a cap, EndDrawing would wait and the wait would be
        // timed.
        Raylib.SetTargetFPS(0);
        try
        {
            return Measure(frames, output);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static int Measure(int frames, TextWriter output)
    {
        Console.Error.WriteLine("bench: filling a table of 500 objects");
        using var game = new BenchGame(PhysicsScenes.Copy(PhysicsScenes.SnapshotStore(500)));
        game.Play();
        var world = game.World;
        var size = new Vector2(1280, 720);
        var camera = world.MainCamera!;
        // First throws when no drawn object has the name, so a missing part stops the bench before
        // any timing. The list keeps the order of BeforeParts, so after[k] belongs to parts[k].
        var parts = BeforeParts.Select(p => (Part: world.Objects.First(o => o.Name == p.Name && o.GetComponent<Renderable>() is not null), p.Min, p.Max)).ToList();
        // Must be read in full before the loop, which overwrites these same positions and sizes.
        var after = parts.Select(p => (p.Part.Transform.Position, p.Part.GetComponent<Renderable>()!.Size)).ToList();
        var view = new GameRenderer(new LibraryContent(LibraryContent.Prepare(0)));
        var times = new[] { new List<double>(), new List<double>() };
        try
        {
            // With frames = 300 this makes 720 turns: 120 untimed ones to warm up, then 300 timed
            // for each view.
            for (var i = 0; i < 120 + 2 * frames; i++)
            {
                var before = i % 2 == 0;
                camera.Transform.Position = before ? BeforeEye : GameplayStage.CameraPosition;
                camera.Transform.Rotation = GameplayStage.LookRotation((before ? BeforeLookAt : GameplayStage.CameraLookAt) - camera.Transform.Position);
                camera.FieldOfView = before ? BeforeFieldOfView : GameplayStage.CameraFieldOfView;
                for (var k = 0; k < parts.Count; k++)
                {
                    var (part, min, max) = parts[k];
                    // Corners become centre and size: the old roof gets centre (0, 2.35, -0.9) and
                    // size (2.1, 0.1, 2.2).
                    part.Transform.Position = before ? (min + max) / 2 : after[k].Position;
                    part.GetComponent<Renderable>()!.Size = before ? max - min : after[k].Size;
                }

                // Starts after the switch, so moving the parts is not counted; the simulation
                // step, the drawing and the buffer swap are.
                var t0 = Stopwatch.GetTimestamp();
                game.Session.Frame(BenchGame.FrameSeconds);
                Raylib.BeginDrawing();
                view.Draw(world, size);
                Raylib.EndDrawing();
                if (i >= 120)
                {
                    times[before ? 0 : 1].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            }
        }
        finally
        {
            // Comes before Run closes the window, so the renderer is disposed while the graphics
            // context still exists.
            view.Dispose();
        }

        var b = Summary.Of(times[0]);
        var a = Summary.Of(times[1]);
        // A ratio of 0.8 means today's view takes 20% less time; 0 is written when the before
        // median is not positive.
        output.WriteLine(new JsonLine().Add("scene", "camera-ab-1280x720").Add("objects", game.TableCount)
            .Add("before_frame_ms", b).Add("after_frame_ms", a).Add("after_over_before", b.Median > 0 ? a.Median / b.Median : 0).ToString());
        return 0;
    }

    private static int UnderXvfb(int frames, TextWriter output)
    {
        var xvfb = CoinPusherApp.FindOnPath("xvfb-run");
        if (xvfb is null)
        {
            Console.Error.WriteLine("bench: camera-ab needs a display or xvfb-run");
            return 2;
        }

        var self = typeof(CameraCompare).Assembly.Location;
        var result = CoinPusherApp.Run(self, ["camera-ab", "--frames", frames.ToString(CultureInfo.InvariantCulture)], TimeSpan.FromMinutes(20), wrapper: xvfb);
        output.Write(result.Stdout);
        Console.Error.Write(result.Stderr);
        return result.ExitCode;
    }
}
