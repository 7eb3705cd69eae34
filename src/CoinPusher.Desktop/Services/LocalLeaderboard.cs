using System.Globalization;
using CoinPusher.Engine;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Services;

/// <summary>
/// The leaderboard service on the desktop: a local player profile and best scores kept in the save (through the
/// settings store, never by hand-made SQL). A silent sign-in succeeds once a name is stored; an interactive one
/// asks for a name on the game's sign-in screen. The board is an arcade machine's table: the house's scores
/// with the player's best among them. Every answer comes later, on the main loop.
/// </summary>
public sealed class LocalLeaderboard(ISettingsStore store, string configuredLeaderboardId) : ILeaderboardClient
{
    public const string NameKey = "Leaderboard_PlayerName";
    public const string IdKey = "Leaderboard_PlayerId";
    public const string BestKeyPrefix = "Leaderboard_Best_";
    public const int TopCount = 10;

    /// <summary>The table the machine comes with, as an arcade cabinet's does.</summary>
    public static readonly IReadOnlyList<(string Name, long Score)> HouseScores =
    [
        ("ACE", 30),
        ("LUCKY", 25),
        ("GOLDIE", 21),
        ("MAX", 18),
        ("PENNY", 15),
        ("JACKPOT", 12),
        ("ROLLO", 9),
        ("DIME", 6),
        ("NICKEL", 4),
        ("BUTTONS", 2),
    ];

    private IServiceDisplay? display;
    private bool signedIn;
    private bool debug;
    private string? defaultLeaderboard;

    public bool IsAuthenticated => signedIn;

    public LeaderboardUser? LocalUser => signedIn && StoredName() is { } name ? new LeaderboardUser(name, PlayerId(), false) : null;

    public void Activate(IServiceDisplay display, bool debugLogging)
    {
        this.display = display;
        debug = debugLogging;
        Debug("Local leaderboard ready, board " + configuredLeaderboardId);
    }

    public void Authenticate(bool silent, Action<bool> completed)
    {
        if (display is not { } d)
        {
            Log.Warning("Leaderboard: sign-in asked for before the service started");
            return;
        }

        if (signedIn || StoredName() is not null)
        {
            signedIn = true;
            PlayerId();
            Debug("Signed in as " + StoredName());
            d.After(0, () => completed(true));
            return;
        }

        if (silent)
        {
            Debug("No player name yet: a silent sign-in cannot succeed");
            d.After(0, () => completed(false));
            return;
        }

        d.AskPlayerName(store.GetString(NameKey), typed =>
        {
            if (PlayerName.Clean(typed) is not { } name)
            {
                completed(false);
                return;
            }

            store.SetString(NameKey, name);
            PlayerId();
            signedIn = true;
            Debug("Signed in as " + name);
            completed(true);
        });
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> completed)
    {
        if (display is not { } d)
        {
            Log.Warning("Leaderboard: a score was reported before the service started");
            return;
        }

        if (!signedIn || string.IsNullOrEmpty(leaderboardId))
        {
            d.After(0, () => completed(false));
            return;
        }

        var key = BestKeyPrefix + leaderboardId;
        if (score > Best(key))
        {
            store.SetString(key, score.ToString(CultureInfo.InvariantCulture));
        }

        d.After(0, () => completed(true));
    }

    public void SetDefaultLeaderboard(string leaderboardId) => defaultLeaderboard = leaderboardId;

    public void ShowLeaderboardUI()
    {
        if (display is not { } d)
        {
            return;
        }

        var (top, player) = Board(defaultLeaderboard is { Length: > 0 } id ? id : configuredLeaderboardId);
        d.ShowLeaderboard(top, player);
    }

    /// <summary>The best ten of a board, and the player's own line when they are not among them.</summary>
    public (IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Player) Board(string leaderboardId)
    {
        var lines = HouseScores.Select(h => (h.Name, h.Score, IsPlayer: false)).ToList();
        var best = Best(BestKeyPrefix + leaderboardId);
        if (signedIn && StoredName() is { } name && best != long.MinValue)
        {
            lines.Add((name, best, true));
        }

        // A tie goes to the player: they reached it last, as on a cabinet's table.
        var ranked = lines.OrderByDescending(l => l.Score).ThenByDescending(l => l.IsPlayer)
            .Select((l, i) => new LeaderboardEntry(i + 1, l.Name, l.Score, l.IsPlayer)).ToList();
        var top = ranked.Take(TopCount).ToList();
        LeaderboardEntry? own = ranked.FirstOrDefault(e => e.IsPlayer) is { IsPlayer: true } p && p.Rank > TopCount ? p : null;
        return (top, own);
    }

    // A stored name that is no longer a valid one (an edited save) counts as none.
    private string? StoredName() => PlayerName.Clean(store.GetString(NameKey));

    private string PlayerId()
    {
        var id = store.GetString(IdKey);
        if (!Guid.TryParse(id, out _))
        {
            id = Guid.NewGuid().ToString("D");
            store.SetString(IdKey, id);
        }

        return id;
    }

    // A damaged value counts as no score, so the next report replaces it.
    private long Best(string key) =>
        long.TryParse(store.GetString(key), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) ? v : long.MinValue;

    private void Debug(string line)
    {
        if (debug)
        {
            Log.Debug("Leaderboard: " + line);
        }
    }
}
