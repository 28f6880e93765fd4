namespace CityDrive.Content.Audio;

/// <summary>The garage's fitting sound: an impact wrench's short rattle, synthesized once on first use.</summary>
public static class GarageSounds
{
    private const int Rate = 44100;
    private static readonly Lazy<AudioClip> wrench = new(() => new AudioClip("impact wrench", Wrench()));

    public static AudioClip Fitting => wrench.Value;

    /// <summary>Two bursts of hammering at about 28 blows a second over a whine, then a click.</summary>
    private static float[] Wrench()
    {
        var s = new float[Rate * 900 / 1000];
        var noise = new Random(3);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            bool on = t is < 0.32f or (> 0.42f and < 0.78f);
            float blow = t * 28f % 1f;
            float hammer = on ? MathF.Exp(-blow * 9f) * (((float)noise.NextDouble() - 0.5f) * 0.9f + (0.4f * MathF.Sin(MathF.Tau * 900f * t))) : 0f;
            float whine = on ? 0.08f * MathF.Sin(MathF.Tau * (1400f + (200f * MathF.Sin(t * 6f))) * t) : 0f;
            float click = t is > 0.8f and < 0.815f ? ((float)noise.NextDouble() - 0.5f) * 0.6f : 0f;
            s[i] = Math.Clamp((hammer + whine + click) * 0.8f, -1f, 1f);
        }
        return s;
    }
}
