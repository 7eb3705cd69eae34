/*
 * Plays the real game as a separate process on prepared saves and judges it by its exit code,
 * printed state, stored settings and screenshots. MakeSave lets a short headless run write the
 * save and then edits it through the SQLite store; the test next writes a script file and starts
 * the game again on the same data folder. The store is closed before each start and reopened only
 * after the game has ended, so the two take turns with the database. Screenshots are loaded back
 * through Raylib and checked for size, number of colours and, for themes, how far they differ.
 */
using System.Globalization;
using System.Text.Json;
using CoinPusher.Desktop.Storage;
using CoinPusher.Desktop.Tests.EndToEnd;
using CoinPusher.Desktop.Tests.Storage;
using CoinPusher.Game.Table;
using Raylib_cs;

namespace CoinPusher.Desktop.Tests.Themes;

/// <summary>
/// The real `coinpusher` on a save made by a short run and then edited: reaching level 5 headless, and every
/// theme chosen on the skins screen in a window. Set COINPUSHER_TEST_SHOTS to a folder to keep the pictures.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ThemeRunTests(VirtualDisplay display) : IDisposable
{
    /// <summary>What two themes differ by at least, per channel over the whole window (HUD and coins alike).</summary>
    private const double MinThemeDifference = 15;

    private readonly TempDir dir = new();

    /// <summary>
    /// An unset or empty variable falls back to the test's own folder, which Dispose deletes
    /// together with the pictures.
    /// </summary>
    private string ShotDir => Environment.GetEnvironmentVariable("COINPUSHER_TEST_SHOTS") is { Length: > 0 } keep ? keep : dir.Path;

    /// <summary>A save as a short run leaves it, then changed by <paramref name="edit"/>.</summary>
    private void MakeSave(Action<SqliteSettingsStore> edit)
    {
        // The first run has to succeed before anything is edited; its error output becomes the
        // failure message.
        var (code, _, errors) = GameProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--frames", "5", "--seed", "1", "--data-dir", dir.Path);
        Assert.True(code == 0, errors);
        using var store = SqliteSettingsStore.Open(dir.Path).Store;
        edit(store);
        store.Commit();
    }

    /// <summary>One point short of the next level, with a coin already tipping over the front edge into the tray.</summary>
    private void OnePointShort(int level, float target) => MakeSave(store =>
    {
        store.SetInt("Level", level);
        store.SetFloat("Tar_Exp", target);
        // For level 4 with target 23 this stores 22, so a single point completes the level.
        store.SetFloat("Cur_Exp", target - 1);
        store.SetInt("Rate", 1);
        // Entries are numbered from 0, so with n of them the new one takes index n and the count
        // rises to n + 1. Key and count have to change together.
        var n = store.GetInt(TableSnapshot.CountKey);
        store.SetString(TableSnapshot.Key(n), "Coin_0_1.26_1.06_0_0_0");
        store.SetInt(TableSnapshot.CountKey, n + 1);
    });

    [Fact]
    public void A_headless_script_that_reaches_level_5_sees_the_skins_screen_announce_a_new_theme()
    {
        OnePointShort(4, 23);
        var script = dir.File("level5.txt");
        // Each print puts one JSON line on standard output. The first is taken while LEVELUP_UI is
        // up, the second after it has given way to SKIN_UI, and the checks below rely on that
        // order.
        File.WriteAllText(script, """
            expect-screen MENU_UI
            wait 1.5
            expect-screen LEVELUP_UI
            expect-text Speed + 1
            print
            wait 4
            expect-no-screen LEVELUP_UI
            expect-screen SKIN_UI
            expect-text New Theme Unlocked!
            expect-live Button_ChooseSkin_0
            expect-live Button_CloseSkin
            print
            """);
        var (code, output, errors) = GameProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--seed", "1", "--data-dir", dir.Path, "--script", script);

        Assert.True(code == 0, errors);
        // Each non-empty output line is parsed, so a line that isn't JSON makes the test fail
        // here.
        var prints = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The level is already 5 at the first print: it rises before the level-up screen closes.
        Assert.Equal([5, 5], prints.Select(p => p.GetProperty("Level").GetInt32()));
        Assert.Equal("PAUSE", prints[0].GetProperty("state").GetString());
        Assert.Equal("PLAY", prints[1].GetProperty("state").GetString());
        Assert.Contains("SKIN_UI", UIScreens(prints[1]));
    }

    [DisplayFact]
    public void The_level_up_screens_of_levels_5_and_10_are_drawn_with_their_prize_and_extra_reward()
    {
        var shots = new List<string>();
        // A script line cannot hold the two-line reward of level 10: its text is checked by the game's own tests.
        foreach (var (level, target, reward) in new[] { (4, 23f, "expect-text Speed + 1"), (9, 34f, "") })
        {
            // Both passes use the same data folder, so the second prepares its save on top of what
            // the first left and overwrites level and points.
            OnePointShort(level, target);
            var shot = Path.Combine(ShotDir, "levelup" + (level + 1).ToString(CultureInfo.InvariantCulture) + ".png");
            var script = dir.File("levelup.txt");
            // The expected number is the level reached, 5 or 10. For level 10 the reward is empty,
            // which leaves a blank line in the script.
            File.WriteAllText(script, $"wait 0.3\nclick Button_CloseResumeApplication_Popup\nwait 1.2\nexpect-screen LEVELUP_UI\nexpect-text {(level + 1).ToString(CultureInfo.InvariantCulture)}\n{reward}\nscreenshot {shot}\n");
            using (var game = GameProcess.Start(display, "--data-dir", dir.Path, "--window", "1280x720", "--seconds", "60", "--script", script))
            {
                Assert.True(game.WaitForExit(TimeSpan.FromSeconds(90)), "the script did not end the game: " + game.Describe());
                Assert.True(game.ExitCode == 0, game.Describe());
            }

            shots.Add(shot);
        }

        // Raylib images live in unmanaged memory, so each one is unloaded even when a check on it
        // fails.
        foreach (var shot in shots)
        {
            var img = Raylib.LoadImage(shot);
            try
            {
                Assert.Equal(1280, img.Width);
                Assert.True(PictureStats.Of(img, 5).Colours > 300, shot + " looks blank");
            }
            finally
            {
                Raylib.UnloadImage(img);
            }
        }
    }

    [DisplayFact]
    public void Each_theme_chosen_on_the_skins_screen_dresses_the_machine_in_a_look_of_its_own()
    {
        MakeSave(store =>
        {
            store.SetInt("Level", 20);
            store.SetInt("Rate", 1);
        });
        var shots = Enumerable.Range(0, 5).Select(t => Path.Combine(ShotDir, "theme" + t.ToString(CultureInfo.InvariantCulture) + ".png")).ToArray();
        var skins = Path.Combine(ShotDir, "skins.png");
        // The first visit to the skins screen only takes its picture; no theme is chosen yet.
        var lines = new List<string> { "wait 0.3", "click Button_CloseResumeApplication_Popup", "wait 0.3", "click Button_OpenSkin", "wait 1.5", "screenshot " + skins, "click Button_CloseSkin", "wait 0.4" };
        for (var t = 0; t < 5; t++)
        {
            // Each pass starts and ends with the menu open. The menu is closed to photograph the
            // machine and then reopened, because the next pass begins by clicking Button_OpenSkin.
            lines.AddRange(["click Button_OpenSkin", "wait 0.4", "click Button_ChooseSkin_" + t, "click Button_CloseSkin", "wait 0.4",
                "click Button_CloseMenu", "wait 1.2", "screenshot " + shots[t], "click Button_OpenMenu", "wait 0.4"]);
        }

        var script = dir.File("themes.txt");
        File.WriteAllLines(script, lines);
        using (var game = GameProcess.Start(display, "--data-dir", dir.Path, "--window", "1280x720", "--seconds", "120", "--script", script))
        {
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(150)), "the script did not end the game: " + game.Describe());
            Assert.True(game.ExitCode == 0, game.Describe());
        }

        using (var store = SqliteSettingsStore.Open(dir.Path).Store)
        {
            // Themes are chosen in the order 0 to 4, so the last choice is the one the save must
            // hold.
            Assert.Equal(4, store.GetInt("Skin"));
        }

        // The skins picture goes last, at index 5, so that indices 0 to 4 remain the theme numbers
        // in the pair loop. It gets the blank-picture checks but is not compared with the themes.
        var images = shots.Append(skins).Select(f => Raylib.LoadImage(f)).ToList();
        try
        {
            foreach (var img in images)
            {
                Assert.Equal(1280, img.Width);
                var stats = PictureStats.Of(img, 5);
                Assert.True(stats.Colours > 300, $"only {stats.Colours} colours: a picture looks blank");
                Assert.InRange(stats.MeanBrightness, 25, 215);
            }

            // Any two themes differ over much of the window, not in a detail.
            var pairs = new List<(int A, int B, double D)>();
            // Starting b at a + 1 takes each pair once: five themes give ten pairs. All are
            // measured before the check, so a failure message lists every difference.
            for (var a = 0; a < 5; a++)
            {
                for (var b = a + 1; b < 5; b++)
                {
                    pairs.Add((a, b, MeanDifference(images[a], images[b])));
                }
            }

            Assert.True(pairs.All(p => p.D > MinThemeDifference), "mean difference per channel between themes: "
                + string.Join(", ", pairs.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.A}-{p.B} {p.D:0.0}"))));
        }
        finally
        {
            images.ForEach(Raylib.UnloadImage);
        }
    }

    private static List<string> UIScreens(JsonElement print) =>
        print.GetProperty("screens").EnumerateArray().Select(s => s.GetString() ?? "").ToList();

    /// <summary>Mean difference per channel (0..255) over every 4th pixel.</summary>
    private static double MeanDifference(Image a, Image b)
    {
        long sum = 0;
        long n = 0;
        // The bounds come from a alone, so b must be at least as large.
        for (var y = 0; y < a.Height; y += 4)
        {
            for (var x = 0; x < a.Width; x += 4)
            {
                var p = Raylib.GetImageColor(a, x, y);
                var q = Raylib.GetImageColor(b, x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                // Three channels count per pixel: differences of 30, 0 and 15 add 45 to the sum
                // and 3 to n, a mean of 15.
                n += 3;
            }
        }

        return (double)sum / n;
    }

    public void Dispose() => dir.Dispose();
}
