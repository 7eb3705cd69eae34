using System.Globalization;
using CoinPusher.Game.Platform;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CoinPusher.Desktop.Storage;

/// <summary>
/// The player's save: every value lives in memory (loaded with one SELECT at open, so reads never touch the
/// disk) and the keys written since the last <see cref="Commit"/> go to <c>save.db</c> in one transaction.
/// <see cref="Dispose"/> commits what is still pending, so a value written just before quit is not lost.
/// Only real damage (not a database, a failed integrity check) sets a save aside; a save that cannot be opened
/// or written because of where it lies (a full disk, a read-only file, no permission, a link to nowhere) is left
/// exactly as it is, and the store then runs without a file: the game plays, nothing is written, and
/// <see cref="AllSaved"/> says so. Main thread only, like the game that uses it.
/// </summary>
public sealed class SqliteSettingsStore : ISettingsStore, ISaveStatus, IDisposable
{
    public const string FileName = "save.db";

    /// <summary>Held locked by the running game, so that two copies never share one save.</summary>
    public const string LockFileName = "coinpusher.lock";

    public const string DamagedNotice =
        "Your save file was damaged. A backup was kept and a new game was started.";

    public const string SavingAgainNotice = "Saving works again: your progress is saved.";

    private const int DefaultTimeoutSeconds = 2;

    private const string CreateTable =
        "CREATE TABLE IF NOT EXISTS settings(key TEXT PRIMARY KEY, kind INTEGER NOT NULL, value)";

