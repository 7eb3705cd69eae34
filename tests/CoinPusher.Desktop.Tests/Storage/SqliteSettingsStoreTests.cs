/*
 * Exercises the settings store against a real database file: values of each type, pending writes,
 * idle commits, unreadable rows, failed commits and a second opener. Most tests write through one
 * store, dispose it and open another on the same folder, so that what they read has been through
 * the file. RunSql and ScalarSql go round the store to plant or inspect rows; they are called
 * while no store is open, because an open store keeps the save to itself.
 */
using CoinPusher.Desktop.Storage;
using CoinPusher.Game.Platform;
using Microsoft.Data.Sqlite;

namespace CoinPusher.Desktop.Tests.Storage;

public sealed class SqliteSettingsStoreTests : IDisposable
{
    private readonly TempDir _dir = new();

    /// <summary>
    /// Each value must be boxed as exactly the type its kind names, because the test unboxes it
    /// with a direct cast and an int in a Float row would throw.
    /// </summary>
    public static TheoryData<StoredKind, object> Values => new()
    {
        { StoredKind.Int, 0 },
        { StoredKind.Int, -2 },
        { StoredKind.Int, int.MinValue },
        { StoredKind.Int, int.MaxValue },
        { StoredKind.Float, 20f },
        { StoredKind.Float, 0.1f },
        { StoredKind.Float, -0f },
        { StoredKind.Float, float.Epsilon },
        { StoredKind.Float, 1.17549421E-38f }, // largest subnormal
        { StoredKind.Float, float.MaxValue },
        { StoredKind.Float, float.MinValue },
        { StoredKind.Float, float.PositiveInfinity },
        { StoredKind.Float, float.NegativeInfinity },
        { StoredKind.Float, float.NaN },
        { StoredKind.String, "" },
        { StoredKind.String, "638712345678901234" },
        { StoredKind.String, "Coin|0.1,1.3,-0.25|0,0,0,1" },
        { StoredKind.String, "é ✓ 🪙 \"q\" \\ \n\t" },
        { StoredKind.String, "'); DROP TABLE settings; --" },
        { StoredKind.String, "nul\0inside" },
        { StoredKind.String, new string('x', 100_000) },
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void Value_survives_reopening_the_file_and_replaces_an_earlier_type_there(StoredKind kind, object value)
    {
        using (SqliteSettingsStore store = Open())
        {
            // An earlier value of another type under the same key, committed first.
            if (kind == StoredKind.String)
            {
                // The first value is always of another type than the one under test: an int before
                // strings, a string before ints and floats.
                store.SetInt("v", 7);
            }
            else
            {
                store.SetString("v", "earlier");
            }
            // Puts the earlier value into the file, so that the next commit has to replace a
            // stored row and not just a pending one.
            store.Commit();
            Set(store, "v", kind, value);
            store.Commit();
        }

        using SqliteSettingsStore reopened = Open();
        // Exactly one entry may be left; a row of the earlier type beside the new one would fail
        // here.
        StoredValue stored = Assert.Single(reopened.All());
        Assert.Equal(kind, stored.Kind);
        switch (kind)
        {
            case StoredKind.Int:
                // The default 12345 is none of the tested values, so a read that fell back to it
                // cannot pass. The float and string defaults work the same way.
                Assert.Equal((int)value, reopened.GetInt("v", 12345));
                break;
            case StoredKind.Float:
                // Bit for bit: -0 stays -0; a NaN stays a NaN (SQLite itself holds it as NULL).
                float read = reopened.GetFloat("v", 12345f);
                if (float.IsNaN((float)value))
                {
                    Assert.True(float.IsNaN(read));
                }
                else
                {
                    // An ordinary comparison treats -0 and 0 as equal; their bits differ in the
                    // sign, so a lost sign shows up here.
                    Assert.Equal(BitConverter.SingleToInt32Bits((float)value), BitConverter.SingleToInt32Bits(read));
                }
                break;
            default:
                Assert.Equal((string)value, reopened.GetString("v", "dflt"));
                break;
        }
    }

    [Fact]
    public void File_holds_each_type_with_its_kind_and_storage_class()
    {
        using (SqliteSettingsStore store = Open())
        {
            store.SetInt("Coin", 100);
            store.SetFloat("Tar_Exp", 20f);
            store.SetString("LastOpen", "638000000000000000");
        }

        var rows = new List<(string, long, string)>();
        using (var connection = new SqliteConnection($"Data Source={_dir.SavePath};Mode=ReadOnly;Pooling=False"))
        {
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            // Here typeof gives the storage class SQLite really used, which shows that 20f is kept
            // as a real and not turned into an integer.
            command.CommandText = "SELECT key, kind, typeof(value) FROM settings ORDER BY key";
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                rows.Add((reader.GetString(0), reader.GetInt64(1), reader.GetString(2)));
            }
        }
        Assert.Equal([("Coin", 0L, "integer"), ("LastOpen", 2L, "text"), ("Tar_Exp", 1L, "real")], rows);
    }

