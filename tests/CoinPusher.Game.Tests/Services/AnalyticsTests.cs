/*
 * Checks how the analytics client's answer travels from a worker thread to the game, and how
 * openings, starts and game overs are counted in the store. A first frame starts the client's
 * check, Answered shows that the worker has replied, and a further frame lets the main thread act
 * on it. Events are read from the fake and counts from the settings store, because the two may
 * differ: game starts and game overs are counted even when nothing can be sent.
 */
using CoinPusher.Game.Platform;
using CoinPusher.Game.Services;

namespace CoinPusher.Game.Tests.Services;

/// <summary>The analytics manager: the start-up check handed to the main thread, and the counted events.</summary>
public sealed class AnalyticsTests
{
    [Fact]
    public void Four_launches_report_the_first_three_openings_and_count_all_four()
    {
        // One store serves the four launches, so the count carries over, while each launch has its
        // own game and client.
        var store = GameFixture.EmptyTableStore();
        var reported = new List<string[]>();
        for (var launch = 0; launch < 4; launch++)
        {
            var analytics = new FakeAnalytics();
            using var s = new ServiceGame(store, analytics: analytics);
            s.Game.Frames(1);
            Assert.True(analytics.Answered.Wait(TimeSpan.FromSeconds(10)));

            // The answer came on a worker thread; it reaches the save only on the main thread's next frame.
            Assert.Equal(launch, store.GetInt(AnalyticsManager.OpenCountKey));
            s.Game.Frames(1);
            Assert.Equal(launch + 1, store.GetInt(AnalyticsManager.OpenCountKey));
            reported.Add([.. analytics.Events]);
        }

        Assert.Equal([["firstOpen"], ["secondOpen"], ["thirdOpen"], []], reported);
    }

    [Fact]
    public void With_the_client_unavailable_nothing_is_sent_the_open_is_not_counted_but_game_starts_are()
    {
        var analytics = new FakeAnalytics(AnalyticsDependencyStatus.UnavailableMissing);
        using var s = new ServiceGame(analytics: analytics);
        s.Game.Frames(1);
        Assert.True(analytics.Answered.Wait(TimeSpan.FromSeconds(10)));
        s.Game.Frames(1);

        AnalyticsManager.instance!.gameStart();
        AnalyticsManager.instance.sendTrackEvent("ShowFullScreen");

        Assert.Empty(analytics.Events);
        Assert.Equal(0, s.Game.Store.GetInt(AnalyticsManager.OpenCountKey));
        Assert.Equal(1, s.Game.Store.GetInt(AnalyticsManager.GameStartCountKey));
        Assert.Contains("Could not resolve all analytics dependencies: UnavailableMissing", s.Lines.Lines);
    }

    [Fact]
    public void Game_overs_before_the_client_answered_are_counted_so_the_first_one_sent_is_the_third()
    {
        // The answer must be held before the first frame, or the worker could reply before the two
        // early game overs.
        var analytics = new FakeAnalytics().HoldAnswer();
        using var s = new ServiceGame(analytics: analytics);
        s.Game.Frames(1);
        AnalyticsManager.instance!.gameOver();
        AnalyticsManager.instance.gameOver();
        analytics.Release();
        s.Game.AdvanceUntil(() => analytics.Events.Count > 0, 5);

        // The two earlier calls left the count at 2 without sending, so this one makes 3 and goes
        // out as thirdGameOver.
        AnalyticsManager.instance.gameOver();

        Assert.Equal(["firstOpen", "thirdGameOver"], analytics.Events);
        Assert.Equal(3, s.Game.Store.GetInt(AnalyticsManager.GameOverCountKey));
    }

    [Fact]
    public void A_game_score_goes_out_with_its_mode_and_score_in_that_order()
    {
        var analytics = new FakeAnalytics();
        using var s = new ServiceGame(analytics: analytics);
        s.Game.AdvanceUntil(() => analytics.Events.Count > 0, 5);

        AnalyticsManager.instance!.sendGameScore(120, "say \"hi\"\nthen go");

        // firstOpen was sent through the overload without parameters, so it is not in this list.
        var (name, parameters) = Assert.Single(analytics.WithParameters);
        Assert.Equal("onGameOver", name);
        Assert.Equal([AnalyticsParameter.Of("gameMode", "say \"hi\"\nthen go"), AnalyticsParameter.Of("gameScore", 120L)], parameters);
    }
}
