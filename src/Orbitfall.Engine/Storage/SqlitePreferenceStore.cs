using System.Globalization;
using Microsoft.Data.Sqlite;

namespace Orbitfall.Engine.Storage;

/// <summary>
/// Preference store kept in a SQLite database file.
/// <para>
/// Every write is its own committed transaction on a connection in WAL mode with
/// <c>synchronous=FULL</c>, so a value is on disk before the call returns and survives the
/// process being killed right after it. Reads are served from a copy of the table loaded at open
/// and updated by every write made through this store.
/// </para>
/// <para>
/// Opening never throws for a bad file: a file that is not a SQLite database, fails its integrity
/// check or holds a table of another shape is moved aside as <c>&lt;name&gt;.corrupt-&lt;UTC yyyyMMddHHmmss&gt;</c>
/// and a fresh store is started, with a warning. When the file cannot be used at all (no permission,
/// locked by another program) the store warns and keeps values in memory only for this run
/// (<see cref="IsPersistent"/> is false). A write that fails on disk is reported the same way and
/// the value is still kept for this run.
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

    private readonly MemoryPreferenceStore _cache;
    private readonly TextWriter _warnings;
    private readonly object _gate = new();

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

    /// <param name="dbFilePath">The database file; it and its folder are created when missing.</param>
    /// <param name="warnings">Where problems are reported; standard error when null.</param>
    public SqlitePreferenceStore(string dbFilePath, TextWriter? warnings = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dbFilePath);
        _warnings = warnings ?? Console.Error;
        _cache = new MemoryPreferenceStore(_warnings);
        FilePath = Path.GetFullPath(dbFilePath);
        Open();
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
            Write(key, KindInt, value, DBNull.Value, DBNull.Value);
            _cache.SetInt(key, value);
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ThrowIfDisposed();
            Write(key, KindText, DBNull.Value, DBNull.Value, value);
            _cache.SetString(key, value);
        }
    }

    public void SetFloat(string key, float value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            // The bit pattern is what is read back; the plain number is there for people
            // looking at the file (SQLite stores NaN as NULL).
            object real = float.IsNaN(value) ? DBNull.Value : (double)value;
            Write(key, KindFloat, BitConverter.SingleToInt32Bits(value), real, DBNull.Value);
            _cache.SetFloat(key, value);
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

            if (_delete is not null)
            {
                try
                {
                    _deleteKeyParam!.Value = key;
                    _delete.ExecuteNonQuery();
                }
                catch (SqliteException e)
                {
                    Warn($"could not delete {MemoryPreferenceStore.Quote(key)} from {FilePath}: {e.Message}");
                }
            }

            _cache.DeleteKey(key);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            CloseConnection();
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

    private void Write(string key, int kind, object intValue, object realValue, object textValue)
    {
        if (_upsert is null)
        {
            return;
        }

        try
        {
            _keyParam!.Value = key;
            _kindParam!.Value = kind;
            _intParam!.Value = intValue;
            _realParam!.Value = realValue;
            _textParam!.Value = textValue;
            _upsert.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            Warn($"could not save {MemoryPreferenceStore.Quote(key)} to {FilePath} (kept for this run only): {e.Message}");
        }
    }

    private void Open()
    {
        try
        {
            string? folder = Path.GetDirectoryName(FilePath);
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
                return;
            }

            if (corruption is null)
            {
                return;
            }

            CloseConnection();
            _cache.Clear();
            if (attempt > 0 || !MoveAside(corruption))
            {
                return;
            }
        }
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
            DefaultTimeout = 5,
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

            LoadRows();
            PrepareCommands();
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
        using SqliteCommand command = _connection!.CreateCommand();
        command.CommandText = $"SELECT key, kind, int_value, real_value, text_value FROM {TableName}";
        using SqliteDataReader reader = command.ExecuteReader();
        int skipped = 0;
        while (reader.Read())
        {
            if (!LoadRow(reader))
            {
                skipped++;
            }
        }

        if (skipped > 0)
        {
            Warn($"skipped {skipped} unreadable entr{(skipped == 1 ? "y" : "ies")} in {FilePath}");
        }
    }

    /// <summary>Adds one stored row to the cache; false when the row does not hold a value the store could have written.</summary>
    private bool LoadRow(SqliteDataReader reader)
    {
        if (!Holds(reader, 0, typeof(string)) || !Holds(reader, 1, typeof(long)))
        {
            return false;
        }

        string key = reader.GetString(0);
        switch (reader.GetInt64(1))
        {
            case KindInt when Holds(reader, 2, typeof(long)):
                long number = reader.GetInt64(2);
                if (number is < int.MinValue or > int.MaxValue)
                {
                    return false;
                }

                _cache.SetInt(key, (int)number);
                return true;

            case KindFloat when Holds(reader, 2, typeof(long)):
                _cache.SetFloat(key, BitConverter.Int32BitsToSingle(unchecked((int)reader.GetInt64(2))));
                return true;

            case KindFloat when Holds(reader, 3, typeof(double)):
                _cache.SetFloat(key, (float)reader.GetDouble(3));
                return true;

            case KindText when Holds(reader, 4, typeof(string)):
                _cache.SetString(key, reader.GetString(4));
                return true;

            default:
                return false;
        }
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
    private bool MoveAside(string reason)
    {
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

            Warn($"{FilePath} is damaged ({reason}); moved it to {target} and started with fresh preferences");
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

                Warn($"{FilePath} is damaged ({reason}) and could not be moved aside ({moveError.Message}); deleted it and started with fresh preferences");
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
