using System.Diagnostics;
using CoinPusher.Desktop.Storage;
using Microsoft.Data.Sqlite;

namespace CoinPusher.Desktop.Tests.Storage;

/// <summary>
/// A good save in a bad place: what happens to the file and what the player is told. Only real damage sets a
/// save aside; a fault of the disk or the file's permissions leaves it exactly as it was, and the store says
/// why and that nothing is being saved.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StoreFaultTests : IDisposable
{
    private const int GoodCoin = 777;
    private readonly TempDir _dir = new();
    private readonly TempDir _scratch = new();
    private readonly List<string> _mounts = [];

    /// <summary>What a fault leaves: the save as it was, the save set aside, or the save with its journal rolled back.</summary>
    public enum After
    {
        Untouched,
        KeptAside,
        RolledBack,
    }

    // fault, what becomes of save.db, words the player is told (null: nothing), whether the saved coins are read
    public static TheoryData<string, After, string?, bool> Anywhere => new()
    {
        { "dangling link", After.Untouched, "is a link to", false },
        { "hot rollback journal", After.RolledBack, null, true },
        { "not a database", After.KeptAside, SqliteSettingsStore.DamagedNotice, false },
        { "a damaged page", After.KeptAside, SqliteSettingsStore.DamagedNotice, false },
    };

    public static TheoryData<string, After, string?, bool> WithMounts => new()
    {
        { "full disk", After.Untouched, "the disk is full", true },
        { "read-only file", After.Untouched, "the save file is read-only", true },
    };

    public static TheoryData<string, After, string?, bool> WithPermissions => new()
    {
        { "read-only file", After.Untouched, "the save file is read-only", true },
        { "mode 000", After.Untouched, "there is no permission to read it", false },
    };

    [Theory]
    [MemberData(nameof(Anywhere))]
    public void A_fault_anywhere(string fault, After after, string? told, bool readsCoins) =>
        Check(fault, after, told, readsCoins);

    [MountTheory]
    [MemberData(nameof(WithMounts))]
    public void A_fault_of_the_disk(string fault, After after, string? told, bool readsCoins) =>
        Check(fault, after, told, readsCoins);

    [NotRootTheory]
    [MemberData(nameof(WithPermissions))]
    public void A_fault_of_the_permissions(string fault, After after, string? told, bool readsCoins) =>
        Check(fault, after, told, readsCoins);

    private void Check(string fault, After after, string? told, bool readsCoins)
    {
        (string dir, byte[]? before) = Make(fault);
        string save = Path.Combine(dir, SqliteSettingsStore.FileName);
        var log = new StringWriter();
        var news = new List<string>();

        StoreOpenResult opened = SqliteSettingsStore.Open(dir, log, new DateTime(2025, 1, 2, 3, 4, 5), timeoutSeconds: 1);
        using (SqliteSettingsStore store = opened.Store)
        {
            store.SavingChanged += news.Add;
            Assert.Equal(readsCoins ? GoodCoin : 0, store.GetInt("Coin"));
            store.SetInt("Coin", 1);
            store.Commit();
            string? said = opened.Notice ?? news.FirstOrDefault();
            if (told is null)
            {
                Assert.Null(said);
            }
            else
            {
                Assert.NotNull(said);
                Assert.Contains(told, said, StringComparison.Ordinal);
            }

            // Whatever stops the writes, the game is never told it saved.
            Assert.Equal(after != After.Untouched, store.AllSaved);
            if (fault == "full disk")
            {
                // Space comes back: the next commit writes, and the player hears it.
                File.Delete(Path.Combine(dir, "fill"));
                store.Commit();
                Assert.True(store.AllSaved);
                Assert.Equal(2, news.Count);
                Assert.Equal(SqliteSettingsStore.SavingAgainNotice, news[1]);
                return;
            }
        }

        // The backup itself; SQLite's companion files travel with it under the same name.
        string[] backups = Directory.GetFiles(dir, SqliteSettingsStore.FileName + ".damaged-*")
            .Where(f => !f.EndsWith("-wal", StringComparison.Ordinal) && !f.EndsWith("-shm", StringComparison.Ordinal)).ToArray();
        switch (after)
        {
            case After.Untouched:
                Assert.Empty(backups);
                if (fault == "dangling link")
                {
                    // Still the link, still to nothing: no save was made through it.
                    string target = Assert.IsType<string>(new FileInfo(save).LinkTarget);
                    Assert.False(Path.Exists(target));
                    break;
                }
                if (fault == "mode 000")
                {
                    File.SetUnixFileMode(save, UnixFileMode.UserRead);
                }
                Assert.Equal(before, File.ReadAllBytes(save));
                break;
            case After.KeptAside:
                Assert.Equal(before, File.ReadAllBytes(Assert.Single(backups)));
                Assert.Contains("could not be used", log.ToString(), StringComparison.Ordinal);
                break;
            default:
                Assert.Empty(backups);
                using (SqliteSettingsStore again = SqliteSettingsStore.Open(dir).Store)
                {
                    Assert.Equal(1, again.GetInt("Coin"));
                    Assert.StartsWith("Coin_0_", again.GetString("object_0"), StringComparison.Ordinal);
                }
                break;
        }
    }

    /// <summary>The data folder with the fault applied, and the save's bytes before it (null where there are none).</summary>
    private (string Dir, byte[]? Before) Make(string fault)
    {
        string dir = _dir.Path;
        byte[]? good = null;
        switch (fault)
        {
            case "dangling link":
                File.CreateSymbolicLink(_dir.SavePath, Path.Combine(_scratch.Path, "gone", SqliteSettingsStore.FileName));
                break;
            case "hot rollback journal":
                WriteHotJournal(dir);
                break;
            case "not a database":
                good = [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 7))];
                File.WriteAllBytes(_dir.SavePath, good);
                break;
            case "a damaged page":
                good = GoodSave();
                good[(good.Length / 4096 / 2) * 4096] ^= 0xFF;
                File.WriteAllBytes(_dir.SavePath, good);
                break;
            case "full disk":
                dir = Path.Combine(_scratch.Path, "small");
                Directory.CreateDirectory(dir);
                Mount("-t", "tmpfs", "-o", "size=256k", "tmpfs", dir);
                good = GoodSave();
                File.WriteAllBytes(Path.Combine(dir, SqliteSettingsStore.FileName), good);
                Fill(Path.Combine(dir, "fill"));
                break;
            case "read-only file":
                good = GoodSave();
                File.WriteAllBytes(_dir.SavePath, good);
                if (Environment.IsPrivilegedProcess)
                {
                    // Root writes through any mode bits: make the file itself read-only with a bind mount.
                    Mount("--bind", _dir.SavePath, _dir.SavePath);
                    Mount("-o", "remount,ro,bind", _dir.SavePath);
                }
                else
                {
                    File.SetUnixFileMode(_dir.SavePath, UnixFileMode.UserRead | UnixFileMode.GroupRead);
                }
                break;
            default: // mode 000
                good = GoodSave();
                File.WriteAllBytes(_dir.SavePath, good);
                File.SetUnixFileMode(_dir.SavePath, UnixFileMode.None);
                break;
        }
        return (dir, good);
    }

    /// <summary>A checkpointed save: coins and a table of 200 entries, a few pages.</summary>
    private byte[] GoodSave()
    {
        string dir = Path.Combine(_scratch.Path, "good-" + Guid.NewGuid().ToString("N"));
        using (SqliteSettingsStore store = SqliteSettingsStore.Open(dir).Store)
        {
            store.SetInt("Coin", GoodCoin);
            store.SetInt("listCount", 200);
            for (int i = 0; i < 200; i++)
            {
                store.SetString($"object_{i}", $"Coin_{i}_1.3_0_0_0_0" + new string('0', 60));
            }
        }
        return File.ReadAllBytes(Path.Combine(dir, SqliteSettingsStore.FileName));
    }

    /// <summary>
    /// A save in rollback-journal mode caught in the middle of a transaction that rewrites every row, as a kill
    /// leaves it: the file already holds some changed pages, the journal the pages as they were.
    /// </summary>
    private void WriteHotJournal(string dir)
    {
        string source = Path.Combine(_scratch.Path, "source.db");
        File.WriteAllBytes(source, GoodSave());
        using var connection = new SqliteConnection($"Data Source={source};Pooling=False");
        connection.Open();
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode=DELETE";
        command.ExecuteNonQuery();
        command.CommandText = "PRAGMA cache_size=1; BEGIN; UPDATE settings SET value = 5;";
        command.ExecuteNonQuery();
        Assert.True(File.Exists(source + "-journal"));
        File.Copy(source, Path.Combine(dir, SqliteSettingsStore.FileName));
        File.Copy(source + "-journal", Path.Combine(dir, SqliteSettingsStore.FileName + "-journal"));
    }

    private static void Fill(string path)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 0);
        var block = new byte[4096];
        try
        {
            while (true)
            {
                file.Write(block);
            }
        }
        catch (IOException)
        {
            // full
        }
    }

    private void Mount(params string[] args)
    {
        Assert.Equal(0, Shell.Run("mount", args));
        _mounts.Add(args[^1]);
    }

    public void Dispose()
    {
        for (int i = _mounts.Count - 1; i >= 0; i--)
        {
            Shell.Run("umount", "-l", _mounts[i]);
        }
        try
        {
            File.SetUnixFileMode(_dir.SavePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // No file, or a link to none.
        }
        _dir.Dispose();
        _scratch.Dispose();
    }
}

