using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using CityDrive.Content;
using CityDrive.Content.City;
using CityDrive.Engine;
using CityDrive.Engine.Core;
using CityDrive.Engine.Diagnostics;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Input;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Bench;

/// <summary>
/// <c>--profile-update [frames] [fps]</c>: the real driving scene headless, its car driven round the checkpoint route
/// by keys, timed as the window times its update (the runtime's frame plus the UI draw list). Prints the median and
/// 99th percentile of the update with the profiler off and the bytes allocated, then runs on with the profiler on and
/// prints its table of behaviour types and engine sections.
/// </summary>
internal static class UpdateProfile
{
    public static void Run(int frames = 1200, float fps = 60f)
    {
        float dt = 1f / fps;
        long loadStart = Stopwatch.GetTimestamp();
        var host = new HeadlessHost(GameScenes.CreateCatalog());
        host.LoadScene(SceneIndices.City);
        double loadMs = Stopwatch.GetElapsedTime(loadStart).TotalMilliseconds;
        var driver = new KeyDriver();
        var list = new UiDrawList();
        void Frame()
        {
            driver.Drive(host.Runtime, dt);
            host.Runtime.Frame(dt);
            long t = UpdateProfiler.Now;
            host.Runtime.Ui.BuildDrawList(list);
            host.Runtime.Profiler?.Add("UI draw list", t);
            host.Runtime.EndFrame();
            host.Runtime.Input.BeginFrame();
        }

        // PROFILE_FRAME_MS=ms sleeps that long before each frame (outside the timing), so wall time passes as it
        // does in the window, where drawing takes most of a frame.
        int pace = int.TryParse(Environment.GetEnvironmentVariable("PROFILE_FRAME_MS"), out int ms) ? ms : 0;
        void Pace()
        {
            if (pace > 0)
                Thread.Sleep(pace);
        }

        // Warm up as the window bench does: the car sets off and the caches fill.
        // Headless frames come back to back, so 240 frames are over in well under a second of wall time, before the
        // runtime has recompiled the hot code optimised (it waits until no new code was compiled for 100 ms, then
        // counts 30 calls): PROFILE_WARMUP=frames warms up longer, to measure optimised code as a long session runs it.
        int warmUp = int.TryParse(Environment.GetEnvironmentVariable("PROFILE_WARMUP"), out int w) ? w : 240;
        long warmStart = Stopwatch.GetTimestamp();
        for (int i = 0; i < warmUp; i++)
        {
            Pace();
            Frame();
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"scene loaded in {loadMs:F0} ms, {warmUp} warm-up frames in {Stopwatch.GetElapsedTime(warmStart).TotalMilliseconds:F0} ms"));

        // Side by side: blocks of 50 frames alternate between the optimisations on (as shipped) and off (the plain way).
        // PROFILE_SPIKES=1: the profiler stays on through the timed frames, and a frame over 5 ms prints its own table.
        var spikes = Environment.GetEnvironmentVariable("PROFILE_SPIKES") is not null ? new UpdateProfiler() : null;
        host.Runtime.Profiler = spikes;
        var times = new List<double>(frames);
        long allocated = 0;
        int allocating = 0;
        for (int i = 0; i < frames; i++)
        {
            Pace();
            spikes?.Reset();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            int g0 = GC.CollectionCount(0);
            long t0 = Stopwatch.GetTimestamp();
            Frame();
            double took = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - a0;
            if (Environment.GetEnvironmentVariable("PROFILE_TRACE") is not null && (i % 60 == 0 || bytes > 0 || took > 5.0))
            {
                Console.WriteLine($"{i}: {took:F2} ms, {bytes} bytes, {GC.CollectionCount(0) - g0} collections, car {host.Runtime.Scene!.Find("Player Car")!.Transform.Position} {driver.Speed:F0} km/h, next {driver.Laps} target {driver.Target}");
                if (took > 5.0 && spikes is not null)
                {
                    spikes.EndFrame();
                    Console.WriteLine(spikes.Table(6));
                }
            }
            times.Add(took);
            allocated += bytes;
            allocating += bytes > 0 ? 1 : 0;
        }
        host.Runtime.Profiler = null;
        Console.WriteLine(Describe("update", times, fps) +
            $"; {allocated} bytes in {allocating} frames; car at {driver.Speed:F0} km/h, {driver.Laps} route points passed; " +
            $"{host.Runtime.FrameBehaviourCount} behaviours with frame calls, {host.Runtime.Scene!.FindFirst<Content.Features.Traffic.SignalLampBatch>()?.Lamps.Count} signal lamps");

