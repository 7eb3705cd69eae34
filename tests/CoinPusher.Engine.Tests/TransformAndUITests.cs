/*
 * Covers transforms (Euler angles, parented world poses) and the basic UI path from a pointer
 * press to a button, the game behind it, or a screen being hidden. The press tests share UIWorld,
 * which lays one button on a full-size panel, and PressProbe, a component that stands for the game
 * table. A press is queued on World.Input and takes effect in the next World.Frame, where the UI
 * may consume it before the probe's Update looks. Assertions on presses therefore come after a
 * frame.
 */
using System.Numerics;
using CoinPusher.Engine.UI;

namespace CoinPusher.Engine.Tests;

public sealed class TransformAndUITests
{
    [Theory]
    [InlineData(0, 270, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(350, 10, 200)]
    [InlineData(0, 0, 90)]
    [InlineData(89, 0, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Transform.FromEuler(x, y, z);
        var back = Transform.ToEuler(q);
        var again = Transform.FromEuler(back);
        // A quaternion and its negation are the same rotation, so the dot product may be near 1 or
        // -1 and its absolute value is compared.
        Assert.True(MathF.Abs(Quaternion.Dot(q, again)) > 0.99999f, $"{back}");
        // Near x = 90 the y and z turns merge, so the single angles are not compared there. The
        // row with x = 350 also skips this and relies on the quaternion check alone.
        if (x < 89)
        {
            Assert.Equal(x, back.X, 2);
            Assert.Equal(y, back.Y, 2);
            Assert.Equal(z, back.Z, 2);
        }
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        // 90 about z takes +x to +y; then 90 about x takes +y to +z.
        var v = Vector3.Transform(Vector3.UnitX, Transform.FromEuler(90, 0, 90));
        Assert.Equal(0, v.X, 4);
        Assert.Equal(0, v.Y, 4);
        Assert.Equal(1, v.Z, 4);
    }

    [Fact]
    public void World_pose_follows_the_parent_and_can_be_set()
    {
        var w = new World();
        var root = w.CreateObject("root");
        root.Transform.Position = new Vector3(0, 0, -0.7866194f);
        root.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = w.CreateObject("child", root.Transform);
        // Position is a world value even under a moved and turned parent. Had it been stored as a
        // local one, the root's 90 degree turn and z offset would show up in the values read back.
        child.Transform.Position = new Vector3(0.25f, 2.05f, -0.75f);
        Assert.Equal(0.25f, child.Transform.Position.X, 4);
        Assert.Equal(-0.75f, child.Transform.Position.Z, 4);
        child.Transform.EulerAngles = new Vector3(0, 270, 0);
        Assert.Equal(270f, child.Transform.EulerAngles.Y, 2);
        // The parent already turns 90 about y, so a world angle of 270 leaves 270 - 90 = 180 for
        // the local one.
        Assert.Equal(180f, child.Transform.LocalEulerAngles.Y, 2);
    }

    private static World UIWorld(out UIButton button, out int[] clicks)
    {
        var w = new World();
        // A lambda cannot capture an out parameter, so the count lives in a one-element array that
        // the button's handler and the caller share.
        var counter = new int[1];
        clicks = counter;
        var panel = new UIImage("panel") { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(1920, 1080) };
        button = new UIButton("Button_Test", () => counter[0]++) { Anchor = Vector2.Zero, Pivot = Vector2.Zero, Size = new Vector2(200, 100), Position = new Vector2(100, 100) };
        panel.Add(button);
        w.UI.Root.Add(panel);
        // Pixels double on the way to the canvas: (100, 75) becomes (200, 150), inside the
        // button's 100..300 by 100..200, while (700, 400) becomes (1400, 800), where only the
        // panel lies.
        w.Input.ScreenSize = new Vector2(960, 540); // half the reference size
        return w;
    }

    [Fact]
    public void A_press_on_an_interactable_button_is_consumed_and_clicks_it()
    {
        var w = UIWorld(out _, out var clicks);
        var probe = w.CreateObject("table").AddComponent<PressProbe>();
        w.Frame(0);
        w.Input.Press(new Vector2(100, 75)); // canvas (200,150): inside the button
        w.Frame(0.016);
        Assert.Equal(1, clicks[0]);
        Assert.Equal(0, probe.Presses);

        w.Input.Press(new Vector2(700, 400)); // empty canvas: reaches the table
        w.Frame(0.016);
        Assert.Equal(1, probe.Presses);
    }

    [Fact]
    public void A_disabled_button_does_not_click_and_lets_the_press_through()
    {
        var w = UIWorld(out var button, out var clicks);
        button.Interactable = false;
        var probe = w.CreateObject("table").AddComponent<PressProbe>();
        w.Frame(0);
        w.Input.Press(new Vector2(100, 75));
        w.Frame(0.016);
        Assert.Equal(0, clicks[0]);
        Assert.Equal(1, probe.Presses);
        // Clicking by name obeys Interactable too and reports the refusal by returning false.
        Assert.False(w.UI.Click("Button_Test"));
    }

    [Fact]
    public void A_press_is_stamped_with_the_worlds_real_time_whatever_the_time_scale()
    {
        var w = UIWorld(out var button, out _);
        w.Time.TimeScale = 0.5f;
        // Thirty frames of 0.1 make 3.0 real seconds, and the frame that handles the press makes
        // 3.1. Scaled time would read 1.55 by then, so the two clocks cannot be confused.
        for (var i = 0; i < 30; i++)
        {
            w.Frame(0.1);
        }

        w.Input.Press(new Vector2(100, 75));
        w.Frame(0.1);
        Assert.Equal(3.1, button.PressedAt, 6);
        Assert.True(w.UI.Click("Button_Test"));
        // No frame has passed since the press, so a click by name must stamp the same 3.1.
        Assert.Equal(3.1, button.PressedAt, 6);
    }

    /// <summary>
    /// Counts the updates in which a press is still visible to the game; one that the UI consumed
    /// earlier in the frame is not counted.
    /// </summary>
    private sealed class PressProbe : Component
    {
        public int Presses;

        protected override void Update()
        {
            if (World.Input.PointerPressed)
            {
                Presses++;
            }
        }
    }

    [Fact]
    public void Screens_show_at_once_and_hide_after_their_animation()
    {
        var w = new World();
        var popup = new UIImage("NO_COIN_UI");
        w.Screens.Register(popup, UILayer.Popup);
        Assert.False(popup.Active);
        w.Screens.ShowScreen("NO_COIN_UI");
        Assert.True(w.Screens.IsShown("NO_COIN_UI"));
        Assert.Equal("Uncategorized", w.Screens.CategoryOf("NO_COIN_UI"));
        w.Screens.HideScreen("NO_COIN_UI");
        // IsShown turns false as soon as the hide is asked for, while Active stays true until the
        // animation ends, so the two must not be used for each other.
        Assert.False(w.Screens.IsShown("NO_COIN_UI"));
        Assert.True(popup.Active); // still fading
        // Twenty frames are a third of a second, enough for the hide animation to finish.
        for (var i = 0; i < 20; i++)
        {
            w.Frame(1 / 60.0);
        }

        Assert.False(popup.Active);
    }
}
