// The descriptions the game hands to the physics layer, and the small results it gets back. All in world units
// (x right, y up, +z toward the player); the simulation's own scale never shows here.

using System.Numerics;

namespace CoinPusher.Engine.Physics;

/// <summary>How a body moves: never, by the simulation, or by the game through <see cref="PhysicsBody.MoveKinematic"/>.</summary>
public enum BodyMotion
{
    Static,
    Dynamic,
    Kinematic,
}

public enum ShapeKind
{
    Box,
    Cylinder,
    ConvexHull,
}

/// <summary>One collider part of a body, placed in the body's local frame.</summary>
public sealed class ShapeDesc
{
    public ShapeKind Kind { get; set; }

    /// <summary>Box: full extents. Cylinder: X = radius, Y = height, axis along local Y. Unused for hulls.</summary>
    public Vector3 Size { get; set; }

    /// <summary>ConvexHull: the points whose hull is the shape (interior points are allowed).</summary>
    public Vector3[]? Points { get; set; }

    public Vector3 Offset { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;

    public static ShapeDesc Box(Vector3 size) => new() { Kind = ShapeKind.Box, Size = size };

    public static ShapeDesc Cylinder(float radius, float height) =>
        new() { Kind = ShapeKind.Cylinder, Size = new Vector3(radius, height, radius) };

    public static ShapeDesc Hull(Vector3[] points) => new() { Kind = ShapeKind.ConvexHull, Points = points };
}

/// <summary>Everything needed to create a body. The description is copied; changing it later has no effect.</summary>
public sealed class BodyDesc
{
    public List<ShapeDesc> Shapes { get; set; } = [];
    public BodyMotion Motion { get; set; }
    public float Mass { get; set; } = 1;
    public float Friction { get; set; } = 0.4f;
    public float Restitution { get; set; }

    /// <summary>0..31; ray casts select by layer mask, and <see cref="RigidBodySimulation.SetLayersCollide"/> can part layers.</summary>
    public int Layer { get; set; }

    /// <summary>Seen by ray casts only: no contacts with anything.</summary>
    public bool QueryOnly { get; set; }

    /// <summary>Whether contacts of this body are reported in <see cref="RigidBodySimulation.BegunContacts"/>.</summary>
    public bool ReportContacts { get; set; } = true;

    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public object? UserData { get; set; }
}

/// <summary>Two bodies that started touching during the last step (order carries no meaning).</summary>
public readonly record struct ContactBegin(PhysicsBody A, PhysicsBody B);

/// <summary>The nearest body a ray met; <see cref="Distance"/> is along the normalised ray, in world units.</summary>
public readonly record struct RayHit(PhysicsBody Body, Vector3 Point, Vector3 Normal, float Distance);
