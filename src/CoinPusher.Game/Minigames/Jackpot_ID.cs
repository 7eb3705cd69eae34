using CoinPusher.Engine.UI;

namespace CoinPusher.Game.Minigames;

/// <summary>One symbol on a reel of the slot machine; <see cref="id"/> is its symbol number and image index.</summary>
public sealed class Jackpot_ID(string name) : UIImage(name)
{
    public int id;
}
