/*
 * Puts damaged numbers into a save, or looks at what a kill would leave between an action and its
 * autosave, and checks what the game makes of it. The experience and counter tests write keys into
 * the store of a running game; the snapshot tests write TableSnapshot entries and their count and
 * let the game load them. The kill test runs a GameSession over DiskStore, which keeps live values
 * apart from committed ones, so the committed half shows what the next start would find.
 */
using System.Numerics;
using CoinPusher.Engine.Physics;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;
using CoinPusher.Game.Progression;
using CoinPusher.Game.Table;

namespace CoinPusher.Game.Tests;

/// <summary>Numbers a damaged or edited save can hold, and kills at awkward moments: the game neither hangs, wraps nor pays twice.</summary>
public sealed class DamagedSaveTests
{
    /// <summary>
    /// An experience or target that is negative or not finite is replaced before the gain is added:
    /// -3 counts as 0, so a gain of 1 leaves 1. A big gain pays for each target in turn: 45 - 20 -
    /// 21 = 4 at level 3, whose target is 22.
    /// </summary>
    [Theory]
    // what the save held: Cur_Exp, Tar_Exp, Level; the gain; then level, Cur_Exp and Tar_Exp after it
    [InlineData(100f, 1e-6f, 1, 1, 2, 0f, 21f)] // a tiny target looped forever
    [InlineData(1e30f, 20f, 1, 1, 2, 0f, 21f)] // more experience than any gain brings: one level-up, no more
    [InlineData(float.PositiveInfinity, 20f, 1, 1, 1, 1f, 20f)]
    [InlineData(float.NaN, 20f, 1, 1, 1, 1f, 20f)]
    [InlineData(-3f, 20f, 1, 1, 1, 1f, 20f)]
    [InlineData(0f, float.NaN, 12, 1, 12, 1f, 45f)] // the target the curve gives level 12
    [InlineData(0f, float.PositiveInfinity, 3, 1, 3, 1f, 22f)]
    [InlineData(0f, -20f, 1, 1, 1, 1f, 20f)]
    [InlineData(19f, 20f, 1, 8, 2, 7f, 21f)] // sound saves: the surplus carries over
    [InlineData(0f, 20f, 1, 45, 3, 4f, 22f)] // and a big gain still climbs every level it pays for
    public void Experience_is_repaired_and_one_gain_raises_only_the_levels_it_pays_for(
        float cur, float target, int level, int gain, int levelAfter, float curAfter, float targetAfter)
    {
        using var game = new GameFixture();
        game.Play();
        game.Store.SetFloat("Cur_Exp", cur);
        game.Store.SetFloat("Tar_Exp", target);
        game.Store.SetInt("Level", level);
        var levels = LevelController.instance!;
        var ups = levels.levelUps;
        levels.AddExp(gain);
        Assert.Equal(levelAfter, game.Store.GetInt("Level"));
        Assert.Equal(curAfter, game.Store.GetFloat("Cur_Exp"));
        Assert.Equal(targetAfter, game.Store.GetFloat("Tar_Exp"));
        Assert.Equal(levelAfter - level, levels.levelUps - ups);
    }

    /// <summary>
    /// Addition stops at the type's limit: int.MaxValue - 1 plus 5 gives int.MaxValue, where
    /// wrapping would turn a huge count negative. Subtraction stops in the same way at
    /// int.MinValue.
    /// </summary>
    [Theory]
    [InlineData("Coin", int.MaxValue, "plus coin 2", int.MaxValue)]
    [InlineData("Coin", int.MinValue + 1, "minus coin 5", int.MinValue)]
    [InlineData("Level", int.MaxValue, "plus level 1", int.MaxValue)]
    [InlineData("Key", int.MaxValue - 1, "plus key 5", int.MaxValue)]
    public void Counters_stop_at_the_top_of_their_type(string key, int start, string change, int after)
    {
        using var game = new GameFixture();
        game.Frames(1);
        game.Store.SetInt(key, start);
        var data = GameData.instance!;
        switch (change)
        {
            case "plus coin 2":
                data.PlusCoin(2);
                break;
            case "minus coin 5":
                data.MinusCoin(5);
                break;
            case "plus level 1":
                data.Plus_Level(1);
                break;
            default:
                data.PlusKey(5);
                break;
        }

        Assert.Equal(after, game.Store.GetInt(key));
    }

