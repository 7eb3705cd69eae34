namespace CoinPusher.Game.Platform;

/// <summary>Type tag of a stored value; the numbers are what the save file holds.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1720", Justification = "The kinds are named after the types they hold.")]
public enum StoredKind
{
    Int = 0,
    Float = 1,
    String = 2,
}

/// <summary>One saved key with its type and value (int, float or string).</summary>
public readonly record struct StoredValue(string Key, StoredKind Kind, object Value);

/// <summary>
/// The persistent key-value store of int, float and string values. One value per key: a write of any type
/// replaces it; a read of another type than the stored one gives the default. Writes are buffered and made
/// durable together by <see cref="Commit"/> (the host calls it at the end of every frame, and at once on
/// pause and quit), so everything written within one frame lands atomically.
/// </summary>
public interface ISettingsStore
{
    bool HasKey(string key);
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);

    /// <summary>Makes every write since the last commit durable in one transaction.</summary>
    void Commit();

    /// <summary>Every stored key (including uncommitted writes), ordered by key.</summary>
    IReadOnlyList<StoredValue> All();
}

/// <summary>
/// What a durable store can tell about its writes: whether everything written so far reached the disk, and
/// news for the player when saving stops working or works again (raised on the thread that commits).
/// </summary>
public interface ISaveStatus
{
    bool AllSaved { get; }

    event Action<string>? SavingChanged;
}
