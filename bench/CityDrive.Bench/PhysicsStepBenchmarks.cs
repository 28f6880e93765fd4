using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using CityDrive.Engine;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Scenes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace CityDrive.Bench;

/// <summary>
/// One physics step of a city-sized world with a car on four raycast wheels: through the game's physics world
/// (wheel rays and impulses through its API, then the step with pose sync, interpolation, contacts and trigger
/// zones) beside a bare Jitter2 world of the same bodies doing the same wheel work and zone tests by hand.
/// Goals: median at most 0.5 ms, at most 1.3 times the bare world, nothing allocated.
/// </summary>
[Config(typeof(StepConfig))]
public class PhysicsStepBenchmarks
{
    private const float Dt = 0.02f;

    private GameRuntime runtime = null!;
    private PhysicsWorld ours = null!;
    private GameCar gameCar = null!;
    private World bare = null!;
    private BareCar bareCar = null!;
    private BareZones bareZones = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new HeadlessHost(new SceneCatalog().Add(0, new SyntheticCity.SceneBuilder()));
        host.LoadScene(0);
        runtime = host.Runtime;
        ours = (PhysicsWorld)runtime.Physics!;
        var carBody = runtime.Scene!.Find("car")!.GetComponent<Rigidbody>()!;
        gameCar = new GameCar(ours, carBody);

        bare = BuildBareWorld(out var chassis);
        bareCar = new BareCar(bare, chassis);
        bareZones = new BareZones(bare);

        // Into steady driving: the car settled on its springs and circling, the crates asleep.
        for (int i = 0; i < 500; i++)
        {
            GameStep();
            BareStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        ours.Dispose();
        bare.Dispose();
    }

    /// <summary>
    /// Times single steps of both worlds, interleaved, with a stopwatch, and says where the car is: a quick look
    /// without BenchmarkDotNet (median and 99th percentile per world).
    /// </summary>
    public static void RunStopwatch(int steps = 5000)
    {
        var b = new PhysicsStepBenchmarks();
        b.Setup();
        var game = new double[steps];
        var bare = new double[steps];
        long allocated = 0;
        int inZone = 0, bareInZone = 0;
        for (int i = 0; i < steps; i++)
        {
            inZone += b.ours.TriggerPairCount > 0 ? 1 : 0;
            bareInZone += b.bareZones.Inside > 0 ? 1 : 0;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            b.GameStep();
            long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
            allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
            b.BareStep();
            long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
            game[i] = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
            bare[i] = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        }
        Array.Sort(game);
        Array.Sort(bare);
        var car = b.gameCar.Body.Position;
        var chassis = b.bareCar.Chassis.Position;
        Console.WriteLine($"game world: median {game[steps / 2]:F3} ms, p99 {game[steps * 99 / 100]:F3} ms, {allocated} bytes allocated in {steps} steps");
        Console.WriteLine($"bare world: median {bare[steps / 2]:F3} ms, p99 {bare[steps * 99 / 100]:F3} ms, ratio of medians {game[steps / 2] / bare[steps / 2]:F2}");
        Console.WriteLine($"car at ({car.X:F1}, {car.Y:F2}, {car.Z:F1}) {b.gameCar.Body.Velocity.Length():F1} m/s; bare chassis at ({chassis.X:F1}, {chassis.Y:F2}, {chassis.Z:F1}); steps in a zone: {inZone} (bare {bareInZone})");
        b.Cleanup();
    }

    [Benchmark]
    public void GameWorldStep() => GameStep();

    [Benchmark(Baseline = true)]
    public void BareJitterStep() => BareStep();

    private void GameStep()
    {
        ours.RestoreStepPoses();
        gameCar.Drive(Dt);
        ours.Step(Dt);
        ours.ShowInterpolated(0.5f);
    }

    private void BareStep()
    {
        bareCar.Drive(Dt);
        bare.Step(Dt, false);
        bareZones.Update();
    }

