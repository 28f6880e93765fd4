using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Settings;
using CityDrive.Game.GameFlow;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Content.Features.Weather;

/// <summary>
/// The city's clock: hours from 0 to 24 that run on with play, a whole day in <see cref="DaySeconds"/> seconds of
/// game time, and what the hour means for the light (how high the sun is, how much the night lights glow).
/// </summary>
public sealed class TimeOfDayClock(float startHour)
{
    /// <summary>Seconds of play for a whole day: 24 minutes, so an hour passes in a minute.</summary>
    public const float DaySeconds = 24f * 60f;

    public float Hour { get; private set; } = Wrap(startHour);

    public void Advance(float seconds)
    {
        if (seconds > 0f && float.IsFinite(seconds))
            Hour = Wrap(Hour + (seconds * 24f / DaySeconds));
    }

    /// <summary>The sun's height: 1 at noon, 0 at 6:00 and 18:00, -1 at midnight.</summary>
    public float SunHeight => -MathF.Cos((Hour / 24f) * 2f * MathF.PI);

    /// <summary>0 by day, 1 at night, easing through dusk (about 17:30 to 19:30) and dawn (4:30 to 6:30).</summary>
    public float NightGlow => 1f - Smooth(-0.25f, 0.15f, SunHeight);

    /// <summary>How much of the sun's light reaches the ground: 0 at night, 1 from mid-morning.</summary>
    public float Daylight => Smooth(-0.1f, 0.45f, SunHeight);

    private static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0f, 1f);
        return t * t * (3f - (2f * t));
    }

    private static float Wrap(float h) => float.IsFinite(h) ? ((h % 24f) + 24f) % 24f : 0f;
}

/// <summary>
/// Rain and the time of day over the driving scene: moves the sun, tints the sky, the fog and the ambient light,
/// lights the night lamps and windows, and, when the stored choice is rain, greys the sky, thickens the fog, wets
/// the roads, lowers the tyres' grip and drops streaks of rain round the camera.
/// </summary>
public sealed class CityWeather : Behaviour
{
    /// <summary>The tyres' share of their dry grip on wet roads.</summary>
    public const float WetGrip = 0.78f;

    private static readonly Vector3 DaySky = new(150f, 190f, 230f), DayFog = new(188f, 208f, 228f);
    private static readonly Vector3 DuskSky = new(232f, 150f, 110f), NightSky = new(12f, 18f, 36f), NightFog = new(22f, 28f, 44f);
    private static readonly Vector3 RainSky = new(122f, 130f, 140f), RainFog = new(140f, 146f, 154f);

    public Camera? Camera { get; set; }

    public Light? Sun { get; set; }

    public VehicleController? Car { get; set; }

    /// <summary>The streaks' object, moved with the camera; null for none.</summary>
    public GameObject? Streaks { get; set; }

    public TimeOfDayClock Clock { get; private set; } = new(10f);

    public bool Raining { get; set; }

    private int appliedSettings = -1;
    private float startHour;

    /// <summary>The fog the camera had by a clear day.</summary>
    public float ClearFog { get; set; } = 0.0058f;

    protected override void OnStart()
    {
        var settings = Runtime.Get<GameSettings>();
        Clock = new TimeOfDayClock(settings.StartHour);
        startHour = settings.StartHour;
        Raining = RainSelect.IsRainChosen(Runtime.Store);
        if (Camera is not null)
            ClearFog = Camera.FogDensity;
        Streaks?.SetActive(Raining);
        Apply();
    }

    protected override void OnFrame()
    {
        Clock.Advance(Runtime.Time.FrameDelta);
        Apply();
        // The preset's scene parts, when the settings change (and once the scene's cars are all in).
        var settings = Runtime.Get<GameSettings>();
        if (settings.Version != appliedSettings)
        {
            appliedSettings = settings.Version;
            GraphicsOptions.Apply(GameObject.Scene, settings, Streaks);
            // A new start time in the settings sets the clock at once, so the screen previews it.
            if (settings.StartHour != startHour)
            {
                startHour = settings.StartHour;
                Clock = new TimeOfDayClock(startHour);
            }
        }
        if (Raining && Streaks is not null && Camera is not null)
            RainStreaks.Follow(Streaks.Transform, Camera.Transform.Position, (float)Runtime.Time.Time);
    }

