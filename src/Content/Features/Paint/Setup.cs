using CityDrive.Content.Props;
using CityDrive.Game.ColorPicking;

namespace CityDrive.Content.Features.Paint;

/// <summary>Paints the driven car with the colour bought in the garage: the paint applier on its body material, without a picker.</summary>
public static class PaintSetup
{
    public static ColorPickerDemo Install(GameObject carRoot)
    {
        var rig = carRoot.GetComponent<CarRig>()!;
        return carRoot.AddComponent(new ColorPickerDemo { carMaterial = rig.Paint });
    }
}
