using System.Diagnostics;
using System.Globalization;
using CityDrive.Content.Scenes;
using CityDrive.Desktop.Hosting;
using CityDrive.Engine.Scenes;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;
using static Raylib_cs.Raylib;

namespace CityDrive.Desktop.Bench;

/// <summary>
/// <c>--bench</c>: draws the bench scene in the window with the frame rate uncapped and prints frames per
/// second and the median and 99th-percentile frame times, measured between the returns of EndDrawing (frames
/// actually presented). <c>--bench --baseline</c> draws the same frame with plain raylib calls; <c>--scene N --bench</c>
/// measures scene N instead of the bench scene.
/// </summary>
internal static class BenchRunner
{
    public const int WarmUpFrames = 30;
    public const int SceneWarmUpFrames = 240;
    public const int MeasuredFrames = 600;

    /// <summary>Runs the bench, logging to <paramref name="logDirectory"/>; on <paramref name="scene"/> when given, else on the bench scene.</summary>
    public static int Run(bool baseline, SceneCatalog catalog, string logDirectory, int? scene = null, bool rain = false, float? hour = null)
    {
        using var log = new FileLog(logDirectory);
        if (!DesktopWindow.Open(log))
            return ExitCodes.Failed;
        try
        {
            DesktopWindow.ApplyFrameRate(0);
            string label;
            string extra;
            FrameStats stats;
            if (baseline)
            {
                using var bench = new BaselineBench(log);
                var clock = Stopwatch.StartNew();
                stats = Measure(_ => bench.Frame(clock.Elapsed.TotalSeconds, MarkSubmitted));
                label = "baseline (plain raylib)";
                extra = $"{bench.DrawCalls} draw calls in the last frame";
            }
            else
            {
                // The bench never touches the player's save data.
                var store = new MemoryPlayerStore(log);
                if (rain)
                    store.SetInt(Game.GameFlow.PlayerKeys.RainSelect, 1);
                var services = new GameServices { Store = store, Log = log };
                using var host = new GameHost(services, catalog);
                if (hour is float h)
                    host.Runtime.Get<Engine.Settings.GameSettings>().StartHour = h;
                host.Runtime.Scenes.Load(scene ?? BenchSceneBuilder.BuildIndex);
                // In a driving scene the car drives the checkpoint route by keys; the first seconds settle it and warm the caches.
                var driver = scene is null ? null : new LapDriver();
                Action<Engine.GameRuntime>? drive = driver is null ? null : driver.Drive;
                stats = Measure(dt =>
                {
                    host.Runtime.Time.TargetFrameRate = 0;
                    DesktopWindow.ApplyFrameRate(0);
                    host.Frame(dt, MarkSubmitted, drive);
                    phases.Add(host.LastPhases);
                }, scene is null ? WarmUpFrames : SceneWarmUpFrames);
                var r = host.SceneRenderer;
                label = scene is null ? "engine" : $"engine, scene {scene}{(rain ? ", rain" : "")}{(hour is float at ? $", from {at:0.#} h" : "")}";
                extra = $"{r.DrawCalls} draw calls in the last frame ({r.ChunksDrawn} of {r.ChunkCount} merged meshes, {r.ChunksOccluded} hidden behind buildings, {r.TrianglesDrawn / 1000.0:F1}k triangles)";
                var measured = phases.Skip(phases.Count - Math.Min(phases.Count, MeasuredFrames)).ToList();
                extra += string.Create(CultureInfo.InvariantCulture,
                    $"; update median {FrameStats.From(measured.Select(p => p.UpdateMs).ToList()).MedianMs:F2} ms, 3D draw calls {FrameStats.From(measured.Select(p => p.SceneMs).ToList()).MedianMs:F2} ms (scenery {FrameStats.From(measured.Select(p => p.SceneryMs).ToList()).MedianMs:F2}, moving meshes {FrameStats.From(measured.Select(p => p.DynamicMs).ToList()).MedianMs:F2}, occluders {FrameStats.From(measured.Select(p => p.OcclusionMs).ToList()).MedianMs:F2}), UI {FrameStats.From(measured.Select(p => p.UiMs).ToList()).MedianMs:F2} ms");
            }
            if (stats.Frames < MeasuredFrames)
            {
                log.Error("Bench: the window was closed before the run finished.");
                return ExitCodes.Failed;
            }
            Console.WriteLine($"Bench, {label}: {GetScreenWidth()}x{GetScreenHeight()}, {stats.Describe()}; {extra}; {Environment.ProcessorCount} cores.");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  of which: frame and draw calls median {FrameStats.From(submitMs).MedianMs:F2} ms, presenting (EndDrawing) median {FrameStats.From(presentMs).MedianMs:F2} ms; " +
                $"{collections.Bytes / 1024.0 / MeasuredFrames:F1} KiB allocated a frame, {collections.Gen0} gen-0 and {collections.Gen2} gen-2 collections."));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  game thread: {threadBytes.Count(b => b > 0)} of {threadBytes.Count} steady frames allocated, {threadBytes.Sum()} bytes in all, at most {(threadBytes.Count > 0 ? threadBytes.Max() : 0)} bytes in one frame."));
            return ExitCodes.Ok;
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    private static readonly List<double> submitMs = new(MeasuredFrames);
    private static readonly List<Hosting.FramePhases> phases = new(SceneWarmUpFrames + MeasuredFrames);
    private static readonly List<double> presentMs = new(MeasuredFrames);
    private static long frameStart, submitted;
    private static (int Gen0, int Gen2, long Bytes) collections;
    private static readonly List<long> threadBytes = new(MeasuredFrames);

    /// <summary>Called just before EndDrawing: the frame's own work and draw calls are done, the rasteriser and the swap remain.</summary>
    private static void MarkSubmitted() => submitted = Stopwatch.GetTimestamp();

    /// <summary>Runs the warm-up and measured frames; each time is from one EndDrawing return to the next.</summary>
    private static FrameStats Measure(Action<float> frame, int warmUp = WarmUpFrames)
    {
        int gen0 = 0, gen2 = 0;
        long allocated = 0;
        var times = new List<double>(MeasuredFrames);
        long previous = Stopwatch.GetTimestamp();
        float dt = 0f;
        for (int i = 0; i < warmUp + MeasuredFrames; i++)
        {
            if (WindowShouldClose())
                break;
            frameStart = Stopwatch.GetTimestamp();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            frame(dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            long now = Stopwatch.GetTimestamp();
            var elapsed = Stopwatch.GetElapsedTime(previous, now);
            dt = (float)elapsed.TotalSeconds;
            if (i == warmUp - 1)
            {
                gen0 = GC.CollectionCount(0);
                gen2 = GC.CollectionCount(2);
                allocated = GC.GetTotalAllocatedBytes();
            }
            if (i >= warmUp)
            {
                times.Add(elapsed.TotalMilliseconds);
                threadBytes.Add(bytes);
                submitMs.Add(Stopwatch.GetElapsedTime(frameStart, submitted).TotalMilliseconds);
                presentMs.Add(Stopwatch.GetElapsedTime(submitted, now).TotalMilliseconds);
            }
            previous = now;
        }
        collections = (GC.CollectionCount(0) - gen0, GC.CollectionCount(2) - gen2, GC.GetTotalAllocatedBytes() - allocated);
        return FrameStats.From(times);
    }
}