    private static World BuildBareWorld(out RigidBody chassis)
    {
        var world = new World { SubstepCount = 2, Gravity = new JVector(0f, -9.81f, 0f) };
        StaticBox(world, SyntheticCity.Ground);
        foreach (var b in SyntheticCity.Buildings())
            StaticBox(world, b);
        var (vertices, triangles) = SyntheticCity.Road();
        var jv = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
            jv[i] = new JVector(vertices[i].X, vertices[i].Y, vertices[i].Z);
        var road = world.CreateRigidBody();
        road.AddShapes(TriangleShape.CreateAllShapes(new TriangleMesh(jv, triangles, true)), MassInertiaUpdateMode.Preserve);
        road.MotionType = MotionType.Static;
        road.Friction = 0.8f;
        // The zones are no bodies here: BareZones tests them outside the world.
        foreach (var c in SyntheticCity.Crates())
        {
            var crate = world.CreateRigidBody();
            crate.AddShape(new BoxShape(c.Size.X, c.Size.Y, c.Size.Z));
            crate.SetMassInertia(20f);
            crate.Position = new JVector(c.Center.X, c.Center.Y, c.Center.Z);
            crate.Friction = 0.5f;
        }
        chassis = world.CreateRigidBody();
        chassis.AddShape(new TransformedShape(new BoxShape(1.8f, 0.7f, 4.2f), new JVector(0f, 0.25f, 0f)));
        chassis.SetMassInertia(1200f);
        var p = SyntheticCity.CarStart;
        chassis.Position = new JVector(p.X, p.Y, p.Z);
        chassis.Friction = 0.5f;
        float lin = 1f - MathF.Exp(-0.1f * Dt), ang = 1f - MathF.Exp(-0.25f * Dt);
        chassis.Damping = (lin, ang);
        return world;
    }

    private static void StaticBox(World world, SyntheticCity.Box b)
    {
        var body = world.CreateRigidBody();
        body.AddShape(new BoxShape(b.Size.X, b.Size.Y, b.Size.Z));
        body.Position = new JVector(b.Center.X, b.Center.Y, b.Center.Z);
        body.MotionType = MotionType.Static;
        body.Friction = 0.8f;
    }

    /// <summary>Shared tuning of the benchmark car: four wheels on springs, driving a 50 m circle at 10 m/s.</summary>
    private static class Car
    {
        public static readonly Vector3[] Attach = [new(0.8f, 0f, 1.35f), new(-0.8f, 0f, 1.35f), new(0.8f, 0f, -1.3f), new(-0.8f, 0f, -1.3f)];
        public const float Rest = 0.45f, Radius = 0.35f, K = 35000f, C = 3500f, Mu = 1.1f, Speed = 10f, Circle = 50f;

        /// <summary>Steering toward the circle: the ideal angle for its radius, corrected by the distance off it.</summary>
        public static float Steer(float distanceFromCentre) =>
            Math.Clamp(MathF.Atan(2.65f / Circle) + ((distanceFromCentre - Circle) * 0.01f), -0.3f, 0.3f);
    }

    /// <summary>The car through the game's API: world ray casts and body impulses.</summary>
    private sealed class GameCar(IPhysicsWorld world, Rigidbody body)
    {
        public Rigidbody Body => body;

        private readonly float[] compression = new float[4];
        private readonly Vector3[] suspension = new Vector3[4], tyre = new Vector3[4], mount = new Vector3[4], tyreAt = new Vector3[4];
        private readonly bool[] grounded = new bool[4];

