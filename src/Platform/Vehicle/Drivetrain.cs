namespace CityDrive.Platform.Vehicle;

/// <summary>
/// The engine and its automatic gearbox: revs from the road speed (with a slipping clutch when pulling away),
/// the torque curve, up- and down-shifts with a short gap in drive, reverse, the rev limiter and engine braking.
/// Pure arithmetic: the vehicle controller feeds it the road speed and the pedal and applies the force it returns.
/// </summary>
public sealed class Drivetrain
{
    /// <summary>Torque curve as (revs as a share of the redline, share of peak torque), rising then falling.</summary>
    private static readonly (float Rev, float Share)[] curve =
    [
        (0f, 0.55f), (0.13f, 0.62f), (0.35f, 0.88f), (0.6f, 1f), (0.85f, 0.93f), (1f, 0.8f),
    ];

    private float shiftTimer;

    /// <summary>-1 reverse, 1 and up the forward gears.</summary>
    public int Gear { get; private set; } = 1;

    public float Rpm { get; private set; }

    /// <summary>True during the gap in drive of a gear change.</summary>
    public bool IsShifting => shiftTimer > 0f;

    public bool InReverse => Gear < 0;

    /// <summary>Share of the peak torque at these revs.</summary>
    public static float TorqueShare(float rpm, float redline)
    {
        float x = Math.Clamp(rpm / redline, 0f, 1f);
        for (int i = 1; i < curve.Length; i++)
        {
            if (x <= curve[i].Rev)
            {
                var (r0, s0) = curve[i - 1];
                var (r1, s1) = curve[i];
                return s0 + ((s1 - s0) * (x - r0) / (r1 - r0));
            }
        }
        return curve[^1].Share;
    }

    /// <summary>The overall ratio from the engine to the wheels in the current gear.</summary>
    public float OverallRatio(HandlingPreset p) =>
        (Gear < 0 ? p.ReverseRatio : p.GearRatios[Math.Clamp(Gear, 1, p.GearRatios.Count) - 1]) * p.FinalDrive;

    /// <summary>Puts the gearbox in first gear at idle, as a car that has just started.</summary>
    public void Reset(HandlingPreset p)
    {
        Gear = 1;
        shiftTimer = 0f;
        Rpm = p.IdleRpm;
    }

    public void SelectReverse()
    {
        if (Gear >= 0)
        {
            Gear = -1;
            shiftTimer = 0f;
        }
    }

    public void SelectForward()
    {
        if (Gear < 0)
        {
            Gear = 1;
            shiftTimer = 0f;
        }
    }

    /// <summary>
    /// Advances the gearbox by one step and returns the drive force at the driven wheels' contact patches, along
    /// the car (positive forward).
    /// </summary>
    /// <param name="roadSpeed">Rolling speed of the driven wheels along the car, m/s, negative backwards.</param>
    /// <param name="pedal">The pedal that drives in the current direction of travel, 0 to 1.</param>
    public float Step(HandlingPreset p, float wheelRadius, float roadSpeed, float pedal, float torqueScale, float dt)
    {
        if (shiftTimer > 0f)
            shiftTimer = MathF.Max(0f, shiftTimer - dt);

        if (Gear > p.GearRatios.Count)
            Gear = p.GearRatios.Count;
        float radius = MathF.Max(wheelRadius, 0.05f);
        float toRpm = 60f / (2f * MathF.PI * radius);
        float wheelRpm = MathF.Abs(roadSpeed) * toRpm * OverallRatio(p);

        if (Gear > 0 && shiftTimer <= 0f)
            AutoShift(p, MathF.Abs(roadSpeed) * toRpm, ref wheelRpm);

        // The clutch slips in first and reverse, so the engine pulls away from a standstill above idle.
        float floor = p.IdleRpm;
        if (Gear is 1 or -1)
            floor += pedal * (0.38f * p.RedlineRpm - p.IdleRpm);
        Rpm = Math.Clamp(MathF.Max(wheelRpm, floor), p.IdleRpm, p.RedlineRpm + 200f);

        float ratio = OverallRatio(p) * p.Efficiency / radius;
        float direction = Gear < 0 ? -1f : 1f;
        if (pedal > 0.02f)
        {
            if (shiftTimer > 0f || wheelRpm >= p.RedlineRpm || (Gear < 0 && -roadSpeed * 3.6f >= p.MaxReverseKmh))
                return 0f;
            return direction * pedal * p.PeakTorque * torqueScale * TorqueShare(Rpm, p.RedlineRpm) * ratio;
        }
        if (MathF.Abs(roadSpeed) < 0.5f || shiftTimer > 0f)
            return 0f;
        return -MathF.Sign(roadSpeed) * p.EngineBraking * (Rpm / p.RedlineRpm) * ratio;
    }

    private void AutoShift(HandlingPreset p, float wheelRevsPerMinute, ref float wheelRpm)
    {
        int top = p.GearRatios.Count;
        if (wheelRpm > p.ShiftUpRpm && Gear < top)
        {
            Gear++;
            shiftTimer = p.ShiftTime;
        }
        else if (Gear > 1 && wheelRpm < p.ShiftDownRpm)
        {
            float lower = wheelRevsPerMinute * p.GearRatios[Gear - 2] * p.FinalDrive;
            if (lower < p.ShiftUpRpm * 0.9f)
            {
                Gear--;
                shiftTimer = p.ShiftTime * 0.5f;
            }
        }
        wheelRpm = wheelRevsPerMinute * OverallRatio(p);
    }
}
