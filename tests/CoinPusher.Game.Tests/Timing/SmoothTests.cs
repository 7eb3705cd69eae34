/*
 * Checks the ready-made actions that timers drive: translating, moving, fading a text's colour and
 * looping through several phases. A static helper attaches a timer to the object and returns it
 * where a test needs to configure it; the tests then run frames and look at the position, colour
 * or journal. Translations add an offset on top of whatever else moves the target, whereas a move
 * heads for an absolute goal. The later tests cover LoopCountdown, including its index wrapping
 * and an empty phase list.
 */
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.UI;
using CoinPusher.Game.Timing;

namespace CoinPusher.Game.Tests.Timing;

public sealed class SmoothTests
{
    // Uneven frame times, as a real machine gives them.
    private static readonly double[] Jitter = [1 / 60.0, 1 / 45.0, 1 / 90.0, 1 / 50.0];

    /// <summary>
    /// The outside push adds (300, 2), so an offset of (0, -300) ends at (300, -298). Turned by 90
    /// degrees the same offset points along world +x, giving 300 + 300 = 600 and 0 + 2 = 2. An
    /// action that wrote absolute positions would wipe out the push.
    /// </summary>
    [Theory]
    [InlineData("object", 0f, 300f, -298f)]
    [InlineData("rotated object", 90f, 600f, 2f)] // its own y axis points along world -x
    [InlineData("UI element", 0f, 300f, -298f)]
    public void A_translation_travels_exactly_its_offset_whatever_the_ticks_and_other_moves(
        string target, float zRotation, float expectedX, float expectedY)
    {
        var t = new TimerWorld(0.75f);
        var element = new UIElement("reel") { Position = new Vector2(0, 0) };
        t.Object.Transform.Position = new Vector3(0, 0, 3);
        t.Object.Transform.Rotation = Transform.FromEuler(0, 0, zRotation);
        var done = false;
        var timer = target == "UI element"
            ? _TranslateSmooth._Translate(t.Object, element, new Vector2(0, -300), 2.2f)
            : _TranslateSmooth._Translate(t.Object.Transform, new Vector2(0, -300), 2.2f);
        timer.SetEasing(EasingType._0_Linear).SetFixedUpdate(false).SetDelay(0.2f).SetCompleteFunction(() => done = true);

        for (var i = 0; !done; i++)
        {
            // Turns a timer that never completes into a failure instead of an endless loop.
            Assert.True(i < 1000, "never ended");
            t.World.Frame(Jitter[i % Jitter.Length]);
            if (i == 40)
            {
                // someone else moves it meanwhile
                t.Object.Transform.Position += new Vector3(300, 2, 0);
                element.Position += new Vector2(300, 2);
            }
        }

        var end = target == "UI element" ? element.Position : new Vector2(t.Object.Transform.Position.X, t.Object.Transform.Position.Y);
        Assert.Equal(expectedX, end.X, 2);
        Assert.Equal(expectedY, end.Y, 2);
        // The offset has two components, so the depth of 3 has to survive the whole translation.
        Assert.Equal(3f, t.Object.Transform.Position.Z);
    }

    [Fact]
    public void An_overshooting_translation_overshoots_along_x_but_not_along_y()
    {
        var t = new TimerWorld();
        var done = false;
        _TranslateSmooth._Translate(t.Object.Transform, new Vector2(100, 100), 1f)
            .SetEasing(EasingType.Swing_Out).SetCompleteFunction(() => done = true);
        float maxX = 0, maxY = 0;
        for (var i = 0; !done; i++)
        {
            Assert.True(i < 1000, "never ended");
            t.World.Frame(1 / 60.0);
            // The peak falls in the middle of the run and the end position is 100 on both axes, so
            // the maximum has to be tracked frame by frame.
            maxX = Math.Max(maxX, t.Object.Transform.Position.X);
            maxY = Math.Max(maxY, t.Object.Transform.Position.Y);
        }

        // The curve's top is 1.1317, or x = 113.17. The range leaves room because no tick need
        // land exactly on the peak.
        Assert.InRange(maxX, 110f, 115f); // Swing out peaks near 1.13
        Assert.Equal(100f, maxY, 3);
        Assert.Equal(100f, t.Object.Transform.Position.X, 3);
    }

    [Fact]
    public void A_move_puts_the_object_on_z_0_at_its_first_step_and_ends_on_its_goal()
    {
        var t = new TimerWorld(0.75f);
        t.Object.Transform.Position = new Vector3(1, 2, 5);
        var timer = _MoveSmooth._Move(t.Object.Transform, new Vector2(4, 6), 1f);

        // At time scale 0.75 a 1/60 s frame is 1/80 scaled second, so the one-second move needs 80
        // such frames; the 100 below are ample.
        t.Frames(1, 1 / 60.0); // one physics step
        Assert.Equal(0f, t.Object.Transform.Position.Z);
        Assert.True(t.Object.Transform.Position.X > 1f);

        t.Frames(100, 1 / 60.0);
        // Compared without tolerance: the last step must land on the goal itself, not on a sum of
        // rounded increments.
        Assert.Equal(new Vector3(4, 6, 0), t.Object.Transform.Position);
        Assert.True(timer.IsRemoved);
    }

