using CityDrive.Engine.Physics;
using CityDrive.Engine.Timing;

namespace CityDrive.Platform.Vehicle;

/// <summary>
/// A raycast car on the Rigidbody of its object. On every physics step each wheel casts a ray down from its
/// mount: a spring-damper carries the body (it only pushes), anti-roll bars share the load across each axle,
/// and the tyres grip sideways and along the road inside a friction ellipse whose sideways part fades once the
/// tyre slides (so a slide can be held rather than snapping). The engine drives the driven wheels through an
/// automatic gearbox; holding the brake at a standstill selects reverse. All wheels are worked out first and
/// their impulses applied afterwards, so no wheel sees another's push of the same step.
/// </summary>
public sealed class VehicleController : Behaviour
{
    /// <summary>Share of a corner's sideways velocity that the tyre takes out in one step while it grips.</summary>
    private const float LateralStiffness = 0.7f;

    /// <summary>Share of its sideways grip that a tyre keeps however much it spends driving or braking.</summary>
    private const float CombinedGripFloor = 0.4f;

    /// <summary>Per second: how fast a full assist takes out a sideways slide of the body.</summary>
    private const float LinearAssistRate = 1f;

    /// <summary>Per second: how fast a full assist takes out yaw that the steering does not ask for.</summary>
    private const float AngularAssistRate = 4f;

    /// <summary>Impacts below this relative speed (m/s) do not damage the car.</summary>
    private const float DamageThreshold = 7f;

    /// <summary>Below this speed (m/s) with no pedal, the brakes hold the car still.</summary>
    private const float HoldSpeed = 0.4f;

    private readonly Drivetrain drivetrain = new();
    private WheelSetup[] wheels = [];
    private float throttle, brake, steer, handbrake;
    private float steerAngle;
    private float standstillBrakeTime;
    private float wheelbase = 2.6f;
    private HandlingPreset ownHandling = HandlingPreset.Normal;

    /// <summary>The wheels, set by whoever builds the car before it goes live.</summary>
    public WheelSetup[] Wheels
    {
        get => wheels;
        set => wheels = value ?? [];
    }

    /// <summary>Gas pedal this step, 0 to 1.</summary>
    public float Throttle
    {
        get => throttle;
        set => throttle = Clamp01(value);
    }

    /// <summary>Brake pedal this step, 0 to 1; held at a standstill it selects reverse and then drives backwards.</summary>
    public float Brake
    {
        get => brake;
        set => brake = Clamp01(value);
    }

    /// <summary>Steering, -1 (full left) to 1 (full right).</summary>
    public float Steer
    {
        get => steer;
        set => steer = float.IsNaN(value) ? 0f : Math.Clamp(value, -1f, 1f);
    }

    public float Handbrake
    {
        get => handbrake;
        set => handbrake = Clamp01(value);
    }

    /// <summary>0 to 1: how strongly the body's sideways slide is damped.</summary>
    public float SteeringAssistLinear { get; set; } = 0.5f;

    /// <summary>0 to 1: how strongly yaw that the steering does not ask for is damped.</summary>
    public float SteeringAssistAngular { get; set; } = 0.5f;

    /// <summary>True: <see cref="OwnHandling"/> drives this car; false: the preset selected in <see cref="VehicleHandling"/>.</summary>
    public bool UseOwnSettings { get; set; }

    public HandlingPreset OwnHandling
    {
        get => ownHandling;
        set => ownHandling = value ?? HandlingPreset.Normal;
    }

    /// <summary>When on, hard impacts add <see cref="Damage"/>, which costs engine power and pulls the steering.</summary>
    public bool DamageHandlingEnabled { get; set; }

    /// <summary>The road's share of the tyres' grip: 1 dry; rain lowers it (the city's rain sets about 0.78).</summary>
    public float GripFactor { get; set; } = 1f;

    /// <summary>0 (as new) to 1 (worn out), from impacts while damage handling is on.</summary>
    public float Damage { get; private set; }

    /// <summary>Wheel-layer mask for the suspension rays.</summary>
    public int GroundLayers { get; set; } = Physics.AllLayers;

    /// <summary>The handling in force this step.</summary>
    public HandlingPreset Handling => UseOwnSettings || !IsAttached ? ownHandling : Runtime.Get<VehicleHandling>().SelectedPreset;

    public Rigidbody? Body { get; private set; }

