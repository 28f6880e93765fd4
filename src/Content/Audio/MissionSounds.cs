/*
 * Computes sound samples from formulas of time and wraps them in audio clips. Reading `DoorOpen`
 * or calling `Track` reaches a `Lazy`, which runs its synthesis method on first use and hands back
 * the same clip afterwards. The four track methods share one pattern: sample i becomes a time t,
 * remainders of t give the position within the beat or bar, and the weighted voices are summed and
 * clamped to -1..1. Noise is drawn from fixed seeds, so it repeats from run to run.
 */
namespace CityDrive.Content.Audio;

/// <summary>
/// Sounds of the car remote and the car radio, synthesized in code once on first use: a door latch opening, and
/// four short radio loops in different moods (22.05 kHz mono, a few seconds each, so they cost little to make).
/// </summary>
public static class MissionSounds
{
    /// <summary>
    /// Sets both the spacing of the computed samples and the rate given to the clips; the two must
    /// agree or pitch and speed shift.
    /// </summary>
    private const int Rate = 22050;
    /// <summary>The radio's tracks, in play order.</summary>
    public static readonly string[] TrackNames = ["Highway Pulse", "Lazy Sunday", "Night Lights", "Sunny Side"];

    private static readonly Lazy<AudioClip> doorOpen = new(() => new AudioClip("door open", DoorOpenSamples(), Rate));
    /// <summary>
    /// Entries pair with `TrackNames` by position, so a reordering must change both. Each track has
    /// its own `Lazy`, so playing one doesn't synthesize the others.
    /// </summary>
    private static readonly Lazy<AudioClip>[] tracks =
    [
        new(() => new AudioClip(TrackNames[0], Drive(), Rate)),
        new(() => new AudioClip(TrackNames[1], Chill(), Rate)),
        new(() => new AudioClip(TrackNames[2], Night(), Rate)),
        new(() => new AudioClip(TrackNames[3], Sunny(), Rate)),
    ];

    /// <summary>A latch clack, then a short rising creak of the hinge.</summary>
    public static AudioClip DoorOpen => doorOpen.Value;

    /// <summary>
    /// The index must be 0 to 3; it isn't wrapped, and anything else throws.
    /// </summary>
    public static AudioClip Track(int index) => tracks[index].Value;

