using CoinPusher.Desktop.Services;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Tests.Services;

/// <summary>The simulated ad network: answers after its latency on the game's clock, filled as often as configured.</summary>
public sealed class SimulatedAdNetworkTests
{
    [Theory]
    [InlineData(1.0, "loaded")]
    [InlineData(0.0, "failed: No fill")]
    public void A_load_answers_after_the_latency_never_inside_the_call(double fillRate, string expected)
    {
        var display = new ManualDisplay();
        var network = new SimulatedAdNetwork(new AdSettings { FillRate = fillRate, LoadLatencySeconds = 2 }, new SeededRandom(1));
        network.Initialize("app", display);
        var ad = network.CreateInterstitial("unit");
        var heard = new List<string>();
        ad.Loaded += (_, _) => heard.Add("loaded");
        ad.FailedToLoad += (_, e) => heard.Add("failed: " + e.Message);

        ad.Load(new AdRequest("device"));
        Assert.Empty(heard);
        display.Advance(1.9);
        Assert.Empty(heard);
        display.Advance(0.2);

        Assert.Equal([expected], heard);
        Assert.Equal(fillRate > 0, ad.IsLoaded());
    }

    [Fact]
    public void A_rewarded_video_pays_only_when_watched_to_the_end_and_shows_once_per_load()
    {
        var display = new ManualDisplay();
        var network = new SimulatedAdNetwork(new AdSettings { FillRate = 1, LoadLatencySeconds = 1 }, new SeededRandom(1));
        network.Initialize("app", display);
        var video = network.RewardedVideo;
        var heard = new List<string>();
        video.Rewarded += (_, e) => heard.Add("rewarded");
        video.Closed += (_, _) => heard.Add("closed");

        foreach (var toTheEnd in new[] { true, false })
        {
            video.Load(new AdRequest("device"), "unit");
            display.Advance(1.1);
            video.Show();
            video.Show(); // a second show of the same load shows nothing
            Assert.Equal(1, display.RewardedShown);
            Assert.Equal(SimulatedAdNetwork.RewardedSeconds, display.RewardedSeconds);
            display.FinishRewarded(toTheEnd);
            display.RewardedShown = 0;
        }

        Assert.Equal(["rewarded", "closed", "closed"], heard);
    }

    [Fact]
    public void The_same_seed_fills_the_same_loads()
    {
        static string Fills(int seed)
        {
            var display = new ManualDisplay();
            var network = new SimulatedAdNetwork(new AdSettings { FillRate = 0.5, LoadLatencySeconds = 0.1 }, new SeededRandom(seed));
            network.Initialize("app", display);
            var ad = network.CreateInterstitial("unit");
            var fills = "";
            ad.Loaded += (_, _) => fills += "1";
            ad.FailedToLoad += (_, _) => fills += "0";
            for (var i = 0; i < 24; i++)
            {
                ad.Load(new AdRequest("device"));
                display.Advance(0.2);
            }

            return fills;
        }

        Assert.Equal(Fills(5), Fills(5));
        Assert.Contains("0", Fills(5), StringComparison.Ordinal);
        Assert.Contains("1", Fills(5), StringComparison.Ordinal);
    }
}

/// <summary>A display whose clock the test moves; ads it is asked to show wait for the test to finish them.</summary>
internal sealed class ManualDisplay : IServiceDisplay
{
    private readonly List<(double Due, Action Work)> timers = [];
    private Action? rewarded;
    private Action? rewardedClosed;

    public double RealTime { get; private set; }

    public int RewardedShown { get; set; }

    public float RewardedSeconds { get; private set; }

    public string? Banner { get; private set; }

    public Func<string, string?> NameTyped { get; set; } = _ => null;

    public List<(IReadOnlyList<LeaderboardEntry> Top, LeaderboardEntry? Player)> Boards { get; } = [];

    public void Advance(double seconds)
    {
        RealTime += seconds;
        while (timers.FindIndex(t => t.Due <= RealTime + 1e-9) is var i && i >= 0)
        {
            var work = timers[i].Work;
            timers.RemoveAt(i);
            work();
        }
    }

    public void After(double realSeconds, Action work) => timers.Add((RealTime + Math.Max(realSeconds, 1e-6), work));

    public void ShowBannerAd(string message) => Banner = message;

    public void HideBannerAd() => Banner = null;

    public void ShowInterstitialAd(string message, Action closed) => After(0, closed);

    public void ShowRewardedAd(string message, float seconds, Action rewarded, Action closed)
    {
        RewardedShown++;
        RewardedSeconds = seconds;
        this.rewarded = rewarded;
        rewardedClosed = closed;
    }

    public void FinishRewarded(bool toTheEnd)
    {
        if (toTheEnd)
        {
            rewarded?.Invoke();
        }

        rewardedClosed?.Invoke();
    }

    public void AskPlayerName(string current, Action<string?> answered) => After(0, () => answered(NameTyped(current)));

    public void ShowLeaderboard(IReadOnlyList<LeaderboardEntry> top, LeaderboardEntry? player) => Boards.Add((top, player));
}
