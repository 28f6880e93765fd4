using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.UI;

namespace CityDrive.Platform.Vehicle;

/// <summary>
/// Steering by tilt, played with the pointer: while the press that began on this pad is held, the pointer's
/// horizontal position across the window steers (centre straight, <see cref="Range"/> of the width either side
/// full lock). The optional marker slides along the pad to show the tilt.
/// </summary>
public sealed class TiltSteer : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Share of the window's width from the centre to full lock.</summary>
    public float Range { get; set; } = 0.3f;

    /// <summary>Shows the tilt; moved along x within <see cref="MarkerTravel"/> canvas units of the centre.</summary>
    public RectTransform? Marker { get; set; }

    public float MarkerTravel { get; set; } = 300f;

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
            Marker.AnchoredPosition = new Vector2(Value * MarkerTravel, Marker.AnchoredPosition.Y);
    }

    protected override void OnDisable()
    {
        IsHeld = false;
        Value = 0f;
    }

    private void Track(Vector2 pixel)
    {
        float width = MathF.Max(Runtime.Input.ScreenSize.X, 1f);
        Value = Math.Clamp((pixel.X - (width * 0.5f)) / (width * MathF.Max(Range, 0.01f)), -1f, 1f);
    }
}
