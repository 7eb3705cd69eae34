using System.Numerics;

namespace CoinPusher.Game.Stage;

/// <summary>Collider shape of a table-object kind.</summary>
public enum KindShape
{
    Cylinder,
    Box,
    Convex,
}

/// <summary>
/// Size of every table-object kind in world units. Colliders and models are both built from these numbers, so
/// what the player sees is what the physics pushes. Cylinders stand on their axis (local y): Size.X is the
/// diameter, Size.Y the thickness. Boxes and hulls: full extents, length along x.
/// </summary>
public static class KindSizes
{
    public static readonly IReadOnlyList<string> Kinds =
    [
        "Coin", "BonusCoin", "BigCoin", "Key", "CoinBig", "CoinPush", "CoinRain", "CoinWalls", "Chip", "Diamond",
        "Dice", "Car", "Plane", "PoliceCar", "Teddy", "Watch", "Watch2", "Money", "CoinExp",
    ];

    public static (KindShape Shape, Vector3 Size, float Mass) Of(string kind) => kind switch
    {
        // A bonus coin is a coin whose body is scaled (1.5, 1.7, 1.5) at run time.
        "Coin" or "BonusCoin" => (KindShape.Cylinder, new Vector3(0.13f, 0.022f, 0.13f), 1f),
        "BigCoin" => (KindShape.Cylinder, new Vector3(0.32f, 0.05f, 0.32f), 6f),
        "CoinExp" => (KindShape.Cylinder, new Vector3(0.15f, 0.026f, 0.15f), 1.2f),
        "Chip" => (KindShape.Cylinder, new Vector3(0.15f, 0.026f, 0.15f), 1.2f),
        "CoinBig" or "CoinPush" or "CoinRain" or "CoinWalls" => (KindShape.Cylinder, new Vector3(0.17f, 0.035f, 0.17f), 1.5f),
        "Key" => (KindShape.Box, new Vector3(0.2f, 0.035f, 0.085f), 1.2f),
        "Diamond" => (KindShape.Convex, new Vector3(0.15f, 0.12f, 0.15f), 1.5f),
        "Dice" => (KindShape.Box, new Vector3(0.12f, 0.12f, 0.12f), 2f),
        "Car" or "PoliceCar" => (KindShape.Box, new Vector3(0.22f, 0.1f, 0.12f), 3f),
        "Plane" => (KindShape.Box, new Vector3(0.24f, 0.08f, 0.22f), 2.5f),
        "Teddy" => (KindShape.Box, new Vector3(0.15f, 0.19f, 0.12f), 2f),
        "Watch" or "Watch2" => (KindShape.Box, new Vector3(0.18f, 0.03f, 0.1f), 1.5f),
        "Money" => (KindShape.Box, new Vector3(0.22f, 0.05f, 0.11f), 2f),
        _ => throw new ArgumentException($"unknown kind '{kind}'", nameof(kind)),
    };
}
