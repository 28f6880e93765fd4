using BenchmarkDotNet.Running;
using CityDrive.Bench;

// --store-writes: times 10,000 single store writes with a stopwatch (median, p99, max, count over 1 ms).
if (args.Length > 0 && args[0] == "--store-writes")
{
    StoreWriteTimes.Run();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