    [Fact]
    public void Dispose_commits_what_is_still_pending()
    {
        using (SqliteSettingsStore store = Open())
        {
            store.SetInt("Coin", 100);
            store.Commit();
            // Differs from the committed 100, so reading 95 later proves that disposal wrote the
            // pending change.
            store.SetInt("Coin", 95);
            store.SetString("LastOpen", "638000000000000000");
            // no Commit: quitting must not lose the last frame's writes
        }

        using SqliteSettingsStore reopened = Open();
        Assert.Equal(95, reopened.GetInt("Coin"));
        Assert.Equal("638000000000000000", reopened.GetString("LastOpen"));
    }

    [Fact]
    public void Commit_with_nothing_changed_writes_nothing_and_allocates_nothing()
    {
        using SqliteSettingsStore store = Open();
        store.SetInt("Coin", 100);
        store.SetFloat("RollValue", 0.5f);
        store.SetString("LastOpen", "638000000000000000");
        store.Commit();
        // Three values set before one Commit make one transaction, which is the count the idle
        // frames must not raise.
        Assert.Equal(1, store.TransactionCount);

        void Frame()
        {
            // A frame that reads and rewrites the same values, then commits.
            store.SetInt("Coin", store.GetInt("Coin"));
            store.SetFloat("RollValue", store.GetFloat("RollValue"));
            store.SetString("LastOpen", store.GetString("LastOpen"));
            // A key that is not there, so that the lookup of a missing key is measured as well.
            _ = store.HasKey("Level");
            store.Commit();
        }
        // One frame runs before the measurement, so that one-time costs of a first call are not
        // counted.
        Frame();
        // This counter covers the current thread alone, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            Frame();
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(1, store.TransactionCount);
    }

