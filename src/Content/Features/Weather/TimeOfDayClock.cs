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
