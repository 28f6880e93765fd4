/*
 * Checks the figures FrameStats.From derives from the frame times 1 to count ms, whose statistics
 * follow by arithmetic.
 */
using CityDrive.Desktop.Bench;

namespace CityDrive.Desktop.Tests.Bench;

public class FrameStatsTests
{
    [Theory]
    [InlineData(100, 50.5, 99.0, 100.0)]   // 1, 2 … 100 ms: the 99th of 100 by nearest rank
    [InlineData(600, 300.5, 594.0, 600.0)]
    [InlineData(1, 1.0, 1.0, 1.0)]
    public void MedianAndNearestRankPercentile(int count, double median, double p99, double max)
    {
        // Longest first, so the input does not arrive in ascending order.
        var times = Enumerable.Range(1, count).Select(i => (double)i).Reverse().ToList();

        var stats = FrameStats.From(times);

        Assert.Equal((count, median, p99, max), (stats.Frames, stats.MedianMs, stats.P99Ms, stats.MaxMs));
        // Frames over total time: 100 frames in 5050 ms give about 19.8.
        Assert.Equal(count * 1000.0 / times.Sum(), stats.Fps, 9);
    }
}
