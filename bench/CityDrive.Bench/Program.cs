using BenchmarkDotNet.Running;
using CityDrive.Bench;

// --store-writes [--long]: times single store writes with a stopwatch beside a bare upsert at the same paces
// (median, p99, max, count over 1 ms, largest -wal); --long adds one write per millisecond for 90 s.
if (args.Length > 0 && args[0] == "--store-writes")
{
    StoreWriteTimes.Run(includeLong: args.Contains("--long"));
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

// --profile-update [frames] [fps]: the driving scene headless with its car on the route; update times and a profile table.
if (args.Length > 0 && args[0] == "--profile-update")
{
    UpdateProfile.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 1200,
        args.Length > 2 ? float.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 60f);
    return;
}

// --input-delay: frames and physics steps from a gas key press to the first push at the wheels, in the driving scene.
if (args.Length > 0 && args[0] == "--input-delay")
{
    InputDelay.Run();
    return;
}

// --rooms [rounds] [seconds] [echo|echo:manual|rooms|rooms:HZ ...]: the room server's CPU beside a bare LiteNetLib echo (8 rooms of 8 at 20 Hz, each
// server in a child process), bytes per client, and the display delay of a remote car through the snapshot buffer.
if (args.Length > 0 && args[0] == "--rooms")
{
    RoomBench.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 3,
        args.Length > 2 ? int.Parse(args[2], System.Globalization.CultureInfo.InvariantCulture) : 10,
        args.Length > 3 ? args[3..] : ["echo", "echo:manual", "rooms"]);
    return;
}

// --room-server rooms|echo: the child process of --rooms.
if (args.Length > 1 && args[0] == "--room-server")
{
    RoomBench.Serve(args[1]);
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
