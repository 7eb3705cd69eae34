/*
 * Opens the store on saves that are damaged, odd or out of place, and checks what becomes of the
 * files. Make builds each case in a scratch folder as a list of file suffixes and bytes; the test
 * writes these beside the save path, opens the store and follows the fixture's Damaged flag. A
 * damaged save must be found byte for byte under a backup name while the store starts empty; a
 * sound one must open without notice or backup. Further tests cover two backups with the same time
 * stamp and folders that cannot hold a save.
 */
using CoinPusher.Desktop.Storage;
using Microsoft.Data.Sqlite;

namespace CoinPusher.Desktop.Tests.Storage;

public sealed class DamagedSaveTests : IDisposable
{
    /// <summary>
    /// Passed to the store as the current time, which fixes the backup stamp at 20250102-030405.
    /// </summary>
    private static readonly DateTime Now = new(2025, 1, 2, 3, 4, 5);
    private readonly TempDir _dir = new();
    private readonly TempDir _scratch = new();

    public static TheoryData<string> Cases => new()
    {
        "zero-length file",
        "truncated at half",
        "page type byte flipped",
        "garbage bytes",
        "settings table of another layout",
        "journal from another save beside a fresh one",
        "journal without its database",
        "garbage journal beside a good save",
        "other tables but no settings table",
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Opens_without_throwing_and_keeps_a_bad_save_aside_untouched(string name)
    {
        Fixture fixture = Make(name);
        foreach ((string suffix, byte[] bytes) in fixture.Files)
        {
            File.WriteAllBytes(_dir.SavePath + suffix, bytes);
        }

        var log = new StringWriter();
        StoreOpenResult result = SqliteSettingsStore.Open(_dir.Path, log, Now, timeoutSeconds: 1);
        using (SqliteSettingsStore store = result.Store)
        {
            if (fixture.Damaged)
            {
                string backup = _dir.SavePath + ".damaged-20250102-030405";
                Assert.Equal(SqliteSettingsStore.DamagedNotice, result.Notice);
                Assert.Equal(backup, result.BackupPath);
                // A journal is kept under the backup's name with its own suffix, so that each file
                // of the damaged set can be compared.
                foreach ((string suffix, byte[] bytes) in fixture.Files)
                {
                    Assert.Equal(bytes, File.ReadAllBytes(backup + suffix));
                }
                Assert.Contains("could not be used", log.ToString(), StringComparison.Ordinal);
                Assert.Empty(store.All());
            }
            else
            {
                Assert.Null(result.Notice);
                Assert.Null(result.BackupPath);
                Assert.Empty(Directory.GetFiles(_dir.Path, "*.damaged-*"));
                // Has to run before the write below, because some checks expect an empty store.
                fixture.Check?.Invoke(store);
            }
            // Whichever way the open went, the store must take a write, and the next open must
            // find it without giving a notice again.
            store.SetInt("Coin", 42);
            store.Commit();
        }

        StoreOpenResult again = SqliteSettingsStore.Open(_dir.Path);
        using (again.Store)
        {
            Assert.Null(again.Notice);
            Assert.Equal(42, again.Store.GetInt("Coin"));
        }
    }

    [Fact]
    public void An_earlier_backup_of_the_same_second_is_never_overwritten()
    {
        byte[] first = [1, 2, 3, 4];
        byte[] second = [5, 6, 7, 8];
        File.WriteAllBytes(_dir.SavePath, first);
        // Disposing releases the new save so that the second bad file can be written over it.
        // Passing the same time again makes both backups want the same name.
        SqliteSettingsStore.Open(_dir.Path, null, Now, 1).Store.Dispose();
        File.WriteAllBytes(_dir.SavePath, second);
        StoreOpenResult result = SqliteSettingsStore.Open(_dir.Path, null, Now, 1);
        result.Store.Dispose();

        string stem = _dir.SavePath + ".damaged-20250102-030405";
        Assert.Equal(stem + "-2", result.BackupPath);
        Assert.Equal(first, File.ReadAllBytes(stem));
        Assert.Equal(second, File.ReadAllBytes(stem + "-2"));
    }

    public static TheoryData<string> UnusableFolders => new()
    {
        "a path that is a file",
        "a folder below a file",
        "an empty path",
        "a path with a NUL character",
        "a folder where the save file belongs",
    };

    [Theory]
    [MemberData(nameof(UnusableFolders))]
    public void An_unusable_data_folder_throws_DataFolderException(string name)
    {
        string file = _dir.File("plain-file");
        File.WriteAllText(file, "not a folder");
        Directory.CreateDirectory(_dir.File("inner"));
        // A folder named save.db takes the place where the database file would go.
        Directory.CreateDirectory(_dir.File("inner/save.db"));
        string folder = name switch
        {
            "a folder where the save file belongs" => _dir.File("inner"),
            "a path that is a file" => file,
            "a folder below a file" => Path.Combine(file, "CoinPusher"),
            "an empty path" => "",
            _ => _dir.File("bad\0name"),
        };

        var e = Assert.Throws<DataFolderException>(() => SqliteSettingsStore.Open(folder));
        Assert.StartsWith("The data folder", e.Message, StringComparison.Ordinal);
        // The failed open must not have replaced or changed the file that stood in the way.
        Assert.Equal("not a folder", File.ReadAllText(file));
    }

    /// <summary>
    /// Each suffix is appended to the save path: an empty one is the database, "-wal" its journal.
    /// Check is used for undamaged fixtures alone.
    /// </summary>
    private sealed record Fixture(bool Damaged, (string Suffix, byte[] Bytes)[] Files, Action<SqliteSettingsStore>? Check = null);

    private Fixture Make(string name)
    {
        byte[] good = GoodSave();
        switch (name)
        {
            case "zero-length file":
                // What a run killed between creating the file and its first write leaves: a new game, no notice.
                return new(false, [("", [])], store => Assert.Empty(store.All()));
            case "truncated at half":
                // The header and the first pages are still good here; what gives the damage away
                // is that the rest of the file is missing.
                return new(true, [("", good[..(good.Length / 2)])]);
            case "page type byte flipped":
            {
                // The first byte of a b-tree page says what kind of page it is; flip it on a page mid-file.
                byte[] bytes = (byte[])good.Clone();
                // The integer division lands on the start of a page: with 12 pages of 4096 bytes,
                // 49152 / 4096 / 2 = 6, and 6 * 4096 = 24576 is the first byte of the seventh
                // page. The XOR inverts all eight bits of it.
                bytes[(bytes.Length / 4096 / 2) * 4096] ^= 0xFF;
                return new(true, [("", bytes)]);
            }
            case "garbage bytes":
            {
                var bytes = new byte[16384];
                // The fixed seed gives the same bytes on each run, so a failure can be repeated.
                new Random(7).NextBytes(bytes);
                return new(true, [("", bytes)]);
            }
            case "settings table of another layout":
                // A valid database whose settings table lacks the kind column counts as damaged,
                // so its rows are kept aside instead of being lost.
                return new(true, [("", Database("CREATE TABLE settings(key TEXT PRIMARY KEY, value TEXT); INSERT INTO settings VALUES ('Coin', '100');"))]);
            case "journal from another save beside a fresh one":
                return new(true, [("", FreshSave()), ("-wal", ForeignJournal())]);
            case "journal without its database":
                // No save.db is written at all; the lone journal must still be set aside, not
                // ignored or deleted.
                return new(true, [("-wal", ForeignJournal())]);
            case "garbage journal beside a good save":
            {
                // No valid journal header: SQLite ignores it, and so the save is sound.
                var bytes = new byte[5000];
                new Random(8).NextBytes(bytes);
                return new(false, [("", good), ("-wal", bytes)], CheckGood);
            }
            default:
                // A sound database that merely has no settings table is no damage: it opens as an
                // empty save, without a notice.
                return new(false, [("", Database("CREATE TABLE leaderboard(name TEXT, score INTEGER); INSERT INTO leaderboard VALUES ('ann', 5);"))],
                    store => Assert.Empty(store.All()));
        }
    }

    private static void CheckGood(SqliteSettingsStore store)
    {
        Assert.Equal(100, store.GetInt("Coin"));
        Assert.Equal(20f, store.GetFloat("Tar_Exp"));
        Assert.Equal(300, store.GetInt("listCount"));
        // The last object of the table is read too, so a save that lost its tail would not pass.
        Assert.StartsWith("Coin|299|", store.GetString("object_299"), StringComparison.Ordinal);
    }

    /// <summary>A checkpointed save with a table of 300 objects: a dozen pages or so.</summary>
    private byte[] GoodSave()
    {
        string dir = Path.Combine(_scratch.Path, "good");
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(dir).Store)
        {
            store.SetInt("Coin", 100);
            store.SetFloat("Tar_Exp", 20f);
            store.SetInt("listCount", 300);
            for (int i = 0; i < 300; i++)
            {
                // The 80 characters of padding spread the table over enough pages for the cuts and
                // flips in the middle of the file to hit something.
                store.SetString($"object_{i}", $"Coin|{i}|0.125,1.3,-0.25|0,0,0,1|" + new string('p', 80));
            }
        }
        // Read after the store is disposed: no Commit was called, so disposal is what writes the
        // values, and the bytes of this one file must hold them all.
        return File.ReadAllBytes(Path.Combine(dir, SqliteSettingsStore.FileName));
    }

