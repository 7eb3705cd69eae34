/*
 * Starts the game in a window on a virtual display and lets a script drive it to its end. Each
 * test writes its script into a temporary folder, starts the process and waits for it to exit
 * before it reads the exit code, the log, the output or the screenshot. One test covers a script
 * that succeeds, the other a screenshot that fails.
 */
using System.Text.Json;
using CoinPusher.Desktop.Tests.EndToEnd;
using CoinPusher.Desktop.Tests.Storage;

namespace CoinPusher.Desktop.Tests.Script;

/// <summary>The same script in a window: real frames, a real screenshot, and the end of the script closes the game.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScriptWindowTests(VirtualDisplay display) : IDisposable
{
    private readonly TempDir dir = new();

    [DisplayFact]
    public void A_script_in_a_window_plays_saves_its_screenshot_and_quits_at_its_end()
    {
        var shot = dir.File("shots/table.png");
        var script = dir.File("script.txt");
        File.WriteAllText(script, $"click Button_CloseMenu\nwait 0.5\ntap 0.2 -0.7\nexpect-screen GAMEPLAY_UI\nscreenshot {shot}\nprint\n");
        // The game's own limit of 60 seconds is shorter than the 90 the test waits, so a stuck
        // script still ends in a normal exit.
        using var game = GameProcess.Start(display, "--data-dir", dir.Path, "--window", "1280x720", "--seconds", "60", "--script", script);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the script did not end the game: " + game.Describe());
        Assert.True(game.ExitCode == 0, game.Describe());
        // The reason is checked too, as a run stopped by its time limit would also log that it
        // quit.
        Assert.Contains(game.Log, l => l.Contains("Quit after", StringComparison.Ordinal) && l.Contains("the script ended", StringComparison.Ordinal));
        // The print is the last line of the script, so its JSON is taken from the last line of
        // output.
        var print = JsonDocument.Parse(game.Output.Trim().Split('\n')[^1]).RootElement;
        Assert.Equal("PLAY", print.GetProperty("state").GetString());
        Assert.Equal(99, print.GetProperty("Coin").GetInt32());
        Assert.True(new FileInfo(shot).Length > 10_000, "the screenshot is missing or empty");
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_written_fails_its_line()
    {
        // A plain file stands where the path needs a folder, so the write must fail whatever
        // rights the user has.
        var blocker = dir.File("file");
        File.WriteAllText(blocker, "");
        var script = dir.File("script.txt");
        File.WriteAllText(script, $"wait 0.2\nscreenshot {Path.Combine(blocker, "shot.png")}\nprint\n");
        using var game = GameProcess.Start(display, "--data-dir", dir.Path, "--seconds", "60", "--script", script);

        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the script did not end the game: " + game.Describe());
        Assert.Equal(3, game.ExitCode);
        Assert.Contains(game.Log, l => l.StartsWith("script line 2: screenshot ", StringComparison.Ordinal) && l.Contains("could not be saved", StringComparison.Ordinal));
        // The print after the failed line must not have run.
        Assert.Equal("", game.Output.Trim());
    }

    public void Dispose() => dir.Dispose();
}
