/*
 * Covers play at the table: where a press may drop a coin, gifts for time away, coin regeneration,
 * the pusher's movement and speed, and the look of the machine. Pure rules are checked by calling
 * static methods with boundary values; the rest run a game through GameFixture, write levels and
 * coins straight into its store and then step frames or seconds. Two clocks matter here:
 * RealSeconds counts real time, while animations run on scaled time, which passes at 0.75 of it.
 */
using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Stage;
using CoinPusher.Game.Table;

namespace CoinPusher.Game.Tests;

public sealed class TableTests
{
    /// <summary>
    /// Near an edge the point snaps outwards to a fixed line: x = 0.38 becomes 0.45, but 0.37
    /// stays. Along z, -1.0 goes to -1.05 and -0.5 is drawn in to -0.58. The height is raised by
    /// 0.5, a float sum, so only Y is compared with a tolerance.
    /// </summary>
    [Theory]
    [InlineData(0.40f, -0.7f, 0.45f, -0.7f)]
    [InlineData(0.38f, -0.7f, 0.45f, -0.7f)]
    [InlineData(0.37f, -0.7f, 0.37f, -0.7f)]
    [InlineData(-0.38f, -0.7f, -0.45f, -0.7f)]
    [InlineData(0f, -1.0f, 0f, -1.05f)]
    [InlineData(0f, -0.5f, 0f, -0.58f)]
    [InlineData(0f, -0.7f, 0f, -0.7f)]
    public void Press_clamp(float x, float z, float ex, float ez)
    {
        var p = TouchController.ClampDropPoint(x, 1.3f, z);
        Assert.Equal(ex, p.X);
        Assert.Equal(ez, p.Z);
        Assert.Equal(1.8f, p.Y, 5);
    }

    /// <summary>
    /// Absence is in ticks of 100 ns, so 3,000,000,000 is 300 seconds, or five minutes. The gift
    /// goes in steps at 5, 15, 30 and 60 minutes, each bound included: one tick short of an hour
    /// still pays 30.
    /// </summary>
    [Theory]
    [InlineData(2_999_999_999L, 0)]
    [InlineData(3_000_000_000L, 5)]
    [InlineData(8_999_999_999L, 5)]
    [InlineData(9_000_000_000L, 15)]
    [InlineData(18_000_000_000L, 30)]
    [InlineData(35_999_999_999L, 30)]
    [InlineData(36_000_000_000L, 60)]
    [InlineData(-5_000_000_000L, 0)] // clock moved back
    public void Welcome_back_gift(long absence, int gift) => Assert.Equal(gift, TouchController.GiftForAbsence(absence));

    [Theory]
    [InlineData(3, 3, "theme3_wall")]
    [InlineData(0, 0, "theme0_wall")]
    [InlineData(7, 0, "theme0_wall")] // outside 0-4: the stage's own look, which is theme 0's
    public void The_saved_theme_dresses_the_machine_and_names_itself_to_the_renderer(int saved, int theme, string wall)
    {
        var store = new MemorySettingsStore();
        // The theme is written while a first game has the store, and read by a second game built
        // on it, so the test covers what start-up makes of a saved value.
        using (new GameFixture(store))
        {
            store.SetInt("Skin", saved);
        }

        using var game = new GameFixture(store);
        game.Frames(1);
        var materials = game.World.Services.Get<MachineMaterials>();
        Assert.Equal(theme, materials.CurrentTheme);
        Assert.Equal(wall, materials.Wall.Texture);
    }

    [Fact]
    public void The_theme_decoration_turns_a_quarter_turn_per_second_of_scaled_time()
    {
        var world = new World();
        // A scale other than 1 tells the two clocks apart: turning by real time would end at 180
        // degrees instead of 135.
        world.Time.TimeScale = 0.75f;
        var decoration = world.CreateObject("Symbol");
        decoration.AddComponent<AutoRotate>();
        for (var i = 0; i < 120; i++)
        {
            world.Frame(GameFixture.Frame);
        }

        // Two real seconds are 1.5 scaled ones: 135 degrees about its own z axis.
        var turn = Quaternion.Dot(Transform.FromEuler(0, 0, 135), decoration.Transform.LocalRotation);
        // The absolute value accepts either sign of the same rotation; 0.99999 allows about half a
        // degree of error.
        Assert.True(MathF.Abs(turn) > 0.99999f, $"{decoration.Transform.LocalEulerAngles}");
    }

