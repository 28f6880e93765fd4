using CityDrive.Engine.Services;
using Microsoft.Data.Sqlite;
using OrdinaryFile = CityDrive.Engine.Services.OrdinaryFile;

namespace CityDrive.Engine.Storage;

/// <summary>
/// The player store in one SQLite file. Every value is kept in memory: reads never touch SQLite, and a write
/// changes the value in memory at once and puts it on a lock-free queue. A writer thread commits the queue in order, as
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
    /// <summary>Writes the queue holds without growing; a game writing a number on every physics step stays far below.</summary>
    private const int QueueRoom = 4096;

    private readonly System.Collections.Concurrent.ConcurrentQueue<PendingWrite> queue = EmptyQueueWithRoom();

    /// <summary>Per key, the write call that last changed it; it is pending while that is above <see cref="committedCalls"/>.</summary>
    private readonly Dictionary<string, long> lastChange = new(StringComparer.Ordinal);
    private long writeCalls;
    private long committedCalls;
    private bool disposed;

    private SqlitePlayerStore(string path, ILog log, FileStream instanceLock, SqliteConnection connection, PlayerValues values, StoreOptions options)
    {
        FilePath = path;
        this.log = log;
        this.instanceLock = instanceLock;
        this.connection = connection;
        this.values = values;
        writer = new StoreWriter(this, connection, instanceLock, options, log);
    }

    /// <summary>The full path of the SQLite file.</summary>
    public string FilePath { get; }

    public StoreHealth Health => writer.Health;

    /// <summary>Set when the save could not be read at start: restored from its last good copy, or started afresh.</summary>
    public StoreRecovery? Recovery { get; private init; }

    /// <summary>How many keys hold a value.</summary>
    internal int ValueCount
    {
        get
        {
            lock (gate)
            {
                return values.Count;
            }
        }
    }

    /// <summary>How many keys hold a value in memory that is not yet committed to the file.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                long committed = Volatile.Read(ref committedCalls);
                return lastChange.Count(c => c.Value > committed);
            }
        }
    }

    /// <summary>
    /// Opens the store at <paramref name="path"/>, creating it and its folder if missing. A write-ahead log beside the
    /// file that was not written over it (the file was replaced, or the log is another save's) is moved aside untouched
    /// to <c>{path}-wal.stale-{time}</c> and never replayed. A file that is not a sound save (unreadable, damaged,
    /// emptied, or another program's database) is moved aside untouched to <c>{path}.broken-{time}</c> (with its
    /// -wal/-shm/-journal files) and its last good copy (<c>{path}.last-good</c>) takes its place, or, without a
    /// sound copy, a fresh store (<see cref="Recovery"/> says which); each with one error line. Rows of a sound save
    /// that this store could not have written are skipped with an error line.
    /// </summary>
    /// <exception cref="StoreInUseException">Another process (or another open store here) holds the file.</exception>
    public static SqlitePlayerStore Open(string path, ILog log) => Open(path, log, StoreOptions.Default);

    internal static SqlitePlayerStore Open(string path, ILog log, StoreOptions options)
    {
        ArgumentNullException.ThrowIfNull(log);
        path = Path.GetFullPath(path);
        string directory = Path.GetDirectoryName(path)!;
        Directory.CreateDirectory(directory);
        foreach (string companion in (ReadOnlySpan<string>)["", ".lock", "-wal", "-shm", "-journal"])
        {
            if (OrdinaryFile.NotOrdinary(path + companion) is string what)
            {
                throw new IOException(OrdinaryFile.Describe(path + companion, what) +
                    (companion.Length == 0 ? ", so it cannot hold the save" : ", so the save cannot be kept beside it"));
            }
        }

        FileStream instanceLock = TakeInstanceLock(path, directory);
        SqliteConnection? connection = null;
        try
        {
            DateTime now = DateTime.Now;
            if (StoreLogBinding.Foreign(path, StoreLogBinding.Read(instanceLock)) is string foreign)
            {
                string stale = StoreFile.MoveLogAside(path, now);
                log.Error($"Store: the write-ahead log beside {path} was not written over this save ({foreign}). " +
                    $"It was moved to {stale} untouched and not replayed; the save opened as it is.");
            }

            var values = new PlayerValues(log);
            string lastGood = path + StoreFile.LastGoodSuffix;
            string? problem = "the file is empty";
            if (!(new FileInfo(path) is { Exists: true, Length: 0 } && File.Exists(lastGood)))
            {
                connection = StoreFile.TryOpen(path, log, values, out problem);
            }

            StoreRecovery? recovery = null;
            if (connection is null)
            {
                string aside = StoreFile.MoveAside(path, now);
                string unread = $"Store: the save data at {path} could not be read ({problem}). It was moved to {aside}";
                (connection, values, recovery) = Restore(path, lastGood, log, now, unread);
            }

            var store = new SqlitePlayerStore(path, log, instanceLock, connection, values, options) { Recovery = recovery };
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

    /// <summary>
    /// Puts the last good copy in place of a save that could not be read (moved aside already), or a fresh store
    /// when there is no sound copy; one error line, beginning with <paramref name="unread"/>, says which.
    /// </summary>
    private static (SqliteConnection Connection, PlayerValues Values, StoreRecovery Recovery) Restore(
        string path, string lastGood, ILog log, DateTime now, string unread)
    {
        var values = new PlayerValues(log);
        string fresh;
        if (!File.Exists(lastGood) && !Directory.Exists(lastGood))
        {
            fresh = $"{unread}; there is no last good copy of it, so CityDrive started with fresh save data.";
        }
        else if (OrdinaryFile.NotOrdinary(lastGood) is string what)
        {
            fresh = $"{unread}; its last good copy {OrdinaryFile.Describe(lastGood, what)}, so CityDrive started with fresh save data.";
        }
        else if (new FileInfo(lastGood).Length == 0)
        {
            string copyAside = StoreFile.MoveAside(lastGood, now);
            fresh = $"{unread}; its last good copy {lastGood} was empty and was moved to {copyAside}, so CityDrive started with fresh save data.";
        }
        else
        {
            DateTime saved = File.GetLastWriteTime(lastGood);
            File.Copy(lastGood, path);
            if (StoreFile.TryOpen(path, log, values, out string? copyProblem) is { } restored)
            {
                log.Error($"{unread}, and its last good copy {lastGood}, from {StoreRecovery.Show(saved)}, took its place ({values.Count} values).");
                return (restored, values, new StoreRecovery(saved));
            }

            StoreFile.DeleteWithCompanions(path);
            string copyAside = StoreFile.MoveAside(lastGood, now);
            values = new PlayerValues(log);
            fresh = $"{unread}; its last good copy {lastGood} could not be read either ({copyProblem}) and was moved to {copyAside}, " +
                "so CityDrive started with fresh save data.";
        }

        log.Error(fresh);
        SqliteConnection connection = StoreFile.TryOpen(path, log, values, out string? problem)
            ?? throw new InvalidOperationException($"A fresh store at {path} could not be opened: {problem}");
        return (connection, values, new StoreRecovery(null));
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
            return lastChange.TryGetValue(key, out long calls) && calls > Volatile.Read(ref committedCalls);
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
            long calls = ++writeCalls;
            changed = values.Remove(key);
            if (changed)
            {
                lastChange[key] = calls;
                queue.Enqueue(new PendingWrite(key, false, default, calls));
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
            long committed = Volatile.Read(ref committedCalls);
            lost = [.. lastChange.Where(c => c.Value > committed).Select(c => c.Key).Order(StringComparer.Ordinal)];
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

    /// <summary>True while writes wait in the queue for the writer.</summary>
    internal bool HasQueued => !queue.IsEmpty;

    /// <summary>How many writes wait in the queue for the writer.</summary>
    internal int QueuedCount => queue.Count;

    /// <summary>The oldest write the writer has not taken yet. Writer thread only.</summary>
    internal bool TryTakeWrite(out PendingWrite write) => queue.TryDequeue(out write);

    /// <summary>Every write up to this many calls is committed. Writer thread only.</summary>
    internal void Committed(long calls) => Volatile.Write(ref committedCalls, calls);

    private void Set(string key, StoredValue value)
    {
        bool changed;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            long calls = ++writeCalls;
            changed = values.Set(key, value);
            if (changed)
            {
                lastChange[key] = calls;
                queue.Enqueue(new PendingWrite(key, true, value, calls));
            }
        }

        if (changed)
        {
            writer.Wake();
        }
    }

    /// <summary>
    /// A queue whose ring of slots already has room for <see cref="QueueRoom"/> writes, so that writing never
    /// allocates on the game thread while the writer is a little behind (a queue starts with 32 slots and grows).
    /// </summary>
    private static System.Collections.Concurrent.ConcurrentQueue<PendingWrite> EmptyQueueWithRoom()
    {
        var queue = new System.Collections.Concurrent.ConcurrentQueue<PendingWrite>(new PendingWrite[QueueRoom]);
        while (queue.TryDequeue(out _))
        {
        }

        return queue;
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
