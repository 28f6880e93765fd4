namespace CityDrive.Content.Audio;

/// <summary>Short sounds synthesized in code: the UI click, the cash register and a car door. Made once, on first use.</summary>
public static class Sounds
{
    private const int Rate = 44100;
    private static readonly Lazy<AudioClip> click = new(() => new AudioClip("click", Click()));
    private static readonly Lazy<AudioClip> cash = new(() => new AudioClip("cash register", CashRegister()));
    private static readonly Lazy<AudioClip> door = new(() => new AudioClip("door", Door()));

    public static AudioClip UiClick => click.Value;

    public static AudioClip Cash => cash.Value;

    public static AudioClip CarDoor => door.Value;

    /// <summary>A soft tick: a short decaying sine at 1.8 kHz over a pinch of noise.</summary>
    private static float[] Click()
    {
        var s = new float[Rate * 40 / 1000];
        var noise = new Random(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float env = MathF.Exp(-t * 140f);
            s[i] = env * ((0.55f * MathF.Sin(2f * MathF.PI * 1800f * t)) + (0.15f * ((float)noise.NextDouble() - 0.5f)));
        }
        return s;
    }

    /// <summary>A bell pair (two bright partials) after a mechanical clack.</summary>
    private static float[] CashRegister()
    {
        var s = new float[Rate * 700 / 1000];
        var noise = new Random(11);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float clack = t < 0.04f ? MathF.Exp(-t * 90f) * ((float)noise.NextDouble() - 0.5f) * 0.8f : 0f;
            float bt = t - 0.05f;
            float bell = bt > 0f
                ? MathF.Exp(-bt * 5f) * ((0.35f * MathF.Sin(2f * MathF.PI * 2093f * bt)) + (0.2f * MathF.Sin(2f * MathF.PI * 3136f * bt)) + (0.1f * MathF.Sin(2f * MathF.PI * 4186f * bt)))
                : 0f;
            s[i] = Math.Clamp(clack + bell, -1f, 1f);
        }
        return s;
    }

    /// <summary>A low thud with a latch click on top.</summary>
    private static float[] Door()
    {
        var s = new float[Rate * 350 / 1000];
        var noise = new Random(5);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float thud = MathF.Exp(-t * 18f) * MathF.Sin(2f * MathF.PI * (70f + (40f * MathF.Exp(-t * 30f))) * t) * 0.8f;
            float latch = t is > 0.015f and < 0.04f ? ((float)noise.NextDouble() - 0.5f) * 0.5f * MathF.Exp(-(t - 0.015f) * 120f) : 0f;
            s[i] = Math.Clamp(thud + latch, -1f, 1f);
        }
        return s;
    }
}
