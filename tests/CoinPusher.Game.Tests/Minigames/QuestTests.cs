/*
 * Drives the daily quests through a full cycle: counting progress, buying a quest early with keys,
 * taking the chest, and starting again when the timer runs out. Each game test builds a
 * MinigameFixture, calls the quest controller's handlers directly, and checks both the widgets and
 * the saved values. Quests looks up the controller's static instance on every use, so it follows
 * the new game after a Restart. Time passes in two ways: frames run the screens and physics, while
 * the manual clock decides the countdown.
 */
using System.Globalization;
using CoinPusher.Engine;
using CoinPusher.Game.Core;
using CoinPusher.Game.Table;
using static CoinPusher.Game.Tests.Minigames.MinigameFixture;

namespace CoinPusher.Game.Tests.Minigames;

public sealed class QuestTests
{
    /// <summary>
    /// The chest's drops in the order they must join the table list; the test compares them as a
    /// sequence, not as a set.
    /// </summary>
    private static readonly string[] BoostKinds = ["CoinBig", "CoinPush", "CoinRain", "CoinWalls"];

    /// <summary>
    /// Meets the three targets exactly: 1 shake, 50 coins and 5 keys. That brings Daily_Quest_Count
    /// from 3 down to 0, which is what makes the chest ready.
    /// </summary>
    private static void FinishAllByPlay()
    {
        Quests.Check_Quest_Shake();
        for (var i = 0; i < 50; i++)
        {
            Quests.Check_Quest_Coin();
        }

        for (var i = 0; i < 5; i++)
        {
            Quests.Check_Quest_Key();
        }
    }

    [Fact]
    public void A_fresh_save_shows_three_open_quests_and_no_timer()
    {
        using var f = new MinigameFixture();
        Assert.Equal(["(0/1)", "(0/50)", "(0/5)"], [Quests.questValue_1!.Text, Quests.questValue_2!.Text, Quests.questValue_3!.Text]);
        Assert.False(Quests.timerDailyQuestText!.Active);
        Assert.False(Quests.btnTakeReward!.Interactable);
        Assert.False(Quests.IsDontQuest_Notification());
    }

    [Fact]
    public void Play_finishes_the_quests_one_unit_at_a_time_and_never_counts_past_a_target()
    {
        using var f = new MinigameFixture();
        // Stops one short of the target of 50, so the next call alone must set the tick, fill the
        // bar and lower the count of open quests.
        for (var i = 0; i < 49; i++)
        {
            Quests.Check_Quest_Coin();
        }

        Assert.Equal("(49/50)", Quests.questValue_2!.Text);
        Assert.False(Quests.questTick_2!.Active);
        Assert.Equal(3, f.Store.GetInt("Daily_Quest_Count"));
        Quests.Check_Quest_Coin();
        Assert.True(Quests.questTick_2.Active);
        Assert.Equal(1f, Quests.questProgress_2!.FillAmount);
        Assert.False(Quests.btnDoneQuest_2!.Active); // a finished quest cannot be bought
        Assert.Equal(2, f.Store.GetInt("Daily_Quest_Count"));
        // A 51st coin must change neither the saved progress nor the count of open quests, or one
        // quest would be counted off twice.
        Quests.Check_Quest_Coin();
        Assert.Equal(50f, f.Store.GetFloat("Coin_Quest_Count"));
        Assert.Equal(2, f.Store.GetInt("Daily_Quest_Count"));
        Assert.Equal("(50/50)", Quests.questValue_2.Text);
    }

    [Fact]
    public void The_collector_counts_coins_and_keys_toward_the_quests()
    {
        using var f = new MinigameFixture();
        f.Game.Play();
        // Spawn returns the root object, but the collector takes the tagged body, which is its
        // first child.
        CheckDrop.instance!.Collect(f.Game.Spawn("Key", new System.Numerics.Vector3(0, 5, 0)).GetChild(0));
        CheckDrop.instance.Collect(f.Game.Spawn("Coin", new System.Numerics.Vector3(0, 5, 0)).GetChild(0));
        Assert.Equal("(1/5)", Quests.questValue_3!.Text);
        Assert.Equal("(1/50)", Quests.questValue_2!.Text);
    }

    /// <summary>
    /// The quest number is also its price in keys. Quest 3 with 4 keys leaves 1, and quest 1 with 1
    /// key leaves 0, so the exact price is enough. With 2 keys quest 3 is out of reach: the video
    /// offer opens and both keys stay.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 1, true)]
    [InlineData(3, 2, 2, false)]
    [InlineData(1, 1, 0, true)]
    [InlineData(2, 1, 1, false)]
    public void Finishing_a_quest_early_costs_its_keys_or_offers_a_video(int quest, int keys, int keysAfter, bool bought)
    {
        using var f = new MinigameFixture();
        f.Store.SetInt("Key", keys);
        Press(quest);
        Assert.Equal(!bought, f.Shown("VIDEO_REWARD_UI"));
        Assert.Equal(bought, f.Shown("POP_UP_QUEST_UI"));
        if (bought)
        {
            Assert.Equal($"ARE YOU SURE?\n(-{quest} Keys)", Quests.popupQuestText!.Text);
            // Pressing the quest's button only asks; the keys are taken when the popup is
            // confirmed.
            Quests.Button_YesDoneQuest();
            Assert.True(Quests.IsFinished(quest));
            Assert.Equal(2, f.Store.GetInt("Daily_Quest_Count"));
        }

        Assert.Equal(bought ? keysAfter : keys, f.Keys);
    }

