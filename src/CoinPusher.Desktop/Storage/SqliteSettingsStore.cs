using System.Globalization;
using CoinPusher.Game.Platform;
using Microsoft.Data.Sqlite;

namespace CoinPusher.Desktop.Storage;

/// <summary>
/// The player's save: every value lives in memory (loaded with one SELECT at open, so reads never touch the
/// disk) and the keys written since the last <see cref="Commit"/> go to <c>save.db</c> in one transaction.
/// <see cref="Dispose"/> commits what is still pending, so a value written just before quit is not lost.
/// Main thread only, like the game that uses it.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, IDisposable
{
    public const string FileName = "save.db";

    public const string DamagedNotice =
        "Your save file was damaged. A backup was kept and a new game was started.";

    private const int DefaultTimeoutSeconds = 2;

    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY, kind INTEGER NOT NULL, value)";

    private const string Upsert =
        "INSERT INTO settings(key, kind, value) VALUES ($key, $kind, $value) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    // The files SQLite keeps beside a database belong to it: they are moved together or not at all.
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    // Boxed once, so binding the kind costs nothing per row.
    private static readonly object[] KindValues = [0L, 1L, 2L];

    private readonly MemorySettingsStore _values = new();
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _begin;
    private readonly SqliteCommand _commit;
    private readonly SqliteCommand _rollback;
    private readonly SqliteCommand _upsert;
    private readonly SqliteParameter _key;
    private readonly SqliteParameter _kind;
    private readonly SqliteParameter _value;
    private readonly TextWriter? _log;
    private bool _failing;
    private bool _disposed;

    private SqliteSettingsStore(SqliteConnection connection, string path, TextWriter? log)
    {
        _connection = connection;
        FilePath = path;
        _log = log;
        _begin = Prepared("BEGIN IMMEDIATE");
        _commit = Prepared("COMMIT");
        _rollback = Prepared("ROLLBACK");
        _upsert = connection.CreateCommand();
        _upsert.CommandText = Upsert;
        _key = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kind = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        // No declared type: the bound value decides (INTEGER, REAL or TEXT), as the column has no affinity.
        _value = _upsert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        _upsert.Prepare();
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>Transactions written so far (a commit with nothing pending writes none).</summary>
    internal int TransactionCount { get; private set; }

    /// <summary>
    /// Opens (or creates) <c>save.db</c> in <paramref name="dataDir"/>. A save that cannot be read, is no
    /// database, fails the integrity check or has a foreign settings table is moved aside, with its journal
    /// files, to <c>save.db.damaged-yyyyMMdd-HHmmss</c>; a new save is started and the result carries
    /// <see cref="DamagedNotice"/> for the player. Throws <see cref="DataFolderException"/> only when the folder
    /// itself cannot be used (or another copy of the game holds the save).
    /// </summary>
    public static StoreOpenResult Open(string dataDir, TextWriter? log = null) =>
        Open(dataDir, log, DateTime.Now, DefaultTimeoutSeconds);

    internal static StoreOpenResult Open(string dataDir, TextWriter? log, DateTime now, int timeoutSeconds)
    {
        string dir = PrepareFolder(dataDir);
        string path = Path.Combine(dir, FileName);
        try
        {
            string? damage = FindDamage(path, timeoutSeconds);
            string? backup = damage is null ? null : SetAside(dir, path, damage, now, log);
            SqliteSettingsStore store;
            try
            {
                store = Connect(path, timeoutSeconds, log);
            }
            catch (SqliteException e) when (backup is null && !IsUnusable(e))
            {
                // The read-only look found nothing wrong, yet SQLite refuses the file: keep it aside all the same.
                backup = SetAside(dir, path, e.Message, now, log);
                store = Connect(path, timeoutSeconds, log);
            }
            return new StoreOpenResult(store, backup is null ? null : DamagedNotice, backup);
        }
        catch (SqliteException e)
        {
            throw Unusable(dir, path, e);
        }
    }

    public bool HasKey(string key) => _values.HasKey(key);

    public int GetInt(string key, int defaultValue = 0) => _values.GetInt(key, defaultValue);

    public float GetFloat(string key, float defaultValue = 0f) => _values.GetFloat(key, defaultValue);

    public string GetString(string key, string defaultValue = "") => _values.GetString(key, defaultValue);

    public void SetInt(string key, int value) => _values.SetInt(key, value);

    public void SetFloat(string key, float value) => _values.SetFloat(key, value);

    public void SetString(string key, string value) => _values.SetString(key, value);

    public IReadOnlyList<StoredValue> All() => _values.All();

    /// <summary>
    /// Writes every pending key in one transaction. A failure (disk full, I/O error) is logged once, the
    /// pending keys are kept, and the next commit tries again; the game goes on either way.
    /// </summary>
    public void Commit()
    {
        HashSet<string> pending = _values.PendingKeys;
        if (pending.Count == 0 || _disposed)
        {
            return;
        }
        try
        {
            _begin.ExecuteNonQuery();
            foreach (string key in pending)
            {
                MemorySettingsStore.Entry entry = _values.EntryOf(key);
                _key.Value = key;
                _kind.Value = KindValues[(int)entry.Kind];
                _value.Value = entry.Kind switch
                {
                    StoredKind.Int => entry.Int,
                    // The driver refuses to bind a NaN (SQLite would make it NULL anyway): store the NULL.
                    StoredKind.Float when float.IsNaN(entry.Float) => DBNull.Value,
                    // A float widens to double exactly, so REAL gives back the very same float.
                    StoredKind.Float => (double)entry.Float,
                    _ => entry.Text!,
                };
                _upsert.ExecuteNonQuery();
            }
            _commit.ExecuteNonQuery();
            _values.MarkCommitted();
            TransactionCount++;
            if (_failing)
            {
                _failing = false;
                _log?.WriteLine($"save: writing to {FilePath} works again; every change is saved.");
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            TryRollback();
            if (!_failing)
            {
                _failing = true;
                _log?.WriteLine(
                    $"save: could not write {pending.Count} changed values to {FilePath} ({e.Message}); " +
                    "they are kept in memory and written at the next commit.");
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        Commit();
        _disposed = true;
        _upsert.Dispose();
        _begin.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
        // Closing the last connection checkpoints the WAL into save.db and removes it.
        _connection.Dispose();
    }

    private SqliteCommand Prepared(string sql)
    {
        SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Prepare();
        return command;
    }

    private void TryRollback()
    {
        try
        {
            _rollback.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // No transaction was open: nothing to undo.
        }
    }

    private static string PrepareFolder(string dataDir)
    {
        string dir;
        try
        {
            dir = Path.GetFullPath(dataDir);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or IOException)
        {
            throw new DataFolderException(dataDir ?? "", $"The data folder \"{dataDir}\" is not a valid path: {e.Message}", e);
        }
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new DataFolderException(dir, $"The data folder \"{dir}\" cannot be created: {e.Message}", e);
        }
        // SQLite needs to create its journal beside save.db, and a damaged save must be movable: both need a
        // writable folder, so find out now rather than halfway through.
        string probe = Path.Combine(dir, $".write-test-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}");
        try
        {
            using (File.Create(probe, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(dir, $"The data folder \"{dir}\" is not writable: {e.Message}", e);
        }
        return dir;
    }

    /// <summary>Why the save at <paramref name="path"/> cannot be used, or null when it can (or is new).</summary>
    private static string? FindDamage(string path, int timeoutSeconds)
    {
        var db = new FileInfo(path);
        if (!db.Exists || db.Length == 0)
        {
            // SQLite starts an empty file as a new database and deletes a journal lying beside it; a journal
            // with content would be the only copy of what it holds, so that pair counts as damaged.
            var wal = new FileInfo(path + "-wal");
            return wal.Exists && wal.Length > 0 ? "a journal without its database" : null;
        }
        // Read-only, so nothing is checkpointed or rolled back into the file before we know it is sound:
        // a damaged save is kept exactly as it was found.
        using var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly, timeoutSeconds));
        try
        {
            connection.Open();
            using SqliteCommand command = connection.CreateCommand();
            command.CommandText = "PRAGMA integrity_check(5)";
            var problems = new List<string>();
            using (SqliteDataReader reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    problems.Add(reader.GetString(0));
                }
            }
            if (problems.Count != 1 || problems[0] != "ok")
            {
                return "integrity check: " + string.Join("; ", problems);
            }
            command.CommandText = "PRAGMA table_info(settings)";
            using (SqliteDataReader reader = command.ExecuteReader())
            {
                return TableShapeProblem(reader);
            }
        }
        catch (SqliteException e) when (!IsBusy(e))
        {
            return e.Message;
        }
    }

    /// <summary>Null when the settings table is ours or absent (a new table is then made in the same file).</summary>
    private static string? TableShapeProblem(SqliteDataReader columns)
    {
        // name, declared type, must be NOT NULL, is the primary key
        (string Name, string Type, bool NotNull, bool Key)[] expected =
        [
            ("key", "TEXT", false, true),
            ("kind", "INTEGER", true, false),
            ("value", "", false, false),
        ];
        int i = 0;
        while (columns.Read())
        {
            // table_info columns: cid, name, type, notnull, dflt_value, pk
            if (i >= expected.Length
                || !string.Equals(columns.GetString(1), expected[i].Name, StringComparison.OrdinalIgnoreCase)
                || !string.Equals(columns.GetString(2), expected[i].Type, StringComparison.OrdinalIgnoreCase)
                || (expected[i].NotNull && columns.GetInt64(3) == 0)
                || (columns.GetInt64(5) != 0) != expected[i].Key)
            {
                return "the settings table has a different layout";
            }
            i++;
        }
        return i == 0 || i == expected.Length ? null : "the settings table has a different layout";
    }

    private static SqliteSettingsStore Connect(string path, int timeoutSeconds, TextWriter? log)
    {
        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate, timeoutSeconds));
        SqliteSettingsStore? store = null;
        try
        {
            connection.Open();
            // One game per save: values are cached, so a second writer would silently undo the first one's
            // changes. Exclusive locking also keeps the WAL index in this process's memory (no -shm file).
            Run(connection, "PRAGMA locking_mode=EXCLUSIVE");
            string? mode = Execute(connection, "PRAGMA journal_mode=WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                log?.WriteLine($"save: the file system of {path} offers no WAL journal; using \"{mode}\" instead.");
            }
            // In WAL mode a commit not yet synced to the device can only be lost to a power cut or an OS crash,
            // and then the file goes back to an earlier commit, whole and consistent. A killed process loses
            // nothing it committed. Not syncing each frame's commit is what keeps it well under a millisecond.
            Run(connection, "PRAGMA synchronous=NORMAL");
            Run(connection, $"PRAGMA busy_timeout={(timeoutSeconds * 1000).ToString(CultureInfo.InvariantCulture)}");
            // A write transaction up front: it takes the lock now and finds a read-only file now.
            Run(connection, $"BEGIN IMMEDIATE; {CreateTable}; COMMIT");
            store = new SqliteSettingsStore(connection, path, log);
            store.Load();
            return store;
        }
        catch
        {
            if (store is not null)
            {
                store._disposed = true;
            }
            connection.Dispose();
            throw;
        }
    }

    private void Load()
    {
        using SqliteCommand command = _connection.CreateCommand();
        command.CommandText = "SELECT key, kind, value FROM settings";
        using SqliteDataReader reader = command.ExecuteReader();
        int skipped = 0;
        string? firstSkipped = null;
        while (reader.Read())
        {
            if (reader.IsDBNull(0) || reader.IsDBNull(1)
                || !TryEntry(reader.GetInt64(1), reader.GetValue(2), out MemorySettingsStore.Entry entry))
            {
                // The row stays in the file untouched; only a later write of the same key replaces it.
                skipped++;
                firstSkipped ??= reader.IsDBNull(0) ? "(no key)" : reader.GetString(0);
                continue;
            }
            _values.Load(reader.GetString(0), entry);
        }
        if (skipped > 0)
        {
            _log?.WriteLine($"save: skipped {skipped} unreadable values in {FilePath} (first: \"{firstSkipped}\"); they read as their defaults.");
        }
    }

    private static bool TryEntry(long kind, object value, out MemorySettingsStore.Entry entry)
    {
        switch (kind, value)
        {
            case (0, long i) when i is >= int.MinValue and <= int.MaxValue:
                entry = MemorySettingsStore.Entry.OfInt((int)i);
                return true;
            case (1, double d):
                entry = MemorySettingsStore.Entry.OfFloat((float)d);
                return true;
            case (1, long i):
                entry = MemorySettingsStore.Entry.OfFloat(i);
                return true;
            case (1, DBNull):
                // SQLite keeps a NaN as NULL.
                entry = MemorySettingsStore.Entry.OfFloat(float.NaN);
                return true;
            case (2, string s):
                entry = MemorySettingsStore.Entry.OfText(s);
                return true;
            default:
                entry = default;
                return false;
        }
    }

    /// <summary>Moves the save and its journal files aside under a name no other file has; returns it.</summary>
    private static string SetAside(string dir, string path, string reason, DateTime now, TextWriter? log)
    {
        string stem = path + ".damaged-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        for (int n = 1; n < 1000; n++)
        {
            string target = n == 1 ? stem : stem + "-" + n.ToString(CultureInfo.InvariantCulture);
            if (File.Exists(target) || Array.Exists(Companions, suffix => File.Exists(target + suffix)))
            {
                continue;
            }
            try
            {
                if (File.Exists(path))
                {
                    File.Move(path, target, overwrite: false);
                }
                foreach (string suffix in Companions)
                {
                    if (File.Exists(path + suffix))
                    {
                        File.Move(path + suffix, target + suffix, overwrite: false);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Starting over beside a journal left behind would let SQLite delete it: stop instead.
                throw new DataFolderException(dir, $"The damaged save file {path} could not be moved aside: {e.Message}", e);
            }
            log?.WriteLine($"save: {path} could not be used ({reason}); it was kept as {target} and a new save was started.");
            return target;
        }
        throw new DataFolderException(dir, $"The damaged save file {path} could not be moved aside: too many backups in {dir}.");
    }

    private static void Run(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string? Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static string ConnectionString(string path, SqliteOpenMode mode, int timeoutSeconds) =>
        new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            // A pooled connection would keep the file open after Dispose and could not follow it being moved.
            Pooling = false,
            DefaultTimeout = timeoutSeconds,
        }.ToString();

    private static int PrimaryCode(SqliteException e) => e.SqliteErrorCode & 0xFF;

    private static bool IsBusy(SqliteException e) => PrimaryCode(e) is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED

    // Faults of the place, not of the file: busy, locked, read-only, I/O error, disk full.
    private static bool IsUnusable(SqliteException e) => PrimaryCode(e) is 5 or 6 or 8 or 10 or 13;

    private static DataFolderException Unusable(string dir, string path, SqliteException e) => PrimaryCode(e) switch
    {
        5 or 6 => new DataFolderException(dir, $"The save file {path} is in use by another running copy of the game.", e),
        8 => new DataFolderException(dir, $"The save file {path} is read-only.", e),
        _ => new DataFolderException(dir, $"The save file {path} cannot be written: {e.Message}", e),
    };
}
