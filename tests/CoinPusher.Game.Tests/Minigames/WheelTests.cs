/*
 * Plays the lucky wheel and checks where it stops, what it pays and how its daily lock works. A
 * press uses up a spin, the wheel slows down in fixed real-time steps, and the segment under its
 * final angle decides the prize. When the last spin of the stock is used, a time stamp is saved,
 * and the stock is refilled once a day has passed since then. Tests steer the outcome with the
 * start angle and the slow-down, and move the fixture's clock or restart the game to check the
 * wait.
 */
using CoinPusher.Game.Minigames;
using static CoinPusher.Game.Tests.Minigames.MinigameFixture;

namespace CoinPusher.Game.Tests.Minigames;

public sealed class WheelTests
{
    private static readonly TimeSpan Day = TimeSpan.FromHours(24);

    /// <summary>
    /// The angle is divided by 45 and rounded with halves to even, and 8 wraps to 0. So 67.5 gives
    /// 1.5 and segment 2, 112.5 gives 2.5 and also 2, and 337.5 gives 7.5, then 8, then 0.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(350f, 0)] // 7.78 rounds to 8, which is 0
    [InlineData(22.5f, 0)] // halves go to the even segment
    [InlineData(67.5f, 2)]
    [InlineData(112.5f, 2)]
    [InlineData(44f, 1)]
    [InlineData(337.5f, 0)]
    [InlineData(315f, 7)]
    public void The_segment_is_read_from_the_wheels_turn(float rotationZ, int segment) =>
        Assert.Equal(segment, Luckyspin.SegmentAt(rotationZ));

    // Expected stops from a separate single-precision model of the spin (1/60 s steps).
    [Theory]
    [InlineData(0f, 0.07f, 2, 483)]
    [InlineData(0f, 0.075f, 7, 472)]
    [InlineData(0f, 0.08f, 3, 444)]
    [InlineData(45f, 0.075f, 0, 472)]
    [InlineData(90f, 0.075f, 1, 472)]
    [InlineData(200f, 0.08f, 7, 444)]
    [InlineData(359f, 0.07f, 2, 483)]
    public void A_spin_stops_on_the_segment_its_start_angle_and_slow_down_decide(float start, float reducer, int segment, int steps)
    {
        using var f = new MinigameFixture();
        Wheel.RotationZ = start;
        Wheel.Button_Spin();
        // Set after the press and before any frame runs, so the whole spin uses this slow-down.
        Wheel.reducer = reducer;
        f.Game.AdvanceUntil(() => !Wheel.isSpin, 12);
        // The same slow-down takes the same number of steps from any start angle; the angle only
        // shifts the segment. With 0.075, a start at 0 stops on 7 and a start at 45 stops on 0.
        Assert.Equal(segment, Wheel.rewardSlot);
        Assert.Equal(steps, Wheel.SpinSteps);
        Assert.True(Wheel.listRewards[segment].Active);
    }

    /// <summary>
    /// At 1/144 s a step needs more than one frame, while at 0.1 s one frame holds six steps.
    /// Segment and step count must not depend on that.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 144)]
    [InlineData(0.1)]
    public void The_wheel_turns_in_real_time_sixtieths_whatever_the_frame_rate(double frame)
    {
        using var f = new MinigameFixture();
        Wheel.Button_Spin();
        Wheel.reducer = 0.075f;
        var real = 0.0;
        while (Wheel.isSpin)
        {
            // Drives the session directly, because the length of the frame is what varies here.
            f.Game.Session.Frame(frame);
            real += frame;
            // Ends the loop with a failure if the wheel keeps turning.
            Assert.True(real < 12, "the spin never stopped");
        }

        Assert.Equal(7, Wheel.rewardSlot);
        Assert.Equal(472, Wheel.SpinSteps);
        // 472 steps of 1/60 s take about 7.87 s. The margin is a little more than the longest
        // frame of 0.1 s.
        Assert.InRange(real, 472 / 60.0 - 0.11, 472 / 60.0 + 0.11);
    }

