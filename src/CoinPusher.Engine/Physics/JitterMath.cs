// Every conversion between the game's System.Numerics world units and Jitter's math lives here.
//
// Jitter is tuned for bodies about one unit across and hard-codes its contact tolerances (allowed
// penetration 0.01, break distance 0.02, margins 0.1). Coins are a tenth of that, so the simulation runs
// at ten times the game's scale: every length, velocity and acceleration is multiplied by Scale on the way in
// and divided on the way out. Masses, times and angles are unchanged.

using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace CoinPusher.Engine.Physics;

internal static class JitterMath
{
    /// <summary>Physics lengths per world unit.</summary>
    public const float Scale = 10f;

    public const float InvScale = 1f / Scale;

    /// <summary>A world-unit length (or velocity, acceleration) as a physics vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToPhysics(Vector3 world) => new(world.X * Scale, world.Y * Scale, world.Z * Scale);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToWorld(JVector physics) => new(physics.X * InvScale, physics.Y * InvScale, physics.Z * InvScale);

    /// <summary>A direction or an angular velocity: no scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector Unscaled(Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Unscaled(JVector v) => new(v.X, v.Y, v.Z);

    // Both are Hamilton quaternions stored as (x, y, z, w).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToPhysics(Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToWorld(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix RotationMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(ToPhysics(Quaternion.Normalize(q)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float LengthSquared(in JVector v) => v.X * v.X + v.Y * v.Y + v.Z * v.Z;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(in JVector a, in JVector b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
}
