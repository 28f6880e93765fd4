namespace CityDrive.Engine.Audio;

/// <summary>
/// The runtime's audio: which sources play, the global pause, and the back end that makes them heard.
/// Playback positions follow real time and stand still while paused.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> playing = [];
    private bool paused;

    public IAudioBackend? Backend { get; set; }

    /// <summary>The global audio pause: every source holds while it is set. It outlives scenes.</summary>
    public bool Paused
    {
        get => paused;
        set
        {
            if (paused == value)
                return;
            paused = value;
            Backend?.SetPaused(value);
        }
    }

    public IReadOnlyList<AudioSource> Playing => playing;

    internal void Started(AudioSource source)
    {
        if (!playing.Contains(source))
            playing.Add(source);
        Backend?.Play(source);
    }

    internal void Stopped(AudioSource source)
    {
        playing.Remove(source);
        Backend?.Stop(source);
    }

    internal void VolumeChanged(AudioSource source) => Backend?.SetVolume(source, source.Volume);

    internal void Update(float realDelta)
    {
        if (!paused)
        {
            for (int i = playing.Count - 1; i >= 0; i--)
            {
                var s = playing[i];
                s.Position += realDelta;
                float length = s.Clip?.Length ?? 0f;
                if (s.Loop && length > 0f)
                {
                    s.Position %= length;
                }
                else if (s.Position >= length)
                {
                    s.Finish();
                    playing.RemoveAt(i);
                }
            }
        }
        Backend?.Update();
    }
}
