using CityDrive.Game.Missions;
using CityDrive.Game.Settings;

namespace CityDrive.Content.Features.OnFoot;

/// <summary>The get-in / get-out key (F, pad D-pad up) gets out of the car, or in when the get-in button shows.</summary>
public sealed class EnterExitKeys : Behaviour
{
    public TPS_Enter_Manager? Manager { get; set; }

    public GameObject? GetIn { get; set; }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        if (Manager is null || !Runtime.Get<GameSettings>().Bindings.WasPressed(input, InputAction.EnterExit))
            return;
        if (!Manager.IsWalking)
            Manager.ArabadanIn();
        else if (GetIn is { ActiveInHierarchy: true })
            Manager.ArabayaBin();
    }
}