    [Theory]
    [InlineData("a count as text")]
    [InlineData("a negative count")]
    [InlineData("a count of 5,000,000")]
    public void A_bad_table_count_loads_the_entries_there(string damage)
    {
        var store = new MemorySettingsStore();
        store.SetInt("IsGameStartedFirstTime", 0);
        for (var i = 0; i < 6; i++)
        {
            // The six entries lie at X -0.5 to 0.5 in steps of 0.2, and the store holds none past
            // index 5, so six is the number to find whatever the count says.
            store.SetString(TableSnapshot.Key(i), TableSnapshot.Format(new SnapshotEntry("Coin", new Vector3(0.2f * i - 0.5f, 1.4f, 0.2f), Vector3.Zero)));
        }

        switch (damage)
        {
            case "a count as text":
                store.SetString(TableSnapshot.CountKey, "six");
                break;
            case "a negative count":
                store.SetInt(TableSnapshot.CountKey, -6);
                break;
            default:
                store.SetInt(TableSnapshot.CountKey, 5_000_000);
                break;
        }

        var log = new Lines();
        // Added before the fixture exists, because the snapshot is read while the game starts up.
        Engine.Log.AddSink(log);
        try
        {
            using var game = new GameFixture(store);
            game.Frames(1);
            Assert.Equal(6, game.Table.Count);
            // Quitting writes the table again, which replaces the bad count with the true one.
            game.Session.Quit();
        }
        finally
        {
            // The log is shared by the whole process, so the sink must come off even when an
            // assertion fails.
            Engine.Log.RemoveSink(log);
        }

        Assert.Equal(6, store.GetInt(TableSnapshot.CountKey));
        // One line says what was wrong; never one per missing entry.
        Assert.Single(log.Written, l => l.Contains("Table snapshot", StringComparison.Ordinal));
    }

    private sealed class Lines : Engine.ILogSink
    {
        public List<string> Written { get; } = [];

        public void Write(Engine.LogLevel level, string line)
        {
            lock (Written)
            {
                Written.Add(line);
            }
        }
    }

    [Fact]
    public void A_restored_object_is_made_where_it_lay()
    {
        var store = new MemorySettingsStore();
        using var game = new GameFixture(store);
        game.Frames(1);
        var saved = new[] { new Vector3(-0.4f, 1.45f, 0.3f), new Vector3(0.1f, 1.5f, -0.2f), new Vector3(0.5f, 1.6f, 0.6f) };
        for (var i = 0; i < saved.Length; i++)
        {
            store.SetString(TableSnapshot.Key(i), TableSnapshot.Format(new SnapshotEntry(i == 1 ? "Teddy" : "Coin", saved[i], new Vector3(0, 40 * i, 10))));
        }

        store.SetInt(TableSnapshot.CountKey, saved.Length);
        // Loading appends to the table, so the restored objects start at this index, after those
        // the game already had.
        var before = game.Table.Count;
        PriceController.instance!.Load_ObjectPos();

        // No physics step in between: the body, and what the renderer draws, are already at the saved pose, so
        // the broadphase never sees a whole table piled up at one point.
        for (var i = 0; i < saved.Length; i++)
        {
            var body = game.Table[before + i].GetChild(0).GetComponent<Body>()!;
            Assert.True(Vector3.Distance(saved[i], body.Handle!.Position) < 1e-4f, $"object {i} was made at {body.Handle.Position}");
            // The drawn pose is a blend, and halfway through it a stale earlier pose would pull
            // the object away from its saved place.
            Assert.True(Vector3.Distance(saved[i], body.RenderPose(0.5f).Position) < 1e-4f);
            var expected = Engine.Transform.FromEuler(0, 40 * i, 10);
            // A quaternion and its negation are the same rotation, hence the absolute value;
            // 0.9999 allows about 1.6 degrees.
            Assert.True(MathF.Abs(Quaternion.Dot(expected, body.Handle.Rotation)) > 0.9999f);
        }
    }