    private static void Press(int quest)
    {
        switch (quest)
        {
            case 1:
                Quests.Button_DoneQuest_1();
                break;
            case 2:
                Quests.Button_DoneQuest_2();
                break;
            default:
                Quests.Button_DoneQuest_3();
                break;
        }
    }

    [Fact]
    public void A_quest_finished_by_play_while_its_early_finish_was_asked_takes_nothing()
    {
        using var f = new MinigameFixture();
        f.Store.SetInt("Key", 10);
        for (var i = 0; i < 49; i++)
        {
            Quests.Check_Quest_Coin();
        }

        // The popup opens at 49 of 50, while the quest can still be bought.
        Quests.Button_DoneQuest_2();
        Assert.True(f.Shown("POP_UP_QUEST_UI"));
        Quests.Check_Quest_Coin(); // the table kept running behind the popup
        // By now the quest is finished, so confirming must keep all 10 keys rather than take 2,
        // and must not lower the open count a second time.
        Quests.Button_YesDoneQuest();
        Assert.Equal(10, f.Keys);
        Assert.Equal(2, f.Store.GetInt("Daily_Quest_Count"));
        Assert.Equal(50f, f.Store.GetFloat("Coin_Quest_Count"));

        // And the confirmation cannot be replayed.
        Quests.Button_YesDoneQuest();
        Quests.Button_DoneQuest_2();
        Quests.Button_YesDoneQuest();
        Assert.Equal(10, f.Keys);
        Assert.Equal(2, f.Store.GetInt("Daily_Quest_Count"));
    }

    [Fact]
    public void The_chest_drops_its_four_items_once_and_the_quests_start_again_after_the_timer()
    {
        using var f = new MinigameFixture();
        f.Game.Play();
        FinishAllByPlay();
        Assert.Equal(0, f.Store.GetInt("Daily_Quest_Count"));
        Assert.True(Quests.IsDontQuest_Notification());
        Assert.True(Quests.btnTakeReward!.Interactable);

        Quests.Button_Reward();
        Assert.True(f.Shown("DAILY_QUEST_DONE_UI"));
        Assert.Contains("reward", f.Game.Audio.Played);
        // The chest opens over several frames, so the test waits for its effect before taking the
        // reward.
        f.Game.AdvanceUntil(() => Quests.chestEffect!.Active, 3);

        // New objects go to the end of the list, so this count separates the drops from what
        // already lay there. It relies on no earlier entry leaving the list while the drops
        // arrive.
        var before = f.Game.Table.Count;
        Quests.Button_TakeReward();
        Quests.Button_TakeReward(); // a second press takes nothing
        Assert.True(f.Shown("GAMEPLAY_UI"));
        Assert.Equal(1, f.Store.GetInt("TakeDailyQuestReward"));
        Assert.Equal(f.Game.Clock.NowTicks.ToString(CultureInfo.InvariantCulture), f.Store.GetString("LastGetDailyQuest"));
        Assert.True(Quests.questTick_Total!.Active);
        Assert.False(Quests.IsDontQuest_Notification());
        f.Game.AdvanceUntil(() => f.Game.Table.Count == before + 4, 3);
        // Leaves time for a wrong fifth drop to appear, for instance from the second press; the
        // comparison below would then fail on length.
        f.Game.RealSeconds(1);
        Assert.Equal(BoostKinds, f.Game.Table.Skip(before).Select(o => o.GetChild(0).Tag));
        Assert.Equal(GameController.state.PLAY, GameController.instance!.stategame);

        f.Game.Frames(1);
        Assert.True(Quests.timerDailyQuestText!.Active);
        // More than a second of frames has run since the reward was taken, yet the full 24 hours
        // remain, because the countdown reads the manual clock.
        Assert.Equal("24h00m00s", Quests.timerDailyQuestText.Text);

        // A quest counted now waits for the next cycle: nothing resets before the timer has run out.
        f.Game.Clock.Advance(TimeSpan.FromHours(23));
        f.Game.Frames(1);
        Assert.Equal("1h00m00s", Quests.timerDailyQuestText.Text);
        Assert.Equal(0, f.Store.GetInt("Daily_Quest_Count"));

        // 23 + 1 hours is exactly the full wait, so reaching zero is enough to reset; no extra
        // second is needed.
        f.Game.Clock.Advance(TimeSpan.FromHours(1));
        f.Game.Frames(1);
        Assert.Equal(3, f.Store.GetInt("Daily_Quest_Count"));
        Assert.Equal(0, f.Store.GetInt("TakeDailyQuestReward"));
        // The shake count is saved as an int and the other two as floats, so each is read with its
        // own getter.
        Assert.Equal([0f, 0f, 0f], [f.Store.GetInt("Shake_Quest_Count"), f.Store.GetFloat("Coin_Quest_Count"), f.Store.GetFloat("Key_Quest_Count")]);
        Assert.Equal(["(0/1)", "(0/50)", "(0/5)"], [Quests.questValue_1!.Text, Quests.questValue_2!.Text, Quests.questValue_3!.Text]);
        Assert.False(Quests.questTick_1!.Active);
        Assert.False(Quests.questTick_Total.Active);
        Assert.True(Quests.btnDoneQuest_1!.Active);
        Assert.False(Quests.timerDailyQuestText.Active);
    }

