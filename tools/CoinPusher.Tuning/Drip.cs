// The feel test on a full table: a coin dropped every 0.5 s of scaled time at a random point of the drop area,
// counting what goes over the front edge and into the gutters per dropped coin, minute by minute, while watching
// for coins that sink into the floor or race about on a pile that should only be pushed.

using System.Numerics;
using CoinPusher.Engine.Physics;
using CoinPusher.Game.Stage;

namespace CoinPusher.Tuning;

internal static class Drip
{
    public const float DropInterval = 0.5f;

    public static int Run(Options options)
    {
        List<(Vector3 Position, Quaternion Rotation)> layer = options.Fresh
            ? Bake.Generate(options.Seed, options.Coins, log: true)
            : Compiled();
        var watch = new Watcher();
        (int dropped, int front, int gutter, int escaped, int onTable, float firstFront) = Measure(layer, options.Seed, options.Minutes, watch);
        Console.WriteLine(
            $"dropped {dropped}: front {front} ({(float)front / dropped:F2} per drop), gutter {gutter} " +
            $"({(float)gutter / dropped:F2}), escaped {escaped}, on table at end {onTable} (start {layer.Count}), first front fall after {firstFront:F1} s");
        Console.WriteLine(
            $"sinking coins {watch.Sunk.Count} (deep {watch.DeepSunk.Count}, {(float)watch.DeepSamples / watch.Samples:F2} deep at a time, " +
            $"deepest {watch.Deepest:F4}, under pusher {watch.UnderPusher.Count}), racing coins {watch.Racing.Count}");
        return 0;
    }

    public static List<(Vector3, Quaternion)> Compiled()
    {
        var layer = new List<(Vector3, Quaternion)>(StartingLayer.Count);
        for (int i = 0; i < StartingLayer.Count; i++)
        {
            layer.Add((StartingLayer.Position(i), StartingLayer.Rotation(i)));
        }

        return layer;
    }

    private static (int Dropped, int Front, int Gutter, int Escaped, int OnTable, float FirstFront) Measure(
        List<(Vector3 Position, Quaternion Rotation)> layer, int seed, float minutes, Watcher watch)
    {
        var random = new Random(seed * 7919 + 17);
        using var sim = new MachineSim(PhysicsTuning.CreateSettings());
        foreach ((Vector3 p, Quaternion q) in layer)
        {
            sim.AddCoin(p, q);
        }

        int dropEvery = (int)MathF.Round(DropInterval / PhysicsTuning.FixedStep);
        long total = (long)MathF.Round(minutes * 60 / PhysicsTuning.FixedStep);
        long perMinute = (long)MathF.Round(60 / PhysicsTuning.FixedStep);
        int dropped = 0, lastFront = 0, lastGutter = 0, lastDropped = 0;
        float firstFront = -1;
        for (long step = 0; step < total; step++)
        {
            if (step % dropEvery == 0)
            {
                float x = MachineGeometry.DropHalfWidth * (2 * random.NextSingle() - 1);
                float z = MachineGeometry.DropBackZ + (MachineGeometry.DropFrontZ - MachineGeometry.DropBackZ) * random.NextSingle();
                sim.DropCoin(x, z);
                dropped++;
            }

            sim.Step();
            if (firstFront < 0 && sim.FrontFalls > 0)
            {
                firstFront = sim.Time;
            }

            if (step % 8 == 0)
            {
                watch.Look(sim);
            }

            if ((step + 1) % perMinute == 0)
            {
                Console.WriteLine($"  minute {(step + 1) / perMinute}: dropped {dropped - lastDropped}, front {sim.FrontFalls - lastFront}, gutter {sim.GutterFalls - lastGutter}, on table {sim.CoinsOnTable()}, awake {sim.Simulation.AwakeBodyCount}");
                lastDropped = dropped;
                lastFront = sim.FrontFalls;
                lastGutter = sim.GutterFalls;
            }
        }

        return (dropped, sim.FrontFalls, sim.GutterFalls, sim.Escaped, sim.CoinsOnTable(), firstFront);
    }

    /// <summary>
    /// Looks at the coins over the inner playfield. A coin sinks when its centre is 0.004 below a flat coin's rest
    /// height, deeply at 0.01 (half its thickness). It races when, two seconds after its drop, it moves sideways
    /// faster than 1 unit per second (the pusher gives 0.4; falls are excluded by looking at x and z only).
    /// </summary>
    private sealed class Watcher
    {
        public readonly HashSet<PhysicsBody> Sunk = [];
        public readonly HashSet<PhysicsBody> DeepSunk = [];
        public readonly HashSet<PhysicsBody> UnderPusher = [];
        public readonly HashSet<PhysicsBody> Racing = [];
        public long Samples, DeepSamples;
        public float Deepest;

        public void Look(MachineSim sim)
        {
            float pusherFront = sim.Pusher.Position.Z + MachineGeometry.PusherDepth / 2;
            float rest = MachineGeometry.PlayfieldTop + PhysicsTuning.CoinThickness / 2;
            long recent = sim.Steps - (long)(2f / PhysicsTuning.FixedStep);
            Samples++;
            foreach (PhysicsBody coin in sim.Coins)
            {
                Vector3 p = coin.Position;
                bool inside = MathF.Abs(p.X) < MachineGeometry.FloorHalfWidth - 0.07f
                    && p.Z > MachineGeometry.FloorBackZ + 0.1f && p.Z < MachineGeometry.FrontEdgeZ - 0.07f
                    && p.Y > MachineGeometry.PlayfieldTop - 0.1f;
                if (!inside)
                {
                    continue;
                }

                if (p.Y < rest - 0.004f)
                {
                    Sunk.Add(coin);
                }

                if (p.Y < rest - 0.01f)
                {
                    DeepSunk.Add(coin);
                    DeepSamples++;
                    Deepest = MathF.Min(Deepest, p.Y - rest);
                }

                if (p.Z < pusherFront - 0.02f && p.Y < MachineGeometry.PusherBottomY)
                {
                    UnderPusher.Add(coin);
                }

                Vector3 v = coin.Velocity;
                if (coin.UserData is Coin c && c.DroppedAtStep < recent && new Vector2(v.X, v.Z).Length() > 1.0f)
                {
                    Racing.Add(coin);
                }
            }
        }
    }
}
