using CityDrive.Engine.UI;

namespace CityDrive.Platform.Vehicle;

/// <summary>
/// The dashboard: a round speedometer whose needle sweeps from <see cref="NeedleStartAngle"/> at 0 km/h to
/// <see cref="NeedleEndAngle"/> at <see cref="GaugeMaxKmh"/>, the speed in km/h and the gear as text, and a rev
/// bar. It hosts the fuel gauge, whose needle object the fuel system turns.
/// </summary>
public sealed class Dashboard : Behaviour
{
    private static readonly string[] numbers = BuildNumbers(400);
    private int shownSpeed = -1;
    private int shownGear = int.MinValue;
    private float needleAngle = float.NaN;

    public VehicleController? Controller { get; set; }

    public Text? SpeedText { get; set; }

    public Text? GearText { get; set; }

    /// <summary>Turned about its pivot (z) with the speed.</summary>
    public Transform? SpeedNeedle { get; set; }

    /// <summary>Filled with the engine's revs, 0 to the redline.</summary>
    public Image? RpmFill { get; set; }

    /// <summary>The fuel gauge's needle: this object is turned by the fuel system, not by the dashboard.</summary>
    public GameObject? FuelNeedle { get; set; }

    public float GaugeMaxKmh { get; set; } = 240f;

    /// <summary>Needle angle at 0 km/h, degrees counter-clockwise from pointing right.</summary>
    public float NeedleStartAngle { get; set; } = 225f;

    public float NeedleEndAngle { get; set; } = -45f;

    /// <summary>Angle that the needle image must be turned by to point at an angle of 0 (it is drawn pointing up: -90).</summary>
    public float NeedleImageOffset { get; set; } = -90f;

    /// <summary>Text shown for a gear: "R" reverse, the number otherwise.</summary>
    public static string GearLabel(int gear) => gear < 0 ? "R" : gear == 0 ? "N" : gear < numbers.Length ? numbers[gear] : gear.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The needle's angle for a speed, degrees counter-clockwise from pointing right.</summary>
    public float NeedleAngleFor(float kmh) =>
        NeedleStartAngle + ((NeedleEndAngle - NeedleStartAngle) * Math.Clamp(kmh / MathF.Max(GaugeMaxKmh, 1f), 0f, 1f));

    protected override void OnFrame()
    {
        var c = Controller;
        if (c is null)
            return;
        float kmh = c.SpeedKmh;
        int speed = (int)MathF.Round(kmh);
        if (speed != shownSpeed && SpeedText is not null)
        {
            shownSpeed = speed;
            SpeedText.Value = speed < numbers.Length ? numbers[Math.Max(speed, 0)] : speed.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        if (c.Gear != shownGear && GearText is not null)
        {
            shownGear = c.Gear;
            GearText.Value = GearLabel(c.Gear);
        }
        if (SpeedNeedle is not null)
        {
            float target = NeedleAngleFor(kmh);
            float dt = Runtime.Time.UnscaledDeltaTime;
            needleAngle = float.IsNaN(needleAngle) ? target : needleAngle + ((target - needleAngle) * MathF.Min(1f, dt * 12f));
            SpeedNeedle.LocalEulerAngles = new Vector3(0f, 0f, needleAngle + NeedleImageOffset);
        }
        if (RpmFill is not null)
            RpmFill.FillAmount = c.EngineRpm / MathF.Max(c.Handling.RedlineRpm, 1f);
    }

    private static string[] BuildNumbers(int count)
    {
        var s = new string[count];
        for (int i = 0; i < count; i++)
            s[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return s;
    }
}
