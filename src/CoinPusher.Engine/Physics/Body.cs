// A physical body on an object. The physics system owns the pose of dynamic and kinematic bodies and writes it
// back into the object's transform after every step; game code that moves an object itself (a restore, a shake,
// a coin that grows) is noticed through the transform's version and handed to the simulation before the next
// step. Kinematic bodies follow a target pose by velocity, so what lies on them is carried and pushed.
using System.Numerics;

namespace CoinPusher.Engine.Physics;

public sealed class Body : Component
{
    private int syncedVersion = -1;
    private Vector3 syncedScale = Vector3.One;

    /// <summary>Shapes, motion, mass, friction, layer; sizes are for a scale of 1 (the transform's scale applies).</summary>
    public BodyDesc Desc { get; set; } = new();

    public PhysicsBody? Handle { get; private set; }

    /// <summary>Where a kinematic body should be after the next step (null: stand still).</summary>
    public Vector3? KinematicTarget { get; set; }

    public Vector3 PreviousPosition { get; private set; }

    public Quaternion PreviousRotation { get; private set; } = Quaternion.Identity;

    public Vector3 CurrentPosition { get; private set; }

    public Quaternion CurrentRotation { get; private set; } = Quaternion.Identity;

    public bool IsSleeping => Handle?.IsSleeping ?? true;

    public Vector3 Velocity => Handle?.Velocity ?? Vector3.Zero;

    /// <summary>Pose for drawing: between the last two physics steps.</summary>
    public (Vector3 Position, Quaternion Rotation) RenderPose(float alpha) =>
        (Vector3.Lerp(PreviousPosition, CurrentPosition, alpha), Quaternion.Slerp(PreviousRotation, CurrentRotation, alpha));

    private PhysicsSystem? Physics => World.Physics as PhysicsSystem;

    protected override void Awake()
    {
        var physics = Physics;
        if (physics is null)
        {
            return;
        }

        var desc = Desc;
        desc.Position = Transform.Position;
        desc.Rotation = Transform.Rotation;
        desc.UserData = this;
        Handle = physics.Simulation.Add(desc);
        var scale = Transform.LossyScale;
        if (scale != Vector3.One)
        {
            Handle.SetScale(scale);
        }

        syncedScale = scale;
        CurrentPosition = PreviousPosition = desc.Position;
        CurrentRotation = PreviousRotation = desc.Rotation;
        syncedVersion = Transform.Version;
        physics.Register(this);
    }

    protected override void OnDestroy()
    {
        if (Handle is not null)
        {
            Physics?.Unregister(this);
            Physics?.Simulation.Remove(Handle);
            Handle = null;
        }
    }

    /// <summary>Before a step: picks up moves the game made, drives kinematics.</summary>
    internal void BeforeStep(float dt)
    {
        var h = Handle;
        if (h is null)
        {
            return;
        }

        if (Transform.Version != syncedVersion)
        {
            var scale = Transform.LossyScale;
            if (scale != syncedScale)
            {
                h.SetScale(scale);
                syncedScale = scale;
            }

            if (h.Motion == BodyMotion.Kinematic)
            {
                // A kinematic body moved by the game (the sliding table) travels there by velocity.
                KinematicTarget ??= Transform.Position;
            }
            else if (h.Motion == BodyMotion.Dynamic)
            {
                var position = Transform.Position;
                var rotation = Transform.Rotation;
                if (Vector3.DistanceSquared(position, h.Position) > 1e-12f || MathF.Abs(Quaternion.Dot(rotation, h.Rotation)) < 0.999999f)
                {
                    h.Position = position;
                    h.Rotation = rotation;
                    PreviousPosition = CurrentPosition = position;
                    PreviousRotation = CurrentRotation = rotation;
                    h.Wake();
                }
            }
            else
            {
                h.Position = Transform.Position;
                h.Rotation = Transform.Rotation;
            }

            syncedVersion = Transform.Version;
        }

        if (h.Motion == BodyMotion.Kinematic)
        {
            if (KinematicTarget is { } target)
            {
                h.MoveKinematic(target, Transform.Rotation, dt);
            }
            else
            {
                h.Velocity = Vector3.Zero;
            }
        }
    }

    /// <summary>After a step: writes the body's pose back into the transform.</summary>
    internal void AfterStep()
    {
        var h = Handle;
        if (h is null || h.Motion == BodyMotion.Static)
        {
            return;
        }

        PreviousPosition = CurrentPosition;
        PreviousRotation = CurrentRotation;
        if (h.IsSleeping && h.Motion == BodyMotion.Dynamic)
        {
            return;
        }

        CurrentPosition = h.Position;
        CurrentRotation = h.Rotation;
        Transform.Position = CurrentPosition;
        Transform.Rotation = CurrentRotation;
        syncedVersion = Transform.Version;
        if (h.Motion == BodyMotion.Kinematic)
        {
            KinematicTarget = null;
        }
    }

    /// <summary>Pushes the body with a velocity change (world units per second).</summary>
    public void AddVelocity(Vector3 delta)
    {
        if (Handle is { Motion: BodyMotion.Dynamic } h)
        {
            h.Velocity += delta;
            h.Wake();
        }
    }
}
