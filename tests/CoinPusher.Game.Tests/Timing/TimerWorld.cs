/*
 * Test support for code that runs on a world's clock. One type owns a world and a single object,
 * and steps the world by hand with a chosen real delta. The other is a Smooth that turns the calls
 * it receives into lists and counters a test can read afterwards.
 */
using CoinPusher.Engine;
using CoinPusher.Game.Timing;

namespace CoinPusher.Game.Tests.Timing;

/// <summary>A bare world with one object to hang timers on, driven frame by frame.</summary>
internal sealed class TimerWorld
{
    public TimerWorld(float timeScale = 1f)
    {
        World = new World();
        World.Time.TimeScale = timeScale;
        Object = World.CreateObject("timers");
    }

    public World World { get; }

    public GameObject Object { get; }

    public void Frames(int n, double realDelta)
    {
        for (var i = 0; i < n; i++)
        {
            World.Frame(realDelta);
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; returns how many it took.</summary>
    public int FramesUntil(Func<bool> done, double realDelta, int limit = 10_000)
    {
        var n = 0;
        while (!done())
        {
            // Counting before the frame makes limit the largest number of frames run: with limit 3
            // the fourth pass fails here, so a condition that stays false cannot hang the test.
            Assert.True(++n <= limit, "never happened");
            World.Frame(realDelta);
        }

        return n;
    }
}

/// <summary>Records what its timer feeds it.</summary>
internal sealed class RecordingSmooth : Smooth
{
    public RecordingSmooth(List<string>? journal = null, string name = "")
    {
        easingType = EasingType._0_Linear;
        Journal = journal;
        Name = name;
    }

    public List<float> Fractions { get; } = [];

    public int Finished { get; private set; }

    public int Resets { get; private set; }

    /// <summary>
    /// One list handed to several recorders interleaves their names in execution order; null skips
    /// this.
    /// </summary>
    public List<string>? Journal { get; }

    public string Name { get; }

    public override void ResetSmooth() => Resets++;

    public override void FinishSmooth() => Finished++;

    protected override void DOExecute(float lerp)
    {
        Fractions.Add(lerp);
        Journal?.Add(Name);
    }
}
