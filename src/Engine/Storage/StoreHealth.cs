namespace CityDrive.Engine.Storage;

/// <summary>Why the store cannot save at the moment.</summary>
public enum StoreProblem
{
    None,

    /// <summary>The disk (or the file's size limit) is full.</summary>
    DiskFull,

    /// <summary>Another program holds a lock on the save file.</summary>
    FileLocked,

    /// <summary>Any other write failure: a read-only or failing disk, a file that vanished.</summary>
    CannotWrite,
}

/// <summary>
/// Whether the player store is saving. While it is not, every value keeps its place in memory and the store
/// keeps retrying; <see cref="Notice"/> is the line the window shows meanwhile. Thread-safe; <see cref="Changed"/>
/// is raised on the thread that found the change (the store's writer thread for the SQLite store).
/// </summary>
public sealed class StoreHealth
{
    /// <summary>The health of a store that never fails (the memory store).</summary>
    public static readonly StoreHealth AlwaysHealthy = new();

    private volatile StoreProblem problem;

    /// <summary>Raised after <see cref="Problem"/> changed.</summary>
    public event Action? Changed;

    public StoreProblem Problem => problem;

    /// <summary>The notice to show while saving fails; null while it works.</summary>
    public string? Notice => NoticeFor(problem);

    public static string? NoticeFor(StoreProblem problem) => problem switch
    {
        StoreProblem.None => null,
        StoreProblem.DiskFull => "Progress is not being saved: disk full",
        StoreProblem.FileLocked => "Progress is not being saved: the save file is locked by another program",
        _ => "Progress is not being saved: the save file cannot be written",
    };

    /// <summary>What the problem is, in a few words for log lines.</summary>
    public static string Describe(StoreProblem problem) => problem switch
    {
        StoreProblem.None => "no problem",
        StoreProblem.DiskFull => "disk full",
        StoreProblem.FileLocked => "the file is locked by another program",
        _ => "the file cannot be written",
    };

    internal void Report(StoreProblem now)
    {
        if (problem == now)
        {
            return;
        }

        problem = now;
        Changed?.Invoke();
    }
}
