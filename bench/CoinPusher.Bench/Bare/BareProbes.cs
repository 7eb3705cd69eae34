// The bare baselines of the window and start-up figures, each run as a process of its own like the game:
//   bare-start --data-dir D [--window WxH]   the runtime, the save read with SQLite, the same bodies in a bare
//                                            Jitter2 world and one step; with a window, a plain raylib window
//                                            opened meanwhile and one frame drawn (the game overlaps the same)
//   bare-frame --data-dir D --window WxH --seconds S   a plain raylib window drawing one light coin mesh per
//                                            saved object, instanced, lit by the smallest shader, from the
//                                            game's camera, paced at 60 Hz as the game is; prints its frame times
// A bare run prints the same "First frame drawn" line the game logs, so both are timed alike from outside.
using System.Diagnostics;
using System.Numerics;
using CoinPusher.Bench.Scenes;
using CoinPusher.Desktop.Render;
using CoinPusher.Desktop.Render.Content;
using CoinPusher.Game.Stage;
using Raylib_cs;

namespace CoinPusher.Bench.Bare;

public static class BareProbes
{
    public const string FirstFrameLine = "First frame drawn";

    public static int Start(string dataDir, (int W, int H)? window)
    {
        var physics = Task.Factory.StartNew(() => StepOnce(dataDir), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        if (window is { } size)
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
            Raylib.InitWindow(size.W, size.H, "bare");
            if (!Raylib.IsWindowReady())
            {
                Console.Error.WriteLine("bare-start: no window");
                return 3;
            }

            var objects = physics.GetAwaiter().GetResult();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkPurple);
            Raylib.EndDrawing();
            Console.Out.WriteLine($"{FirstFrameLine} ({objects} objects)");
            Raylib.CloseWindow();
        }
        else
        {
            Console.Out.WriteLine($"bare start: {physics.GetAwaiter().GetResult()} objects");
        }

        return 0;
    }

    private static int StepOnce(string dataDir)
    {
        var table = SavedTable.Read(dataDir);
        using var bare = new BareJitter(table.Bodies());
        bare.Step(PhysicsTuning.FixedStep);
        return table.Entries.Count;
    }

    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 normal;
        void main()
        {
            normal = mat3(instanceTransform) * vertexNormal;
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        }
        """;

    private const string Fragment = """
        #version 330
        in vec3 normal;
        out vec4 finalColor;
        void main()
        {
            float light = 0.35 + 0.65 * max(dot(normalize(normal), normalize(vec3(0.2, 1.0, 0.4))), 0.0);
            finalColor = vec4(vec3(1.0, 0.78, 0.2) * light, 1.0);
        }
        """;

    public static unsafe int Frames(string dataDir, (int W, int H) size, double seconds)
    {
        var table = SavedTable.Read(dataDir);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(size.W, size.H, "bare");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("bare-frame: no window");
            return 3;
        }

        Raylib.SetTargetFPS(0);
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        shader.Locs[(int)ShaderLocationIndex.MatrixMvp] = Raylib.GetShaderLocation(shader, "mvp");
        shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(shader, "instanceTransform");
        var material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        var mesh = GpuUpload.ToMesh(LowDetail.Coin(KindSizes.Of("Coin").Size));
        var items = table.Entries
            .Select(e => Matrix4x4.Transpose(Matrix4x4.CreateFromQuaternion(Engine.Transform.FromEuler(e.Euler)) * Matrix4x4.CreateTranslation(e.Position)))
            .ToArray();
        var eye = GameplayStage.CameraPosition;
        var camera = new Camera3D(eye, GameplayStage.CameraLookAt, Vector3.UnitY, GameplayStage.CameraFieldOfView, CameraProjection.Perspective);
        var frames = new List<double>();
        var clock = Stopwatch.StartNew();
        var period = (long)(Stopwatch.Frequency / 60.0);
        var deadline = Stopwatch.GetTimestamp();
        var first = true;
        while (clock.Elapsed.TotalSeconds < seconds && !Raylib.WindowShouldClose())
        {
            var t0 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.DarkPurple);
            Raylib.BeginMode3D(camera);
            Raylib.DrawMeshInstanced(mesh, material, items, items.Length);
            Raylib.EndMode3D();
            Raylib.EndDrawing();
            if (!first)
            {
                frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }

            first = false;
            deadline += period;
            var now = Stopwatch.GetTimestamp();
            if (now > deadline + period)
            {
                deadline = now;
            }

            // As the game paces: sleep most of the wait, spin the rest.
            var wait = (deadline - now) / (double)Stopwatch.Frequency;
            if (wait > 0.002)
            {
                Thread.Sleep(TimeSpan.FromSeconds(wait - 0.0015));
            }

            while (Stopwatch.GetTimestamp() < deadline)
            {
                Thread.SpinWait(64);
            }
        }

        Raylib.UnloadMesh(mesh);
        Raylib.UnloadShader(shader);
        Raylib.CloseWindow();
        Console.Out.WriteLine(new JsonLine()
            .Add("mode", "bare-frame")
            .Add("objects", items.Length)
            .Add("frames", frames.Count)
            .Add("frame_ms", Summary.Of(frames))
            .ToString());
        return 0;
    }
}
