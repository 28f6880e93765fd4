using System.Runtime.InteropServices;

namespace CityDrive.Desktop.Bench;

/// <summary>
/// CPU time used so far, in milliseconds: by the whole process (every thread, the software rasteriser's too) and
/// by the calling thread alone. On a shared machine these move far less than the wall clock, since time spent
/// waiting for a core is not counted.
/// </summary>
internal static partial class CpuTime
{
    /// <summary>CPU time of every thread of the process, user and kernel.</summary>
    public static double ProcessMs() => Environment.CpuUsage.TotalTime.TotalMilliseconds;

    /// <summary>CPU time of the calling thread; NaN where the system does not say (only Linux is asked).</summary>
    public static double ThreadMs()
    {
        if (!OperatingSystem.IsLinux())
            return double.NaN;
        return clock_gettime(ThreadCpuClock, out var t) == 0 ? (t.Seconds * 1e3) + (t.Nanoseconds * 1e-6) : double.NaN;
    }

    /// <summary>The one-minute load average ("3.21"), or null where the system does not give one.</summary>
    public static string? LoadAverage()
    {
        try
        {
            return File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : null;
        }
        catch (IOException)
        {
            return null;
        }
    }

    private const int ThreadCpuClock = 3; // CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", SetLastError = false)]
    private static partial int clock_gettime(int clock, out TimeSpec time);
}
