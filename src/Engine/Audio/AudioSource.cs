using CityDrive.Engine.Core;

namespace CityDrive.Engine.Audio;

/// <summary>Plays a clip from its start, once or looping. While the global audio pause is set, it holds its place.</summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>Start playing when the object is first active.</summary>
    public bool PlayOnLoad { get; set; }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (IsAttached && GameObject.Scene.IsLive)
                Runtime.Audio.VolumeChanged(this);
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds played since the last <see cref="Play"/>.</summary>
    public float Position { get; internal set; }

    /// <summary>Plays the clip from its start (again, if it was playing).</summary>
    public void Play()
    {
        if (Clip is null)
            return;
        IsPlaying = true;
        Position = 0f;
        Runtime.Audio.Started(this);
    }

    public void Stop()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        Runtime.Audio.Stopped(this);
    }

    protected internal override void OnLoad()
    {
        if (PlayOnLoad)
            Play();
    }

    protected internal override void OnDisable() => Stop();

    internal void Finish() => IsPlaying = false;
}
