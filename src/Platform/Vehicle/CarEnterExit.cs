using CityDrive.Engine.Physics;

namespace CityDrive.Platform.Vehicle;

/// <summary>Getting in and out of a car; for now it reports the car's speed.</summary>
public sealed class CarEnterExit : Behaviour
{
    /// <summary>The car's body; when unset, the Rigidbody on this object or above it.</summary>
    public Rigidbody? Body { get; set; }

    /// <summary>Body speed in km/h: its speed in m/s × 3.6.</summary>
    public float SpeedKmh => (Body?.Velocity.Length() ?? 0f) * 3.6f;

    protected override void OnLoad() => Body ??= GetComponentInParent<Rigidbody>();
}
