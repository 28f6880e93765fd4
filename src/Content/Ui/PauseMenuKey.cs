using CityDrive.Engine.Core;
using CityDrive.Engine.Input;

namespace CityDrive.Content.Ui;

/// <summary>Esc (or P, or the pad's Start) opens the pause menu and pauses; pressed again it closes the menu and resumes.</summary>
public sealed class PauseMenuKey : Behaviour
{
    /// <summary>The pause menu.</summary>
    public GameObject? Menu { get; set; }

    /// <summary>Called when the key opens the menu (the pause).</summary>
    public Action? Pause { get; set; }

    /// <summary>Called when the key closes the menu (the resume).</summary>
    public Action? Resume { get; set; }

    /// <summary>The loading panel: while it is up the scene is being left, and a pause would stop its bar.</summary>
    public GameObject? LoadingPanel { get; set; }

    /// <summary>Opens the menu and pauses.</summary>
    public void Open()
    {
        Menu?.SetActive(true);
        Pause?.Invoke();
    }

    /// <summary>Closes the menu and resumes.</summary>
    public void Close()
    {
        Menu?.SetActive(false);
        Resume?.Invoke();
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (!input.GetKeyDown(Key.Escape) && !input.GetKeyDown(Key.P) && !input.GetPadButtonDown(PadButton.Start))
            return;
        if (LoadingPanel is { ActiveInHierarchy: true })
            return;
        if (Menu is { ActiveSelf: true })
            Close();
        else
            Open();
    }
}
