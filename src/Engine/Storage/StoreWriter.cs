using System.Diagnostics;
using CityDrive.Engine.Services;
using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace CityDrive.Engine.Storage;

/// <summary>
/// One write as the game made it: the key's new value, or its deletion (<see cref="Present"/> false), and the
/// number of write calls made up to and including it.
/// </summary>
internal readonly record struct PendingWrite(string Key, bool Present, StoredValue Value, long Calls);

/// <summary>
/// The thread that owns the store's SQLite connection. It takes the game's writes from a lock-free queue, keeps
/// the newest of each key, and commits them as one transaction (synchronous=NORMAL: it survives the game being
/// killed); it keeps the write-ahead log short with checkpoints, and retries a batch that failed (later writes
/// merge into it). The game thread shares no lock with it: while writes keep coming the writer looks at the queue
/// every millisecond, and only after a second without writes does it sleep until the next write wakes it. Nothing
/// on the game thread waits for it, except <see cref="Save"/>, which asks for a batch with a full sync.
/// <para>
/// The log is copied into the main file and truncated (a TRUNCATE checkpoint, which fsyncs) once it holds
/// <see cref="StoreOptions.CheckpointBytes"/> or a second after the last checkpoint, so it never grows much past
/// that size at any pace. Only this thread writes, so a checkpoint never waits for the game and the game never
/// waits for a checkpoint; another program reading the file can make a checkpoint give up, and the log then
/// grows until it lets go (<see cref="LogSizeLimit"/> cuts it back when it next starts over).
/// </para>
/// </summary>
internal sealed class StoreWriter : IDisposable
{
    /// <summary>When the log starts over, SQLite cuts its file back to this size.</summary>
    public const long LogSizeLimit = 4 * 1024 * 1024;

    private static readonly object[] KindValues = [DBNull.Value, (long)StoredKind.Int, (long)StoredKind.Float, (long)StoredKind.Text];

    private readonly SqlitePlayerStore store;
    private readonly SqliteConnection connection;
    private readonly StoreOptions options;
    private readonly ILog log;
    private readonly FileStream lockFile;
    private readonly string walPath;
    private readonly FileInfo wal;
    private readonly SqliteCommand begin;
    private readonly SqliteCommand commit;
    private readonly SqliteCommand rollback;
    private readonly SqliteCommand upsert;
    private readonly SqliteParameter upsertKey;
    private readonly SqliteParameter upsertKind;
    private readonly SqliteParameter upsertInt;
    private readonly SqliteParameter upsertFloat;
    private readonly SqliteParameter upsertText;
    private readonly SqliteCommand delete;
    private readonly SqliteParameter deleteKey;
    private readonly SqliteCommand touch;
    private readonly SqliteCommand readToken;
    private readonly SqliteCommand fullSync;
    private readonly SqliteCommand normalSync;
    private readonly SqliteCommand checkpoint;
    /// <summary>How long the writer keeps looking at the queue every millisecond after the last write.</summary>
    private static readonly TimeSpan PollWindow = TimeSpan.FromSeconds(1);

    private readonly Dictionary<string, PendingWrite> batch = new(StringComparer.Ordinal);
    private long batchCalls;
    private long lastActivity = Stopwatch.GetTimestamp();
    private int sleeping;
    private readonly ManualResetEventSlim wake = new(initialState: false);
    private readonly object saveGate = new();
    private readonly System.Collections.Concurrent.ConcurrentQueue<Action<SqliteConnection>> chores = new();
    private readonly Thread thread;
    private long savesAsked;
    private long savesAnswered;
    private bool lastSaveSucceeded = true;
    private volatile bool stopping;
    private long lastCheckpoint = Stopwatch.GetTimestamp();
    private bool logEmptied;
    private bool unsynced;
    private bool checkpointFailureLogged;
    /// <summary>The log is empty and needs a new record (<see cref="StoreLogBinding"/>) before the next batch.</summary>
    private bool needsRecord = true;
    private long lastCopy = Stopwatch.GetTimestamp();
    private bool changedSinceCopy;
    private bool copyFailureLogged;
    private TimeSpan retryDelay;
    private long retryAt;

