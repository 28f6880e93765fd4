using CityDrive.Engine.Audio;

namespace CityDrive.Game.GameFlow;

/// <summary>
/// The car radio: a list of tracks played one at a time, stepped forwards and backwards with wrap-around.
/// The current track starts at 0 with the scene and is not stored. With no tracks, every operation does nothing.
/// </summary>
public sealed class RadioScript : Behaviour
{
    /// <summary>One source per track, in play order.</summary>
    public AudioSource?[] musicSources = [];

    private int currentMusicIndex;

    public int CurrentMusicIndex => currentMusicIndex;

    /// <summary>Plays the current track (from its start); other tracks are not stopped.</summary>
    public void PlayMusicBtn()
    {
        if (musicSources.Length > 0)
            musicSources[currentMusicIndex]?.Play();
    }

    public void PlayNextMusic() => Step(1);

    public void PlayPreviousMusic() => Step(musicSources.Length - 1);

    /// <summary>Stops every track in order; the current track stays chosen.</summary>
    public void StopAllMusic()
    {
        foreach (var source in musicSources)
            source?.Stop();
    }

    private void Step(int by)
    {
        int n = musicSources.Length;
        if (n == 0)
            return;
        currentMusicIndex = (currentMusicIndex + by) % n;
        StopAllMusic();
        musicSources[currentMusicIndex]?.Play();
    }
}