    [Theory]
    [InlineData(0, "Key", 2)]
    [InlineData(1, "Coin", 4)]
    [InlineData(4, "Key", 10)]
    [InlineData(6, "Lucky_Spin", 1)]
    [InlineData(7, "Coin", 20)]
    public void Each_segment_pays_its_prize_at_once_and_its_icons_fly(int segment, string key, int amount)
    {
        using var f = new MinigameFixture();
        Wheel.Button_Spin();
        // Read after the press, so the spin it costs is not mixed up with the extra spin that
        // segment 6 pays.
        var before = f.Store.GetInt(key);
        // Puts the wanted segment in place of a real stop and pays it directly.
        Wheel.rewardSlot = segment;
        Wheel.Init_Reward();
        Assert.Equal(before + amount, f.Store.GetInt(key));
        Assert.Equal(amount, Wheel.rewardValue);

        // Icons fly one after another: at most one is in the air, and the last one lands within a second.
        var seen = 0;
        f.Game.AdvanceUntil(() =>
        {
            // Counts the polls that find an icon in the air, not the icons themselves.
            seen += Wheel.groupLuckySpin_Transform!.Children.Count > 0 ? 1 : 0;
            Assert.True(Wheel.groupLuckySpin_Transform.Children.Count <= 1);
            return Wheel.go is null;
        }, 1.5);
        // A prize of one must be seen at least once and a larger one at least twice, since a fast
        // icon may be missed between polls.
        Assert.True(seen >= Math.Min(amount, 2));
    }

    [Fact]
    public void Three_spins_pay_three_segments_then_the_wheel_locks_until_the_next_day()
    {
        using var f = new MinigameFixture();
        var wealth = new List<int>();
        for (var i = 0; i < 3; i++)
        {
            Spin(f, 0f, 0.08f); // segment 3: 6 coins
            wealth.Add(f.Coins);
        }

        // The balance starts at 100 and each spin adds the 6 coins of segment 3.
        Assert.Equal([106, 112, 118], wealth);
        Assert.Equal(0, f.Store.GetInt("Lucky_Spin"));
        Assert.True(Wheel.IsLocked);
        Assert.False(Wheel.btnSpin!.Interactable);
        f.Game.Frames(1);
        Assert.Equal("Limit Spin Today!\n24h00m00s", Wheel.spinText!.Text); // the clock stood still during the spins

        // A press on a locked wheel does nothing.
        Wheel.Button_Spin();
        Assert.False(Wheel.isSpin);

        // The lock survives a restart, and lifts once the day is over.
        f.Restart(TimeSpan.FromHours(1));
        Assert.True(Wheel.IsLocked);
        f.Game.Frames(1);
        Assert.Equal("Limit Spin Today!\n23h00m00s", Wheel.spinText!.Text);
        // A whole day passes with 23 hours left. The refill must then come within a running frame,
        // without another restart.
        f.Game.Clock.Advance(Day);
        f.Game.Frames(1);
        Assert.False(Wheel.IsLocked);
        Assert.Equal(3, f.Store.GetInt("Lucky_Spin"));
        Assert.Equal("Spins: 3", Wheel.spinText.Text);
        Assert.True(Wheel.btnSpin!.Interactable);
    }

    [Theory]
    [InlineData(25 * 3600.0, true)]
    [InlineData(86399.5, true)] // half a second left counts as over
    [InlineData(86398.5, false)]
    [InlineData(-3600.0, true)] // the clock was set back before the stamp: the wait is over, never longer
    public void An_empty_stock_is_refilled_at_start_up_once_its_day_is_over(double secondsAgo, bool refilled)
    {
        using var f = new MinigameFixture();
        f.Store.SetInt("Lucky_Spin", 0);
        // A negative secondsAgo puts the stamp in the future, as if the clock had been set back
        // after it was written.
        var stamp = f.Game.Clock.NowTicks - (long)(secondsAgo * TimeSpan.TicksPerSecond);
        f.Store.SetString("LastGetLuckySpin", stamp.ToString(System.Globalization.CultureInfo.InvariantCulture));
        f.Restart();
        Assert.Equal(refilled ? 3 : 0, f.Store.GetInt("Lucky_Spin"));
        Assert.Equal(!refilled, Wheel.IsLocked);
        // The locked row has 1.5 s left, shown as 2 s, while the row with 0.5 s left counts as
        // over.
        Assert.Equal(refilled ? "Spins: 3" : "Limit Spin Today!\n0h00m02s", Wheel.spinText!.Text);
    }

