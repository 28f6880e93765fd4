namespace CityDrive.Game.GameFlow;

/// <summary>
/// The controller of the single-player driving scene: when the scene loads it switches the checkpoint mission on
/// if the stored mode asks for it; when it starts it applies the stored frame rate and shows the balance. Its
/// operations serve the pause menu: pause and resume, the 30/60 fps buttons, the play reward and the store page.
/// </summary>
public sealed class GameManager : DrivingSceneController
{
    /// <summary>Mode stored under "ModeControl" that plays the checkpoint mission.</summary>
    public const int MissionMode = 1;

    /// <summary>The balance label of the scene.</summary>
    public Text? money_text_g;

    /// <summary>The checkpoint mission's object; it carries the mission's manager component.</summary>
    public GameObject? CheckPoint_Manager;

    /// <summary>The car radio, stopped by the pause.</summary>
    public RadioScript? radio_script;

    /// <summary>The balance read when the scene started (and after a play reward); it fills the label.</summary>
    public int MevcutPara => Balance;

    public override Text? BalanceText
    {
        get => money_text_g;
        set => money_text_g = value;
    }

    protected override RadioScript? Radio => radio_script;

    /// <summary>Pause: game time stops (physics, fuel, timed waits), then the radio falls silent.</summary>
    public void Durdur() => Pause();

    /// <summary>Resume: game time runs again; the radio stays off until a track is played.</summary>
    public void DevamEt() => Resume();

    protected override void OnLoad()
    {
        base.OnLoad();
        // Runs before any component of the scene starts, so the mission finds itself switched on at its own start.
        if (Runtime.Store.GetInt(PlayerKeys.ModeControl) == MissionMode && CheckPoint_Manager is not null)
        {
            CheckPoint_Manager.SetActive(true);
            foreach (var component in CheckPoint_Manager.Components)
            {
                if (component is Behaviour manager)
                    manager.Enabled = true;
            }
        }
    }
}
