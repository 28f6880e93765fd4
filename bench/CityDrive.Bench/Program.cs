using BenchmarkDotNet.Running;
using CityDrive.Bench;

// --store-writes: times 10,000 single store writes with a stopwatch (median, p99, max, count over 1 ms).
if (args.Length > 0 && args[0] == "--store-writes")
{
    StoreWriteTimes.Run();
    return;
}

// --physics-steps [city|synthetic]: times 5,000 steps of a city physics world and of a bare Jitter2 world with a stopwatch.
if (args.Length > 0 && args[0] == "--physics-steps")
{
    PhysicsStepBenchmarks.RunStopwatch(args.Length > 1 ? args[1] : "city");
    return;
}

// --traffic-steps: times 3,000 frames of the city with its traffic at the default density with a stopwatch.
if (args.Length > 0 && args[0] == "--traffic-steps")
{
    TrafficStepBenchmarks.RunStopwatch();
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
