// One rigid body of the simulation, in world units. The game's Body component wraps it; nothing here knows about
// game objects. Poses set through Position/Rotation teleport (creation, restore): Jitter drops the body's cached
// contacts on a teleport, so anything driven every step (the pusher, the sliding table) must use MoveKinematic,
// which turns the wanted pose into a velocity so that what lies on the body is carried and pushed.

using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CoinPusher.Engine.Physics;

public sealed class PhysicsBody
{
    private readonly RigidBodySimulation space;
    private readonly ShapePart[] parts;
    private readonly float mass;
    private Vector3 scale = Vector3.One;

    internal readonly RigidBody Rigid;
    internal readonly bool QueryOnly;
    internal readonly bool ReportContacts;

    internal PhysicsBody(RigidBodySimulation space, RigidBody rigid, BodyDesc desc, int id)
    {
        this.space = space;
        Rigid = rigid;
        Id = id;
        Motion = desc.Motion;
        Layer = desc.Layer;
        QueryOnly = desc.QueryOnly;
        ReportContacts = desc.ReportContacts && !desc.QueryOnly;
        UserData = desc.UserData;
        mass = desc.Mass > 0 && float.IsFinite(desc.Mass) ? desc.Mass : 1f;

        parts = new ShapePart[desc.Shapes.Count];
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i] = ShapePart.Create(desc.Shapes[i], Vector3.One);
        }
    }

    /// <summary>A number unique within its space, stable for the body's life.</summary>
    public int Id { get; }

    public BodyMotion Motion { get; private set; }
    public int Layer { get; }
    public object? UserData { get; set; }
    public bool IsRemoved { get; internal set; }

    /// <summary>Whether the body has already been queued for removal (or removed).</summary>
    internal bool RemovalPending { get; set; }

    /// <summary>Current scale of every shape against its description; see <see cref="SetScale"/>.</summary>
    public Vector3 Scale => scale;

    public float Mass => mass;

    public bool IsSleeping => !IsRemoved && Motion != BodyMotion.Static && !Rigid.IsActive;

    /// <summary>Whether continuous collision detection is on for this body right now.</summary>
    public bool ContinuousCollision => !IsRemoved && Rigid.EnableCcd;

    /// <summary>World position of the body's origin. Setting it teleports the body.</summary>
    public Vector3 Position
    {
        get => JitterMath.ToWorld(Rigid.Position);
        set
        {
            if (IsRemoved || !IsFinite(value))
            {
                return;
            }

            Rigid.Position = JitterMath.ToPhysics(value);
        }
    }

    /// <summary>World rotation. Setting it teleports the body.</summary>
    public Quaternion Rotation
    {
        get => JitterMath.ToWorld(Rigid.Orientation);
        set
        {
            if (IsRemoved || !IsFinite(value) || value.LengthSquared() < 1e-12f)
            {
                return;
            }

            Rigid.Orientation = JitterMath.ToPhysics(Quaternion.Normalize(value));
        }
    }

    /// <summary>World units per second.</summary>
    public Vector3 Velocity
    {
        get => JitterMath.ToWorld(Rigid.Velocity);
        set
        {
            if (IsRemoved || Motion == BodyMotion.Static || !IsFinite(value))
            {
                return;
            }

            Rigid.Velocity = JitterMath.ToPhysics(value);
        }
    }

    /// <summary>Radians per second about a world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => JitterMath.Unscaled(Rigid.AngularVelocity);
        set
        {
            if (IsRemoved || Motion == BodyMotion.Static || !IsFinite(value))
            {
                return;
            }

            Rigid.AngularVelocity = JitterMath.Unscaled(value);
        }
    }

    public float Friction
    {
        get => Rigid.Friction;
        set
        {
            if (!IsRemoved && value >= 0 && float.IsFinite(value))
            {
                Rigid.Friction = value;
            }
        }
    }

    /// <summary>
    /// Drives a kinematic body to the given pose by the end of the next step of length <paramref name="dt"/>:
    /// its velocity becomes (target − position) / dt, and the angular velocity turns it to the target rotation.
    /// The velocity stays until the next call, so call it every step (a target equal to the pose stops it).
    /// </summary>
    public void MoveKinematic(Vector3 targetPosition, Quaternion targetRotation, float dt)
    {
        if (IsRemoved)
        {
            return;
        }

        if (Motion != BodyMotion.Kinematic)
        {
            throw new InvalidOperationException("MoveKinematic needs a kinematic body.");
        }

        if (!(dt > 0) || !float.IsFinite(dt) || !IsFinite(targetPosition) || !IsFinite(targetRotation))
        {
            Rigid.Velocity = JVector.Zero;
            Rigid.AngularVelocity = JVector.Zero;
            return;
        }

        Rigid.Velocity = JitterMath.ToPhysics((targetPosition - Position) / dt);

        Quaternion current = Rotation;
        Quaternion target = targetRotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(targetRotation) : current;
        Quaternion delta = target * Quaternion.Conjugate(current);
        if (delta.W < 0)
        {
            delta = -delta;
        }

        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        Vector3 omega;
        if (sinHalf < 1e-6f)
        {
            omega = axis * (2f / dt);
        }
        else
        {
            float angle = 2f * MathF.Atan2(sinHalf, delta.W);
            omega = axis / sinHalf * (angle / dt);
        }

        Rigid.AngularVelocity = JitterMath.Unscaled(omega);
    }

    /// <summary>
    /// Rescales every shape (and its offset) against its description, recomputes mass and inertia, and wakes the
    /// body. Scale applies along each shape's own axes; a cylinder takes the larger of X and Z for its radius.
    /// </summary>
    public void SetScale(Vector3 newScale)
    {
        if (IsRemoved || !IsFinite(newScale) || newScale.X <= 0 || newScale.Y <= 0 || newScale.Z <= 0)
        {
            return;
        }

        scale = newScale;
        for (int i = 0; i < parts.Length; i++)
        {
            ref ShapePart part = ref parts[i];
            RigidBodyShape old = part.Attached;
            if (part.Rescale(newScale))
            {
                space.Tree.Update(part.Attached);
            }
            else
            {
                // A hull cannot be resized in place: swap in a new one.
                Rigid.RemoveShape(old, MassInertiaUpdateMode.Preserve);
                Rigid.AddShape(part.Attached, MassInertiaUpdateMode.Preserve);
            }
        }

        ApplyMass();
        Wake();
    }

    /// <summary>Switches how the body moves, e.g. a static table that slides for a moment as a kinematic one.</summary>
    public void SetMotion(BodyMotion motion)
    {
        if (IsRemoved || motion == Motion)
        {
            return;
        }

        Motion = motion;
        Rigid.MotionType = JitterMotion(motion);
        if (motion == BodyMotion.Dynamic)
        {
            ApplyMass();
        }

        space.OnMotionChanged(this);
        Wake();
    }

    public void Wake()
    {
        if (!IsRemoved && Motion != BodyMotion.Static)
        {
            Rigid.SetActivationState(true);
        }
    }

    public override string ToString() => $"PhysicsBody#{Id} {Motion} at {Position}";

    internal void AttachShapes()
    {
        var shapes = new RigidBodyShape[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            shapes[i] = parts[i].Attached;
        }

        Rigid.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
        ApplyMass();
    }

    internal void ApplyMass()
    {
        if (parts.Length > 0)
        {
            Rigid.SetMassInertia(mass);
        }
    }

    internal static MotionType JitterMotion(BodyMotion motion) => motion switch
    {
        BodyMotion.Dynamic => MotionType.Dynamic,
        BodyMotion.Kinematic => MotionType.Kinematic,
        _ => MotionType.Static,
    };

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>One collider part: its description in world units and the Jitter shape built from it.</summary>
    private struct ShapePart
    {
        private ShapeKind kind;
        private Vector3 size;
        private Vector3[]? points;
        private Vector3 offset;
        private RigidBodyShape inner;
        private TransformedShape? placed;

        /// <summary>The shape attached to the rigid body (the placed wrapper when offset or rotated).</summary>
        public RigidBodyShape Attached;

        public static ShapePart Create(ShapeDesc desc, Vector3 scale)
        {
            var part = new ShapePart
            {
                kind = desc.Kind,
                size = desc.Size,
                points = desc.Points is null ? null : (Vector3[])desc.Points.Clone(),
                offset = desc.Offset,
            };
            part.inner = part.BuildInner(scale);
            Quaternion rotation = desc.Rotation.LengthSquared() > 1e-12f ? Quaternion.Normalize(desc.Rotation) : Quaternion.Identity;
            if (desc.Offset != Vector3.Zero || rotation != Quaternion.Identity)
            {
                part.placed = new TransformedShape(part.inner, JitterMath.ToPhysics(desc.Offset * scale), JitterMath.RotationMatrix(rotation));
                part.Attached = part.placed;
            }
            else
            {
                part.Attached = part.inner;
            }

            return part;
        }

        /// <summary>Resizes in place; false when the shape had to be rebuilt (then <see cref="Attached"/> is new).</summary>
        public bool Rescale(Vector3 scale)
        {
            switch (kind)
            {
                case ShapeKind.Box:
                    ((BoxShape)inner).Size = BoxSize(scale);
                    break;
                case ShapeKind.Cylinder:
                    var cylinder = (CylinderShape)inner;
                    (float radius, float height) = CylinderSize(scale);
                    cylinder.Radius = radius;
                    cylinder.Height = height;
                    break;
                default:
                    inner = BuildInner(scale);
                    if (placed is not null)
                    {
                        placed = new TransformedShape(inner, JitterMath.ToPhysics(offset * scale), placed.Transformation);
                        Attached = placed;
                    }
                    else
                    {
                        Attached = inner;
                    }

                    return false;
            }

            if (placed is not null)
            {
                placed.Translation = JitterMath.ToPhysics(offset * scale);
            }

            return true;
        }

        private readonly RigidBodyShape BuildInner(Vector3 scale)
        {
            switch (kind)
            {
                case ShapeKind.Box:
                    return new BoxShape(BoxSize(scale));
                case ShapeKind.Cylinder:
                    (float radius, float height) = CylinderSize(scale);
                    return new CylinderShape(height, radius);
                default:
                    if (points is null || points.Length < 4)
                    {
                        throw new ArgumentException("A convex hull needs at least four points.");
                    }

                    var scaled = new JVector[points.Length];
                    for (int i = 0; i < points.Length; i++)
                    {
                        scaled[i] = JitterMath.ToPhysics(points[i] * scale);
                    }

                    return new PointCloudShape(scaled);
            }
        }

        private readonly JVector BoxSize(Vector3 scale)
        {
            Vector3 s = Vector3.Max(size * scale, new Vector3(1e-4f));
            return JitterMath.ToPhysics(s);
        }

        private readonly (float Radius, float Height) CylinderSize(Vector3 scale)
        {
            float radius = MathF.Max(size.X * MathF.Max(scale.X, scale.Z), 1e-4f);
            float height = MathF.Max(size.Y * scale.Y, 1e-4f);
            return (radius * JitterMath.Scale, height * JitterMath.Scale);
        }
    }
}
