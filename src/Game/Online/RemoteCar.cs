using System.Numerics;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Timing;
using CityDrive.Net;
using CityDrive.Platform.Network;

namespace CityDrive.Game.Online;

/// <summary>
/// Another player's car on this device: a kinematic body that follows the owner's states. Each physics step moves the
/// body to the pose its snapshots give for the end of that step, so the solver pushes what it meets (the local car
/// bumps into it) and the drawn pose glides between steps like any body's. Every frame it turns the wheels by the
/// owner's wheel speed, steers the front wheels and lights the brake lamps. While this device's game time stands
/// still (the pause) the car is placed every frame instead, so the others still move on screen.
/// </summary>
public sealed class RemoteCar : Behaviour
{
    /// <summary>Beyond this many metres between two steps the car is put there at once, not swept through the city.</summary>
    public const float PlaceDistance = 15f;

    /// <summary>
    /// Game time and the session's clock drift apart (capped frames, dropped steps, a slow machine): the step clock
    /// glides towards the session's by at most this many milliseconds a step, so the car never jumps back...
    /// </summary>
    private const double GlideMsPerStep = 2;

    /// <summary>...unless the two are this far apart (after the pause, a stall), when it is set at once.</summary>
    private const double ResyncMs = 500;

    private Quaternion[] pivotRest = [];
    private Quaternion[] visualRest = [];
    private NetworkIdentity? identity;
    private float spin;
    private bool placed;
    private bool? braking;
    private double stepOffsetMs;
    private bool stepClockSet;

    /// <summary>The car's body; made kinematic when the car starts.</summary>
    public Rigidbody? Body { get; set; }

    /// <summary>The front wheels' steering pivots.</summary>
    public Transform[] SteerPivots { get; set; } = [];

    /// <summary>The wheels' visuals, turned about their x axis as they roll.</summary>
    public Transform[] SpinVisuals { get; set; } = [];

    /// <summary>Lights or dims the brake lamps.</summary>
    public Action<bool>? SetBraking { get; set; }

    /// <summary>The last state the car was moved to or placed at.</summary>
    public ObjectState? Shown { get; private set; }

    protected override void OnStart()
    {
        identity = GetComponent<NetworkIdentity>();
        // The identity would set the transform every frame; this car moves its body instead.
        identity?.ApplyState = static _ => { };
        Body?.IsKinematic = true;
        pivotRest = [.. SteerPivots.Select(p => p.LocalRotation)];
        visualRest = [.. SpinVisuals.Select(v => v.LocalRotation)];
    }

    protected override void OnPhysicsStep()
    {
        if (identity?.Session is not { } session || Body is null)
            return;
        long now = session.NowMs;
        double stepEnd = (Runtime.Time.PhysicsTime * 1000.0) + (GameTime.FixedDeltaTime * 1000.0);
        double error = now - (stepEnd + stepOffsetMs);
        if (!stepClockSet || Math.Abs(error) > ResyncMs)
        {
            stepOffsetMs = now - stepEnd;
            stepClockSet = true;
        }
        else
        {
            stepOffsetMs += Math.Clamp(error, -GlideMsPerStep, GlideMsPerStep);
        }
        if (!identity.Snapshots.Sample((long)(stepEnd + stepOffsetMs), out var s))
            return;
        Body.IsKinematic = true;
        if (!placed || Vector3.Distance(Body.Position, s.Position) > PlaceDistance)
        {
            Body.Teleport(s.Position, s.Rotation);
            placed = true;
        }
        else
        {
            Body.MoveKinematic(s.Position, s.Rotation);
        }
        Shown = s;
    }

    protected override void OnFrame()
    {
        if (identity?.Session is not { } session || !identity.Snapshots.Sample(session.NowMs, out var s))
            return;
        if (Runtime.Time.TimeScale <= 0f)
        {
            // No physics steps run: put the car where it is now, so it does not stand still on this screen.
            Transform.Position = s.Position;
            Transform.Rotation = s.Rotation;
            placed = true;
            stepClockSet = false;
            Shown = s;
        }
        spin = (spin + (s.WheelSpin * Runtime.Time.UnscaledDeltaTime)) % (MathF.PI * 2f);
        var steer = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -s.Steer * NetworkedCar.FullSteerDegrees * MathF.PI / 180f);
        for (int i = 0; i < SteerPivots.Length; i++)
            SteerPivots[i].LocalRotation = steer * pivotRest[i];
        var roll = Quaternion.CreateFromAxisAngle(Vector3.UnitX, spin);
        for (int i = 0; i < SpinVisuals.Length; i++)
            SpinVisuals[i].LocalRotation = roll * visualRest[i];
        bool brake = (s.Flags & (byte)StateFlags.Braking) != 0;
        if (brake != braking)
        {
            braking = brake;
            SetBraking?.Invoke(brake);
        }
    }
}
