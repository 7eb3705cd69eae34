// The one time function. The host (or a test) hands in how much real time passed; everything else derives from
// it: the global time scale, scaled and unscaled frame deltas, and the fixed physics step, fed by an accumulator
// of scaled time with a cap on steps per frame. Backlog beyond the cap is dropped, never replayed, so a stall
// does not turn into a burst of catch-up steps.
namespace CoinPusher.Engine;

public sealed class GameTime
{
    private double accumulator;

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float FixedDeltaTime { get; set; } = 1f / 80f;

    /// <summary>Most physics steps one frame may run.</summary>
    public int MaxStepsPerFrame { get; set; } = 4;

    /// <summary>Longest real frame delta taken into account (a debugger pause is not an hour of play).</summary>
    public float MaxFrameDelta { get; set; } = 0.25f;

    public float TimeScale { get; set; } = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>Real seconds of the current frame.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since start.</summary>
    public double Time { get; private set; }

    /// <summary>Real seconds since start.</summary>
    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    public long FixedStepCount { get; private set; }

    /// <summary>Steps dropped because a frame wanted more than the cap.</summary>
    public long DroppedSteps { get; private set; }

    /// <summary>How far the current frame lies between the last physics step and the next, 0..1.</summary>
    public float FixedAlpha => FixedDeltaTime <= 0 ? 0 : (float)Math.Clamp(accumulator / FixedDeltaTime, 0, 1);

    internal void BeginFrame(double realDelta)
    {
        var real = (float)Math.Clamp(realDelta, 0, MaxFrameDelta);
        UnscaledDeltaTime = real;
        DeltaTime = real * TimeScale;
        RealTime += real;
        Time += DeltaTime;
        FrameCount++;
        accumulator += DeltaTime;
    }

    /// <summary>Number of physics steps this frame; drops any backlog beyond the cap.</summary>
    internal int TakeFixedSteps()
    {
        if (FixedDeltaTime <= 0)
        {
            return 0;
        }

        var steps = (int)Math.Floor(accumulator / FixedDeltaTime + 1e-9);
        if (steps > MaxStepsPerFrame)
        {
            DroppedSteps += steps - MaxStepsPerFrame;
            steps = MaxStepsPerFrame;
            accumulator = 0;
        }
        else
        {
            accumulator = Math.Max(0, accumulator - steps * FixedDeltaTime);
        }

        FixedStepCount += steps;
        return steps;
    }
}
