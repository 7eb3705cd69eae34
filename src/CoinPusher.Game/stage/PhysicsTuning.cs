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

    /// <summary>Two substeps hold a pile of thin coins firmly; one lets stacks creep and sink.</summary>
    public const int SubstepCount = 2;

    /// <summary>(solver, relaxation) per substep: enough for a one-layer pile, half of Jitter's default cost.</summary>
    public static readonly (int Solver, int Relaxation) SolverIterations = (4, 2);

    /// <summary>Awake bodies above which a step runs multithreaded: below it the hand-off costs more than it saves.</summary>
    public const int MultithreadThreshold = 200;

    // Coins.
    public const float CoinRadius = 0.065f;
    public const float CoinThickness = 0.022f;
    public const float CoinMass = 1f;

    /// <summary>Coin on coin: enough grip that a heap holds together and pushes as one.</summary>
    public const float CoinFriction = 0.4f;

    /// <summary>No bounce: coins land and stay, the pile never jitters.</summary>
    public const float Restitution = 0f;

    /// <summary>The pusher grips what lies on it so coins ride its top to the back wall.</summary>
    public const float PusherFriction = 0.5f;

    /// <summary>
    /// The playfield and walls are slick: a coin slides on them at this friction. Jitter combines the two bodies'
    /// frictions by the larger; <see cref="PairFriction"/> takes the smaller instead, so coin on floor is 0.15
    /// while coin on coin stays 0.4. Lower and the heap runs off the front like water; higher and it locks up so
    /// that new coins only pile on top.
    /// </summary>
    public const float MachineFriction = 0.15f;

    /// <summary>Prizes are larger and heavier; they grip a little more than coins.</summary>
    public const float PrizeFriction = 0.45f;

    /// <summary>The friction rule of a contact pair: the smaller of the two, so slick machine parts stay slick.</summary>
    public static float PairFriction(PhysicsBody a, PhysicsBody b) => MathF.Min(a.Friction, b.Friction);

    /// <summary>Settings for the table's physics space.</summary>
    public static PhysicsSettings CreateSettings(bool deterministic = false) => new()
    {
        Gravity = new Vector3(0, -9.81f, 0),
        SubstepCount = SubstepCount,
        SolverIterations = SolverIterations,
        MultithreadThreshold = MultithreadThreshold,
        Deterministic = deterministic,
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
