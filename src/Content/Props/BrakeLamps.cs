using CityDrive.Platform.Vehicle;

namespace CityDrive.Content.Props;

/// <summary>Lights the tail lamps up while the car brakes: the lamp material glows brighter while the controller's brake lights are on.</summary>
public sealed class BrakeLamps : Behaviour
{
    public VehicleController? Controller { get; set; }

    /// <summary>The tail lamps' own material (not shared with other cars).</summary>
    public Material? Lamp { get; set; }

    public Color Dim { get; set; } = Color.FromBytes(12, 2, 2);

    public Color Bright { get; set; } = Color.FromBytes(255, 44, 30);

    private bool lit;

    /// <summary>True while the lamps show braking.</summary>
    public bool Lit => lit;

    protected override void OnStart() => Apply(false);

    protected override void OnFrame()
    {
        bool on = Controller is { BrakeLightsOn: true };
        if (on != lit)
            Apply(on);
    }

    private void Apply(bool on)
    {
        lit = on;
        Lamp?.EmissionColor = on ? Bright : Dim;
    }
}
