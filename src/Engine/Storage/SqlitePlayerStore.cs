using System.Globalization;
using CityDrive.Engine.Services;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CityDrive.Engine.Storage;

/// <summary>
/// The player store in one SQLite file (WAL, synchronous=NORMAL). Every value is also kept in memory, so reads
/// never touch SQLite; every write is committed before the call returns and so survives the game being killed.
/// Checkpoints run on a background thread. One running game per file: a lock file beside it keeps a second copy
/// out. Thread-safe.
/// </summary>
public sealed class SqlitePlayerStore : IPlayerStore, IDisposable
{
    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS kv(
          key  TEXT PRIMARY KEY NOT NULL,
          kind INTEGER NOT NULL CHECK (kind BETWEEN 1 AND 3),
          i INTEGER, f REAL, s TEXT
        ) WITHOUT ROWID;
        """;

    private const string Upsert =
        "INSERT INTO kv(key, kind, i, f, s) VALUES ($k, $t, $i, $f, $s) " +
        "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, i = excluded.i, f = excluded.f, s = excluded.s;";

    private const int BusyTimeoutMs = 1000;

    private static readonly TimeSpan DefaultCheckpointInterval = TimeSpan.FromSeconds(1);

    /// <summary>The columns of <see cref="Schema"/> as PRAGMA table_info reports them: name, type, primary key.</summary>
    private static readonly (string Name, string Type, bool Key)[] ExpectedColumns =
        [("key", "TEXT", true), ("kind", "INTEGER", false), ("i", "INTEGER", false), ("f", "REAL", false), ("s", "TEXT", false)];

    private static readonly object[] KindValues = [DBNull.Value, (long)StoredKind.Int, (long)StoredKind.Float, (long)StoredKind.Text];

    private readonly Lock gate = new();
    private readonly ILog log;
    private readonly FileStream instanceLock;
    private readonly SqliteConnection connection;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertKind;
    private readonly SqliteParameter upsertInt;
    private readonly SqliteParameter upsertFloat;
    private readonly SqliteParameter upsertText;
    private readonly SQLitePCL.sqlite3_stmt upsertInts;
    private readonly SQLitePCL.sqlite3_stmt upsertFloats;
    private readonly Dictionary<string, byte[]> keyUtf8 = new(StringComparer.Ordinal);
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly PlayerValues values;
    private readonly HashSet<string> unsaved = new(StringComparer.Ordinal);
    private readonly WalCheckpointer checkpointer;
    private bool disposed;

    private SqlitePlayerStore(string path, ILog log, FileStream instanceLock, SqliteConnection connection, PlayerValues values, TimeSpan checkpointInterval)
    {
        FilePath = path;
        this.log = log;
        this.instanceLock = instanceLock;
        this.connection = connection;
        this.values = values;

        upsert = connection.CreateCommand();
        upsert.CommandText = Upsert;
        upsertKey = upsert.Parameters.Add("$k", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$t", SqliteType.Integer);
        upsertInt = upsert.Parameters.Add("$i", SqliteType.Integer);
        upsertFloat = upsert.Parameters.Add("$f", SqliteType.Real);
        upsertText = upsert.Parameters.Add("$s", SqliteType.Text);
        upsert.Prepare();
        // Numbers are written through statements of their own, bound and stepped directly: a value written on every
        // physics step (the fuel level) then allocates nothing.
        upsertInts = Prepare(connection, "INSERT INTO kv(key, kind, i, f, s) VALUES (?1, 1, ?2, NULL, NULL) " +
            "ON CONFLICT(key) DO UPDATE SET kind = 1, i = excluded.i, f = NULL, s = NULL;");
        upsertFloats = Prepare(connection, "INSERT INTO kv(key, kind, i, f, s) VALUES (?1, 2, NULL, ?2, NULL) " +
            "ON CONFLICT(key) DO UPDATE SET kind = 2, i = NULL, f = excluded.f, s = NULL;");

        delete = connection.CreateCommand();
        delete.CommandText = "DELETE FROM kv WHERE key = $k;";
        deleteKey = delete.Parameters.Add("$k", SqliteType.Text);
        delete.Prepare();

        checkpointer = new WalCheckpointer(connection.ConnectionString, checkpointInterval, log);
    }

    /// <summary>The full path of the SQLite file.</summary>
    public string FilePath { get; }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating it and its folder if missing. A file that is not a
    /// sound store is moved aside to <c>{path}.broken-{time}</c> (with its -wal/-shm/-journal files), reported
    /// with an error line, and replaced by a fresh store.
    /// </summary>
    /// <exception cref="StoreInUseException">Another process (or another open store here) holds the file.</exception>
    public static SqlitePlayerStore Open(string path, ILog log) => Open(path, log, DefaultCheckpointInterval);

    internal static SqlitePlayerStore Open(string path, ILog log, TimeSpan checkpointInterval)
    {
        ArgumentNullException.ThrowIfNull(log);
        path = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(directory);
        FileStream instanceLock = TakeInstanceLock(path, directory);
        SqliteConnection? connection = null;
        try
        {
            var values = new PlayerValues();
            connection = TryLoad(path, log, values, out string? problem);
            if (connection is null)
            {
                string aside = MoveAside(path, DateTime.Now);
                log.Error($"Store: the save data at {path} could not be read ({problem}). It was moved to {aside} " +
                    "and CityDrive started with fresh save data.");
                values = new PlayerValues();
                connection = TryLoad(path, log, values, out problem)
                    ?? throw new InvalidOperationException($"A fresh store at {path} could not be opened: {problem}");
            }

            var store = new SqlitePlayerStore(path, log, instanceLock, connection, values, checkpointInterval);
            log.Info($"Store: opened {path} ({values.Count} values)");
            return store;
        }
        catch
        {
            connection?.Dispose();
            instanceLock.Dispose();
            throw;
        }
    }

    public bool HasKey(string key)
    {
        lock (gate)
        {
            return values.Has(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (gate)
        {
            return values.GetInt(key, defaultValue);
        }
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (gate)
        {
            return values.GetFloat(key, defaultValue);
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
        {
            return values.GetString(key, defaultValue);
        }
    }

    public void SetInt(string key, int value) => Set(key, StoredValue.Of(value));

    public void SetFloat(string key, float value)
    {
        if (!PlayerValues.Refuses(key, value, log))
        {
            Set(key, StoredValue.Of(value));
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Set(key, StoredValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (values.Remove(key))
            {
                Persist(key);
            }
        }
    }

    /// <summary>Retries any write that failed (it is kept in memory meanwhile) and asks for a checkpoint soon.</summary>
    public void Save()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            RetryUnsaved();
            checkpointer.Wake();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
            RetryUnsaved();
            if (unsaved.Count > 0)
            {
                log.Error($"Store: {unsaved.Count} values could not be saved to {FilePath} and are lost.");
            }

            checkpointer.Dispose();
            upsert.Dispose();
            upsertInts.Dispose();
            upsertFloats.Dispose();
            delete.Dispose();
            connection.Dispose();
            instanceLock.Dispose();
        }
    }

    private void Set(string key, StoredValue value)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (values.Set(key, value))
            {
                Persist(key);
            }
        }
    }

    /// <summary>Writes the key's in-memory value (or its absence) to the file. Call under the lock.</summary>
    private void Persist(string key)
    {
        try
        {
            Write(key);
        }
        catch (SqliteException e)
        {
            if (unsaved.Count == 0)
            {
                log.Error($"Store: could not save \"{key}\" to {FilePath} ({e.Message}). The game keeps the value and " +
                    "will save it again with the next write.");
            }

            unsaved.Add(key);
            return;
        }

        unsaved.Remove(key);
        if (unsaved.Count > 0)
        {
            RetryUnsaved();
        }
    }

    private void RetryUnsaved()
    {
        if (unsaved.Count == 0)
        {
            return;
        }

        try
        {
            foreach (string key in unsaved.ToArray())
            {
                Write(key);
                unsaved.Remove(key);
            }

            log.Info($"Store: saved the values that could not be saved before to {FilePath}.");
        }
        catch (SqliteException)
        {
            // Still failing; the first failure was logged and they stay pending.
        }
    }

    private void Write(string key)
    {
        if (!values.TryGet(key, out StoredValue value))
        {
            deleteKey.Value = key;
            delete.ExecuteNonQuery();
        }
        else if (value.Kind is StoredKind.Int or StoredKind.Float)
        {
            var statement = value.Kind == StoredKind.Int ? upsertInts : upsertFloats;
            if (!keyUtf8.TryGetValue(key, out var utf8))
                keyUtf8[key] = utf8 = System.Text.Encoding.UTF8.GetBytes(key);
            SQLitePCL.raw.sqlite3_bind_text(statement, 1, utf8);
            if (value.Kind == StoredKind.Int)
                SQLitePCL.raw.sqlite3_bind_int(statement, 2, value.Int);
            else
                SQLitePCL.raw.sqlite3_bind_double(statement, 2, value.Float);
            int rc = SQLitePCL.raw.sqlite3_step(statement);
            SQLitePCL.raw.sqlite3_reset(statement);
            if (rc != SQLitePCL.raw.SQLITE_DONE)
                SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        }
        else
        {
            upsertKey.Value = key;
            upsertKind.Value = KindValues[(int)value.Kind];
            upsertInt.Value = value.Kind == StoredKind.Int ? value.Int : DBNull.Value;
            upsertFloat.Value = value.Kind == StoredKind.Float ? (double)value.Float : DBNull.Value;
            upsertText.Value = value.Kind == StoredKind.Text ? value.Text : DBNull.Value;
            upsert.ExecuteNonQuery();
        }

        checkpointer.NoteWrite();
    }

    private static SQLitePCL.sqlite3_stmt Prepare(SqliteConnection connection, string sql)
    {
        int rc = SQLitePCL.raw.sqlite3_prepare_v2(connection.Handle, sql, out var statement);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
        return statement;
    }

    private static FileStream TakeInstanceLock(string path, string directory)
    {
        try
        {
            return new FileStream(path + ".lock", FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException))
        {
            throw new StoreInUseException(directory, e);
        }
    }

    private static string ConnectionString(string path) => new SqliteConnectionStringBuilder
    {
        DataSource = path,
        Mode = SqliteOpenMode.ReadWriteCreate,
        Pooling = false,
        DefaultTimeout = BusyTimeoutMs / 1000,
    }.ToString();

    /// <summary>
    /// Opens, checks and reads the file into <paramref name="values"/>. Returns null with the reason if the file
    /// is not a sound store; other failures (permissions, disk) are thrown.
    /// </summary>
    private static SqliteConnection? TryLoad(string path, ILog log, PlayerValues values, out string? problem)
    {
        var connection = new SqliteConnection(ConnectionString(path));
        try
        {
            connection.Open();

            // Until the file has passed every check, closing must leave it and its -wal/-shm exactly as they
            // are (SQLite would otherwise checkpoint into a broken file and delete the log on close).
            LeaveFilesOnClose(connection, true);
            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs};");
            string journalMode = Scalar(connection, "PRAGMA journal_mode = WAL;");
            Execute(connection, "PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0;");
            string check = Scalar(connection, "PRAGMA quick_check;");
            if (check != "ok")
            {
                problem = "integrity check: " + check.ReplaceLineEndings(" / ");
                connection.Dispose();
                return null;
            }

            Execute(connection, Schema);
            problem = CheckColumns(connection);
            if (problem is not null)
            {
                connection.Dispose();
                return null;
            }

            if (!string.Equals(journalMode, "wal", StringComparison.OrdinalIgnoreCase))
            {
                log.Error($"Store: the save data at {path} cannot use a write-ahead log here (journal mode {journalMode}); saving will be slower.");
            }

            LoadValues(connection, values);
            LeaveFilesOnClose(connection, false);
            return connection;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 26 or 11)
        {
            problem = $"SQLite error {e.SqliteErrorCode}: {e.Message}";
            connection.Dispose();
            return null;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    private static void LeaveFilesOnClose(SqliteConnection connection, bool leave)
    {
        int rc = raw.sqlite3_db_config(connection.Handle, raw.SQLITE_DBCONFIG_NO_CKPT_ON_CLOSE, leave ? 1 : 0, out _);
        SqliteException.ThrowExceptionForRC(rc, connection.Handle);
    }

    private static string? CheckColumns(SqliteConnection connection)
    {
        var found = new List<(string Name, string Type, bool Key)>();
        using (SqliteCommand command = connection.CreateCommand())
        {
            command.CommandText = "PRAGMA table_info(kv);";
            using SqliteDataReader row = command.ExecuteReader();
            while (row.Read())
            {
                found.Add((row.GetString(1), row.GetString(2).ToUpperInvariant(), row.GetInt64(5) != 0));
            }
        }

        return found.SequenceEqual(ExpectedColumns)
            ? null
            : "the table kv has columns " + string.Join(", ", found.Select(c => $"{c.Name} {c.Type}")) + ", not those of a player store";
    }

    private static void LoadValues(SqliteConnection connection, PlayerValues values)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = "SELECT key, kind, i, f, s FROM kv;";
        using SqliteDataReader row = command.ExecuteReader();
        while (row.Read())
        {
            string key = row.GetString(0);
            StoredValue? value = (StoredKind)row.GetInt64(1) switch
            {
                StoredKind.Int when !row.IsDBNull(2) && row.GetInt64(2) is >= int.MinValue and <= int.MaxValue =>
                    StoredValue.Of((int)row.GetInt64(2)),
                StoredKind.Float when !row.IsDBNull(3) && float.IsFinite((float)row.GetDouble(3)) =>
                    StoredValue.Of((float)row.GetDouble(3)),
                StoredKind.Text when !row.IsDBNull(4) => StoredValue.Of(row.GetString(4)),
                _ => null, // Not written by this store; such a row reads as absent.
            };
            if (value is { } v)
            {
                values.Set(key, v);
            }
        }
    }

    /// <summary>Moves the file and its -wal/-shm/-journal files to <c>{path}.broken-{time}</c>, adding -2, -3... on a clash.</summary>
    internal static string MoveAside(string path, DateTime now)
    {
        string stamp = $"{path}.broken-{now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture)}";
        string aside = stamp;
        for (int n = 2; File.Exists(aside); n++)
        {
            aside = $"{stamp}-{n}";
        }

        File.Move(path, aside);
        foreach (string suffix in (ReadOnlySpan<string>)["-wal", "-shm", "-journal"])
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, aside + suffix, overwrite: true);
            }
        }

        return aside;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static string Scalar(SqliteConnection connection, string sql)
    {
        using SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToString(command.ExecuteScalar(), CultureInfo.InvariantCulture) ?? "";
    }
}