    public StoreWriter(SqlitePlayerStore store, SqliteConnection connection, FileStream lockFile, StoreOptions options, ILog log)
    {
        this.store = store;
        this.connection = connection;
        this.lockFile = lockFile;
        this.options = options;
        this.log = log;
        walPath = store.FilePath + "-wal";
        wal = new FileInfo(walPath);

        begin = Prepare("BEGIN IMMEDIATE;");
        commit = Prepare("COMMIT;");
        rollback = Prepare("ROLLBACK;");
        upsert = Prepare(
            "INSERT INTO kv(key, kind, i, f, s) VALUES ($k, $t, $i, $f, $s) " +
            "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, i = excluded.i, f = excluded.f, s = excluded.s;",
            prepare: false);
        upsertKey = upsert.Parameters.Add("$k", SqliteType.Text);
        upsertKind = upsert.Parameters.Add("$t", SqliteType.Integer);
        upsertInt = upsert.Parameters.Add("$i", SqliteType.Integer);
        upsertFloat = upsert.Parameters.Add("$f", SqliteType.Real);
        upsertText = upsert.Parameters.Add("$s", SqliteType.Text);
        upsert.Prepare();
        delete = Prepare("DELETE FROM kv WHERE key = $k;", prepare: false);
        deleteKey = delete.Parameters.Add("$k", SqliteType.Text);
        delete.Prepare();
        readToken = Prepare("PRAGMA user_version;");
        // Rewrites the header page unchanged: the smallest commit, for a full sync when nothing is queued.
        touch = Prepare($"PRAGMA user_version = {(long)readToken.ExecuteScalar()!};");
        fullSync = Prepare("PRAGMA synchronous = FULL;");
        normalSync = Prepare("PRAGMA synchronous = NORMAL;");
        checkpoint = Prepare("PRAGMA wal_checkpoint(TRUNCATE);");
        options.PrepareConnection?.Invoke(connection);

        thread = new Thread(Run) { IsBackground = true, Name = "Player store writer" };
        thread.Start();
    }

    public StoreHealth Health { get; } = new();

    /// <summary>Tells the writer that something was queued: does nothing unless it sleeps after a quiet second.</summary>
    public void Wake()
    {
        if (Volatile.Read(ref sleeping) == 1 && Interlocked.Exchange(ref sleeping, 0) == 1)
        {
            wake.Set();
        }
    }

    /// <summary>
    /// Asks for everything queued so far to be committed with a full sync (at once, even while a failure waits
    /// for its retry) and, if <paramref name="wait"/>, waits for the answer. True if it is on disk; false if the
    /// attempt failed (the writes stay queued), took longer than the save timeout, or was not waited for.
    /// </summary>
    public bool Save(bool wait = true)
    {
        long ticket = Interlocked.Increment(ref savesAsked);
        wake.Set();
        if (!wait)
        {
            return false;
        }

        long deadline = Stopwatch.GetTimestamp() + (long)(options.SaveTimeout.TotalSeconds * Stopwatch.Frequency);
        lock (saveGate)
        {
            while (savesAnswered < ticket)
            {
                long left = deadline - Stopwatch.GetTimestamp();
                if (left <= 0 || !thread.IsAlive)
                {
                    return false;
                }

                Monitor.Wait(saveGate, TimeSpan.FromSeconds((double)left / Stopwatch.Frequency));
            }

            return lastSaveSucceeded;
        }
    }

    /// <summary>Runs an action on the writer's connection before its next batch (tests change SQLite limits so).</summary>
    public void OnWriterThread(Action<SqliteConnection> chore)
    {
        chores.Enqueue(chore);
        wake.Set();
    }

    /// <summary>Commits what is queued one last time (with a full sync), empties the log and stops the thread.</summary>
    public void Dispose()
    {
        if (stopping)
        {
            return;
        }

        stopping = true;
        wake.Set();
        thread.Join();
        foreach (SqliteCommand command in (ReadOnlySpan<SqliteCommand>)[begin, commit, rollback, upsert, delete, touch, readToken, fullSync, normalSync, checkpoint])
        {
            command.Dispose();
        }

        wake.Dispose();
    }

