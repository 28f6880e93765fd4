using System.Collections;
using System.Numerics;

namespace CityDrive.Game.ColorPicking;

/// <summary>
/// A rectangular UI area that, while a pointer held down on it, tells <see cref="Drag"/> the pointer's position in
/// the area's own units once per frame (even when the pointer stands still), clamped to the rectangle, until that
/// pointer's release wherever it happens. The area's pivot is meant to be its lower-left corner, so positions run
/// from (0, 0) to (width, height).
/// </summary>
public sealed class PointerTrackerArea : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private const string TrackRoutine = "Track";

    /// <summary>Told the tracked position; assigning replaces the earlier subscriber.</summary>
    public Action<PointerTrackerArea, Vector2>? Drag;

    private RectTransform? _transform;
    private Canvas? _parentCanvas;

    /// <summary>The canvas the pointer is converted through (found when the area is created).</summary>
    public Canvas? ParentCanvas => _parentCanvas;

    /// <summary>A position as a share of the rectangle's size; the rectangle's corner is not subtracted.</summary>
    public Vector2 Normalize(Vector2 position)
    {
        var size = Size;
        return new Vector2(position.X / size.X, position.Y / size.Y);
    }

    /// <summary>A share of the rectangle's size as a position.</summary>
    public Vector2 DeNormalize(Vector2 position)
    {
        var size = Size;
        return new Vector2(position.X * size.X, position.Y * size.Y);
    }

    public void OnPointerDown(PointerEventData pointer) => StartRoutine(TrackRoutine, Track());

    public void OnPointerUp(PointerEventData pointer) => StopRoutine(TrackRoutine);

    protected override void OnLoad()
    {
        _transform = GetComponent<RectTransform>();
        _parentCanvas = GetComponentInParent<Canvas>();
    }

    private Vector2 Size
    {
        get
        {
            var r = (_transform ?? GetComponent<RectTransform>())?.GetLocalRect() ?? default;
            return new Vector2(r.Width, r.Height);
        }
    }

    private IEnumerator Track()
    {
        while (true)
        {
            var rect = _transform ?? GetComponent<RectTransform>();
            if (rect is not null)
            {
                // The overlay canvas needs no camera: the rectangle converts window pixels itself.
                var local = rect.ScreenToLocal(Runtime.Input.PointerPosition);
                var r = rect.GetLocalRect();
                var clamped = new Vector2(Math.Clamp(local.X, r.X, r.XMax), Math.Clamp(local.Y, r.Y, r.YMax));
                if (float.IsNaN(local.X) || float.IsNaN(local.Y))
                    clamped = new Vector2(r.X, r.Y);
                Drag?.Invoke(this, clamped);
            }
            yield return null;
        }
    }
}
