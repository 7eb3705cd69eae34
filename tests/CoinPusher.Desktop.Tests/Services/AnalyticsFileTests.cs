/*
 * Writes events through AnalyticsFile and reads the file back as JSON, one object a line. Open
 * takes the steps in the order a game would: check the dependencies, wait for the answer,
 * initialise, then log. Each test disposes the file before it looks at the disk, and Lines checks
 * that the last line is complete before it parses them.
 */
using System.Text.Json;
using CoinPusher.Desktop.Services;
using CoinPusher.Desktop.Tests.Storage;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Tests.Services;

/// <summary>analytics.jsonl: one valid object a line whatever the text, and a crash's half line never left in the middle.</summary>
[Collection(ServiceLogCollection.Name)]
public sealed class AnalyticsFileTests : IDisposable
{
    private readonly TempDir dir = new();

    private string FilePath => dir.File(AnalyticsFile.FileName);

    private AnalyticsFile Open(bool enabled = true)
    {
        var file = new AnalyticsFile(FilePath, enabled, new ManualClock(new DateTime(2026, 12, 22, 12, 0, 0).Ticks));
        // Starts as a value that neither outcome expects, so only the callback can make the check
        // below pass.
        var status = AnalyticsDependencyStatus.UnavailableOther;
        // The answer may come from another thread; the event holds the test until it has, for at
        // most 10 seconds.
        using var answered = new ManualResetEventSlim();
        file.CheckAndFixDependencies(s =>
        {
            status = s;
            answered.Set();
        });
        Assert.True(answered.Wait(TimeSpan.FromSeconds(10)));
        Assert.Equal(enabled ? AnalyticsDependencyStatus.Available : AnalyticsDependencyStatus.UnavailableDisabled, status);
        file.InitializeApp();
        return file;
    }

    private List<JsonElement> Lines()
    {
        var text = File.ReadAllText(FilePath);
        // A missing line end would let the next event run on into this line.
        Assert.EndsWith("\n", text, StringComparison.Ordinal);
        return text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    [Fact]
    public void A_game_mode_with_quotes_a_newline_and_a_broken_surrogate_stays_one_valid_line()
    {
        // The last character is half of a surrogate pair, which UTF-8 cannot express.
        const string mode = "say \"hi\"\nthen {go}, \\ back\ud800";
        using (var file = Open())
        {
            file.LogEvent("firstOpen");
            file.LogEvent("onGameOver", [AnalyticsParameter.Of("gameMode", mode), AnalyticsParameter.Of("gameScore", 120L)]);
        }

        var lines = Lines();
        Assert.Equal(2, lines.Count);
        Assert.Equal("firstOpen", lines[0].GetProperty("event").GetString());
        // An event without parameters leaves the property out rather than writing an empty one.
        Assert.False(lines[0].TryGetProperty("params", out _));
        var time = lines[0].GetProperty("time").GetDateTimeOffset();
        Assert.Equal(new DateTime(2026, 12, 22, 12, 0, 0), time.DateTime);
        var p = lines[1].GetProperty("params");
        // The lone half comes back as the replacement character U+FFFD; everything before it must
        // survive unchanged.
        Assert.Equal(mode[..^1] + "\ufffd", p.GetProperty("gameMode").GetString());
        Assert.Equal(120, p.GetProperty("gameScore").GetInt64());
    }

    /// <summary>
    /// A half line is dropped, so the first case keeps one event of two. In the second only the
    /// line end is missing, so both are kept. In the third nothing whole is left and the new event
    /// stands alone.
    /// </summary>
    [Theory]
    [InlineData("{\"event\":\"firstOpen\"}\n{\"event\":\"secondO", 1)]
    [InlineData("{\"event\":\"firstOpen\"}\n{\"event\":\"secondOpen\"}", 2)]
    [InlineData("{\"ev", 0)]
    public void A_file_whose_last_write_was_cut_short_ends_in_whole_lines_before_the_next_event(string left, int kept)
    {
        File.WriteAllText(FilePath, left);

        using (var file = Open())
        {
            file.LogEvent("thirdOpen");
        }

        var lines = Lines();
        Assert.Equal(kept + 1, lines.Count);
        Assert.Equal("thirdOpen", lines[^1].GetProperty("event").GetString());
    }

    [Fact]
    public void Switched_off_it_answers_disabled_and_writes_nothing()
    {
        using (var file = Open(enabled: false))
        {
            file.LogEvent("firstOpen");
        }

        // Switched off, the file is not even created, though the calls before it are the same.
        Assert.False(File.Exists(FilePath));
    }

    public void Dispose() => dir.Dispose();
}
