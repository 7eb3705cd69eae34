// The feel test on a full table: a coin dropped every 0.5 s of scaled time at a random point of the drop area,
// counting what goes over the front edge and into the gutters per dropped coin, minute by minute, while watching
// for coins that sink into the floor or race about on a pile that should be at rest.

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
        Result r = Measure(layer, options.Seed, options.Minutes, log: true);
        Console.WriteLine(
            $"dropped {r.Dropped}: front {r.Front} ({(float)r.Front / r.Dropped:F2} per drop), gutter {r.Gutter} " +
            $"({(float)r.Gutter / r.Dropped:F2}), escaped {r.Escaped}, on table at end {r.OnTableEnd} (start {layer.Count})");
        Console.WriteLine($"sinking coins {r.Sunk} (deep {deepSunk.Count}, {(float)deepSamples / samples:F2} deep at a time, deepest {deepest:F4}, under pusher {underPusher.Count}), racing coins {r.Racing}, first front fall after {r.FirstFrontSeconds:F1} s");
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

    public sealed record Result(int Dropped, int Front, int Gutter, int Escaped, int OnTableEnd, int Sunk, int Racing, float FirstFrontSeconds);

    public static Result Measure(List<(Vector3 Position, Quaternion Rotation)> layer, int seed, float minutes, bool log)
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
        var sunk = new HashSet<PhysicsBody>();
        var racing = new HashSet<PhysicsBody>();
        deepSunk.Clear();
        underPusher.Clear();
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
                Watch(sim, sunk, racing);
            }

            if (Environment.GetEnvironmentVariable("DEEP_DEBUG") is not null)
            {
                DeepDebug(sim);
            }

            if (log && (step + 1) % perMinute == 0)
            {
                int d = dropped - lastDropped;
                Console.WriteLine($"  minute {(step + 1) / perMinute}: dropped {d}, front {sim.FrontFalls - lastFront}, gutter {sim.GutterFalls - lastGutter}, on table {sim.CoinsOnTable()}, awake {sim.Space.AwakeBodyCount}");
                lastDropped = dropped;
                lastFront = sim.FrontFalls;
                lastGutter = sim.GutterFalls;
            }
        }

        return new Result(dropped, sim.FrontFalls, sim.GutterFalls, sim.Escaped, sim.CoinsOnTable(), sunk.Count, racing.Count, firstFront);
    }

    // A coin sinks when its centre drops below a flat coin's rest height over the floor; it races when, long after
    // its drop and away from the edges, it moves faster than anything the pusher gives it.
    private static readonly Dictionary<PhysicsBody, Queue<string>> history = [];
    private static int deepReports;

    private static void DeepDebug(MachineSim sim)
    {
        float pusherFront = sim.Pusher.Position.Z + MachineGeometry.PusherDepth / 2;
        foreach (PhysicsBody coin in sim.Coins)
        {
            Vector3 p = coin.Position;
            if (!history.TryGetValue(coin, out Queue<string>? q))
            {
                history[coin] = q = new Queue<string>();
            }

            Vector3 up = Vector3.Transform(Vector3.UnitY, coin.Rotation);
            int near = 0;
            foreach (PhysicsBody o in sim.Coins)
            {
                if (o != coin && Vector3.DistanceSquared(o.Position, p) < 0.14f * 0.14f)
                {
                    near++;
                }
            }

            q.Enqueue($"t={sim.Time:F3} y={p.Y - 1.311f:F4} z-front={p.Z - pusherFront:F3} up={up.Y:F3} v={coin.Velocity} w={coin.AngularVelocity.Length():F1} ccd={coin.ContinuousCollision} near={near}");
            if (q.Count > 30)
            {
                q.Dequeue();
            }

            bool inside = MathF.Abs(p.X) < 0.68f && p.Z < 0.93f && p.Z > -1.8f;
            if (inside && p.Y - 1.311f < -0.02f && deepReports < 3 && q.Count == 30)
            {
                deepReports++;
                Console.WriteLine($"DEEP coin at {p}:");
                foreach (string line in q)
                {
                    Console.WriteLine("   " + line);
                }

                foreach (PhysicsBody o in sim.Coins)
                {
                    Vector3 d = o.Position - p;
                    if (o != coin && d.Length() < 0.16f)
                    {
                        Console.WriteLine($"      neighbour d={d} up={Vector3.Transform(Vector3.UnitY, o.Rotation).Y:F3} v={o.Velocity}");
                    }
                }

                history[coin] = new Queue<string>(); // report once
            }
        }
    }

    public static readonly HashSet<PhysicsBody> deepSunk = [];
    public static readonly HashSet<PhysicsBody> underPusher = [];
    public static long deepSamples, samples;
    public static float deepest = 1;

    private static void Watch(MachineSim sim, HashSet<PhysicsBody> sunk, HashSet<PhysicsBody> racing)
    {
        float pusherFront = sim.Pusher.Position.Z + MachineGeometry.PusherDepth / 2;
        samples++;
        long recent = sim.Steps - (long)(2f / PhysicsTuning.FixedStep);
        foreach (PhysicsBody coin in sim.Coins)
        {
            Vector3 p = coin.Position;
            bool inside = MathF.Abs(p.X) < MachineGeometry.FloorHalfWidth - 0.07f
                && p.Z > MachineGeometry.FloorBackZ + 0.1f && p.Z < MachineGeometry.FrontEdgeZ - 0.07f;
            if (!inside)
            {
                continue;
            }

            float halfThickness = PhysicsTuning.CoinThickness / 2;
            if (p.Y < MachineGeometry.PlayfieldTop + halfThickness - 0.010f && p.Y > MachineGeometry.PlayfieldTop - 0.1f)
            {
                deepSunk.Add(coin);
                deepSamples++;
                deepest = MathF.Min(deepest, p.Y - MachineGeometry.PlayfieldTop - halfThickness);
            }

            if (p.Z < pusherFront - 0.02f && p.Y < MachineGeometry.PusherBottomY)
            {
                underPusher.Add(coin);
            }

            if (p.Y < MachineGeometry.PlayfieldTop + halfThickness - 0.004f && p.Y > MachineGeometry.PlayfieldTop - 0.1f)
            {
                if (sunk.Add(coin) && sunk.Count <= 12 && Environment.GetEnvironmentVariable("DRIP_DEBUG") is not null)
                {
                    Vector3 up = Vector3.Transform(Vector3.UnitY, coin.Rotation);
                    var c0 = coin.UserData as Coin;
                    Console.WriteLine($"    sink t={sim.Time:F2} p={p} tiltcos={up.Y:F3} v={coin.Velocity} age={(sim.Steps - (c0?.DroppedAtStep ?? 0)) * PhysicsTuning.FixedStep:F2} ccd={coin.ContinuousCollision} sleep={coin.IsSleeping} pusherFront={sim.Pusher.Position.Z + 0.5f:F3}");
                    foreach (PhysicsBody o in sim.Coins)
                    {
                        Vector3 d = o.Position - p;
                        if (o != coin && d.Length() < 0.16f)
                        {
                            Vector3 ou = Vector3.Transform(Vector3.UnitY, o.Rotation);
                            Console.WriteLine($"        neighbour d={d} tiltcos={ou.Y:F3} y={o.Position.Y:F4}");
                        }
                    }
                }
            }

            if (coin.UserData is Coin c && c.DroppedAtStep < recent && coin.Velocity.Length() > 1.2f)
            {
                racing.Add(coin);
            }
        }
    }
}
