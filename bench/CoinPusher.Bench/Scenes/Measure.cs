namespace CoinPusher.Bench.Scenes;

/// <summary>What one physics scene measured: the game's steps and the bare baseline's, and the garbage made.</summary>
public sealed class SceneFigures
{
    public required string Scene { get; init; }

    public int Objects { get; set; }

    public int ObjectsEnd { get; set; }

    /// <summary>Table objects left in the bare world at the end (it drops what falls off, as the game's zones do).</summary>
    public int BaselineEnd { get; set; }

    public List<double> StepMs { get; } = [];

    public List<double> PhysicsMs { get; } = [];

    public List<double> BaselineMs { get; } = [];

    public long AllocThreadBytes { get; set; }

    public long AllocAllBytes { get; set; }

    public int Gen0 { get; set; }

    public int Multithreaded { get; set; }

    public int StepsNotOne { get; set; }

    public int Errors { get; set; }

    /// <summary>Objects that fell through the machine during the measured frames (the safety net's removals).</summary>
    public int Escaped { get; set; }

    /// <summary>Frames during which the main thread allocated anything at all.</summary>
    public int AllocatingFrames { get; set; }

    /// <summary>Bytes allocated by the main thread in the median frame.</summary>
    public long MedianFrameAlloc { get; set; }

    public string? FirstError { get; set; }

    /// <summary>Scene-specific figures, already as JSON values.</summary>
    public List<(string Name, string Json)> Extra { get; } = [];

    public Summary Step => Summary.Of(StepMs);

    public Summary Baseline => Summary.Of(BaselineMs);

    public double Overhead => Baseline.Median > 0 ? Step.Median / Baseline.Median : double.NaN;

    public double OverheadP99 => Baseline.P99 > 0 ? Step.P99 / Baseline.P99 : double.NaN;

    public long AllocPerStep => StepMs.Count == 0 ? 0 : AllocThreadBytes / StepMs.Count;

    public long AllocAllPerStep => StepMs.Count == 0 ? 0 : AllocAllBytes / StepMs.Count;

    public string ToJson()
    {
        var j = new JsonLine()
            .Add("scene", Scene)
            .Add("objects", Objects)
            .Add("step_ms", Step)
            .Add("baseline_step_ms", Baseline)
            .Add("alloc_bytes_per_step", AllocPerStep)
            .Add("alloc_bytes_per_step_all_threads", AllocAllPerStep)
            .Add("allocating_steps", AllocatingFrames)
            .Add("median_step_alloc_bytes", MedianFrameAlloc)
            .Add("overhead", Overhead)
            .Add("overhead_p99", OverheadP99)
            .Add("physics_ms", Summary.Of(PhysicsMs))
            .Add("steps", StepMs.Count)
            .Add("multithreaded_steps", Multithreaded)
            .Add("gen0_collections", Gen0)
            .Add("objects_end", ObjectsEnd)
            .Add("baseline_objects_end", BaselineEnd)
            .Add("escaped", Escaped)
            .Add("errors", Errors);
        foreach (var (name, json) in Extra)
        {
            j.Raw(name, json);
        }

        return j.ToString();
    }
}

public static class Measure
{
    /// <summary>
    /// Runs <paramref name="frames"/> frames of the game (one physics step each), each followed by one step of a
    /// bare copy of its physics taken just before the first. Taking turns puts both under the same conditions
    /// (clock speed, other work on the machine, warm caches); measured one after the other, the second series
    /// ran up to a third faster or slower for no reason of its own. <paramref name="beforeFrame"/> gets the
    /// 1-based frame number; <paramref name="beforeBaselineStep"/> gets the step number and the bare world.
    /// </summary>
    public static SceneFigures Run(
        string scene, BenchGame game, int frames, Action<int>? beforeFrame = null,
        Action<int, BareJitter>? beforeBaselineStep = null, WorldState? state = null)
    {
        state ??= BareJitter.Capture(game.Physics);
        var figures = new SceneFigures { Scene = scene, Objects = game.TableCount };
        var dt = game.World.Time.FixedDeltaTime;

        // Warm the baseline's own code on a throwaway copy, so neither side pays for the JIT in its figures.
        using (var warm = new BareJitter(state))
        {
            for (var i = 1; i <= 20; i++)
            {
                beforeBaselineStep?.Invoke(i, warm);
                warm.Step(dt);
            }
        }

        using var bare = new BareJitter(state);
        var errors = game.Errors;
        var escaped = game.Escaped;
        var space = game.Physics.Simulation;
        var perFrame = new long[frames];
        long threadBytes = 0;
        long allBytes = 0;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        var gen0 = GC.CollectionCount(0);
        for (var f = 1; f <= frames; f++)
        {
            beforeFrame?.Invoke(f);
            var steps0 = game.World.Time.FixedStepCount;
            var all0 = GC.GetTotalAllocatedBytes(precise: true);
            var thread0 = GC.GetAllocatedBytesForCurrentThread();
            var ms = game.Frame();
            perFrame[f - 1] = GC.GetAllocatedBytesForCurrentThread() - thread0;
            threadBytes += perFrame[f - 1];
            allBytes += GC.GetTotalAllocatedBytes(precise: true) - all0;
            if (game.World.Time.FixedStepCount - steps0 != 1)
            {
                figures.StepsNotOne++;
            }

            figures.StepMs.Add(ms);
            figures.PhysicsMs.Add(game.Physics.LastStepMilliseconds);
            if (space.LastStepMultithreaded)
            {
                figures.Multithreaded++;
            }

            beforeBaselineStep?.Invoke(f, bare);
            figures.BaselineMs.Add(bare.Step(dt));
        }

        figures.AllocThreadBytes = threadBytes;
        figures.AllocAllBytes = allBytes;
        figures.Gen0 = GC.CollectionCount(0) - gen0;
        figures.AllocatingFrames = perFrame.Count(b => b > 0);
        Array.Sort(perFrame);
        figures.MedianFrameAlloc = perFrame.Length == 0 ? 0 : perFrame[perFrame.Length / 2];
        figures.ObjectsEnd = game.TableCount;
        figures.BaselineEnd = bare.TableObjects;
        figures.Errors = game.Errors - errors;
        figures.Escaped = game.Escaped - escaped;
        figures.FirstError = game.FirstError;
        return figures;
    }
}
