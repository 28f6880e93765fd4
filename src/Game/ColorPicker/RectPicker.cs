using System.Numerics;

namespace CityDrive.Game.ColorPicking;

/// <summary>
/// A two-dimensional picker on a <see cref="PointerTrackerArea"/>: moves its handle (a direct child of the area) to
/// the tracked position and tells <see cref="ValueChanged"/>.
/// </summary>
public sealed class RectPicker : Behaviour
{
    /// <summary>The marker shown at the picked point; a direct child of the area, anchored at its lower-left corner.</summary>
    public RectTransform? _handle;

    /// <summary>Told the new handle position in the area's units; assigning replaces the earlier subscriber.</summary>
    public Action<RectPicker, Vector2>? ValueChanged;

    private PointerTrackerArea? _tracker;

    /// <summary>The handle's position in the area's units; setting it reports nothing.</summary>
    public Vector2 Value
    {
        get => _handle?.AnchoredPosition ?? Vector2.Zero;
        set
        {
            if (_handle is not null)
                _handle.AnchoredPosition = value;
        }
    }

    /// <summary>The handle's position as a share of the area; with the tracker gone, setting puts the handle at (0, 0).</summary>
    public Vector2 NormalizedValue
    {
        get => Tracker is { } t ? t.Normalize(Value) : Vector2.Zero;
        set => Value = Tracker is { } t ? t.DeNormalize(value) : Vector2.Zero;
    }

    private PointerTrackerArea? Tracker => _tracker is { IsDestroyed: false } t ? t : null;

    protected override void OnLoad()
    {
        _tracker = GetComponent<PointerTrackerArea>();
        if (_tracker is not null)
            _tracker.Drag = OnTrackerDrag;
    }

    private void OnTrackerDrag(PointerTrackerArea sender, Vector2 position)
    {
        Value = position;
        ValueChanged?.Invoke(this, position);
    }
}
