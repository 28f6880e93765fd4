using System.Diagnostics;
using System.Globalization;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;

namespace CityDrive.Bench;

/// <summary>
/// Times single float writes, each on its own with a stopwatch, for the store and for bare SQLite upserts,
/// and prints median, 99th percentile, maximum and the number of writes over 1 ms. Goal for the store: median
/// at most 25 us, p99 at most 100 us, no write over 1 ms in 10,000. Three paces per writer: 10,000 writes back
/// to back (the log can never start over), 10,000 one every 250 us (2.5 s, so the store's background
/// checkpoints run during the measurement), and 625 one per 16 ms frame (10 s; the code runs cold each time).
/// </summary>
internal static class StoreWriteTimes
{
    private const int WarmUpWrites = 3000;

    private static readonly (TimeSpan Gap, int Writes)[] Paces =
        [(TimeSpan.Zero, 10_000), (TimeSpan.FromMicroseconds(250), 10_000), (TimeSpan.FromMilliseconds(16), 625)];

    public static void Run()
    {
        string directory = Directory.CreateTempSubdirectory("citydrive-bench-").FullName;
        try
        {
            Console.WriteLine($"Single float writes in {directory}; times in microseconds");
            Console.WriteLine("| writer | pace | writes | median | p99 | max | writes > 1 ms | -wal at end |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|");
            foreach ((TimeSpan gap, int writes) in Paces)
            {
                string pace = gap == TimeSpan.Zero ? "back to back" : $"every {gap.TotalMicroseconds:0} us";
                string storePath = Path.Combine(directory, $"player-{gap.Ticks}.db");
                using (SqlitePlayerStore store = SqlitePlayerStore.Open(storePath, NullLog.Instance))
                {
                    Report("SqlitePlayerStore.SetFloat", pace, gap, writes, storePath, value => store.SetFloat("Speed", value));
                }

                string barePath = Path.Combine(directory, $"bare-{gap.Ticks}.db");
                using (var bare = new BareUpsert(barePath, autoCheckpoint: false))
                {
                    Report("bare upsert, same pragmas, no checkpoints", pace, gap, writes, barePath, value => bare.Write("Speed", value));
                }

                string autoPath = Path.Combine(directory, $"auto-{gap.Ticks}.db");
                using (var auto = new BareUpsert(autoPath, autoCheckpoint: true))
                {
                    Report("bare upsert, SQLite's own checkpoints", pace, gap, writes, autoPath, value => auto.Write("Speed", value));
                }
            }
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    private static void Report(string name, string pace, TimeSpan gap, int writes, string path, Action<float> write)
    {
        for (int i = 0; i < WarmUpWrites; i++)
        {
            write(i + 0.5f);
        }

        Thread.Sleep(300); // let the JIT finish optimising the write path

        double[] micros = new double[writes];
        long gapTicks = (long)(gap.TotalSeconds * Stopwatch.Frequency);
        long next = Stopwatch.GetTimestamp();
        for (int i = 0; i < writes; i++)
        {
            while (Stopwatch.GetTimestamp() < next)
            {
                Thread.SpinWait(10);
            }

            float value = (i & 1023) + 0.25f;
            long start = Stopwatch.GetTimestamp();
            write(value);
            micros[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            next = start + gapTicks;
        }

        Array.Sort(micros);
        var wal = new FileInfo(path + "-wal");
        string walSize = wal.Exists ? $"{wal.Length / 1024.0 / 1024.0:0.0} MiB" : "-";
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"| {name} | {pace} | {writes} | {micros[writes / 2]:0.0} | {micros[writes * 99 / 100]:0.0} | {micros[^1]:0.0} | {micros.Count(m => m > 1000)} | {walSize} |"));
    }
}