    private void Apply()
    {
        float night = Clock.NightGlow, day = Clock.Daylight;
        float dusk = MathF.Max(0f, 1f - (MathF.Abs(Clock.SunHeight - 0.02f) / 0.25f)) * (1f - night * 0.5f);
        var sky = Vector3.Lerp(Vector3.Lerp(NightSky, DaySky, day), DuskSky, dusk * 0.55f);
        var fog = Vector3.Lerp(Vector3.Lerp(NightFog, DayFog, day), DuskSky, dusk * 0.35f);
        if (Raining)
        {
            sky = Vector3.Lerp(sky, RainSky * MathF.Max(0.18f, day), 0.7f);
            fog = Vector3.Lerp(fog, RainFog * MathF.Max(0.2f, day), 0.7f);
        }
        if (Camera is not null)
        {
            Camera.Background = Color.FromBytes((byte)sky.X, (byte)sky.Y, (byte)sky.Z);
            Camera.FogColor = Color.FromBytes((byte)fog.X, (byte)fog.Y, (byte)fog.Z);
            float far = Runtime.Get<GameSettings>().DrawDistance;
            Camera.Far = far;
            // Fog thick enough to hide the far plane, thicker in the rain.
            Camera.FogDensity = MathF.Max(ClearFog * 460f / far, 0f) * (Raining ? 2.3f : 1f);
        }
        if (Sun is not null)
        {
            // The sun rises in the east and sets in the west, staying a little above the horizon for the light's sake.
            float angle = (Clock.Hour - 6f) / 12f * 180f;
            float pitch = Math.Clamp(MathF.Sin(angle * MathF.PI / 180f) * 60f, 8f, 60f);
            Sun.Transform.EulerAngles = new Vector3(pitch, -90f + angle, 0f);
            var sunColour = Vector3.Lerp(new Vector3(1f, 0.62f, 0.4f), new Vector3(1f, 0.96f, 0.88f), Math.Clamp(Clock.SunHeight * 3f, 0f, 1f));
            float strength = 1.05f * day * (Raining ? 0.45f : 1f);
            Sun.Color = new Color(sunColour.X, sunColour.Y, sunColour.Z);
            Sun.Intensity = strength + (0.12f * (1f - day));
            var ambient = Vector3.Lerp(new Vector3(0.16f, 0.18f, 0.27f), new Vector3(0.41f, 0.44f, 0.52f), day) * (Raining ? 1.05f : 1f);
            Sun.Ambient = new Color(ambient.X, ambient.Y, ambient.Z);
            if (night > 0f)
                Sun.Color = Color.Lerp(Sun.Color, new Color(0.55f, 0.62f, 0.9f), night);
            Sun.NightGlow = night;
            Sun.Wetness = Raining ? 1f : 0f;
        }
        Car?.GripFactor = Raining ? WetGrip : 1f;
    }
}

/// <summary>The graphics preset's parts that live in the scene: the cars' contact shadows and the rain's streak count.</summary>
public static class GraphicsOptions
{
    public static void Apply(Scene scene, GameSettings settings, GameObject? streaks)
    {
        bool shadows = settings.ShadowBlobs;
        foreach (var r in scene.FindAll<MeshRenderer>(includeInactive: true))
        {
            if (r.Mesh?.Name == CarShadowMesh && r.Enabled != shadows)
                r.Enabled = shadows;
        }
        if (streaks?.GetComponent<MeshRenderer>() is { } rain && rain.Mesh?.Vertices.Length != settings.RainStreaks * RainStreaks.VerticesPerStreak)
            rain.Mesh = RainStreaks.Mesh(settings.RainStreaks, RainStreaks.Radius);
    }

    /// <summary>The name of the car model's contact-shadow mesh.</summary>
    public const string CarShadowMesh = "car shadow";
}

/// <summary>
/// Falling rain as one mesh of thin streaks in a box round the camera: the box follows the camera across the
/// ground and slides down, wrapping every <see cref="Height"/> metres, so the streaks seem to fall for ever.
/// </summary>
public static class RainStreaks
{
    public const float Height = 14f;
    public const float Radius = 16f;
    public const float FallSpeed = 13f;

    /// <summary>Two copies of two crossed quads of four corners.</summary>
    public const int VerticesPerStreak = 16;