    [Fact]
    public void A_text_colour_fade_eases_red_green_blue_and_keeps_the_texts_alpha()
    {
        var t = new TimerWorld();
        var text = new UIText("label") { Color = new Vector4(1, 0, 0, 0.5f) };
        _TeshMeshColorSmooth._Color(t.Object, text, new Vector4(0, 0, 1, 1), 1f);

        t.Frames(4, 0.125); // half the time: the default cubic-out easing is at 0.875
        // Red runs from 1 to 0 and has 1 - 0.875 = 0.125 left; blue runs from 0 to 1 and is at
        // 0.875. Alpha stays at 0.5 although the goal colour asks for 1.
        Assert.Equal(0.125f, text.Color.X, 5);
        Assert.Equal(0.875f, text.Color.Z, 5);
        Assert.Equal(0.5f, text.Color.W);

        t.Frames(4, 0.125);
        Assert.Equal(new Vector4(0, 0, 1, 0.5f), text.Color);
    }

    [Fact]
    public void A_loop_of_three_phases_played_twice_plays_six_phases_then_completes_once()
    {
        var t = new TimerWorld();
        var journal = new List<string>();
        var phases = new[] { new RecordingSmooth(journal, "a"), new RecordingSmooth(journal, "b"), new RecordingSmooth(journal, "c") };
        var completed = 0;
        // A tick is set to count 0.25 s, so a phase of 0.5 s takes two ticks, and three phases
        // played twice make the 12 letters expected below.
        var loop = t.Object.AddLoopCountdown().SetLoopCountdownAttributes(phases, 0.5f).SetDeltaTime(0.25f).SetTimes(2);
        loop.SetCompleteFunction(() => completed++);
        journal.Clear(); // setting up applied phase a at 0

        t.Frames(20, 0.125); // two ticks a phase

        Assert.Equal("aabbccaabbcc", string.Concat(journal));
        Assert.Equal(1, completed);
        Assert.False(loop.isActivate);
        Assert.All(phases, p => Assert.Equal(2, p.Resets));
        // Moving on to the next phase resets an action but does not call its finish, unlike the
        // end of a plain countdown.
        Assert.All(phases, p => Assert.Equal(0, p.Finished));

        // Restarted, it plays its two rounds again rather than looping for ever.
        loop.RestartCountdown();
        t.Frames(20, 0.125);
        // 12 more entries, not 13: restarting does not apply phase a at 0 the way the setup did.
        Assert.Equal(24, journal.Count);
        Assert.Equal(2, completed);
    }

    [Fact]
    public void A_loop_translation_moves_by_each_offset_in_turn_and_loops_for_ever()
    {
        var t = new TimerWorld();
        _TranslateSmooth._LoopTranslate(t.Object.Transform, [new Vector2(10, 0), new Vector2(0, 10), new Vector2(-10, -10)]);

        // At time scale 1 and frames of 1/80 s every frame is one physics step; a phase is 0.5 s.
        t.Frames(40, 1 / 80.0);
        AssertAt(new Vector2(10, 0), t.Object);
        t.Frames(40, 1 / 80.0);
        AssertAt(new Vector2(10, 10), t.Object);
        // Four more phases complete the second round. The three offsets add up to zero, so the
        // object must be back at the origin, and any drift between rounds would show.
        t.Frames(40 * 4, 1 / 80.0);
        AssertAt(new Vector2(0, 0), t.Object);
        Assert.Single(CountdownRunner.Of(t.Object).Countdowns, c => c.isActivate);
    }

    /// <summary>
    /// The index is the phase now playing, so with three phases 2 wraps to 0. An index outside 0 to
    /// count - 1 gives 0 and its own log line instead of an exception, which keeps a loop running.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 0, null)]
    [InlineData(1, 3, 2, null)]
    [InlineData(0, 1, 0, null)]
    [InlineData(3, 3, 0, "NextIndex: index == count")]
    [InlineData(4, 3, 0, "NextIndex: index > count")]
    [InlineData(-1, 3, 0, "NextIndex: index < 0")]
    public void The_next_phase_wraps_and_a_bad_index_is_logged_and_gives_0(int index, int count, int expected, string? line)
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            Assert.Equal(expected, LoopCountdown.NextIndex(index, count));
            // Compares the whole log, so a valid index must also write nothing.
            Assert.Equal(line is null ? [] : [line], log.Lines);
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    /// <summary>
    /// Every setter has to cope with the empty list, and even an explicit Activate must leave the
    /// loop inactive, as there is no phase to play.
    /// </summary>
    [Fact]
    public void A_loop_without_phases_stays_idle_instead_of_failing()
    {
        var t = new TimerWorld();
        var loop = t.Object.AddLoopCountdown().SetLoopCountdownAttributes([], 0.5f).SetEasing(EasingType.Bounce, 2).SetDeltaTime(5, 1f);
        loop.Activate();
        t.Frames(3, 0.125);
        Assert.False(loop.isActivate);
    }

    /// <summary>
    /// Three decimals allow for the rounding that builds up over many small steps; z is not
    /// compared.
    /// </summary>
    private static void AssertAt(Vector2 expected, GameObject go)
    {
        Assert.Equal(expected.X, go.Transform.Position.X, 3);
        Assert.Equal(expected.Y, go.Transform.Position.Y, 3);
    }
}
