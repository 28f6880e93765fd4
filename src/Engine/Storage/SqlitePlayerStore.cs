using CityDrive.Engine.Services;
using Microsoft.Data.Sqlite;

namespace CityDrive.Engine.Storage;

/// <summary>
/// The player store in one SQLite file. Every value is kept in memory: reads never touch SQLite, and a write
/// changes the value in memory at once and queues the key. A writer thread commits the queue in order, as
/// batches of one transaction each (WAL, synchronous=NORMAL: a committed batch survives the game being killed,
/// and the file always holds the values as they were after some write, never half a batch). A key stays
/// pending (<see cref="IsPending"/>) until its batch is committed. A batch that fails (disk full, file locked)
/// stays queued and is retried; <see cref="Health"/> reports the problem meanwhile. <see cref="Save"/> commits
/// with a full sync and waits. One running game per file: a lock file beside it keeps a second copy out.
/// Thread-safe.
/// </summary>
public sealed class SqlitePlayerStore : IPlayerStore, IDisposable
{
    /// <summary>How many keys the exit line names before it only counts the rest.</summary>
    private const int NamedLostKeys = 20;

    private readonly Lock gate = new();
    private readonly ILog log;
    private readonly FileStream instanceLock;
    private readonly SqliteConnection connection;
    private readonly PlayerValues values;
    private readonly StoreWriter writer;
    private HashSet<string> queued = new(StringComparer.Ordinal);
    private HashSet<string> inFlight = new(StringComparer.Ordinal);
    private long writeCalls;
    private bool disposed;

    private SqlitePlayerStore(string path, ILog log, FileStream instanceLock, SqliteConnection connection, PlayerValues values, StoreOptions options)
    {
        FilePath = path;
        this.log = log;
        this.instanceLock = instanceLock;
        this.connection = connection;
        this.values = values;
        writer = new StoreWriter(this, connection, options, log);
    }

    /// <summary>The full path of the SQLite file.</summary>
    public string FilePath { get; }

    public StoreHealth Health => writer.Health;

    /// <summary>How many keys hold a value in memory that is not yet committed to the file.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return queued.Count + inFlight.Count;
            }
        }
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating it and its folder if missing. A file that is not a
    /// sound save (unreadable, damaged, or another program's database) is moved aside untouched to
    /// <c>{path}.broken-{time}</c> (with its -wal/-shm/-journal files), reported with an error line, and replaced by
    /// a fresh store. Rows of a sound save that this store could not have written are skipped with an error line.
    /// </summary>
    /// <exception cref="StoreInUseException">Another process (or another open store here) holds the file.</exception>
    public static SqlitePlayerStore Open(string path, ILog log) => Open(path, log, StoreOptions.Default);

    internal static SqlitePlayerStore Open(string path, ILog log, StoreOptions options)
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
            connection = StoreFile.TryOpen(path, log, values, out string? problem);
            if (connection is null)
            {
                string aside = StoreFile.MoveAside(path, DateTime.Now);
                log.Error($"Store: the save data at {path} could not be read ({problem}). It was moved to {aside} " +
                    "and CityDrive started with fresh save data.");
                values = new PlayerValues();
                connection = StoreFile.TryOpen(path, log, values, out problem)
                    ?? throw new InvalidOperationException($"A fresh store at {path} could not be opened: {problem}");
            }

            var store = new SqlitePlayerStore(path, log, instanceLock, connection, values, options);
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

    public bool IsPending(string key)
    {
        lock (gate)
        {
            return queued.Contains(key) || inFlight.Contains(key);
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
        bool changed;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            writeCalls++;
            changed = values.Remove(key);
            if (changed)
            {
                queued.Add(key);
            }
        }

        if (changed)
        {
            writer.Wake();
        }
    }

    /// <summary>
    /// Commits everything written so far with a full sync (it then survives a power loss) and returns when it is
    /// on disk, or when the attempt failed (the values stay pending and <see cref="Health"/> says why). While
    /// saving is already failing it only asks for an attempt at once and does not wait, so a locked file never
    /// stalls the caller more than once.
    /// </summary>
    public void Save()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
        }

        writer.Save(wait: writer.Health.Problem == StoreProblem.None);
    }

    /// <summary>As <see cref="Save"/>; true if everything written before the call is on disk.</summary>
    internal bool SaveAndReport() => writer.Save();

    /// <summary>Runs an action on the writer's connection before its next batch.</summary>
    internal void OnWriterThread(Action<SqliteConnection> chore) => writer.OnWriterThread(chore);

    /// <summary>Commits what is pending one last time; what still cannot be saved is named in an error line.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
            {
                return;
            }

            disposed = true;
        }

        writer.Dispose();
        StoreProblem problem = writer.Health.Problem;
        string[] lost;
        lock (gate)
        {
            lost = [.. queued.Concat(inFlight).Order(StringComparer.Ordinal)];
        }

        if (lost.Length > 0)
        {
            string names = string.Join(", ", lost.Take(NamedLostKeys).Select(k => $"\"{k}\""));
            string rest = lost.Length > NamedLostKeys ? $" and {lost.Length - NamedLostKeys} more" : "";
            log.Error($"Store: {lost.Length} values could not be saved to {FilePath} ({StoreHealth.Describe(problem)}) and are lost: {names}{rest}.");
        }

        connection.Dispose();
        instanceLock.Dispose();
    }

    /// <summary>
    /// Moves every queued key into <paramref name="batch"/> with its value now (or its absence), and returns the
    /// number of write calls so far: the batch holds the values as they were after that many writes.
    /// </summary>
    internal long TakeBatch(List<PendingWrite> batch)
    {
        lock (gate)
        {
            foreach (string key in queued)
            {
                batch.Add(values.TryGet(key, out StoredValue value) ? new PendingWrite(key, true, value) : new PendingWrite(key, false, default));
            }

            (queued, inFlight) = (inFlight, queued);
            return writeCalls;
        }
    }

    /// <summary>The batch taken last is committed, or failed and goes back into the queue for the next attempt.</summary>
    internal void FinishBatch(bool committed)
    {
        lock (gate)
        {
            if (!committed)
            {
                queued.UnionWith(inFlight);
            }

            inFlight.Clear();
        }
    }

    private void Set(string key, StoredValue value)
    {
        bool changed;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            writeCalls++;
            changed = values.Set(key, value);
            if (changed)
            {
                queued.Add(key);
            }
        }

        if (changed)
        {
            writer.Wake();
        }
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
}