    private static float[] DoorOpenSamples()
    {
        var s = new float[Rate * 45 / 100];
        var noise = new Random(17);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)Rate;
            float clack = t < 0.03f ? MathF.Exp(-t * 160f) * (((float)noise.NextDouble() - 0.5f) + (0.6f * MathF.Sin(2f * MathF.PI * 900f * t))) : 0f;
            float ct = t - 0.06f;
            // The half-sine envelope spans 0.35 s, and `Min` holds it at its end, near zero, for
            // the remaining samples. Because ct also multiplies the rising term, the pitch climbs
            // at twice the written slope: from 380 Hz to about 562 Hz at ct = 0.35.
            float creak = ct > 0f ? MathF.Sin(MathF.PI * MathF.Min(1f, ct / 0.35f)) * 0.18f * MathF.Sin(2f * MathF.PI * (380f + (260f * ct)) * ct) * (0.6f + (0.4f * MathF.Sin(2f * MathF.PI * 31f * ct))) : 0f;
            s[i] = Math.Clamp((0.7f * clack) + creak, -1f, 1f);
        }
        return s;
    }

    private static float Sine(float f, float t) => MathF.Sin(2f * MathF.PI * f * t);

    /// <summary>
    /// Equal temperament: 12 semitones double the frequency, so 0 gives 440 Hz, -12 gives 220 and
    /// -24 gives 110.
    /// </summary>
    private static float Note(int semitonesFromA4) => 440f * MathF.Pow(2f, semitonesFromA4 / 12f);

    /// <summary>Driving: 124 bpm four-to-the-floor, a pumping saw-like bass and a bright arpeggio.</summary>
    private static float[] Drive()
    {
        const float beat = 60f / 124f;
        // Sixteen beats make four bars, about 7.7 s here, so the bar patterns end complete when
        // the clip repeats.
        int n = (int)(Rate * beat * 16);
        var s = new float[n];
        int[] bass = [-24, -24, -17, -19];
        int[] arp = [0, 3, 7, 12, 7, 3, 0, 7];
        var noise = new Random(3);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float b = t % beat;
            int bar = (int)(t / (beat * 4)) % 4;
            // Phase runs on b, not t, so each kick starts at zero phase. Its pitch drops from 130
            // Hz towards 50.
            float kick = MathF.Exp(-b * 18f) * Sine(50f + (80f * MathF.Exp(-b * 30f)), b);
            // Shifting by half a beat puts the hat's peak midway between kicks.
            float hatT = (t + (beat / 2f)) % beat;
            float hat = MathF.Exp(-hatT * 70f) * ((float)noise.NextDouble() - 0.5f);
            float bf = Note(bass[bar]);
            float saw = (2f * ((t * bf) % 1f)) - 1f;
            // Zero on the beat and rising after it, which ducks the bass under the kick.
            float pump = 1f - MathF.Exp(-b * 8f);
            // Eight half-beat steps fill one bar, so the arpeggio restarts as the bass note
            // changes.
            int step = (int)(t / (beat / 2f)) % arp.Length;
            float at = t % (beat / 2f);
            float lead = MathF.Exp(-at * 9f) * Sine(Note(arp[step] + bass[bar] + 24), t);
            s[i] = Math.Clamp((0.5f * kick) + (0.12f * hat) + (0.16f * saw * pump) + (0.18f * lead), -1f, 1f);
        }
        return s;
    }

    /// <summary>Chilled: 84 bpm, soft kick and rim, warm seventh chords swelling in and out.</summary>
    private static float[] Chill()
    {
        const float beat = 60f / 84f;
        int n = (int)(Rate * beat * 16);
        var s = new float[n];
        int[][] chords = [[-12, -8, -5, -1], [-14, -10, -7, -3], [-17, -13, -10, -6], [-15, -12, -8, -5]];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float b = t % beat;
            int bar = (int)(t / (beat * 4)) % 4;
            float barT = t % (beat * 4);
            float kick = (int)(t / beat) % 2 == 0 ? MathF.Exp(-b * 12f) * Sine(60f + (40f * MathF.Exp(-b * 25f)), b) : 0f;
            float rim = (int)(t / beat) % 2 == 1 ? MathF.Exp(-b * 60f) * Sine(1700f, b) : 0f;
            // Lowest at the bar lines, where the chord changes; the mix below keeps 40% of the pad
            // there.
            float swell = MathF.Sin(MathF.PI * (barT / (beat * 4)));
            float pad = 0f;
            foreach (int k in chords[bar])
                pad += Sine(Note(k), t) + (0.3f * Sine(Note(k) * 2f, t));
            s[i] = Math.Clamp((0.4f * kick) + (0.12f * rim) + (0.06f * pad * (0.4f + (0.6f * swell))), -1f, 1f);
        }
        return s;
    }

    /// <summary>Night: 96 bpm, a deep pulse, minor pad and a slow echoing bell melody.</summary>
    private static float[] Night()
    {
        const float beat = 60f / 96f;
        int n = (int)(Rate * beat * 16);
        var s = new float[n];
        // Eight notes of two beats each span the whole 16-beat loop once.
        int[] melody = [0, -2, -5, -7, -5, -2, 3, 0];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float b = t % beat;
            float pulse = MathF.Exp(-b * 6f) * Sine(Note(-33), t);
            float pad = Sine(Note(-21), t) + Sine(Note(-18), t) + Sine(Note(-14), t);
            float bell = 0f;
            float twoBeats = beat * 2f;
            for (int echo = 0; echo < 3; echo++)
            {
                float et = t - (echo * beat * 0.75f);
                // An echo has nothing to repeat before its delay has passed; a negative time would
                // make the decay grow instead.
                if (et < 0f)
                    continue;
                int step = (int)(et / twoBeats) % melody.Length;
                float nt = et % twoBeats;
                // Echoes play at gains 1, 0.45 and about 0.2. The partial at 2.76 times the note
                // is not a whole multiple, which gives the metallic bell colour.
                bell += MathF.Pow(0.45f, echo) * MathF.Exp(-nt * 3f) * (Sine(Note(melody[step]), nt) + (0.4f * Sine(Note(melody[step]) * 2.76f, nt)));
            }
            s[i] = Math.Clamp((0.35f * pulse) + (0.05f * pad) + (0.16f * bell), -1f, 1f);
        }
        return s;
    }

    /// <summary>Sunny: 110 bpm, a bouncy off-beat organ skank and a walking bass.</summary>
    private static float[] Sunny()
    {
        const float beat = 60f / 110f;
        int n = (int)(Rate * beat * 16);
        var s = new float[n];
        int[] bass = [-24, -20, -17, -15, -12, -15, -17, -20];
        int[] chordRoots = [0, 5, 7, 5];
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float b = t % beat;
            int bar = (int)(t / (beat * 4)) % 4;
            float snare = (int)(t / beat) % 2 == 1 ? MathF.Exp(-b * 30f) * (Sine(190f, b) + (0.5f * Sine(330f, b))) : 0f;
            float kick = (int)(t / beat) % 2 == 0 ? MathF.Exp(-b * 16f) * Sine(55f + (70f * MathF.Exp(-b * 30f)), b) : 0f;
            int bstep = (int)(t / (beat / 2f)) % bass.Length;
            float bt = t % (beat / 2f);
            // The walking pattern is transposed by the bar's root: step 0 in the second bar is -24
            // + 5 = -19.
            float bassTone = MathF.Exp(-bt * 5f) * Sine(Note(bass[bstep] + chordRoots[bar]), t);
            float off = (t + (beat / 2f)) % beat;
            // Cuts the organ 0.12 s after each off-beat, when the decay has already fallen to
            // about 5%.
            float skankEnv = off < 0.12f ? MathF.Exp(-off * 25f) : 0f;
            int r = chordRoots[bar];
            float organ = Sine(Note(r - 5), t) + Sine(Note(r - 1), t) + Sine(Note(r + 2), t);
            s[i] = Math.Clamp((0.35f * kick) + (0.18f * snare) + (0.3f * bassTone) + (0.09f * organ * skankEnv), -1f, 1f);
        }
        return s;
    }
}