internal static class Shell
{
    public static int Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }
        try
        {
            using Process p = Process.Start(start)!;
            p.WaitForExit(10000);
            return p.HasExited ? p.ExitCode : -1;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}

/// <summary>Whether this process may mount (root on Linux, a kernel that allows it), or why not.</summary>
internal static class MountSupport
{
    public static readonly Lazy<string?> Why = new(() =>
    {
        if (!OperatingSystem.IsLinux() || !Environment.IsPrivilegedProcess)
        {
            return "needs root on Linux to mount a small tmpfs and a read-only bind";
        }
        string probe = Path.Combine(Path.GetTempPath(), "coinpusher-mount-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(probe);
        try
        {
            if (Shell.Run("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", probe) != 0)
            {
                return "mounting is not allowed here";
            }
            Shell.Run("umount", probe);
            return null;
        }
        finally
        {
            Directory.Delete(probe);
        }
    });
}

/// <summary>Needs to mount (a tmpfs, a read-only bind); skipped elsewhere.</summary>
public sealed class MountTheoryAttribute : TheoryAttribute
{
    public MountTheoryAttribute()
    {
        if (MountSupport.Why.Value is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>Needs to mount (a small tmpfs); skipped elsewhere.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute()
    {
        if (MountSupport.Why.Value is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>Mode bits do not stop root: these run as an ordinary user only.</summary>
public sealed class NotRootTheoryAttribute : TheoryAttribute
{
    public NotRootTheoryAttribute()
    {
        if (OperatingSystem.IsWindows())
        {
            Skip = "Unix file modes";
        }
        else if (Environment.IsPrivilegedProcess)
        {
            Skip = "root reads and writes whatever the mode bits say; run as an ordinary user";
        }
    }
}
