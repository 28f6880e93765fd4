using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using CityDrive.Engine.Core;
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
/// zones) beside a bare Jitter2 world of the same bodies, made from the same scene's colliders, doing the same wheel
/// work and zone tests by hand (zones as static boxes in the tree that touch nothing, found from the moving bodies'
/// side, as the game's world finds them). "city" is the game's city (its builder and layout; the car drives the checkpoint
/// route), "synthetic" a plain grid city (the car drives circles). Goals: median at most 0.5 ms, at most 1.3 times
/// the bare world, nothing allocated.
/// </summary>
[Config(typeof(StepConfig))]
public class PhysicsStepBenchmarks
{
    /// <summary>
    /// Step length in seconds, 50 steps to the second. The damping conversion in BareFromScene
    /// depends on it, and BenchCar.AddBare writes the same 0.02 out, so change both together.
    /// </summary>
    private const float Dt = 0.02f;

    /// <summary>
    /// These fields are filled by Setup and stay null until then, so no step may run before it.
    /// </summary>
    private PhysicsWorld ours = null!;
    private GameCar gameCar = null!;
    private World bare = null!;
    private BareCar bareCar = null!;
    private BareZones bareZones = null!;

    [Params("city", "synthetic")]
    public string City { get; set; } = "city";

    /// <summary>Milliseconds of the first step, which builds the shapes of every collider of the scene.</summary>
    public double BuildMs { get; private set; }

    /// <summary>Milliseconds to make the bare world from the scene, with its first step.</summary>
    public double BareBuildMs { get; private set; }

