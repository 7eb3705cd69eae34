namespace CoinPusher.Game.Platform;

/// <summary>One line of a leaderboard.</summary>
public readonly record struct LeaderboardEntry(int Rank, string Name, long Score, bool IsPlayer);

/// <summary>The signed-in player as the leaderboard service knows them.</summary>
public sealed record LeaderboardUser(string Name, string Id, bool IsUnderage);

/// <summary>
/// The game-services leaderboard client: sign-in (silent or with its own screen), score reports and its
/// leaderboard screen. Results arrive later, on the main loop, through the completion callbacks.
/// </summary>
public interface ILeaderboardClient
{
    /// <summary>Sets the client up with its default configuration and makes it the active social platform.</summary>
    void Activate(IServiceDisplay display, bool debugLogging);

    /// <summary>The local user is signed in.</summary>
    bool IsAuthenticated { get; }

    /// <summary>The signed-in user; null while signed out.</summary>
    LeaderboardUser? LocalUser { get; }

    /// <summary>Signs the local user in: silently (no screen, fails when that is not enough) or asking the player.</summary>
    void Authenticate(bool silent, Action<bool> completed);

    void ReportScore(long score, string leaderboardId, Action<bool> completed);

    /// <summary>The leaderboard its screen opens on.</summary>
    void SetDefaultLeaderboard(string leaderboardId);

    void ShowLeaderboardUI();
}
