// The baseline of a physics scene: the very bodies of the game (shapes, scale, pose, velocity, sleep, friction,
// continuous collision) copied into a Jitter2 world of its own, with the same settings, stepped with no game,
// no engine objects and no contact bookkeeping. The pusher is driven along its stroke the way the pusher
// controller drives it, and the friction rule and continuous-collision switch are the physics', so both worlds
// simulate the same thing; what the game's step costs above this is overhead.
using System.Diagnostics;
using System.Numerics;
using CoinPusher.Engine.Physics;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace CoinPusher.Bench.Scenes;

/// <summary>One body as the game had it, in world units.</summary>
public sealed record BodyState(
    IReadOnlyList<ShapeDesc> Shapes, BodyMotion Motion, float Mass, float Friction, float Restitution, Vector3 Scale,
    Vector3 Position, Quaternion Rotation, Vector3 Velocity, Vector3 AngularVelocity, bool Sleeping, bool Ccd,
    bool IsPusher, bool IsTableObject, bool IsSlidingTable = false);

/// <summary>The pusher's stroke: where it is headed and how fast.</summary>
public sealed record PusherState(Vector3 Target, int NextIndex, IReadOnlyList<Vector3> Waypoints, float Speed);

public sealed record WorldState(IReadOnlyList<BodyState> Bodies, PusherState Pusher, PhysicsSettings Settings);

public sealed class BareJitter : IDisposable
{
    private const float Scale = 10f;

    private readonly JWorld world;
    private readonly PhysicsSettings settings;
    private readonly List<RigidBody> dynamic = [];
    private readonly RigidBody? pusher;
    private readonly List<(RigidBody Body, Vector3 RestPosition)> table = [];
    private readonly Dictionary<RigidBody, float> shaken = [];
    private float shakeDistance;
    private readonly PusherState stroke;
    private Vector3 pusherTarget;
    private int nextIndex;
    private double pendingMs;

    public BareJitter(WorldState state)
    {
        settings = state.Settings;
        stroke = state.Pusher;
        pusherTarget = stroke.Target;
        nextIndex = stroke.NextIndex;
        world = new JWorld
        {
            Gravity = J(settings.Gravity),
            SubstepCount = Math.Max(1, settings.SubstepCount),
            SolverIterations = (settings.SolverIterations.Solver, settings.SolverIterations.Relaxation),
            AllowDeactivation = settings.AllowSleeping,
            SolveMode = settings.Deterministic ? Jitter2.SolveMode.Deterministic : Jitter2.SolveMode.Regular,
            BroadPhaseFilter = new NotBothFixed(),
            ThreadModel = settings.PersistentWorkers ? JWorld.ThreadModelType.Persistent : JWorld.ThreadModelType.Regular,
        };
        Action<Arbiter> pairFriction = PairFriction;
        foreach (var b in state.Bodies)
        {
            var rigid = world.CreateRigidBody();
            rigid.AddShapes(b.Shapes.Select(s => MakeShape(s, b.Scale)).ToArray(), MassInertiaUpdateMode.Preserve);
            rigid.SetMassInertia(b.Mass);
            rigid.Friction = b.Friction;
            rigid.Restitution = b.Restitution;
            rigid.Position = J(b.Position);
            rigid.Orientation = new JQuaternion(b.Rotation.X, b.Rotation.Y, b.Rotation.Z, b.Rotation.W);
            rigid.MotionType = b.Motion switch
            {
                BodyMotion.Dynamic => MotionType.Dynamic,
                BodyMotion.Kinematic => MotionType.Kinematic,
                _ => MotionType.Static,
            };
            rigid.BeginCollide += pairFriction;
            if (b.Motion == BodyMotion.Static)
            {
                continue;
            }

            rigid.Velocity = J(b.Velocity);
            rigid.AngularVelocity = new JVector(b.AngularVelocity.X, b.AngularVelocity.Y, b.AngularVelocity.Z);
            if (b.Motion == BodyMotion.Dynamic)
            {
                rigid.EnableCcd = b.Ccd && settings.ContinuousCollision;
                rigid.SetActivationState(!b.Sleeping);
                dynamic.Add(rigid);
            }
            else if (b.IsPusher)
            {
                pusher = rigid;
            }
            else if (b.IsSlidingTable)
            {
                table.Add((rigid, b.Position));
            }
        }
    }

