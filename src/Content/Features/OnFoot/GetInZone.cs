namespace CityDrive.Content.Features.OnFoot;

/// <summary>Shows the get-in button while the walker stands within reach of the car, and hides it elsewhere.</summary>
public sealed class GetInZone : Behaviour
{
    public Transform? Car { get; set; }

    public GameObject? Button { get; set; }

    /// <summary>Metres from the car's sides within which the player can get in.</summary>
    public float Reach { get; set; } = 1.6f;

    /// <summary>The car's half footprint, metres (across, along).</summary>
    public Vector2 HalfFootprint { get; set; } = new(0.9f, 2.1f);

    public bool InReach(Vector3 position)
    {
        if (Car is null)
            return false;
        var local = Car.InverseTransformPoint(position);
        float dx = MathF.Max(0f, MathF.Abs(local.X) - HalfFootprint.X);
        float dz = MathF.Max(0f, MathF.Abs(local.Z) - HalfFootprint.Y);
        return (dx * dx) + (dz * dz) <= Reach * Reach && MathF.Abs(local.Y) < 2.5f;
    }

    protected override void OnFrame()
    {
        bool near = InReach(Transform.Position);
        if (Button is not null && Button.ActiveSelf != near)
            Button.SetActive(near);
    }

    protected override void OnDisable() => Button?.SetActive(false);
}
