namespace CityDrive.Content.Props;

/// <summary>
/// A showroom camera that circles a point: drag with the left button (started off the UI) to orbit, turn the
/// wheel to zoom (not while the pointer is over the UI, where the wheel scrolls lists). It eases towards the
/// wanted view, so the view glides rather than jumps.
/// </summary>
public sealed class OrbitCamera : Behaviour
{
    public Vector3 Target { get; set; } = new(0f, 0.7f, 0f);

    /// <summary>Degrees about the vertical, 0 looking along −z from +z.</summary>
    public float Yaw { get; set; } = 35f;

    /// <summary>Degrees above the horizontal.</summary>
    public float Pitch { get; set; } = 14f;

    public float Distance { get; set; } = 7f;

    public float MinDistance { get; set; } = 3.6f;

    public float MaxDistance { get; set; } = 11f;

    public float MinPitch { get; set; } = 3f;

    public float MaxPitch { get; set; } = 55f;

    /// <summary>Degrees per pixel of drag.</summary>
    public float DragSpeed { get; set; } = 0.25f;

    /// <summary>Share of the distance one wheel notch moves.</summary>
    public float ZoomStep { get; set; } = 0.1f;

    /// <summary>Metres the view slides to the right, so the car shows left of a side panel.</summary>
    public float SideShift { get; set; }

    private float yaw, pitch, distance, shift;
    private bool dragging;
    private Vector2 last;

    public bool IsDragging => dragging;

    protected override void OnStart()
    {
        yaw = Yaw;
        pitch = Pitch;
        distance = Distance;
        Place();
    }

    protected override void OnFrame()
    {
        var input = Runtime.Input;
        var pointer = input.PointerPosition;
        if (input.GetPointerButtonDown(0) && Runtime.Ui.PointerOver is null)
        {
            dragging = true;
            last = pointer;
        }
        if (!input.GetPointerButton(0))
            dragging = false;
        if (dragging)
        {
            var d = pointer - last;
            last = pointer;
            Yaw -= d.X * DragSpeed;
            Pitch = Math.Clamp(Pitch + (d.Y * DragSpeed), MinPitch, MaxPitch);
        }
        if (input.WheelDelta != 0f && Runtime.Ui.PointerOver is null)
            Distance = Math.Clamp(Distance * (1f - (input.WheelDelta * ZoomStep)), MinDistance, MaxDistance);

        float k = 1f - MathF.Exp(-Runtime.Time.UnscaledDeltaTime * 10f);
        yaw += (Yaw - yaw) * k;
        pitch += (Pitch - pitch) * k;
        distance += (Distance - distance) * k;
        shift += (SideShift - shift) * k;
        Place();
    }

    private void Place()
    {
        float y = yaw * MathF.PI / 180f, p = pitch * MathF.PI / 180f;
        var offset = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p)) * distance;
        Transform.Position = Target + offset;
        Transform.LookAt(Target);
        if (shift != 0f)
            Transform.Position += Transform.Right * shift;
    }
}
