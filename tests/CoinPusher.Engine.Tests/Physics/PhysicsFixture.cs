/*
 * Sets up a simulation that already holds a static floor, and gives tests short ways to add boxes
 * and coins and to advance time in fixed steps. The constants fix the geometry that the expected
 * positions are worked out from. The fixture owns the simulation, so disposing it ends the use of
 * its bodies.
 */
using System.Numerics;
using CoinPusher.Engine.Physics;

namespace CoinPusher.Engine.Tests.Physics;

/// <summary>A floor whose top is at y = 1.30 and coin-sized cylinders, in world units, like the game's table.</summary>
internal sealed class PhysicsFixture : IDisposable
{
    /// <summary>
    /// Eighty steps make one second, so Run(200) covers 2.5 s.
    /// </summary>
    public const float Dt = 1f / 80f;
    public const float FloorTop = 1.30f;
    public const float CoinRadius = 0.065f;
    public const float CoinThickness = 0.022f;
    /// <summary>
    /// Height of the centre of a coin lying flat: 1.30 + 0.011 = 1.311.
    /// </summary>
    public const float FlatCoinY = FloorTop + CoinThickness / 2;

    public PhysicsFixture(bool deterministic = false, int multithreadThreshold = int.MaxValue, float sweepFloor = float.NegativeInfinity)
    {
        Simulation = new RigidBodySimulation(new PhysicsSettings
        {
            Deterministic = deterministic,
            MultithreadThreshold = multithreadThreshold,
            CcdOffBelowY = sweepFloor,
        });
        // The centre lies half the 0.4 height below FloorTop, which puts the top at 1.30. The
        // floor reaches from -2 to 2 in x and z.
        Floor = Simulation.Add(Box(new Vector3(0, FloorTop - 0.2f, 0), new Vector3(4, 0.4f, 4), BodyMotion.Static, "Floor"));
    }

    public RigidBodySimulation Simulation { get; }
    public PhysicsBody Floor { get; }

    public static BodyDesc Box(Vector3 center, Vector3 size, BodyMotion motion, object? userData = null, int layer = 0) => new()
    {
        Shapes = [ShapeDesc.Box(size)],
        Motion = motion,
        Position = center,
        Layer = layer,
        UserData = userData,
        Friction = 0.4f,
    };

    public static BodyDesc CoinDesc(Vector3 position, object? userData = null, int layer = 8) => new()
    {
        Shapes = [ShapeDesc.Cylinder(CoinRadius, CoinThickness)],
        Motion = BodyMotion.Dynamic,
        Position = position,
        Layer = layer,
        UserData = userData,
    };

    public PhysicsBody Coin(Vector3 position, object? userData = null) => Simulation.Add(CoinDesc(position, userData));

    public void Run(int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            Simulation.Step(Dt);
        }
    }

    public void Dispose() => Simulation.Dispose();
}
