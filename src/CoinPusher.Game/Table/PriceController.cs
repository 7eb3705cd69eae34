using System.Numerics;
using CoinPusher.Engine;
using CoinPusher.Engine.Render;
using CoinPusher.Game.Bonus;
using CoinPusher.Game.Core;
using CoinPusher.Game.Platform;

namespace CoinPusher.Game.Table;

/// <summary>
/// Puts prizes on the table (the starting group, the timed drop every 30 s, the boxes, the daily chest, the
/// level-up prize) and keeps the table snapshot: <see cref="listSave"/> holds every object lying on the table,
/// written to the store on pause and quit and re-created where it lay when the stage starts.
/// </summary>
public sealed class PriceController : Component
{
    public static readonly Vector3 PrizeLeft = new(-0.558f, 3f, -0.941f);
    public static readonly Vector3 PrizeRight = new(0.6f, 3f, -0.941f);
    public static readonly Vector3 ItemLeft = new(-0.5f, 3f, -0.941f);
    public static readonly Vector3 ItemRight = new(0.52f, 3f, -0.941f);

    /// <summary>Kinds in the order the loader matches them.</summary>
    public static readonly string[] LoadOrder =
    [
        "Key", "Coin", "CoinBig", "CoinRain", "CoinPush", "CoinWalls", "BonusCoin", "CoinExp", "BigCoin", "Diamond",
        "Watch", "Watch2", "Dice", "Chip", "Car", "PoliceCar", "Teddy", "Plane", "Money",
    ];

    public static readonly Vector3 BonusCoinScale = new(1.5f, 1.7f, 1.5f);

    public static PriceController? instance;

    public Template? groupInit;
    public Template? key;
    public Template[] listPrices = [];
    public Template[] listBoostItems = [];
    public Template[] listLevelUpItems = [];
    public Template? effectInit;
    public List<GameObject> listSave = [];
    public GameObject? goLoad;

    private InvokeHandle? prizeByTime;

    /// <summary>Entries skipped by the last load because they could not be read.</summary>
    public int skippedOnLoad;

    private GamePlatform Platform => World.Services.Get<GamePlatform>();

    private ISettingsStore Store => Platform.Store;

    private IRandomSource Random => Platform.Random;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    protected override void Start()
    {
        Init_PrizeByTime();
        Load_ObjectPos();
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
        {
            Save_ObjectPos();
        }
    }

    public void Init_StartPrices()
    {
        if (groupInit is null)
        {
            return;
        }

        var group = World.Instantiate(groupInit, Vector3.Zero, Transform.Rotation);
        foreach (var child in group.Transform.Children)
        {
            listSave.Add(child.GameObject);
        }
    }

    public void Init_PrizeByTime()
    {
        prizeByTime?.Cancel();
        prizeByTime = InvokeRepeating(() => StartSequence(Init_Prices_Custom()), 15f, 30f);
    }

    public void DeInit_PrizeByTime()
    {
        prizeByTime?.Cancel();
        prizeByTime = null;
    }

    public bool IsPrizeByTimeRunning => prizeByTime is { IsActive: true };

    // ---- snapshot ------------------------------------------------------------------------------------------

    /// <summary>Writes the table. Entries whose object is gone are skipped, so the count always equals the entries written.</summary>
    public void Save_ObjectPos()
    {
        var store = Store;
        var written = 0;
        foreach (var root in listSave)
        {
            if (root.IsDestroyed || root.IsDestroying || root.Transform.ChildCount == 0)
            {
                continue;
            }

            var body = root.Transform.GetChild(0);
            var entry = new SnapshotEntry(body.GameObject.Tag, body.Position, body.EulerAngles);
            store.SetString(TableSnapshot.Key(written), TableSnapshot.Format(entry));
            written++;
        }

        store.SetInt(TableSnapshot.CountKey, written);
    }

    /// <summary>Unreadable entries named one by one in the log before the rest are only counted.</summary>
    public const int LoggedSkips = 10;

