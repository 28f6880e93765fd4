namespace CityDrive.Platform.Vehicle;

/// <summary>
/// The controls the vehicle package reads from the player's keys and pad buttons (<see cref="VehicleInput.Keys"/>);
/// the game's controls table says which of its keys work each.
/// </summary>
public enum VehicleControl
{
    Throttle,
    Brake,
    SteerLeft,
    SteerRight,
    Handbrake,
}
