using System.Diagnostics;
using CoinPusher.Desktop.Storage;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Table;

namespace CoinPusher.Bench.Scenes;

/// <summary>The scenes that touch the real save file: data folders holding a saved table, and the snapshot save.</summary>
public static class StoreScenes
{
    /// <summary>Writes a snapshot store into a new data folder's save.db.</summary>
    public static string PrepareDataDir(MemorySettingsStore snapshot, string root)
    {
        var dir = Path.Combine(root, "data-" + Guid.NewGuid().ToString("N")[..8]);
        WriteDataDir(snapshot, dir);
        return dir;
    }

    /// <summary>Writes a snapshot store into <paramref name="dir"/>'s save.db.</summary>
    public static void WriteDataDir(ISettingsStore snapshot, string dir)
    {
        using var store = SqliteSettingsStore.Open(dir).Store;
        PhysicsScenes.CopyInto(snapshot, store);
        store.Commit();
    }

    public static void CopyDir(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)), overwrite: true);
        }
    }

    /// <summary>Save_ObjectPos and the commit to SQLite of a restored table, every entry rewritten each time.</summary>
    public static string Save(string dataDir, int repeats = 25)
    {
        using var store = SqliteSettingsStore.Open(dataDir).Store;
        using var game = new BenchGame(store);
        game.Frames(1); // the restore: the save below writes the whole table as it was loaded
        var prices = PriceController.instance!;
        var total = new List<double>();
        var write = new List<double>();
        var commit = new List<double>();
        var count = game.Table.Count;
        for (var r = 0; r < repeats; r++)
        {
            // Another text under every entry first, so that each measured save really rewrites all of them.
            for (var i = 0; i < count; i++)
            {
                store.SetString(TableSnapshot.Key(i), "-");
            }

            store.Commit();
            var t0 = Stopwatch.GetTimestamp();
            prices.Save_ObjectPos();
            var t1 = Stopwatch.GetTimestamp();
            store.Commit();
            var t2 = Stopwatch.GetTimestamp();
            total.Add(Stopwatch.GetElapsedTime(t0, t2).TotalMilliseconds);
            write.Add(Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds);
            commit.Add(Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds);
        }

        return new JsonLine()
            .Add("scene", "save-" + count)
            .Add("objects", count)
            .Add("save_ms", Summary.Of(total))
            .Add("first_save_ms", total[0])
            .Add("snapshot_write_ms", Summary.Of(write))
            .Add("commit_ms", Summary.Of(commit))
            .Add("repeats", repeats)
            .Add("errors", game.Errors)
            .ToString();
    }
}
