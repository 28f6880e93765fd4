using System.Numerics;

namespace CityDrive.Game.ColorPicking;

/// <summary>
/// A slider whose value also follows the height tracked by a <see cref="PointerTrackerArea"/> on the same object.
/// <see cref="ValueChanged"/> hears only real changes of the value, from the tracker or from the slider itself.
/// </summary>
public sealed class ColorSlider : Behaviour
{
    /// <summary>Told every change of the slider value; assigning replaces the earlier subscriber.</summary>
    public Action<ColorSlider, float>? ValueChanged;

    private Slider? _slider;
    private PointerTrackerArea? _tracker;

    /// <summary>The slider's value; setting it is silent.</summary>
    public float Value
    {
        get => _slider?.Value ?? 0f;
        set => _slider?.SetValueWithoutNotify(value);
    }

    protected override void OnLoad()
    {
        _slider = GetComponent<Slider>();
        _tracker = GetComponent<PointerTrackerArea>();
    }

    protected override void OnStart()
    {
        _slider?.OnValueChanged.AddListener(OnSliderChanged);
        if (_tracker is not null)
            _tracker.Drag = OnTrackerDrag;
    }

    private void OnTrackerDrag(PointerTrackerArea sender, Vector2 position)
    {
        // The slider clamps the value and tells its listeners only when it changed.
        _slider?.Value = sender.Normalize(position).Y;
    }

    private void OnSliderChanged(float value) => ValueChanged?.Invoke(this, value);
}
