using System.Globalization;
using CityDrive.Engine;
using CityDrive.Engine.Input;
using CityDrive.Engine.Services;
using CityDrive.Platform.Traffic;

namespace CityDrive.Game.Settings;

/// <summary>The driving camera's views, in the order the camera key cycles them.</summary>
public enum CameraView
{
    ChaseNear,
    ChaseFar,
    Hood,
    Orbit,
}

/// <summary>How much the world draws: view distance, the cars' contact shadows and the rain's streak count.</summary>
public enum GraphicsPreset
{
    Low,
    Medium,
    High,
}

/// <summary>
/// The player's settings of this machine: window, frame rate, volumes, graphics, camera, time of day and the
/// controls table. The menus edit them; the desktop applies the window, frame rate and sound and keeps them in
/// the settings file. One per runtime (<c>runtime.Get&lt;GameSettings&gt;()</c>). Each change bumps <see cref="Version"/> and raises
/// <see cref="Changed"/>.
/// </summary>
public sealed class GameSettings : IRuntimePart<GameSettings>
{
    public const string WindowSizeName = "window.size";
    public const string FullscreenName = "window.fullscreen";
    public const string FrameCapName = "video.frameCap";
    public const string VSyncName = "video.vsync";
    public const string MasterVolumeName = "audio.master";
    public const string MusicVolumeName = "audio.music";
    public const string EffectsVolumeName = "audio.effects";
    public const string GraphicsName = "graphics.preset";
    public const string RenderScaleName = "graphics.renderScale";
    public const string TrafficName = "graphics.traffic";
    public const string CameraName = "camera.view";
    public const string StartHourName = "world.startHour";
    public const string PadMappingName = "input.padMapping";
    public const string BindingPrefix = "input.";

