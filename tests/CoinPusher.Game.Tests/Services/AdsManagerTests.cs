/*
 * Plays the ads manager against a scripted SDK on simulated time. Each test builds a game through
 * Start, whose first frame brings AdsManager.instance up, moves the clock with At or Seconds,
 * calls the manager and then reads what FakeAds, the analytics fake and the log recorded. The
 * fakes do not end an ad by themselves, so a test must call Close or Finish before the manager can
 * hear of it. Refused requests are answered in a later frame, which is why some checks come in
 * pairs around a frame.
 */
using CoinPusher.Game.Platform;
using CoinPusher.Game.Services;

namespace CoinPusher.Game.Tests.Services;

/// <summary>The ads manager over a scripted SDK: pacing, rewarded-video answers and the reload after a failure.</summary>
public sealed class AdsManagerTests
{
    private static ServiceGame Start(FakeAds ads, FakeAnalytics? analytics = null, ServiceSettings? settings = null)
    {
        var s = new ServiceGame(ads: ads, analytics: analytics ?? new FakeAnalytics(), settings: settings);
        s.Game.Frames(1);
        return s;
    }

    /// <summary>
    /// Takes an absolute time, not a pause: from 100 s, At(s, 131) runs the 31 s between. A time
    /// already past runs no frames.
    /// </summary>
    private static void At(ServiceGame s, double realTime) => s.Seconds(realTime - s.World.Time.RealTime);

    [Fact]
    public void Interstitials_wait_130_s_from_the_start_and_from_the_last_full_screen_ad_rewarded_videos_included()
    {
        var ads = new FakeAds();
        var analytics = new FakeAnalytics();
        using var s = Start(ads, analytics);
        var manager = AdsManager.instance!;

        At(s, 100);
        manager.showInterstitial();
        Assert.Equal(0, ads.Shown);
        Assert.Contains("Not enought wait time", s.Lines.Lines);

        At(s, 131);
        manager.showInterstitial();
        Assert.Equal(1, ads.Shown);
        Assert.Contains("ShowFullScreen", analytics.Events);
        ads.Interstitials[^1].Close();

        // A rewarded video at 200 s holds interstitials back until 330 s.
        At(s, 200);
        manager.showVideoReward(_ => { });
        ads.Video.Finish(watched: true);
        // The interstitial at 131 s would allow another from 261 s, so a refusal at 329 s can come
        // only from the video shown at 200 s.
        At(s, 329);
        manager.showInterstitial();
        Assert.Equal(1, ads.Shown);
        At(s, 331);
        manager.showInterstitial();
        Assert.Equal(2, ads.Shown);
        Assert.Equal(2, analytics.Events.Count(e => e == "ShowFullScreen"));
    }

    [Fact]
    public void An_interstitial_not_loaded_shows_nothing_and_is_asked_for_again()
    {
        var ads = new FakeAds { FillInterstitial = false };
        using var s = Start(ads);
        // Past the 130 s wait, so that the missing fill is what stops the ad and not the pacing.
        At(s, 131);
        var made = ads.Interstitials.Count;

        AdsManager.instance!.showInterstitial();

        Assert.Equal(0, ads.Shown);
        Assert.Equal(made + 1, ads.Interstitials.Count);
        Assert.Contains("Interstitial not ready", s.Lines.Lines);
    }

    [Fact]
    public void A_video_watched_to_the_end_answers_true_and_the_next_closed_early_answers_false()
    {
        var ads = new FakeAds();
        using var s = Start(ads);
        var manager = AdsManager.instance!;
        var answers = new List<bool>();

        foreach (var watched in new[] { true, false })
        {
            // A load answers after 0.5 s, so one second makes the video ready, at the start and
            // again after the first close.
            s.Seconds(1);
            Assert.True(manager.isVideoRewardReady());
            manager.showVideoReward(answers.Add);
            Assert.True(ads.Video.Showing);
            Assert.False(manager.isVideoRewardReady());
            ads.Video.Finish(watched);
        }

        Assert.Equal([true, false], answers);
        Assert.Equal(3, ads.Video.Loads.Count); // one at start, one after each close
    }

