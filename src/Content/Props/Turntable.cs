namespace CityDrive.Content.Props;

/// <summary>Turns its object slowly about the vertical axis, like a showroom platform. Real time, so it turns while paused too.</summary>
public sealed class Turntable : Behaviour
{
    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 14f;

    /// <summary>While this says so the table stands still (the screen picker reads a frozen copy of the screen).</summary>
    public Func<bool>? HoldWhile { get; set; }

    protected override void OnFrame()
    {
        if (HoldWhile?.Invoke() != true)
            Turn();
    }

    private void Turn() => Transform.Rotate(new System.Numerics.Vector3(0f, Speed * Runtime.Time.UnscaledDeltaTime, 0f), worldSpace: true);
}
