namespace CoinPusher.Game.Platform;

/// <summary>
/// The leaderboard name a player may choose: 1 to 16 letters, digits, spaces, '_', '-' or '.', not only spaces.
/// Letters are those of the Latin scripts, which the game's font draws.
/// </summary>
public static class PlayerName
{
    public const int MaxLength = 16;

    public static bool Accepts(char c) =>
        (char.IsLetter(c) && c <= '\u024F') || char.IsAsciiDigit(c) || c is ' ' or '_' or '-' or '.';

    /// <summary>The name as kept (outer spaces trimmed) when it is allowed; null otherwise.</summary>
    public static string? Clean(string? name)
    {
        var trimmed = name?.Trim();
        if (string.IsNullOrEmpty(trimmed) || trimmed.Length > MaxLength)
        {
            return null;
        }

        foreach (var c in trimmed)
        {
            if (!Accepts(c))
            {
                return null;
            }
        }

        return trimmed;
    }
}