    /// <summary>Builds the streaks' object (hidden until rain turns it on).</summary>
    public static GameObject Build(Scene scene, int count, float radius = Radius)
    {
        var go = scene.CreateObject("Rain Streaks");
        var mesh = Mesh(count, radius);
        var material = new Material("Rain", new Color(0.75f, 0.8f, 0.9f, 0.35f)) { EmissionColor = new Color(0.3f, 0.33f, 0.4f) };
        material.EnableKeyword(Material.EmissionKeyword);
        go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = [material] });
        go.SetActive(false);
        return go;
    }

    /// <summary>Places the box: over the camera, slid down by the fall so far, wrapped.</summary>
    public static void Follow(Transform streaks, Vector3 camera, float time)
    {
        float fall = (time * FallSpeed) % Height;
        streaks.Position = new Vector3(camera.X, camera.Y - fall, camera.Z);
    }

    /// <summary>
    /// Streaks as pairs of crossed thin quads, both sides, repeated once a box height higher so the slide wraps
    /// without a seam.
    /// </summary>
    public static Mesh Mesh(int count, float radius)
    {
        var random = new Random(20260);
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        const float length = 0.9f, width = 0.018f;
        for (int i = 0; i < count; i++)
        {
            float a = (float)(random.NextDouble() * MathF.PI * 2f);
            // None within 2 m of the camera, where a streak would look like a bar across the view.
            float r = 2f + ((radius - 2f) * MathF.Sqrt((float)random.NextDouble()));
            var basePoint = new Vector3(MathF.Cos(a) * r, (float)random.NextDouble() * Height - (Height * 0.3f), MathF.Sin(a) * r);
            for (int copy = 0; copy < 2; copy++)
            {
                var p = basePoint + new Vector3(0f, copy * Height, 0f);
                // A slight slant, as if blown.
                var top = p + new Vector3(0.12f, length, 0.05f);
                Quad(p, top, new Vector3(width, 0f, 0f));
                Quad(p, top, new Vector3(0f, 0f, width));
            }
        }

        void Quad(Vector3 bottom, Vector3 top, Vector3 side)
        {
            int v = vertices.Count;
            vertices.AddRange([bottom - side, bottom + side, top + side, top - side]);
            var n = Vector3.Normalize(Vector3.Cross(side, top - bottom));
            normals.AddRange([n, n, n, n]);
            triangles.AddRange([v, v + 1, v + 2, v, v + 2, v + 3, v, v + 2, v + 1, v, v + 3, v + 2]);
        }

        var mesh = new Mesh("rain streaks") { Vertices = [.. vertices], Normals = [.. normals], Triangles = [.. triangles] };
        mesh.RecalculateBounds();
        return mesh;
    }
}

/// <summary>
/// The menu's own light rain: while the stored choice is rain (the menu's toggle changes it at any time), a few
/// streaks fall round the camera, the sky greys a little and the plaza is wet.
/// </summary>
public sealed class MenuRain : Behaviour
{
    private float poll;
    private bool raining;
    private Color clearSky, clearFog;
    private float clearDensity;

    public Camera? Camera { get; set; }

    public Light? Sun { get; set; }

    public GameObject? Streaks { get; set; }

    protected override void OnStart()
    {
        if (Camera is not null)
        {
            clearSky = Camera.Background;
            clearFog = Camera.FogColor;
            clearDensity = Camera.FogDensity;
        }
        Show(RainSelect.IsRainChosen(Runtime.Store));
    }

    protected override void OnFrame()
    {
        poll -= Runtime.Time.UnscaledDeltaTime;
        if (poll <= 0f)
        {
            poll = 0.25f;
            bool now = RainSelect.IsRainChosen(Runtime.Store);
            if (now != raining)
                Show(now);
        }
        if (raining && Streaks is not null && Camera is not null)
            RainStreaks.Follow(Streaks.Transform, Camera.Transform.Position, (float)Runtime.Time.UnscaledTime);
    }

    private void Show(bool rain)
    {
        raining = rain;
        Streaks?.SetActive(rain);
        if (Camera is not null)
        {
            Camera.Background = rain ? Color.Lerp(clearSky, Color.FromBytes(128, 136, 148), 0.6f) : clearSky;
            Camera.FogColor = rain ? Color.Lerp(clearFog, Color.FromBytes(150, 156, 164), 0.6f) : clearFog;
            Camera.FogDensity = clearDensity * (rain ? 1.6f : 1f);
        }
        Sun?.Wetness = rain ? 0.7f : 0f;
    }
}