    /// <summary>Body speed in km/h, whichever way it moves.</summary>
    public float SpeedKmh => Body is null ? 0f : Body.Velocity.Length() * 3.6f;

    /// <summary>Speed along the car's nose, m/s, negative backwards.</summary>
    public float ForwardSpeed { get; private set; }

    /// <summary>Angle between the car's nose and its travel, degrees, signed (positive: the car moves to its right).</summary>
    public float BodySlipAngle { get; private set; }

    /// <summary>-1 reverse, 1 and up the forward gears.</summary>
    public int Gear => drivetrain.Gear;

    public float EngineRpm => drivetrain.Rpm;

    public int GroundedWheels { get; private set; }

    /// <summary>The engine's push at the driven wheels on the ground in the last physics step, newtons (0 with no gas).</summary>
    public float DriveForce { get; private set; }

    /// <summary>Wheels that slide or spin this step: for tyre smoke, skid marks and squeal.</summary>
    public int SlidingWheels { get; private set; }

    /// <summary>Steering lock at the current speed, degrees: what a full <see cref="Steer"/> turns the front wheels by.</summary>
    public float SteerLock { get; private set; }

    /// <summary>True while the brake pedal acts (including the gas pedal while reversing).</summary>
    public bool BrakeLightsOn { get; private set; }

    /// <summary>Raised in the controller's start, before its first physics step: the place to set it up.</summary>
    public event Action<VehicleController>? ControllerStarted;

    /// <summary>Clears all damage (a repair).</summary>
    public void Repair() => Damage = 0f;

    protected override void OnStart()
    {
        Body = GetComponent<Rigidbody>();
        drivetrain.Reset(Handling);
        MeasureWheelbase();
        RecordRestPoses();
        ControllerStarted?.Invoke(this);
    }

    protected override void OnPhysicsStep()
    {
        var body = Body;
        var world = Runtime.Physics;
        if (body is null || world is null || wheels.Length == 0)
            return;
        if (body.IsKinematic)
        {
            ForwardSpeed = 0f;
            BrakeLightsOn = false;
            return;
        }
        Simulate(body, world, Handling, GameTime.FixedDeltaTime);
    }

    protected override void OnFrame() => PlaceVisuals();

    protected override void OnCollisionBegin(Collision collision)
    {
        if (!DamageHandlingEnabled)
            return;
        float impact = collision.RelativeVelocity.Length();
        if (impact > DamageThreshold)
            Damage = MathF.Min(1f, Damage + ((impact - DamageThreshold) / 40f));
    }

    private void Simulate(Rigidbody body, IPhysicsWorld world, HandlingPreset p, float dt)
    {
        var q = body.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, q);
        var forward = Vector3.Transform(Vector3.UnitZ, q);
        var right = Vector3.Transform(-Vector3.UnitX, q);
        var com = body.Position + Vector3.Transform(body.CenterOfMass, q);
        var velocity = body.Velocity;
        ForwardSpeed = Vector3.Dot(velocity, forward);
        float sideSpeed = Vector3.Dot(velocity, right);
        float speed = velocity.Length();
        BodySlipAngle = speed > 1f ? MathF.Atan2(sideSpeed, MathF.Abs(ForwardSpeed)) * MathUtil.Rad2Deg : 0f;

        // Pedals: brake held at a standstill engages reverse, gas at a standstill engages first.
        UpdateDirection(dt);
        float drive = drivetrain.InReverse ? brake : throttle;
        float footBrake = drivetrain.InReverse ? throttle : brake;
        BrakeLightsOn = footBrake > 0.05f;

        // Speed-sensitive lock, and wheels that follow the input at a finite rate.
        float lockAngle = MathF.Max(p.MinSteerAngle, p.MaxSteerAngle / (1f + (speed / MathF.Max(p.SteerFalloffSpeed, 0.1f))));
        SteerLock = lockAngle;
        float pull = DamageHandlingEnabled ? Damage * 0.06f : 0f;
        float target = Math.Clamp(steer + pull, -1f, 1f) * lockAngle;
        float rate = p.SteerRate * lockAngle * dt;
        steerAngle += Math.Clamp(target - steerAngle, -rate, rate);

