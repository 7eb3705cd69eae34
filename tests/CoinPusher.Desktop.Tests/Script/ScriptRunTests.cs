/*
 * Runs the game as a separate process and checks what a caller of --script can rely on: exit code
 * 0 for a finished script and 3 for a failed one, the JSON of each print line, the messages on
 * standard error and the save left behind. Run writes the script into the test's temporary folder,
 * starts the process there and returns when it has ended. The tests then open the store
 * themselves, which must wait until the process is gone. Screens picks the names of the shown
 * screens out of a print.
 */
using System.Globalization;
using System.Text.Json;
using CoinPusher.Desktop.Storage;
using CoinPusher.Desktop.Tests.EndToEnd;
using CoinPusher.Desktop.Tests.Storage;
using CoinPusher.Game.Table;

namespace CoinPusher.Desktop.Tests.Script;

/// <summary>The real `coinpusher` driven headless by --script, checked through its exit code, its print lines and the save.</summary>
public sealed class ScriptRunTests : IDisposable
{
    /// <summary>
    /// Serves as the data folder of the game. It is new for each test case, so a run starts from a
    /// first start with 100 coins.
    /// </summary>
    private readonly TempDir dir = new();

    [Fact]
    public void Play_then_a_quick_tap_on_the_drop_area_spends_one_coin_and_the_end_of_the_script_saves_it()
    {
        // The title screen swallows presses while it fades out, so the tap waits for it.
        var run = Run("expect-screen MENU_UI\nprint\nclick Button_CloseMenu\nwait 0.25\ntap 0 -0.8\nprint\n");

        Assert.True(run.Code == 0, run.Errors);
        var (before, after) = (run.Prints[0], run.Prints[1]);
        Assert.Equal("START", before.GetProperty("state").GetString());
        Assert.Equal(100, before.GetProperty("Coin").GetInt32());
        Assert.Equal("PLAY", after.GetProperty("state").GetString());
        Assert.Equal(99, after.GetProperty("Coin").GetInt32());
        // The coin spent must turn up on the table: one coin less in the purse, one object more in
        // play.
        Assert.Equal(before.GetProperty("objects").GetInt32() + 1, after.GetProperty("objects").GetInt32());
        Assert.DoesNotContain("MENU_UI", Screens(after));

        // The end of the script is the quit path: the spent coin, the table and the moment we left are saved.
        using var store = SqliteSettingsStore.Open(dir.Path).Store;
        Assert.Equal(99, store.GetInt("Coin"));
        // The print is the last line of the script, so the saved table must hold the same number
        // of objects as it reported.
        Assert.Equal(after.GetProperty("objects").GetInt32(), store.GetInt(TableSnapshot.CountKey));
        Assert.NotEqual("", store.GetString("LastOpen"));
    }

    /// <summary>
    /// The expected text is the state and the screens of each print, with prints parted by a bar.
    /// In the second case Escape opens the quit dialog over the game and a second Escape closes it.
    /// The third quits from within the script and prints nothing, so an empty text is expected.
    /// </summary>
    [Theory]
    [InlineData("click Button_CloseMenu\nclick Button_OpenMenu\nexpect-screen MENU_UI\nprint", "PAUSE MENU_UI")]
    [InlineData("click Button_CloseMenu\nwait 0.3\nkey Escape\nexpect-screen QUIT_UI\nprint\nkey Escape\nexpect-no-screen QUIT_UI\nprint",
        "PLAY QUIT_UI,GAMEPLAY_UI|PLAY GAMEPLAY_UI")]
    [InlineData("key Escape\nexpect-screen QUIT_UI\nclick Button_YesQuit", "")]
    public void Scripts_through_the_menu_and_the_quit_dialog_end_as_the_game_says(string script, string prints)
    {
        var run = Run(script);

        Assert.True(run.Code == 0, run.Errors);
        Assert.Equal(prints, string.Join('|', run.Prints.Select(p => $"{p.GetProperty("state").GetString()} {string.Join(',', Screens(p))}")));
        using var store = SqliteSettingsStore.Open(dir.Path).Store;
        // Both ways out, the end of the script and the quit dialog, must record when the game was
        // left.
        Assert.NotEqual("", store.GetString("LastOpen"));
    }

    [Fact]
    public void A_pack_confirmed_with_three_quick_presses_pays_once_and_a_cancelled_one_pays_nothing()
    {
        // The presses follow each other without a wait, so the second and third arrive while the
        // purchase screen is still closing. expect-inert checks that the button no longer answers
        // by then.
        var run = Run("""
            click Button_Shop
            wait 0.3
            click Button_PurchaseCoin_1
            wait 0.3
            press Button_ConfirmPurchase
            press Button_ConfirmPurchase
            press Button_ConfirmPurchase
            expect-inert Button_ConfirmPurchase
            wait 0.7
            print
            click Button_PurchaseCoin_1
            wait 0.3
            press Button_CancelPurchase
            expect-no-screen PURCHASE_UI
            wait 0.7
            print
            """);

        Assert.True(run.Code == 0, run.Errors);
        // The pack adds 50 to the starting 100. Had all three presses counted, the first print
        // would show 250; had the cancelled purchase paid, the second would show 200.
        Assert.Equal([150, 150], run.Prints.Select(p => p.GetProperty("Coin").GetInt32()));
        using var store = SqliteSettingsStore.Open(dir.Path).Store;
        Assert.Equal(150, store.GetInt("Coin"));
    }