    [Fact]
    public void The_quests_start_again_after_a_restart_once_the_timer_has_run_out()
    {
        using var f = new MinigameFixture();
        FinishAllByPlay();
        // Writes the state of a chest taken 25 hours ago straight to the store, one hour past the
        // wait. The restart then has to find it in the save.
        f.Store.SetInt("TakeDailyQuestReward", 1);
        var stamp = f.Game.Clock.NowTicks - TimeSpan.FromHours(25).Ticks;
        f.Store.SetString("LastGetDailyQuest", stamp.ToString(CultureInfo.InvariantCulture));
        f.Restart();
        Assert.Equal(3, f.Store.GetInt("Daily_Quest_Count"));
        Assert.Equal("(0/50)", Quests.questValue_2!.Text);
    }

    [Fact]
    public void A_chest_never_taken_keeps_the_quests_done_for_ever()
    {
        using var f = new MinigameFixture();
        FinishAllByPlay();
        // Three days pass, but the countdown starts from the stamp written when the chest is
        // taken. Without it the quests stay done and the reward stays available.
        f.Restart(TimeSpan.FromDays(3));
        Assert.Equal(0, f.Store.GetInt("Daily_Quest_Count"));
        Assert.True(Quests.IsDontQuest_Notification());
        Assert.True(Quests.btnTakeReward!.Interactable);
        Assert.True(Quests.questTick_3!.Active);
    }

    [Fact]
    public void A_chest_press_with_no_chest_waiting_does_nothing()
    {
        using var f = new MinigameFixture();
        Quests.Button_Reward();
        Quests.Button_TakeReward();
        Assert.False(f.Shown("DAILY_QUEST_DONE_UI"));
        Assert.Equal(0, f.Store.GetInt("TakeDailyQuestReward"));
        // A stamp here would start a countdown for a reward that was never earned.
        Assert.False(f.Store.HasKey("LastGetDailyQuest"));
    }

    /// <summary>
    /// The time is rounded to whole seconds before it is split, so 59.7 becomes 60 and carries into
    /// 0h01m00s, never 0h00m60s. 11109 is 3 x 3600 + 5 x 60 + 9. Hours do not roll over into days,
    /// and negative or NaN input reads as zero.
    /// </summary>
    [Theory]
    [InlineData(86399.98f, "24h00m00s")]
    [InlineData(11109f, "3h05m09s")]
    [InlineData(59.7f, "0h01m00s")]
    [InlineData(59.4f, "0h00m59s")]
    [InlineData(3599.6f, "1h00m00s")]
    [InlineData(1.2f, "0h00m01s")]
    [InlineData(0f, "0h00m00s")]
    [InlineData(-5f, "0h00m00s")]
    [InlineData(float.NaN, "0h00m00s")]
    [InlineData(360000f, "100h00m00s")]
    public void Countdown_texts_are_built_from_whole_seconds(float remaining, string text) =>
        Assert.Equal(text, CountdownText.HoursMinutesSeconds(remaining));

    [Fact]
    public void A_chest_stamp_that_does_not_read_as_a_time_lets_the_quests_start_again_and_is_logged()
    {
        var lines = new List<string>();
        // Declared before the game, so it is disposed after it and is listening from startup to
        // shutdown.
        using var sink = new ListSink(lines);
        using var f = new MinigameFixture();
        FinishAllByPlay();
        f.Store.SetInt("TakeDailyQuestReward", 1);
        f.Store.SetString("LastGetDailyQuest", "12:30 yesterday");
        f.Restart();
        Assert.Equal(3, f.Store.GetInt("Daily_Quest_Count"));
        Assert.Contains(lines, l => l.Contains("LastGetDailyQuest", StringComparison.Ordinal));
        // Needs a line that is exactly this text, while the check above accepts the key name
        // anywhere in a line.
        Assert.Contains("RESET", lines);
    }

    /// <summary>
    /// Registers itself as a log sink when built and removes itself on Dispose, so later tests do
    /// not write to it. It fills the caller's own list, which the test reads directly.
    /// </summary>
    private sealed class ListSink : ILogSink, IDisposable
    {
        private readonly List<string> lines;

        public ListSink(List<string> lines)
        {
            this.lines = lines;
            Log.AddSink(this);
        }

        public void Write(LogLevel level, string line)
        {
            lock (lines)
            {
                lines.Add(line);
            }
        }

        public void Dispose() => Log.RemoveSink(this);
    }
}
