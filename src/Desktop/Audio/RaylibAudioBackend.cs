using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using CityDrive.Engine.Audio;
using CityDrive.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CityDrive.Desktop.Audio;

/// <summary>
/// Plays the engine's audio sources through raylib. Each clip becomes one sound (made on first use) and each
/// source gets its own alias of it, so the same clip can overlap itself. raylib has no device-wide pause, so
/// the backend keeps its voices and pauses or resumes each one; looping voices are restarted when they end.
/// </summary>
internal sealed unsafe class RaylibAudioBackend : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> gone = [];
    private bool paused;
    private float music = 1f, effects = 1f;

    private RaylibAudioBackend()
    {
    }

    /// <summary>Opens the sound device; null (after one log line) when there is none, and the game runs silent.</summary>
    public static RaylibAudioBackend? Start(ILog log)
    {
        AlsaMessages.Silence();
        // raylib warns about a missing device itself; the one line below says it better.
        SetTraceLogLevel(TraceLogLevel.Error);
        InitAudioDevice();
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (!IsAudioDeviceReady())
        {
            log.Info("Audio: no sound device found; the game runs silent.");
            return null;
        }
        log.Info("Audio: sound device ready.");
        return new RaylibAudioBackend();
    }

    public void Play(AudioSource source)
    {
        var clip = source.Clip;
        if (clip is null || clip.Samples.Length == 0)
            return;
        var voice = VoiceFor(source, clip);
        SetSoundVolume(voice.Alias, Mixed(source, source.Volume));
        StopSound(voice.Alias);
        PlaySound(voice.Alias);
        if (paused)
            PauseSound(voice.Alias);
        voice.Active = true;
    }

    public void Stop(AudioSource source)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            StopSound(voice.Alias);
            voice.Active = false;
        }
    }

    public void SetVolume(AudioSource source, float volume)
    {
        if (voices.TryGetValue(source, out var voice))
            SetSoundVolume(voice.Alias, Mixed(source, volume));
    }

    /// <summary>
    /// The player's volumes: the master for everything, music for looping sources (tracks, garage music) and
    /// effects for the rest. Applied to the voices at once.
    /// </summary>
    public void SetMix(float master, float musicVolume, float effectsVolume)
    {
        SetMasterVolume(Math.Clamp(master, 0f, 1f));
        music = Math.Clamp(musicVolume, 0f, 1f);
        effects = Math.Clamp(effectsVolume, 0f, 1f);
        foreach (var (source, voice) in voices)
            SetSoundVolume(voice.Alias, Mixed(source, source.Volume));
    }

    private float Mixed(AudioSource source, float volume) => volume * (source.Loop ? music : effects);

    public void SetPaused(bool paused)
    {
        this.paused = paused;
        foreach (var voice in voices.Values)
        {
            if (!voice.Active)
                continue;
            if (paused)
                PauseSound(voice.Alias);
            else
                ResumeSound(voice.Alias);
        }
    }

    public void Update()
    {
        foreach (var (source, voice) in voices)
        {
            if (source.IsDestroyed)
            {
                gone.Add(source);
                continue;
            }
            if (paused || !voice.Active || IsSoundPlaying(voice.Alias))
                continue;
            if (source.Loop && source.IsPlaying && ReferenceEquals(source.Clip, voice.Clip))
                PlaySound(voice.Alias);
            else
                voice.Active = false;
        }
        foreach (var source in gone)
        {
            if (voices.Remove(source, out var voice))
                Unload(voice);
        }
        gone.Clear();
    }

    /// <summary>After a scene switch: drops the voices of destroyed sources and the sounds no voice uses.</summary>
    public void SceneChanged()
    {
        Update();
        var used = new HashSet<AudioClip>(ReferenceEqualityComparer.Instance);
        foreach (var v in voices.Values)
            used.Add(v.Clip);
        foreach (var clip in sounds.Keys.Where(c => !used.Contains(c)).ToList())
        {
            UnloadSound(sounds[clip]);
            sounds.Remove(clip);
        }
    }

    public void Dispose()
    {
        foreach (var v in voices.Values)
            Unload(v);
        voices.Clear();
        foreach (var s in sounds.Values)
            UnloadSound(s);
        sounds.Clear();
        CloseAudioDevice();
    }

    private Voice VoiceFor(AudioSource source, AudioClip clip)
    {
        if (voices.TryGetValue(source, out var voice))
        {
            if (ReferenceEquals(voice.Clip, clip))
                return voice;
            Unload(voice);
        }
        voice = new Voice(clip, LoadSoundAlias(SoundFor(clip)));
        voices[source] = voice;
        return voice;
    }

    private Sound SoundFor(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var sound))
            return sound;
        var samples = clip.Samples;
        var wave = new Wave
        {
            SampleCount = (uint)samples.Length, // raylib's frame count: mono, so one sample per frame
            SampleRate = (uint)clip.SampleRate,
            SampleSize = 16,
            Channels = 1,
            Data = MemAlloc((uint)(samples.Length * sizeof(short))),
        };
        var pcm = new Span<short>(wave.Data, samples.Length);
        for (int i = 0; i < samples.Length; i++)
            pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
        sound = LoadSoundFromWave(wave);
        UnloadWave(wave);
        sounds[clip] = sound;
        return sound;
    }

    private static void Unload(Voice voice)
    {
        StopSound(voice.Alias);
        UnloadSoundAlias(voice.Alias);
    }

    private sealed class Voice(AudioClip clip, Sound alias)
    {
        public AudioClip Clip { get; } = clip;

        public Sound Alias { get; } = alias;

        public bool Active { get; set; }
    }

    /// <summary>Keeps ALSA's own error lines (one per missing card) off the console.</summary>
    private static class AlsaMessages
    {
        private static bool done;

        public static void Silence()
        {
            if (done || !OperatingSystem.IsLinux())
                return;
            done = true;
            if (!NativeLibrary.TryLoad("libasound.so.2", out var lib))
                return;
            if (NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
                ((delegate* unmanaged[Cdecl]<IntPtr, int>)set)((IntPtr)(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>)&Ignore);
        }

        // ALSA passes printf-style arguments after these; they are not read.
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        private static void Ignore(sbyte* file, int line, sbyte* function, int error, sbyte* format)
        {
        }
    }
}