    private byte[] FreshSave()
    {
        string dir = Path.Combine(_scratch.Path, "fresh");
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(dir).Store)
        {
            store.SetInt("Coin", 100);
        }
        return File.ReadAllBytes(Path.Combine(dir, SqliteSettingsStore.FileName));
    }

    /// <summary>The live journal of a different, larger save, holding a change to its schema page.</summary>
    private byte[] ForeignJournal()
    {
        byte[] other = GoodSave();
        string path = Path.Combine(_scratch.Path, "other.db");
        File.WriteAllBytes(path, other);
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        // Switching off automatic checkpoints keeps the changes in the journal instead of letting
        // them move into the database file.
        command.CommandText =
            "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0;" +
            "CREATE TABLE extra(x); INSERT INTO settings VALUES ('zz', 0, 1);";
        command.ExecuteNonQuery();
        // Copied while the connection is still open, because SQLite checkpoints and deletes the
        // journal when the last connection closes. The sharing flags let this handle stand beside
        // SQLite's own.
        using var wal = new FileStream(path + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var bytes = new byte[wal.Length];
        wal.ReadExactly(bytes);
        // With 4096-byte pages, a journal holding a single frame has 32 + 24 + 4096 = 4152 bytes,
        // so this shows that it is not empty.
        Assert.True(bytes.Length > 4096);
        return bytes;
    }

    private byte[] Database(string sql)
    {
        // A new name for each call, so that no statement meets tables made by an earlier one.
        string path = Path.Combine(_scratch.Path, Guid.NewGuid().ToString("N") + ".db");
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
        return File.ReadAllBytes(path);
    }

    public void Dispose()
    {
        _dir.Dispose();
        _scratch.Dispose();
    }
}
