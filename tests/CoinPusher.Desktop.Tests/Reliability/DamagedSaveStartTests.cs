using CoinPusher.Bench;
using CoinPusher.Desktop.Storage;
using CoinPusher.Desktop.Tests.Storage;
using Microsoft.Data.Sqlite;

namespace CoinPusher.Desktop.Tests.Reliability;

/// <summary>
/// The store's own tests cover every kind of damage at the file level; these start the real game on a damaged
/// save: it starts, keeps the bad file aside, says so in its log, and plays a new game.
/// </summary>
public sealed class DamagedSaveStartTests(PlayedSave played) : IClassFixture<PlayedSave>, IDisposable
{
    private readonly TempDir _dir = new();

    public static TheoryData<string, bool> Cases => new()
    {
        // (damage, kept aside: a zero-length file is what a kill before the first write leaves, a new game)
        { "zero-length save.db", false },
        { "truncated at half", true },
        { "one flipped byte in a page", true },
        { "journal without its save.db", true },
        { "journal beside a zero-length save.db", true },
        { "garbage bytes", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_starts_keeps_the_bad_file_aside_says_so_and_plays(string damage, bool keptAside)
    {
        var files = Damage(damage);
        foreach (var (suffix, bytes) in files)
        {
            File.WriteAllBytes(_dir.SavePath + suffix, bytes);
        }

        var run = CoinPusherApp.Run(CoinPusherApp.Locate(), ["--headless", "--frames", "5", "--data-dir", _dir.Path], TimeSpan.FromSeconds(60));
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}: {run.Stderr}");

        var log = File.ReadAllText(_dir.File("coinpusher.log"));
        Assert.DoesNotContain(" E ", log, StringComparison.Ordinal);
        var backups = Directory.GetFiles(_dir.Path, SqliteSettingsStore.FileName + ".damaged-*");
        if (keptAside)
        {
            // One backup, named after the moment; SQLite's companion files travel with it under the same stem.
            var stem = Assert.Single(backups.Select(b => b.EndsWith("-wal", StringComparison.Ordinal) || b.EndsWith("-shm", StringComparison.Ordinal) ? b[..^4] : b).Distinct());
            foreach (var (suffix, bytes) in files)
            {
                Assert.Equal(bytes, File.ReadAllBytes(stem + suffix));
            }

            Assert.Contains("could not be used", log, StringComparison.Ordinal);
            Assert.Contains(Path.GetFileName(stem), log, StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(backups);
        }

        // A new game was played and saved: the first run's values and its starting table.
        using var store = SqliteSettingsStore.Open(_dir.Path).Store;
        Assert.True(store.HasKey("IsGameStartedFirstTime"));
        Assert.Equal(100, store.GetInt("Coin"));
        Assert.Equal(1, store.GetInt("Level"));
        Assert.Equal(20f, store.GetFloat("Tar_Exp"));
        Assert.True(store.GetInt("listCount") > 0);
        Assert.NotEqual("", store.GetString("LastOpen"));
    }

    private (string Suffix, byte[] Bytes)[] Damage(string damage)
    {
        var good = played.Save;
        switch (damage)
        {
            case "zero-length save.db":
                return [("", [])];
            case "truncated at half":
                return [("", good[..(good.Length / 2)])];
            case "one flipped byte in a page":
            {
                // The first byte of a b-tree page says what kind of page it is; flip it on a page past the first.
                var bytes = (byte[])good.Clone();
                var pages = bytes.Length / 4096;
                bytes[Math.Max(1, pages / 2) * 4096] ^= 0xFF;
                return [("", bytes)];
            }
            case "journal without its save.db":
                return [("-wal", played.Journal)];
            case "journal beside a zero-length save.db":
                return [("", []), ("-wal", played.Journal)];
            default:
            {
                var bytes = new byte[good.Length];
                new Random(11).NextBytes(bytes);
                return [("", bytes)];
            }
        }
    }

    public void Dispose() => _dir.Dispose();
}

/// <summary>A save the real game wrote after some autoplay, and a live journal of changes to it.</summary>
public sealed class PlayedSave : IDisposable
{
    private readonly TempDir _dir = new();

    public PlayedSave()
    {
        var run = CoinPusherApp.Run(CoinPusherApp.Locate(), ["--headless", "--autoplay", "--seconds", "30", "--seed", "3", "--data-dir", _dir.Path], TimeSpan.FromSeconds(120));
        Assert.True(run.ExitCode == 0, run.Stderr);
        Save = File.ReadAllBytes(_dir.SavePath);
        Assert.True(Save.Length >= 2 * 4096, "the played save should span a few pages");
        Journal = LiveJournal(_dir.SavePath);
    }

    public byte[] Save { get; }

    public byte[] Journal { get; }

    /// <summary>The write-ahead journal of a change not yet checkpointed, as a kill would leave it.</summary>
    private static byte[] LiveJournal(string save)
    {
        var copy = save + ".journal-source";
        File.Copy(save, copy);
        using var connection = new SqliteConnection($"Data Source={copy};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=WAL; PRAGMA wal_autocheckpoint=0; UPDATE settings SET value = 5000 WHERE key = 'Coin';";
        command.ExecuteNonQuery();
        using var wal = new FileStream(copy + "-wal", FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var bytes = new byte[wal.Length];
        wal.ReadExactly(bytes);
        Assert.True(bytes.Length > 32, "the journal should hold the change");
        return bytes;
    }

    public void Dispose() => _dir.Dispose();
}
