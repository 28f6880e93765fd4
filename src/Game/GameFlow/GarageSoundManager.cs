using CityDrive.Engine.Audio;

namespace CityDrive.Game.GameFlow;

/// <summary>The garage's background music with its on and off buttons, remembered under "garageSound".</summary>
public sealed class GarageSoundManager : Behaviour
{
    public AudioSource? GarageSoundMusic;

    /// <summary>The control that turns the music on.</summary>
    public GameObject? onBtn;

    /// <summary>The control that turns the music off.</summary>
    public GameObject? offBtn;

    /// <summary>Stops the music and stores "off"; the buttons are left alone.</summary>
    public void StopAudio()
    {
        GarageSoundMusic?.Stop();
        Runtime.Store.SetInt(PlayerKeys.GarageSound, 0);
    }

    /// <summary>Plays the music and stores "on"; the buttons are left alone.</summary>
    public void PlayAudio()
    {
        GarageSoundMusic?.Play();
        Runtime.Store.SetInt(PlayerKeys.GarageSound, 1);
    }

    /// <summary>A stored value other than 1 means off; absent means on.</summary>
    protected override void OnStart()
    {
        var store = Runtime.Store;
        bool off = store.HasKey(PlayerKeys.GarageSound) && store.GetInt(PlayerKeys.GarageSound) != 1;
        if (off)
            GarageSoundMusic?.Stop();
        else
            GarageSoundMusic?.Play();
        onBtn?.SetActive(off);
        offBtn?.SetActive(!off);
    }
}