        int count = wheels.Length;
        float cornerMass = body.Mass / count;
        float omega = 2f * MathF.PI * p.SuspensionFrequency;
        float stiffness = cornerMass * omega * omega;
        float damping = 2f * p.DampingRatio * MathF.Sqrt(stiffness * cornerMass);

        // Pass 1a: suspension rays and spring forces.
        int grounded = 0, drivenGrounded = 0;
        float drivenRadius = 0f;
        foreach (var w in wheels)
        {
            w.SteerAngle = w.Front ? steerAngle : 0f;
            w.Mount = body.Position + Vector3.Transform(w.Attach, q);
            float reach = w.SuspensionLength + w.Radius;
            w.PreviousCompression = w.Compression;
            if (world.Raycast(w.Mount, -up, reach, out var hit, GroundLayers, body))
            {
                w.IsGrounded = true;
                w.Compression = reach - hit.Distance;
                w.CurrentLength = MathF.Max(0f, hit.Distance - w.Radius);
                w.ContactPoint = hit.Point;
                w.ContactNormal = hit.Normal;
                w.Ground = hit.Collider;
                w.GroundBody = hit.Rigidbody is { } g && g != body ? g : null;
                float compressionSpeed = (w.Compression - w.PreviousCompression) / dt;
                w.Load = MathF.Max(0f, (stiffness * w.Compression) + (damping * compressionSpeed));
                grounded++;
                if (w.Driven)
                {
                    drivenGrounded++;
                    drivenRadius += w.Radius;
                }
            }
            else
            {
                w.IsGrounded = false;
                w.Compression = 0f;
                w.CurrentLength = w.SuspensionLength;
                w.Load = 0f;
                w.Ground = null;
                w.GroundBody = null;
                w.IsSliding = false;
                w.SlipAngle = 0f;
            }
        }
        GroundedWheels = grounded;
        int sliding = 0;
        ApplyAntiRoll(p.AntiRoll * stiffness);

        // Engine force for the driven wheels on the ground.
        float radius = drivenGrounded > 0 ? drivenRadius / drivenGrounded : (count > 0 ? wheels[0].Radius : 0.33f);
        float torqueScale = DamageHandlingEnabled ? 1f - (0.4f * Damage) : 1f;
        float driveForce = drivetrain.Step(p, radius, ForwardSpeed, drive, torqueScale, dt);
        DriveForce = drivenGrounded > 0 ? driveForce : 0f;
        float perDriven = drivenGrounded > 0 ? driveForce / drivenGrounded : 0f;
        int frontCount = 0;
        foreach (var w in wheels)
            frontCount += w.Front ? 1 : 0;
        int rearCount = count - frontCount;
        bool hold = drive < 0.02f && MathF.Abs(ForwardSpeed) < HoldSpeed;

