using CityDrive.Engine.Input;
using CityDrive.Platform.Overlay;

namespace CityDrive.Content.Ui;

/// <summary>
/// Esc (or P, or the pad's Start) opens the pause menu and pauses; pressed again it closes the menu and resumes. The
/// menu never opens beneath another card: not while a full-screen advert, video or dialog covers the window, nor
/// while one of the cards that stand above the menu (<see cref="Above"/>: the settings screen) is up or closed this
/// frame (its own Esc closed it), nor while the loading panel is up.
/// </summary>
public sealed class PauseMenuKey : Behaviour
{
    private bool cardWasUp;

    /// <summary>The pause menu.</summary>
    public GameObject? Menu { get; set; }

    /// <summary>Called when the key opens the menu (the pause).</summary>
    public Action? Pause { get; set; }

    /// <summary>Called when the key closes the menu (the resume).</summary>
    public Action? Resume { get; set; }

    /// <summary>The loading panel: while it is up the scene is being left, and a pause would stop its bar.</summary>
    public GameObject? LoadingPanel { get; set; }

    /// <summary>Cards drawn above the pause menu; while one is up the key leaves the menu alone.</summary>
    public List<GameObject> Above { get; } = [];

    /// <summary>True while something stands over the pause menu's place.</summary>
    public bool CardUp()
    {
        if (LoadingPanel is { ActiveInHierarchy: true } || Runtime.Get<ScreenCovers>().Any)
            return true;
        foreach (var card in Above)
        {
            if (card.ActiveInHierarchy)
                return true;
        }
        return false;
    }

    /// <summary>Opens the menu and pauses, unless another card is up.</summary>
    public void Open()
    {
        if (CardUp())
            return;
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
        bool up = CardUp();
        // A card closed earlier in this frame by the same key press still counts.
        bool blocked = up || cardWasUp;
        cardWasUp = up;
        var input = Runtime.Input;
        if (blocked || (!input.GetKeyDown(Key.Escape) && !input.GetKeyDown(Key.P) && !input.GetPadButtonDown(PadButton.Start)))
            return;
        if (Menu is { ActiveSelf: true })
            Close();
        else
            Open();
    }
}
