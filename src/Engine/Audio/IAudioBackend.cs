namespace CityDrive.Engine.Audio;

/// <summary>Plays what the engine's audio sources ask for. Headless, there is none and only the state is kept.</summary>
public interface IAudioBackend
{
    void Play(AudioSource source);

    void Stop(AudioSource source);

    void SetVolume(AudioSource source, float volume);

    /// <summary>Pauses or resumes every sound (the global audio pause).</summary>
    void SetPaused(bool paused);

    /// <summary>Called once per frame to feed streams.</summary>
    void Update();
}
