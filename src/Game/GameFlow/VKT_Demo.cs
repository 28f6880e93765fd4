using CityDrive.Platform.Vehicle;

namespace CityDrive.Game.GameFlow;

/// <summary>
/// The vehicle set-up of a driving scene: when the scene starts it selects the handling preset stored under
/// "ModeSelect" (0 or 2) and the on-screen control scheme stored under "mobileControlSelect" (the steering wheel,
/// written, when none is stored). The pause menu's scheme buttons call <see cref="SetMobileController"/>.
/// </summary>
public sealed class VKT_Demo : Behaviour
{
    /// <summary>The scheme applied and written when none is stored: the steering wheel.</summary>
    public const int DefaultScheme = VehicleHandling.SteeringWheel;

    /// <summary>The handling preset index selected last.</summary>
    public int selectedBehaviorIndex;

    /// <summary>Chooses the on-screen control scheme (0 buttons, 1 tilt, 2 steering wheel, 3 joystick) and stores it; other values do nothing.</summary>
    public void SetMobileController(int index)
    {
        if (index is < 0 or >= VehicleHandling.SchemeCount)
            return;
        Runtime.Get<VehicleHandling>().SetControlScheme(index);
        Runtime.Store.SetInt(PlayerKeys.MobileControlSelect, index);
    }

    protected override void OnStart()
    {
        var store = Runtime.Store;
        int preset = store.GetInt(PlayerKeys.ModeSelect);
        if (preset is 0 or 2)
        {
            selectedBehaviorIndex = preset;
            Runtime.Get<VehicleHandling>().SelectPreset(preset);
        }
        if (store.HasKey(PlayerKeys.MobileControlSelect))
        {
            int scheme = store.GetInt(PlayerKeys.MobileControlSelect);
            if (scheme is >= 0 and < VehicleHandling.SchemeCount)
                SetMobileController(scheme);
        }
        else
        {
            SetMobileController(DefaultScheme);
        }
    }
}
