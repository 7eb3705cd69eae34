// Step time of the table's physics with 100, 300 and 600 coins, settled (pusher still) and with the pusher
// running, on one thread and on Jitter's worker threads, plus what a step allocates.

using System.Diagnostics;
using System.Numerics;
using CoinPusher.Engine.Physics;
using CoinPusher.Game.Stage;

namespace CoinPusher.Tuning;

internal static class Bench
{
    public static int Run(Options options)
    {
        Console.WriteLine($"cores {Environment.ProcessorCount}, Jitter threads {Jitter2.Parallelization.ThreadPool.Instance.ThreadCount}, steps per case {options.Steps}");
        foreach (int count in new[] { 100, 300, 600 })
        {
            foreach (bool moving in new[] { false, true })
            {
                foreach (bool threaded in new[] { false, true })
                {
                    Case(count, moving, threaded, options.Steps);
                }
            }
        }

        return 0;
    }

    private static void Case(int count, bool moving, bool threaded, int steps)
    {
        PhysicsSettings settings = PhysicsTuning.CreateSettings();
        settings.MultithreadThreshold = threaded ? 0 : int.MaxValue;
        using var sim = new MachineSim(settings);
        Fill(sim, count);
        sim.PusherRunning = false;
        sim.Run(6);
        sim.PusherRunning = moving;
        sim.Run(2);

        var times = new double[steps];
        long before = GC.GetAllocatedBytesForCurrentThread();
        long beforeAll = GC.GetTotalAllocatedBytes(precise: true);
        int collections = GC.CollectionCount(0);
        var watch = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            watch.Restart();
            sim.Step();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long allocatedAll = GC.GetTotalAllocatedBytes(precise: true) - beforeAll;
        Array.Sort(times);
        Console.WriteLine(
            $"{count,4} coins ({sim.CoinsOnTable(),3} on table, {sim.Space.AwakeBodyCount,3} awake) {(moving ? "pusher moving" : "settled      ")} " +
            $"{(threaded ? "threaded" : "1 thread")}: median {times[steps / 2]:F3} ms, p99 {times[(int)(steps * 0.99)]:F3} ms, max {times[^1]:F3} ms; " +
            $"alloc/step {allocated / (double)steps:F1} B (all threads {allocatedAll / (double)steps:F1} B), gen0 GCs {GC.CollectionCount(0) - collections}");
    }

    /// <summary>Flat stacks of coins on a hexagonal grid over the playfield in front of and on the pusher.</summary>
    private static void Fill(MachineSim sim, int count)
    {
        const float spacing = 0.136f;
        var spots = new List<Vector2>();
        float zBack = MachineGeometry.BackWallFrontZ + 0.08f;
        float zFront = MachineGeometry.FrontEdgeZ - 0.08f;
        int row = 0;
        for (float z = zBack; z <= zFront; z += spacing * 0.866f, row++)
        {
            float offset = row % 2 == 0 ? 0 : spacing / 2;
            for (float x = -MachineGeometry.FloorHalfWidth + 0.08f + offset; x <= MachineGeometry.FloorHalfWidth - 0.08f; x += spacing)
            {
                spots.Add(new Vector2(x, z));
            }
        }

        for (int i = 0; i < count; i++)
        {
            Vector2 spot = spots[i % spots.Count];
            int level = i / spots.Count;
            float baseY = spot.Y < MachineGeometry.PusherFrontRetractedZ ? MachineGeometry.PusherTopY : MachineGeometry.PlayfieldTop;
            sim.AddCoin(new Vector3(spot.X, baseY + 0.012f + level * 0.0225f, spot.Y), Quaternion.Identity);
        }
    }
}
