namespace CityDrive.Platform.Vehicle;

/// <summary>
/// How a car drives: tyres, steering, suspension, engine, gears and brakes. Immutable; make a variant with
/// <c>preset with { ... }</c>. Forces are in newtons, angles in degrees, speeds in m/s, torques in N·m.
/// Suspension springs follow the car's mass (a natural frequency rather than a rate), so one preset suits
/// any body.
/// </summary>
public sealed record HandlingPreset
{
    public string Name { get; init; } = "Normal";

    // Tyres --------------------------------------------------------------------------------------------

    /// <summary>Peak friction coefficient of the front tyres.</summary>
    public float FrontGrip { get; init; } = 1.05f;

    /// <summary>Peak friction coefficient of the rear tyres.</summary>
    public float RearGrip { get; init; } = 1.15f;

    /// <summary>Sideways grip of a fully sliding tyre, as a share of its peak (the slide is controllable below 1).</summary>
    public float SlideGrip { get; init; } = 0.85f;

    /// <summary>Slip angle at which a tyre gives its peak sideways grip; beyond it the grip falls towards <see cref="SlideGrip"/>.</summary>
    public float PeakSlipAngle { get; init; } = 8f;

    /// <summary>Slip angle at which a tyre counts as fully sliding.</summary>
    public float SlideSlipAngle { get; init; } = 30f;

    /// <summary>Share of the rear tyres' sideways grip left while the handbrake is fully pulled.</summary>
    public float HandbrakeRearGrip { get; init; } = 0.45f;

    /// <summary>
    /// Traction control: the largest share of a driven tyre's grip that the engine may use (1: none). What is
    /// left keeps the tail in line under power.
    /// </summary>
    public float TractionControl { get; init; } = 0.75f;

    // Steering -----------------------------------------------------------------------------------------

    /// <summary>Steering lock of the front wheels at a standstill.</summary>
    public float MaxSteerAngle { get; init; } = 35f;

    /// <summary>Speed at which the lock has halved (speed-sensitive steering).</summary>
    public float SteerFalloffSpeed { get; init; } = 10f;

    /// <summary>The lock never falls below this, however fast the car goes.</summary>
    public float MinSteerAngle { get; init; } = 4f;

    /// <summary>How fast the wheels follow the steering input, in full locks per second.</summary>
    public float SteerRate { get; init; } = 4f;

    // Suspension ---------------------------------------------------------------------------------------

    /// <summary>Natural frequency of each corner on its spring, in hertz.</summary>
    public float SuspensionFrequency { get; init; } = 1.7f;

    /// <summary>Damping as a share of critical damping.</summary>
    public float DampingRatio { get; init; } = 0.5f;

    /// <summary>Anti-roll bar of each axle, as a share of one wheel's spring rate.</summary>
    public float AntiRoll { get; init; } = 0.4f;

    /// <summary>
    /// Where the tyre forces act between the contact patch (0) and the height of the centre of mass (1): higher
    /// means less body roll from cornering and braking.
    /// </summary>
    public float RollCentre { get; init; } = 0.25f;

    /// <summary>How far each spring sinks under the car's own weight, metres (the same for any mass).</summary>
    public float StaticSag
    {
        get
        {
            float omega = 2f * MathF.PI * SuspensionFrequency;
            return 9.81f / (omega * omega);
        }
    }

    // Engine and gears ---------------------------------------------------------------------------------

    /// <summary>Peak engine torque; <see cref="Drivetrain.TorqueShare"/> gives the curve over the rev range.</summary>
    public float PeakTorque { get; init; } = 180f;

    public float IdleRpm { get; init; } = 900f;

    /// <summary>The limiter: no drive above this.</summary>
    public float RedlineRpm { get; init; } = 6800f;

    /// <summary>Automatic shift points.</summary>
    public float ShiftUpRpm { get; init; } = 6200f;

    public float ShiftDownRpm { get; init; } = 2400f;

    /// <summary>Seconds without drive while a gear changes.</summary>
    public float ShiftTime { get; init; } = 0.2f;

    /// <summary>Forward gear ratios, first gear first.</summary>
    public IReadOnlyList<float> GearRatios { get; init; } = [3.5f, 2.1f, 1.45f, 1.1f, 0.87f, 0.71f];

    public float ReverseRatio { get; init; } = 3.3f;

    /// <summary>The engine stops pushing backwards above this speed, km/h.</summary>
    public float MaxReverseKmh { get; init; } = 40f;

    public float FinalDrive { get; init; } = 3.9f;

    /// <summary>Share of the engine torque that reaches the wheels.</summary>
    public float Efficiency { get; init; } = 0.85f;

    /// <summary>Engine braking torque at the redline with the throttle shut (less at lower revs).</summary>
    public float EngineBraking { get; init; } = 45f;

    // Brakes and resistance ----------------------------------------------------------------------------

    /// <summary>Total braking force of the foot brake (the tyres limit what reaches the road).</summary>
    public float BrakeForce { get; init; } = 11500f;

    /// <summary>Share of the foot brake on the front axle.</summary>
    public float BrakeBias { get; init; } = 0.62f;

    /// <summary>Braking force of the handbrake on the rear axle.</summary>
    public float HandbrakeForce { get; init; } = 6000f;

    /// <summary>Air drag: force = this × speed².</summary>
    public float Drag { get; init; } = 0.5f;

    /// <summary>Rolling resistance as a share of each tyre's load.</summary>
    public float RollingResistance { get; init; } = 0.012f;

    /// <summary>The everyday car: stable, forgiving, a little understeer.</summary>
    public static HandlingPreset Normal { get; } = new();

    /// <summary>More grip, stiffer springs, a stronger engine and brakes.</summary>
    public static HandlingPreset Sport { get; } = new()
    {
        Name = "Sport",
        TractionControl = 0.9f,
        FrontGrip = 1.25f,
        RearGrip = 1.22f,
        SlideGrip = 0.82f,
        SuspensionFrequency = 2.1f,
        DampingRatio = 0.55f,
        AntiRoll = 1.4f,
        PeakTorque = 250f,
        RedlineRpm = 7400f,
        ShiftUpRpm = 7000f,
        ShiftDownRpm = 3000f,
        ShiftTime = 0.12f,
        BrakeForce = 16500f,
        MaxSteerAngle = 36f,
        SteerRate = 5f,
    };

    /// <summary>Little rear grip and a tail that stays out under throttle: a slide held with the steering and the pedal.</summary>
    public static HandlingPreset Drift { get; } = new()
    {
        Name = "Drift",
        TractionControl = 1f,
        FrontGrip = 1.15f,
        RearGrip = 0.88f,
        SlideGrip = 0.85f,
        PeakSlipAngle = 6f,
        SlideSlipAngle = 25f,
        HandbrakeRearGrip = 0.3f,
        MaxSteerAngle = 48f,
        SteerFalloffSpeed = 40f,
        MinSteerAngle = 22f,
        SteerRate = 5f,
        AntiRoll = 1.2f,
        PeakTorque = 220f,
        FinalDrive = 4.1f,
    };
}
