using CityDrive.Engine.Input;

namespace CityDrive.Content.Features.Settings;

/// <summary>
/// Closes the settings screen (DONE, or Esc when no key is being asked for) and shows again what it was opened
/// from (the pause menu).
/// </summary>
public sealed class SettingsReturn : Behaviour
{
    public GameObject? To { get; set; }

    public BindingCapture? Capture { get; set; }

    public void Close()
    {
        GameObject.SetActive(false);
        To?.SetActive(true);
        To = null;
    }

    protected override void OnFrame()
    {
        if (Runtime.Input.GetKeyDown(Key.Escape) && Capture is not { Busy: true })
            Close();
    }
}
