using CoinPusher.Bench;
using CoinPusher.Desktop.Storage;
using CoinPusher.Desktop.Tests.Storage;
using Microsoft.Data.Sqlite;

namespace CoinPusher.Desktop.Tests.Reliability;

/// <summary>
/// The real game on a save someone edited or a kill left behind: one bad row never restarts the game, a bad
/// table count never loses or floods the table, and a kill never pays the welcome-back gift twice.
/// </summary>
public sealed class EditedSaveTests : IDisposable
{
    private readonly TempDir _dir = new();

    // edit of a played save, then what the next start must keep
    public static TheoryData<string, string> Edits => new()
    {
        // The first-run marker unreadable: a first run would reset coins and level and lay a second table.
        { "NULL first-run marker", "UPDATE settings SET value = NULL WHERE key = 'IsGameStartedFirstTime'" },
        // A count that is no number would read as 0, and the next save would write an empty table.
        { "listCount as text", "UPDATE settings SET value = 'lots' WHERE key = 'listCount'" },
        // A count far beyond the entries: the loader must stop at the last one, with one line, not one per entry.
        { "listCount of 5,000,000", "UPDATE settings SET value = 5000000 WHERE key = 'listCount'" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void An_edited_row_keeps_the_players_game(string edit, string sql)
    {
        Play("--frames", "5");
        Sql("UPDATE settings SET value = 5000 WHERE key = 'Coin'; UPDATE settings SET value = 7 WHERE key = 'Level'; " + sql);
        int table = Count();

        var run = Play("--frames", "5");
        Assert.True(run.ExitCode == 0, edit + ": " + run.Stderr);
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(_dir.Path).Store)
        {
            Assert.Equal(5000, store.GetInt("Coin"));
            Assert.Equal(7, store.GetInt("Level"));
            Assert.Equal(table, store.GetInt("listCount"));
        }
        Assert.True(run.Stderr.Split('\n').Count(l => l.Contains("Table snapshot", StringComparison.Ordinal)) <= 1, run.Stderr);
    }

    [Fact]
    public void Killed_and_started_again_the_game_pays_the_welcome_back_gift_once()
    {
        // An empty table and a full purse: nothing is collected and no coin regenerates, only the gift pays.
        Play("--frames", "5");
        long twoHoursAgo = DateTime.Now.AddHours(-2).Ticks;
        Sql($"UPDATE settings SET value = 0 WHERE key = 'listCount'; UPDATE settings SET value = 100 WHERE key = 'Coin'; UPDATE settings SET value = '{twoHoursAgo}' WHERE key = 'LastOpen'");

        var coins = new List<int>();
        for (int run = 0; run < 3; run++)
        {
            long started = DateTime.Now.Ticks;
            using (var game = EndToEnd.GameProcess.Start(null, "--headless", "--seconds", "100000", "--data-dir", _dir.Path))
            {
                // Killed once this run's first autosave is on the disk (it holds the gift and the moment).
                Assert.True(SaveWatch.AutosavedSince(_dir.Path, started, TimeSpan.FromSeconds(60)), game.Describe());
            } // disposing kills it
            using SqliteSettingsStore store = SqliteSettingsStore.Open(_dir.Path).Store;
            coins.Add(store.GetInt("Coin"));
        }

        // 100 and the gift of 60 once; a timed prize that reaches the edge may add a few coins, never another 60.
        Assert.InRange(coins[0], 160, 170);
        Assert.InRange(coins[2] - coins[0], 0, 20);
    }

    private CoinPusherApp.Result Play(params string[] args) =>
        CoinPusherApp.Run(CoinPusherApp.Locate(), ["--headless", "--data-dir", _dir.Path, .. args], TimeSpan.FromSeconds(60));

    private int Count()
    {
        using var connection = new SqliteConnection($"Data Source={_dir.SavePath};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT count(*) FROM settings WHERE key LIKE 'object_%'";
        return Convert.ToInt32(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }

    private void Sql(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={_dir.SavePath};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    public void Dispose() => _dir.Dispose();
}
