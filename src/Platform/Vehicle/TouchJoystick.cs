using CityDrive.Engine.UI;

namespace CityDrive.Platform.Vehicle;

/// <summary>
/// An on-screen stick: press on its base and drag; the knob follows within <see cref="Radius"/> and the value is
/// the knob's offset (x steers, y up drives, y down brakes). It springs back to the centre on release.
/// </summary>
public sealed class TouchJoystick : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Travel of the knob from the centre, canvas units.</summary>
    public float Radius { get; set; } = 110f;

    /// <summary>Offsets closer to the centre than this share of the radius count as zero.</summary>
    public float DeadZone { get; set; } = 0.12f;

    public RectTransform? Knob { get; set; }

    public bool IsHeld { get; private set; }

    /// <summary>Each axis -1 to 1, inside the unit circle; y up is positive.</summary>
    public Vector2 Value { get; private set; }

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
            Value = Vector2.Zero;
        if (Knob is not null)
            Knob.AnchoredPosition = Value * Radius;
    }

    protected override void OnDisable()
    {
        IsHeld = false;
        Value = Vector2.Zero;
    }

    private void Track(Vector2 pixel)
    {
        var rect = GetComponent<RectTransform>();
        if (rect is null)
            return;
        var v = (rect.ScreenToLocal(pixel) - rect.GetLocalRect().Center) / MathF.Max(Radius, 1f);
        if (float.IsNaN(v.X) || float.IsNaN(v.Y))
            return;
        float length = v.Length();
        if (length > 1f)
            v /= length;
        Value = length < DeadZone ? Vector2.Zero : v;
    }
}