    // The files SQLite keeps beside a database belong to it: they are moved together or not at all.
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];

    private readonly MemorySettingsStore _values = new();
    // Rows that are in the file but cannot be read count as present: a first-run check must still see its
    // marker. A getter gives its default (and logs once); a write of the key replaces the row.
    private readonly HashSet<string> _unreadable = new(StringComparer.Ordinal);
    private readonly HashSet<string> _unreadableTold = new(StringComparer.Ordinal);
    private readonly FileStream _gate;
    private readonly TextWriter? _log;
    // Null when this run writes nothing: the save could not be opened for writing.
    private readonly Writer? _writer;
    private string? _failure;
    private bool _disposed;

    private SqliteSettingsStore(string path, FileStream gate, TextWriter? log, SqliteConnection? connection)
    {
        FilePath = path;
        _gate = gate;
        _log = log;
        _writer = connection is null ? null : new Writer(connection);
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>False when this run cannot write the save at all (see <see cref="StoreOpenResult.Notice"/>).</summary>
    public bool IsWritable => _writer is not null;

    /// <summary>Every value written so far is on the disk.</summary>
    public bool AllSaved => _values.PendingCount == 0;

    /// <summary>Raised once when commits start failing (the text says why) and once when they work again.</summary>
    public event Action<string>? SavingChanged;

    /// <summary>Transactions written so far (a commit with nothing pending writes none).</summary>
    internal int TransactionCount { get; private set; }

    /// <summary>
    /// Opens (or creates) <c>save.db</c> in <paramref name="dataDir"/>. A save that is no database, fails the
    /// integrity check or has a foreign settings table is moved aside, with its journal files, to
    /// <c>save.db.damaged-yyyyMMdd-HHmmss</c>; a new save is started and the result carries
    /// <see cref="DamagedNotice"/>. A save that cannot be opened or written where it lies is left untouched and
    /// the result carries a notice saying why and that progress is not saved. Throws
    /// <see cref="DataFolderException"/> only when the folder itself cannot be used, or another copy of the game
    /// holds it.
    /// </summary>
    public static StoreOpenResult Open(string dataDir, TextWriter? log = null) =>
        Open(dataDir, log, SystemClock.LocalNow, DefaultTimeoutSeconds);

    internal static StoreOpenResult Open(string dataDir, TextWriter? log, DateTime now, int timeoutSeconds)
    {
        string dir = PrepareFolder(dataDir);
        string path = Path.Combine(dir, FileName);
        FileStream gate = TakeLock(dir, timeoutSeconds);
        try
        {
            return OpenLocked(dir, path, gate, log, now, timeoutSeconds);
        }
        catch
        {
            gate.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The saved values for a look from outside (<c>--print-save</c>): nothing in the data folder is created,
    /// moved or changed. The save and its journals are read from a private copy, so SQLite may finish an
    /// interrupted write there. Throws <see cref="DataFolderException"/> with a message for the player when the
    /// game is running on the folder, or the save is damaged or cannot be read.
    /// </summary>
    public static IReadOnlyList<StoredValue> Inspect(string dataDir)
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
        string path = Path.Combine(dir, FileName);
        if (IsLockedByGame(dir))
        {
            throw new DataFolderException(dir, $"The game is running on {dir}; its save can be printed once it has quit.");
        }
        if (MissingLinkTarget(path) is { } target)
        {
            throw new DataFolderException(dir, $"The save file {path} is a link to {target}, which does not exist.");
        }
        if (!File.Exists(path) || new FileInfo(path).Length == 0)
        {
            var journal = new FileInfo(path + "-wal");
            if (journal.Exists && journal.Length > 0)
            {
                throw new DataFolderException(dir, $"The save file {path} is damaged (a journal without its database); the game keeps it aside at its next start.");
            }
            return [];
        }
        var values = new MemorySettingsStore();
        Look look = LookAtCopy(path, DefaultTimeoutSeconds, values, null);
        return look.Kind switch
        {
            LookKind.Damaged => throw new DataFolderException(dir, $"The save file {path} is damaged ({look.Reason}); the game keeps it aside at its next start."),
            LookKind.Fault => throw new DataFolderException(dir, $"The save file {path} cannot be read: {look.Reason}."),
            _ => values.All(),
        };
    }

    public bool HasKey(string key) => _values.HasKey(key) || _unreadable.Contains(key);

    public int GetInt(string key, int defaultValue = 0)
    {
        NoteUnreadable(key);
        return _values.GetInt(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        NoteUnreadable(key);
        return _values.GetFloat(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        NoteUnreadable(key);
        return _values.GetString(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        _unreadable.Remove(key);
        _values.SetInt(key, value);
    }

    public void SetFloat(string key, float value)
    {
        _unreadable.Remove(key);
        _values.SetFloat(key, value);
    }

    public void SetString(string key, string value)
    {
        _unreadable.Remove(key);
        _values.SetString(key, value);
    }

    public IReadOnlyList<StoredValue> All() => _values.All();

    /// <summary>
    /// Writes every pending key in one transaction. A failure (disk full, I/O error) is logged and told once,
    /// the pending keys are kept, and the next commit tries again; the game goes on either way. Without a file
    /// (see <see cref="IsWritable"/>) nothing is written and the keys stay pending.
    /// </summary>
    public void Commit()
    {
        HashSet<string> pending = _values.PendingKeys;
        if (pending.Count == 0 || _disposed || _writer is null)
        {
            return;
        }
        try
        {
            _writer.Write(pending, _values);
            _values.MarkCommitted();
            TransactionCount++;
            if (_failure is not null)
            {
                _failure = null;
                _log?.WriteLine($"save: writing to {FilePath} works again; every change is saved.");
                SavingChanged?.Invoke(SavingAgainNotice);
            }
        }
        catch (Exception e) when (e is SqliteException or InvalidOperationException)
        {
            _writer.TryRollback();
            if (_failure is null)
            {
                _failure = e is SqliteException s ? PlainReason(s, null) : e.Message;
                _log?.WriteLine(
                    $"save: could not write {pending.Count} changed values to {FilePath} ({e.Message}); " +
                    "they are kept in memory and written at the next commit.");
                SavingChanged?.Invoke(NotSavingNotice(_failure));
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
        // Closing the last connection checkpoints the WAL into save.db and removes it.
        _writer?.Dispose();
        _gate.Dispose();
    }

    /// <summary>The player's words for commits that fail during play.</summary>
    public static string NotSavingNotice(string reason) => $"Your progress is not being saved: {reason}.";

    private void NoteUnreadable(string key)
    {
        // Only the first read of such a row is worth a line, and only for the first few rows (a damaged table
        // of thousands is summed up once at open).
        if (_unreadable.Count > 0 && _unreadableTold.Count < 10 && _unreadable.Contains(key) && _unreadableTold.Add(key))
        {
            _log?.WriteLine($"save: the saved value of \"{key}\" cannot be read; it reads as its default.");
        }
    }

    private static StoreOpenResult OpenLocked(string dir, string path, FileStream gate, TextWriter? log, DateTime now, int timeoutSeconds)
    {
        if (MissingLinkTarget(path) is { } target)
        {
            return Unsaved(path, gate, log, $"it is a link to {target}, which does not exist", read: false, backup: null);
        }
        // A reader may leave an empty journal and an index beside a save it then cannot write: a save left as it
        // is gets those tidied away again.
        string[] before = Array.FindAll(Companions, suffix => File.Exists(path + suffix));
        StoreOpenResult result = OpenChecked(dir, path, gate, log, now, timeoutSeconds);
        if (!result.Store.IsWritable)
        {
            foreach (string suffix in Companions)
            {
                var file = new FileInfo(path + suffix);
                if (Array.IndexOf(before, suffix) < 0 && file.Exists && (suffix == "-shm" || file.Length == 0))
                {
                    TryDelete(file.FullName);
                }
            }
        }
        return result;
    }

    private static StoreOpenResult OpenChecked(string dir, string path, FileStream gate, TextWriter? log, DateTime now, int timeoutSeconds)
    {
        Look look = LookAt(path, timeoutSeconds);
        if (look.Kind is LookKind.NeedsWriter or LookKind.Fault)
        {
            // A hot journal needs a writer to roll it back, and a full disk or a read error can keep even a
            // reader out: look again on a private copy, where SQLite may write, before touching the save itself.
            look = LookAtCopy(path, timeoutSeconds, null, null);
        }
        string? backup = null;
        if (look.Kind == LookKind.Damaged)
        {
            backup = SetAside(dir, path, look.Reason!, now, log);
        }
        else if (look.Kind == LookKind.Fault)
        {
            return Unsaved(path, gate, log, look.Reason!, read: false, backup: null);
        }
        while (true)
        {
            try
            {
                SqliteSettingsStore store = Connect(path, gate, timeoutSeconds, log);
                return new StoreOpenResult(store, backup is null ? null : DamagedNotice, backup);
            }
            catch (SqliteException e) when (IsDamage(e) && backup is null && File.Exists(path))
            {
                // The read-only look found nothing wrong, yet SQLite refuses the file: keep it aside all the same.
                backup = SetAside(dir, path, e.Message, now, log);
            }
            catch (SqliteException e)
            {
                log?.WriteLine($"save: {path} cannot be opened for writing ({e.Message.ReplaceLineEndings(" ")}); it is left as it is.");
                return Unsaved(path, gate, log, PlainReason(e, path), read: backup is null && File.Exists(path), backup);
            }
        }
    }

    /// <summary>A store without a file: what could be read of the save is played, and nothing is written.</summary>
    private static StoreOpenResult Unsaved(string path, FileStream gate, TextWriter? log, string reason, bool read, string? backup)
    {
        var store = new SqliteSettingsStore(path, gate, log, null);
        bool loaded = read && LookAtCopy(path, DefaultTimeoutSeconds, store._values, store._unreadable).Kind == LookKind.Sound;
        string notice = backup is not null
            ? $"Your save file was damaged and a backup was kept, but a new save cannot be made: {reason}. This game is not saved."
            : loaded
                ? $"Your progress cannot be saved: {reason}. Your save file was left as it is."
                : File.Exists(path) || MissingLinkTarget(path) is not null
                    ? $"Your save file cannot be opened: {reason}. It was left as it is, and this game is not saved."
                    : $"Your progress cannot be saved: {reason}.";
        log?.WriteLine($"save: nothing is written to {path} this run ({reason}).");
        return new StoreOpenResult(store, notice, backup);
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

    /// <summary>
    /// Takes the folder's lock file for the whole run. Two copies started at the same instant both wait here,
    /// so exactly one goes on; a copy that is still running after the wait keeps the folder.
    /// </summary>
    private static FileStream TakeLock(string dir, int timeoutSeconds)
    {
        string path = Path.Combine(dir, LockFileName);
        long deadline = Environment.TickCount64 + timeoutSeconds * 1000L;
        while (true)
        {
            try
            {
                return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            }
            catch (IOException e) when (IsSharingViolation(e))
            {
                if (Environment.TickCount64 >= deadline)
                {
                    throw new DataFolderException(dir, $"The save file {Path.Combine(dir, FileName)} is in use by another running copy of the game.", e);
                }
                Thread.Sleep(25);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFolderException(dir, $"The data folder \"{dir}\" is not writable: {e.Message}", e);
            }
        }
    }

    /// <summary>Whether a running game holds the folder's lock (asked without creating anything).</summary>
    private static bool IsLockedByGame(string dir)
    {
        try
        {
            // Taken and let go at once; a game starting in that moment waits for it.
            using var probe = new FileStream(Path.Combine(dir, LockFileName), FileMode.Open, FileAccess.Read, FileShare.None, 1);
            return false;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // Windows says sharing or lock violation; Unix reports the lock's EWOULDBLOCK (11 on Linux, 35 on the BSDs).
    private static bool IsSharingViolation(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) is 32 or 33 : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    /// <summary>The target of a save.db that is a symbolic link to nothing, else null.</summary>
    private static string? MissingLinkTarget(string path)
    {
        try
        {
            var info = new FileInfo(path);
            if (info.LinkTarget is not { } target)
            {
                return null;
            }
            return info.ResolveLinkTarget(returnFinalTarget: true) is { Exists: true } ? null : target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private enum LookKind
    {
        Sound,
        Damaged,
        NeedsWriter,
        Fault,
    }

    /// <summary>What a look at the save found; <see cref="Reason"/> says what is wrong, in the player's words for a fault.</summary>
    private readonly record struct Look(LookKind Kind, string? Reason = null);

    /// <summary>What the save at <paramref name="path"/> is, looked at read-only.</summary>
    private static Look LookAt(string path, int timeoutSeconds)
    {
        var db = new FileInfo(path);
        if (!db.Exists || db.Length == 0)
        {
            // SQLite starts an empty file as a new database and deletes a journal lying beside it; a journal
            // with content would be the only copy of what it holds, so that pair counts as damaged.
            var wal = new FileInfo(path + "-wal");
            return wal.Exists && wal.Length > 0 ? new(LookKind.Damaged, "a journal without its database") : new(LookKind.Sound);
        }
        // Read-only, so nothing is checkpointed or rolled back into the file before we know it is sound:
        // a damaged save is kept exactly as it was found.
        SqliteException error;
        using (var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadOnly, timeoutSeconds)))
        {
            try
            {
                connection.Open();
                return Check(connection, null, null);
            }
            catch (SqliteException e)
            {
                error = e;
            }
        }
        // Judged once the connection is closed: the file system may be asked about the file.
        if (IsDamage(error))
        {
            return new(LookKind.Damaged, error.Message);
        }
        return PrimaryCode(error) == raw.SQLITE_READONLY
            ? new(LookKind.NeedsWriter, error.Message)
            : new(LookKind.Fault, PlainReason(error, path));
    }

    /// <summary>
    /// The same look on a private copy of the save and its journals, opened for writing so that SQLite can
    /// finish an interrupted write there; optionally loads the values. The copy is removed again.
    /// </summary>
    private static Look LookAtCopy(string path, int timeoutSeconds, MemorySettingsStore? into, HashSet<string>? unreadable)
    {
        string scratch = Path.Combine(Path.GetTempPath(), "coinpusher-look-" + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(scratch);
            string copy = Path.Combine(scratch, FileName);
            File.Copy(path, copy);
            foreach (string suffix in Companions)
            {
                // The index (-shm) is rebuilt from the journal; only the journals hold data.
                if (suffix != "-shm" && File.Exists(path + suffix))
                {
                    File.Copy(path + suffix, copy + suffix);
                }
            }
            using var connection = new SqliteConnection(ConnectionString(copy, SqliteOpenMode.ReadWrite, timeoutSeconds));
            connection.Open();
            return Check(connection, into, unreadable);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return new(LookKind.Damaged, e.Message);
        }
        catch (SqliteException e)
        {
            return new(LookKind.Fault, PlainReason(e, path));
        }
        catch (UnauthorizedAccessException)
        {
            return new(LookKind.Fault, "there is no permission to read it");
        }
        catch (IOException e)
        {
            return new(LookKind.Fault, e.Message.TrimEnd('.'));
        }
        finally
        {
            try
            {
                Directory.Delete(scratch, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A leftover temp folder costs nothing but space.
            }
        }
    }

    /// <summary>The integrity check and the table's shape; loads the values when asked and sound.</summary>
    private static Look Check(SqliteConnection connection, MemorySettingsStore? into, HashSet<string>? unreadable)
    {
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
            return new(LookKind.Damaged, "integrity check: " + string.Join("; ", problems));
        }
        command.CommandText = "PRAGMA table_info(settings)";
        string? shape;
        bool hasTable;
        using (SqliteDataReader reader = command.ExecuteReader())
        {
            (shape, hasTable) = TableShapeProblem(reader);
        }
        if (shape is not null)
        {
            return new(LookKind.Damaged, shape);
        }
        if (into is not null && hasTable)
        {
            ReadRows(connection, into, unreadable ?? [], null, null);
        }
        return new(LookKind.Sound);
    }

    /// <summary>Null when the settings table is ours or absent (a new table is then made in the same file).</summary>
    private static (string? Problem, bool Present) TableShapeProblem(SqliteDataReader columns)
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
                return ("the settings table has a different layout", true);
            }
            i++;
        }
        return i == 0 || i == expected.Length ? (null, i > 0) : ("the settings table has a different layout", true);
    }

    private static SqliteSettingsStore Connect(string path, FileStream gate, int timeoutSeconds, TextWriter? log)
    {
        var connection = new SqliteConnection(ConnectionString(path, SqliteOpenMode.ReadWriteCreate, timeoutSeconds));
        SqliteSettingsStore? store = null;
        try
        {
            connection.Open();
            // Until the save has loaded, closing must not checkpoint: if it fails to load it is set aside as
            // it was found, its journal not yet merged into it.
            SetCheckpointOnClose(connection, false);
            // Values are cached, so a second writer would silently undo the first one's changes (the lock file
            // keeps other copies of the game out; this keeps other programs out). Exclusive locking also keeps
            // the WAL index in this process's memory (no -shm file).
            Run(connection, "PRAGMA locking_mode=EXCLUSIVE");
            string? mode = Execute(connection, "PRAGMA journal_mode=WAL");
            if (!string.Equals(mode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                log?.WriteLine($"save: the file system of {path} offers no WAL journal; using \"{mode}\" instead.");
            }
            // In WAL mode a commit not yet synced to the device can only be lost to a power cut or an OS crash,
            // and then the file goes back to an earlier commit, whole and consistent. A killed process loses
            // nothing it committed. Not syncing each commit is what keeps it well under a millisecond.
            Run(connection, "PRAGMA synchronous=NORMAL");
            Run(connection, $"PRAGMA busy_timeout={(timeoutSeconds * 1000).ToString(CultureInfo.InvariantCulture)}");
            // A write transaction up front: it takes the lock now and finds a read-only file now.
            Run(connection, $"BEGIN IMMEDIATE; {CreateTable}; COMMIT");
            store = new SqliteSettingsStore(path, gate, log, connection);
            ReadRows(connection, store._values, store._unreadable, log, path);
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
                store._writer?.Dispose();
            }
            else
            {
                connection.Dispose();
            }
            throw;
        }
    }

    private static void ReadRows(SqliteConnection connection, MemorySettingsStore into, HashSet<string> unreadable, TextWriter? log, string? path)
    {
        using SqliteCommand command = connection.CreateCommand();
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
                if (reader.IsDBNull(0))
                {
                    firstSkipped ??= "(no key)";
                }
                else
                {
                    string key = reader.GetString(0);
                    firstSkipped ??= key;
                    unreadable.Add(key);
                }
                continue;
            }
            into.Load(reader.GetString(0), entry);
        }
        if (skipped > 0)
        {
            log?.WriteLine($"save: skipped {skipped} unreadable values in {path} (first: \"{firstSkipped}\"); they read as their defaults.");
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

    // Damage of the file itself; every other error is a fault of the place (disk, permissions, locks).
    private static bool IsDamage(SqliteException e) => PrimaryCode(e) is raw.SQLITE_CORRUPT or raw.SQLITE_NOTADB;

    /// <summary>
    /// Why a save cannot be used where it lies, in the player's words. With a <paramref name="path"/> the file
    /// system is asked too; never while a connection to it is open (closing any other handle to the file would
    /// drop SQLite's locks on it).
    /// </summary>
    private static string PlainReason(SqliteException e, string? path) =>
        PrimaryCode(e) == raw.SQLITE_FULL ? "the disk is full" : (path is null ? null : FileProblem(path)) ?? PrimaryCode(e) switch
    {
        raw.SQLITE_READONLY => "the save file is read-only",
        raw.SQLITE_IOERR => "the disk reported an error while reading or writing it",
        raw.SQLITE_PERM or raw.SQLITE_AUTH => "there is no permission to use it",
        raw.SQLITE_BUSY or raw.SQLITE_LOCKED => "another program is using it",
        raw.SQLITE_CANTOPEN => path is not null && !File.Exists(path) ? "it cannot be created" : "the system refuses to open it",
        raw.SQLITE_NOMEM => "the computer is out of memory",
        _ => e.Message.TrimEnd('.'),
    };

    /// <summary>What the file system says about reading and writing the save, when it refuses either.</summary>
    private static string? FileProblem(string path)
    {
        if (!File.Exists(path))
        {
            return null;
        }
        try
        {
            // Opened and closed again at once: nothing is written.
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.ReadWrite, 1))
            {
            }
            return null;
        }
        catch (Exception e) when (e is UnauthorizedAccessException || (e is IOException io && io.HResult == ReadOnlyFileSystem))
        {
            try
            {
                using (new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1))
                {
                }
                return "the save file is read-only";
            }
            catch (Exception inner) when (inner is UnauthorizedAccessException or IOException)
            {
                return "there is no permission to read it";
            }
        }
        catch (IOException)
        {
            return null;
        }
    }

    private const int ReadOnlyFileSystem = 30; // EROFS, as .NET reports it on Unix

    /// <summary>
    /// The connection and its prepared statements. The commit runs on SQLite's own statements, bound straight
    /// from the cached strings: the ADO.NET command layer allocates a few hundred bytes for every row it writes.
    /// </summary>
    private sealed class Writer : IDisposable
    {
        private const string Upsert =
            "INSERT INTO settings(key, kind, value) VALUES (?1, ?2, ?3) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, value = excluded.value";

        private readonly SqliteConnection _connection;
        private readonly sqlite3 _db;
        private readonly sqlite3_stmt _begin;
        private readonly sqlite3_stmt _commit;
        private readonly sqlite3_stmt _rollback;
        private readonly sqlite3_stmt _upsert;

        public Writer(SqliteConnection connection)
        {
            _connection = connection;
            _db = connection.Handle!;
            _begin = Prepare("BEGIN IMMEDIATE");
            _commit = Prepare("COMMIT");
            _rollback = Prepare("ROLLBACK");
            _upsert = Prepare(Upsert);
        }

        public void Write(HashSet<string> pending, MemorySettingsStore values)
        {
            Step(_begin);
            foreach (string key in pending)
            {
                MemorySettingsStore.Entry entry = values.EntryOf(key);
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
        }

        public void TryRollback()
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

        public void Dispose()
        {
            // Statements first: a connection closes only once its statements are finalized.
            _upsert.Dispose();
            _begin.Dispose();
            _commit.Dispose();
            _rollback.Dispose();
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
    }
}
