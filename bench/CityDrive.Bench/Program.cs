using BenchmarkDotNet.Running;
using CityDrive.Bench;

// --store-writes: times 10,000 single store writes with a stopwatch (median, p99, max, count over 1 ms).
if (args.Length > 0 && args[0] == "--store-writes")
{
    StoreWriteTimes.Run();
    return;
}

// --physics-steps: times 5,000 steps of the city physics world and of a bare Jitter2 world with a stopwatch.
if (args.Length > 0 && args[0] == "--physics-steps")
{
    PhysicsStepBenchmarks.RunStopwatch();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
