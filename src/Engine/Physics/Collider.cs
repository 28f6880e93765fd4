using CityDrive.Engine.Core;

namespace CityDrive.Engine.Physics;

/// <summary>A shape on an object that the physics world tests for contacts; a trigger only reports overlaps.</summary>
public abstract class Collider : Component
{
    public bool IsTrigger { get; set; }
}
