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

    // Continuous collision detection sweeps a body through its step so that it cannot pass through something
    // thin (a flat coin is 0.22 physics units thick). Jitter finds contacts once per step: a coin moving less
    // than half a coin's thickness in a step (8 physics units per second at 1/80 s) is caught without sweeping,
    // and sweeping costs a crowded table more than anything else in its step. So a body sweeps only while it is
    // that fast, with some hysteresis so the switch does not flap.

    /// <summary>Physics units per second: a body faster than this gets continuous collision detection.</summary>
    public float CcdOnSpeed { get; set; } = 8f;

    /// <summary>Radians per second: a body spinning faster than this gets continuous collision detection (a
    /// coin's rim moves 13 physics units per second at 20).</summary>
    public float CcdOnSpin { get; set; } = 20f;

    /// <summary>Physics units per second: below this speed (and <see cref="CcdOffSpin"/>) a body stops sweeping.
    /// Half the speed that turns it on: a coin pushed or sliding at 0.3–4 units per second swept for nothing
    /// while it waited to come to rest.</summary>
    public float CcdOffSpeed { get; set; } = 4f;

    /// <summary>Radians per second.</summary>
    public float CcdOffSpin { get; set; } = 10f;

    /// <summary>Whether a body starts with continuous collision detection on when it is made dynamic. Off: the
    /// speed switch decides from its first step, so a table restored at rest does not sweep; a coin dropped at
    /// rest sweeps once it falls fast (after about three centimetres), one thrown fast at once.</summary>
    public bool CcdOnNewBodies { get; set; }

    /// <summary>World units: below this height a body never sweeps. Set it under the playfield, where only thick
    /// zones lie: a sweeping coin could hover on a predicted contact over a zone, never touch it, and roll off.</summary>
    public float CcdOffBelowY { get; set; } = float.NegativeInfinity;

    /// <summary>Physics units: how far apart two contact points may be and still count as touching.</summary>
    public float TouchTolerance { get; set; } = 0.005f;
}
