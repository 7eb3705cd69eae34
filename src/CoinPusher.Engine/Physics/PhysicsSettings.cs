// Knobs of one simulation. Lengths are world units; the thresholds marked "physics units" are compared
// inside the ×10 simulation (see JitterMath), where Jitter's own tolerances live.

using System.Numerics;

namespace CoinPusher.Engine.Physics;

public sealed class PhysicsSettings
{
    /// <summary>World units per second squared.</summary>
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public int SubstepCount { get; set; } = 2;
    public (int Solver, int Relaxation) SolverIterations { get; set; } = (4, 2);

    /// <summary>Awake dynamic bodies above which a step runs on Jitter's worker threads.</summary>
    public int MultithreadThreshold { get; set; } = 100;

    /// <summary>Worker threads for multithreaded steps, including the caller; 0 keeps Jitter's choice.
    /// Jitter's pool is process-wide, so the last space to set it wins.</summary>
    public int ThreadCount { get; set; }

    /// <summary>Keep Jitter's worker threads spinning between steps: steadier step times, more idle CPU.</summary>
    public bool PersistentWorkers { get; set; }

    /// <summary>Solve in a repeatable order: the same inputs give the same poses, even multithreaded.</summary>
    public bool Deterministic { get; set; }

    /// <summary>Let resting groups of bodies sleep so a settled table costs next to nothing.</summary>
    public bool AllowSleeping { get; set; } = true;

    /// <summary>Continuous collision detection for fast dynamic bodies, switched per body by its speed.</summary>
    public bool ContinuousCollision { get; set; } = true;

    /// <summary>Physics units per second: a body faster than this gets continuous collision detection.</summary>
    public float CcdOnSpeed { get; set; } = 8f;

    /// <summary>Radians per second: a body spinning faster than this gets continuous collision detection.</summary>
    public float CcdOnSpin { get; set; } = 20f;

    /// <summary>Physics units per second: below this speed (and <see cref="CcdOffSpin"/>) a body has settled.</summary>
    public float CcdOffSpeed { get; set; } = 0.3f;

    /// <summary>Radians per second.</summary>
    public float CcdOffSpin { get; set; } = 3f;

    /// <summary>Physics units: how far apart two contact points may be and still count as touching.</summary>
    public float TouchTolerance { get; set; } = 0.005f;
}