        public void Drive(float dt)
        {
            var q = body.Rotation;
            var pos = body.Position;
            var up = Vector3.Transform(Vector3.UnitY, q);
            float quarter = body.Mass / 4f;
            float steer = Car.Steer(new Vector2(pos.X, pos.Z).Length());
            for (int i = 0; i < 4; i++)
            {
                var from = pos + Vector3.Transform(Car.Attach[i], q);
                float maxLen = Car.Rest + Car.Radius;
                grounded[i] = world.Raycast(from, -up, maxLen, out var hit, ignore: body);
                if (!grounded[i])
                {
                    compression[i] = 0f;
                    continue;
                }
                float c = maxLen - hit.Distance;
                float fs = MathF.Max(0f, (Car.K * c) + (Car.C * (c - compression[i]) / dt));
                compression[i] = c;
                var n = hit.Normal;
                var fwd = Vector3.Transform(Vector3.UnitZ, q);
                if (i < 2)
                    fwd = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, steer));
                fwd = Vector3.Normalize(fwd - (n * Vector3.Dot(fwd, n)));
                var side = Vector3.Cross(n, fwd);
                var vp = body.GetPointVelocity(hit.Point);
                float limit = Car.Mu * fs;
                float fLat = Math.Clamp(-Vector3.Dot(vp, side) * quarter / dt * 0.5f, -limit, limit);
                float fLong = Math.Clamp((Car.Speed - Vector3.Dot(vp, fwd)) * quarter * 2f, -limit, limit);
                mount[i] = from;
                suspension[i] = up * (fs * dt);
                tyre[i] = ((side * fLat) + (fwd * fLong)) * dt;
                tyreAt[i] = hit.Point + (up * 0.3f);
            }
            for (int i = 0; i < 4; i++)
            {
                if (!grounded[i])
                    continue;
                body.AddImpulseAtPosition(suspension[i], mount[i]);
                body.AddImpulseAtPosition(tyre[i], tyreAt[i]);
            }
        }
    }

    /// <summary>The same car on the bare library: tree ray casts and body impulses.</summary>
    private sealed class BareCar
    {
        private readonly World world;
        private readonly RigidBody chassis;
        private readonly DynamicTree.RayCastFilterPre skipChassis;
        private readonly JVector[] attach = new JVector[4];
        private readonly float[] compression = new float[4];
        private readonly JVector[] suspension = new JVector[4], tyre = new JVector[4], mount = new JVector[4], tyreAt = new JVector[4];
        private readonly bool[] grounded = new bool[4];

        public RigidBody Chassis => chassis;

        public BareCar(World world, RigidBody chassis)
        {
            this.world = world;
            this.chassis = chassis;
            skipChassis = proxy => proxy is RigidBodyShape s && s.RigidBody != chassis;
            for (int i = 0; i < 4; i++)
                attach[i] = new JVector(Car.Attach[i].X, Car.Attach[i].Y, Car.Attach[i].Z);
        }

        public void Drive(float dt)
        {
            var q = chassis.Orientation;
            var pos = chassis.Position;
            var up = q.GetBasisY();
            float quarter = chassis.Mass / 4f;
            float steer = Car.Steer(MathF.Sqrt((pos.X * pos.X) + (pos.Z * pos.Z)));
            for (int i = 0; i < 4; i++)
            {
                var from = pos + JVector.Transform(attach[i], q);
                float maxLen = Car.Rest + Car.Radius;
                grounded[i] = world.DynamicTree.RayCast(from, -up, maxLen, skipChassis, null, out _, out var n, out float dist);
                if (!grounded[i])
                {
                    compression[i] = 0f;
                    continue;
                }
                float c = maxLen - dist;
                float fs = MathF.Max(0f, (Car.K * c) + (Car.C * (c - compression[i]) / dt));
                compression[i] = c;
                var point = from - (up * dist);
                var fwd = q.GetBasisZ();
                if (i < 2)
                    fwd = JVector.Transform(fwd, JQuaternion.CreateFromAxisAngle(up, steer));
                fwd = JVector.Normalize(fwd - (n * (fwd * n)));
                var side = n % fwd;
                var vp = chassis.Velocity + (chassis.AngularVelocity % (point - chassis.Position));
                float limit = Car.Mu * fs;
                float fLat = Math.Clamp(-(vp * side) * quarter / dt * 0.5f, -limit, limit);
                float fLong = Math.Clamp((Car.Speed - (vp * fwd)) * quarter * 2f, -limit, limit);
                mount[i] = from;
                suspension[i] = up * (fs * dt);
                tyre[i] = ((side * fLat) + (fwd * fLong)) * dt;
                tyreAt[i] = point + (up * 0.3f);
            }
            for (int i = 0; i < 4; i++)
            {
                if (!grounded[i])
                    continue;
                chassis.ApplyImpulse(suspension[i], mount[i], true);
                chassis.ApplyImpulse(tyre[i], tyreAt[i], true);
            }
        }
    }

    /// <summary>The trigger zones done by hand: a tree query and an exact test per zone, as the game's world does.</summary>
    private sealed class BareZones
    {
        private readonly World world;
        private readonly List<(JBoundingBox Box, JVector Center, SupportPrimitives.Box Support)> zones = [];
        private readonly List<IDynamicTreeProxy> candidates = [];

        public BareZones(World world)
        {
            this.world = world;
            foreach (var z in SyntheticCity.Zones())
            {
                var half = new JVector(z.Size.X / 2f, z.Size.Y / 2f, z.Size.Z / 2f);
                var c = new JVector(z.Center.X, z.Center.Y, z.Center.Z);
                zones.Add((new JBoundingBox(c - half, c + half), c, SupportPrimitives.CreateBox(half)));
            }
        }

        public int Inside { get; private set; }

        public void Update()
        {
            int inside = 0;
            var identity = JQuaternion.Identity;
            foreach (var (box, center, support) in zones)
            {
                candidates.Clear();
                world.DynamicTree.Query(candidates, box);
                foreach (var proxy in candidates)
                {
                    if (proxy is not RigidBodyShape shape || shape.RigidBody.MotionType == MotionType.Static)
                        continue;
                    var body = shape.RigidBody;
                    var o = body.Orientation;
                    var p = body.Position;
                    if (NarrowPhase.Overlap(support, shape, identity, o, center, p))
                        inside++;
                }
            }
            Inside = inside;
        }
    }

    private sealed class StepConfig : ManualConfig
    {
        public StepConfig()
        {
            AddJob(Job.Default
                .WithWarmupCount(8)
                .WithIterationCount(30)
                .WithLaunchCount(1)
                .WithToolchain(InProcessEmitToolchain.Instance)
                .WithId("Step"));
            AddDiagnoser(MemoryDiagnoser.Default);
            AddColumn(StatisticColumn.Median, StatisticColumn.P95);
        }
    }
}
