// The starting layer: coins rained over the playfield (in front of and on the pusher), the pusher run until the
// heap has found its shape, stopped at its start pose, everything left to rest, and the resting poses of the
// coins still on the table written out as C# data.

using System.Globalization;
using System.Numerics;
using System.Text;
using CoinPusher.Game.Stage;

namespace CoinPusher.Tuning;

internal static class Bake
{
    public const float PushSeconds = 40f;
    public const float RestSeconds = 6f;

    public static int Run(Options options)
    {
        List<(Vector3 Position, Quaternion Rotation)> poses = Generate(options.Seed, options.Coins, log: true);
        string path = options.Out ?? FindStartingLayerFile();
        File.WriteAllText(path, ToSource(poses, options.Seed, options.Coins));
        Console.WriteLine($"wrote {poses.Count} coins to {path}");
        return 0;
    }

    public static List<(Vector3 Position, Quaternion Rotation)> Generate(int seed, int coinCount, bool log)
    {
        var random = new Random(seed);
        using var sim = new MachineSim(PhysicsTuning.CreateSettings(deterministic: true));

        // Rain in waves so new coins never start inside each other.
        const int wave = 20;
        for (int dropped = 0; dropped < coinCount; dropped += wave)
        {
            for (int i = 0; i < wave && dropped + i < coinCount; i++)
            {
                float x = Lerp(-0.68f, 0.68f, random.NextSingle());
                float z = Lerp(MachineGeometry.BackWallFrontZ + 0.08f, MachineGeometry.FrontEdgeZ - 0.03f, random.NextSingle());
                float y = 1.6f + 0.08f * i;
                var tilt = Quaternion.CreateFromYawPitchRoll(
                    random.NextSingle() * MathF.Tau, (random.NextSingle() - 0.5f) * 0.6f, (random.NextSingle() - 0.5f) * 0.6f);
                sim.AddCoin(new Vector3(x, y, z), tilt);
            }

            sim.Run(0.5f);
        }

        sim.Run(PushSeconds);
        if (log)
        {
            Console.WriteLine($"after pushing {PushSeconds} s: front {sim.FrontFalls}, gutter {sim.GutterFalls}, on table {sim.CoinsOnTable()}");
        }

        // Let the pusher finish its stroke back to the start pose, then hold it there.
        while (!(sim.PusherTarget == MachineGeometry.PusherWaypoints[0]
                 && Vector3.DistanceSquared(sim.Pusher.Position, MachineGeometry.Pusher.Center) < 1e-8f))
        {
            sim.Step();
        }

        sim.PusherRunning = false;
        sim.Run(RestSeconds);

        var poses = new List<(Vector3, Quaternion)>();
        int awake = 0;
        foreach (var coin in sim.Coins)
        {
            Vector3 p = coin.Position;
            if (!MachineGeometry.IsOverPlayfield(p) || p.Y < MachineGeometry.PlayfieldTop - 0.005f || p.Y > MachineGeometry.PusherTopY + 0.2f)
            {
                continue;
            }

            awake += coin.IsSleeping ? 0 : 1;
            poses.Add((p, Quaternion.Normalize(coin.Rotation)));
        }

        // Restored from poses alone (no contact history) a coin balanced on an edge may still tip; keep only the
        // coins that lie still when the layer is rebuilt the way the game rebuilds it.
        for (int pass = 0; pass < 3; pass++)
        {
            List<(Vector3, Quaternion)> still = KeepStill(poses);
            if (log)
            {
                Console.WriteLine($"restore pass {pass + 1}: {still.Count} of {poses.Count} coins lie still");
            }

            bool done = still.Count == poses.Count;
            poses = still;
            if (done)
            {
                break;
            }
        }

        // Back to front, then left to right: the order does not matter to the game but keeps diffs readable.
        poses.Sort((a, b) => a.Item1.Z != b.Item1.Z ? a.Item1.Z.CompareTo(b.Item1.Z) : a.Item1.X.CompareTo(b.Item1.X));
        if (log)
        {
            Console.WriteLine($"at rest: {poses.Count} coins on the table ({awake} still awake), front {sim.FrontFalls}, gutter {sim.GutterFalls}");
        }

        return poses;
    }

    private static List<(Vector3, Quaternion)> KeepStill(List<(Vector3 Position, Quaternion Rotation)> poses)
    {
        using var sim = new MachineSim(PhysicsTuning.CreateSettings(deterministic: true)) { PusherRunning = false };
        foreach ((Vector3 p, Quaternion q) in poses)
        {
            sim.AddCoin(p, q);
        }

        sim.Run(4);
        var still = new List<(Vector3, Quaternion)>();
        foreach (var coin in sim.Coins)
        {
            int serial = ((Coin)coin.UserData!).Serial;
            if (Vector3.Distance(coin.Position, poses[serial].Position) < 0.01f && MachineGeometry.IsOverPlayfield(coin.Position))
            {
                still.Add(poses[serial]);
            }
        }

        return still;
    }

    private static string ToSource(List<(Vector3 Position, Quaternion Rotation)> poses, int seed, int dropped)
    {
        var s = new StringBuilder();
        s.Append("// Generated by tools/CoinPusher.Tuning (bake --seed ").Append(seed).Append(" --coins ").Append(dropped)
            .Append("): the resting poses of a full\n")
            .Append("// layer of coins, the pusher at its start pose. Rebake after changing the machine or the coin; do not edit.\n\n")
            .Append("using System.Numerics;\n\n")
            .Append("namespace CoinPusher.Game.Stage;\n\n")
            .Append("/// <summary>The starting layer of coins that fills the playfield on the first run (world units).</summary>\n")
            .Append("public static class StartingLayer\n{\n")
            .Append("    private const int Stride = 7;\n\n")
            .Append("    public static int Count => Data.Length / Stride;\n\n")
            .Append("    public static Vector3 Position(int i) => new(Data[i * Stride], Data[(i * Stride) + 1], Data[(i * Stride) + 2]);\n\n")
            .Append("    public static Quaternion Rotation(int i) =>\n")
            .Append("        new(Data[(i * Stride) + 3], Data[(i * Stride) + 4], Data[(i * Stride) + 5], Data[(i * Stride) + 6]);\n\n")
            .Append("    // x, y, z, then the rotation as a quaternion x, y, z, w; one coin a line.\n")
            .Append("    private static readonly float[] Data =\n    [\n");
        foreach ((Vector3 p, Quaternion q) in poses)
        {
            s.Append("        ")
                .Append(F(p.X)).Append(", ").Append(F(p.Y)).Append(", ").Append(F(p.Z)).Append(", ")
                .Append(F(q.X)).Append(", ").Append(F(q.Y)).Append(", ").Append(F(q.Z)).Append(", ").Append(F(q.W)).Append(",\n");
        }

        s.Append("    ];\n}\n");
        return s.ToString();
    }

    private static string F(float v) => v.ToString("0.000000", CultureInfo.InvariantCulture) + "f";

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static string FindStartingLayerFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "src", "CoinPusher.Game", "stage", "StartingLayer.cs");
            if (File.Exists(Path.Combine(dir.FullName, "CoinPusher.sln")))
            {
                return candidate;
            }
        }

        throw new InvalidOperationException("cannot find the repository root; pass --out");
    }
}