    /// <summary>
    /// Re-creates the saved table, each object made where it lay (so the physics never sees them all at one
    /// point). An unreadable entry is skipped and logged; the rest still loads. A count that cannot be read is
    /// taken from the entries present, and a count beyond them stops at the last one there.
    /// </summary>
    public void Load_ObjectPos()
    {
        var store = Store;
        skippedOnLoad = 0;
        var n = SavedCount(store, out var end);
        if (n < 1)
        {
            return;
        }

        // Past the last entry there is nothing to find, however large the count.
        var limit = Math.Min(n, end);
        var missing = 0;
        for (var i = 0; i < limit; i++)
        {
            var key = TableSnapshot.Key(i);
            if (!store.HasKey(key))
            {
                missing++;
                continue;
            }

            var text = store.GetString(key);
            if (!TableSnapshot.TryParse(text, out var entry))
            {
                if (++skippedOnLoad <= LoggedSkips)
                {
                    Log.Warning($"Table snapshot: entry {i} is unreadable and was skipped: \"{Truncate(text)}\"");
                }

                continue;
            }

            var template = TemplateForKind(entry.Kind);
            if (template is null)
            {
                continue;
            }

            // Child 0, the body, sits at its root's origin: a root made at the saved pose gives the body that pose
            // (and its render poses) from its creation.
            var rotation = Transform.FromEuler(entry.Euler);
            var root = World.Instantiate(template, entry.Position, rotation);
            goLoad = root;
            if (root.Transform.ChildCount == 0)
            {
                World.Destroy(root);
                continue;
            }

            var body = root.Transform.GetChild(0);
            if (entry.Kind == "BonusCoin")
            {
                body.LocalScale = BonusCoinScale;
                body.GameObject.Tag = "BonusCoin";
            }

            if (Vector3.DistanceSquared(body.Position, entry.Position) > 1e-10f)
            {
                body.Position = entry.Position;
                body.Rotation = rotation;
            }

            listSave.Add(root);
        }

        if (skippedOnLoad > LoggedSkips)
        {
            Log.Warning($"Table snapshot: {skippedOnLoad} unreadable entries were skipped in all.");
        }

        if (missing > 0 || limit < n)
        {
            Log.Warning($"Table snapshot: \"{TableSnapshot.CountKey}\" says {n} objects but {limit - missing} entries are present; those were loaded.");
        }
    }

    /// <summary>
    /// The saved count of table objects, and where the stored "object_" entries end (one past the highest index
    /// present). A count that is there but cannot be read as a number, or is negative, is recovered from the
    /// entries present.
    /// </summary>
    private static int SavedCount(ISettingsStore store, out int end)
    {
        end = 0;
        foreach (var value in store.All())
        {
            if (value.Key.StartsWith(TableSnapshot.EntryPrefix, StringComparison.Ordinal)
                && int.TryParse(value.Key.AsSpan(TableSnapshot.EntryPrefix.Length), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var index)
                && index >= end)
            {
                end = index == int.MaxValue ? index : index + 1;
            }
        }

        if (!store.HasKey(TableSnapshot.CountKey))
        {
            return 0;
        }

        var n = store.GetInt(TableSnapshot.CountKey, -1);
        if (n >= 0)
        {
            return n;
        }

        Log.Warning($"Table snapshot: \"{TableSnapshot.CountKey}\" cannot be read; the {end} entries present are loaded.");
        return end;
    }

    private static string Truncate(string s) => s.Length <= 80 ? s : s[..80] + "...";

    /// <summary>The template that re-creates a saved kind, or null for a kind the game does not know.</summary>
    public Template? TemplateForKind(string kind)
    {
        if (Array.IndexOf(LoadOrder, kind) < 0)
        {
            return null;
        }

        return kind switch
        {
            "Key" => key,
            "Coin" or "BonusCoin" => TouchController.instance?.coin,
            "BigCoin" => BonusController.instance?.bigCoin,
            "CoinBig" => At(listBoostItems, 0),
            "CoinPush" => At(listBoostItems, 1),
            "CoinRain" => At(listBoostItems, 2),
            "CoinWalls" => At(listBoostItems, 3),
            "Chip" => At(listPrices, 1),
            "Diamond" => At(listPrices, 2),
            "Dice" => At(listPrices, 3),
            "Car" => At(listPrices, 4),
            "Plane" => At(listPrices, 5),
            "PoliceCar" => At(listPrices, 6),
            "Teddy" => At(listPrices, 7),
            "Watch" => At(listPrices, 8),
            "Watch2" => At(listPrices, 9),
            "Money" => At(listPrices, 10),
            "CoinExp" => At(listPrices, 11),
            _ => null,
        };
    }

