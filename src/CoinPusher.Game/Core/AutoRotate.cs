using System.Numerics;
using CoinPusher.Engine;

namespace CoinPusher.Game.Core;

/// <summary>A decoration that spins about its own z axis, 90 degrees per second of scaled time.</summary>
public sealed class AutoRotate : Component
{
    protected override void Update() => Transform.Rotate(new Vector3(0, 0, 90f * World.Time.DeltaTime));
}
