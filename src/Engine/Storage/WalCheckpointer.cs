using System.Diagnostics;
using CityDrive.Engine.Services;
using Microsoft.Data.Sqlite;

namespace CityDrive.Engine.Storage;

/// <summary>
/// Keeps the store's write-ahead log short from a background thread with its own connection, so that no write
/// on the game thread pays for a checkpoint or an fsync.
/// <para>
/// At most once per interval, right after a write (or at the end of the interval if writes came earlier), it
/// runs a PASSIVE checkpoint, which copies the log into the main file and fsyncs it without ever holding the
/// write lock. Starting right after a write gives it the longest quiet spell before the game's next write. If that copied the whole log and no write came in meanwhile, it also
/// restarts the log itself with a one-page write: SQLite fsyncs the log header whenever a log starts over, and
/// that fsync would otherwise fall on the game's next write. The same write cuts the log file back to
/// <see cref="LogSizeLimit"/>. While writes keep arriving faster than a checkpoint takes (its fsync), the log
/// cannot start over and grows until the next quiet moment.
/// </para>
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    /// <summary>The log file is cut back to this size whenever it starts over; up to this size it is reused, not grown.</summary>
    public const long LogSizeLimit = 4 * 1024 * 1024;

    private readonly SqliteConnection connection;
    private readonly SqliteCommand checkpoint;
    private readonly SqliteCommand restart;
    private readonly TimeSpan interval;
    private readonly ILog log;
    private readonly AutoResetEvent wake = new(initialState: false);
    private readonly Thread thread;
    private long writeCount;
    private long dueTimestamp;
    private volatile bool stopping;
    private bool failureLogged;

    public WalCheckpointer(string connectionString, TimeSpan interval, ILog log)
    {
        this.interval = interval;
        this.log = log;
        connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            using (SqliteCommand setup = connection.CreateCommand())
            {
                // Never wait inside SQLite for the game's write: a busy restart is simply skipped.
                setup.CommandText = $"PRAGMA busy_timeout = 0; PRAGMA synchronous = NORMAL; PRAGMA journal_size_limit = {LogSizeLimit};";
                setup.ExecuteNonQuery();
            }

            checkpoint = Prepare("PRAGMA wal_checkpoint(PASSIVE);");
            long userVersion;
            using (SqliteCommand read = connection.CreateCommand())
            {
                read.CommandText = "PRAGMA user_version;";
                userVersion = (long)read.ExecuteScalar()!;
            }

            // Rewrites the header page unchanged: the smallest write that makes SQLite start the log over.
            restart = Prepare($"PRAGMA user_version = {userVersion};");
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        dueTimestamp = Stopwatch.GetTimestamp() + IntervalTicks;
        thread = new Thread(Run) { IsBackground = true, Name = "Player store checkpoints" };
        thread.Start();
    }

    /// <summary>Called after each committed write; cheap. Wakes the thread if a checkpoint is due.</summary>
    public void NoteWrite()
    {
        Interlocked.Increment(ref writeCount);
        if (Stopwatch.GetTimestamp() >= Volatile.Read(ref dueTimestamp) && Interlocked.Exchange(ref dueTimestamp, long.MaxValue) != long.MaxValue)
        {
            wake.Set();
        }
    }

    /// <summary>Asks for a checkpoint now instead of at the end of the interval; does not wait for it.</summary>
    public void Wake() => wake.Set();

    /// <summary>Stops the thread. Closing the store's own connection afterwards runs the last checkpoint.</summary>
    public void Dispose()
    {
        if (stopping)
        {
            return;
        }

        stopping = true;
        wake.Set();
        thread.Join();
        checkpoint.Dispose();
        restart.Dispose();
        connection.Dispose();
        wake.Dispose();
    }

    private long IntervalTicks => (long)(interval.TotalSeconds * Stopwatch.Frequency);

    private SqliteCommand Prepare(string sql)
    {
        SqliteCommand command = connection.CreateCommand();
        command.CommandText = sql;
        command.Prepare();
        return command;
    }

    private void Run()
    {
        long checkpointedWrites = 0;
        while (true)
        {
            wake.WaitOne(interval);
            if (stopping)
            {
                return;
            }

            long writes = Interlocked.Read(ref writeCount);
            if (writes == checkpointedWrites)
            {
                continue;
            }

            checkpointedWrites = writes;
            if (CheckpointAll() && Interlocked.Read(ref writeCount) == writes)
            {
                RestartLog();
            }

            Volatile.Write(ref dueTimestamp, Stopwatch.GetTimestamp() + IntervalTicks);
        }
    }

    /// <summary>True if the checkpoint copied the whole log.</summary>
    private bool CheckpointAll()
    {
        try
        {
            using SqliteDataReader row = checkpoint.ExecuteReader();
            // Columns: busy (0 or 1), frames in the log, frames copied (both -1 when not in WAL mode).
            return row.Read() && row.GetInt64(0) == 0 && row.GetInt64(1) == row.GetInt64(2);
        }
        catch (SqliteException e)
        {
            LogFailure(e);
            return false;
        }
    }

    private void RestartLog()
    {
        try
        {
            restart.ExecuteNonQuery();
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 5)
        {
            // The game was writing; the log starts over after a later checkpoint instead.
        }
        catch (SqliteException e)
        {
            LogFailure(e);
        }
    }

    private void LogFailure(SqliteException e)
    {
        if (!failureLogged)
        {
            failureLogged = true;
            log.Error($"Store: checkpoint failed ({e.Message}); saved values are safe, but {connection.DataSource}-wal may grow.");
        }
    }
}
