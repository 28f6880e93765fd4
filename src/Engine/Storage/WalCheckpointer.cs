using CityDrive.Engine.Services;
using Microsoft.Data.Sqlite;

namespace CityDrive.Engine.Storage;

/// <summary>
/// Copies the store's write-ahead log into the main file on a background thread with its own connection,
/// so no write on the game thread ever pays for a checkpoint. After writes it runs a PASSIVE checkpoint (never
/// waits for the writer); once a whole interval has passed without writes it runs TRUNCATE, which is cheap then
/// because everything is already copied, and shrinks the log file to nothing.
/// </summary>
internal sealed class WalCheckpointer : IDisposable
{
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _passive;
    private readonly SqliteCommand _truncate;
    private readonly TimeSpan _interval;
    private readonly ILog _log;
    private readonly AutoResetEvent _wake = new(initialState: false);
    private readonly Thread _thread;
    private long _writes;
    private volatile bool _stopping;
    private bool _failureLogged;

    public WalCheckpointer(string connectionString, TimeSpan interval, ILog log)
    {
        _interval = interval;
        _log = log;
        _connection = new SqliteConnection(connectionString);
        try
        {
            _connection.Open();
            using (SqliteCommand setup = _connection.CreateCommand())
            {
                // Never wait for the writer: a busy TRUNCATE is simply tried again next time.
                setup.CommandText = "PRAGMA busy_timeout = 0; PRAGMA synchronous = NORMAL;";
                setup.ExecuteNonQuery();
            }

            _passive = Prepare("PRAGMA wal_checkpoint(PASSIVE);");
            _truncate = Prepare("PRAGMA wal_checkpoint(TRUNCATE);");
        }
        catch
        {
            _connection.Dispose();
            throw;
        }

        _thread = new Thread(Run) { IsBackground = true, Name = "Player store checkpoints" };
        _thread.Start();
    }

    /// <summary>Called after each committed write; cheap.</summary>
    public void NoteWrite() => Interlocked.Increment(ref _writes);

    /// <summary>Asks for a checkpoint now instead of at the end of the interval; does not wait for it.</summary>
    public void Wake() => _wake.Set();

    /// <summary>Stops the thread and runs a last TRUNCATE checkpoint.</summary>
    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }

        _stopping = true;
        _wake.Set();
        _thread.Join();
        Checkpoint(_truncate);
        _passive.Dispose();
        _truncate.Dispose();
        _connection.Dispose();
        _wake.Dispose();
    }

    private SqliteCommand Prepare(string sql)
    {
        SqliteCommand command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Prepare();
        return command;
    }

    private void Run()
    {
        long checkpointedWrites = 0;
        bool logNotEmpty = false;
        while (true)
        {
            _wake.WaitOne(_interval);
            if (_stopping)
            {
                return;
            }

            long writes = Interlocked.Read(ref _writes);
            if (writes != checkpointedWrites)
            {
                checkpointedWrites = writes;
                Checkpoint(_passive);
                logNotEmpty = true;
            }
            else if (logNotEmpty)
            {
                logNotEmpty = !Checkpoint(_truncate);
            }
        }
    }

    /// <summary>True if the checkpoint copied the whole log.</summary>
    private bool Checkpoint(SqliteCommand command)
    {
        try
        {
            using SqliteDataReader row = command.ExecuteReader();
            if (!row.Read())
            {
                return false;
            }

            // Columns: busy (0 or 1), frames in the log, frames copied (-1 when not in WAL mode).
            return row.GetInt64(0) == 0 && row.GetInt64(1) == row.GetInt64(2);
        }
        catch (SqliteException e)
        {
            if (!_failureLogged)
            {
                _failureLogged = true;
                _log.Error($"Player store checkpoint failed ({e.Message}); saved values are safe, the log file may grow.");
            }

            return false;
        }
    }
}
