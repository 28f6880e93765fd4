namespace CityDrive.Desktop.Hosting;

/// <summary>
/// Writes the settings file on a thread of its own, so the game thread never waits for the disk: a slider dragged
/// across changes the settings every frame, and the file (with whatever else it holds) may be large. Only the newest
/// values are kept; they are written at most once per <see cref="MinInterval"/>, and whatever is still unwritten
/// when the writer is disposed is written then, before the game ends.
/// </summary>
internal sealed class SettingsWriter : IDisposable
{
    /// <summary>A few writes a second at most.</summary>
    public static readonly TimeSpan DefaultInterval = TimeSpan.FromMilliseconds(250);

    private readonly Func<IReadOnlyDictionary<string, string>, bool> write;
    private readonly object gate = new();
    private readonly Thread thread;
    private IReadOnlyDictionary<string, string>? pending;
    private bool stopping;
    private int writes;

    /// <param name="write">Writes the values to disk; called on the writer's thread, and at the end on the disposing one.</param>
    public SettingsWriter(Func<IReadOnlyDictionary<string, string>, bool> write, TimeSpan? minInterval = null)
    {
        this.write = write;
        MinInterval = minInterval ?? DefaultInterval;
        thread = new Thread(Run) { IsBackground = true, Name = "Settings writer" };
        thread.Start();
    }

    public TimeSpan MinInterval { get; }

    /// <summary>How many times the file was written.</summary>
    public int Writes => Volatile.Read(ref writes);

    /// <summary>Hands over the newest values; returns at once.</summary>
    public void Post(IReadOnlyDictionary<string, string> values)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(stopping, this);
            pending = values;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>Stops the thread and writes what it had not written yet, on the calling thread.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopping)
                return;
            stopping = true;
            Monitor.Pulse(gate);
        }
        thread.Join();
        IReadOnlyDictionary<string, string>? last;
        lock (gate)
        {
            last = pending;
            pending = null;
        }
        if (last is not null)
            Write(last);
    }

    private void Run()
    {
        while (true)
        {
            IReadOnlyDictionary<string, string> values;
            lock (gate)
            {
                while (pending is null && !stopping)
                    Monitor.Wait(gate);
                if (stopping)
                    return;
                values = pending!;
                pending = null;
            }
            long started = Environment.TickCount64;
            Write(values);
            // Changes that come meanwhile wait, the newest replacing the rest, until the interval has passed.
            lock (gate)
            {
                for (long left = started + (long)MinInterval.TotalMilliseconds - Environment.TickCount64; left > 0 && !stopping;
                     left = started + (long)MinInterval.TotalMilliseconds - Environment.TickCount64)
                {
                    Monitor.Wait(gate, TimeSpan.FromMilliseconds(left));
                }
            }
        }
    }

    private void Write(IReadOnlyDictionary<string, string> values)
    {
        write(values);
        Interlocked.Increment(ref writes);
    }
}
