using CityDrive.Game.Settings;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Content.Features.Weather;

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
