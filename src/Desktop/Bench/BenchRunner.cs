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
/// actually presented). <c>--bench --baseline</c> draws the same frame with plain raylib calls.
/// </summary>
internal static class BenchRunner
{
    public const int WarmUpFrames = 30;
    public const int MeasuredFrames = 600;

    /// <summary>Runs the bench, logging to <paramref name="logDirectory"/>.</summary>
    public static int Run(bool baseline, SceneCatalog catalog, string logDirectory)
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
                var services = new GameServices { Store = new MemoryPlayerStore(log), Log = log };
                using var host = new GameHost(services, catalog);
                host.Runtime.Scenes.Load(BenchSceneBuilder.BuildIndex);
                stats = Measure(dt =>
                {
                    host.Runtime.Time.TargetFrameRate = 0;
                    DesktopWindow.ApplyFrameRate(0);
                    host.Frame(dt, MarkSubmitted);
                });
                var r = host.SceneRenderer;
                label = "engine";
                extra = $"{r.DrawCalls} draw calls in the last frame ({r.ChunksDrawn} of {r.ChunkCount} merged meshes)";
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
            return ExitCodes.Ok;
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    private static readonly List<double> submitMs = new(MeasuredFrames);
    private static readonly List<double> presentMs = new(MeasuredFrames);
    private static long frameStart, submitted;
    private static (int Gen0, int Gen2, long Bytes) collections;

    /// <summary>Called just before EndDrawing: the frame's own work and draw calls are done, the rasteriser and the swap remain.</summary>
    private static void MarkSubmitted() => submitted = Stopwatch.GetTimestamp();

    /// <summary>Runs the warm-up and measured frames; each time is from one EndDrawing return to the next.</summary>
    private static FrameStats Measure(Action<float> frame)
    {
        int gen0 = 0, gen2 = 0;
        long allocated = 0;
        var times = new List<double>(MeasuredFrames);
        long previous = Stopwatch.GetTimestamp();
        float dt = 0f;
        for (int i = 0; i < WarmUpFrames + MeasuredFrames; i++)
        {
            if (WindowShouldClose())
                break;
            frameStart = Stopwatch.GetTimestamp();
            frame(dt);
            long now = Stopwatch.GetTimestamp();
            var elapsed = Stopwatch.GetElapsedTime(previous, now);
            dt = (float)elapsed.TotalSeconds;
            if (i == WarmUpFrames - 1)
            {
                gen0 = GC.CollectionCount(0);
                gen2 = GC.CollectionCount(2);
                allocated = GC.GetTotalAllocatedBytes();
            }
            if (i >= WarmUpFrames)
            {
                times.Add(elapsed.TotalMilliseconds);
                submitMs.Add(Stopwatch.GetElapsedTime(frameStart, submitted).TotalMilliseconds);
                presentMs.Add(Stopwatch.GetElapsedTime(submitted, now).TotalMilliseconds);
            }
            previous = now;
        }
        collections = (GC.CollectionCount(0) - gen0, GC.CollectionCount(2) - gen2, GC.GetTotalAllocatedBytes() - allocated);
        return FrameStats.From(times);
    }
}
