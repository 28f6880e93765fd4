using System.Globalization;

namespace CityDrive.Desktop.Bench;

/// <summary>Summary of measured frame times: frames per second, the median and the 99th percentile.</summary>
internal readonly record struct FrameStats(int Frames, double Fps, double MedianMs, double P99Ms, double MaxMs)
{
    /// <summary>Summarises frame times in milliseconds; the percentile is the nearest-rank one.</summary>
    public static FrameStats From(IReadOnlyList<double> frameMs)
    {
        if (frameMs.Count == 0)
            return default;
        var sorted = frameMs.Order().ToArray();
        int n = sorted.Length;
        double median = n % 2 == 1 ? sorted[n / 2] : (sorted[(n / 2) - 1] + sorted[n / 2]) * 0.5;
        double p99 = sorted[Math.Clamp((int)Math.Ceiling(0.99 * n) - 1, 0, n - 1)];
        double total = frameMs.Sum();
        return new FrameStats(n, total > 0 ? n * 1000.0 / total : 0, median, p99, sorted[^1]);
    }

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{Frames} frames: {Fps:F1} fps, median {MedianMs:F2} ms, p99 {P99Ms:F2} ms, max {MaxMs:F2} ms");
}
