namespace CityDrive.Platform.Traffic;

/// <summary>How busy the city is.</summary>
public enum TrafficDensity
{
    Low = 0,
    Medium = 1,
    High = 2,
}

/// <summary>How many movers each density brings.</summary>
public readonly record struct TrafficCounts(int Cars, int Bicycles, int Pedestrians, int Standing)
{
    public static TrafficCounts For(TrafficDensity density) => density switch
    {
        TrafficDensity.Low => new TrafficCounts(30, 8, 60, 12),
        TrafficDensity.High => new TrafficCounts(100, 25, 200, 40),
        _ => new TrafficCounts(64, 16, 130, 26),
    };

    /// <summary>How many movers of this kind.</summary>
    public int Of(MoverKind kind) => kind switch
    {
        MoverKind.Car => Cars,
        MoverKind.Bicycle => Bicycles,
        MoverKind.Pedestrian => Pedestrians,
        _ => Standing,
    };
}