        // The profiled frames, after a warm-up with the profiler on.
        int top = int.TryParse(Environment.GetEnvironmentVariable("PROFILE_TOP"), out int t) ? t : 40;
        var profiler = new UpdateProfiler();
        host.Runtime.Profiler = profiler;
        for (int i = 0; i < 60; i++)
        {
            Frame();
            profiler.EndFrame();
        }
        profiler.Reset();
        for (int i = 0; i < frames; i++)
        {
            long t0 = UpdateProfiler.Now;
            Frame();
            profiler.Add("whole update (profiled)", t0);
            profiler.EndFrame();
        }
        host.Runtime.Profiler = null;
        Console.WriteLine("profile:");
        Console.WriteLine(profiler.Table(top));
    }

    private static string Describe(string label, List<double> times, float fps)
    {
        times.Sort();
        return string.Create(CultureInfo.InvariantCulture,
            $"{label}, {times.Count} frames at {fps:0} fps: median {times[times.Count / 2]:F3} ms, p99 {times[(int)(times.Count * 0.99)]:F3} ms, max {times[^1]:F3} ms");
    }

    /// <summary>
    /// Steers the player's car to the next point of the route by the arrow keys, as the window bench's lap driver does,
    /// and backs off when it is held against something.
    /// </summary>
    private sealed class KeyDriver
    {
        private readonly Vector2[] path;
        private Transform? car;
        private VehicleController? controller;
        private int next = -1;
        private float stuck, reversing;

        public KeyDriver()
        {
            var layout = CityLayout.Create();
            var points = new List<Vector2>();
            for (int leg = 0; leg < layout.RouteLegs.Count; leg++)
                points.AddRange(layout.LegPath(leg));
            path = [.. points];
        }

        public float Speed => controller?.SpeedKmh ?? 0f;

        public int Laps { get; private set; }

        public Vector2 Target => next >= 0 ? path[next] : default;

        public void Drive(GameRuntime runtime, float dt)
        {
            var input = runtime.Input;
            if (car is null)
            {
                var root = runtime.Scene?.Find("Player Car");
                if (root is null || path.Length < 2)
                    return;
                car = root.Transform;
                controller = root.GetComponent<VehicleController>();
            }
            var at = new Vector2(car.Position.X, car.Position.Z);
            if (next < 0)
                next = Nearest(at);
            if (Vector2.Distance(at, path[next]) < 9f)
            {
                next = (next + 1) % path.Length;
                Laps++;
            }
            var to = path[next] - at;
            var forward = car.Forward;
            var right = car.Right;
            float side = Vector2.Dot(Vector2.Normalize(to), Vector2.Normalize(new Vector2(right.X, right.Z)));
            float ahead = Vector2.Dot(Vector2.Normalize(to), Vector2.Normalize(new Vector2(forward.X, forward.Z)));
            float kmh = Speed;
            float want = ahead < 0.8f || Vector2.Distance(at, path[next]) < 25f ? 28f : 55f;
            // Held against something for a second: back off for a second and a half, steering the other way.
            stuck = MathF.Abs(kmh) < 3f ? stuck + dt : 0f;
            if (stuck > 1f)
            {
                reversing = 1.5f;
                stuck = 0f;
            }
            if (reversing > 0f)
            {
                reversing -= dt;
                input.SetKey(Key.Right, side < 0f);
                input.SetKey(Key.Left, side >= 0f);
                input.SetKey(Key.Up, false);
                input.SetKey(Key.Down, true);
                return;
            }
            input.SetKey(Key.Right, side > 0.08f);
            input.SetKey(Key.Left, side < -0.08f);
            input.SetKey(Key.Up, kmh < want);
            input.SetKey(Key.Down, kmh > want + 12f);
        }

        private int Nearest(Vector2 at)
        {
            int best = 0;
            for (int i = 1; i < path.Length; i++)
            {
                if (Vector2.DistanceSquared(at, path[i]) < Vector2.DistanceSquared(at, path[best]))
                    best = i;
            }
            return best;
        }
    }
}