    private static Template? At(Template[] list, int i) => i < list.Length ? list[i] : null;

    // ---- drops -----------------------------------------------------------------------------------------------

    public IEnumerator<Wait> Init_Effect(float delayTime, float yPos) => Init_Effect_2(delayTime, yPos, -0.15f);

    public IEnumerator<Wait> Init_Effect_2(float delayTime, float yPos, float zPos)
    {
        if (effectInit is null)
        {
            yield break;
        }

        var effect = World.Instantiate(effectInit, Transform.Position, Transform.Rotation);
        effect.Transform.Position = new Vector3(0, yPos, zPos);
        yield return Wait.Seconds(delayTime);
        if (!effect.IsDestroyed)
        {
            effect.GetComponentInChildren<ParticleEmitter>()?.Stop();
            World.Destroy(effect, 0.85f);
        }
    }

    private GameObject Place(Template template, Vector3 left, Vector3 right, int side)
    {
        var root = World.Instantiate(template, side == 0 ? left : right, Transform.Rotation);
        listSave.Add(root);
        return root;
    }

    public IEnumerator<Wait> Init_Prices()
    {
        StartSequence(Init_Effect(1.75f, 3.21f));
        yield return Wait.Seconds(0.85f);
        var side = Random.Range(0, 2);
        if (listPrices.Length == 0)
        {
            yield break;
        }

        var r = Random.Range(0, listPrices.Length);
        Place(listPrices[r], PrizeLeft, PrizeRight, side);
    }

    public IEnumerator<Wait> Init_Prices_Custom()
    {
        StartSequence(Init_Effect(1.75f, 3.21f));
        yield return Wait.Seconds(0.85f);
        var side = Random.Range(0, 2);
        var c = Random.Range(0, 2);
        var r = Random.Range(1, listPrices.Length);
        if (listPrices.Length == 0)
        {
            yield break;
        }

        var template = c == 0 || listPrices.Length < 2 ? listPrices[0] : listPrices[r];
        Place(template, PrizeLeft, PrizeRight, side);
        prizesDropped++;
    }

    /// <summary>Timed drops made this stage load.</summary>
    public int prizesDropped;

    public IEnumerator<Wait> Init_BoostItems()
    {
        StartSequence(Init_Effect(1.75f, 3.21f));
        yield return Wait.Seconds(1f);
        var side = Random.Range(0, 2);
        if (listBoostItems.Length == 0)
        {
            yield break;
        }

        var r = Random.Range(0, Math.Min(4, listBoostItems.Length));
        Place(listBoostItems[r], ItemLeft, ItemRight, side);
    }

    public IEnumerator<Wait> Init_LevelUpItems(int rand)
    {
        StartSequence(Init_Effect(1.75f, 3.21f));
        yield return Wait.Seconds(1f);
        var side = Random.Range(0, 2);
        if (rand >= 0 && rand < listLevelUpItems.Length)
        {
            Place(listLevelUpItems[rand], ItemLeft, ItemRight, side);
        }

        BonusController.instance?.Bonus_ScaleCoin();
    }

    public IEnumerator<Wait> Init_DailyRewards()
    {
        StartSequence(Init_Effect(1.75f, 3.21f));
        yield return Wait.Seconds(0.75f);
        for (var i = 0; i < 4 && i < listBoostItems.Length; i++)
        {
            var root = World.Instantiate(listBoostItems[i], i % 2 == 0 ? ItemLeft : ItemRight, Transform.Rotation);
            listSave.Add(root);
            if (i < 3)
            {
                yield return Wait.Seconds(0.15f);
            }
        }

        if (GameController.instance is { } gc)
        {
            gc.stategame = GameController.state.PLAY;
        }
    }

    public IEnumerator<Wait> Init_Key()
    {
        StartSequence(Init_Effect(1.75f, 3.21f));
        yield return Wait.Seconds(1f);
        var side = Random.Range(0, 2);
        if (key is not null)
        {
            Place(key, ItemLeft, ItemRight, side);
        }
    }
}
