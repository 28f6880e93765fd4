namespace CityDrive.Game.GameFlow;

/// <summary>
/// The controller of the online city, on the object named "MULTIPLAYER MANAGER": at start it applies the stored
/// frame rate and shows the balance (the online city has no mission), and it serves the pause menu like the
/// single-player controller. It also carries the local car's moving flag, which the online fuel system reads
/// every physics step.
/// </summary>
public sealed class MultiplayerManager : DrivingSceneController
{
    /// <summary>The name of its object, by which the online fuel system finds it.</summary>
    public const string ObjectName = "MULTIPLAYER MANAGER";

    /// <summary>The balance label of the scene.</summary>
    public Text? money_text_multi;

    /// <summary>The local car counts as moving; false at start.</summary>
    public bool CarIsMoving_;

    /// <summary>The car radio, stopped by the pause.</summary>
    public RadioScript? radio_script_;

    /// <summary>The balance read when the scene started (and after a play reward); it fills the label.</summary>
    public int MevcutPara_ => Balance;

    public override Text? BalanceText
    {
        get => money_text_multi;
        set => money_text_multi = value;
    }

    protected override RadioScript? Radio => radio_script_;

    /// <summary>Pause: game time stops (physics, fuel, timed waits), then the radio falls silent.</summary>
    public void Durdur_() => Pause();

    /// <summary>Resume: game time runs again; the radio stays off until a track is played.</summary>
    public void Devam_Et() => Resume();

    /// <summary>The local car counts as moving from now on (bound to the start of driving).</summary>
    public void setCarMovement_() => CarIsMoving_ = true;

    /// <summary>The local car no longer counts as moving (bound to the end of driving).</summary>
    public void setCarMovementExit_() => CarIsMoving_ = false;
}
