namespace CityDrive.Content.Audio;

/// <summary>
/// The garage's background music, synthesized in code: an eight-bar loop at 96 beats a minute, a mellow electric
/// piano over a warm pad and a round bass, with a soft kick, a brushed snare and a quiet shaker. Made once, on first use.
/// </summary>
public static class GarageMusic
{
    private const int Rate = 44100;
    private const float Bpm = 96f;
    private const int Bars = 8;
    private static readonly Lazy<AudioClip> loop = new(() => new AudioClip("garage music", Synthesize()));

    public static AudioClip Loop => loop.Value;

    // Am9, Fmaj7, Cmaj7, G6 twice, as MIDI notes; the bass plays the root an octave down.
    private static readonly int[][] Chords = [[57, 60, 64, 67, 71], [53, 57, 60, 64, 69], [48, 55, 59, 64, 67], [55, 59, 62, 64, 67]];

    private static float[] Synthesize()
    {
        float beat = 60f / Bpm;
        int length = (int)(Bars * 4 * beat * Rate);
        var s = new float[length];
        var noise = new Random(96);
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Chords[bar % Chords.Length];
            float barStart = bar * 4 * beat;
            Pad(s, barStart, 4 * beat, chord);
            // Bass: root on 1, fifth on the "and" of 2, root on 3.
            Bass(s, barStart, beat * 1.4f, chord[0] - 12);
            Bass(s, barStart + (beat * 1.5f), beat * 0.45f, chord[0] - 5);
            Bass(s, barStart + (beat * 2f), beat * 1.8f, chord[0] - 12);
            // Piano: a broken chord in eighths, the top voice changing every other bar.
            for (int e = 0; e < 8; e++)
            {
                int note = chord[((e * 3) + bar) % chord.Length] + 12;
                Piano(s, barStart + (e * beat * 0.5f), beat * 0.9f, note, e % 2 == 0 ? 0.11f : 0.07f);
            }
            for (int b = 0; b < 4; b++)
            {
                float t = barStart + (b * beat);
                if (b is 0 or 2)
                    Kick(s, t);
                if (b is 1 or 3)
                    Snare(s, t, noise);
                Shaker(s, t + (beat * 0.5f), noise, 0.035f);
                Shaker(s, t, noise, 0.018f);
            }
        }
        // Keep the loop seamless and below full scale.
        float peak = 0f;
        foreach (float v in s)
            peak = MathF.Max(peak, MathF.Abs(v));
        float gain = peak > 0f ? 0.8f / peak : 1f;
        for (int i = 0; i < s.Length; i++)
            s[i] = MathF.Tanh(s[i] * gain * 1.1f);
        return s;
    }

    private static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    private static void Add(float[] s, float start, float seconds, Func<float, float> voice)
    {
        int from = (int)(start * Rate);
        int count = (int)(seconds * Rate);
        for (int i = 0; i < count; i++)
        {
            // Wrap around so a tail at the end of the loop sounds at its start.
            int at = (from + i) % s.Length;
            s[at] += voice(i / (float)Rate);
        }
    }

    private static void Pad(float[] s, float start, float seconds, int[] chord)
    {
        Add(s, start, seconds + 0.6f, t =>
        {
            float env = MathF.Min(1f, t / 0.5f) * (t > seconds ? MathF.Max(0f, 1f - ((t - seconds) / 0.6f)) : 1f);
            float v = 0f;
            foreach (int n in chord)
            {
                float f = Hz(n);
                v += MathF.Sin(MathF.Tau * f * t) + (0.3f * MathF.Sin(MathF.Tau * f * 1.003f * 2f * t));
            }
            return env * v * 0.022f;
        });
    }

    private static void Bass(float[] s, float start, float seconds, int midi)
    {
        float f = Hz(midi);
        Add(s, start, seconds, t =>
        {
            float env = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 2.2f) * MathF.Min(1f, (seconds - t) / 0.05f);
            return env * ((0.8f * MathF.Sin(MathF.Tau * f * t)) + (0.2f * MathF.Sin(MathF.Tau * 2f * f * t))) * 0.34f;
        });
    }

    private static void Piano(float[] s, float start, float seconds, int midi, float level)
    {
        float f = Hz(midi);
        Add(s, start, seconds, t =>
        {
            float env = MathF.Min(1f, t / 0.004f) * MathF.Exp(-t * 4.5f) * MathF.Min(1f, (seconds - t) / 0.08f);
            // A bell-like tine: a sine with a decaying second partial and a touch of the fourth.
            float v = MathF.Sin(MathF.Tau * f * t) + (0.45f * MathF.Exp(-t * 9f) * MathF.Sin(MathF.Tau * 2f * f * t)) + (0.12f * MathF.Exp(-t * 20f) * MathF.Sin(MathF.Tau * 4f * f * t));
            return env * v * level;
        });
    }

    private static void Kick(float[] s, float start) => Add(s, start, 0.35f, t =>
        MathF.Exp(-t * 11f) * MathF.Sin(MathF.Tau * (48f * t + (70f / 30f * (1f - MathF.Exp(-t * 30f))))) * 0.55f);

    private static void Snare(float[] s, float start, Random noise)
    {
        var burst = new float[(int)(0.22f * Rate)];
        for (int i = 0; i < burst.Length; i++)
            burst[i] = (float)noise.NextDouble() - 0.5f;
        Add(s, start, 0.22f, t =>
        {
            int i = Math.Min(burst.Length - 1, (int)(t * Rate));
            return (MathF.Exp(-t * 22f) * burst[i] * 0.22f) + (MathF.Exp(-t * 30f) * MathF.Sin(MathF.Tau * 190f * t) * 0.08f);
        });
    }

    private static void Shaker(float[] s, float start, Random noise, float level)
    {
        float prev = 0f;
        var burst = new float[(int)(0.06f * Rate)];
        for (int i = 0; i < burst.Length; i++)
        {
            float w = (float)noise.NextDouble() - 0.5f;
            burst[i] = w - prev;
            prev = w;
        }
        Add(s, start, 0.06f, t =>
        {
            int i = Math.Min(burst.Length - 1, (int)(t * Rate));
            return MathF.Exp(-t * 60f) * burst[i] * level;
        });
    }
}
