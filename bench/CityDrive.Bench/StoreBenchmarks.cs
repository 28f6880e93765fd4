using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;
using Perfolizer.Horology;
using Perfolizer.Mathematics.OutlierDetection;

namespace CityDrive.Bench;

/// <summary>
/// One float write through <see cref="SqlitePlayerStore.SetFloat"/> (what the game thread pays: the value in
/// memory and the key queued for the store's writer thread) beside a bare prepared SQLite upsert of the same value
/// with the same pragmas. Each iteration is exactly one write, so the median and percentiles are per write.
/// </summary>
[Config(typeof(PerWriteConfig))]
public class StoreBenchmarks
{
    private string directory = null!;
    private SqlitePlayerStore store = null!;
    private BareUpsert bare = null!;
    private int n;

    [GlobalSetup]
    public void Setup()
    {
        directory = Directory.CreateTempSubdirectory("citydrive-bench-").FullName;
        store = SqlitePlayerStore.Open(Path.Combine(directory, "player.db"), NullLog.Instance);
        bare = new BareUpsert(Path.Combine(directory, "bare.db"), autoCheckpoint: false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        store.Dispose();
        bare.Dispose();
        Directory.Delete(directory, recursive: true);
    }

    [Benchmark]
    public void StoreSetFloat() => store.SetFloat("Speed", NextValue());

    [Benchmark(Baseline = true)]
    public void BareSqliteUpsert() => bare.Write("Speed", NextValue());

    /// <summary>A value different from the last one, so no write is skipped as unchanged.</summary>
    private float NextValue() => (++n & 1023) + 0.5f;

    private sealed class PerWriteConfig : ManualConfig
    {
        public PerWriteConfig()
        {
            AddJob(Job.Default
                .WithInvocationCount(1)
                .WithUnrollFactor(1)
                .WithWarmupCount(3000)
                .WithIterationCount(1000)
                .WithLaunchCount(1)
                .WithOutlierMode(OutlierMode.DontRemove)
                .WithToolchain(InProcessEmitToolchain.Instance) // disk-bound; no need for a separate build
                .WithId("PerWrite"));
            AddColumn(StatisticColumn.Median, StatisticColumn.P95, new PercentileColumn(99), StatisticColumn.Max);
            SummaryStyle = SummaryStyle.Default.WithTimeUnit(TimeUnit.Microsecond);
        }
    }

    private sealed class PercentileColumn(int percent) : IColumn
    {
        public string Id => $"{nameof(PercentileColumn)}.P{percent}";

        public string ColumnName => $"P{percent}";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Statistics;

        public int PriorityInCategory => 1000 + percent; // after the built-in percentiles

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Time;

        public string Legend => $"Percentile {percent} of the iteration times";

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
            summary[benchmarkCase]?.ResultStatistics is { } statistics
                ? (statistics.Percentiles.Percentile(percent) / 1000).ToString("N2", style.CultureInfo) + " μs"
                : "NA";

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
    }
}
