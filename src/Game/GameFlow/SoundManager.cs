namespace CityDrive.Game.GameFlow;

/// <summary>
/// The mute toggle of the whole game: sets the global audio pause, remembers it under "isMuted" and shows the
/// matching icon. The audio pause outlives scenes, so every scene's toggle finds it matching the store.
/// </summary>
public sealed class SoundManager : Behaviour
{
    /// <summary>The icon shown while sound is on.</summary>
    public Image? soundOnImage;

    /// <summary>The icon shown while sound is off.</summary>
    public Image? soundOffImage;

    private bool isMuted;

    public bool IsMuted => isMuted;

    /// <summary>Toggles mute, applies it, stores it and updates the icons.</summary>
    public void OnButtonPress()
    {
        isMuted = !isMuted;
        Runtime.Audio.Paused = isMuted;
        Runtime.Store.SetInt(PlayerKeys.IsMuted, isMuted ? 1 : 0);
        UpdateButtonPress();
    }

    /// <summary>Shows the icon that matches the mute state.</summary>
    public void UpdateButtonPress()
    {
        soundOnImage?.Enabled = !isMuted;
        soundOffImage?.Enabled = isMuted;
    }

    protected override void OnStart()
    {
        var store = Runtime.Store;
        if (!store.HasKey(PlayerKeys.IsMuted))
            store.SetInt(PlayerKeys.IsMuted, 0);
        isMuted = store.GetInt(PlayerKeys.IsMuted) == 1;
        Runtime.Audio.Paused = isMuted;
        UpdateButtonPress();
    }
}
