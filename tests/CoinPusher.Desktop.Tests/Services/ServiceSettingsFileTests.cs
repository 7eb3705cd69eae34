using CoinPusher.Desktop.Services;
using CoinPusher.Desktop.Tests.Storage;
using CoinPusher.Engine;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Tests.Services;

/// <summary>settings.json: made once with the defaults, read leniently, each bad value replaced on its own.</summary>
[Collection(ServiceLogCollection.Name)]
public sealed class ServiceSettingsFileTests : IDisposable
{
    private readonly TempDir dir = new();
    private readonly WarningLines warnings = new();

    public ServiceSettingsFileTests() => Log.AddSink(warnings);

    [Fact]
    public void An_absent_file_is_written_with_the_defaults_and_a_players_file_is_never_rewritten()
    {
        var settings = ServiceSettingsFile.Load(dir.Path);

        Assert.Equal(ServiceSettings.Defaults, settings);
        var path = dir.File(ServiceSettingsFile.FileName);
        Assert.Equal(ServiceSettingsFile.DefaultText(), File.ReadAllText(path));
        Assert.Equal(ServiceSettings.Defaults, ServiceSettingsFile.Parse(File.ReadAllText(path)));
        Assert.Single(Directory.GetFiles(dir.Path)); // no temporary file left behind

        const string mine = "{\"ads\":{\"fillRate\":0.25}, \"mine\": [1, 2]}";
        File.WriteAllText(path, mine);
        Assert.Equal(0.25, ServiceSettingsFile.Load(dir.Path).Ads.FillRate);
        Assert.Equal(mine, File.ReadAllText(path));
        Assert.Empty(warnings.Lines);
    }

    [Theory]
    [InlineData("{{{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0001\u00ff garbage")]
    [InlineData("")]
    public void A_file_that_does_not_parse_gives_one_warning_the_defaults_and_stays_as_it_was(string text)
    {
        var path = dir.File(ServiceSettingsFile.FileName);
        File.WriteAllText(path, text);

        var settings = ServiceSettingsFile.Load(dir.Path);

        Assert.Equal(ServiceSettings.Defaults, settings);
        Assert.Single(warnings.Lines);
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Theory]
    [InlineData("{\"ads\":{\"fillRate\":1.5}}", "ads.fillRate")]
    [InlineData("{\"ads\":{\"fillRate\":\"all\"}}", "ads.fillRate")]
    [InlineData("{\"ads\":{\"loadLatencySeconds\":0}}", "ads.loadLatencySeconds")]
    [InlineData("{\"ads\":{\"loadLatencySeconds\":31}}", "ads.loadLatencySeconds")]
    [InlineData("{\"ads\":{\"useVideoReward\":\"yes\"}}", "ads.useVideoReward")]
    [InlineData("{\"ads\":{\"appId\":12}}", "ads.appId")]
    [InlineData("{\"ads\":7}", "ads")]
    [InlineData("{\"links\":{\"store\":\"http://store.example/app\"}}", "links.store")]
    [InlineData("{\"links\":{\"store\":\"javascript:alert(1)\"}}", "links.store")]
    [InlineData("{\"links\":{\"social\":\"https:///no-host\"}}", "links.social")]
    [InlineData("{\"links\":{\"social\":\"/relative/page\"}}", "links.social")]
    [InlineData("{\"links\":{\"social\":\"https://user:secret@social.example/\"}}", "links.social")]
    [InlineData("{\"analytics\":{\"enabled\":0}}", "analytics.enabled")]
    public void A_bad_value_falls_back_to_its_default_with_a_line_naming_it_and_the_rest_is_read(string json, string field)
    {
        var withGood = json.Insert(json.Length - 1, ", \"leaderboardId\": \"mine\"");

        var settings = ServiceSettingsFile.Parse(withGood);

        Assert.Equal(ServiceSettings.Defaults with { LeaderboardId = "mine" }, settings);
        var line = Assert.Single(warnings.Lines);
        Assert.Contains(field, line, StringComparison.Ordinal);
    }

    [Fact]
    public void Good_values_are_taken_and_unknown_fields_ignored()
    {
        var settings = ServiceSettingsFile.Parse("""
            {
              // players may write comments
              "ads": { "fillRate": 0, "loadLatencySeconds": 0.1, "banner": false, "rewardedId": "r", "future": true },
              "links": { "store": "https://store.example/app?id=coin.pusher", "social": "" },
              "analytics": { "enabled": false },
              "theme": "dark",
            }
            """);

        Assert.Equal(0, settings.Ads.FillRate);
        Assert.Equal(0.1, settings.Ads.LoadLatencySeconds);
        Assert.False(settings.Ads.Banner);
        Assert.Equal("r", settings.Ads.RewardedId);
        Assert.Equal(new Uri("https://store.example/app?id=coin.pusher"), settings.StoreLink);
        Assert.Null(settings.SocialLink);
        Assert.False(settings.AnalyticsEnabled);
        Assert.Empty(warnings.Lines);
    }

    [Fact]
    public void A_text_longer_than_2048_characters_is_refused()
    {
        var settings = ServiceSettingsFile.Parse("{\"leaderboardId\":\"" + new string('x', 2049) + "\"}");

        Assert.Equal(ServiceSettings.Defaults.LeaderboardId, settings.LeaderboardId);
        Assert.Contains("leaderboardId", Assert.Single(warnings.Lines), StringComparison.Ordinal);
    }

    public void Dispose()
    {
        Log.RemoveSink(warnings);
        dir.Dispose();
    }
}

/// <summary>The tests that read the game's log lines run one at a time, so no other test's lines land among theirs.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ServiceLogCollection
{
    public const string Name = "Service log lines";
}

/// <summary>The warnings and errors written while a test runs.</summary>
internal sealed class WarningLines : ILogSink
{
    private readonly List<string> lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (lines)
            {
                return [.. lines];
            }
        }
    }

    public void Write(LogLevel level, string line)
    {
        if (level >= LogLevel.Warning)
        {
            lock (lines)
            {
                lines.Add(line);
            }
        }
    }
}
