/*
 * Checks how script text becomes steps, without starting the game. Parse is given whole scripts:
 * good ones must give the exact steps with their line numbers, bad ones a ScriptException whose
 * message names the line and the mistake. Load adds the file in front of that, and is tested for a
 * missing, an oversized and a good file.
 */
using CoinPusher.Desktop.Host.Script;
using CoinPusher.Desktop.Tests.Storage;
using CoinPusher.Engine;

namespace CoinPusher.Desktop.Tests.Script;

public sealed class ScriptParserTests
{
    [Fact]
    public void Every_action_parses_with_its_line_number_skipping_blanks_and_comments()
    {
        const string text = "# a comment\r\n\r\n  wait 1.5\r\nframes 30\nClick Button_CloseMenu\npress Button_ConfirmPurchase\ntap -0.25 -8e-1\nkey escape\n"
            + "type  Ann Lee #1 \n\t# indented comment\nexpect-screen MENU_UI\nexpect-no-screen QUIT_UI\nexpect-live Button_Roll\n"
            + "expect-inert Button_OpenShop\nscreenshot shots/menu one.png\nprint\nexpect-text New Theme Unlocked!";
        var steps = ScriptParser.Parse(text);

        // Arguments are trimmed at the ends but kept whole inside: the # in "Ann Lee #1" starts no
        // comment, and the screenshot name keeps its space. A key step holds both the word as
        // written and the key it stands for.
        Assert.Equal(
            [
                new ScriptStep(3, ScriptAction.Wait) { Seconds = 1.5 },
                new ScriptStep(4, ScriptAction.Frames) { Count = 30 },
                new ScriptStep(5, ScriptAction.Click, "Button_CloseMenu"),
                new ScriptStep(6, ScriptAction.Press, "Button_ConfirmPurchase"),
                new ScriptStep(7, ScriptAction.Tap) { X = -0.25f, Z = -0.8f },
                new ScriptStep(8, ScriptAction.Key, "escape") { Key = InputKey.Escape },
                new ScriptStep(9, ScriptAction.Type, "Ann Lee #1"),
                new ScriptStep(11, ScriptAction.ExpectScreen, "MENU_UI"),
                new ScriptStep(12, ScriptAction.ExpectNoScreen, "QUIT_UI"),
                new ScriptStep(13, ScriptAction.ExpectLive, "Button_Roll"),
                new ScriptStep(14, ScriptAction.ExpectInert, "Button_OpenShop"),
                new ScriptStep(15, ScriptAction.Screenshot, "shots/menu one.png"),
                new ScriptStep(16, ScriptAction.Print),
                new ScriptStep(17, ScriptAction.ExpectText, "New Theme Unlocked!"),
            ],
            steps);
    }

    /// <summary>
    /// Zero is allowed for both waits and frames, and a wait may last a full day of 86400 seconds.
    /// A script with nothing to do is valid and gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("wait 0\nframes 0", 2)]
    [InlineData("wait 86400", 1)]
    [InlineData("", 0)]
    [InlineData("# only\n\n   \n", 0)]
    public void Edge_values_and_empty_scripts_parse(string text, int count) => Assert.Equal(count, ScriptParser.Parse(text).Count);

    [Theory]
    [InlineData("wait 1\n\nclik Button_CloseMenu", "script line 3: unknown action 'clik'")]
    [InlineData("# note\nexpect-screen", "script line 2: expect-screen takes one screen name")]
    [InlineData("wait", "script line 1: wait takes one number of seconds")]
    [InlineData("wait 1,5", "script line 1: wait: '1,5' is not a number")]
    [InlineData("wait NaN", "script line 1: wait: 'NaN' is not a number")]
    [InlineData("wait -1", "script line 1: wait: -1 seconds is out of range")]
    [InlineData("wait 1e9", "script line 1: wait: 1000000000 seconds is out of range")]
    [InlineData("frames 1.5", "script line 1: frames: '1.5' is not a whole number")]
    [InlineData("frames -3", "script line 1: frames: '-3' is not a whole number")]
    [InlineData("frames 99999999999", "script line 1: frames: '99999999999' is not a whole number")]
    [InlineData("tap 0", "script line 1: tap takes the table's X and Z")]
    [InlineData("tap 0 z", "script line 1: tap: 'z' is not a number")]
    [InlineData("tap Infinity 0", "script line 1: tap: 'Infinity' is not a number")]
    [InlineData("key Q", "script line 1: unknown key 'Q'")]
    [InlineData("click", "script line 1: click takes one button name")]
    [InlineData("click Button_A Button_B", "script line 1: click takes one button name")]
    [InlineData("press", "script line 1: press takes one button name")]
    [InlineData("type   ", "script line 1: type needs the text")]
    [InlineData("screenshot", "script line 1: screenshot needs a file name")]
    [InlineData("print now", "script line 1: print takes nothing")]
    public void A_bad_line_names_its_line_and_what_is_wrong(string text, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptParser.Parse(text));
        // Only the start is compared, so a message may go on with further help after the part
        // given here.
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_that_cannot_be_read_or_is_too_big_is_refused_with_its_name()
    {
        using var dir = new TempDir();
        var missing = dir.File("missing.txt");
        Assert.Contains($"script '{missing}' cannot be read", Assert.Throws<ScriptException>(() => ScriptParser.Load(missing)).Message, StringComparison.Ordinal);

        var big = dir.File("big.txt");
        // One byte over the limit. The content is a single comment and would parse to nothing, so
        // only the size can cause the refusal.
        File.WriteAllText(big, new string('#', (int)ScriptParser.MaxFileBytes + 1));
        Assert.Contains("a script is at most", Assert.Throws<ScriptException>(() => ScriptParser.Load(big)).Message, StringComparison.Ordinal);

        var good = dir.File("good.txt");
        File.WriteAllText(good, "print\n");
        // Shows that Load does accept an ordinary file, so the two refusals above are not its
        // answer to everything.
        Assert.Single(ScriptParser.Load(good));
    }
}