    public int BodyCount => world.RigidBodies.Count;

    public int AwakeCount => world.RigidBodies.ActiveCount;

    /// <summary>Dynamic bodies still on the machine.</summary>
    public int TableObjects => dynamic.Count;

    /// <summary>Below this (world y) a body has fallen off the playfield into a zone; the game removes it there.</summary>
    public const float GoneBelowY = MachineGeometry.LossZoneTopY;

    /// <summary>Copies the game's physics as it is now.</summary>
    public static WorldState Capture(PhysicsSystem physics)
    {
        var bodies = new List<BodyState>();
        foreach (var h in physics.Simulation.Bodies)
        {
            if (h.IsRemoved || h.UserData is not Body body || body.Desc.QueryOnly)
            {
                continue;
            }

            var tag = body.GameObject.Tag;
            bodies.Add(new BodyState(
                body.Desc.Shapes.ToArray(), h.Motion, h.Mass, h.Friction, body.Desc.Restitution, h.Scale,
                h.Position, h.Rotation, h.Velocity, h.AngularVelocity, h.IsSleeping, h.ContinuousCollision,
                tag == MachineGeometry.TagPush, TableKinds.IsTableObject(tag), tag == MachineGeometry.TagTable));
        }

        var push = PushController.instance ?? throw new InvalidOperationException("no pusher");
        var stroke = new PusherState(push.TargetPosition, push.nextPosIndex, push.pos.Select(t => t.Position).ToArray(), push.Check_Speed());
        return new WorldState(bodies, stroke, physics.Simulation.Settings);
    }

    /// <summary>Steps once; returns the milliseconds of the step alone.</summary>
    public double Step(float dt)
    {
        DrivePusher(dt);
        var t0 = Stopwatch.GetTimestamp();
        if (settings.ContinuousCollision)
        {
            SwitchContinuousCollision();
        }

        world.Step(dt, world.RigidBodies.ActiveCount > settings.MultithreadThreshold);
        var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds + pendingMs;
        pendingMs = 0;
        RemoveFallen();
        return ms;
    }

    // What the game's zones take off the machine leaves the bare world too (outside the timed step), or its
    // heap would grow while the game's shrinks and the two would no longer simulate the same table.
    private void RemoveFallen()
    {
        const float gone = GoneBelowY * Scale;
        for (var i = dynamic.Count - 1; i >= 0; i--)
        {
            if (dynamic[i].Position.Y < gone)
            {
                world.Remove(dynamic[i]);
                dynamic.RemoveAt(i);
            }
        }
    }

    /// <summary>Starts a shake as the game does: every table object will follow its own eased path forward.</summary>
    public void BeginShake(float distance)
    {
        shakeDistance = distance;
        shaken.Clear();
        foreach (var rigid in dynamic)
        {
            shaken[rigid] = rigid.Position.Z;
        }
    }

