using System.Diagnostics;
using System.Globalization;
using CityDrive.Content.Scenes;
using CityDrive.Desktop.Hosting;
using CityDrive.Engine.Scenes;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Settings;
using CityDrive.Game.Vehicle;
using static Raylib_cs.Raylib;

namespace CityDrive.Desktop.Bench;

/// <summary>
/// <c>--bench</c>: draws the bench scene in the window with the frame rate uncapped and prints frames per
/// second and the median and 99th-percentile frame times, measured between the returns of EndDrawing (frames
/// actually presented), and the CPU time a frame costs. <c>--bench --baseline</c> draws the same frame with plain
/// raylib calls; <c>--scene N --bench</c> measures scene N instead of the bench scene. The player's settings file
/// (beside the save data) gives the window size, graphics, traffic and render scale, as in the game; <c>--size</c>
/// overrides the window size. The bench never writes the settings file or the save. With <c>--screenshot</c> the game
/// steps a fixed 1/60 s a frame (the same moment in every run, whatever the machine) and the last frame is saved.
/// </summary>
internal static class BenchRunner
{
    public const int WarmUpFrames = 30;
    public const int SceneWarmUpFrames = 240;
    public const int MeasuredFrames = 600;

    /// <summary>Runs the bench the options ask for; the settings file and the log are in <paramref name="folders"/>.</summary>
    public static int Run(LaunchOptions options, SceneCatalog catalog, GameFolders folders)
    {
        using var log = new FileLog(folders.LogDirectory);
        var fileValues = SettingsFile.Load(folders.DataDirectory, SettingKeys.Defaults, log, GameHost.KnownSettings, SettingKeys.Check);
        if (!DesktopWindow.Open(log))
            return ExitCodes.Failed;
        try
        {
            DesktopWindow.ApplyFrameRate(0);
            string label;
            string extra;
            List<Frame> frames;
            int warmUp;
            string settingsLine;
            Func<int?>? firstCrash = null;
            if (options.Baseline)
            {
                var player = new GameSettings();
                player.Read(fileValues, log);
                settingsLine = ApplyWindow(player, options.Size);
                using var bench = new BaselineBench(log) { RenderScale = player.RenderScale };
                var clock = Stopwatch.StartNew();
                warmUp = WarmUpFrames;
                frames = Measure(_ =>
                {
                    bench.Frame(clock.Elapsed.TotalSeconds, MarkSubmitted);
                    return default;
                }, warmUp);
                label = "baseline (plain raylib)";
                extra = $"{bench.DrawCalls} draw calls in the last frame";
            }
            else
            {
                // The bench never touches the player's save data.
                var store = new MemoryPlayerStore(log);
                if (options.Rain)
                    store.SetInt(PlayerKeys.RainSelect, 1);
                var services = new GameServices { Store = store, Log = log, Settings = fileValues };
                using var host = new GameHost(services, catalog);
                var player = host.Runtime.Get<GameSettings>();
                player.Read(fileValues, log);
                settingsLine = ApplyWindow(player, options.Size);
                if (options.Hour is float h)
                    player.StartHour = h;
                int? scene = options.BenchScene;
                // The online city plays with seven more players in the room (an in-memory server in the bench).
                using var room = scene == SceneIndices.OnlineCity ? OnlineBenchRoom.Start(host.Runtime) : null;
                host.Runtime.Scenes.Load(scene ?? BenchSceneBuilder.BuildIndex);
                // In a driving scene the car drives the checkpoint route by keys; the first seconds settle it and warm the caches.
                var driver = scene is null ? null : new LapDriver();
                Action<Engine.GameRuntime>? drive = driver is null ? null : driver.Drive;
                if (room is not null)
                    drive = runtime =>
                    {
                        driver!.Drive(runtime);
                        room.Tick();
                    };
                CarDamage? damage = null;
                warmUp = scene is null ? WarmUpFrames : SceneWarmUpFrames;
                int frameIndex = 0, crashFrame = -1, lastFrame = warmUp + MeasuredFrames - 1;
                string? shot = options.Screenshot;
                void SaveShot()
                {
                    MarkSubmitted();
                    GameHost.SaveScreenshot(shot!, log);
                }
                frames = Measure(dt =>
                {
                    host.Runtime.Time.TargetFrameRate = 0;
                    DesktopWindow.ApplyFrameRate(0);
                    // A screenshot run steps the game a fixed 1/60 s a frame, so every run reaches the same moment.
                    host.Frame(shot is null ? dt : 1f / 60f, frameIndex == lastFrame && shot is not null ? SaveShot : MarkSubmitted, drive);
                    // The first dent is the first crash: the physics library's first contact of the pair and the dent itself run in it.
                    damage ??= host.Runtime.Scene?.Find("Player Car")?.GetComponent<CarDamage>();
                    if (crashFrame < 0 && damage is { DentCount: > 0 })
                        crashFrame = frameIndex;
                    frameIndex++;
                    return host.LastPhases;
                }, warmUp);
                firstCrash = () => crashFrame >= 0 ? crashFrame : null;
                var r = host.SceneRenderer;
                label = scene is null ? "engine" : $"engine, scene {scene}{(options.Rain ? ", rain" : "")}{(options.Hour is float at ? $", from {at:0.#} h" : "")}";
                if (room is not null)
                    label += $", {room.CarsShown} remote cars, {room.Detail()}";
                extra = $"{r.DrawCalls} draw calls in the last frame ({r.ChunksDrawn} of {r.ChunkCount} merged meshes, {r.ChunksOccluded} hidden behind buildings, {r.FacingAway} moving meshes facing away, {r.TrianglesDrawn / 1000.0:F1}k triangles)";
                var measured = frames.Skip(warmUp).Select(f => f.Phases).ToList();
                extra += string.Create(CultureInfo.InvariantCulture,
                    $"; update median {Median(measured, p => p.UpdateMs):F2} ms, 3D draw calls {Median(measured, p => p.SceneMs):F2} ms (scenery {Median(measured, p => p.SceneryMs):F2}, moving meshes {Median(measured, p => p.DynamicMs):F2}, occluders {Median(measured, p => p.OcclusionMs):F2}), UI {Median(measured, p => p.UiMs):F2} ms");
            }
            if (frames.Count < warmUp + MeasuredFrames)
            {
                log.Error("Bench: the window was closed before the run finished.");
                return ExitCodes.Failed;
            }
            Report(frames, warmUp, label, extra, settingsLine, firstCrash?.Invoke());
            return ExitCodes.Ok;
        }
        finally
        {
            DesktopWindow.Close();
        }
    }

    /// <summary>Sizes the window as the settings (or <c>--size</c>) say and describes what the run uses.</summary>
    private static string ApplyWindow(GameSettings player, (int Width, int Height)? size)
    {
        var (w, h) = size ?? GameSettings.WindowSizes[player.WindowSize];
        bool fullscreen = size is null && player.Fullscreen;
        DesktopWindow.ApplyWindow(fullscreen, w, h);
        // The window manager (if any) answers between frames; the warm-up frames cover it.
        PollInputEvents();
        return string.Create(CultureInfo.InvariantCulture,
            $"window {(fullscreen ? "fullscreen" : $"{w}x{h}")}{(size is null ? " (settings)" : " (--size)")}, graphics {player.Graphics.ToString().ToLowerInvariant()}, render scale {player.RenderScale:0.##}, traffic {player.Traffic.ToString().ToLowerInvariant()}");
    }

    private static void Report(List<Frame> frames, int warmUp, string label, string extra, string settingsLine, int? crashFrame)
    {
        var measured = frames.Skip(warmUp).ToList();
        var stats = FrameStats.From(measured.Select(f => f.WallMs).ToList());
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine($"Bench, {label}: {GetScreenWidth()}x{GetScreenHeight()}, {stats.Describe()}; {extra}; {Environment.ProcessorCount} cores.");
        double cpu = (cpuAtEnd - cpuAtStart) / measured.Count;
        double thread = measured.Sum(f => f.ThreadCpuMs) / measured.Count;
        Console.WriteLine(string.Create(c,
            $"  CPU {cpu:F2} ms a frame (all threads; wall median {stats.MedianMs:F2} ms), game thread {thread:F2} ms a frame; {settingsLine}; load average {CpuTime.LoadAverage() ?? "unknown"}."));
        Console.WriteLine(string.Create(c,
            $"  of which: frame and draw calls median {FrameStats.From(measured.Select(f => f.SubmitMs).ToList()).MedianMs:F2} ms, presenting (EndDrawing) median {FrameStats.From(measured.Select(f => f.PresentMs).ToList()).MedianMs:F2} ms; " +
            $"{collections.Bytes / 1024.0 / MeasuredFrames:F1} KiB allocated a frame, {collections.Gen0} gen-0 and {collections.Gen2} gen-2 collections."));
        var bytes = measured.Select(f => f.Bytes).ToList();
        Console.WriteLine(string.Create(c,
            $"  game thread: {bytes.Count(b => b > 0)} of {bytes.Count} steady frames allocated, {bytes.Sum()} bytes in all, at most {bytes.Max()} bytes in one frame."));
        int largest = warmUp + measured.IndexOf(measured.MaxBy(f => f.WallMs));
        var line = string.Create(c, $"  largest frame {frames[largest].WallMs:F2} ms = {frames[largest].WallMs / stats.MedianMs:F2}x the median (frame {largest - warmUp + 1} of {measured.Count}, update {frames[largest].Phases.UpdateMs:F2} ms)");
        if (crashFrame is int k)
        {
            var f = frames[k];
            string when = k < warmUp ? $"warm-up frame {k + 1} of {warmUp}" : $"measured frame {k - warmUp + 1}";
            line += string.Create(c, $"; first crash in {when}: update {f.Phases.UpdateMs:F2} ms, 3D draw calls {f.Phases.SceneMs:F2} ms, UI {f.Phases.UiMs:F2} ms, frame {f.WallMs:F2} ms, game thread CPU {f.ThreadCpuMs:F2} ms");
        }
        else if (label.Contains("scene", StringComparison.Ordinal))
        {
            line += "; no crash in the run";
        }
        Console.WriteLine(line + ".");
    }

    private static double Median(List<FramePhases> phases, Func<FramePhases, double> pick) => FrameStats.From(phases.Select(pick).ToList()).MedianMs;

    /// <summary>One frame as the bench saw it: wall time between presents, its own work, presenting, game-thread CPU, game-thread bytes.</summary>
    private readonly record struct Frame(double WallMs, double SubmitMs, double PresentMs, double ThreadCpuMs, long Bytes, FramePhases Phases);

    private static long submitted;
    private static double cpuAtStart, cpuAtEnd;
    private static (int Gen0, int Gen2, long Bytes) collections;

    /// <summary>Called just before EndDrawing: the frame's own work and draw calls are done, the rasteriser and the swap remain.</summary>
    private static void MarkSubmitted() => submitted = Stopwatch.GetTimestamp();

    /// <summary>Runs the warm-up and measured frames; each time is from one EndDrawing return to the next.</summary>
    private static List<Frame> Measure(Func<float, FramePhases> frame, int warmUp)
    {
        int gen0 = 0, gen2 = 0;
        long allocated = 0;
        var frames = new List<Frame>(warmUp + MeasuredFrames);
        long previous = Stopwatch.GetTimestamp();
        float dt = 0f;
        for (int i = 0; i < warmUp + MeasuredFrames; i++)
        {
            if (WindowShouldClose())
                break;
            long frameStart = Stopwatch.GetTimestamp();
            double threadBefore = CpuTime.ThreadMs();
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var phases = frame(dt);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            double threadCpu = CpuTime.ThreadMs() - threadBefore;
            long now = Stopwatch.GetTimestamp();
            var elapsed = Stopwatch.GetElapsedTime(previous, now);
            dt = (float)elapsed.TotalSeconds;
            if (i == warmUp - 1)
            {
                gen0 = GC.CollectionCount(0);
                gen2 = GC.CollectionCount(2);
                allocated = GC.GetTotalAllocatedBytes();
                cpuAtStart = CpuTime.ProcessMs();
            }
            frames.Add(new Frame(elapsed.TotalMilliseconds, Stopwatch.GetElapsedTime(frameStart, submitted).TotalMilliseconds,
                Stopwatch.GetElapsedTime(submitted, now).TotalMilliseconds, threadCpu, bytes, phases));
            previous = now;
        }
        cpuAtEnd = CpuTime.ProcessMs();
        collections = (GC.CollectionCount(0) - gen0, GC.CollectionCount(2) - gen2, GC.GetTotalAllocatedBytes() - allocated);
        return frames;
    }
}
