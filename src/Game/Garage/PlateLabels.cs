namespace CityDrive.Game.Garage;

/// <summary>The plate rule both driven cars share (<see cref="GPlate"/> alone, <see cref="MultiText"/> online): the front plate first, then the rear.</summary>
public static class PlateLabels
{
    public static void Write(Text? front, Text? rear, string plate)
    {
        front?.Value = plate;
        rear?.Value = plate;
    }
}
