using System.Diagnostics;
using CityDrive.Desktop.Audio;
using CityDrive.Desktop.Input;
using CityDrive.Desktop.Rendering;
using CityDrive.Engine;
using CityDrive.Engine.Scenes;
using CityDrive.Engine.Services;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CityDrive.Desktop.Hosting;

/// <summary>
/// Runs a <see cref="GameRuntime"/> in the window. One frame: input → <see cref="GameRuntime.Frame"/> → draw
/// the 3D view → draw the UI → flush → <see cref="GameRuntime.EndFrame"/> (end-of-frame routines may read the
/// screen) → present.
/// </summary>
internal sealed class GameHost : IDisposable
{
    private readonly LitShader shader;
    private readonly GpuResources gpu;
    private readonly UiFonts fonts;
    private readonly UiRenderer uiRenderer;
    private readonly RaylibAudioBackend? audio;
    private readonly UiDrawList uiList = new();

    /// <summary>Sets up drawing, sound and input for a new runtime; the window must be open.</summary>
    public GameHost(GameServices services, SceneCatalog catalog)
    {
        var log = services.Log;
        Runtime = new GameRuntime(services, catalog);
        shader = LitShader.Load();
        gpu = new GpuResources();
        fonts = UiFonts.Load(log);
        SceneRenderer = new SceneRenderer(shader, gpu, log);
        uiRenderer = new UiRenderer(fonts, gpu);
        audio = RaylibAudioBackend.Start(log);
        Runtime.Audio.Backend = audio;
        Runtime.ScreenCapture = new RaylibScreenCapture();
        Runtime.Ui.TextMeasurer = fonts;
        Runtime.Scenes.SceneChanged += _ =>
        {
            SceneRenderer.SceneChanged();
            audio?.SceneChanged();
        };
    }

    public GameRuntime Runtime { get; }

    public SceneRenderer SceneRenderer { get; }

    /// <summary>Runs the game as the command line asked: the window until it is closed, or a number of smoke frames.</summary>
    public static int Run(LaunchOptions options, SceneCatalog catalog)
    {
        string storePath = StoreLocation.Resolve(options.DataDir);
        string dataDir = Path.GetDirectoryName(storePath)!;
        bool ownFolder = options.DataDir is not null || !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(StoreLocation.DataDirVariable));
        // A chosen save-data folder keeps its log beside it, so a test run leaves nothing elsewhere.
        using var log = new FileLog(ownFolder ? dataDir : FileLog.DefaultDirectory());
        SqlitePlayerStore store;
        try
        {
            store = SqlitePlayerStore.Open(storePath, log);
        }
        catch (StoreInUseException e)
        {
            log.Error(e.Message);
            return ExitCodes.StoreInUse;
        }
        using (store)
        {
            var services = new GameServices
            {
                Store = store,
                Log = log,
                Settings = SettingsFile.Load(dataDir, SettingKeys.Defaults, log),
                Web = new SystemWebOpener(log),
            };
            if (!DesktopWindow.Open(log))
                return ExitCodes.Failed;
            try
            {
                using var host = new GameHost(services, catalog);
                return host.Loop(options.Scene, options.SmokeFrames, options.Screenshot);
            }
            catch (Exception e)
            {
                log.Error($"Window: the game stopped on an error: {e}");
                return ExitCodes.Failed;
            }
            finally
            {
                DesktopWindow.Close();
            }
        }
    }

    /// <summary>
    /// Runs one frame and presents it; <paramref name="afterInput"/> may change the input the window read (a scripted
    /// driver), <paramref name="beforePresent"/> runs on the finished frame.
    /// </summary>
    public void Frame(float realDelta, Action? beforePresent = null, Action<GameRuntime>? afterInput = null)
    {
        RaylibInput.Read(Runtime.Input);
        afterInput?.Invoke(Runtime);
        Runtime.Frame(realDelta);
        Runtime.Ui.BuildDrawList(uiList);
        BeginDrawing();
        SceneRenderer.Draw(Runtime.Scene);
        uiRenderer.Draw(uiList);
        Rlgl.DrawRenderBatchActive();
        Runtime.EndFrame();
        beforePresent?.Invoke();
        EndDrawing();
    }

    public void Dispose()
    {
        audio?.Dispose();
        SceneRenderer.Dispose();
        gpu.Dispose();
        fonts.Dispose();
        shader.Dispose();
    }

    private int Loop(int scene, int? smokeFrames, string? screenshot)
    {
        var log = Runtime.Log;
        Runtime.Scenes.Load(scene);
        long last = Stopwatch.GetTimestamp();
        int frames = 0;
        bool saved = true;
        while (!WindowShouldClose() && !Runtime.QuitRequested)
        {
            DesktopWindow.HandleFullscreenKeys();
            DesktopWindow.ApplyFrameRate(Runtime.Time.TargetFrameRate);
            long now = Stopwatch.GetTimestamp();
            float dt = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            bool lastSmokeFrame = smokeFrames is int n && frames + 1 >= n;
            Frame(dt, lastSmokeFrame && screenshot is not null ? () => saved = SaveScreenshot(screenshot, log) : null);
            frames++;
            if (lastSmokeFrame)
                break;
        }
        if (smokeFrames is not null)
            log.Info($"Window: smoke run finished after {frames} frames.");
        return saved ? ExitCodes.Ok : ExitCodes.Failed;
    }

    private static unsafe bool SaveScreenshot(string path, ILog log)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var image = LoadImageFromScreen();
        bool ok = ExportImage(image, full);
        UnloadImage(image);
        if (ok)
            log.Info($"Window: saved the last frame to {full}.");
        else
            log.Error($"Window: could not save the last frame to {full}.");
        return ok;
    }

}
