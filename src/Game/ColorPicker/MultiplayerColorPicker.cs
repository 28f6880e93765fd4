using CityDrive.Engine.Rendering;

namespace CityDrive.Game.ColorPicking;

/// <summary>
/// The online paint applier: as the single-player one, but it paints the spoiler's material too, after the body's.
/// Nothing is sent: each device paints every car drawn with these materials in its own stored colour.
/// </summary>
public sealed class MultiplayerColorPicker : PaintApplier
{
    /// <summary>The spoiler's material.</summary>
    public Material? spoilerMaterial;

    protected override void Paint()
    {
        base.Paint();
        spoilerMaterial?.Color = _color;
    }
}
