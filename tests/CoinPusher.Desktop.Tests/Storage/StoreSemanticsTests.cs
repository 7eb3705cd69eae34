/*
 * Runs the same read, replace and listing checks against two settings stores, picked by the
 * strings "memory" and "sqlite" that the theory data hands to Make. SQLite stores open in a folder
 * owned by the test instance and are remembered in a list, so that Dispose can close them before
 * the folder goes. xUnit builds a new instance for each case, so no case sees keys written by
 * another. One fact makes the memory store directly, because it reads counters from the concrete
 * type.
 */
using CoinPusher.Desktop.Storage;
using CoinPusher.Game.Platform;

namespace CoinPusher.Desktop.Tests.Storage;

/// <summary>The rules every settings store keeps, run against the memory store and the SQLite store alike.</summary>
public sealed class StoreSemanticsTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly List<IDisposable> _open = [];

    public static TheoryData<string> Stores => new() { "memory", "sqlite" };

    /// <summary>
    /// Crosses both stores with each ordered pair of kinds, equal pairs included. The kinds come
    /// from the enum itself, so a new member joins by itself, but Write would then store it as a
    /// string until it gets a case there.
    /// </summary>
    public static TheoryData<string, StoredKind, StoredKind> Replacements()
    {
        var rows = new TheoryData<string, StoredKind, StoredKind>();
        foreach (string store in new[] { "memory", "sqlite" })
        {
            foreach (StoredKind first in Enum.GetValues<StoredKind>())
            {
                foreach (StoredKind last in Enum.GetValues<StoredKind>())
                {
                    rows.Add(store, first, last);
                }
            }
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Replacements))]
    public void Last_write_of_any_type_replaces_the_value_and_other_types_read_as_the_default(string kind, StoredKind first, StoredKind last)
    {
        ISettingsStore store = Make(kind);
        // The first write is committed, so the second has to replace a stored value and not merely
        // a pending one.
        Write(store, "Coin", first, 1);
        store.Commit();
        Write(store, "Coin", last, 2);

        Assert.True(store.HasKey("Coin"));
        // Write can't produce any of these defaults, so reading one back proves that the key has
        // no value of that type. With Int then String, GetInt must give -7 and not the older 1.
        Assert.Equal(last == StoredKind.Int ? 2 : -7, store.GetInt("Coin", -7));
        Assert.Equal(last == StoredKind.Float ? 2.5f : -7.5f, store.GetFloat("Coin", -7.5f));
        Assert.Equal(last == StoredKind.String ? "two" : "dflt", store.GetString("Coin", "dflt"));
        StoredValue only = Assert.Single(store.All());
        Assert.Equal(last, only.Kind);
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Absent_key_reads_as_the_default(string kind)
    {
        ISettingsStore store = Make(kind);
        Assert.False(store.HasKey("LastOpen"));
        Assert.Equal(0, store.GetInt("Coin"));
        Assert.Equal(5, store.GetInt("Coin", 5));
        Assert.Equal(0f, store.GetFloat("Tar_Exp"));
        Assert.Equal("", store.GetString("LastOpen"));
        Assert.Equal("0", store.GetString("LastBuyBarrier", "0"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void All_lists_every_key_in_key_order_including_uncommitted_writes(string kind)
    {
        ISettingsStore store = Make(kind);
        store.SetString("object_1", "b");
        store.SetInt("Coin", 100);
        store.Commit();
        store.SetFloat("Tar_Exp", 20f);
        store.SetString("object_0", "a");

        // The order is ordinal: 'C' and 'T' sort before the lower-case 'o'. A culture-aware sort
        // would put object_0 ahead of Tar_Exp.
        Assert.Equal(
            [
                new StoredValue("Coin", StoredKind.Int, 100),
                new StoredValue("Tar_Exp", StoredKind.Float, 20f),
                new StoredValue("object_0", StoredKind.String, "a"),
                new StoredValue("object_1", StoredKind.String, "b"),
            ],
            store.All());
    }

    [Fact]
    public void Memory_store_counts_commits_and_pending_keys()
    {
        var store = new MemorySettingsStore();
        store.SetInt("Coin", 100);
        store.SetInt("Coin", 101);
        store.SetFloat("RollValue", 0f);
        // Keys are counted, not writes: two writes to Coin and one to RollValue make 2.
        Assert.Equal(2, store.PendingCount);

        store.Commit();
        store.SetInt("Coin", 101); // unchanged: nothing to write
        Assert.Equal(0, store.PendingCount);
        store.Commit();
        // The second commit had nothing pending and still counts.
        Assert.Equal(2, store.CommitCount);
    }

    private ISettingsStore Make(string kind)
    {
        if (kind == "memory")
        {
            return new MemorySettingsStore();
        }
        SqliteSettingsStore store = SqliteSettingsStore.Open(_dir.Path).Store;
        _open.Add(store);
        return store;
    }

    private static void Write(ISettingsStore store, string key, StoredKind kind, int n)
    {
        switch (kind)
        {
            case StoredKind.Int:
                store.SetInt(key, n);
                break;
            case StoredKind.Float:
                store.SetFloat(key, n + 0.5f);
                break;
            default:
                store.SetString(key, n == 1 ? "one" : "two");
                break;
        }
    }

    public void Dispose()
    {
        // Stores are closed first, since an open database file can keep its folder from being
        // deleted.
        foreach (IDisposable d in _open)
        {
            d.Dispose();
        }
        _dir.Dispose();
    }
}