    [Fact]
    public void After_a_kill_the_purse_and_the_table_are_from_the_same_moment()
    {
        var disk = new DiskStore();
        var platform = new GamePlatform(disk, new ManualClock(new DateTime(2026, 12, 22, 12, 0, 0).Ticks), new SeededRandom(1), new RecordingAudioPlayer(), new LoggingVibrator());
        using var session = new GameSession(platform, deterministicPhysics: true) { ScreenSize = new Vector2(1280, 720) };
        void Frames(int n)
        {
            for (var i = 0; i < n; i++)
            {
                session.Frame(GameFixture.Frame);
            }
        }

        Frames(1);
        Assert.True(session.World.UI.Click("Button_CloseMenu"));
        Frames(20);
        // Taken from the committed side, so purse and table are the pair that a kill at this point
        // would leave.
        var coinsSaved = disk.OnDisk.GetInt("Coin");
        var tableSaved = disk.OnDisk.GetInt(TableSnapshot.CountKey);

        // A coin from the saved table is collected: paid in the purse, gone from the table.
        var coin = PriceController.instance!.listSave.First(o => o.GetChild(0).Tag == "Coin");
        CheckDrop.instance!.Collect(coin.GetChild(0));
        // Sixty frames are one second, meant to end before the next autosave, so that the pay
        // shows in the live store alone.
        Frames(60);
        Assert.True(disk.GetInt("Coin") >= coinsSaved + 2);

        // Killed now, the next start finds the coin on the table and not yet paid.
        Assert.Equal(coinsSaved, disk.OnDisk.GetInt("Coin"));
        Assert.Equal(tableSaved, disk.OnDisk.GetInt(TableSnapshot.CountKey));

        // The next autosave takes both at once.
        Frames((int)(GameSession.AutosaveSeconds * 60));
        // A whole autosave interval has been stepped through, so a commit fell within it wherever
        // the timer stood.
        Assert.Equal(disk.GetInt("Coin"), disk.OnDisk.GetInt("Coin"));
        Assert.Equal(session.TableObjectCount, disk.OnDisk.GetInt(TableSnapshot.CountKey));
    }

    /// <summary>A store whose "disk" holds only what was committed: what a kill leaves.</summary>
    private sealed class DiskStore : ISettingsStore
    {
        /// <summary>
        /// The game's reads and writes go here, so it sees its own changes before they are
        /// committed.
        /// </summary>
        private readonly MemorySettingsStore live = new();
        /// <summary>
        /// Keys written since the last commit; as a set it lets a key written several times be
        /// copied once, with its latest value.
        /// </summary>
        private readonly HashSet<string> pending = [];

        public MemorySettingsStore OnDisk { get; } = new();

        public bool HasKey(string key) => live.HasKey(key);

        public int GetInt(string key, int defaultValue = 0) => live.GetInt(key, defaultValue);

        public float GetFloat(string key, float defaultValue = 0) => live.GetFloat(key, defaultValue);

        public string GetString(string key, string defaultValue = "") => live.GetString(key, defaultValue);

        public void SetInt(string key, int value)
        {
            live.SetInt(key, value);
            pending.Add(key);
        }

        public void SetFloat(string key, float value)
        {
            live.SetFloat(key, value);
            pending.Add(key);
        }

        public void SetString(string key, string value)
        {
            live.SetString(key, value);
            pending.Add(key);
        }

        public void Commit()
        {
            // Each value comes with its kind, so the copy keeps the type it was stored with. Keys
            // that are not pending are skipped, as OnDisk already has their last committed value.
            foreach (var value in live.All().Where(v => pending.Contains(v.Key)))
            {
                switch (value.Kind)
                {
                    case StoredKind.Int:
                        OnDisk.SetInt(value.Key, (int)value.Value);
                        break;
                    case StoredKind.Float:
                        OnDisk.SetFloat(value.Key, (float)value.Value);
                        break;
                    default:
                        OnDisk.SetString(value.Key, (string)value.Value);
                        break;
                }
            }

            pending.Clear();
        }

        public IReadOnlyList<StoredValue> All() => live.All();
    }
}
