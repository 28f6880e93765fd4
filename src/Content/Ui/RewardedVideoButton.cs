using CityDrive.Engine.Timing;

namespace CityDrive.Content.Ui;

/// <summary>
/// A "watch a video" control: it asks the advert layer for a rewarded video and grants the reward when the view
/// completes. When no video can be shown (or the view is cut short) it says "no video" under the button for a moment.
/// </summary>
public sealed class RewardedVideoButton : Behaviour
{
    public const string NoVideoText = "no video";

    /// <summary>The note under the button, hidden until there is something to say.</summary>
    public Text? Note { get; set; }

    /// <summary>Shows a rewarded video: the first action runs when the view completes, the second when it fails. Null: there are no videos.</summary>
    public Action<Action, Action>? ShowVideo { get; set; }

    /// <summary>What the completed view grants.</summary>
    public Action? Reward { get; set; }

    /// <summary>The button's click.</summary>
    public void Press()
    {
        if (ShowVideo is not null && Reward is not null)
            ShowVideo(Reward, SayNoVideo);
        else
            SayNoVideo();
    }

    protected override void OnDisable() => Note?.GameObject.SetActive(false);

    private void SayNoVideo()
    {
        if (Note is null || IsDestroyed)
            return;
        Note.Value = NoVideoText;
        Note.GameObject.SetActive(true);
        StopRoutine("note");
        StartRoutine("note", HideNote());
    }

    private System.Collections.IEnumerator HideNote()
    {
        // Real time: the note also goes away in a paused game.
        yield return new WaitRealSeconds(2f);
        Note?.GameObject.SetActive(false);
    }
}
