namespace CityDrive.Platform.Vehicle;

/// <summary>
/// The driving settings of one runtime: the handling presets, the one selected for every car that does not use
/// its own settings, and the on-screen control scheme. Each runtime has its own (two tests never share one).
/// </summary>
public sealed class VehicleHandling : IRuntimePart<VehicleHandling>
{
    /// <summary>Number of on-screen control schemes: 0 buttons, 1 tilt, 2 steering wheel, 3 joystick.</summary>
    public const int SchemeCount = 4;

    public const int Buttons = 0;
    public const int Tilt = 1;
    public const int SteeringWheel = 2;
    public const int Joystick = 3;

    private VehicleHandling()
    {
    }

    /// <summary>A runtime's driving settings (<c>runtime.Get&lt;VehicleHandling&gt;()</c>) start with preset 0 and the steering-wheel scheme.</summary>
    public static VehicleHandling Create(GameRuntime runtime) => new();

    /// <summary>0 normal (the city car), 1 sport, 2 drift.</summary>
    public IReadOnlyList<HandlingPreset> Presets { get; } = [HandlingPreset.Normal, HandlingPreset.Sport, HandlingPreset.Drift];

    public int SelectedPresetIndex { get; private set; }

    public HandlingPreset SelectedPreset => Presets[SelectedPresetIndex];

    /// <summary>The on-screen scheme that the driving HUD shows.</summary>
    public int ControlScheme { get; private set; } = SteeringWheel;

    /// <summary>Raised after the scheme changes, with the new scheme.</summary>
    public event Action<int>? ControlSchemeChanged;

    /// <summary>Selects the global preset; an index outside the list is ignored.</summary>
    public void SelectPreset(int index)
    {
        if (index >= 0 && index < Presets.Count)
            SelectedPresetIndex = index;
    }

    /// <summary>Sets the on-screen scheme, 0 to 3; any other value is ignored.</summary>
    public void SetControlScheme(int scheme)
    {
        if (scheme is < 0 or >= SchemeCount || scheme == ControlScheme)
            return;
        ControlScheme = scheme;
        ControlSchemeChanged?.Invoke(scheme);
    }
}
