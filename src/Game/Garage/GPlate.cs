using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Garage;

/// <summary>
/// The single-player car's loadout: when its scene starts it writes the plate text on both plates ("Plaka", or
/// "VELORANKA" when the store has none; an empty plate stays empty) and fits the stored wheel set and sticker.
/// </summary>
public sealed class GPlate : CarLoadout
{
    /// <summary>Text on the front plate.</summary>
    public Text? frontPlateText;

    /// <summary>Text on the rear plate.</summary>
    public Text? rearPlateText;

    protected override void OnStart()
    {
        var store = Runtime.Store;
        string plate = store.HasKey(PlayerKeys.Plaka) ? store.GetString(PlayerKeys.Plaka) : GarageManager.DefaultPlate;
        PlateLabels.Write(frontPlateText, rearPlateText, plate);
        FitStoredParts();
    }
}