    /// <summary>Window sizes offered, width and height in pixels.</summary>
    public static IReadOnlyList<(int Width, int Height)> WindowSizes { get; } =
        [(960, 540), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440)];

    /// <summary>Frame-rate caps offered; 0 is unlimited.</summary>
    public static IReadOnlyList<int> FrameCaps { get; } = [30, 60, 120, 0];

    /// <summary>Render scales offered: the share of the window's width and height the 3D view is drawn at.</summary>
    public static IReadOnlyList<float> RenderScales { get; } = [1f, 0.85f, 0.75f];

    private int windowSize = 1;
    private bool fullscreen;
    private int frameCap = 60;
    private bool vsync;
    private float master = 1f, music = 0.8f, effects = 1f;
    private GraphicsPreset graphics = GraphicsPreset.High;
    private float renderScale = 1f;
    private TrafficDensity traffic = TrafficDensity.Medium;
    private CameraView camera = CameraView.ChaseNear;
    private float startHour = 10f;
    private string padMapping = "";

    public GameSettings() => Bindings.Changed += Touch;

    /// <summary>The runtime's settings (<c>runtime.Get&lt;GameSettings&gt;()</c>): defaults until the desktop reads its file.</summary>
    public static GameSettings Create(GameRuntime runtime) => new();

    /// <summary>Every name the settings file may hold for these settings.</summary>
    public static IEnumerable<string> Names =>
        new[] { WindowSizeName, FullscreenName, FrameCapName, VSyncName, MasterVolumeName, MusicVolumeName, EffectsVolumeName, GraphicsName, RenderScaleName, TrafficName, CameraName, StartHourName, PadMappingName }
            .Concat(Controls.Actions.Select(BindingName));

    public static string BindingName(InputAction action) => BindingPrefix + char.ToLowerInvariant(action.ToString()[0]) + action.ToString()[1..];

    public event Action? Changed;

    /// <summary>Counts changes, so a poller can tell it has something to apply.</summary>
    public int Version { get; private set; }

    /// <summary>The controls table (<see cref="Controls"/>).</summary>
    public InputBindings<InputAction> Bindings { get; } = Controls.NewTable();

    /// <summary>Index into <see cref="WindowSizes"/>.</summary>
    public int WindowSize { get => windowSize; set => Set(ref windowSize, Math.Clamp(value, 0, WindowSizes.Count - 1)); }

    /// <summary>Borderless fullscreen.</summary>
    public bool Fullscreen { get => fullscreen; set => Set(ref fullscreen, value); }

    /// <summary>Frames per second at most; 0 unlimited. Only the values of <see cref="FrameCaps"/>.</summary>
    public int FrameCap { get => frameCap; set => Set(ref frameCap, FrameCaps.Contains(value) ? value : frameCap); }

    public bool VSync { get => vsync; set => Set(ref vsync, value); }

    public float MasterVolume { get => master; set => Set(ref master, Volume(value)); }

    public float MusicVolume { get => music; set => Set(ref music, Volume(value)); }

    public float EffectsVolume { get => effects; set => Set(ref effects, Volume(value)); }

    /// <summary>The graphics preset; choosing one also chooses its <see cref="RenderScale"/>.</summary>
    public GraphicsPreset Graphics
    {
        get => graphics;
        set
        {
            if (!Enum.IsDefined(value))
                return;
            // Both change before the one notice, so nobody sees the preset with the old scale.
            bool changed = graphics != value || renderScale != PresetScale(value);
            graphics = value;
            renderScale = PresetScale(value);
            if (changed)
                Touch();
        }
    }

    /// <summary>
    /// The share of the window's width and height the 3D view is drawn at before it is scaled up to the window (the UI
    /// is always drawn at full size): one of <see cref="RenderScales"/>, chosen by the preset and changeable on its own.
    /// </summary>
    public float RenderScale { get => renderScale; set => Set(ref renderScale, RenderScales.Contains(value) ? value : renderScale); }

    /// <summary>The render scale a preset picks: full size on High, 0.85 on Medium, 0.75 on Low.</summary>
    public static float PresetScale(GraphicsPreset preset) => preset switch { GraphicsPreset.Low => 0.75f, GraphicsPreset.Medium => 0.85f, _ => 1f };

    /// <summary>How busy the driving city is (cars, bicycles, pedestrians), taken when its scene loads.</summary>
    public TrafficDensity Traffic { get => traffic; set => Set(ref traffic, Enum.IsDefined(value) ? value : traffic); }

    public CameraView Camera { get => camera; set => Set(ref camera, Enum.IsDefined(value) ? value : camera); }

    /// <summary>The hour of the day a driving scene starts at, 0 to 24.</summary>
    public float StartHour { get => startHour; set => Set(ref startHour, float.IsFinite(value) ? Math.Clamp(value, 0f, 24f) : startHour); }

    /// <summary>An extra line for the game pad mapping database (SDL format), for a pad it does not know; empty for none.</summary>
    public string PadMapping { get => padMapping; set => Set(ref padMapping, value?.Trim() ?? ""); }

    /// <summary>Metres the camera sees with the preset.</summary>
    public float DrawDistance => graphics switch { GraphicsPreset.Low => 220f, GraphicsPreset.Medium => 340f, _ => 460f };

    /// <summary>Whether cars show their contact shadows with the preset.</summary>
    public bool ShadowBlobs => graphics != GraphicsPreset.Low;

    /// <summary>Rain streaks round the camera with the preset.</summary>
    public int RainStreaks => graphics switch { GraphicsPreset.Low => 150, GraphicsPreset.Medium => 300, _ => 500 };

    /// <summary>The settings as text, name to value, for the settings file.</summary>
    public Dictionary<string, string> ToValues()
    {
        var c = CultureInfo.InvariantCulture;
        var (w, h) = WindowSizes[windowSize];
        var values = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [WindowSizeName] = $"{w}x{h}",
            [FullscreenName] = fullscreen ? "true" : "false",
            [FrameCapName] = frameCap == 0 ? "unlimited" : frameCap.ToString(c),
            [VSyncName] = vsync ? "true" : "false",
            [MasterVolumeName] = master.ToString("0.##", c),
            [MusicVolumeName] = music.ToString("0.##", c),
            [EffectsVolumeName] = effects.ToString("0.##", c),
            [GraphicsName] = graphics.ToString().ToLowerInvariant(),
            [RenderScaleName] = renderScale.ToString("0.##", c),
            [TrafficName] = traffic.ToString().ToLowerInvariant(),
            [CameraName] = camera.ToString(),
            [StartHourName] = startHour.ToString("0.##", c),
            [PadMappingName] = padMapping,
        };
        foreach (var a in Controls.Actions)
            values[BindingName(a)] = Bindings.Format(a);
        return values;
    }

    /// <summary>
    /// Takes the values found in <paramref name="values"/> (other names are ignored). A value that does not read
    /// keeps the current one, with a log line naming it and what is used instead.
    /// </summary>
    public void Read(IReadOnlyDictionary<string, string> values, ILog log)
    {
        var c = CultureInfo.InvariantCulture;
        var current = ToValues();

        void Bad(string name, string value, string problem) =>
            log.Error($"Settings: \"{name}\" is \"{value}\", which {problem}; \"{current[name]}\" is used instead.");

        bool Get(string name, out string value) => values.TryGetValue(name, out value!);

        if (Get(WindowSizeName, out var v))
        {
            int i = -1;
            for (int k = 0; k < WindowSizes.Count; k++)
            {
                if ($"{WindowSizes[k].Width}x{WindowSizes[k].Height}" == v.Trim())
                    i = k;
            }
            if (i >= 0)
                WindowSize = i;
            else
                Bad(WindowSizeName, v, "is not one of " + string.Join(", ", WindowSizes.Select(s => $"{s.Width}x{s.Height}")));
        }
        ReadBool(FullscreenName, b => Fullscreen = b);
        if (Get(FrameCapName, out v))
        {
            if (v.Trim() == "unlimited")
                FrameCap = 0;
            else if (int.TryParse(v, NumberStyles.Integer, c, out int cap) && cap > 0 && FrameCaps.Contains(cap))
                FrameCap = cap;
            else
                Bad(FrameCapName, v, "is not 30, 60, 120 or unlimited");
        }
        ReadBool(VSyncName, b => VSync = b);
        ReadVolume(MasterVolumeName, f => MasterVolume = f);
        ReadVolume(MusicVolumeName, f => MusicVolume = f);
        ReadVolume(EffectsVolumeName, f => EffectsVolume = f);
        if (Get(GraphicsName, out v))
        {
            if (Enum.TryParse(v.Trim(), ignoreCase: true, out GraphicsPreset p) && Enum.IsDefined(p) && !int.TryParse(v, out _))
                Graphics = p;
            else
                Bad(GraphicsName, v, "is not low, medium or high");
        }
        // After the preset, which picks a scale of its own: a scale in the file wins.
        if (Get(RenderScaleName, out v))
        {
            if (float.TryParse(v, NumberStyles.Float, c, out float scale) && RenderScales.Contains(scale))
                RenderScale = scale;
            else
                log.Error($"Settings: \"{RenderScaleName}\" is \"{v}\", which is not 1, 0.85 or 0.75; \"{renderScale.ToString("0.##", c)}\" is used instead.");
        }
        if (Get(TrafficName, out v))
        {
            if (Enum.TryParse(v.Trim(), ignoreCase: true, out TrafficDensity t) && Enum.IsDefined(t) && !int.TryParse(v, out _))
                Traffic = t;
            else
                Bad(TrafficName, v, "is not low, medium or high");
        }
        if (Get(CameraName, out v))
        {
            if (Enum.TryParse(v.Trim(), ignoreCase: true, out CameraView view) && Enum.IsDefined(view) && !int.TryParse(v, out _))
                Camera = view;
            else
                Bad(CameraName, v, "is not ChaseNear, ChaseFar, Hood or Orbit");
        }
        if (Get(StartHourName, out v))
        {
            if (float.TryParse(v, NumberStyles.Float, c, out float hour) && float.IsFinite(hour) && hour is >= 0f and <= 24f)
                StartHour = hour;
            else
                Bad(StartHourName, v, "is not an hour from 0 to 24");
        }
        if (Get(PadMappingName, out v))
        {
            // SDL mapping lines: GUID,name,mappings...
            if (v.Trim().Length == 0 || v.Split(',').Length >= 3)
                PadMapping = v;
            else
                Bad(PadMappingName, v, "is not a game pad mapping line (GUID,name,mappings)");
        }
        foreach (var a in Controls.Actions)
        {
            string name = BindingName(a);
            if (Get(name, out v) && !Bindings.TryParse(a, v))
                Bad(name, v, "is not keys and a pad button like \"W Up | South\"");
        }
        // The controls page refuses a key that two live actions would share; a file that does it gets the defaults of
        // both (defaults never clash, so this ends).
        for (var clashes = Bindings.Clashes(); clashes.Count > 0; clashes = Bindings.Clashes())
        {
            foreach (var (first, second, shared) in clashes)
            {
                string was = $"\"{Bindings.Format(first)}\" and \"{Bindings.Format(second)}\"";
                Bindings.ResetToDefault(first);
                Bindings.ResetToDefault(second);
                log.Error($"Settings: \"{BindingName(first)}\" and \"{BindingName(second)}\" ({was}) both use {shared}, which they cannot share; " +
                    $"both use their defaults, \"{Bindings.Format(first)}\" and \"{Bindings.Format(second)}\".");
            }
        }
        Touch();

        void ReadBool(string name, Action<bool> set)
        {
            if (!Get(name, out var text))
                return;
            if (bool.TryParse(text.Trim(), out bool b))
                set(b);
            else
                Bad(name, text, "is not true or false");
        }

        void ReadVolume(string name, Action<float> set)
        {
            if (!Get(name, out var text))
                return;
            if (float.TryParse(text, NumberStyles.Float, c, out float f) && float.IsFinite(f) && f is >= 0f and <= 1f)
                set(f);
            else
                Bad(name, text, "is not a volume from 0 to 1");
        }
    }

    /// <summary>The next camera view after <paramref name="view"/>, wrapping round.</summary>
    public static CameraView Next(CameraView view) => (CameraView)(((int)view + 1) % Enum.GetValues<CameraView>().Length);

    private static float Volume(float v) => float.IsFinite(v) ? Math.Clamp(MathF.Round(v, 2), 0f, 1f) : 1f;

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
            return;
        field = value;
        Touch();
    }

    private void Touch()
    {
        Version++;
        Changed?.Invoke();
    }
}