    [Fact]
    public void Resume_after_five_minutes_pays_five_and_shows_the_popup()
    {
        using var game = new GameFixture();
        game.Play();
        game.Session.Pause();
        Assert.True(game.Store.HasKey("LastOpen"));
        Assert.True(game.Store.HasKey("listCount")); // the snapshot is written with the pause
        // Read after the pause, so that the difference is the gift alone. Advancing the clock by
        // exactly five minutes lands on the lowest step that pays.
        var coins = game.Coin;
        game.Clock.Advance(TimeSpan.FromMinutes(5));
        game.Session.Resume();
        Assert.Equal(coins + 5, game.Coin);
        Assert.True(game.World.Screens.IsShown("WELCOME_BACK_UI"));
        Assert.Equal("5", TouchController.instance!.coinEarnResumeText!.Text);
        Assert.True(game.World.UI.Click("Button_CloseResumeApplication_Popup"));
        Assert.Equal(GameController.state.PLAY, GameController.instance!.stategame);
    }

    /// <summary>
    /// No pause has run in this game, so there is no LastOpen to measure an absence from, and the
    /// popup must stay away.
    /// </summary>
    [Fact]
    public void No_resume_without_a_stamp()
    {
        using var game = new GameFixture();
        game.Frames(2);
        Assert.False(game.World.Screens.IsShown("WELCOME_BACK_UI"));
    }

    [Fact]
    public void Presses_only_drop_in_play_and_the_last_coin_brings_the_popup()
    {
        using var game = new GameFixture(GameFixture.EmptyTableStore());
        game.Frames(1);
        var target = new Vector3(0, MachineGeometry.PusherTopY, -0.8f);
        var tutorial = TouchController.instance!.touchTutorial!;
        game.PressAt(target);
        game.Frames(1);
        Assert.Equal(100, game.Coin); // START: nothing happens
        Assert.Equal(1f, tutorial.Alpha);

        game.World.UI.Click("Button_CloseMenu");
        game.Frames(20);
        // One coin left lets a single test cover both outcomes: the first press spends it and adds
        // an object, the next finds the purse empty, pauses the game and adds nothing.
        game.Store.SetInt("Coin", 1);
        var before = game.Table.Count;
        game.PressAt(target);
        game.Frames(1);
        Assert.Equal(0, game.Coin);
        Assert.Equal(before + 1, game.Table.Count);
        // 0.4 real seconds are 0.3 scaled ones, just beyond the fade of 0.25.
        game.RealSeconds(0.4); // the tutorial fades out over 0.25 scaled seconds
        Assert.Equal(0f, tutorial.Alpha);
        game.PressAt(target);
        game.Frames(1);
        Assert.True(game.World.Screens.IsShown("NO_COIN_UI"));
        Assert.Equal(GameController.state.PAUSE, GameController.instance!.stategame);
        Assert.Equal(before + 1, game.Table.Count);
    }

