namespace CoinPusher.Game.Platform;

/// <summary>
/// A settings store that lives in memory only: the fast stand-in for tests, and the value cache behind the
/// SQLite store (which loads it once at open and writes its pending keys at each commit).
/// </summary>
public sealed class MemorySettingsStore : ISettingsStore
{
    private readonly Dictionary<string, Entry> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pending = new(StringComparer.Ordinal);

    /// <summary>Calls of <see cref="Commit"/> so far, with or without pending writes.</summary>
    public int CommitCount { get; private set; }

    /// <summary>Keys written since the last commit.</summary>
    public int PendingCount => _pending.Count;

    public bool HasPendingWrites => _pending.Count > 0;

    public bool HasKey(string key) => _entries.ContainsKey(key);

    public int GetInt(string key, int defaultValue = 0) =>
        _entries.TryGetValue(key, out Entry e) && e.Kind == StoredKind.Int ? e.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _entries.TryGetValue(key, out Entry e) && e.Kind == StoredKind.Float ? e.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _entries.TryGetValue(key, out Entry e) && e.Kind == StoredKind.String ? e.Text! : defaultValue;

    public void SetInt(string key, int value) => Write(key, Entry.OfInt(value));

    public void SetFloat(string key, float value) => Write(key, Entry.OfFloat(value));

    // A null from careless code is stored as the empty text rather than thrown at the player.
    public void SetString(string key, string value) => Write(key, Entry.OfText(value ?? ""));

    public void Commit()
    {
        CommitCount++;
        _pending.Clear();
    }

    public IReadOnlyList<StoredValue> All()
    {
        var list = new List<StoredValue>(_entries.Count);
        foreach (KeyValuePair<string, Entry> pair in _entries)
        {
            list.Add(new StoredValue(pair.Key, pair.Value.Kind, pair.Value.Boxed()));
        }
        list.Sort(static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    /// <summary>Puts a value read from persistent storage into the cache without making it pending.</summary>
    internal void Load(string key, Entry entry) => _entries[key] = entry;

    internal HashSet<string> PendingKeys => _pending;

    internal Entry EntryOf(string key) => _entries[key];

    /// <summary>Forgets the pending keys once their values are durable.</summary>
    internal void MarkCommitted() => _pending.Clear();

    private void Write(string key, Entry entry)
    {
        // Writing what is already there changes nothing, so it need not reach the disk either.
        if (_entries.TryGetValue(key, out Entry old) && old.SameAs(entry))
        {
            return;
        }
        _entries[key] = entry;
        _pending.Add(key);
    }

    /// <summary>One stored value, unboxed.</summary>
    internal readonly struct Entry
    {
        public StoredKind Kind { get; }
        public int Int { get; }
        public float Float { get; }
        public string? Text { get; }

        private Entry(StoredKind kind, int i, float f, string? text)
        {
            Kind = kind;
            Int = i;
            Float = f;
            Text = text;
        }

        public static Entry OfInt(int value) => new(StoredKind.Int, value, 0f, null);

        public static Entry OfFloat(float value) => new(StoredKind.Float, 0, value, null);

        public static Entry OfText(string value) => new(StoredKind.String, 0, 0f, value);

        public object Boxed() => Kind switch
        {
            StoredKind.Int => Int,
            StoredKind.Float => Float,
            _ => Text!,
        };

        // Floats compare by bits: -0 and 0 differ, and a NaN equals itself.
        public bool SameAs(Entry other) =>
            Kind == other.Kind && Kind switch
            {
                StoredKind.Int => Int == other.Int,
                StoredKind.Float => BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float),
                _ => string.Equals(Text, other.Text, StringComparison.Ordinal),
            };
    }
}
