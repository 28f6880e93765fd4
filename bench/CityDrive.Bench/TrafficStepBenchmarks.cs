using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using CityDrive.Content.City;
using CityDrive.Content.Features.Traffic;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Scenes;
using CityDrive.Platform.Traffic;

namespace CityDrive.Bench;

/// <summary>
/// One frame of the driving city with its traffic at the default density: one physics step (the traffic's loop over
/// every mover, the pooled bodies near the player, the light controllers' zones) and the frame calls (the light
/// controllers, the lamp batch, the movers' batched mesh). A stand-in player box drives the checkpoint route at
/// 50 km/h, so bodies are handed round as in play. Goals: median at most 2 ms, 99th percentile at most 4 ms, nothing
/// allocated.
/// </summary>
[Config(typeof(Config))]
public class TrafficStepBenchmarks
{
    private HeadlessHost host = null!;
    private TrafficCityScene scene = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new TrafficCityScene();
        host = new HeadlessHost(new SceneCatalog().Add(0, scene));
        host.LoadScene(0);
        // TRAFFIC_BENCH_OFF=batch,lamps,traffic,lights switches parts off, to see what each costs.
        string off = Environment.GetEnvironmentVariable("TRAFFIC_BENCH_OFF") ?? "";
        var all = host.Runtime.Scene!;
        foreach (var b in all.FindAll<Behaviour>())
        {
            string kind = b switch
            {
                MoverBatch => "batch",
                Content.Features.Traffic.SignalLampBatch => "lamps",
                TrafficSystem => "traffic",
                Game.Traffic.SemaphoreSystem or Game.Traffic.TSemaphoreSystem => "lights",
                _ => "",
            };
            if (kind.Length > 0 && off.Contains(kind, StringComparison.Ordinal))
                b.Enabled = false;
        }
        for (int i = 0; i < 500; i++)
            Frame();
    }

    [Benchmark]
    public void StepWithTraffic() => Frame();

    private void Frame()
    {
        scene.Drive(0.02f);
        host.Step(1, 0.02f);
    }

    /// <summary>Times 3,000 frames with a stopwatch: median, 99th percentile, and the bytes allocated per frame.</summary>
    public static void RunStopwatch(int frames = 3000)
    {
        var b = new TrafficStepBenchmarks();
        b.Setup();
        var times = new double[frames];
        long allocated = 0;
        int allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            b.Frame();
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            allocated += bytes;
            allocating += bytes > 0 ? 1 : 0;
            if (bytes > 0 && Environment.GetEnvironmentVariable("TRAFFIC_ALLOC_TRACE") is not null)
                Console.WriteLine($"frame {i}: {bytes} bytes");
            times[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
        }
        Array.Sort(times);
        var sys = b.scene.System;
        Console.WriteLine($"traffic step: median {times[frames / 2]:F3} ms, p99 {times[(int)(frames * 0.99)]:F3} ms, max {times[^1]:F3} ms; " +
            $"{allocated} bytes in {allocating} of {frames} frames; movers {sys.Count} (cars {sys.CountOf(MoverKind.Car)}, bicycles {sys.CountOf(MoverKind.Bicycle)}, " +
            $"walking {sys.CountOf(MoverKind.Pedestrian)}, standing {sys.CountOf(MoverKind.Standing)}), bodies in use {sys.Pool?.InUse}");
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithWarmupCount(8).WithIterationCount(30).WithLaunchCount(1).WithToolchain(InProcessEmitToolchain.Instance).WithId("Traffic"));
            AddDiagnoser(MemoryDiagnoser.Default);
            AddColumn(StatisticColumn.Median, StatisticColumn.P95);
        }
    }
}

/// <summary>The real city with its lights and traffic, and a kinematic player box that drives the checkpoint route.</summary>
internal sealed class TrafficCityScene : ISceneBuilder
{
    private readonly List<Vector2> path = [];
    private Rigidbody player = null!;
    private int target = 1;

    public TrafficSystem System { get; private set; } = null!;

    public string Name => "traffic city";

    public IEnumerable<float> Build(Scene scene)
    {
        var layout = CityLayout.Create();
        var city = CityBuilder.Build(scene, layout);
        var car = scene.CreateObject("Player");
        car.Tag = "Player";
        car.Transform.Position = city.CarStart.Position + new Vector3(0f, 0.8f, 0f);
        car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4.4f) });
        player = car.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
        System = TrafficSetup.Install(scene, layout, car, TrafficDensity.Medium);
        path.Add(new Vector2(city.CarStart.Position.X, city.CarStart.Position.Z));
        for (int leg = 0; leg < layout.RouteLegs.Count; leg++)
            path.AddRange(layout.LegPath(leg));
        yield return 1f;
    }

    /// <summary>Moves the player box along the route at 14 m/s.</summary>
    public void Drive(float dt)
    {
        var p = player.Position;
        var here = new Vector2(p.X, p.Z);
        while (target < path.Count - 1 && Vector2.Distance(here, path[target]) < 2f)
            target++;
        var d = path[target] - here;
        if (d.LengthSquared() < 1e-4f)
            return;
        var step = Vector2.Normalize(d) * MathF.Min(14f * dt, d.Length());
        var next = new Vector3(p.X + step.X, p.Y, p.Z + step.Y);
        player.MoveKinematic(next, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(step.X, step.Y)));
    }
}
