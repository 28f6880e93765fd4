namespace CityDrive.Content.Features.Weather;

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
