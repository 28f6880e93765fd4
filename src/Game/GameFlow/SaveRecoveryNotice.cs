namespace CityDrive.Game.GameFlow;

/// <summary>
/// On the main menu, once a run: tells the player that the save could not be read at start and was put back from its
/// last good copy ("progress from ... was restored"), or that no good copy was left. Closed with its button.
/// </summary>
public sealed class SaveRecoveryNotice : Behaviour
{
    public GameObject? Panel;
    public Text? Title;
    public Text? Line;

    protected override void OnStart()
    {
        if (Runtime.Store.Recovery is not { Seen: false } recovery || Panel is null)
            return;
        recovery.Seen = true;
        if (Title is not null)
            Title.Value = recovery.RestoredFrom is null ? "SAVE DAMAGED" : "SAVE RESTORED";
        if (Line is not null)
            Line.Value = recovery.Notice + ".";
        Panel.SetActive(true);
        Panel.Transform.SetAsLastSibling();
    }

    /// <summary>The notice's button.</summary>
    public void Close() => Panel?.SetActive(false);
}