    [Fact]
    public void Regeneration_runs_in_real_time_undisturbed_by_collections_and_can_end_above_the_limit()
    {
        using var game = new GameFixture(GameFixture.EmptyTableStore());
        game.Frames(1);
        var touch = TouchController.instance!;
        var drop = CheckDrop.instance!;
        game.Store.SetInt("Level", 9);
        game.Store.SetInt("Coin", 46);
        // Cleared so that the check below starts a fresh countdown for the purse of 46 just
        // written, whatever start-up left running.
        touch.isLoadingTimer = false;
        touch.Check_CoinValue_Timer();
        Assert.Equal("NEXT IN: 10s", touch.timerCoinText!.Text);
        Assert.Equal("Next Coin In: 10s", touch.timerCoinText_2!.Text);
        // Collected from the table meanwhile: a coin leaves the purse below the limit, a prize lifts it above.
        game.RealSeconds(3);
        // The body is handed to Collect directly, without waiting for it to fall in. The coin
        // makes 47 and the Teddy 51, which is already above the limit of 50 at level 9.
        drop.Collect(game.Spawn("Coin", new Vector3(0, 5, 0)).GetChild(0));
        game.RealSeconds(3);
        drop.Collect(game.Spawn("Teddy", new Vector3(0, 5, 0)).GetChild(0));
        Assert.Equal(51, game.Coin);
        // 9.5 of the 10 seconds have passed, and the half second left is shown as 1s, so the
        // display rounds up. Neither collection stopped or restarted the countdown.
        game.RealSeconds(3.5);
        Assert.Equal("NEXT IN: 1s", touch.timerCoinText.Text);
        Assert.True(touch.isLoadingTimer);
        Assert.True(touch.timerCoinText.Active);
        Assert.True(touch.timerCoinText_2.Active);
        game.RealSeconds(0.6);
        // The finished countdown pays 2 on top of 51. The limit decides whether a new countdown
        // starts, not whether a running one pays.
        Assert.Equal(53, game.Coin);
        Assert.False(touch.isLoadingTimer);
        Assert.False(touch.timerCoinText.Active);
        Assert.Equal(50, touch.limitCoinRegenerate);
    }

    /// <summary>
    /// From level 10 the limit grows by one every five levels, so 29 still has 54, and it stops at
    /// 55 from level 30.
    /// </summary>
    [Theory]
    [InlineData(1, 50)]
    [InlineData(10, 51)]
    [InlineData(15, 52)]
    [InlineData(29, 54)]
    [InlineData(30, 55)]
    [InlineData(99, 55)]
    public void Regeneration_limit_by_level(int level, int limit)
    {
        using var game = new GameFixture();
        game.Store.SetInt("Level", level);
        Assert.Equal(limit, TouchController.instance!.Check_LitmitCoin());
    }

    [Fact]
    public void Pusher_arrives_exactly_and_rests_one_step()
    {
        using var game = new GameFixture();
        game.Frames(1);
        var push = PushController.instance!;
        var target = push.pos[0].Position;
        var positions = new List<Vector3>();
        for (var i = 0; i < 200; i++)
        {
            // Move is called by hand with no frames between, so each recorded position is the
            // result of one step.
            push.Move();
            positions.Add(push.TargetPosition);
        }

        // Arrival: within the 0.00001 that counts as equal, never past the target.
        var arrivals = positions.Select((p, i) => (p, i)).Where(t => Vector3.DistanceSquared(t.p, target) < 1e-10f).ToList();
        Assert.NotEmpty(arrivals);
        Assert.All(positions, p => Assert.True(p.Z <= target.Z + 1e-6f));
        Assert.All(positions, p => Assert.InRange(p.Z, MachineGeometry.PusherWaypoints.Min(w => w.Z) - 1e-5f, MachineGeometry.PusherWaypoints.Max(w => w.Z) + 1e-5f));
        // Needs an arrival before the last of the 200 steps, as it reads the position after it.
        // Equal neighbours show the step that is spent on turning round.
        Assert.Equal(positions[arrivals[0].i], positions[arrivals[0].i + 1]); // the turn waits one step
        var step = Vector3.Distance(positions[0], positions[1]);
        // The lowest speed is 0.35 + 0.05 = 0.4, and one step covers an eightieth of it, 0.005.
        Assert.Equal(0.4f / 80f, step, 5);
    }

    [Theory]
    [InlineData(4, 1)]
    [InlineData(5, 2)]
    [InlineData(20, 5)]
    public void Speed_steps_are_capped_by_level(int level, int highest)
    {
        using var game = new GameFixture();
        game.Store.SetInt("Level", level);
        var push = PushController.instance!;
        // Eight presses are more than any of these levels allows, so the cap must hold: level 20
        // ends at step 5 with a speed of 0.6. Going down stops at step 1, not 0.
        for (var i = 0; i < 8; i++)
        {
            push.Speed_Up();
        }

        Assert.Equal(highest, push.curLevelSpeed);
        Assert.Equal(0.35f + 0.05f * highest, push.Check_Speed(), 5);
        for (var i = 0; i < 8; i++)
        {
            push.Speed_Down();
        }

        Assert.Equal(1, push.curLevelSpeed);
    }
}
