/*
 * Checks countdown timers by running a small TimerWorld frame by frame and counting what happens.
 * A timer is attached to the world's object with AddCountdown, configured through chained setters,
 * and then advanced by the object's CountdownRunner, either per frame or per physics step.
 * Progress is observed through RecordingSmooth, which keeps the fractions it is given and counts
 * finishes and resets, and through callbacks that bump local counters. Many tests use frames of
 * 0.125 s, which binary floating point holds exactly, so their frame counts and fractions can be
 * compared without tolerance.
 */
using CoinPusher.Engine;
using CoinPusher.Game.Timing;

namespace CoinPusher.Game.Tests.Timing;

public sealed class CountdownTests
{
    [Fact]
    public void A_delayed_timer_at_time_scale_075_ends_after_its_delay_and_time_in_scaled_seconds()
    {
        var t = new TimerWorld(0.75f);
        var smooth = new RecordingSmooth();
        var completed = 0;
        var timer = t.Object.AddCountdown()
            .SetCountdownAttributes(smooth, 2.2f, false)
            .SetEasing(EasingType._0_Linear)
            .SetDelay(0.2f)
            .SetCompleteFunction(() => completed++);

        var frames = t.FramesUntil(() => completed > 0, 1 / 60.0);

        // 0.2 s of delay is 16 frames of 0.0125 scaled seconds; the 16th also counts the first of 176.
        Assert.Equal(191, frames);
        // Real time ignores the time scale: 191 frames / 60 = 3.18 s, which is 3.2 at one decimal.
        Assert.Equal(3.2, t.World.Time.RealTime, 1);
        Assert.Equal(176, smooth.Fractions.Count);
        // The first counting frame has covered 1 of 176 parts, about 0.0057.
        Assert.InRange(smooth.Fractions[0], 0.005f, 0.006f);
        // Equal to its own sorted copy means that the progress never steps backwards.
        Assert.Equal(smooth.Fractions.Order(), smooth.Fractions);
        Assert.Equal(1f, smooth.Fractions[^1]);
        Assert.Equal(1, smooth.Finished);

        // Another second of frames would expose a late second completion.
        t.Frames(60, 1 / 60.0);
        Assert.Equal(1, completed);
        Assert.True(timer.IsRemoved);
        Assert.Empty(CountdownRunner.Of(t.Object).Countdowns);
    }

    /// <summary>
    /// With the override a tick is worth 1/60 s whatever the frame length or scale. At frames of
    /// 0.05 s the one-second timer therefore lasts 60 frames, or 3 real seconds, and at 1/144 s
    /// about 0.42.
    /// </summary>
    [Theory]
    [InlineData(1 / 60.0, 0.75f, false)]
    [InlineData(1 / 144.0, 1f, false)]
    [InlineData(0.05, 0.5f, false)]
    [InlineData(1 / 60.0, 0.75f, true)]
    [InlineData(1 / 30.0, 1f, true)]
    public void With_the_time_scale_overridden_a_one_second_timer_takes_exactly_60_ticks(double frame, float scale, bool physics)
    {
        var t = new TimerWorld(scale);
        int ticks = 0, completed = 0;
        t.Object.AddCountdown()
            .SetCountdownAttributes(null, 1f, physics)
            .SetOverrideTimeScale(true)
            .SetExecuteFunction(() => ticks++)
            .SetCompleteFunction(() => completed++);

        t.FramesUntil(() => completed > 0, frame);
        // Ten further frames would raise the counters if the finished timer still ticked.
        t.Frames(10, frame);

        Assert.Equal(60, ticks);
        Assert.Equal(1, completed);
    }

    /// <summary>
    /// A length of 0 must give the end fraction 1 straight away. The single recorded fraction also
    /// shows that no 0 or NaN came before it.
    /// </summary>
    [Fact]
    public void A_zero_length_timer_completes_on_its_first_tick_once()
    {
        var t = new TimerWorld();
        var smooth = new RecordingSmooth();
        var completed = 0;
        var timer = t.Object.AddCountdown().SetCountdownAttributes(smooth, 0, false).SetCompleteFunction(() => completed++);

        t.Frames(5, 1 / 60.0);

        Assert.Equal([1f], smooth.Fractions);
        Assert.Equal(1, smooth.Finished);
        Assert.Equal(1, completed);
        Assert.True(timer.IsRemoved);
    }

    [Fact]
    public void An_auto_restarting_timer_completes_and_starts_again_with_its_time_and_delay()
    {
        var t = new TimerWorld();
        var smooth = new RecordingSmooth();
        var completedAt = new List<long>();
        var timer = t.Object.AddCountdown()
            .SetCountdownAttributes(smooth, 1f, false)
            .SetAutoRestart(true)
            .SetDelay(0.5f)
            .SetCompleteFunction(() => completedAt.Add(t.World.Time.FrameCount));

        // A round takes 4 + 8 - 1 = 11 frames, so the third ends at frame 33. The remaining four
        // frames are round 4's delay, the last of them already counting 1/8 = 0.125.
        t.Frames(37, 0.125);

        // Each round: 4 frames of delay, the 4th also the first of 8 counting frames.
        Assert.Equal([11L, 22L, 33L], completedAt);
        Assert.Equal(3, smooth.Finished);
        Assert.Equal(3, smooth.Resets);
        Assert.Equal(0.125f, smooth.Fractions[^1]); // round 4 has begun
        Assert.False(timer.IsRemoved);
    }

