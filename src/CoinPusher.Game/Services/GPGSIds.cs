namespace CoinPusher.Game.Services;

/// <summary>The leaderboard service's ids for this game, as its console issued them (the one in use comes from the settings).</summary>
public static class GPGSIds
{
    public const string leaderboard_top_score = "local_best_score";
}