    [Fact]
    public void A_request_that_finds_no_video_hears_false_once_later_and_one_made_while_a_video_shows_does_not_steal_its_answer()
    {
        var ads = new FakeAds { FillVideo = false };
        using var s = Start(ads);
        var manager = AdsManager.instance!;
        var early = new List<bool>();

        manager.showVideoReward(early.Add);
        Assert.Empty(early); // never inside the call
        s.Game.Frames(1);
        Assert.Equal([false], early);
        s.Seconds(5); // the failed loads that follow do not answer it again
        Assert.Equal([false], early);

        ads.FillVideo = true;
        // Pauses between retries grow to at most 60 s, so 70 s holds at least one load that now
        // fills, with its 0.5 s answer.
        s.Seconds(70);
        Assert.True(manager.isVideoRewardReady());
        var first = new List<bool>();
        var second = new List<bool>();
        manager.showVideoReward(first.Add);
        manager.showVideoReward(second.Add);
        s.Game.Frames(1);
        Assert.Equal([false], second);
        ads.Video.Finish(watched: true);
        Assert.Equal([true], first);
        Assert.Equal([false], second);
    }

    [Fact]
    public void A_video_that_fails_to_load_is_asked_for_again_after_1_2_4_up_to_60_s_never_from_inside_the_failure()
    {
        // Load raises FailedToLoad before it returns. A manager that loaded again from its handler
        // would nest the calls and push DeepestLoad to 2.
        var ads = new FakeAds { FailVideoInsideLoad = true };
        using var s = Start(ads);

        At(s, 200);

        // Loads at 0, 1, 3, 7, 15, 31, 63, then every 60 s.
        var gaps = ads.Video.Loads.Zip(ads.Video.Loads.Skip(1), (a, b) => Math.Round(b - a)).ToList();
        // Nine loads fit into 200 s: those listed, then 123 and 183, which gives eight gaps.
        // Rounding removes the drift from the 0.25 s frames.
        Assert.Equal([1, 2, 4, 8, 16, 32, 60, 60], gaps);
        Assert.Equal(1, ads.Video.DeepestLoad);
        Assert.False(AdsManager.instance!.isVideoRewardReady());

        // A load that works starts the pauses again from 1 s.
        ads.FailVideoInsideLoad = false;
        // The next load falls at about 243 s and answers half a second later, so the video is
        // ready by 245 s.
        At(s, 245);
        Assert.True(AdsManager.instance.isVideoRewardReady());
    }

    [Fact]
    public void With_videos_switched_off_nothing_loads_and_every_request_hears_false()
    {
        var ads = new FakeAds();
        using var s = Start(ads, settings: new ServiceSettings { Ads = new AdSettings { UseVideoReward = false } });
        s.Seconds(3);
        bool? answer = null;

        AdsManager.instance!.showVideoReward(watched => answer = watched);
        s.Game.Frames(1);

        Assert.Empty(ads.Video.Loads);
        Assert.False(AdsManager.instance.isVideoRewardReady());
        // A null answer fails this check too, so it also proves that the callback ran.
        Assert.False(answer);
    }

    [Fact]
    public void Without_an_ads_manager_no_video_is_ready_and_a_request_hears_false_later()
    {
        using var s = Start(new FakeAds());
        s.World.Destroy(AdsManager.instance!.GameObject);
        s.Game.Frames(1);
        bool? answer = null;

        var ready = VexoSDK.instance!.IsVideoRewardReady();
        VexoSDK.instance.ShowVideoReward(watched => answer = watched);
        VexoSDK.instance.ShowFullScreen();
        Assert.Null(answer);
        s.Game.Frames(1);

        Assert.False(ready);
        Assert.False(answer);
    }
}