    /// <summary>Drives the shaken bodies by velocity to the eased fraction <paramref name="k"/> of the push.</summary>
    public void ShakeStep(float k, float dt)
    {
        var t0 = Stopwatch.GetTimestamp();
        foreach (var rigid in dynamic)
        {
            if (!shaken.TryGetValue(rigid, out var startZ))
            {
                continue;
            }

            var v = rigid.Velocity;
            rigid.Velocity = new JVector(v.X, v.Y, (startZ + shakeDistance * Scale * k - rigid.Position.Z) / dt);
            rigid.SetActivationState(true);
        }

        pendingMs += Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>Drives the sliding table's bodies by velocity to an offset (world units) from their rest.</summary>
    public void SlideTable(float offsetZ, float dt)
    {
        foreach (var (rigid, rest) in table)
        {
            var target = J(rest + new Vector3(0, 0, offsetZ));
            rigid.Velocity = (target - rigid.Position) * (1f / dt);
        }
    }

    public void Dispose() => world.Dispose();

    // The pusher controller's move, in world units: toward the next waypoint at its speed, then the next one.
    private void DrivePusher(float dt)
    {
        if (pusher is null || stroke.Waypoints.Count == 0)
        {
            return;
        }

        var target = stroke.Waypoints[nextIndex];
        if (Vector3.DistanceSquared(pusherTarget, target) >= 1e-10f)
        {
            var maxStep = stroke.Speed * dt;
            var toTarget = target - pusherTarget;
            var distance = toTarget.Length();
            pusherTarget = distance <= maxStep ? target : pusherTarget + toTarget / distance * maxStep;
        }
        else
        {
            nextIndex = (nextIndex + 1) % stroke.Waypoints.Count;
        }

        pusher.Velocity = (J(pusherTarget) - pusher.Position) * (1f / dt);
    }

    private void SwitchContinuousCollision()
    {
        var on2 = settings.CcdOnSpeed * settings.CcdOnSpeed;
        var onSpin2 = settings.CcdOnSpin * settings.CcdOnSpin;
        var off2 = settings.CcdOffSpeed * settings.CcdOffSpeed;
        var offSpin2 = settings.CcdOffSpin * settings.CcdOffSpin;
        var belowY = settings.CcdOffBelowY * Scale;
        var active = world.RigidBodies.Active;
        for (var i = 0; i < active.Length; i++)
        {
            var rigid = active[i];
            if (rigid.MotionType != MotionType.Dynamic)
            {
                continue;
            }

            if (rigid.Position.Y < belowY)
            {
                if (rigid.EnableCcd)
                {
                    rigid.EnableCcd = false;
                }

                continue;
            }

            var v = rigid.Velocity.LengthSquared();
            var w = rigid.AngularVelocity.LengthSquared();
            if (rigid.EnableCcd)
            {
                if (v < off2 && w < offSpin2)
                {
                    rigid.EnableCcd = false;
                }
            }
            else if (v > on2 || w > onSpin2)
            {
                rigid.EnableCcd = true;
            }
        }
    }

    // The table's friction rule: the smaller of the two.
    private static void PairFriction(Arbiter arbiter) =>
        arbiter.Handle.Data.Friction = MathF.Min(arbiter.Body1.Friction, arbiter.Body2.Friction);

    private static RigidBodyShape MakeShape(ShapeDesc s, Vector3 scale)
    {
        if (s.Rotation != Quaternion.Identity)
        {
            throw new InvalidOperationException("A turned shape: the bare copy does not place those yet.");
        }

        RigidBodyShape shape = s.Kind switch
        {
            ShapeKind.Box => new BoxShape(J(Vector3.Max(s.Size * scale, new Vector3(1e-4f)))),
            ShapeKind.Cylinder => new CylinderShape(
                MathF.Max(s.Size.Y * scale.Y, 1e-4f) * Scale,
                MathF.Max(s.Size.X * MathF.Max(scale.X, scale.Z), 1e-4f) * Scale),
            _ => new PointCloudShape(s.Points!.Select(p => J(p * scale)).ToArray()),
        };

        // The barrier's walls sit off its origin.
        return s.Offset == Vector3.Zero ? shape : new TransformedShape(shape, J(s.Offset * scale), JMatrix.Identity);
    }

    private static JVector J(Vector3 v) => new(v.X * Scale, v.Y * Scale, v.Z * Scale);

    private sealed class NotBothFixed : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) =>
            proxyA is not RigidBodyShape a || proxyB is not RigidBodyShape b
            || a.RigidBody.MotionType == MotionType.Dynamic || b.RigidBody.MotionType == MotionType.Dynamic;
    }
}
