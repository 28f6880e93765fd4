using CityDrive.Content.Props;
using CityDrive.Game.Garage;

namespace CityDrive.Content.Features.Loadout;

/// <summary>
/// Fits the garage loadout to the driven car: <see cref="GPlate"/> on the car with its wheel sets, stickers and the
/// two plates lettered from their labels; and the spoiler and neon shop components over the car's own spoilers and
/// neon lights, which show the stored spoiler and neon wherever they are placed (nothing is sold here).
/// </summary>
public static class LoadoutSetup
{
    public static GPlate Install(GameObject carRoot)
    {
        var rig = carRoot.GetComponent<CarRig>()!;
        carRoot.AddComponent(new SpoilerSelectManager { spoilers = rig.Spoilers });
        carRoot.AddComponent(new NeonSelectedManager { neonLights = [rig.NoNeon, .. rig.Neons] });
        return carRoot.AddComponent(new GPlate
        {
            frontPlateText = PlateText.Attach(rig.FrontPlate),
            rearPlateText = PlateText.Attach(rig.RearPlate),
            Corners = rig.WheelCorners,
            sticker_ = rig.Stickers,
        });
    }

    /// <summary>
    /// A networked car's fitting, on every copy of it: the wheels and sticker (without the plates, which travel by
    /// remote call), and the stored spoiler and neon, all from this device's store.
    /// </summary>
    public static MultiplayerCustomCar InstallOnline(GameObject carRoot)
    {
        var rig = carRoot.GetComponent<CarRig>()!;
        carRoot.AddComponent(new SpoilerSelectManager { spoilers = rig.Spoilers });
        carRoot.AddComponent(new NeonSelectedManager { neonLights = [rig.NoNeon, .. rig.Neons] });
        return carRoot.AddComponent(new MultiplayerCustomCar
        {
            Corners = rig.WheelCorners,
            sticker_ = rig.Stickers,
        });
    }
}
