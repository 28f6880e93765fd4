using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.ColorPicking;

/// <summary>
/// The single-player paint applier: paints the car body's material (the material itself, so every part drawn with
/// it) with the applied colour every frame, adopts and stores a submitted colour under "color" and saves the store
/// at once. Without a picker (the driving scene) it only paints the stored colour.
/// </summary>
public sealed class ColorPickerDemo : Behaviour
{
    public const string PREF_COLOR = PlayerKeys.Color;

    /// <summary>The picker panel; none where the scene only shows the paint.</summary>
    public ColorPicker? _colorPicker;

    /// <summary>The car body's material.</summary>
    public Material? carMaterial;

    /// <summary>The applied colour.</summary>
    public Color _color;

    /// <summary>The applied colour.</summary>
    public Color AppliedColor => _color;

    public void ColorPicker_OnChanged(Color color) => Paint();

    public void ColorPicker_OnSubmit(Color color)
    {
        _color = color;
        Runtime.Store.SetString(PREF_COLOR, HexColor.Write(color));
        Runtime.Store.Save();
    }

    public void ColorPicker_OnCancel() => Paint();

    protected override void OnStart()
    {
        if (_colorPicker is { } picker)
        {
            picker.OnChanged.AddListener(ColorPicker_OnChanged);
            picker.OnSubmit.AddListener(ColorPicker_OnSubmit);
            picker.OnCancel.AddListener(ColorPicker_OnCancel);
        }
        if (HexColor.TryParse("#" + Runtime.Store.GetString(PREF_COLOR), out var stored))
        {
            _color = stored;
            carMaterial?.Color = stored;
        }
        else
        {
            _color = carMaterial?.Color ?? Color.White;
        }
    }

    protected override void OnFrame() => Paint();

    private void Paint() => carMaterial?.Color = _color;
}
