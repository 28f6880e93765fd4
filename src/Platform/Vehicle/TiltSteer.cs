using CityDrive.Engine.UI;

namespace CityDrive.Platform.Vehicle;

/// <summary>
/// Steering by tilt, played with the pointer: while the press that began on this pad is held, the pointer's
/// horizontal position steers, straight at the pad's centre and full lock <see cref="Range"/> canvas units either
/// side of it (and beyond). The optional marker slides along the pad to show the tilt.
/// </summary>
public sealed class TiltSteer : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Distance from the pad's centre to full lock, canvas units.</summary>
    public float Range { get; set; } = 360f;

    /// <summary>Shows the tilt; moved along x, up to <see cref="Range"/> from the centre.</summary>
    public RectTransform? Marker { get; set; }

    public bool IsHeld { get; private set; }

    /// <summary>-1 (left) to 1 (right).</summary>
    public float Value { get; private set; }

    public void OnPointerDown(PointerEventData pointer)
    {
        if (pointer.Button != 0)
            return;
        IsHeld = true;
        Track(pointer.Position);
    }

    public void OnPointerUp(PointerEventData pointer)
    {
        if (pointer.Button == 0)
            IsHeld = false;
    }

    protected override void OnFrame()
    {
        if (IsHeld)
            Track(Runtime.Input.PointerPosition);
        else
            Value = 0f;
        if (Marker is not null)
            Marker.AnchoredPosition = new Vector2(Value * Range, Marker.AnchoredPosition.Y);
    }

    protected override void OnDisable()
    {
        IsHeld = false;
        Value = 0f;
    }

    private void Track(Vector2 pixel)
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null)
            return;
        float x = rect.ScreenToLocal(pixel).X - rect.GetLocalRect().Center.X;
        if (!float.IsNaN(x))
            Value = Math.Clamp(x / MathF.Max(Range, 1f), -1f, 1f);
    }
}