    /// <summary>
    /// IsReadyAndRestart is a query with a side effect: when the timer has finished it returns true
    /// and starts it again, so a second call at once returns false. A timer that is running, or
    /// merely deactivated, gives false and is left as it was.
    /// </summary>
    [Fact]
    public void A_kept_timer_freezes_while_deactivated_and_restarts_once_when_ready()
    {
        var t = new TimerWorld();
        var completed = 0;
        var timer = t.Object.AddCountdown()
            .SetCountdownAttributes(null, 0.5f, false)
            .SetDestroyOnComplete(false)
            .SetCompleteFunction(() => completed++);

        t.Frames(1, 0.125);
        Assert.False(timer.IsReadyAndRestart()); // still running
        timer.Deactivate();
        t.Frames(10, 0.125);
        // 0.5 - 0.125 = 0.375 s were left after one frame, and the ten frames while deactivated
        // took nothing off. Three more frames then finish it.
        Assert.Equal(0.375f, timer.countdown);
        Assert.False(timer.IsReadyAndRestart()); // stopped, but not finished

        timer.Activate();
        t.Frames(3, 0.125);
        Assert.Equal(1, completed);
        Assert.True(timer.IsReadyAndRestart());
        Assert.False(timer.IsReadyAndRestart()); // running again
        t.Frames(4, 0.125);
        Assert.Equal(2, completed);
        Assert.False(timer.IsRemoved);
    }

    [Fact]
    public void Physics_step_timers_tick_each_fixed_step_and_frame_timers_each_frame()
    {
        var t = new TimerWorld(0.75f);
        int stepTicks = 0, frameTicks = 0, done = 0;
        t.Object.AddCountdown().SetCountdownAttributes(null, 1f, true)
            .SetExecuteFunction(() => stepTicks++).SetCompleteFunction(() => done++);
        t.Object.AddCountdown().SetCountdownAttributes(null, 1f, false)
            .SetExecuteFunction(() => frameTicks++).SetCompleteFunction(() => done++);

        // At 120 Hz and time scale 0.75 a frame is 1/160 scaled s and a physics step (1/80 s) comes every other frame.
        t.FramesUntil(() => done == 2, 1 / 120.0);

        // One scaled second holds 80 steps of 1/80 s but 160 frames of 1/160 s, so mixing up the
        // two clocks would swap or equalise these counts.
        Assert.Equal(80, stepTicks);
        Assert.Equal(160, frameTicks);
    }

    /// <summary>
    /// The starter adds the timer before the runner has had its turn in that frame. The 0 after the
    /// first frame thus shows that a new timer is held back, not that the runner had already
    /// passed.
    /// </summary>
    [Fact]
    public void A_timer_attached_during_a_frame_starts_counting_in_the_next()
    {
        var t = new TimerWorld();
        var starter = t.World.CreateObject("starter").AddComponent<StartOnce>();
        t.Object.AddCountdown(); // the timers' runner now ticks after the starter in every frame
        var ticks = 0;
        starter.Then = () => t.Object.AddCountdown().SetCountdownAttributes(null, 1f, false).SetExecuteFunction(() => ticks++);

        t.Frames(1, 0.125);
        Assert.Equal(0, ticks);
        t.Frames(1, 0.125);
        Assert.Equal(1, ticks);
    }

    /// <summary>
    /// A natural end calls both the action's finish and the complete callback; a forced one sends
    /// fraction 1 and the callback but leaves Finished at 0. The timer is only 0.25 s into its 5 s
    /// when it is forced, and the extra frame lets the object's destruction take effect.
    /// </summary>
    [Fact]
    public void A_forced_complete_gives_the_action_its_end_fraction_without_finishing_it_and_can_take_the_object()
    {
        var t = new TimerWorld();
        var smooth = new RecordingSmooth();
        var completed = 0;
        var timer = t.Object.AddCountdown()
            .SetCountdownAttributes(smooth, 5f, false)
            .SetDestroyGameObjectOnComplete()
            .SetCompleteFunction(() => completed++);
        t.Frames(2, 0.125);

        timer.Complete();
        t.Frames(1, 0.125);

        Assert.Equal(1f, smooth.Fractions[^1]);
        Assert.Equal(0, smooth.Finished);
        Assert.Equal(1, completed);
        Assert.True(t.Object.IsDestroyed);
    }

    /// <summary>
    /// Both timers end on the second frame and the failing one was added first, so its exception is
    /// thrown before the other's callback has run.
    /// </summary>
    [Fact]
    public void A_failing_callback_is_logged_and_the_objects_other_timers_go_on()
    {
        var t = new TimerWorld();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var completed = 0;
            t.Object.AddCountdown().SetCountdownAttributes(null, 0.25f, false).SetName("bad")
                .SetCompleteFunction(() => throw new InvalidOperationException("boom"));
            t.Object.AddCountdown().SetCountdownAttributes(null, 0.25f, false).SetCompleteFunction(() => completed++);

            t.Frames(4, 0.125);

            Assert.Equal(1, completed);
            Assert.Contains(log.Lines, l => l.Contains("Countdown 'bad'", StringComparison.Ordinal));
        }
        finally
        {
            // Sinks are registered on the static Log, so this one must come off even when an
            // assert fails, or it would go on collecting lines from other tests.
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// Runs its action in one Update and then drops it, so a test can make something happen in the
    /// middle of a frame exactly once.
    /// </summary>
    private sealed class StartOnce : Component
    {
        public Action? Then { get; set; }

        protected override void Update()
        {
            Then?.Invoke();
            Then = null;
        }
    }
}