    [Fact]
    public void An_extra_spin_won_on_the_last_spin_stays_usable_after_a_restart()
    {
        using var f = new MinigameFixture();
        f.Store.SetInt("Lucky_Spin", 1);
        Spin(f, 336.2f, 0.075f); // stops on segment 6: one more spin
        Assert.Equal(6, Wheel.rewardSlot);
        // The press takes the stock from 1 to 0 and the prize brings it back to 1, so the wheel
        // stays open although the wait has begun.
        Assert.Equal(1, f.Store.GetInt("Lucky_Spin"));
        Assert.False(Wheel.IsLocked);
        var stamp = f.Store.GetString("LastGetLuckySpin");
        Assert.NotEqual("", stamp); // the day's wait started with the last spin of the stock

        f.Restart(TimeSpan.FromMinutes(5));
        Assert.False(Wheel.IsLocked);
        Assert.True(Wheel.btnSpin!.Interactable);
        Assert.Equal("Spins: 1", Wheel.spinText!.Text);
        f.Game.Clock.Advance(TimeSpan.FromSeconds(1));
        Spin(f, 0f, 0.08f);
        Assert.NotEqual(stamp, f.Store.GetString("LastGetLuckySpin")); // a new wait from the spin that used it up
        Assert.Equal(0, f.Store.GetInt("Lucky_Spin"));
        Assert.True(Wheel.IsLocked);
    }

    /// <summary>
    /// Runs one whole spin with a chosen result. The check of isSpin matters: a refused press would
    /// otherwise end the wait at once and look like a finished spin.
    /// </summary>
    private static void Spin(MinigameFixture f, float start, float reducer)
    {
        Wheel.RotationZ = start;
        Wheel.Button_Spin();
        Assert.True(Wheel.isSpin);
        Wheel.reducer = reducer;
        f.Game.AdvanceUntil(() => !Wheel.isSpin, 12);
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("-5")]
    [InlineData("")]
    public void A_stamp_that_does_not_read_as_a_time_counts_as_a_day_long_gone(string stamp)
    {
        using var f = new MinigameFixture();
        // The stock must be empty, because only then does the stamp decide whether the restart
        // refills it.
        f.Store.SetInt("Lucky_Spin", 0);
        f.Store.SetString("LastGetLuckySpin", stamp);
        f.Restart();
        Assert.Equal(3, f.Store.GetInt("Lucky_Spin"));
        Assert.False(Wheel.IsLocked);
    }

    [Fact]
    public void The_music_runs_fast_while_the_wheel_spins_and_the_close_button_waits()
    {
        using var f = new MinigameFixture();
        Wheel.Button_Spin();
        f.Game.Frames(30);
        // The list keeps the source objects, so the same tracks are checked during the spin and
        // after it.
        var music = f.Game.Audio.Sources.Where(s => s.ClipName.StartsWith("bg", StringComparison.Ordinal)).ToList();
        Assert.All(music, s => Assert.Equal(1.7f, s.Pitch));
        Assert.False(Wheel.btnCloseLuckySpin!.Interactable);
        Assert.Contains("prize_drop", f.Game.Audio.Played);
        f.Game.AdvanceUntil(() => !Wheel.isSpin, 12);
        Assert.All(music, s => Assert.Equal(1f, s.Pitch));
        Assert.True(Wheel.btnCloseLuckySpin.Interactable);
        Assert.Contains("cheering", f.Game.Audio.Played);
    }
}
