/*
 * Plays the daily wheel, the slot and the quests in a real headless game process, then compares
 * what it logged and printed with the save it left. A test shapes a save with Prepare where it
 * needs one, builds a script, hands it to Run, and reads the outcome through Open, WheelLines or
 * PayLines. These share one temporary folder, so a second Run goes on from the save of the first.
 * A store is opened only between runs and disposed before the next process starts.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using CoinPusher.Desktop.Storage;
using CoinPusher.Desktop.Tests.EndToEnd;
using CoinPusher.Desktop.Tests.Storage;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Tests.Script;

/// <summary>The quests, the wheel and the slot played headless by --script on real saves, checked in the save afterwards.</summary>
public sealed partial class MinigameScriptTests : IDisposable
{
    /// <summary>
    /// Holds the script, the save and the log. xunit makes a new instance of the class for each
    /// test case, so no case sees another's save.
    /// </summary>
    private readonly TempDir dir = new();

    [Fact]
    public void The_days_spins_pay_their_segments_and_lock_the_wheel_across_a_restart()
    {
        // Three spins, and one more for each extra spin won; a press on the locked wheel does nothing.
        var script = new StringBuilder("click Button_LuckySpin\nwait 0.5\n");
        // Six presses cover the three daily spins and up to three extra ones. If a changed seed
        // won more than that, the wheel would still be live and expect-inert would fail, so the
        // count would have to grow.
        for (var i = 0; i < 6; i++)
        {
            script.Append("press Button_Spin\nwait 9\n");
        }

        var run = Run(script.Append("expect-inert Button_Spin\nprint\n").ToString());
        Assert.True(run.Code == 0, run.Errors);
        var spins = WheelLines(File.ReadAllText(dir.File("coinpusher.log")));
        // An extra spin won adds one line to the log: two "spin" results among the prizes must
        // give five lines in all.
        Assert.Equal(3 + spins.Count(s => s.Kind == "spin"), spins.Count);
        // The amount in the log is checked against the game's own prize table, so a change of
        // prizes needs no change here.
        Assert.All(spins, s => Assert.Equal(Game.Minigames.Luckyspin.SegmentPrizes[s.Segment].Amount, s.Amount));

        string stamp;
        using (var store = Open())
        {
            Assert.Equal(0, store.GetInt("Lucky_Spin"));
            var won = spins.Where(s => s.Kind == "coins").Sum(s => s.Amount);
            // A new save starts with 100 coins; only coin segments count here, since keys and
            // extra spins are kept under other names.
            Assert.InRange(store.GetInt("Coin"), 100 + won, 100 + won + 10); // coins off the table may add a few
            // Kept to compare after the restart: a stamp written anew at each start would push the
            // unlocking back every time the game is opened.
            stamp = store.GetString("LastGetLuckySpin");
            Assert.Matches("^[0-9]+$", stamp);
        }

        // Started again the same day, the wheel is still locked and its day still runs from the same stamp.
        var again = Run("click Button_LuckySpin\nwait 0.5\nexpect-inert Button_Spin\npress Button_Spin\nwait 1\nprint\n");
        Assert.True(again.Code == 0, again.Errors);
        using (var store = Open())
        {
            Assert.Equal(0, store.GetInt("Lucky_Spin"));
            Assert.Equal(stamp, store.GetString("LastGetLuckySpin"));
        }
    }

    /// <summary>
    /// The two cases sit an hour to either side of the 24 hour limit, so the time the test itself
    /// takes cannot tip the result.
    /// </summary>
    [Theory]
    [InlineData(25, true)]
    [InlineData(23, false)]
    public void A_wheel_used_up_a_day_ago_is_ready_again(int hoursAgo, bool ready)
    {
        Prepare(s =>
        {
            s.SetInt("Lucky_Spin", 0);
            s.SetString("LastGetLuckySpin", Ago(TimeSpan.FromHours(hoursAgo)));
        });
        var run = Run($"click Button_LuckySpin\nwait 0.5\n{(ready ? "expect-live" : "expect-inert")} Button_Spin\n");
        Assert.True(run.Code == 0, run.Errors);
        using var store = Open();
        // Opening the wheel after the limit refills all three spins in the save; before it the
        // count stays at 0.
        Assert.Equal(ready ? 3 : 0, store.GetInt("Lucky_Spin"));
    }

    [Fact]
    public void Slot_spins_bought_for_keys_pay_what_their_pay_lines_say()
    {
        const int spins = 30;
        // 100 keys are more than the 30 spins cost, so no purchase fails for lack of keys whatever
        // the machine pays.
        Prepare(s => s.SetInt("Key", 100));
        var script = new StringBuilder("click Button_777\nwait 0.5\n");
        for (var i = 0; i < spins; i++)
        {
            // One round buys a single spin and uses it at once; the wait lets the reels finish and
            // log their line before the next round begins.
            script.Append("click Show_PopupBuySpin\nclick Button_BuyASpin\nclick Button_Spin\nwait 3.6\n");
        }

        var run = Run(script.Append("print\nclick Button_Close\nexpect-screen MENU_UI\n").ToString());
        Assert.True(run.Code == 0, run.Errors);
        var lines = PayLines(File.ReadAllText(dir.File("coinpusher.log")));
        // One pay line for each round proves that no spin was lost or played twice, which the key
        // sum below relies on.
        Assert.Equal(spins, lines.Count);
        var keysWon = lines.Where(l => l.Unit == "keys").Sum(l => l.Amount);
        foreach (var (a, b, c, amount, unit) in lines)
        {
            // Three alike pay keys for symbols up to 3 and coins above that. Otherwise a single 4
            // is enough for coins, and the rest pays nothing: 2 2 2 gives keys, 4 1 2 gives coins,
            // 1 1 2 gives nothing.
            var expected = a == b && b == c ? (a <= 3 ? "keys" : "coins") : (a == 4 || b == 4 || c == 4 ? "coins" : "nothing");
            Assert.Equal(expected, unit);
            if (unit == "coins")
            {
                // Coins come in two bands: 20 to 29 for three alike, 10 to 19 for a line that only
                // contains a 4. Amounts of keys are checked through the save instead.
                Assert.InRange(amount, a == b && b == c ? 20 : 10, a == b && b == c ? 29 : 19);
            }
        }

        // Each spin cost one key; keys from the table can only add to what the machine paid.
        using var store = Open();
        // Bought spins are stored until played, so 0 shows that every one was used.
        Assert.Equal(0, store.GetInt("Jackpot_Spin"));
        // If the lines paid 12 keys in all, the save must hold 100 - 30 + 12 = 82 keys, or up to 3
        // more.
        Assert.InRange(store.GetInt("Key"), 100 - spins + keysWon, 100 - spins + keysWon + 3);
    }

    [Fact]
    public void A_quest_finished_by_play_while_its_early_finish_is_asked_takes_no_keys()
    {
        Prepare(s =>
        {
            // One short of the 50 that completes the coin quest, so a single coin off the table
            // finishes it.
            s.SetFloat("Coin_Quest_Count", 49);
            s.SetInt("Key", 10);
        });

        // Coins dropped just before opening the quests are still being pushed off the table behind the popup.
        var script = new StringBuilder("click Button_CloseMenu\nwait 0.4\n");
        // Five sweeps across the table at X = -0.5, -0.25, 0, 0.25 and 0.5. The invariant culture
        // keeps the decimal point, as the script parser refuses a comma.
        for (var i = 0; i < 25; i++)
        {
            script.Append(CultureInfo.InvariantCulture, $"tap {(i % 5 - 2) * 0.25} -0.8\nwait 0.35\n");
        }

        // The order matters: the question is opened while the quest is unfinished, the 40 seconds
        // let falling coins finish it, and only then is the answer yes given.
        script.Append("click Button_OpenMenu\nclick Button_DailyQuest\nclick Button_DoneQuest_2\nexpect-screen POP_UP_QUEST_UI\nwait 40\nclick Button_YesDoneQuest\nprint\n");
        var run = Run(script.ToString());
        Assert.True(run.Code == 0, run.Errors);
        using var store = Open();
        Assert.Equal(50f, store.GetFloat("Coin_Quest_Count"));
        Assert.True(store.GetInt("Key") >= 10, "the early finish took keys"); // a key off the table may add one
        // A new day starts with 3 open quests, so 2 means this one was counted once, not again by
        // the late confirmation.
        Assert.Equal(2, store.GetInt("Daily_Quest_Count"));
    }

    [Fact]
    public void The_chest_drops_its_four_items_and_the_quests_start_again_once_its_timer_is_over()
    {
        Prepare(s =>
        {
            // All three quests are at their goals and none is left open, which is the state in
            // which the chest can be taken.
            s.SetInt("Shake_Quest_Count", 1);
            s.SetFloat("Coin_Quest_Count", 50);
            s.SetFloat("Key_Quest_Count", 5);
            s.SetInt("Daily_Quest_Count", 0);
        });
        var run = Run("click Button_DailyQuest\nwait 0.5\nprint\nclick Button_Reward\nexpect-screen DAILY_QUEST_DONE_UI\nwait 3\nclick Button_TakeReward\nwait 3\nprint\nexpect-screen GAMEPLAY_UI\n");
        Assert.True(run.Code == 0, run.Errors);
        // The first print is taken before the chest is opened and the second after its items have
        // landed, so the difference is what the chest dropped.
        Assert.Equal(run.Prints[0].GetProperty("objects").GetInt32() + 4, run.Prints[1].GetProperty("objects").GetInt32());
        Assert.Equal("PLAY", run.Prints[1].GetProperty("state").GetString());
        using (var store = Open())
        {
            Assert.Equal(1, store.GetInt("TakeDailyQuestReward"));
            foreach (var kind in new[] { "CoinBig", "CoinPush", "CoinRain", "CoinWalls" })
            {
                // The count alone would accept four items of one kind. Saved objects are strings
                // that start with their kind and an underscore, so each kind is looked for among
                // them.
                Assert.Contains(Enumerable.Range(0, store.GetInt("listCount")), i => store.GetString("object_" + i.ToString(CultureInfo.InvariantCulture)).StartsWith(kind + "_", StringComparison.Ordinal));
            }

            // The day is over.
            store.SetString("LastGetDailyQuest", Ago(TimeSpan.FromHours(24.5)));
            store.Commit();
        }

        // Starting the game is enough to begin the new day; the script touches no quest screen.
        var next = Run("print\n");
        Assert.True(next.Code == 0, next.Errors);
        using (var store = Open())
        {
            Assert.Equal((3, 0), (store.GetInt("Daily_Quest_Count"), store.GetInt("TakeDailyQuestReward")));
            Assert.Equal((0, 0f, 0f), (store.GetInt("Shake_Quest_Count"), store.GetFloat("Coin_Quest_Count"), store.GetFloat("Key_Quest_Count")));
        }
    }

    /// <summary>
    /// Gives a moment in the past in the form the save uses for its stamps: the ticks of the local
    /// time as plain digits.
    /// </summary>
    private static string Ago(TimeSpan span) => (DateTime.Now.Ticks - span.Ticks).ToString(CultureInfo.InvariantCulture);

    /// <summary>A save made by a first start, then changed by <paramref name="change"/>.</summary>
    private void Prepare(Action<ISettingsStore> change)
    {
        // Two frames are enough for the game to create its save, so changes go on top of real
        // starting values rather than into an empty store.
        var first = Run("frames 2\n");
        Assert.True(first.Code == 0, first.Errors);
        using var store = Open();
        change(store);

        // No welcome-back popup over the screens the script opens.
        store.SetString("LastOpen", "");
        store.Commit();
    }

    /// <summary>
    /// The caller owns the store and must dispose it.
    /// </summary>
    private SqliteSettingsStore Open() => SqliteSettingsStore.Open(dir.Path).Store;

    /// <summary>
    /// Group 4 of the pattern is the whole payment, so the amount and unit are groups 5 and 6. They
    /// stay unmatched for "pays nothing", which becomes amount 0 and unit "nothing"; "Slot: 4 1 2
    /// pays 12 coins" becomes (4, 1, 2, 12, "coins").
    /// </summary>
    private static List<(int A, int B, int C, int Amount, string Unit)> PayLines(string log) =>
        [.. PayLine().Matches(log).Select(m => (
            int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
            m.Groups[5].Success ? int.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture) : 0,
            m.Groups[6].Success ? m.Groups[6].Value : "nothing"))];

    /// <summary>
    /// "Lucky spin: segment 2 pays 1 spin" becomes (2, 1, "spin").
    /// </summary>
    private static List<(int Segment, int Amount, string Kind)> WheelLines(string log) =>
        [.. WheelLine().Matches(log).Select(m => (
            int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
            int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            m.Groups[3].Value))];

    [GeneratedRegex(@"Lucky spin: segment (\d) pays (\d+) (coins|keys|spin)")]
    private static partial Regex WheelLine();

    [GeneratedRegex(@"Slot: (\d) (\d) (\d) pays (nothing|(\d+) (coins|keys))")]
    private static partial Regex PayLine();

    /// <summary>
    /// Writes the script over the previous one and waits for the process to end, so the save and
    /// log can be read on return. The fixed seed keeps the random draws the same from run to run.
    /// </summary>
    private (int Code, List<JsonElement> Prints, string Errors) Run(string script)
    {
        var file = dir.File("script.txt");
        File.WriteAllText(file, script);
        var (code, output, errors) = GameProcess.Run(TimeSpan.FromSeconds(120), ["--headless", "--seed", "3", "--data-dir", dir.Path, "--script", file]);
        // Other text may appear on standard output, so only lines that open a JSON object are
        // parsed. Clone frees each element from the lifetime of its document.
        var prints = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => l.StartsWith('{'))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (code, prints, errors);
    }

    public void Dispose() => dir.Dispose();
}
