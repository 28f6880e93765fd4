using CityDrive.Engine.UI;

namespace CityDrive.Platform.Vehicle;

/// <summary>
/// An on-screen steering wheel: press on it and drag round its centre to turn it (counter-clockwise steers
/// left), up to <see cref="MaxAngle"/> either way; let go and it springs back to the centre. Its own object turns
/// with it, so put the wheel's image here.
/// </summary>
public sealed class SteeringWheelControl : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private float lastPointerAngle;

    /// <summary>Turn of the wheel, degrees, for full lock.</summary>
    public float MaxAngle { get; set; } = 200f;

    /// <summary>Degrees per second at which a released wheel returns to the centre.</summary>
    public float ReturnSpeed { get; set; } = 600f;

    public bool IsHeld { get; private set; }

    /// <summary>Degrees, counter-clockwise positive.</summary>
    public float WheelAngle { get; private set; }

    /// <summary>-1 (left) to 1 (right).</summary>
    public float Value => Math.Clamp(-WheelAngle / MathF.Max(MaxAngle, 1f), -1f, 1f);

    public void OnPointerDown(PointerEventData pointer)
    {
        if (pointer.Button != 0)
            return;
        IsHeld = true;
        lastPointerAngle = PointerAngle(pointer.Position);
    }

    public void OnPointerUp(PointerEventData pointer)
    {
        if (pointer.Button == 0)
            IsHeld = false;
    }

    protected override void OnFrame()
    {
        if (IsHeld)
        {
            float a = PointerAngle(Runtime.Input.PointerPosition);
            float delta = a - lastPointerAngle;
            delta -= 360f * MathF.Round(delta / 360f);
            lastPointerAngle = a;
            WheelAngle = Math.Clamp(WheelAngle + delta, -MaxAngle, MaxAngle);
        }
        else if (WheelAngle != 0f)
        {
            float step = ReturnSpeed * Runtime.Time.UnscaledDeltaTime;
            WheelAngle = MathF.Abs(WheelAngle) <= step ? 0f : WheelAngle - (MathF.Sign(WheelAngle) * step);
        }
        Transform.LocalEulerAngles = new Vector3(0f, 0f, WheelAngle);
    }

    protected override void OnDisable()
    {
        IsHeld = false;
        WheelAngle = 0f;
    }

    private float PointerAngle(Vector2 pixel)
    {
        var rect = GetComponent<RectTransform>();
        var centre = rect?.GetScreenCenter() ?? Runtime.Input.ScreenSize * 0.5f;
        var d = pixel - centre;
        return d.LengthSquared() < 1f ? lastPointerAngle : MathF.Atan2(d.Y, d.X) * MathUtil.Rad2Deg;
    }
}
