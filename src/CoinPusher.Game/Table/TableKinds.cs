using CoinPusher.Engine;

namespace CoinPusher.Game.Table;

/// <summary>The 19 kinds of table object; bodies with any other tag are ignored by the zones.</summary>
public static class TableKinds
{
    public static readonly HashSet<string> All = new(StringComparer.Ordinal)
    {
        "Coin", "BigCoin", "BonusCoin", "Diamond", "Teddy", "Money", "Watch", "Watch2", "Dice", "Chip", "Car",
        "PoliceCar", "Plane", "Key", "CoinRain", "CoinWalls", "CoinExp", "CoinPush", "CoinBig",
    };

    public static bool IsTableObject(string tag) => All.Contains(tag);

    /// <summary>The root listed in the snapshot: the parent of the tagged body.</summary>
    public static GameObject RootOf(GameObject body) => body.Parent ?? body;
}
