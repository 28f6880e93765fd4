namespace CityDrive.Content.City;

/// <summary>The checkpoint mission's route through the city: 31 points, all at the same height above the road.</summary>
public static class CheckpointRoute
{
    /// <summary>The height of every route point: the road surface lies just below it.</summary>
    public const float Height = 14.28f;

    /// <summary>Seconds the player has for the first checkpoint and for each one after it.</summary>
    public const float FirstLegSeconds = 30f, LegSeconds = 15f;

    private static readonly Vector3[] points =
    [
        new(-769.15f, Height, -564.5f),
        new(-784.1f, Height, -601.74f),
        new(-824.8f, Height, -601.74f),
        new(-895.496f, Height, -604.4f),
        new(-976.3f, Height, -588.42f),
        new(-1033.2f, Height, -573.5f),
        new(-1075.9f, Height, -519.9f),
        new(-1109.8f, Height, -442f),
        new(-1122.62f, Height, -310.9f),
        new(-1118.41f, Height, -196.34f),
        new(-1084f, Height, -87.45f),
        new(-1011.3f, Height, -13.9f),
        new(-948.3f, Height, -9.34f),
        new(-930.2f, Height, -72f),
        new(-901.99f, Height, -162f),
        new(-802.98f, Height, -152.7f),
        new(-722.76f, Height, -130.57f),
        new(-637.98f, Height, -177.08f),
        new(-582.2f, Height, -197.3f),
        new(-537.1f, Height, -204.45f),
        new(-480.2f, Height, -241.8f),
        new(-480.2f, Height, -277.6f),
        new(-571.79f, Height, -311.23f),
        new(-620.3f, Height, -376.67f),
        new(-741.5f, Height, -419.24f),
        new(-661.5f, Height, -482.878f),
        new(-580.3f, Height, -512.19f),
        new(-593.26f, Height, -611.1f),
        new(-581f, Height, -650.45f),
        new(-466.03f, Height, -635.4f),
        new(-360.63f, Height, -529.6f),
    ];

    /// <summary>The route in order; point 0 is where the marker starts.</summary>
    public static IReadOnlyList<Vector3> Points => points;

    /// <summary>A fresh copy of the route, for a component that owns its array.</summary>
    public static Vector3[] ToArray() => (Vector3[])points.Clone();
}
