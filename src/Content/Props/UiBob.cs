namespace CityDrive.Content.Props;

/// <summary>Moves a UI element back and forth along a direction, to draw the eye (the garage hint arrow). Real time.</summary>
public sealed class UiBob : Behaviour
{
    private Vector2 home;
    private RectTransform? rect;

    public Vector2 Direction { get; set; } = new(-1f, 0f);

    public float Amplitude { get; set; } = 18f;

    public float Speed { get; set; } = 4f;

    protected override void OnStart()
    {
        rect = GetComponent<RectTransform>();
        home = rect?.AnchoredPosition ?? Vector2.Zero;
    }

    protected override void OnFrame()
    {
        if (rect is not null)
            rect.AnchoredPosition = home + (Direction * (Amplitude * (0.5f + (0.5f * MathF.Sin((float)Runtime.Time.UnscaledTime * Speed)))));
    }
}