    [Fact]
    public void Unreadable_rows_count_as_present_read_as_defaults_and_stay_in_the_file()
    {
        using (SqliteSettingsStore store = Open())
        {
            store.SetInt("Coin", 100);
        }
        // Three ways to be unreadable: a kind the store does not know, text under the int kind,
        // and 5000000000, which is above the int maximum of 2147483647.
        RunSql(
            "INSERT INTO settings VALUES ('unknown_kind', 7, 1);" +
            "INSERT INTO settings VALUES ('text_as_int', 0, 'abc');" +
            "INSERT INTO settings VALUES ('too_big', 0, 5000000000);");

        var log = new StringWriter();
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(_dir.Path, log).Store)
        {
            Assert.Equal(100, store.GetInt("Coin"));
            // Present, so that a first-run check never mistakes one damaged row for a new game.
            Assert.True(store.HasKey("unknown_kind"));
            Assert.Equal(-1, store.GetInt("text_as_int", -1));
            // Reads the same row again on purpose: the log is checked below for a single line
            // about it.
            Assert.Equal(-1, store.GetInt("text_as_int", -1));
            Assert.Equal(-1, store.GetInt("too_big", -1));
            Assert.DoesNotContain(store.All(), v => v.Key == "too_big");
            // Makes the store write to the file once more, so that the final row count also shows
            // that a commit leaves the unreadable rows alone.
            store.SetInt("Coin", 90);
        }
        Assert.Contains("skipped 3 unreadable values", log.ToString(), StringComparison.Ordinal);
        // Each such row is named once, at its first read.
        Assert.Equal(1, Count(log, "\"text_as_int\" cannot be read"));
        // Coin and the three planted rows.
        Assert.Equal(4L, ScalarSql("SELECT count(*) FROM settings"));
    }

    [Fact]
    public void A_failed_commit_is_logged_and_its_writes_go_out_with_the_next_commit()
    {
        using (SqliteSettingsStore store = Open())
        {
            // Coin has to be in the file already, because the trigger fires on updates and would
            // let a new row through.
            store.SetInt("Coin", 100);
        }
        // A stand-in for a failing disk: the file refuses any negative int.
        RunSql("CREATE TRIGGER refuse BEFORE UPDATE ON settings WHEN NEW.kind = 0 AND NEW.value < 0 BEGIN SELECT RAISE(ABORT, 'refused'); END;");

        var log = new StringWriter();
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(_dir.Path, log).Store)
        {
            store.SetInt("Coin", -1);
            // Nothing refuses this value itself, but it shares a transaction with the refused
            // Coin, so both stay unwritten and the log speaks of 2 values.
            store.SetInt("Key", 3);
            store.Commit();
            // The fault is still there, yet this second attempt must not add another line to the
            // log.
            store.Commit();
            // Reads go on giving the latest value set, even though the file refused it.
            Assert.Equal(-1, store.GetInt("Coin"));
            Assert.Equal(1, Count(log, "could not write 2 changed values"));

            // Replaces the refused -1 with a value the trigger accepts; the next commit then
            // carries both this and the waiting Key.
            store.SetInt("Coin", 5);
            store.Commit();
            Assert.Equal(1, Count(log, "works again"));
        }

        using SqliteSettingsStore reopened = Open();
        Assert.Equal(5, reopened.GetInt("Coin"));
        Assert.Equal(3, reopened.GetInt("Key"));
    }

    [Fact]
    public void A_second_copy_of_the_game_cannot_open_the_same_save()
    {
        using SqliteSettingsStore first = Open();
        first.SetInt("Coin", 100);
        first.Commit();

        var e = Assert.Throws<DataFolderException>(
            () => SqliteSettingsStore.Open(_dir.Path, null, DateTime.Now, timeoutSeconds: 1));
        Assert.Contains("in use", e.Message, StringComparison.Ordinal);
        // The refused open must not disturb the first store, nor take a locked save for a damaged
        // one and set it aside.
        Assert.Equal(100, first.GetInt("Coin"));
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.damaged-*"));
    }

    private SqliteSettingsStore Open()
    {
        // Tests that open through this helper also check that the save gave no cause for a notice.
        StoreOpenResult result = SqliteSettingsStore.Open(_dir.Path);
        Assert.Null(result.Notice);
        return result.Store;
    }

    private static void Set(SqliteSettingsStore store, string key, StoredKind kind, object value)
    {
        switch (kind)
        {
            case StoredKind.Int:
                store.SetInt(key, (int)value);
                break;
            case StoredKind.Float:
                store.SetFloat(key, (float)value);
                break;
            default:
                store.SetString(key, (string)value);
                break;
        }
    }

    /// <summary>
    /// Counts the lines that contain the text, so two hits in one line count once.
    /// </summary>
    private static int Count(StringWriter log, string text) =>
        log.ToString().Split('\n').Count(line => line.Contains(text, StringComparison.Ordinal));

    private void RunSql(string sql)
    {
        // Without pooling the file is released on dispose, so the store opened next does not find
        // it still in use.
        using var connection = new SqliteConnection($"Data Source={_dir.SavePath};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private object? ScalarSql(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={_dir.SavePath};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        // SQLite integers come back as long, which is why the caller compares with 4L.
        return command.ExecuteScalar();
    }

    public void Dispose() => _dir.Dispose();
}
