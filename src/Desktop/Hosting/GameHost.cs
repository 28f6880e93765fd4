using System.Data.Common;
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
using CityDrive.Game.Online;
using CityDrive.Game.Settings;
using CityDrive.Net;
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
    private readonly ViewScaler viewScaler = new();
    private readonly GameSettings playerSettings;

    /// <summary>Sets up drawing, sound and input for a new runtime; the window must be open.</summary>
    public GameHost(GameServices services, SceneCatalog catalog)
    {
        var log = services.Log;
        Runtime = new GameRuntime(services, catalog);
        shader = LitShader.Load();
        gpu = new GpuResources();
        fonts = UiFonts.Load(log);
        SceneRenderer = new SceneRenderer(shader, gpu, log);
        playerSettings = Runtime.Get<GameSettings>();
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

    /// <summary>
    /// Runs the game as the command line asked: the window until it is closed, or a number of smoke frames.
    /// Folders that cannot hold the save data end the run before anything is opened, with a message on
    /// <paramref name="error"/> and <see cref="ExitCodes.DataFolderUnusable"/>.
    /// </summary>
    public static int Run(LaunchOptions options, SceneCatalog catalog, TextWriter error)
    {
        if (Prepare(options, error, out var folders) is int refused)
            return refused;
        using var log = new FileLog(folders.LogDirectory);
        using var signals = new CloseSignals(log);
        SqlitePlayerStore store;
        try
        {
            store = SqlitePlayerStore.Open(folders.StorePath, log);
        }
        catch (StoreInUseException e)
        {
            log.Error(e.Message);
            return ExitCodes.StoreInUse;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DbException or InvalidOperationException)
        {
            log.Error($"Store: the save data at {folders.StorePath} could not be opened ({e.Message}). " + UseAnotherFolder);
            return ExitCodes.DataFolderUnusable;
        }
        using (store)
        {
            var services = new GameServices
            {
                Store = store,
                Log = log,
                Settings = SettingsFile.Load(folders.DataDirectory, SettingKeys.Defaults, log, KnownSettings, SettingKeys.Check),
                Web = new SystemWebOpener(log),
            };
            if (!DesktopWindow.Open(log))
                return ExitCodes.Failed;
            try
            {
                using var host = new GameHost(services, catalog);
                GamePlatform.Attach(host.Runtime, folders);
                host.StartSettings(services.Settings, folders.DataDirectory);
                StartOnline(host.Runtime, options);
                return host.Loop(options.Scene, options.SmokeFrames, options.Screenshot, () => signals.CloseRequested);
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

    /// <summary>What the player is told when no default folder can be had.</summary>
    internal static string NoFolderMessage(NoHomeFolderException e) =>
        $"CityDrive cannot choose a folder for its save data: {e.Message}. Start it with --data-dir DIR (or set CITYDRIVE_DATA_DIR) to name the folder.";

    /// <summary>The build's settings, the city's developer settings and the player's own (window, sound, controls...), which share the file.</summary>
    internal static readonly IReadOnlySet<string> KnownSettings = new HashSet<string>(
        SettingKeys.Known.Concat([Content.Features.Map.Minimap.ShownSetting, Content.Features.RepairShops.RepairShopSetup.ShopKeySetting, Content.Features.Traffic.TrafficSetup.JunctionKeySetting]).Concat(GameSettings.Names),
        StringComparer.Ordinal);

    private SettingsApplier? settingsApplier;

    /// <summary>Reads the player's settings from the file's values and applies them to the window and sound.</summary>
    public void StartSettings(IReadOnlyDictionary<string, string> fileValues, string dataDirectory)
    {
        settingsApplier = new SettingsApplier(Runtime.Get<GameSettings>(), dataDirectory, Runtime.Log, audio);
        settingsApplier.Start(fileValues);
    }

    private const string UseAnotherFolder = "Start CityDrive with --data-dir DIR to keep the save data in another folder.";

    /// <summary>
    /// Chooses the folders and checks the save-data folder; null when the run can go on, else the exit code after
    /// the reason was written to <paramref name="error"/>.
    /// </summary>
    internal static int? Prepare(LaunchOptions options, TextWriter error, out GameFolders folders)
    {
        folders = null!;
        try
        {
            folders = GameFolders.Choose(options.DataDir);
        }
        catch (NoHomeFolderException e)
        {
            error.WriteLine(NoFolderMessage(e));
            return ExitCodes.DataFolderUnusable;
        }
        if (DataFolderCheck.Problem(folders.DataDirectory) is string problem)
        {
            error.WriteLine($"CityDrive cannot keep its save data in {folders.DataDirectory}: {problem}. " + UseAnotherFolder);
            return ExitCodes.DataFolderUnusable;
        }
        return null;
    }

    /// <summary>
    /// Runs one frame and presents it; <paramref name="afterInput"/> may change the input the window read (a scripted
    /// driver), <paramref name="beforePresent"/> runs on the finished frame.
    /// </summary>
    public void Frame(float realDelta, Action? beforePresent = null, Action<GameRuntime>? afterInput = null)
    {
        long t0 = Stopwatch.GetTimestamp();
        RaylibInput.Read(Runtime.Input);
        afterInput?.Invoke(Runtime);
        Runtime.Frame(realDelta);
        Runtime.Ui.BuildDrawList(uiList);
        long t1 = Stopwatch.GetTimestamp();
        BeginDrawing();
        viewScaler.Begin(playerSettings.RenderScale);
        SceneRenderer.Draw(Runtime.Scene);
        viewScaler.End();
        long t2 = Stopwatch.GetTimestamp();
        uiRenderer.Draw(uiList);
        Rlgl.DrawRenderBatchActive();
        long t3 = Stopwatch.GetTimestamp();
        Runtime.EndFrame();
        beforePresent?.Invoke();
        EndDrawing();
        LastPhases = new FramePhases(
            Stopwatch.GetElapsedTime(t0, t1).TotalMilliseconds,
            Stopwatch.GetElapsedTime(t1, t2).TotalMilliseconds,
            Stopwatch.GetElapsedTime(t2, t3).TotalMilliseconds,
            SceneRenderer.ScenerySubmitMs, SceneRenderer.DynamicSubmitMs, SceneRenderer.OcclusionMs);
    }

    /// <summary>How the last frame's own work split: the game's update, the 3D draw calls and the UI's.</summary>
    public FramePhases LastPhases { get; private set; }

    /// <summary>
    /// --join and --host-room: the online city starts with the join asked for (hosting first); what fails is said in
    /// the city's message card and the log, and the player can drive on alone.
    /// </summary>
    private static void StartOnline(GameRuntime runtime, LaunchOptions options)
    {
        if (options.Join is null && options.HostRoom is null)
            return;
        var play = runtime.Get<OnlinePlay>();
        if (options.HostRoom is not null && !play.StartHosting(options.Port ?? Protocol.DefaultPort))
            return;
        var server = options.Join ?? play.HostedAddress!;
        runtime.Log.Info($"Online: joining room \"{options.OnlineRoom}\" on {server}.");
        play.Join(new JoinRequest(server, options.OnlineRoom));
    }

    public void Dispose()
    {
        // Say goodbye to the room first, so the others see this car go at once, and stop a hosted server.
        Runtime.Find<OnlinePlay>()?.Dispose();
        settingsApplier?.Dispose();
        audio?.Dispose();
        SceneRenderer.Dispose();
        viewScaler.Dispose();
        gpu.Dispose();
        fonts.Dispose();
        shader.Dispose();
    }

    private int Loop(int scene, int? smokeFrames, string? screenshot, Func<bool> closeRequested)
    {
        var log = Runtime.Log;
        Runtime.Scenes.Load(scene);
        long last = Stopwatch.GetTimestamp();
        int frames = 0;
        bool saved = true;
        while (!WindowShouldClose() && !Runtime.QuitRequested && !closeRequested())
        {
            settingsApplier?.Frame();
            int frameRate = SettingsApplier.FrameRate(Runtime.Get<GameSettings>().FrameCap, Runtime.Time.TargetFrameRate);
            DesktopWindow.ApplyFrameRate(frameRate);
            long now = Stopwatch.GetTimestamp();
            float dt = (float)Stopwatch.GetElapsedTime(last, now).TotalSeconds;
            last = now;
            // A smoke run's frames never cover more game time than frames at the target rate would, so a
            // screenshot after N frames shows the same moment on a loaded machine as on a quiet one.
            if (smokeFrames is not null)
                dt = MathF.Min(dt, 1f / (frameRate > 0 ? frameRate : 60));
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

    /// <summary>Saves the frame drawn so far (call before it is presented) as a PNG at <paramref name="path"/>.</summary>
    internal static unsafe bool SaveScreenshot(string path, ILog log)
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

/// <summary>Milliseconds of one frame spent updating the game, issuing the 3D view's draw calls and the UI's.</summary>
public readonly record struct FramePhases(double UpdateMs, double SceneMs, double UiMs, double SceneryMs, double DynamicMs, double OcclusionMs);
