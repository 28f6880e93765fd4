namespace CityDrive.Platform.Vehicle;

/// <summary>
/// The customisation of a player's car: fits parts by index. The car's content says how a part is shown
/// (<see cref="SpoilerFitter"/>); the package keeps which spoiler it fitted last, for this scene only.
/// </summary>
public sealed class VehicleCustomization : Behaviour
{
    /// <summary>Shows spoiler <c>index</c> on the car's model.</summary>
    public Action<int>? SpoilerFitter { get; set; }

    /// <summary>The spoiler fitted last; -1 before any.</summary>
    public int FittedSpoiler { get; private set; } = -1;

    public void FitSpoiler(int index)
    {
        FittedSpoiler = index;
        SpoilerFitter?.Invoke(index);
    }
}
