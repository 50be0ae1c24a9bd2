using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Orbitfall.Engine.Storage;

/// <summary>
/// Preference store kept in a SQLite database file.
/// <para>
/// Every write outside a batch is its own committed transaction, and every batch
/// (<see cref="BeginBatch"/>) is one transaction, on a connection in WAL mode with
/// <c>synchronous=FULL</c>: a value is on disk before the call returns and survives the process
/// being killed right after it, and a batch is on disk whole or not at all. Reads are served from a
/// copy of the table loaded at open and updated by every write made through this store.
/// </para>
/// <para>
/// A write never waits long for another program that holds the database: after a few milliseconds
/// it gives up, keeps the change (reads already see it) and retries in the background until it is
/// saved, and once more when the store is closed. The data folder belongs to one store at a time: an
/// OS lock on <see cref="DataFolderLock.FileName"/> in it is held while the store is open, and a second
/// store on the same folder gets <see cref="DataFolderInUseException"/>.
/// </para>
/// <para>
/// Opening never throws for a bad file: a file that is not a SQLite database, fails its integrity
/// check or holds a table of another shape is moved aside as <c>&lt;name&gt;.corrupt-&lt;UTC yyyyMMddHHmmss&gt;</c>
/// and a fresh store is started with every entry that could still be read from it, with a warning.
/// An entry the store cannot read is renamed <c>&lt;key&gt;.unreadable-&lt;UTC yyyyMMddHHmmss&gt;</c> so that
/// a later write of the key does not destroy it. When the file cannot be used at all (no permission,
/// a FIFO or other special file in its place) the store warns and keeps values in memory only for
/// this run (<see cref="IsPersistent"/> is false).
/// </para>
/// Floats are stored bit for bit, so -0 and NaN read back as they were written.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    private const string TableName = "preferences";
    private const int KindInt = 1;
    private const int KindFloat = 2;
    private const int KindText = 3;

    private static readonly string[] ExpectedColumns = ["key", "kind", "int_value", "real_value", "text_value"];

    /// <summary>Suffixes of the files SQLite keeps beside a database.</summary>
    private static readonly string[] SideFileSuffixes = ["-wal", "-shm", "-journal"];

    /// <summary>How long one write waits for another program's lock: a small part of a 60 Hz frame.</summary>
    internal const int WriteWaitMilliseconds = 4;

    /// <summary>How often changes that could not be saved are tried again.</summary>
    internal const int RetryMilliseconds = 200;

    /// <summary>How long closing the store waits for another program's lock to save what is still kept.</summary>
    internal const int CloseWaitMilliseconds = 3000;

    /// <summary>Marks the key of an entry that was set aside because it could not be read.</summary>
    private const string UnreadableMark = ".unreadable-";

    private readonly MemoryPreferenceStore _cache;
    private readonly TextWriter _warnings;
    private readonly object _gate = new();

    /// <summary>Changes not yet on disk, by key: the open batch, or changes waiting for a lock.</summary>
    private readonly Dictionary<string, Change> _pending = new(StringComparer.Ordinal);
    private int _batchDepth;
    private Timer? _retryTimer;
    private bool _saveFailing;
    private DataFolderLock? _folderLock;
    private readonly EventHandler? _onExit;

    private SqliteConnection? _connection;
    private SqliteCommand? _upsert;
    private SqliteCommand? _delete;
    private SqliteParameter? _keyParam;
    private SqliteParameter? _kindParam;
    private SqliteParameter? _intParam;
    private SqliteParameter? _realParam;
    private SqliteParameter? _textParam;
    private SqliteParameter? _deleteKeyParam;
    private bool _disposed;

    /// <summary>One change of one key: a value of a kind, or a deletion.</summary>
    private readonly record struct Change(int Kind, object Int, object Real, object Text)
    {
        public static readonly Change Deletion = new(0, DBNull.Value, DBNull.Value, DBNull.Value);

        public bool IsDeletion => Kind == 0;
    }

    /// <param name="dbFilePath">The database file; it and its folder are created when missing.</param>
    /// <param name="warnings">Where problems are reported; standard error when null.</param>
    /// <exception cref="DataFolderInUseException">Another open store, here or in another process, holds the folder.</exception>
    public SqlitePreferenceStore(string dbFilePath, TextWriter? warnings = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dbFilePath);
        _warnings = warnings ?? Console.Error;
        _cache = new MemoryPreferenceStore(_warnings);
        FilePath = Path.GetFullPath(dbFilePath);
        Open();
        if (_connection is not null)
        {
            // A game stopped with Ctrl+C or SIGTERM still saves what a lock held back.
            _onExit = (_, _) => Dispose();
            AppDomain.CurrentDomain.ProcessExit += _onExit;
        }
    }

    /// <summary>Number of changes kept in memory that are not on disk yet (waiting for a lock, or in an open batch).</summary>
    internal int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _connection is null ? 0 : _pending.Count;
            }
        }
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>True when values are written to <see cref="FilePath"/>; false when the file could not be used and values live for this run only.</summary>
    public bool IsPersistent => _connection is not null;

    public int GetInt(string key, int defaultValue = 0)
    {
        ThrowIfDisposed();
        return _cache.GetInt(key, defaultValue);
    }

    public string GetString(string key, string defaultValue = "")
    {
        ThrowIfDisposed();
        return _cache.GetString(key, defaultValue);
    }

    public float GetFloat(string key, float defaultValue = 0)
    {
        ThrowIfDisposed();
        return _cache.GetFloat(key, defaultValue);
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache.SetInt(key, value);
            Record(key, new Change(KindInt, (long)value, DBNull.Value, DBNull.Value));
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache.SetString(key, value);
            Record(key, new Change(KindText, DBNull.Value, DBNull.Value, value));
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            _cache.SetFloat(key, value);
            // The bit pattern is what is read back; the plain number is there for people
            // looking at the file (SQLite stores NaN as NULL).
            object real = float.IsNaN(value) ? DBNull.Value : (double)value;
            Record(key, new Change(KindFloat, (long)BitConverter.SingleToInt32Bits(value), real, DBNull.Value));
        }
    }

    public bool HasKey(string key)
    {
        ThrowIfDisposed();
        return _cache.HasKey(key);
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            if (!_cache.HasKey(key))
            {
                return;
            }

            _cache.DeleteKey(key);
            Record(key, Change.Deletion);
        }
    }

    /// <summary>
    /// Starts a batch: everything written until the scope is disposed is committed as one
    /// transaction. Reads see the changes at once; nested batches join the outermost one.
    /// </summary>
    public IDisposable BeginBatch()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            _batchDepth++;
            return new BatchScope(this);
        }
    }

    private sealed class BatchScope(SqlitePreferenceStore store) : IDisposable
    {
        private bool _ended;

        public void Dispose()
        {
            if (_ended)
            {
                return;
            }

            _ended = true;
            store.EndBatch();
        }
    }

    private void EndBatch()
    {
        lock (_gate)
        {
            if (_disposed || _batchDepth == 0)
            {
                return;
            }

            _batchDepth--;
            if (_batchDepth == 0 && !_saveFailing)
            {
                TrySave();
            }
        }
    }

    /// <summary>Keeps a change and, outside a batch, saves it (with anything still waiting) at once.</summary>
    private void Record(string key, Change change)
    {
        if (_connection is null)
        {
            return;
        }

        _pending[key] = change;
        // While the file is locked the retry timer saves; a frame pays for at most one failed try.
        if (_batchDepth == 0 && !_saveFailing)
        {
            TrySave();
        }
    }

    /// <summary>
    /// Writes every kept change in one transaction. When the database is locked by another program
    /// (or the write fails for another reason) the changes stay kept, a warning says so once, and a
    /// timer tries again. Called with the gate held.
    /// </summary>
    private bool TrySave()
    {
        if (_connection is null || _pending.Count == 0)
        {
            return true;
        }

        string? problem = WriteTransaction();
        if (problem is null)
        {
            if (_saveFailing)
            {
                Warn($"saved the kept changes to {FilePath}");
            }

            _pending.Clear();
            _saveFailing = false;
            _retryTimer?.Dispose();
            _retryTimer = null;
            return true;
        }

        if (!_saveFailing)
        {
            _saveFailing = true;
            Warn($"could not save to {FilePath} now ({problem}); {_pending.Count} change(s) are kept and will be saved as soon as it can be written");
        }

        _retryTimer ??= new Timer(_ => RetryFromTimer(), null, RetryMilliseconds, RetryMilliseconds);
        return false;
    }

    private void RetryFromTimer()
    {
        // Never make a frame wait behind a retry: skip this turn when the game is using the store.
        if (!Monitor.TryEnter(_gate))
        {
            return;
        }

        try
        {
            if (!_disposed && _batchDepth == 0)
            {
                TrySave();
            }
        }
        finally
        {
            Monitor.Exit(_gate);
        }
    }

    /// <summary>Writes the kept changes as one transaction; null on success, else why not.</summary>
    private string? WriteTransaction()
    {
        SQLitePCL.sqlite3 db = _connection!.Handle!;
        int rc = SQLitePCL.raw.sqlite3_exec(db, "BEGIN IMMEDIATE");
        if (rc != SQLitePCL.raw.SQLITE_OK)
        {
            return Describe(rc, db);
        }

        try
        {
            foreach ((string key, Change change) in _pending)
            {
                if (change.IsDeletion)
                {
                    _deleteKeyParam!.Value = key;
                    _delete!.ExecuteNonQuery();
                }
                else
                {
                    _keyParam!.Value = key;
                    _kindParam!.Value = change.Kind;
                    _intParam!.Value = change.Int;
                    _realParam!.Value = change.Real;
                    _textParam!.Value = change.Text;
                    _upsert!.ExecuteNonQuery();
                }
            }
        }
        catch (SqliteException e)
        {
            SQLitePCL.raw.sqlite3_exec(db, "ROLLBACK");
            return e.Message;
        }

        rc = SQLitePCL.raw.sqlite3_exec(db, "COMMIT");
        if (rc != SQLitePCL.raw.SQLITE_OK)
        {
            string problem = Describe(rc, db);
            if (SQLitePCL.raw.sqlite3_get_autocommit(db) == 0)
            {
                SQLitePCL.raw.sqlite3_exec(db, "ROLLBACK");
            }

            return problem;
        }

        return null;
    }

    private static string Describe(int rc, SQLitePCL.sqlite3 db) => (rc & 0xFF) switch
    {
        SQLitePCL.raw.SQLITE_BUSY or SQLitePCL.raw.SQLITE_LOCKED => "another program holds its lock",
        _ => SQLitePCL.raw.sqlite3_errmsg(db).utf8_to_string(),
    };

    /// <summary>Saves what is still kept (waiting a few seconds at most for another program's lock), then closes the file and frees the data folder.</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            if (_onExit is not null)
            {
                AppDomain.CurrentDomain.ProcessExit -= _onExit;
            }

            _retryTimer?.Dispose();
            _retryTimer = null;
            if (_connection is not null && _pending.Count > 0)
            {
                SQLitePCL.raw.sqlite3_busy_timeout(_connection.Handle, CloseWaitMilliseconds);
                _saveFailing = false;
                if (WriteTransaction() is { } problem)
                {
                    Warn($"could not save {_pending.Count} change(s) to {FilePath} before closing ({problem}): {string.Join(", ", _pending.Keys.Select(MemoryPreferenceStore.Quote))}");
                }

                _pending.Clear();
            }

            CloseConnection();
            _folderLock?.Dispose();
            _folderLock = null;
        }
    }

    /// <summary>Journal mode of the store's own connection ("wal" when writes go through the write-ahead log).</summary>
    internal string? JournalMode => QueryPragma("journal_mode")?.ToString();

    /// <summary>Synchronous level of the store's own connection (2 is FULL).</summary>
    internal long? SynchronousLevel => QueryPragma("synchronous") is long level ? level : null;

    private object? QueryPragma(string name)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            if (_connection is null)
            {
                return null;
            }

            using SqliteCommand command = _connection.CreateCommand();
            command.CommandText = "PRAGMA " + name;
            return command.ExecuteScalar();
        }
    }

    private void Open()
    {
        string? folder = Path.GetDirectoryName(FilePath);
        try
        {
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warn($"cannot create the folder of {FilePath}; preferences are kept for this run only: {e.Message}");
            return;
        }

        try
        {
            _folderLock = DataFolderLock.Acquire(string.IsNullOrEmpty(folder) ? "." : folder);
        }
        catch (Exception e) when (e is IOException and not DataFolderInUseException or UnauthorizedAccessException)
        {
            Warn($"cannot lock the folder of {FilePath}; preferences are kept for this run only: {e.Message}");
            return;
        }

        // Opening a FIFO blocks until something writes to it, and SQLite would wait on it forever.
        foreach (string path in SideFileSuffixes.Select(suffix => FilePath + suffix).Prepend(FilePath))
        {
            if (FileKind.NotARegularFile(path) is { } kind)
            {
                Warn($"{path} is {kind}, not a file the store can use; preferences are kept for this run only");
                ReleaseFolder();
                return;
            }
        }

        List<(string Key, Change Change)>? salvaged = null;
        for (int attempt = 0; attempt < 2; attempt++)
        {
            string? corruption;
            try
            {
                corruption = TryOpenAndLoad();
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                CloseConnection();
                _cache.Clear();
                Warn($"cannot use {FilePath}; preferences are kept for this run only: {e.Message}");
                ReleaseFolder();
                return;
            }

            if (corruption is null)
            {
                if (salvaged is { Count: > 0 })
                {
                    RestoreSalvaged(salvaged);
                }

                return;
            }

            salvaged = attempt == 0 ? Salvage() : null;
            CloseConnection();
            _cache.Clear();
            if (attempt > 0 || !MoveAside(corruption, salvaged?.Count ?? 0))
            {
                ReleaseFolder();
                return;
            }
        }
    }

    private void ReleaseFolder()
    {
        _folderLock?.Dispose();
        _folderLock = null;
    }

    /// <summary>
    /// Opens the file, checks it and loads its values. Returns null on success, or why the file
    /// is unusable when it is damaged. Other failures (permissions, locks) are thrown.
    /// </summary>
    private string? TryOpenAndLoad()
    {
        string? header = CheckHeader();
        if (header is not null)
        {
            return header;
        }

        string connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = FilePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Without pooling, closing the connection really closes the file, so a damaged
            // file can be moved aside and a disposed store leaves nothing open.
            Pooling = false,
            // Only opening may wait this long (in seconds) for another program's lock; writes wait
            // a few milliseconds at most, see WriteWaitMilliseconds.
            DefaultTimeout = 1,
        }.ToString();

        _connection = new SqliteConnection(connectionString);
        try
        {
            _connection.Open();

            string? problem = CheckIntegrity();
            if (problem is not null)
            {
                return problem;
            }

            problem = CheckSchema(out bool tableExists);
            if (problem is not null)
            {
                return problem;
            }

            Execute("PRAGMA journal_mode=WAL");
            Execute("PRAGMA synchronous=FULL");
            if (!tableExists)
            {
                Execute(
                    $"CREATE TABLE {TableName} (" +
                    "key TEXT NOT NULL PRIMARY KEY, " +
                    "kind INTEGER NOT NULL, " +
                    "int_value INTEGER, " +
                    "real_value REAL, " +
                    "text_value TEXT)");
            }

            PrepareCommands();
            LoadRows();
            SQLitePCL.raw.sqlite3_busy_timeout(_connection.Handle, WriteWaitMilliseconds);
            return null;
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            return e.Message;
        }
    }

    /// <summary>
    /// An existing file must start with SQLite's header. SQLite itself would take a file shorter
    /// than its header as an empty database and write over it.
    /// </summary>
    private string? CheckHeader()
    {
        ReadOnlySpan<byte> expected = "SQLite format 3\0"u8;
        if (!File.Exists(FilePath))
        {
            return null;
        }

        using var file = new FileStream(FilePath, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (file.Length == 0)
        {
            return null;
        }

        Span<byte> header = stackalloc byte[expected.Length];
        int read = file.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        return header[..read].SequenceEqual(expected) ? null : "not a SQLite database";
    }

    private static bool IsDamage(SqliteException e)
    {
        const int SqliteCorrupt = 11;
        const int SqliteNotADatabase = 26;
        int primary = e.SqliteErrorCode & 0xFF;
        return primary is SqliteCorrupt or SqliteNotADatabase;
    }

    private string? CheckIntegrity()
    {
        using SqliteCommand command = _connection!.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        using SqliteDataReader reader = command.ExecuteReader();
        var messages = new List<string>();
        while (reader.Read())
        {
            messages.Add(reader.IsDBNull(0) ? "" : reader.GetString(0));
        }

        return messages is ["ok"] ? null : "integrity check failed: " + string.Join("; ", messages.Take(3));
    }

    private string? CheckSchema(out bool tableExists)
    {
        var columns = new List<string>();
        using (SqliteCommand command = _connection!.CreateCommand())
        {
            command.CommandText = "SELECT name FROM pragma_table_info($table) ORDER BY cid";
            command.Parameters.AddWithValue("$table", TableName);
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                columns.Add(reader.GetString(0));
            }
        }

        tableExists = columns.Count > 0;
        if (!tableExists || columns.SequenceEqual(ExpectedColumns, StringComparer.OrdinalIgnoreCase))
        {
            return null;
        }

        return $"table '{TableName}' has columns ({string.Join(", ", columns)}) instead of ({string.Join(", ", ExpectedColumns)})";
    }

    private void LoadRows()
    {
        var unreadable = new List<(long RowId, string? Key, string Content)>();
        using (SqliteCommand command = _connection!.CreateCommand())
        {
            command.CommandText = $"SELECT key, kind, int_value, real_value, text_value, rowid FROM {TableName}";
            using SqliteDataReader reader = command.ExecuteReader();
            while (reader.Read())
            {
                if (Decode(reader) is { } row)
                {
                    Apply(_cache, row.Key, row.Change);
                }
                else if (!(Holds(reader, 0, typeof(string)) && reader.GetString(0).Contains(UnreadableMark, StringComparison.Ordinal)))
                {
                    // Entries set aside earlier stay where they are, quietly.
                    unreadable.Add((reader.GetInt64(5), Holds(reader, 0, typeof(string)) ? reader.GetString(0) : null, RawContent(reader)));
                }
            }
        }

        if (unreadable.Count > 0)
        {
            SetAside(unreadable);
        }
    }

    /// <summary>
    /// Renames unreadable entries to <c>&lt;key&gt;.unreadable-&lt;stamp&gt;</c> in one transaction, so that
    /// writing the key later does not overwrite what was there. The warning names where each went,
    /// or gives its content when it could not be moved.
    /// </summary>
    private void SetAside(List<(long RowId, string? Key, string Content)> rows)
    {
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        var taken = new HashSet<string>(StringComparer.Ordinal);
        var renames = new List<(long RowId, string NewKey)>();
        foreach ((long rowId, string? key, _) in rows)
        {
            if (key is null)
            {
                continue;
            }

            string target = key + UnreadableMark + stamp;
            for (int n = 2; _cache.HasKey(target) || !taken.Add(target) || KeyExists(target); n++)
            {
                target = $"{key}{UnreadableMark}{stamp}-{n}";
            }

            renames.Add((rowId, target));
        }

        string? problem = null;
        if (renames.Count > 0)
        {
            SQLitePCL.sqlite3 db = _connection!.Handle!;
            int rc = SQLitePCL.raw.sqlite3_exec(db, "BEGIN IMMEDIATE");
            if (rc != SQLitePCL.raw.SQLITE_OK)
            {
                problem = Describe(rc, db);
            }
            else
            {
                try
                {
                    using SqliteCommand rename = _connection.CreateCommand();
                    rename.CommandText = $"UPDATE {TableName} SET key = $key WHERE rowid = $rowid";
                    SqliteParameter keyParam = rename.Parameters.Add("$key", SqliteType.Text);
                    SqliteParameter rowParam = rename.Parameters.Add("$rowid", SqliteType.Integer);
                    foreach ((long rowId, string newKey) in renames)
                    {
                        keyParam.Value = newKey;
                        rowParam.Value = rowId;
                        rename.ExecuteNonQuery();
                    }

                    rc = SQLitePCL.raw.sqlite3_exec(db, "COMMIT");
                    problem = rc == SQLitePCL.raw.SQLITE_OK ? null : Describe(rc, db);
                }
                catch (SqliteException e)
                {
                    problem = e.Message;
                }

                if (problem is not null && SQLitePCL.raw.sqlite3_get_autocommit(db) == 0)
                {
                    SQLitePCL.raw.sqlite3_exec(db, "ROLLBACK");
                }
            }
        }

        string entries = rows.Count == 1 ? "entry" : "entries";
        string detail = problem is null && renames.Count == rows.Count
            ? "kept them as " + string.Join(", ", renames.Select(r => MemoryPreferenceStore.Quote(r.NewKey)))
            : $"could not set them aside ({problem ?? "no text key"}); they held: " + string.Join("; ", rows.Select(r => r.Content));
        Warn($"skipped {rows.Count} unreadable {entries} in {FilePath}; {detail}");
    }

    private bool KeyExists(string key)
    {
        using SqliteCommand command = _connection!.CreateCommand();
        command.CommandText = $"SELECT 1 FROM {TableName} WHERE key = $key";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() is not null;
    }

    /// <summary>A row as text, for a warning line: each column's value and how SQLite stores it.</summary>
    private static string RawContent(SqliteDataReader reader)
    {
        var parts = new string[5];
        for (int i = 0; i < 5; i++)
        {
            parts[i] = reader.IsDBNull(i) ? "NULL"
                : reader.GetFieldType(i) == typeof(byte[]) ? "x'" + Convert.ToHexString(reader.GetFieldValue<byte[]>(i)) + "'"
                : reader.GetFieldType(i) == typeof(string) ? MemoryPreferenceStore.Quote(reader.GetString(i))
                : Convert.ToString(reader.GetValue(i), CultureInfo.InvariantCulture) ?? "";
        }

        return "(" + string.Join(", ", parts) + ")";
    }

    /// <summary>
    /// Reads the key and value of the current row (columns key, kind, int_value, real_value,
    /// text_value); null when the row does not hold a value the store could have written.
    /// </summary>
    private static (string Key, Change Change)? Decode(SqliteDataReader reader)
    {
        if (!Holds(reader, 0, typeof(string)) || !Holds(reader, 1, typeof(long)))
        {
            return null;
        }

        string key = reader.GetString(0);
        switch (reader.GetInt64(1))
        {
            case KindInt when Holds(reader, 2, typeof(long)):
                long number = reader.GetInt64(2);
                if (number is < int.MinValue or > int.MaxValue)
                {
                    return null;
                }

                return (key, new Change(KindInt, number, DBNull.Value, DBNull.Value));

            case KindFloat when Holds(reader, 2, typeof(long)):
                float bits = BitConverter.Int32BitsToSingle(unchecked((int)reader.GetInt64(2)));
                return (key, new Change(KindFloat, (long)BitConverter.SingleToInt32Bits(bits), float.IsNaN(bits) ? DBNull.Value : (double)bits, DBNull.Value));

            case KindFloat when Holds(reader, 3, typeof(double)):
                float value = (float)reader.GetDouble(3);
                return (key, new Change(KindFloat, (long)BitConverter.SingleToInt32Bits(value), float.IsNaN(value) ? DBNull.Value : (double)value, DBNull.Value));

            case KindText when Holds(reader, 4, typeof(string)):
                return (key, new Change(KindText, DBNull.Value, DBNull.Value, reader.GetString(4)));

            default:
                return null;
        }
    }

    private static void Apply(MemoryPreferenceStore cache, string key, Change change)
    {
        switch (change.Kind)
        {
            case KindInt:
                cache.SetInt(key, (int)(long)change.Int);
                break;
            case KindFloat:
                cache.SetFloat(key, BitConverter.Int32BitsToSingle(unchecked((int)(long)change.Int)));
                break;
            case KindText:
                cache.SetString(key, (string)change.Text);
                break;
        }
    }

    /// <summary>
    /// Reads every row that can still be read from a damaged file, walking the table itself in rowid
    /// order and never its index, and stepping over the parts that cannot be read. Later rows of a
    /// key win, as the latest write of a key has the highest rowid.
    /// </summary>
    private List<(string Key, Change Change)> Salvage()
    {
        var rows = new Dictionary<string, Change>(StringComparer.Ordinal);
        if (_connection is null || _connection.State != System.Data.ConnectionState.Open)
        {
            return [];
        }

        try
        {
            if (CheckSchema(out bool exists) is not null || !exists)
            {
                return [];
            }
        }
        catch (SqliteException)
        {
            return [];
        }

        long after = long.MinValue;
        long skip = 1;
        for (int attempt = 0; attempt < 128; attempt++)
        {
            long lastRead = after;
            try
            {
                using SqliteCommand command = _connection.CreateCommand();
                command.CommandText = $"SELECT key, kind, int_value, real_value, text_value, rowid FROM {TableName} NOT INDEXED WHERE rowid > $after ORDER BY rowid";
                command.Parameters.AddWithValue("$after", after);
                using SqliteDataReader reader = command.ExecuteReader();
                while (reader.Read())
                {
                    lastRead = reader.GetInt64(5);
                    if (Decode(reader) is { } row)
                    {
                        rows[row.Key] = row.Change;
                    }
                }

                break;
            }
            catch (SqliteException)
            {
                // Step over the unreadable part: further each time nothing new could be read.
                if (lastRead > after)
                {
                    skip = 1;
                }
                else
                {
                    skip = Math.Min(skip * 4, long.MaxValue / 8);
                }

                if (lastRead > long.MaxValue - skip)
                {
                    break;
                }

                after = (lastRead == long.MinValue ? 0 : lastRead) + skip;
            }
        }

        return rows.Select(pair => (pair.Key, pair.Value)).ToList();
    }

    /// <summary>Writes the entries saved from a damaged file into the fresh one, as one transaction.</summary>
    private void RestoreSalvaged(List<(string Key, Change Change)> rows)
    {
        foreach ((string key, Change change) in rows)
        {
            Apply(_cache, key, change);
            _pending[key] = change;
        }

        TrySave();
    }

    /// <summary>Tells whether the column holds a non-null value stored as <paramref name="type"/> in the current row.</summary>
    private static bool Holds(SqliteDataReader reader, int ordinal, Type type) =>
        !reader.IsDBNull(ordinal) && reader.GetFieldType(ordinal) == type;

    private void PrepareCommands()
    {
        _upsert = _connection!.CreateCommand();
        _upsert.CommandText =
            $"INSERT OR REPLACE INTO {TableName} (key, kind, int_value, real_value, text_value) " +
            "VALUES ($key, $kind, $int, $real, $text)";
        _keyParam = _upsert.Parameters.Add("$key", SqliteType.Text);
        _kindParam = _upsert.Parameters.Add("$kind", SqliteType.Integer);
        _intParam = _upsert.Parameters.Add("$int", SqliteType.Integer);
        _realParam = _upsert.Parameters.Add("$real", SqliteType.Real);
        _textParam = _upsert.Parameters.Add("$text", SqliteType.Text);
        _upsert.Prepare();

        _delete = _connection.CreateCommand();
        _delete.CommandText = $"DELETE FROM {TableName} WHERE key = $key";
        _deleteKeyParam = _delete.Parameters.Add("$key", SqliteType.Text);
        _delete.Prepare();
    }

    private void Execute(string sql)
    {
        using SqliteCommand command = _connection!.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Moves the damaged file (and SQLite's side files) aside so a fresh store can start.
    /// Returns false when neither moving nor deleting it worked.
    /// </summary>
    private bool MoveAside(string reason, int salvaged)
    {
        string kept = salvaged == 0 ? "started with fresh preferences"
            : $"started a fresh store with the {salvaged} entr{(salvaged == 1 ? "y" : "ies")} that could still be read";
        string stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.corrupt-{stamp}";
        for (int n = 2; File.Exists(target); n++)
        {
            target = $"{FilePath}.corrupt-{stamp}-{n}";
        }

        try
        {
            File.Move(FilePath, target);
            foreach (string suffix in SideFileSuffixes)
            {
                if (File.Exists(FilePath + suffix))
                {
                    File.Move(FilePath + suffix, target + suffix);
                }
            }

            Warn($"{FilePath} is damaged ({reason}); moved it to {target} and {kept}");
            return true;
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            try
            {
                File.Delete(FilePath);
                foreach (string suffix in SideFileSuffixes)
                {
                    File.Delete(FilePath + suffix);
                }

                Warn($"{FilePath} is damaged ({reason}) and could not be moved aside ({moveError.Message}); deleted it and {kept}");
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Warn($"{FilePath} is damaged ({reason}) and cannot be moved or deleted ({e.Message}); preferences are kept for this run only");
                return false;
            }
        }
    }

    private void CloseConnection()
    {
        _upsert?.Dispose();
        _delete?.Dispose();
        _connection?.Dispose();
        _upsert = null;
        _delete = null;
        _connection = null;
    }

    private void Warn(string message) => _warnings.WriteLine("Orbitfall preferences: " + message);

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);
}
