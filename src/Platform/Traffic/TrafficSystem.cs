using CityDrive.Engine.Core;

namespace CityDrive.Platform.Traffic;

public sealed class TrafficSystem : Behaviour
{
    internal Mover[] Movers = [];
}

internal struct Mover
{
    public bool InsideFlag;
    public bool RedFlag;
    public float Speed { get; set; }
}
