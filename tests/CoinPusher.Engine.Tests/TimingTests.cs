/*
 * Checks how the engine world advances time: sequence waits, repeating invocations, fixed steps,
 * tweens, easing curves and work posted to the dispatcher. Each world test builds a fresh World,
 * then drives it by hand with World.Frame, whose argument is real seconds, so nothing depends on
 * the machine's clock. TimeScale turns those seconds into scaled time, and the expected counts
 * follow from frames times frame length times scale. The easing tests need no world and call
 * Easing.Evaluate directly.
 */
using System.Numerics;
using CoinPusher.Engine.UI;

namespace CoinPusher.Engine.Tests;

public sealed class TimingTests
{
    private sealed class Host : Component
    {
    }

    private static (World World, Host Host) Make(float timeScale)
    {
        var w = new World();
        w.Time.TimeScale = timeScale;
        var h = w.CreateObject("host").AddComponent<Host>();
        return (w, h);
    }

    /// <summary>
    /// Records the real time on both sides of one wait, so marks[1] - marks[0] is the wait's length
    /// in real seconds. The second mark is added only when the world resumes the sequence.
    /// </summary>
    private static IEnumerator<Wait> Mark(List<double> marks, World w, Wait wait)
    {
        marks.Add(w.Time.RealTime);
        yield return wait;
        marks.Add(w.Time.RealTime);
    }

    [Theory]
    [InlineData(false, 4.0)] // 3 scaled seconds at 0.75 take 4 real seconds
    [InlineData(true, 3.0)] // a real-time wait ignores the scale
    public void Waits_under_time_scale(bool real, double expectedRealSeconds)
    {
        var (w, h) = Make(0.75f);
        var marks = new List<double>();
        h.StartSequence(Mark(marks, w, real ? Wait.RealSeconds(3) : Wait.Seconds(3)));
        Assert.Single(marks); // the first step ran at once
        // The limit of 300 frames is 5 real seconds, above the longest expected wait of 4, so a
        // wait that never ends fails the test instead of hanging it.
        for (var i = 0; i < 60 * 5 && marks.Count < 2; i++)
        {
            w.Frame(1 / 60.0);
        }

        Assert.Equal(expectedRealSeconds, marks[1] - marks[0], 2);
    }

    [Fact]
    public void Sequence_dies_with_its_component_and_a_handle_stops_it()
    {
        var (w, h) = Make(1f);
        var steps = 0;
        IEnumerator<Wait> Loop()
        {
            while (true)
            {
                steps++;
                yield return Wait.NextFrame;
            }
        }

        // StartSequence runs the loop to its first yield, making steps 1; the two frames then make
        // it 3.
        var handle = h.StartSequence(Loop());
        w.Frame(0.016);
        w.Frame(0.016);
        Assert.Equal(3, steps);
        handle.Stop();
        handle.Stop(); // stopping twice is harmless
        w.Frame(0.016);
        Assert.Equal(3, steps);

        h.StartSequence(Loop());
        w.Destroy(h.GameObject);
        w.Frame(0.016);
        // Sampled one frame after the destroy, so the comparison covers later frames only and does
        // not fix what happens in the destroying frame itself.
        var after = steps;
        w.Frame(0.016);
        Assert.Equal(after, steps);
        Assert.Equal(0, w.Sequences.RunningCount);
    }

    [Fact]
    public void Repeating_invocation_fires_after_delay_then_every_period_until_cancelled()
    {
        var (w, h) = Make(0.75f);
        var fired = new List<double>();
        var handle = h.InvokeRepeating(() => fired.Add(w.Time.Time), 15, 30);
        // About 6400 frames make 80 scaled seconds, past the firing at 75 and short of the next
        // one at 105.
        for (var i = 0; i < (int)(80 / 0.75 * 60); i++)
        {
            w.Frame(1 / 60.0);
        }

        Assert.Equal(3, fired.Count); // 15, 45, 75 scaled seconds
        Assert.Equal(15, fired[0], 1);
        Assert.Equal(45, fired[1], 1);
        handle.Cancel();
        // Another 3600 frames add 45 scaled seconds, from 80 to 125, so an uncancelled handle
        // would have fired at 105.
        for (var i = 0; i < 60 * 60; i++)
        {
            w.Frame(1 / 60.0);
        }

        Assert.Equal(3, fired.Count);
    }

