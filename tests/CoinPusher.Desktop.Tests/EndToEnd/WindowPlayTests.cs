using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Stage;
using Raylib_cs;

namespace CoinPusher.Desktop.Tests.EndToEnd;

/// <summary>
/// The real game in a real window, played with real mouse events: PLAY on the title screen, clicks on the drop
/// area, a screenshot, then the window closed as a player closes it; the save must show the spent coins, the
/// table snapshot and the moment we left.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowPlayTests(VirtualDisplay display) : IDisposable
{
    private static readonly Vector2 Screen = new(1280, 720);
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(45);

    private readonly string dataDir = Directory.CreateTempSubdirectory("coinpusher-e2e-").FullName;

    [WindowFact]
    public void Clicks_play_drops_coins_and_closing_the_window_saves_the_table()
    {
        var (play, drop) = ScreenPoints();
        var shot = Path.Combine(dataDir, "shots", "table.png");
        using var game = GameProcess.Start(display, "--data-dir", dataDir, "--window", "1280x720", "--seconds", "60",
            "--screenshot", shot, "--screenshot-at", "5");
        Assert.True(game.WaitForLine("First frame drawn", StartTimeout), "the window never drew: " + game.Describe());
        var xdo = new Xdo(display);
        var window = xdo.FindWindow(game.Id, TimeSpan.FromSeconds(10));

        // The title screen's PLAY, then a few coins into the drop area (retrying PLAY if a slow first frame ate it).
        for (var attempt = 0; attempt < 3 && !game.Log.Any(l => l.Contains("First coin dropped", StringComparison.Ordinal)); attempt++)
        {
            xdo.Click(window, play.X, play.Y);
            Thread.Sleep(700);
            for (var i = 0; i < 3; i++)
            {
                xdo.Click(window, drop.X + (i - 1) * 40, drop.Y);
                Thread.Sleep(250);
            }
        }

        // Escape is the back key, not a way out of the game.
        xdo.Key("Escape");
        Thread.Sleep(400);
        Assert.False(game.HasExited, "Escape closed the game: " + game.Describe());

        Assert.True(game.WaitForLine("Screenshot saved", TimeSpan.FromSeconds(30)), "no screenshot: " + game.Describe());
        Assert.True(X11Window.RequestClose(display.Display, window), "could not ask the window to close");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not close: " + game.Describe());
        Assert.Equal(0, game.ExitCode);
        Assert.Contains(game.Log, l => l.Contains("Quit after", StringComparison.Ordinal) && l.Contains("the window was closed", StringComparison.Ordinal));

        var save = PrintSave();
        Assert.True(save.GetProperty("Coin").GetProperty("value").GetInt32() < 100, "no coin was spent: " + save);
        Assert.True(save.GetProperty(Game.Table.TableSnapshot.CountKey).GetProperty("value").GetInt32() > 0);
        Assert.Equal("string", save.GetProperty("LastOpen").GetProperty("type").GetString());
        AssertNotBlank(shot);
    }

    [WindowFact]
    public void Touchpad_taps_on_play_and_the_drop_area_spend_a_coin_and_a_quick_key_tap_counts()
    {
        // Smaller than the test display, so full screen shows as a new window size.
        var (play, drop) = ScreenPoints(new Vector2(960, 540));
        using var game = GameProcess.Start(display, "--data-dir", dataDir, "--window", "960x540", "--seconds", "60");
        Assert.True(game.WaitForLine("First frame drawn", StartTimeout), "the window never drew: " + game.Describe());
        Assert.Contains(game.Log, l => l.Contains("quick clicks are caught", StringComparison.Ordinal));
        var xdo = new Xdo(display);
        var window = xdo.FindWindow(game.Id, TimeSpan.FromSeconds(10));

        // One tap each, press and release together: no retries, a lost tap fails the test.
        xdo.Tap(window, play.X, play.Y);
        Thread.Sleep(1200);
        xdo.Tap(window, drop.X, drop.Y);
        Assert.True(game.WaitForLine("First coin dropped", TimeSpan.FromSeconds(10)), "the taps were lost: " + game.Describe());

        // F11 pressed and released at once (xdotool key): the window fills the display.
        Assert.Contains("960x540", xdo.Run("getwindowgeometry", window.ToString(CultureInfo.InvariantCulture)), StringComparison.Ordinal);
        xdo.Run("key", "F11");
        var watch = Stopwatch.StartNew();
        while (xdo.Run("getwindowgeometry", window.ToString(CultureInfo.InvariantCulture)).Contains("960x540", StringComparison.Ordinal))
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(5), "the F11 tap was lost: " + game.Describe());
            Thread.Sleep(100);
        }

        Assert.True(X11Window.RequestClose(display.Display, window), "could not ask the window to close");
        Assert.True(game.WaitForExit(TimeSpan.FromSeconds(30)), "the game did not close: " + game.Describe());
        Assert.Equal(0, game.ExitCode);
    }

    [WindowFact]
    public void Timed_window_run_with_the_bot_quits_cleanly_and_reports_window_figures()
    {
        using var game = GameProcess.Start(display, "--data-dir", dataDir, "--seconds", "4", "--autoplay", "--seed", "5", "--bench");
        Assert.True(game.WaitForExit(StartTimeout + TimeSpan.FromSeconds(10)), "the timed run did not end: " + game.Describe());
        Assert.True(game.ExitCode == 0, game.Describe());
        var figures = JsonDocument.Parse(game.Output.Trim().Split('\n')[^1]).RootElement;
        Assert.Equal("window", figures.GetProperty("mode").GetString());
        Assert.True(figures.GetProperty("frames").GetInt64() > 10);
        Assert.True(figures.GetProperty("frame_ms").GetProperty("median").GetDouble() > 0);
        Assert.True(figures.GetProperty("coins_dropped").GetInt32() > 0, "the bot dropped nothing: " + game.Describe());

        var save = PrintSave();
        Assert.True(save.TryGetProperty("LastOpen", out _));
        Assert.True(save.TryGetProperty(Game.Table.TableSnapshot.CountKey, out _));
    }

    private JsonElement PrintSave()
    {
        var (code, output, errors) = GameProcess.Run(TimeSpan.FromSeconds(30), "--print-save", "--data-dir", dataDir);
        Assert.True(code == 0, "--print-save failed: " + errors);
        return JsonDocument.Parse(output).RootElement.Clone();
    }

    /// <summary>Where PLAY and the drop area are on a 1280x720 window, from the game's own layout and camera.</summary>
    private static (Vector2 Play, Vector2 Drop) ScreenPoints(Vector2? windowSize = null)
    {
        var screen = windowSize ?? Screen;
        var platform = new GamePlatform(new MemorySettingsStore(), new ManualClock(DateTime.Now.Ticks), new SeededRandom(1),
            new RecordingAudioPlayer(), new LoggingVibrator());
        using var session = new GameSession(platform);
        session.ScreenSize = screen;
        session.Frame(1.0 / 60);
        var ui = session.World.UI;
        ui.Layout(screen);
        var button = ui.Root.Find("Button_CloseMenu") ?? throw new InvalidOperationException("no PLAY button");
        var play = button.Rect.Center * ui.ScaleFactor;
        var target = new Vector3(0, MachineGeometry.PusherTopY, (MachineGeometry.DropBackZ + MachineGeometry.DropFrontZ) / 2);
        var drop = session.World.MainCamera!.WorldToScreen(target, screen);
        return (play, new Vector2(drop.X, drop.Y));
    }

    /// <summary>A real picture has many colours and is neither black nor white.</summary>
    private static void AssertNotBlank(string png)
    {
        Assert.True(File.Exists(png), "no screenshot at " + png);
        var img = Raylib.LoadImage(png);
        try
        {
            Assert.Equal((int)Screen.X, img.Width);
            Assert.Equal((int)Screen.Y, img.Height);
            var stats = PictureStats.Of(img, 6);
            Assert.True(stats.Colours > 300, $"only {stats.Colours} colours: the screenshot looks blank");
            Assert.InRange(stats.MeanBrightness, 15, 235);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held by a process that is going away; the temp folder is cleaned up later.
        }
    }
}
