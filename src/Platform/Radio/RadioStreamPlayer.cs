using CityDrive.Engine.Audio;

namespace CityDrive.Platform.Radio;

/// <summary>
/// The in-car internet radio. This build has no network station: the "stream" is a station made on the machine,
/// a long loop of a soft beat under a slowly changing pad, played through its own source. It goes off when game
/// time stops (the pause).
/// </summary>
public sealed class RadioStreamPlayer : Behaviour
{
    private static readonly Lazy<AudioClip> station = new(() => new AudioClip("city fm", StationLoop()));
    private AudioSource? source;

    /// <summary>The station's name as the radio shows it.</summary>
    public string StationName { get; set; } = "CITY FM 98.4";

    public float Volume { get; set; } = 0.5f;

    public bool IsPlaying => source?.IsPlaying ?? false;

    public static AudioClip StationClip => station.Value;

    public void Play()
    {
        source ??= GameObject.AddComponent(new AudioSource { Clip = StationClip, Loop = true, Volume = Volume });
        source.Play();
    }

    public void Stop() => source?.Stop();

    /// <summary>
    /// The pause stops the car radio's tracks and stops game time; the station goes off with them (and stays off, as
    /// the tracks do, until the player turns it on again).
    /// </summary>
    protected override void OnFrame()
    {
        if (Runtime.Time.TimeScale <= 0f && IsPlaying)
            Stop();
    }

    /// <summary>Eight bars at 100 beats a minute, 22.05 kHz: a kick on every beat, a hat between, and a pad on four chords.</summary>
    private static float[] StationLoop()
    {
        const int rate = 22050;
        const float beat = 0.6f;
        int n = (int)(rate * beat * 32);
        var s = new float[n];
        float[] roots = [220f, 174.61f, 261.63f, 196f];
        var noise = new Random(98);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)rate;
            float inBeat = t % beat;
            int bar = (int)(t / (beat * 8)) % roots.Length;
            float kick = MathF.Exp(-inBeat * 22f) * MathF.Sin(2f * MathF.PI * (55f + (90f * MathF.Exp(-inBeat * 40f))) * inBeat);
            float off = (t + (beat * 0.5f)) % beat;
            float hat = MathF.Exp(-off * 90f) * ((float)noise.NextDouble() - 0.5f) * 0.5f;
            float r = roots[bar];
            float pad = (MathF.Sin(2f * MathF.PI * r * t) + (0.6f * MathF.Sin(2f * MathF.PI * r * 1.25f * t)) + (0.5f * MathF.Sin(2f * MathF.PI * r * 1.5f * t))) * 0.12f;
            s[i] = Math.Clamp((0.55f * kick) + (0.25f * hat) + pad, -1f, 1f);
        }
        return s;
    }
}
