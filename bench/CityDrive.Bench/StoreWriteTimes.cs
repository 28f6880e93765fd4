using System.Diagnostics;
using System.Globalization;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;

namespace CityDrive.Bench;

/// <summary>
/// Times single float writes, each on its own with a stopwatch, through the store and through a bare prepared
/// SQLite upsert (SQLite's own pragmas and checkpoints) at the same pace in the same run, and prints median, 99th
/// percentile, maximum, the number of writes over 1 ms and the largest <c>-wal</c> file seen (sampled every
/// millisecond by another thread). For the store it also prints how long a write waited until its batch was
/// committed (from then on it survives the game being killed). Paces: 10,000 back to back, one per 16 ms frame
/// for 10 s, and with <c>--long</c> one per millisecond for 90 s. A third row per pace times an empty write in the
/// same loop, to show what the machine adds on its own. Goals: no write over 1 ms at frame pace,
/// <c>-wal</c> at most 8 MiB in every row, the store's median within 1.3 times the bare upsert's.
/// </summary>
internal static class StoreWriteTimes
{
    private const int WarmUpWrites = 3000;

    public static void Run(bool includeLong)
    {
        (string Name, TimeSpan Gap, int Writes)[] paces =
        [
            ("back to back", TimeSpan.Zero, 10_000),
            ("1 per ms, 90 s", TimeSpan.FromMilliseconds(1), 90_000),
            ("1 per 16 ms frame, 10 s", TimeSpan.FromMilliseconds(16), 625),
        ];
        string directory = Directory.CreateTempSubdirectory("citydrive-bench-").FullName;
        try
        {
            Console.WriteLine($"Single float writes in {directory}; times in microseconds, commit lag in milliseconds");
            Console.WriteLine("| writer | pace | writes | median | p99 | max | writes > 1 ms | largest -wal | commit lag median / p99 / max | GCs / paused ms |");
            Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
            foreach ((string pace, TimeSpan gap, int writes) in paces)
            {
                if (gap == TimeSpan.FromMilliseconds(1) && !includeLong)
                {
                    Console.WriteLine($"| (skipped: --long) | {pace} | | | | | | | | |");
                    continue;
                }

                string storePath = Path.Combine(directory, $"player-{gap.Ticks}.db");
                var commits = new List<(long Calls, long At)>(writes + WarmUpWrites + 16);
                var options = StoreOptions.Default with
                {
                    OnPhase = (phase, calls) =>
                    {
                        if (phase == StorePhase.Committed)
                        {
                            lock (commits)
                            {
                                commits.Add((calls, Stopwatch.GetTimestamp()));
                            }
                        }
                    },
                };
                using (SqlitePlayerStore store = SqlitePlayerStore.Open(storePath, NullLog.Instance, options))
                {
                    long[] writtenAt = new long[writes];
                    Report("store (SetFloat)", pace, gap, writes, storePath, value => store.SetFloat("Fuel", value), writtenAt, () =>
                    {
                        store.SaveAndReport();
                        lock (commits)
                        {
                            return CommitLag(writtenAt, commits);
                        }
                    });
                }

                string barePath = Path.Combine(directory, $"bare-{gap.Ticks}.db");
                using var bare = new BareUpsert(barePath, autoCheckpoint: true);
                Report("bare upsert", pace, gap, writes, barePath, value => bare.Write("Fuel", value), null, null);

                // The same loop around a write that does nothing: what the machine itself adds (preemption).
                Report("nothing (the machine's noise)", pace, gap, writes, Path.Combine(directory, "none.db"), _ => { }, null, null);
            }
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>Per measured write, from its return to the commit of the first batch that covers it (ms): median, p99, max.</summary>
    private static string CommitLag(long[] writtenAt, List<(long Calls, long At)> commits)
    {
        double[] lag = new double[writtenAt.Length];
        int c = 0;
        for (int i = 0; i < writtenAt.Length; i++)
        {
            long call = WarmUpWrites + i + 1;
            while (c < commits.Count && commits[c].Calls < call)
            {
                c++;
            }

            lag[i] = c < commits.Count ? Stopwatch.GetElapsedTime(writtenAt[i], commits[c].At).TotalMilliseconds : double.NaN;
        }

        Array.Sort(lag);
        return string.Create(CultureInfo.InvariantCulture, $"{lag[lag.Length / 2]:0.00} / {lag[lag.Length * 99 / 100]:0.00} / {lag[^1]:0.00}");
    }

    private static void Report(string name, string pace, TimeSpan gap, int writes, string path, Action<float> write, long[]? writtenAt, Func<string>? lag)
    {
        for (int i = 0; i < WarmUpWrites; i++)
        {
            write(i + 0.5f);
        }

        Thread.Sleep(300); // let the JIT finish optimising the write path

        long largestWal = 0;
        bool sampling = true;
        var sampler = new Thread(() =>
        {
            var wal = new FileInfo(path + "-wal");
            while (Volatile.Read(ref sampling))
            {
                wal.Refresh();
                if (wal.Exists)
                {
                    largestWal = Math.Max(largestWal, wal.Length);
                }

                Thread.Sleep(1);
            }
        })
        { IsBackground = true, Name = "-wal sampler" };
        sampler.Start();

        int collections = GC.CollectionCount(0);
        TimeSpan paused = GC.GetTotalPauseDuration();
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
            long end = Stopwatch.GetTimestamp();
            micros[i] = Stopwatch.GetElapsedTime(start, end).TotalMicroseconds;
            if (writtenAt is not null)
            {
                writtenAt[i] = end;
            }

            next = start + gapTicks;
        }

        collections = GC.CollectionCount(0) - collections;
        paused = GC.GetTotalPauseDuration() - paused;
        string lagText = lag?.Invoke() ?? "-";
        Thread.Sleep(50);
        Volatile.Write(ref sampling, false);
        sampler.Join();
        Array.Sort(micros);
        Console.WriteLine(string.Create(
            CultureInfo.InvariantCulture,
            $"| {name} | {pace} | {writes} | {micros[writes / 2]:0.0} | {micros[writes * 99 / 100]:0.0} | {micros[^1]:0.0} | {micros.Count(m => m > 1000)} | {largestWal / 1024.0 / 1024.0:0.00} MiB | {lagText} | {collections} / {paused.TotalMilliseconds:0.0} |"));
    }
}