        // Pass 1b: tyre forces inside the friction ellipse.
        foreach (var w in wheels)
        {
            if (!w.IsGrounded)
            {
                w.SuspensionImpulse = Vector3.Zero;
                w.TyreImpulse = Vector3.Zero;
                continue;
            }
            var n = w.ContactNormal;
            var heading = w.Front ? Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, -steerAngle * MathUtil.Deg2Rad)) : forward;
            heading -= n * Vector3.Dot(heading, n);
            heading = heading.LengthSquared() > 1e-8f ? Vector3.Normalize(heading) : forward;
            var side = Vector3.Cross(n, heading); // the wheel's left
            var vp = body.GetPointVelocity(w.ContactPoint);
            if (w.GroundBody is not null)
                vp -= w.GroundBody.GetPointVelocity(w.ContactPoint);
            float vLong = Vector3.Dot(vp, heading);
            float vLat = Vector3.Dot(vp, side);
            float travel = MathF.Sqrt((vLong * vLong) + (vLat * vLat));
            w.SlipAngle = travel > 1f ? MathF.Atan2(MathF.Abs(vLat), MathF.Abs(vLong)) * MathUtil.Rad2Deg : 0f;

            float mu = (w.Front ? p.FrontGrip : p.RearGrip) * GripFactor;
            float sideGrip = mu * SlipGrip(w.SlipAngle, p);
            if (!w.Front && handbrake > 0f)
                sideGrip *= 1f + ((p.HandbrakeRearGrip - 1f) * handbrake);

            float fLong = w.Driven ? perDriven : 0f;
            if (w.Driven && p.TractionControl < 1f)
                fLong = Math.Clamp(fLong, -p.TractionControl * mu * w.Load, p.TractionControl * mu * w.Load);
            float axleBrake = w.Front ? footBrake * p.BrakeForce * p.BrakeBias / MathF.Max(frontCount, 1)
                                      : footBrake * p.BrakeForce * (1f - p.BrakeBias) / MathF.Max(rearCount, 1);
            if (!w.Front)
                axleBrake += handbrake * p.HandbrakeForce / MathF.Max(rearCount, 1);
            float resist = axleBrake + (p.RollingResistance * w.Load) + (hold ? mu * w.Load : 0f);
            float stop = MathF.Abs(vLong) * cornerMass / dt;
            fLong -= MathF.Sign(vLong) * MathF.Min(resist, stop);

            // Friction ellipse: what the tyre spends along the road leaves less for sideways grip, but never
            // nothing, so a car under full power or full braking still answers the steering.
            float longLimit = mu * w.Load;
            bool slides = MathF.Abs(fLong) > longLimit;
            fLong = Math.Clamp(fLong, -longLimit, longLimit);
            float used = longLimit > 0f ? fLong / longLimit : 0f;
            float latLimit = sideGrip * w.Load * MathF.Max(CombinedGripFloor, MathF.Sqrt(MathF.Max(0f, 1f - (used * used))));
            float fLat = -vLat * cornerMass / dt * LateralStiffness;
            slides |= MathF.Abs(fLat) > latLimit;
            fLat = Math.Clamp(fLat, -latLimit, latLimit);
            w.IsSliding = slides && travel > 1f;
            if (w.IsSliding)
                sliding++;

            float comHeight = MathF.Max(0f, Vector3.Dot(com - w.ContactPoint, up));
            w.SuspensionImpulse = up * (w.Load * dt);
            w.TyreImpulse = ((side * fLat) + (heading * fLong)) * dt;
            w.TyrePoint = w.ContactPoint + (up * (comHeight * p.RollCentre));
        }

        SlidingWheels = sliding;

        // Pass 2: apply.
        foreach (var w in wheels)
        {
            if (!w.IsGrounded)
                continue;
            body.AddImpulseAtPosition(w.SuspensionImpulse, w.Mount);
            body.AddImpulseAtPosition(w.TyreImpulse, w.TyrePoint);
            if (w.GroundBody is { IsKinematic: false } under)
                under.AddImpulseAtPosition(-(w.SuspensionImpulse + w.TyreImpulse), w.ContactPoint);
            float roll = Vector3.Dot(body.GetPointVelocity(w.ContactPoint), w.Front ? Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(up, -steerAngle * MathUtil.Deg2Rad)) : forward);
            if (!w.Front && handbrake > 0.5f)
                roll = 0f;
            w.SpinAngle = WrapAngle(w.SpinAngle + (roll / MathF.Max(w.Radius, 0.05f) * dt));
        }
        if (speed > 0.1f)
            body.AddImpulse(-velocity * (speed * p.Drag * dt));
        if (grounded > 0)
            ApplyAssists(body, p, up, right, speed, dt);
    }

    private void UpdateDirection(float dt)
    {
        if (!drivetrain.InReverse)
        {
            bool wantsBack = brake > 0.1f && throttle < 0.05f && ForwardSpeed < HoldSpeed;
            standstillBrakeTime = wantsBack ? standstillBrakeTime + dt : 0f;
            if (standstillBrakeTime >= 0.25f)
            {
                drivetrain.SelectReverse();
                standstillBrakeTime = 0f;
            }
        }
        else if (throttle > 0.1f && brake < 0.05f && ForwardSpeed > -HoldSpeed)
        {
            drivetrain.SelectForward();
        }
    }

    private void ApplyAntiRoll(float barRate)
    {
        // Pair the wheels of each axle by side: the more compressed one pushes harder, the other less.
        for (int i = 0; i < wheels.Length; i++)
        {
            var a = wheels[i];
            for (int j = i + 1; j < wheels.Length; j++)
            {
                var b = wheels[j];
                if (a.Front != b.Front || MathF.Sign(a.Attach.X) == MathF.Sign(b.Attach.X))
                    continue;
                float f = (a.Compression - b.Compression) * barRate;
                if (a.IsGrounded)
                    a.Load = MathF.Max(0f, a.Load + f);
                if (b.IsGrounded)
                    b.Load = MathF.Max(0f, b.Load - f);
                break;
            }
        }
    }

    private void ApplyAssists(Rigidbody body, HandlingPreset p, Vector3 up, Vector3 right, float speed, float dt)
    {
        if (speed < 1f)
            return;
        var v = body.Velocity;
        float side = Vector3.Dot(v, right);
        float linear = MathF.Min(1f, Math.Clamp(SteeringAssistLinear, 0f, 1f) * LinearAssistRate * dt);
        if (linear > 0f)
            body.AddImpulse(right * (-side * body.Mass * linear));

        float angular = MathF.Min(1f, Math.Clamp(SteeringAssistAngular, 0f, 1f) * AngularAssistRate * dt);
        if (angular <= 0f)
            return;
        var w = body.AngularVelocity;
        float yaw = Vector3.Dot(w, up);
        // What the steering asks for, no more than the tyres can give at this speed (μ·g / v).
        float grip = 0.5f * (p.FrontGrip + p.RearGrip) * 9.81f / MathF.Max(speed, 1f);
        float asked = Math.Clamp(-ForwardSpeed * MathF.Tan(steerAngle * MathUtil.Deg2Rad) / wheelbase, -grip, grip);
        float unwanted = yaw - asked;
        // Only yaw beyond what the steering asks for (or against it) is unwanted.
        if (MathF.Sign(unwanted) == MathF.Sign(yaw) || MathF.Abs(asked) < 1e-3f)
            body.AngularVelocity = w - (up * (unwanted * angular));
    }

    private static float SlipGrip(float slipAngle, HandlingPreset p)
    {
        if (slipAngle <= p.PeakSlipAngle)
            return 1f;
        float t = Math.Clamp((slipAngle - p.PeakSlipAngle) / MathF.Max(p.SlideSlipAngle - p.PeakSlipAngle, 0.1f), 0f, 1f);
        t = t * t * (3f - (2f * t));
        return 1f + ((p.SlideGrip - 1f) * t);
    }

    private void MeasureWheelbase()
    {
        float front = float.NegativeInfinity, rear = float.PositiveInfinity;
        foreach (var w in wheels)
        {
            front = MathF.Max(front, w.Attach.Z);
            rear = MathF.Min(rear, w.Attach.Z);
        }
        wheelbase = front > rear + 0.5f ? front - rear : 2.6f;
    }

    private void RecordRestPoses()
    {
        foreach (var w in wheels)
        {
            if (w.Visual is not null)
            {
                w.VisualRestPosition = w.Visual.LocalPosition;
                w.VisualRestRotation = w.Visual.LocalRotation;
            }
            if (w.SteerPivot is not null)
            {
                w.PivotRestPosition = w.SteerPivot.LocalPosition;
                w.PivotRestRotation = w.SteerPivot.LocalRotation;
            }
            w.CurrentLength = w.SuspensionLength;
            w.RestRecorded = true;
        }
    }

    /// <summary>Puts each drawn wheel at its suspension's length, turned by the steering and rolled by the road.</summary>
    private void PlaceVisuals()
    {
        var root = Transform;
        foreach (var w in wheels)
        {
            if (!w.RestRecorded)
                continue;
            var holder = w.SteerPivot ?? w.Visual;
            if (holder is null)
                continue;
            var centre = w.Attach - (Vector3.UnitY * w.CurrentLength);
            var parent = holder.Parent;
            holder.LocalPosition = parent == root || parent is null ? centre : parent.InverseTransformPoint(root.TransformPoint(centre));
            var steerTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -w.SteerAngle * MathUtil.Deg2Rad);
            var spin = Quaternion.CreateFromAxisAngle(Vector3.UnitX, w.SpinAngle);
            if (w.SteerPivot is not null)
            {
                w.SteerPivot.LocalRotation = steerTurn * w.PivotRestRotation;
                if (w.Visual is not null && w.Visual != w.SteerPivot)
                    w.Visual.LocalRotation = spin * w.VisualRestRotation;
            }
            else if (w.Visual is not null)
            {
                w.Visual.LocalRotation = steerTurn * spin * w.VisualRestRotation;
            }
        }
    }

    private static float WrapAngle(float a) => a > MathF.PI * 2f ? a - (MathF.PI * 2f) : a < -MathF.PI * 2f ? a + (MathF.PI * 2f) : a;

    private static float Clamp01(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
}