    /// <summary>
    /// Most cases put a print before and after the line that fails, so that a run which went on
    /// would print once too often. The limit of 30 frames cuts off a wait of 5 seconds, which needs
    /// about 300. The tap straight after Button_CloseMenu is refused because the menu is still
    /// fading, which is why the first test waits before it taps.
    /// </summary>
    [Theory]
    [InlineData("print\nclick Button_Nope\nprint", "script line 2: click Button_Nope: no button of that name is shown (screens shown: MENU_UI)")]
    [InlineData("# start\n\nexpect-no-screen MENU_UI\nprint", "script line 3: expected screen MENU_UI not to be shown; screens shown: MENU_UI")]
    [InlineData("print\nexpect-screen GAMEPLAY_UI\nprint", "script line 2: expected screen GAMEPLAY_UI to be shown")]
    [InlineData("print\npress Button_Nope\nprint", "script line 2: press Button_Nope: no button of that name is shown (screens shown: MENU_UI)")]
    [InlineData("print\nexpect-live Button_Nope\nprint", "script line 2: expected a button Button_Nope that can be pressed; no button of that name is shown")]
    [InlineData("print\nclick Button_CloseMenu\ntap 0 0.2\nprint", "script line 3: tap (0, 0.2): that point is not on the drop area")]
    [InlineData("print\nclick Button_CloseMenu\ntap 0 -0.8\nprint", "script line 3: tap (0, -0.8): the press would land on screen MENU_UI (still hiding)")]
    [InlineData("print\ntap 0 -0.8\nprint", "script line 2: tap (0, -0.8): the press would land on Shade of MENU_UI, not on the drop area")]
    [InlineData("print\nwait 5\nprint", "script line 2: the run ended (--frames 30) before this line was done", "--frames", "30")]
    [InlineData("print\nkey Escape\nclick Button_YesQuit\nprint", "script line 4: the run ended (the game was quit) before this line was done")]
    public void A_failing_line_exits_3_naming_it_runs_nothing_after_it_and_still_saves(string script, string message, params string[] extra)
    {
        var run = Run(script, extra);

        Assert.Equal(3, run.Code);
        Assert.Contains(message, run.Errors, StringComparison.Ordinal);
        // Only the prints above the failing line ran.
        var failing = int.Parse(message["script line ".Length..message.IndexOf(':', StringComparison.Ordinal)], CultureInfo.InvariantCulture);
        Assert.Equal(script.Split('\n').Take(failing - 1).Count(l => l == "print"), run.Prints.Count);
        using var store = SqliteSettingsStore.Open(dir.Path).Store;
        // A failed script still leaves through the saving path, so the progress made before the
        // failure is kept.
        Assert.NotEqual("", store.GetString("LastOpen"));
    }

    [Fact]
    public void A_bad_script_stops_before_the_game_starts()
    {
        // The mistake is on the last but one line, after a valid wait, so this also shows that the
        // whole script is parsed before any of it runs.
        var run = Run("wait 1\n\nfly away\nprint");

        Assert.Equal(3, run.Code);
        Assert.Contains("script line 3: unknown action 'fly'", run.Errors, StringComparison.Ordinal);
        Assert.Empty(run.Prints);
        // A first start would create the save, so its absence proves that the game was not
        // reached.
        Assert.False(File.Exists(dir.SavePath), "the game started although its script was bad");
    }

    [Fact]
    public void The_script_ends_the_run_before_a_longer_limit_and_a_headless_screenshot_is_skipped()
    {
        // The limit of 1000 frames is far beyond what the script needs, so only the end of the
        // script can stop the run at 41.
        var run = Run("frames 10\nscreenshot shot.png\nwait 0.5\nprint", "--frames", "1000");

        Assert.True(run.Code == 0, run.Errors);
        var last = Assert.Single(run.Prints);
        // The first frame runs before the script: 1 + 10 + 30.
        Assert.Equal(41, last.GetProperty("frame").GetInt32());
        // Headless time moves by a fixed 1/60 second a frame, not by the real clock: 41 / 60 =
        // 0.683.
        Assert.Equal(0.683, last.GetProperty("time").GetDouble(), 3);
        // Skipping is reported but is no failure: the run still ends with 0, and the skipped line
        // costs no frame.
        Assert.Contains("script line 2: screenshot shot.png skipped", run.Errors, StringComparison.Ordinal);
        Assert.Contains("Quit after 41 frames", run.Errors, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(dir.Path, "shot.png")));
    }

    /// <summary>
    /// Keeps the order in which the game lists its screens, which the expected texts of the menu
    /// cases depend on.
    /// </summary>
    private static IEnumerable<string> Screens(JsonElement print) =>
        print.GetProperty("screens").EnumerateArray().Select(s => s.GetString() ?? "");

    /// <summary>
    /// Every line of standard output must be JSON here: stray text would make Parse throw and fail
    /// the test. Extra arguments go after the common ones.
    /// </summary>
    private (int Code, List<JsonElement> Prints, string Errors) Run(string script, params string[] extra)
    {
        var file = dir.File("script.txt");
        File.WriteAllText(file, script);
        var (code, output, errors) = GameProcess.Run(TimeSpan.FromSeconds(90),
            ["--headless", "--seed", "3", "--data-dir", dir.Path, "--script", file, .. extra]);
        var prints = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (code, prints, errors);
    }

    public void Dispose() => dir.Dispose();
}
