using System.Globalization;
using CoinPusher.Game.Platform;
using Microsoft.Data.Sqlite;
using SQLitePCL;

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
        "INSERT INTO settings(key, kind, value) VALUES (?1, ?2, ?3) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

    // The files SQLite keeps beside a database belong to it: they are moved together or not at all.
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    private readonly MemorySettingsStore _values = new();
    private readonly SqliteConnection _connection;
    // The commit runs on SQLite's own prepared statements, bound straight from the cached strings: the
    // ADO.NET command layer allocates a few hundred bytes for every row it writes.
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _begin;
    private readonly sqlite3_stmt _commit;
    private readonly sqlite3_stmt _rollback;
    private readonly sqlite3_stmt _upsert;
    private readonly TextWriter? _log;
    private bool _failing;
    private bool _disposed;

    private SqliteSettingsStore(SqliteConnection connection, string path, TextWriter? log)
    {
        _connection = connection;
        FilePath = path;
        _log = log;
        _db = connection.Handle!;
        _begin = Prepare("BEGIN IMMEDIATE");
        _commit = Prepare("COMMIT");
        _rollback = Prepare("ROLLBACK");
        _upsert = Prepare(Upsert);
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
        Open(dataDir, log, SystemClock.LocalNow, DefaultTimeoutSeconds);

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
            catch (SqliteException e) when (backup is null && !IsUnusable(e) && File.Exists(path))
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
            Step(_begin);
            foreach (string key in pending)
            {
                MemorySettingsStore.Entry entry = _values.EntryOf(key);
                Check(raw.sqlite3_bind_text16(_upsert, 1, key));
                Check(raw.sqlite3_bind_int(_upsert, 2, (int)entry.Kind));
                // The value column has no affinity: what is bound (INTEGER, REAL or TEXT) is what is stored.
                Check(entry.Kind switch
                {
                    StoredKind.Int => raw.sqlite3_bind_int(_upsert, 3, entry.Int),
                    // SQLite would turn a NaN into NULL anyway; say so outright.
                    StoredKind.Float when float.IsNaN(entry.Float) => raw.sqlite3_bind_null(_upsert, 3),
                    // A float widens to double exactly, so REAL gives back the very same float.
                    StoredKind.Float => raw.sqlite3_bind_double(_upsert, 3, entry.Float),
                    _ => raw.sqlite3_bind_text16(_upsert, 3, entry.Text),
                });
                Step(_upsert);
            }
            Step(_commit);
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
        // Statements first: a connection closes only once its statements are finalized.
        _upsert.Dispose();
        _begin.Dispose();
        _commit.Dispose();
        _rollback.Dispose();
        // Closing the last connection checkpoints the WAL into save.db and removes it.
        _connection.Dispose();
    }

    private sqlite3_stmt Prepare(string sql)
    {
        Check(raw.sqlite3_prepare_v2(_db, sql, out sqlite3_stmt statement));
        return statement;
    }

    /// <summary>Runs a statement to its end and readies it for the next run.</summary>
    private void Step(sqlite3_stmt statement)
    {
        int rc = raw.sqlite3_step(statement);
        if (rc != raw.SQLITE_DONE && rc != raw.SQLITE_ROW)
        {
            var error = new SqliteException(raw.sqlite3_errmsg(_db).utf8_to_string(), rc, raw.sqlite3_extended_errcode(_db));
            raw.sqlite3_reset(statement);
            throw error;
        }
        raw.sqlite3_reset(statement);
    }

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK)
        {
            throw new SqliteException(raw.sqlite3_errmsg(_db).utf8_to_string(), rc, raw.sqlite3_extended_errcode(_db));
        }
    }

    private void TryRollback()
    {
        try
        {
            Step(_rollback);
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
        if (Directory.Exists(Path.Combine(dir, FileName)))
        {
            throw new DataFolderException(dir, $"The data folder \"{dir}\" holds a folder named {FileName} where the save file belongs.");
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
            // Until the save has loaded, closing must not checkpoint: if it fails to load it is set aside as
            // it was found, its journal not yet merged into it.
            SetCheckpointOnClose(connection, false);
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
            SetCheckpointOnClose(connection, true);
            // The look before opening may have left a WAL index file; holding the file exclusively, we never use it.
            TryDelete(path + "-shm");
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
            log?.WriteLine($"save: {path} could not be used ({reason.ReplaceLineEndings(" ")}); it was kept as {target} and a new save was started.");
            return target;
        }
        throw new DataFolderException(dir, $"The damaged save file {path} could not be moved aside: too many backups in {dir}.");
    }

    private static void SetCheckpointOnClose(SqliteConnection connection, bool on) =>
        raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, on ? 0 : 1, out _);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Only tidiness is lost.
        }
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
