using CoinPusher.Desktop.Services;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Tests.Services;

/// <summary>The local leaderboard: the name the player chose, their best kept in the save, the top ten.</summary>
public sealed class LocalLeaderboardTests
{
    private static (LocalLeaderboard Board, ManualDisplay Display) Make(MemorySettingsStore store)
    {
        var display = new ManualDisplay();
        var board = new LocalLeaderboard(store, "local_best_score");
        board.Activate(display, debugLogging: false);
        return (board, display);
    }

    private static bool? SignIn(LocalLeaderboard board, ManualDisplay display, bool silent)
    {
        bool? result = null;
        board.Authenticate(silent, ok => result = ok);
        Assert.Null(result); // never inside the call
        display.Advance(0.1);
        return result;
    }

    [Fact]
    public void A_silent_sign_in_needs_a_stored_name_and_an_interactive_one_stores_the_typed_name()
    {
        var store = new MemorySettingsStore();
        var (board, display) = Make(store);

        Assert.False(SignIn(board, display, silent: true));
        display.NameTyped = _ => "  Ace_99  ";
        Assert.True(SignIn(board, display, silent: false));
        Assert.Equal("Ace_99", store.GetString(LocalLeaderboard.NameKey));
        Assert.True(Guid.TryParse(store.GetString(LocalLeaderboard.IdKey), out _));
        Assert.Equal("Ace_99", board.LocalUser?.Name);

        // The next launch signs in silently, keeping the player's id.
        var id = store.GetString(LocalLeaderboard.IdKey);
        var (again, display2) = Make(store);
        Assert.True(SignIn(again, display2, silent: true));
        Assert.Equal(id, store.GetString(LocalLeaderboard.IdKey));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("seventeen letters")]
    [InlineData("Robert'); DROP TABLE settings;--")]
    [InlineData("name\nwith newline")]
    [InlineData("\u4e2d\u6587")]
    public void A_name_that_is_not_allowed_signs_no_one_in(string? typed)
    {
        var store = new MemorySettingsStore();
        var (board, display) = Make(store);
        display.NameTyped = _ => typed;

        Assert.False(SignIn(board, display, silent: false));
        Assert.False(store.HasKey(LocalLeaderboard.NameKey));
        Assert.False(board.IsAuthenticated);
    }

    [Fact]
    public void The_best_score_is_kept_and_the_board_shows_the_player_among_the_house_scores()
    {
        var store = new MemorySettingsStore();
        var (board, display) = Make(store);
        display.NameTyped = _ => "Ace";
        SignIn(board, display, silent: false);
        var answers = new List<bool>();

        board.ReportScore(1, "local_best_score", answers.Add);
        board.ShowLeaderboardUI();
        board.ReportScore(12, "local_best_score", answers.Add);
        board.ReportScore(7, "local_best_score", answers.Add);
        board.ReportScore(9, "", answers.Add);
        display.Advance(0.1);
        board.ShowLeaderboardUI();

        Assert.Equal([true, true, true, false], answers);
        Assert.Equal("12", store.GetString(LocalLeaderboard.BestKeyPrefix + "local_best_score"));

        // At level 1 the player is eleventh, shown below the ten; at 12 they pass the house's 12 (the later one wins a tie).
        var (top1, own1) = display.Boards[0];
        Assert.Equal(10, top1.Count);
        Assert.DoesNotContain(top1, e => e.IsPlayer);
        Assert.Equal(new LeaderboardEntry(11, "Ace", 1, true), own1);
        var (top, own) = display.Boards[1];
        Assert.Null(own);
        Assert.Equal(new LeaderboardEntry(6, "Ace", 12, true), top.Single(e => e.IsPlayer));
        Assert.Equal(Enumerable.Range(1, 10), top.Select(e => e.Rank));
        Assert.Equal(top.Select(e => e.Score).OrderDescending(), top.Select(e => e.Score));
    }

    [Fact]
    public void A_report_before_a_sign_in_fails_and_a_damaged_best_is_replaced()
    {
        var store = new MemorySettingsStore();
        store.SetString(LocalLeaderboard.BestKeyPrefix + "local_best_score", "lots");
        var (board, display) = Make(store);
        var answers = new List<bool>();

        board.ReportScore(3, "local_best_score", answers.Add);
        display.NameTyped = _ => "Ace";
        SignIn(board, display, silent: false);
        board.ReportScore(3, "local_best_score", answers.Add);
        display.Advance(0.1);

        Assert.Equal([false, true], answers);
        Assert.Equal("3", store.GetString(LocalLeaderboard.BestKeyPrefix + "local_best_score"));
    }
}