    /// <summary>What the bare world was made of (for the notes).</summary>
    public string Census { get; private set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        ISceneBuilder builder = City == "city" ? new RealCityScene() : new SyntheticCity.SceneBuilder();
        var host = new HeadlessHost(new SceneCatalog().Add(0, builder));
        host.LoadScene(0);
        var scene = host.Runtime.Scene!;
        ours = (PhysicsWorld)host.Runtime.Physics!;
        long build = Stopwatch.GetTimestamp();
        ours.Step(Dt); // builds every collider's shape
        BuildMs = Stopwatch.GetElapsedTime(build).TotalMilliseconds;
        var carBody = scene.Find("car")!.GetComponent<Rigidbody>()!;
        var startPosition = carBody.Transform.Position;
        var startRotation = carBody.Transform.Rotation;
        gameCar = new GameCar(ours, carBody, MakePilot(builder), startPosition, startRotation);

        build = Stopwatch.GetTimestamp();
        bare = new World { SubstepCount = 2, Gravity = new JVector(0f, -9.81f, 0f) };
        bareZones = new BareZones(bare);
        Census = BareFromScene(scene, carBody, bare, bareZones);
        bareCar = new BareCar(bare, BenchCar.AddBare(bare, startPosition, startRotation), MakePilot(builder), startPosition, startRotation, bareZones);
        bareZones.Build();
        bare.Step(Dt, false);
        BareBuildMs = Stopwatch.GetElapsedTime(build).TotalMilliseconds;

        // Into steady driving: the car settled on its springs and on its way, the crates asleep.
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

    [Benchmark]
    public void GameWorldStep() => GameStep();

    /// <summary>
    /// As the baseline, this step is what BenchmarkDotNet divides the other's time by, so the 1.3
    /// goal can be read from the ratio column.
    /// </summary>
    [Benchmark(Baseline = true)]
    public void BareJitterStep() => BareStep();

    /// <summary>
    /// Times single steps of both worlds, interleaved, with a stopwatch, and says where the car is: a quick look
    /// without BenchmarkDotNet (median and 99th percentile per world).
    /// </summary>
    public static void RunStopwatch(string city, int steps = 5000)
    {
        // BenchmarkDotNet's setup and cleanup attributes have no effect on a plain call, so this
        // method calls Setup and Cleanup itself.
        var b = new PhysicsStepBenchmarks { City = city };
        b.Setup();
        var game = new double[steps];
        var bareTimes = new double[steps];
        long allocated = 0;
        int inZone = 0, bareInZone = 0, allocatingSteps = 0;
        for (int i = 0; i < steps; i++)
        {
            // The allocation counter is read before the first timestamp, which keeps that read out
            // of the game step's time. It counts bytes of the calling thread alone.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            b.GameStep();
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            allocated += bytes;
            allocatingSteps += bytes > 0 ? 1 : 0;
            b.BareStep();
            long t2 = Stopwatch.GetTimestamp();
            // Stopwatch ticks become milliseconds: at a frequency of 10,000,000, a difference of
            // 3,000 ticks gives 0.3 ms.
            game[i] = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            bareTimes[i] = (t2 - t1) * 1000.0 / Stopwatch.Frequency;
            // Counts steps with at least one pair, not the pairs themselves, so a car inside two
            // zones still adds one.
            inZone += b.ours.TriggerPairCount > 0 ? 1 : 0;
            bareInZone += b.bareZones.Inside > 0 ? 1 : 0;
        }
        // Sorting lets the percentiles be read by index: with 5,000 steps, index 2500 is the
        // median and 4950 the 99th percentile. The order of the steps is lost here, and steps must
        // be at least 1 for those indexes to exist.
        Array.Sort(game);
        Array.Sort(bareTimes);
        var car = b.gameCar.Body.Position;
        var chassis = b.bareCar.Chassis.Position;
        Console.WriteLine($"{city}: {b.Census}; first step (builds the shapes) {b.BuildMs:F1} ms, bare world made and stepped in {b.BareBuildMs:F1} ms");
        Console.WriteLine($"  game world: median {game[steps / 2]:F3} ms, p99 {game[steps * 99 / 100]:F3} ms, {allocated} bytes allocated in {steps} steps ({allocatingSteps} steps allocated)");
        Console.WriteLine($"  bare world: median {bareTimes[steps / 2]:F3} ms, p99 {bareTimes[steps * 99 / 100]:F3} ms, ratio of medians {game[steps / 2] / bareTimes[steps / 2]:F2}");
        Console.WriteLine($"  car at ({car.X:F1}, {car.Y:F2}, {car.Z:F1}) {b.gameCar.Body.Velocity.Length():F1} m/s, {b.gameCar.Pilot.Laps} route restarts;"
            + $" bare chassis at ({chassis.X:F1}, {chassis.Y:F2}, {chassis.Z:F1}); steps in a zone: {inZone} (bare {bareInZone})");
        b.Cleanup();
    }

    /// <summary>
    /// ShowInterpolated ends one step and RestoreStepPoses begins the next, so the wheel code in
    /// between works from the restored step poses and not from those set for display.
    /// </summary>
    private void GameStep()
    {
        ours.RestoreStepPoses();
        gameCar.Drive(Dt);
        ours.Step(Dt);
        ours.ShowInterpolated(0.5f);
    }

    /// <summary>
    /// The zones are tested after the step, so Inside describes the poses the step has just
    /// produced.
    /// </summary>
    private void BareStep()
    {
        bareCar.Drive(Dt);
        bare.Step(Dt, false);
        bareZones.Update();
    }

    /// <summary>
    /// Path is filled while the scene is built, so a RoutePilot can be made only after LoadScene.
    /// </summary>
    private static Pilot MakePilot(ISceneBuilder builder) =>
        builder is RealCityScene city ? new RoutePilot(city.Path) : new CirclePilot();

    /// <summary>The same static boxes, meshes, trigger zones and loose bodies as the scene, less the car.</summary>
    private static string BareFromScene(Scene scene, Rigidbody car, World world, BareZones zones)
    {
        int boxes = 0, triangles = 0, zoneCount = 0, bodies = 0, skipped = 0;
        foreach (var collider in scene.FindAll<Collider>())
        {
            var rb = collider.AttachedRigidbody;
            if (rb == car)
                continue;
            var t = collider.Transform;
            var rotation = t.Rotation;
            var scale = t.LossyScale;
            switch (collider)
            {
                // The case order matters: a box on a rigid body has to be caught here, before the
                // next case takes the remaining boxes as static bodies or zones.
                case BoxCollider box when rb is not null:
                    {
                        var body = world.CreateRigidBody();
                        body.AddShape(new TransformedShape(new BoxShape(JitterMath.ToJ(box.Size * scale)), JitterMath.ToJ(box.Center * scale)));
                        // Adding a shape makes Jitter2 work out the mass from the shape's volume,
                        // so the scene's mass must be set afterwards or it would be overwritten.
                        body.SetMassInertia(rb.Mass);
                        body.Position = JitterMath.ToJ(rb.Transform.Position);
                        body.Orientation = JitterMath.ToJ(rb.Transform.Rotation);
                        body.Friction = rb.Friction;
                        // Jitter2 takes off a fixed share of the velocity at each step, whatever
                        // the step's length, so the scene's rate per second is turned into the
                        // share lost in one Dt.
                        float lin = 1f - MathF.Exp(-rb.LinearDamping * Dt), ang = 1f - MathF.Exp(-rb.AngularDamping * Dt);
                        body.Damping = (lin, ang);
                        bodies++;
                        break;
                    }
                case BoxCollider box:
                    {
                        // The box shape is centred on its body, so the collider's offset, scaled
                        // and then rotated into world space, goes into the body's position.
                        var center = t.Position + Vector3.Transform(box.Center * scale, rotation);
                        var size = box.Size * scale;
                        // A trigger becomes a zone and gets no body, since a body would make the
                        // car collide with it. Zones take half extents, hence the 0.5.
                        if (box.IsTrigger)
                        {
                            zones.Add(center, size * 0.5f, rotation);
                            zoneCount++;
                            break;
                        }
                        var body = world.CreateRigidBody();
                        body.AddShape(new BoxShape(JitterMath.ToJ(size)));
                        body.Position = JitterMath.ToJ(center);
                        body.Orientation = JitterMath.ToJ(rotation);
                        body.MotionType = MotionType.Static;
                        body.Friction = box.Friction;
                        boxes++;
                        break;
                    }
                // A mesh collider without a mesh, on a rigid body or used as a trigger does not
                // match and falls through to the skipped count.
                case MeshCollider { Mesh: { } mesh } meshCollider when rb is null && !meshCollider.IsTrigger:
                    {
                        // The vertices are baked into world space, so the body stays at the origin
                        // without rotation. Center is added before the matrix is applied, so it is
                        // scaled and rotated along with them.
                        var m = t.LocalToWorld;
                        var vertices = new JVector[mesh.Vertices.Length];
                        for (int i = 0; i < vertices.Length; i++)
                            vertices[i] = JitterMath.ToJ(Vector3.Transform(mesh.Vertices[i] + meshCollider.Center, m));
                        var road = world.CreateRigidBody();
                        var tm = new TriangleMesh(vertices, mesh.Triangles, true);
                        // Preserve skips working out mass from the triangles, which a static body
                        // has no use for.
                        road.AddShapes(TriangleShape.CreateAllShapes(tm), MassInertiaUpdateMode.Preserve);
                        road.MotionType = MotionType.Static;
                        road.Friction = meshCollider.Friction;
                        triangles += tm.Indices.Length;
                        break;
                    }
                // What lands here has no counterpart in the bare world. The count goes into the
                // census, so a reader can judge how alike the two worlds are.
                default:
                    skipped++;
                    break;
            }
        }
        return $"{boxes} static boxes, {triangles} mesh triangles, {zoneCount} trigger zones, {bodies} loose bodies, {skipped} colliders of other kinds left out";
    }

    /// <summary>Where the car steers: the angle of the front wheels (positive turns left) for its pose.</summary>
    private abstract class Pilot
    {
        public int Laps { get; protected set; }

        /// <summary>Steering for a ground position and heading; true in <paramref name="restart"/> at the end of the route.</summary>
        public abstract float Steer(Vector2 position, Vector2 heading, out bool restart);
    }

    private sealed class CirclePilot : Pilot
    {
        public override float Steer(Vector2 position, Vector2 heading, out bool restart)
        {
            restart = false;
            // The first term is the steering angle for a 50 m circle with a 2.65 m wheelbase,
            // about 0.053 rad. The second adds 0.01 rad per metre outside the circle around the
            // origin: at 55 m the result is about 0.103. Positive turns left, so this holds the
            // circle when its centre lies to the car's left.
            return Math.Clamp(MathF.Atan(2.65f / Car.Circle) + ((position.Length() - Car.Circle) * 0.01f), -0.3f, 0.3f);
        }
    }

    /// <summary>Drives the waypoints one after another; after the last the car starts the route again.</summary>
    private sealed class RoutePilot(IReadOnlyList<Vector2> path) : Pilot
    {
        /// <summary>
        /// Point 0 is where the car starts, so the first target is 1 and the path needs at least
        /// two points.
        /// </summary>
        private int next = 1;

        public override float Steer(Vector2 position, Vector2 heading, out bool restart)
        {
            restart = false;
            // Reached within 6 m, compared as squares to save a root. At about 10 m/s the car
            // moves 0.2 m a step, so it can't jump across that circle.
            if (Vector2.DistanceSquared(position, path[next]) < 36f)
            {
                next++;
                if (next >= path.Count)
                {
                    // The angle worked out below still goes back to the caller, but both cars
                    // ignore it when restart is true.
                    next = 1;
                    Laps++;
                    restart = true;
                }
            }
            var to = path[next] - position;
            // Rotating the heading (x, z) about +y by the angle turns it toward +x, the car's left.
            float angle = MathF.Atan2((heading.Y * to.X) - (heading.X * to.Y), Vector2.Dot(heading, to));
            // The Y of these vectors holds world z. With heading (0, 1) and a target offset of (1,
            // 1), the angle is atan2(1, 1) = 0.785, cut to 0.5.
            return Math.Clamp(angle, -0.5f, 0.5f);
        }
    }

    /// <summary>Shared tuning of the benchmark car: four wheels on springs, driving at 10 m/s.</summary>
    private static class Car
    {
        /// <summary>
        /// The order counts: the drive code steers indexes 0 and 1, so the front pair must come
        /// first. The axles are 1.35 + 1.3 = 2.65 m apart, the wheelbase CirclePilot has written
        /// out.
        /// </summary>
        public static readonly Vector3[] Attach = [new(0.8f, 0f, 1.35f), new(-0.8f, 0f, 1.35f), new(0.8f, 0f, -1.3f), new(-0.8f, 0f, -1.3f)];
        /// <summary>
        /// At rest a wheel carries about 1200 × 9.81 / 4 = 2943 N, which the spring K holds at
        /// roughly 0.084 m of compression.
        /// </summary>
        public const float Rest = 0.45f, Radius = 0.35f, K = 35000f, C = 3500f, Mu = 1.1f, Speed = 10f, Circle = 50f;
    }

    /// <summary>The car through the game's API: world ray casts and body impulses.</summary>
    private sealed class GameCar(IPhysicsWorld world, Rigidbody body, Pilot pilot, Vector3 startPosition, Quaternion startRotation)
    {
        /// <summary>
        /// Compression carries over from one step to the next, for the damper. The other arrays are
        /// scratch for a single Drive, kept as fields so that driving allocates nothing.
        /// </summary>
        private readonly float[] compression = new float[4];
        private readonly Vector3[] suspension = new Vector3[4], tyre = new Vector3[4], mount = new Vector3[4], tyreAt = new Vector3[4];
        private readonly bool[] grounded = new bool[4];

        public Rigidbody Body => body;

        public Pilot Pilot => pilot;

        public void Drive(float dt)
        {
            var q = body.Rotation;
            var pos = body.Position;
            var up = Vector3.Transform(Vector3.UnitY, q);
            var heading = Vector3.Transform(Vector3.UnitZ, q);
            float steer = pilot.Steer(new Vector2(pos.X, pos.Z), Vector2.Normalize(new Vector2(heading.X, heading.Z)), out bool restart);
            // The pose read above is out of date once the car has been teleported, so the wheel
            // work is skipped for this step.
            if (restart)
            {
                body.Teleport(startPosition, startRotation);
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
                return;
            }
            float quarter = body.Mass / 4f;
            for (int i = 0; i < 4; i++)
            {
                var from = pos + Vector3.Transform(Car.Attach[i], q);
                float maxLen = Car.Rest + Car.Radius;
                // The ray runs down the body's own axis for spring length plus wheel radius, 0.8
                // m. It starts inside the car's box, so the body has to be ignored.
                grounded[i] = world.Raycast(from, -up, maxLen, out var hit, ignore: body);
                if (!grounded[i])
                {
                    compression[i] = 0f;
                    continue;
                }
                float c = maxLen - hit.Distance;
                // Spring plus damper, the latter from the change since the last step: at 0.084 m
                // after 0.083 m that is 2940 + 175 = 3115 N. The floor at zero stops a quickly
                // extending spring from pulling the car down, and keeps the friction limit below
                // from going negative, on which Math.Clamp would throw.
                float fs = MathF.Max(0f, (Car.K * c) + (Car.C * (c - compression[i]) / dt));
                compression[i] = c;
                var n = hit.Normal;
                var fwd = heading;
                if (i < 2)
                    fwd = Vector3.Transform(fwd, Quaternion.CreateFromAxisAngle(up, steer));
                // Taking out the part along the normal lays the wheel's direction in the ground
                // plane, so tyre forces follow slopes.
                fwd = Vector3.Normalize(fwd - (n * Vector3.Dot(fwd, n)));
                var side = Vector3.Cross(n, fwd);
                var vp = body.GetPointVelocity(hit.Point);
                float limit = Car.Mu * fs;
                // Aims to remove half of the wheel's sideways speed in one step: 0.1 m/s with a
                // 300 kg share asks for 750 N. The friction limit caps it, so the car slides when
                // more is needed.
                float fLat = Math.Clamp(-Vector3.Dot(vp, side) * quarter / dt * 0.5f, -limit, limit);
                // Pulls towards the target speed in proportion to what is missing: 1 m/s too slow
                // gives 600 N per wheel, and driving too fast turns the force into braking.
                float fLong = Math.Clamp((Car.Speed - Vector3.Dot(vp, fwd)) * quarter * 2f, -limit, limit);
                mount[i] = from;
                suspension[i] = up * (fs * dt);
                tyre[i] = ((side * fLat) + (fwd * fLong)) * dt;
                // Acting 0.3 m above the contact shortens the lever to the body, so cornering and
                // braking tip the car less.
                tyreAt[i] = hit.Point + (up * 0.3f);
            }
            // Impulses are applied in a second pass because each one changes the body's velocity;
            // applied in the first loop, they would alter the point velocity that later wheels
            // read.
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
        private readonly Pilot pilot;
        private readonly JVector startPosition;
        private readonly JQuaternion startRotation;
        private readonly DynamicTree.RayCastFilterPre skipChassis;
        private readonly JVector[] attach = new JVector[4];
        private readonly float[] compression = new float[4];
        private readonly JVector[] suspension = new JVector[4], tyre = new JVector[4], mount = new JVector[4], tyreAt = new JVector[4];
        private readonly bool[] grounded = new bool[4];

        public BareCar(World world, RigidBody chassis, Pilot pilot, Vector3 startPosition, Quaternion startRotation, BareZones zones)
        {
            this.world = world;
            this.chassis = chassis;
            this.pilot = pilot;
            this.startPosition = JitterMath.ToJ(startPosition);
            this.startRotation = JitterMath.ToJ(startRotation);
            // The wheels' rays pass through the trigger zones, as the game's do.
            skipChassis = proxy => proxy is RigidBodyShape s && s.RigidBody != chassis && !zones.IsZone(proxy);
            for (int i = 0; i < 4; i++)
                attach[i] = JitterMath.ToJ(Car.Attach[i]);
        }

        public RigidBody Chassis => chassis;

        /// <summary>
        /// Follows GameCar.Drive step by step with Jitter2's types. A change to the forces in one
        /// must be made in the other, or the ratio no longer compares equal work.
        /// </summary>
        public void Drive(float dt)
        {
            var q = chassis.Orientation;
            var pos = chassis.Position;
            var up = q.GetBasisY();
            var heading = q.GetBasisZ();
            float steer = pilot.Steer(new Vector2(pos.X, pos.Z), Vector2.Normalize(new Vector2(heading.X, heading.Z)), out bool restart);
            if (restart)
            {
                chassis.Position = startPosition;
                chassis.Orientation = startRotation;
                chassis.Velocity = JVector.Zero;
                chassis.AngularVelocity = JVector.Zero;
                return;
            }
            float quarter = chassis.Mass / 4f;
            for (int i = 0; i < 4; i++)
            {
                var from = pos + JVector.Transform(attach[i], q);
                float maxLen = Car.Rest + Car.Radius;
                // The distance comes back in lengths of the ray direction, and since up is a unit
                // vector it is in metres.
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
                var fwd = heading;
                if (i < 2)
                    fwd = JVector.Transform(fwd, JQuaternion.CreateFromAxisAngle(up, steer));
                // Between two JVectors, * is the dot product and % the cross product.
                fwd = JVector.Normalize(fwd - (n * (fwd * n)));
                var side = n % fwd;
                // Velocity of the contact point: the body's own plus its spin crossed with the arm
                // from its centre.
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

    /// <summary>
    /// The trigger zones done by hand as the game's world does them: static boxes in the tree that make no contacts
    /// (a broadphase filter leaves them out), found each step from the moving bodies' side, a tree query per body
    /// shape and an exact test per zone among its candidates.
    /// </summary>
    private sealed class BareZones : IBroadPhaseFilter
    {
        private readonly World world;
        private readonly HashSet<IDynamicTreeProxy> zones = new(ReferenceEqualityComparer.Instance);
        private readonly List<IDynamicTreeProxy> candidates = [];

        public BareZones(World world)
        {
            this.world = world;
            world.BroadPhaseFilter = this;
        }

        public int Inside { get; private set; }

        private readonly List<(Vector3, Vector3, Quaternion)> pending = [];

        public void Add(Vector3 center, Vector3 half, Quaternion rotation) => pending.Add((center, half, rotation));

        /// <summary>Puts the zones into the world after everything else, and notes which bodies move.</summary>
        public void Build()
        {
            foreach (var (c, h, q) in pending)
                AddNow(c, h, q);
            pending.Clear();
            foreach (var body in world.RigidBodies)
            {
                if (body.MotionType != MotionType.Static)
                    moving.Add(body);
            }
        }

        private readonly List<RigidBody> moving = [];

        private void AddNow(Vector3 center, Vector3 half, Quaternion rotation)
        {
            var body = world.CreateRigidBody();
            var shape = new BoxShape(JitterMath.ToJ(half * 2f));
            body.AddShape(shape);
            body.Position = JitterMath.ToJ(center);
            body.Orientation = JitterMath.ToJ(rotation);
            body.MotionType = MotionType.Static;
            zones.Add(shape);
        }

        public bool IsZone(IDynamicTreeProxy proxy) => zones.Contains(proxy);

        /// <summary>Zones touch nothing: they only say what is inside them.</summary>
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB) => !zones.Contains(proxyA) && !zones.Contains(proxyB);

        public void Update()
        {
            int inside = 0;
            foreach (var body in moving)
            {
                foreach (var shape in body.Shapes)
                {
                    candidates.Clear();
                    world.DynamicTree.Query(candidates, shape.WorldBoundingBox);
                    foreach (var proxy in candidates)
                    {
                        if (!zones.Contains(proxy))
                            continue;
                        var zone = (RigidBodyShape)proxy;
                        var z = zone.RigidBody;
                        if (NarrowPhase.Overlap(zone, shape, z.Orientation, body.Orientation, z.Position, body.Position))
                            inside++;
                    }
                }
            }
            Inside = inside;
        }
    }

    private sealed class StepConfig : ManualConfig
    {
        public StepConfig()
        {
            // The in-process toolchain measures inside the running program, without building and
            // starting a separate one.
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

/// <summary>The benchmark's car: a 1,200 kg box body whose centre of mass sits low, driven by wheel rays.</summary>
internal static class BenchCar
{
    public static readonly Vector3 Size = new(1.8f, 0.7f, 4.2f);
    /// <summary>
    /// Raises the box so that it spans -0.1 to 0.6 m in height around the body's origin. Jitter2
    /// treats the origin as the centre of mass, which therefore sits below the middle of the box.
    /// </summary>
    public static readonly Vector3 ShapeOffset = new(0f, 0.25f, 0f);
    public const float Mass = 1200f, LinearDamping = 0.1f, AngularDamping = 0.25f;

    /// <summary>
    /// The object's name is what PhysicsStepBenchmarks.Setup looks for.
    /// </summary>
    public static Rigidbody Add(Scene scene, Vector3 position, float yawDegrees)
    {
        var car = scene.CreateObject("car");
        car.Transform.Position = position;
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        car.AddComponent(new BoxCollider { Size = Size, Center = ShapeOffset });
        return car.AddComponent(new Rigidbody { Mass = Mass, LinearDamping = LinearDamping, AngularDamping = AngularDamping });
    }

    public static RigidBody AddBare(World world, Vector3 position, Quaternion rotation)
    {
        var chassis = world.CreateRigidBody();
        chassis.AddShape(new TransformedShape(new BoxShape(JitterMath.ToJ(Size)), JitterMath.ToJ(ShapeOffset)));
        chassis.SetMassInertia(Mass);
        chassis.Position = JitterMath.ToJ(position);
        chassis.Orientation = JitterMath.ToJ(rotation);
        chassis.Friction = 0.5f;
        // Shares lost per 0.02 s step: linear 1 - exp(-0.002) = 0.001998, angular 1 - exp(-0.005)
        // = 0.004988.
        float lin = 1f - MathF.Exp(-LinearDamping * 0.02f), ang = 1f - MathF.Exp(-AngularDamping * 0.02f);
        chassis.Damping = (lin, ang);
        return chassis;
    }
}

/// <summary>The game's city from its layout and builder, with the benchmark car at the player's start.</summary>
internal sealed class RealCityScene : ISceneBuilder
{
    /// <summary>The ground path the car drives: its start, then the checkpoint legs through their junctions.</summary>
    public List<Vector2> Path { get; } = [];

    public string Name => "city";

    /// <summary>
    /// Being an iterator, this does nothing until it is enumerated, and Path stays empty until
    /// then.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        var layout = Content.City.CityLayout.Create();
        var city = Content.City.CityBuilder.Build(scene, layout);
        var start = city.CarStart;
        // The 0.8 m lift equals the wheel rays' full length, so from a start at ground level the
        // car drops onto its springs.
        BenchCar.Add(scene, start.Position + new Vector3(0f, 0.8f, 0f), start.YawDegrees);
        // The list outlives a build, so without clearing it a second build would append the route
        // again.
        Path.Clear();
        Path.Add(new Vector2(start.Position.X, start.Position.Z));
        for (int leg = 0; leg < layout.RouteLegs.Count; leg++)
        {
            foreach (var p in layout.LegPath(leg))
            {
                // Points within 2 m of the last one kept are dropped, such as a leg's first point
                // repeating the end of the leg before. The start added above ensures there is a
                // last point to compare with.
                if (Vector2.DistanceSquared(Path[^1], p) > 4f)
                    Path.Add(p);
            }
        }
        yield return 1f;
    }
}
