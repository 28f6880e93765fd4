using CityDrive.Net;
using CityDrive.Platform.Network;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Game.Online;

/// <summary>
/// The local player's car as the room sees it: its network identity sends, 20 times a second, the pose the car is
/// drawn at, the body's velocities, the front wheels' steering, the wheels' turning speed and the brake lamps. The
/// car drives on its own physics; nothing here waits for the network.
/// </summary>
public sealed class NetworkedCar : Behaviour
{
    /// <summary>Steering angle, in degrees, that a state's full steer (1) stands for.</summary>
    public const float FullSteerDegrees = 35f;

    public VehicleController? Controller { get; set; }

    protected override void OnLoad()
    {
        if (GetComponent<NetworkIdentity>() is { } identity)
            identity.CaptureState = Capture;
    }

    /// <summary>The state of this moment.</summary>
    public ObjectState Capture()
    {
        var state = new ObjectState { Position = Transform.Position, Rotation = Transform.Rotation };
        if (Controller is not { } c)
            return state;
        if (c.Body is { } body)
        {
            state.Velocity = body.Velocity;
            state.AngularVelocity = body.AngularVelocity;
        }
        float steer = 0f, radius = 0.33f;
        foreach (var w in c.Wheels)
        {
            if (w.Front)
                steer = w.SteerAngle;
            else
                radius = w.Radius;
        }
        state.Steer = Math.Clamp(steer / FullSteerDegrees, -1f, 1f);
        state.WheelSpin = c.ForwardSpeed / MathF.Max(radius, 0.05f);
        var flags = StateFlags.None;
        if (c.BrakeLightsOn)
            flags |= StateFlags.Braking;
        if (c.Gear < 0)
            flags |= StateFlags.Reversing;
        state.Flags = (byte)flags;
        return state;
    }
}