    [Theory]
    [InlineData(1 / 60.0, 0.75f, 1)] // 0.0125 scaled per frame = one 1/80 step
    [InlineData(1 / 30.0, 0.75f, 2)]
    [InlineData(0.2, 1f, 4)] // 16 steps wanted, capped at 4, the rest dropped
    public void Fixed_steps_follow_scaled_time_with_a_cap(double frame, float scale, int expectedSteps)
    {
        var (w, h) = Make(scale);
        var counter = h.GameObject.AddComponent<StepCounter>();
        w.Frame(0); // Start handlers
        for (var i = 0; i < 10; i++)
        {
            w.Frame(frame);
        }

        Assert.Equal(expectedSteps * 10, counter.Steps);
        // Just the capped row must drop steps: 0.2 / 0.0125 asks for 16 a frame and 4 run.
        if (expectedSteps == 4)
        {
            Assert.True(w.Time.DroppedSteps > 0);
        }
    }

    private sealed class StepCounter : Component
    {
        public int Steps;

        protected override void FixedUpdate() => Steps++;
    }

    /// <summary>
    /// The samples can be worked by hand: InOutCubic at 0.25 is 4 * 0.25^3 = 0.0625, and InBack at
    /// 0.5 is 2.70158 * 0.125 - 1.70158 * 0.25, below zero because the curve first pulls back.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    [InlineData(Ease.Flash, 1f, 1f)]
    [InlineData(Ease.Flash, 0.2f, 1f)]
    [InlineData(Ease.Flash, 0.4f, 0f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    public void Easing_samples(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);

    [Fact]
    public void Every_easing_starts_at_zero_and_ends_at_one()
    {
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
            Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
        }
    }

    [Fact]
    public void Tweens_reach_their_end_values_in_scaled_or_real_time_and_die_with_the_target()
    {
        var (w, h) = Make(0.5f);
        var go = h.GameObject;
        w.Tweens.Move(go.Transform, new Vector3(1, 2, 3), 1f); // 2 real seconds
        var ui = new UIImage("img");
        w.Tweens.Fade(ui, 0f, 1f, Ease.Linear, realTime: true);
        // One real second is only half a scaled second here, so the real-time fade ends while the
        // move is still under way.
        for (var i = 0; i < 60; i++)
        {
            w.Frame(1 / 60.0);
        }

        Assert.Equal(0f, ui.Alpha, 3);
        Assert.NotEqual(new Vector3(1, 2, 3), go.Transform.Position);
        // 121 frames in all, one more than the 2 real seconds the move needs, which leaves room
        // for rounding in the summed time.
        for (var i = 0; i < 61; i++)
        {
            w.Frame(1 / 60.0);
        }

        Assert.Equal(new Vector3(1, 2, 3), go.Transform.Position);

        var victim = w.CreateObject("v");
        w.Tweens.Scale(victim.Transform, Vector3.Zero, 1f);
        w.Destroy(victim);
        w.Frame(1 / 60.0);
        Assert.Equal(0, w.Tweens.ActiveCount);
    }

    [Fact]
    public void Dispatcher_runs_posted_work_on_the_next_frame()
    {
        var (w, _) = Make(1f);
        var ran = 0;
        var t = new Thread(() => w.Dispatcher.Post(() => ran++));
        t.Start();
        // Joining guarantees that Post has returned before the check, so a count of 0 shows the
        // work was queued and not run on the posting thread.
        t.Join();
        Assert.Equal(0, ran);
        w.Frame(0.016);
        Assert.Equal(1, ran);
    }
}
