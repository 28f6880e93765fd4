namespace CityDrive.Game.Tests.Garage;

/// <summary>
/// Tests that start a garage hub or pay a video through it: the hub slot is process-wide, so these run on their
/// own, never beside another test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GarageHubSlot
{
    public const string Name = "Garage hub slot";
}
