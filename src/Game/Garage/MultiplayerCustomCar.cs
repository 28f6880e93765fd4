namespace CityDrive.Game.Garage;

/// <summary>
/// The networked car's loadout: fits the wheel set and sticker stored on this device to every copy of the car that
/// carries it. It does not look at the car's network identity and sends nothing; the plate is the online plate
/// component's work.
/// </summary>
public sealed class MultiplayerCustomCar : CarLoadout
{
    protected override void OnStart() => FitStoredParts();
}
