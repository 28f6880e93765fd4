using CityDrive.Engine.Rendering;

namespace CityDrive.Game.ColorPicking;

/// <summary>
/// Hue on a vertical <see cref="ColorSlider"/>, saturation (across) and brightness (up) on a <see cref="RectPicker"/>
/// on this object, whose background image is tinted with the pure hue.
/// </summary>
public sealed class HsbPicker : Behaviour
{
    /// <summary>The hue slider, 0 at the bottom to 1 at the top.</summary>
    public ColorSlider? _colorSlider;

    /// <summary>The area's background, tinted with the pure hue.</summary>
    public Image? _imageColor;

    /// <summary>Told every change the player makes: hue, saturation, brightness. Assigning replaces the earlier subscriber.</summary>
    public Action<HsbPicker, float, float, float>? ValueChanged;

    private RectPicker? _picker;

    public float Hue => _colorSlider?.Value ?? 0f;

    public float Saturation => _picker?.NormalizedValue.X ?? 0f;

    public float Brightness => _picker?.NormalizedValue.Y ?? 0f;

    /// <summary>Shows a colour (slider, tint, handle) without reporting it.</summary>
    public void SetColor(Color color)
    {
        var (h, s, v) = ColorSpaces.RgbToHsb(color);
        _colorSlider?.Value = h;
        Tint(h);
        _picker?.NormalizedValue = new System.Numerics.Vector2(s, v);
    }

    protected override void OnLoad() => _picker = GetComponent<RectPicker>();

    protected override void OnStart()
    {
        _colorSlider?.ValueChanged = OnSliderChanged;
        _picker?.ValueChanged = OnAreaChanged;
    }

    private void OnSliderChanged(ColorSlider sender, float value)
    {
        Tint(value);
        Report();
    }

    private void OnAreaChanged(RectPicker sender, System.Numerics.Vector2 position) => Report();

    private void Report()
    {
        if (ValueChanged is not { } report)
            return;
        float h = Hue, s = Saturation, v = Brightness;
        report(this, h, s, v);
    }

    private void Tint(float hue) => _imageColor?.Color = ColorSpaces.HsbToRgb(hue, 1f, 1f);
}
