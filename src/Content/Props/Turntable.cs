using CityDrive.Engine.Core;

namespace CityDrive.Content.Props;

/// <summary>Turns its object slowly about the vertical axis, like a showroom platform. Real time, so it turns while paused too.</summary>
public sealed class Turntable : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 14f;

    protected override void OnFrame() => Transform.Rotate(new System.Numerics.Vector3(0f, Speed * Runtime.Time.UnscaledDeltaTime, 0f), worldSpace: true);
}