    private SqliteCommand Prepare(string sql, bool prepare = true)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        if (prepare)
        {
            command.Prepare();
        }

        return command;
    }

    private void Run()
    {
        // A log kept from the last run (replayed over this save) is copied in first, so the new log starts empty.
        CheckpointIfDue(force: true);
        while (true)
        {
            WaitForWork();
            wake.Reset();
            while (chores.TryDequeue(out Action<SqliteConnection>? chore))
            {
                try
                {
                    chore(connection);
                }
                catch (Exception e)
                {
                    log.Error($"Store: a task on the writer's connection failed: {e.Message}");
                }
            }

            bool stop = stopping;
            long saves = Interlocked.Read(ref savesAsked);
            bool save = stop || saves > Volatile.Read(ref savesAnswered);
            bool committed = Flush(save);
            if (save)
            {
                Answer(saves, committed);
            }

            if (committed)
            {
                CheckpointIfDue(force: stop);
            }

            if (committed && store.ValueCount > 0 && (stop ? changedSinceCopy || !File.Exists(LastGoodPath) : changedSinceCopy && Due(lastCopy, options.LastGoodInterval)))
            {
                WriteLastGood();
            }

            if (stop)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Returns when there is work: a queued write (unless a failure's retry time has not come yet), a save, a
    /// chore, a checkpoint that is due, or the end.
    /// </summary>
    private void WaitForWork()
    {
        while (!stopping && Interlocked.Read(ref savesAsked) <= Volatile.Read(ref savesAnswered) && chores.IsEmpty)
        {
            long now = Stopwatch.GetTimestamp();
            if (Health.Problem != StoreProblem.None)
            {
                if (now >= retryAt)
                {
                    return;
                }

                // Writes that come meanwhile stay queued for the retry.
                wake.Wait(Until(retryAt, now));
                wake.Reset();
                continue;
            }

            if (store.HasQueued)
            {
                return;
            }

            long due = LogBytes() > 0 ? lastCheckpoint + Ticks(options.CheckpointInterval) : long.MaxValue;
            if (changedSinceCopy)
            {
                due = Math.Min(due, lastCopy + Ticks(options.LastGoodInterval));
            }

            if (now >= due)
            {
                return;
            }

            if (now - lastActivity < Ticks(PollWindow))
            {
                Thread.Sleep(1);
                continue;
            }

            // Quiet for a second: sleep until a write (or a save, a chore, the end, a due checkpoint).
            Interlocked.Exchange(ref sleeping, 1);
            if (!store.HasQueued)
            {
                wake.Wait(due == long.MaxValue ? Timeout.InfiniteTimeSpan : Until(due, now));
            }

            Interlocked.Exchange(ref sleeping, 0);
            wake.Reset();
        }
    }

    /// <summary>Commits the queued writes as one transaction; true if they (or nothing) had to be and were committed.</summary>
    private bool Flush(bool withFullSync)
    {
        // A batch that failed is still here; newer writes of its keys replace its values. Only what is queued
        // now: a game writing without pause must not keep the batch from ever being committed.
        for (int n = store.QueuedCount; n > 0 && store.TryTakeWrite(out PendingWrite write); n--)
        {
            batch[write.Key] = write;
            batchCalls = write.Calls;
            lastActivity = Stopwatch.GetTimestamp();
        }

        if (batch.Count == 0 && !(withFullSync && unsynced))
        {
            return true;
        }

        try
        {
            if (withFullSync)
            {
                fullSync.ExecuteNonQuery();
            }

            if (needsRecord && LogBytes() == 0)
            {
                RecordNewLog();
            }

            if (logEmptied)
            {
                Phase(StorePhase.LogRestart);
            }

            begin.ExecuteNonQuery();
            foreach (PendingWrite write in batch.Values)
            {
                Write(write);
            }

            if (batch.Count == 0)
            {
                touch.ExecuteNonQuery();
            }

            Phase(withFullSync ? StorePhase.FullSyncCommit : StorePhase.Commit);
            commit.ExecuteNonQuery();
        }
        catch (Exception e)
        {
            // Whatever went wrong, the batch stays for the retry and the thread carries on.
            RollBack();
            Failed(e);
            return false;
        }
        finally
        {
            if (withFullSync)
            {
                RunQuietly(normalSync);
            }
        }

        logEmptied = false;
        unsynced = !withFullSync;
        int count = batch.Count;
        changedSinceCopy |= count > 0;
        batch.Clear();
        store.Committed(batchCalls);
        Phase(StorePhase.Committed, batchCalls);
        if (Health.Problem != StoreProblem.None)
        {
            log.Info($"Store: saving to {store.FilePath} works again; the {count} values that were waiting are saved.");
            retryDelay = TimeSpan.Zero;
            Health.Report(StoreProblem.None);
        }

        return true;
    }

    private void Write(in PendingWrite write)
    {
        if (!write.Present)
        {
            deleteKey.Value = write.Key;
            delete.ExecuteNonQuery();
            return;
        }

        StoredValue value = write.Value;
        upsertKey.Value = write.Key;
        upsertKind.Value = KindValues[(int)value.Kind];
        upsertInt.Value = value.Kind == StoredKind.Int ? value.Int : DBNull.Value;
        upsertFloat.Value = value.Kind == StoredKind.Float ? (double)value.Float : DBNull.Value;
        upsertText.Value = value.Kind == StoredKind.Text ? value.Text : DBNull.Value;
        upsert.ExecuteNonQuery();
    }

    private void RollBack()
    {
        if (connection.Handle is { } handle && raw.sqlite3_get_autocommit(handle) == 0)
        {
            RunQuietly(rollback);
        }
    }

    private void Failed(Exception e)
    {
        StoreProblem problem = e is SqliteException s ? Classify(s) : StoreProblem.CannotWrite;
        retryDelay = retryDelay == TimeSpan.Zero ? options.FirstRetryDelay
            : TimeSpan.FromTicks(Math.Min(retryDelay.Ticks * 2, options.LongestRetryDelay.Ticks));
        retryAt = Stopwatch.GetTimestamp() + Ticks(retryDelay);
        if (problem != Health.Problem)
        {
            log.Error($"Store: could not save to {store.FilePath} ({StoreHealth.Describe(problem)}: {e.Message}). " +
                $"The game keeps the {store.PendingCount} values that wait in memory and keeps trying.");
            Health.Report(problem);
        }
    }

    private static StoreProblem Classify(SqliteException e) => e.SqliteErrorCode switch
    {
        13 => StoreProblem.DiskFull,       // SQLITE_FULL, also a real disk with no room left (ENOSPC)
        5 or 6 => StoreProblem.FileLocked, // SQLITE_BUSY, SQLITE_LOCKED
        _ => StoreProblem.CannotWrite,
    };

    private void Answer(long saves, bool committed)
    {
        lock (saveGate)
        {
            lastSaveSucceeded = committed;
            Volatile.Write(ref savesAnswered, saves);
            Monitor.PulseAll(saveGate);
        }
    }

    private void CheckpointIfDue(bool force)
    {
        long bytes = LogBytes();
        if (bytes == 0 || (!force && bytes < options.CheckpointBytes &&
            Stopwatch.GetTimestamp() - lastCheckpoint < Ticks(options.CheckpointInterval)))
        {
            return;
        }

        Phase(StorePhase.Checkpoint);
        lastCheckpoint = Stopwatch.GetTimestamp();
        try
        {
            using SqliteDataReader row = checkpoint.ExecuteReader();
            // Columns: busy (0 or 1), frames in the log, frames copied.
            if (row.Read() && row.GetInt64(0) == 0)
            {
                logEmptied = true;
                needsRecord = true;
                unsynced = false; // a finished checkpoint fsyncs the main file before it empties the log
            }
            else
            {
                CheckpointTrouble("another program is reading the file", isError: false);
            }
        }
        catch (Exception e)
        {
            CheckpointTrouble(e.Message, isError: true);
        }
    }

    /// <summary>Says once per session that the log could not be emptied; a reader elsewhere is no error.</summary>
    private void CheckpointTrouble(string why, bool isError)
    {
        if (checkpointFailureLogged)
        {
            return;
        }

        checkpointFailureLogged = true;
        string line = $"Store: the write-ahead log could not be emptied ({why}); saved values are safe, but {walPath} grows until it can be.";
        if (isError)
        {
            log.Error(line);
        }
        else
        {
            log.Info(line);
        }
    }

    /// <summary>
    /// Starts the empty log with a record of it in the lock file (see <see cref="StoreLogBinding"/>): "pending" with the
    /// save's token and a new one, the commit of the new token (the log's first frame, which gives it its salts), then
    /// the salts. Throws like a commit when the file cannot be written; the batch then waits for the retry.
    /// </summary>
    private void RecordNewLog()
    {
        Phase(StorePhase.LogRecord);
        int saveToken = (int)(long)readToken.ExecuteScalar()!;
        int logToken;
        do
        {
            logToken = Random.Shared.Next(1, int.MaxValue);
        }
        while (logToken == saveToken);

        StoreLogBinding.Write(lockFile, new StoreLogBinding.Record(saveToken, logToken, 0, 0, Pending: true), sync: false);
        touch.CommandText = $"PRAGMA user_version = {logToken};";
        touch.ExecuteNonQuery();
        (uint salt1, uint salt2) = StoreLogBinding.Salts(store.FilePath)
            ?? throw new IOException($"{walPath} has no header after a commit");
        StoreLogBinding.Write(lockFile, new StoreLogBinding.Record(saveToken, logToken, salt1, salt2, Pending: false), sync: true);
        needsRecord = false;
    }

    /// <summary>Where the last good copy of the save is kept.</summary>
    public string LastGoodPath => store.FilePath + StoreFile.LastGoodSuffix;

    /// <summary>
    /// Copies the save with SQLite's online backup into a new file, checks the copy with <c>PRAGMA integrity_check</c>
    /// and only then puts it in place of the last good copy, so that copy is always one that passed the check.
    /// </summary>
    private void WriteLastGood()
    {
        lastCopy = Stopwatch.GetTimestamp();
        string target = LastGoodPath;
        string temporary = target + ".new";
        try
        {
            if (Services.OrdinaryFile.NotOrdinary(target) is string what)
            {
                throw new IOException(Services.OrdinaryFile.Describe(target, what));
            }

            StoreFile.DeleteWithCompanions(temporary);
            string check;
            using (var copy = new SqliteConnection(StoreFile.ConnectionString(temporary)))
            {
                copy.Open();
                connection.BackupDatabase(copy);
                using SqliteCommand command = copy.CreateCommand();
                command.CommandText = "PRAGMA journal_mode = DELETE;";
                command.ExecuteNonQuery();
                command.CommandText = "PRAGMA integrity_check;";
                check = Convert.ToString(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) ?? "";
            }

            if (check != "ok")
            {
                StoreFile.DeleteWithCompanions(temporary);
                log.Error($"Store: the save data at {store.FilePath} failed its integrity check ({check.ReplaceLineEndings(" / ")}); " +
                    $"the last good copy {target} was kept as it was.");
                return;
            }

            File.Move(temporary, target, overwrite: true);
            changedSinceCopy = false;
            copyFailureLogged = false;
            log.Info($"Store: wrote the last good copy {target}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SqliteException)
        {
            if (!copyFailureLogged)
            {
                log.Error($"Store: could not write the last good copy {target} ({e.Message}); the save itself is not affected.");
            }

            copyFailureLogged = true;
        }
    }

    private static bool Due(long since, TimeSpan interval) => Stopwatch.GetTimestamp() - since >= Ticks(interval);

    private long LogBytes()
    {
        wal.Refresh();
        return wal.Exists ? wal.Length : 0;
    }

    private void Phase(StorePhase phase, long covered = 0) => options.OnPhase?.Invoke(phase, covered);

    private static void RunQuietly(SqliteCommand command)
    {
        try
        {
            command.ExecuteNonQuery();
        }
        catch (SqliteException)
        {
            // The connection is in trouble already; the failure that matters was reported.
        }
    }

    private static long Ticks(TimeSpan span) => (long)(span.TotalSeconds * Stopwatch.Frequency);

    private static TimeSpan Until(long timestamp, long now) => TimeSpan.FromSeconds((double)(timestamp - now) / Stopwatch.Frequency);
}
