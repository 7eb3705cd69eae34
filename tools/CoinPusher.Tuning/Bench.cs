// Step time of the table's physics: the game's own case (the baked layer, a coin dropped every 0.5 s, the pusher
// running), then 100, 300 and 600 coins in flat stacks, settled (pusher still) and with the pusher running; each
// on one thread and on Jitter's worker threads, with what a step allocates.

using System.Diagnostics;
using System.Numerics;
using CoinPusher.Engine.Physics;
using CoinPusher.Game.Stage;

namespace CoinPusher.Tuning;

/// <summary>
/// Run walks the cases and Measure builds a new simulation for each one, so no case inherits the
/// heap or the counters of the case before.
/// </summary>
internal static class Bench
{
    private enum Threads
    {
        One,
        Workers,
        PersistentWorkers,
    }

    public static int Run(Options options)
    {
        Console.WriteLine($"cores {Environment.ProcessorCount}, worker threads {PhysicsTuning.WorkerThreads} (TUNE_THREADS overrides), steps per case {options.Steps}");
        foreach (Threads threads in Enum.GetValues<Threads>())
        {
            Measure("playing table", threads, options.Steps, moving: true, drip: true, sim => Drip.Compiled().ForEach(p => sim.AddCoin(p.Item1, p.Item2)));
        }

        // Presence is what counts, so BENCH_TABLE_ONLY=0 also stops after the playing table.
        if (Environment.GetEnvironmentVariable("BENCH_TABLE_ONLY") is not null)
        {
            return 0;
        }

        foreach (int count in new[] { 100, 300, 600 })
        {
            foreach (bool moving in new[] { false, true })
            {
                foreach (Threads threads in new[] { Threads.One, Threads.Workers })
                {
                    Measure($"{count} stacked", threads, options.Steps, moving, drip: false, sim => Fill(sim, count));
                }
            }
        }

        return 0;
    }

    /// <summary>
    /// Runs one case in four phases: fill, 6 s of rest with the pusher still, 800 untimed steps,
    /// then the timed steps. The order matters, because the fill places coins slightly above their
    /// support and their landing must not be timed.
    /// </summary>
    private static void Measure(string name, Threads threads, int steps, bool moving, bool drip, Action<MachineSim> fill)
    {
        PhysicsSettings settings = PhysicsTuning.CreateSettings();
        settings.MultithreadThreshold = threads == Threads.One ? int.MaxValue : 0;
        settings.PersistentWorkers = threads == Threads.PersistentWorkers;
        using var sim = new MachineSim(settings);
        fill(sim);
        sim.PusherRunning = false;
        sim.Run(6);
        sim.PusherRunning = moving;
        // The fixed seed gives each threading mode the same sequence of drop points, which keeps
        // their times comparable.
        var random = new Random(3);
        int dropEvery = (int)MathF.Round(Drip.DropInterval / PhysicsTuning.FixedStep);

        void Step(long i)
        {
            if (drip && i % dropEvery == 0)
            {
                // 2r - 1 spreads a random r in [0, 1) over [-1, 1): r = 0.25 gives -0.5, half way
                // to the left limit.
                sim.DropCoin(MachineGeometry.DropHalfWidth * (2 * random.NextSingle() - 1),
                    MachineGeometry.DropBackZ + (MachineGeometry.DropFrontZ - MachineGeometry.DropBackZ) * random.NextSingle());
            }

            sim.Step();
        }

        // Warm-up, so that first-call costs and the pusher's first push into the resting heap stay
        // out of the figures.
        for (int i = 0; i < 800; i++)
        {
            Step(i);
        }

        // Allocated before the counters are read, so the array is not charged to the steps.
        var times = new double[steps];
        long before = GC.GetAllocatedBytesForCurrentThread();
        long beforeAll = GC.GetTotalAllocatedBytes(precise: true);
        int collections = GC.CollectionCount(0);
        int awake = 0, ccd = 0;
        var watch = new Stopwatch();
        for (int i = 0; i < steps; i++)
        {
            watch.Restart();
            Step(i);
            times[i] = watch.Elapsed.TotalMilliseconds;
            awake += sim.Simulation.AwakeBodyCount;
            // Scanning the coins costs time, so it is sampled, and after the watch was read. With
            // 1000 steps it runs ten times, matching the divisor steps / 100 below.
            if (i % 100 == 0)
            {
                ccd += sim.Coins.Count(c => c.ContinuousCollision);
            }
        }

        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long allocatedAll = GC.GetTotalAllocatedBytes(precise: true) - beforeAll;
        // Ascending order turns percentiles into indexes: of 1000 steps the median is times[500],
        // p99 is times[990] and the maximum is the last. The link from index to step is lost here.
        Array.Sort(times);
        Console.WriteLine(
            $"{name,-14} {(moving ? "pusher moving" : "settled      ")} {threads,-17} {sim.CoinsOnTable(),3} on table, {awake / steps,3} awake, {ccd / (steps / 100),3} with CCD: " +
            $"median {times[steps / 2]:F3} ms, p99 {times[(int)(steps * 0.99)]:F3} ms, max {times[^1]:F3} ms; " +
            $"alloc/step {allocated / (double)steps:F1} B (all threads {allocatedAll / (double)steps:F1} B), gen0 GCs {GC.CollectionCount(0) - collections}");
    }

    /// <summary>Flat stacks of coins on a hexagonal grid over the playfield in front of and on the pusher.</summary>
    private static void Fill(MachineSim sim, int count)
    {
        // Rows lie 0.136 * 0.866 = 0.118 apart and odd rows shift by 0.068, so neighbours in the
        // same row and in adjacent rows are both about 0.136 apart.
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
            // Fills one whole layer before starting the next: with 150 spots, coin 310 goes to
            // spot 10 on level 2.
            Vector2 spot = spots[i % spots.Count];
            int level = i / spots.Count;
            // spot.Y holds the world z. Spots behind the retracted pusher's front edge start on
            // top of the pusher, which relies on filling before it has moved.
            float baseY = spot.Y < MachineGeometry.PusherFrontRetractedZ ? MachineGeometry.PusherTopY : MachineGeometry.PlayfieldTop;
            sim.AddCoin(new Vector3(spot.X, baseY + 0.012f + level * 0.0225f, spot.Y), Quaternion.Identity);
        }
    }
}
