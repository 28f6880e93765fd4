using Microsoft.Data.Sqlite;

namespace CityDrive.Engine.Storage;

/// <summary>A point in the writer's work, for tools that watch it (the kill test stops the process at one).</summary>
internal enum StorePhase
{
    /// <summary>About to commit a batch of writes.</summary>
    Commit,

    /// <summary>About to commit a batch with a full sync, for <see cref="IPlayerStore.Save"/>.</summary>
    FullSyncCommit,

    /// <summary>About to write the first batch into a log that a checkpoint has just emptied.</summary>
    LogRestart,

    /// <summary>About to copy the log into the main file and cut it back to nothing.</summary>
    Checkpoint,

    /// <summary>About to start an empty log: record it in the lock file and commit the save's new token.</summary>
    LogRecord,

    /// <summary>A batch is committed; the number is the count of write calls it covers.</summary>
    Committed,
}

/// <summary>How the SQLite store's writer works; the defaults are the game's.</summary>
internal sealed record StoreOptions
{
    public static readonly StoreOptions Default = new();

    /// <summary>The log is copied into the main file and emptied once it holds this many bytes...</summary>
    public long CheckpointBytes { get; init; } = 2 * 1024 * 1024;

    /// <summary>...or this long after the last checkpoint, if anything was written since.</summary>
    public TimeSpan CheckpointInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>After a failed commit the writer waits this long before it tries again, doubling up to <see cref="LongestRetryDelay"/>.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromMilliseconds(250);

    public TimeSpan LongestRetryDelay { get; init; } = TimeSpan.FromSeconds(4);

    /// <summary>How often, while values change, the last good copy of the save is written (and at a clean exit).</summary>
    public TimeSpan LastGoodInterval { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>The longest <see cref="IPlayerStore.Save"/> waits for the writer.</summary>
    public TimeSpan SaveTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Runs on the writer's connection once it is set up (tests set SQLite limits here).</summary>
    public Action<SqliteConnection>? PrepareConnection { get; init; }

    /// <summary>Called on the writer thread at each <see cref="StorePhase"/>.</summary>
    public Action<StorePhase, long>? OnPhase { get; init; }
}
