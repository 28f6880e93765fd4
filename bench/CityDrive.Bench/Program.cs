using BenchmarkDotNet.Running;
using CityDrive.Bench;

// --store-writes [--long]: times single store writes with a stopwatch beside a bare upsert at the same paces
// (median, p99, max, count over 1 ms, largest -wal); --long adds one write per millisecond for 90 s.
if (args.Length > 0 && args[0] == "--store-writes")
{
    StoreWriteTimes.Run(includeLong: args.Contains("--long"));
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
