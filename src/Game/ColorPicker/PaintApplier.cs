using CityDrive.Engine.Rendering;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.ColorPicking;

/// <summary>
/// What both paint appliers share (<see cref="ColorPickerDemo"/> alone, <see cref="MultiplayerColorPicker"/> online):
/// they listen to the picker, adopt and store a submitted colour under "color" (saving the store at once), and paint
/// the applied colour onto the materials themselves every frame, so every part drawn with them shows it. A stored
/// colour that does not parse leaves the body material's colour as the applied one.
/// </summary>
public abstract class PaintApplier : Behaviour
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

    /// <summary>Paints the applied colour onto the materials (the body's, and online the spoiler's after it).</summary>
    protected virtual void Paint() => carMaterial?.Color = _color;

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
            Paint();
        }
        else
        {
            _color = carMaterial?.Color ?? Color.White;
        }
    }

    protected override void OnFrame() => Paint();
}
