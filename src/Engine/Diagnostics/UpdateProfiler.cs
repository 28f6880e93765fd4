using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace CityDrive.Engine.Diagnostics;

/// <summary>
/// Optional timing of a runtime's update: each behaviour type's frame, physics-step and contact calls, and the
/// engine's own sections (physics world, routines, UI). Off unless set on <see cref="GameRuntime.Profiler"/>; when
/// off the runtime only checks for null. Entries are made on first sight, so the first frames allocate.
/// </summary>
public sealed class UpdateProfiler
{
    private readonly Dictionary<(Type? Type, string What), Entry> entries = new(256);

    /// <summary>Frames counted so far by <see cref="EndFrame"/>.</summary>
    public int Frames { get; private set; }

    public static long Now => Stopwatch.GetTimestamp();

    /// <summary>Adds the time since <paramref name="start"/> to a behaviour type's call.</summary>
    public void Add(Type type, string what, long start) => Take(type, what).Add(Stopwatch.GetTimestamp() - start);

    /// <summary>Adds the time since <paramref name="start"/> to an engine section.</summary>
    public void Add(string section, long start) => Take(null, section).Add(Stopwatch.GetTimestamp() - start);

    public void EndFrame() => Frames++;

    /// <summary>Forgets what was counted (after a warm-up); the entries stay, so this allocates nothing.</summary>
    public void Reset()
    {
        foreach (var e in entries.Values)
        {
            e.Ticks = 0;
            e.Calls = 0;
        }
        Frames = 0;
    }

    /// <summary>Total milliseconds per frame of one entry (0 when never seen).</summary>
    public double MillisecondsPerFrame(Type? type, string what) =>
        entries.TryGetValue((type, what), out var e) && Frames > 0 ? e.Ticks * 1000.0 / Stopwatch.Frequency / Frames : 0.0;

    /// <summary>The table, most expensive first: milliseconds and calls per frame.</summary>
    public string Table(int top = 40)
    {
        var sb = new StringBuilder();
        int frames = Math.Max(1, Frames);
        sb.AppendLine(CultureInfo.InvariantCulture, $"{"what",-64} {"ms/frame",9} {"calls/frame",12} {"us/call",8}");
        foreach (var ((type, what), e) in entries.Where(kv => kv.Value.Calls > 0).OrderByDescending(kv => kv.Value.Ticks).Take(top))
        {
            double ms = e.Ticks * 1000.0 / Stopwatch.Frequency;
            string name = type is null ? $"[{what}]" : $"{type.Name}.{what}";
            sb.AppendLine(CultureInfo.InvariantCulture, $"{name,-64} {ms / frames,9:F4} {(double)e.Calls / frames,12:F1} {ms * 1000.0 / e.Calls,8:F2}");
        }
        return sb.ToString();
    }

    private Entry Take(Type? type, string what)
    {
        if (!entries.TryGetValue((type, what), out var e))
        {
            e = new Entry();
            entries.Add((type, what), e);
        }
        return e;
    }

    private sealed class Entry
    {
        public long Ticks;
        public long Calls;

        public void Add(long ticks)
        {
            Ticks += ticks;
            Calls++;
        }
    }
}
