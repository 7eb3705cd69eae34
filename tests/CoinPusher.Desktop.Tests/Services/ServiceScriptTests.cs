using System.Text.Json;
using CoinPusher.Desktop.Services;
using CoinPusher.Desktop.Tests.EndToEnd;
using CoinPusher.Desktop.Tests.Storage;

namespace CoinPusher.Desktop.Tests.Services;

/// <summary>The real `coinpusher`, headless, with its services: analytics.jsonl, the test ads and settings.json.</summary>
public sealed class ServiceScriptTests : IDisposable
{
    private readonly TempDir dir = new();

    [Fact]
    public void Four_launches_of_a_fresh_folder_leave_the_first_three_openings_and_nothing_more()
    {
        for (var launch = 0; launch < 4; launch++)
        {
            var (code, _, errors) = GameProcess.Run(TimeSpan.FromSeconds(90), "--headless", "--seed", "3", "--data-dir", dir.Path, "--seconds", "1");
            Assert.True(code == 0, errors);
        }

        var lines = File.ReadAllLines(dir.File(AnalyticsFile.FileName));
        var events = lines.Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()).ToList();
        Assert.Equal(["firstOpen", "secondOpen", "thirdOpen"], events);
    }

    [Fact]
    public void With_every_ad_filled_a_watched_video_pays_5_a_closed_one_nothing_and_the_third_menu_shows_an_interstitial()
    {
        File.WriteAllText(dir.File(ServiceSettingsFile.FileName), "{\"ads\":{\"fillRate\":1}}");

        var run = Run("""
            click Button_Shop
            wait 1.2
            click Button_AddCoin
            expect-screen AD_REWARDED_UI
            wait 6
            expect-no-screen AD_REWARDED_UI
            print
            wait 1.2
            click Button_AddCoin
            wait 2
            click Button_CloseRewardedAd
            wait 0.5
            print
            click Button_CloseShop
            wait 0.3
            click Button_CloseMenu
            wait 135
            click Button_OpenMenu
            wait 0.3
            click Button_CloseMenu
            wait 0.3
            click Button_OpenMenu
            wait 0.3
            click Button_CloseMenu
            wait 0.3
            click Button_OpenMenu
            expect-screen AD_INTERSTITIAL_UI
            expect-inert Button_CloseAd
            wait 3.1
            click Button_CloseAd
            wait 0.3
            expect-no-screen AD_INTERSTITIAL_UI
            print
            """);

        Assert.True(run.Code == 0, run.Errors);
        var coins = run.Prints.Select(p => p.GetProperty("Coin").GetInt32()).ToArray();
        Assert.Equal([105, 105], coins[..2]);

        // Two minutes of play in between may push a coin or two over the edge; the ad itself pays nothing.
        Assert.InRange(coins[2], 105, 125);
        Assert.Single(run.Errors.Split('\n'), l => l.Trim() == "Notice: WATCH TILL THE END OF VIDEO!");
        var events = File.ReadAllLines(dir.File(AnalyticsFile.FileName)).Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString());
        Assert.Equal(["firstOpen", "firstGameStart", "ShowFullScreen", "firstGameOver"], events);
    }

    [Fact]
    public void With_no_fill_the_video_button_says_no_videos_and_a_minute_plays_without_a_fault()
    {
        File.WriteAllText(dir.File(ServiceSettingsFile.FileName), "{\"ads\":{\"fillRate\":0}}");

        var run = Run("click Button_Shop\nwait 2\nclick Button_AddCoin\nwait 60\nclick Button_AddKey\nprint");

        Assert.True(run.Code == 0, run.Errors);
        Assert.Equal(2, run.Errors.Split('\n').Count(l => l.Trim() == "Notice: NO VIDEOS CURRENTLY!"));
        Assert.DoesNotContain("Exception", run.Errors, StringComparison.Ordinal);
        Assert.DoesNotContain("failed:", run.Errors, StringComparison.Ordinal);
        Assert.Equal(100, Assert.Single(run.Prints).GetProperty("Coin").GetInt32());
    }

    [Fact]
    public void A_settings_file_of_garbage_gives_one_warning_is_left_alone_and_the_game_plays()
    {
        const string garbage = "{ \"ads\": [ this is not json";
        File.WriteAllText(dir.File(ServiceSettingsFile.FileName), garbage);

        var run = Run("click Button_CloseMenu\nwait 0.25\ntap 0 -0.8\nprint");

        Assert.True(run.Code == 0, run.Errors);
        Assert.Single(run.Errors.Split('\n'), l => l.Contains("settings.json", StringComparison.Ordinal));
        Assert.Equal(99, Assert.Single(run.Prints).GetProperty("Coin").GetInt32());
        Assert.Equal(garbage, File.ReadAllText(dir.File(ServiceSettingsFile.FileName)));
    }

    private (int Code, List<JsonElement> Prints, string Errors) Run(string script)
    {
        var file = dir.File("script.txt");
        File.WriteAllText(file, script);
        var (code, output, errors) = GameProcess.Run(TimeSpan.FromSeconds(120),
            ["--headless", "--seed", "3", "--data-dir", dir.Path, "--script", file]);
        var prints = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
        return (code, prints, errors);
    }

    public void Dispose() => dir.Dispose();
}
