// Physics values of the table, each with why it is what it is. Measured with tools/CoinPusher.Tuning on the
// machine of MachineGeometry (drip test on the baked full table, step-time benchmark); rerun it after changing any.

using System.Numerics;
using CoinPusher.Engine.Physics;

namespace CoinPusher.Game.Stage;

public static class PhysicsTuning
{
    /// <summary>Time scale of the whole game from the first frame.</summary>
    public const float TimeScale = 0.75f;

    /// <summary>Seconds of scaled time per physics step: one step per real 1/60 s at the time scale of 0.75.</summary>
    public const float FixedStep = 1f / 80f;

    /// <summary>Two substeps: one was hardly cheaper on a playing table (collision detection dominates the step)
    /// and let slightly more coins sink under jams; four sank fewer but cost more.</summary>
    public const int SubstepCount = 2;

    /// <summary>(solver, relaxation) per substep: (8, 4) changed neither the flow nor the sinking.</summary>
    public static readonly (int Solver, int Relaxation) SolverIterations = (4, 2);

    /// <summary>Awake bodies above which a step runs multithreaded: below about a hundred the hand-off to the
    /// workers costs as much as it saves.</summary>
    public const int MultithreadThreshold = 100;

    /// <summary>Worker threads (the caller included) for a multithreaded step. A playing table (~280 coins, nearly
    /// all awake: the heap is one island touching the moving pusher) steps in 3.3–4.3 ms on one thread; on 4
    /// threads median 1.2–1.6 ms and p99 2.6–2.9 ms in every run; on 13 median 0.8–1.4 ms but p99 2.2–6.8 ms,
    /// as the threads wait on each other and on the rest of a busy machine. Eight measured best on 15 cores
    /// (settled-300: median 0.92 ms, p99 1.39 ms, against 1.64 / 3.29 ms on four in the same hour); a smaller
    /// machine keeps a couple of cores for the renderer and the rest of the system.</summary>
    public static readonly int WorkerThreads = Math.Clamp(Environment.ProcessorCount - 2, 1, 8);

    // Coins: the size of KindSizes' "Coin". A larger coin (radius 0.08) fills the table with fewer coins and
    // drips more, but the side rims of MachineGeometry did more for the feel at the given size. Thicker coins
    // (0.03) sink less under a jam, but look like tokens.
    public const float CoinRadius = 0.065f;
    public const float CoinThickness = 0.022f;
    public const float CoinMass = 1f;

    /// <summary>Coin on coin: a heap that holds together. 0.3 and 0.6 moved the drip test less than the spread
    /// between runs; a dropped coin stacks on a flat one at this value.</summary>
    public const float CoinFriction = 0.4f;

    /// <summary>No bounce: coins land and stay, the pile never jitters.</summary>
    public const float Restitution = 0f;

    /// <summary>The pusher grips what lies on it so coins ride its top to the back wall (with the pair rule a
    /// coin on the pusher gets the coin's 0.4). Lower values changed neither the flow nor the sinking under jams.</summary>
    public const float PusherFriction = 0.5f;

    /// <summary>
    /// The playfield and walls are slick: a coin slides on them at this friction. Jitter combines the two bodies'
    /// frictions by the larger; <see cref="PairFriction"/> takes the smaller instead, so coin on floor is 0.15
    /// while coin on coin stays 0.4. Measured on the full table (drip test): at 0.15 about every other dropped coin
    /// pushes one over the front within the first minute; at 0.25 about one in three does, the heap grows taller
    /// before it moves; at 0.05–0.08 (before the side rims) coins skated off the heap and left the machine.
    /// </summary>
    public const float MachineFriction = 0.15f;

    /// <summary>Prizes are larger and heavier and grip a little more than coins, so the heap carries them
    /// (a starting value: not measured yet).</summary>
    public const float PrizeFriction = 0.45f;

    /// <summary>The friction rule of a contact pair: the smaller of the two, so slick machine parts stay slick.</summary>
    public static float PairFriction(PhysicsBody a, PhysicsBody b) => MathF.Min(a.Friction, b.Friction);

    /// <summary>No body sweeps below the floor's bottom: what lies there (the zones, the safety floor, the tray's
    /// front) is too thick to pass through in a step, and a coin sweeping into the collection zone could hover
    /// on a predicted contact, never touch it and roll off the machine (seen once in half an hour of autoplay).</summary>
    public const float SweepFloorY = MachineGeometry.PlayfieldTop - MachineGeometry.FloorThickness;

    /// <summary>Settings for the table's simulation.</summary>
    public static PhysicsSettings CreateSettings(bool deterministic = false) => new()
    {
        Gravity = new Vector3(0, -9.81f, 0),
        SubstepCount = SubstepCount,
        SolverIterations = SolverIterations,
        MultithreadThreshold = MultithreadThreshold,
        ThreadCount = WorkerThreads,
        Deterministic = deterministic,
        CcdOffBelowY = SweepFloorY,
    };

    /// <summary>The collider of a plain coin at a pose.</summary>
    public static BodyDesc CoinBody(Vector3 position, Quaternion rotation, object? userData = null) => new()
    {
        Shapes = [ShapeDesc.Cylinder(CoinRadius, CoinThickness)],
        Motion = BodyMotion.Dynamic,
        Mass = CoinMass,
        Friction = CoinFriction,
        Restitution = Restitution,
        Layer = MachineGeometry.LayerTableObjects,
        Position = position,
        Rotation = rotation,
        UserData = userData,
    };

    /// <summary>The collider of a machine box (static), or null for boxes that are drawn only.</summary>
    public static BodyDesc? MachineBody(MachineBox box, object? userData = null)
    {
        if (box.Kind == MachinePartKind.Look)
        {
            return null;
        }

        bool touch = box.Kind == MachinePartKind.TouchSurface;
        return new BodyDesc
        {
            Shapes = [ShapeDesc.Box(box.Size)],
            Motion = BodyMotion.Static,
            Friction = MachineFriction,
            Restitution = Restitution,
            Layer = touch ? MachineGeometry.LayerTouch : MachineGeometry.LayerMachine,
            QueryOnly = touch,
            Position = box.Center,
            UserData = userData,
        };
    }

    /// <summary>The pusher's collider (kinematic) at its start pose.</summary>
    public static BodyDesc PusherBody(object? userData = null) => new()
    {
        Shapes = [ShapeDesc.Box(MachineGeometry.Pusher.Size)],
        Motion = BodyMotion.Kinematic,
        Friction = PusherFriction,
        Restitution = Restitution,
        Layer = MachineGeometry.LayerMachine,
        Position = MachineGeometry.Pusher.Center,
        UserData = userData,
    };
}
