using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;

namespace CityDrive.Engine.UI;

/// <summary>
/// The UI of the loaded scene: routes this frame's pointer and keyboard input to its widgets, and lists what to
/// draw. The pointer goes to the top-most raycast-target graphic under it, across every active canvas (a higher
/// sort order first, then what draws later, on top); each kind of notification goes to the nearest object, from
/// the hit one up through its ancestors, with a component that takes it, and to every such component there.
/// </summary>
public sealed class UiSystem
{
    /// <summary>Width of the text caret in canvas units.</summary>
    private const float CaretWidth = 3f;

    private readonly GameRuntime runtime;
    private readonly List<Canvas> canvases = [];
    private readonly List<RaycastTarget> targets = [];
    private readonly List<LayoutGroup> layoutGroups = [];
    private readonly PointerEventData pointer = new();
    private List<GameObject> hoverChain = [];
    private List<GameObject> nextChain = [];
    private bool canvasesDirty;
    private int canvasSequence;
    private Scene? scene;
    private Vector2 lastPointer;
    private bool pressing;
    private bool dragging;
    private GameObject? hovered;
    private GameObject? downTarget, upTarget, clickTarget, beginDragTarget, dragTarget, endDragTarget;
    private InputField? focused;
    private bool layoutRunning;

    // Pixels from the press beyond which a drag taken by another object cancels the click.
    private const float ClickSlop = 10f;

    // State of the walk in progress: the draw list (null while collecting raycast targets), pixels per unit.
    private UiDrawList? drawing;
    private float pxPerUnit;
    private float screenHeight;
    private double now;
    private bool clipping;
    private UiRect clip;

    internal UiSystem(GameRuntime runtime) => this.runtime = runtime;

    internal GameRuntime Runtime => runtime;

    /// <summary>Measures text for carets; the window sets one that matches its font.</summary>
    public ITextMeasurer TextMeasurer { get; set; } = new EstimatedTextMeasurer();

    /// <summary>The input field being edited, if any.</summary>
    public InputField? FocusedField => focused;

    /// <summary>True when an input field had the keyboard at the start of this frame's UI input (its Esc or Enter ended the edit).</summary>
    public bool FieldHadFocusThisFrame { get; private set; }

    /// <summary>The object of the top-most raycast target under the pointer, as of this frame's input.</summary>
    public GameObject? PointerOver => hovered;

    /// <summary>The object of the top-most raycast-target graphic at a pixel (origin bottom left), or null.</summary>
    public GameObject? RaycastTop(Vector2 pixelBottomLeft)
    {
        RebuildLayout();
        targets.Clear();
        drawing = null;
        WalkCanvases();
        for (int i = targets.Count - 1; i >= 0; i--)
        {
            var t = targets[i];
            var canvasPoint = pixelBottomLeft / t.PxPerUnit;
            if (t.Clipped && !t.Clip.Contains(canvasPoint))
                continue;
            var local = canvasPoint;
            if (!t.Node.ToCanvas.IsIdentity)
            {
                if (!Matrix3x2.Invert(t.Node.ToCanvas, out var inverse))
                    continue;
                local = Vector2.Transform(canvasPoint, inverse);
            }
            if (t.Node.Rect.Contains(local))
                return t.Graphic.GameObject;
        }
        return null;
    }

    /// <summary>
    /// Clears the list and fills it back to front: canvases by sort order, each depth first in hierarchy order, in
    /// window pixels with the origin at the top left, colours multiplied by widget tints and canvas group alpha.
    /// </summary>
    public void BuildDrawList(UiDrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        RebuildLayout();
        list.Clear();
        drawing = list;
        screenHeight = runtime.Input.ScreenSize.Y;
        now = runtime.Time.UnscaledTime;
        try
        {
            WalkCanvases();
        }
        finally
        {
            drawing = null;
        }
    }

    /// <summary>
    /// Lays out every active layout group, outer groups before the groups inside them. Runs before each hit test and
    /// each draw list, so code rarely needs to call it.
    /// </summary>
    public void RebuildLayout()
    {
        if (layoutRunning || layoutGroups.Count == 0)
            return;
        layoutRunning = true;
        try
        {
            for (int i = 0; i < layoutGroups.Count; i++)
            {
                int depth = 0;
                for (var t = layoutGroups[i].Transform.Parent; t is not null; t = t.Parent)
                    depth++;
                layoutGroups[i].Depth = depth;
            }
            for (int i = 1; i < layoutGroups.Count; i++)
            {
                var g = layoutGroups[i];
                int j = i - 1;
                while (j >= 0 && layoutGroups[j].Depth > g.Depth)
                {
                    layoutGroups[j + 1] = layoutGroups[j];
                    j--;
                }
                layoutGroups[j + 1] = g;
            }
            for (int i = 0; i < layoutGroups.Count; i++)
            {
                var g = layoutGroups[i];
                try
                {
                    g.Apply();
                }
                catch (Exception e)
                {
                    runtime.Log.Error($"{g.GetType().Name} on \"{g.Name}\" failed laying out: {e}");
                }
            }
        }
        finally
        {
            layoutRunning = false;
        }
    }

    /// <summary>Runs once per frame after input was read, before physics and frame calls.</summary>
    internal void Update()
    {
        var current = runtime.Scene;
        if (!ReferenceEquals(current, scene))
        {
            ResetPointer();
            scene = current;
        }
        var input = runtime.Input;
        var position = input.PointerPosition;
        pointer.Position = position;
        pointer.Delta = position - lastPointer;
        pointer.Button = 0;
        lastPointer = position;

        bool held = pressing; // movement counts as a drag from the frame after the press
        // Each press and release goes where it happened, in order, so a click between two frames still lands.
        var events = input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            if (e.Button != 0)
                continue;
            pointer.Position = e.Position;
            var at = canvases.Count == 0 ? null : RaycastTop(e.Position);
            UpdateHover(at);
            if (e.IsDown && !pressing)
                PointerDown(at);
            else if (!e.IsDown && pressing)
                PointerUp(at);
        }
        pointer.Position = position;
        var hit = canvases.Count == 0 ? null : RaycastTop(position);
        UpdateHover(hit);
        if (held && pressing && input.GetPointerButton(0) && pointer.Delta != Vector2.Zero)
            PointerDragged();
        if (pressing && !input.GetPointerButton(0))
            PointerUp(hit);
        if (input.WheelDelta != 0f)
        {
            pointer.ScrollDelta = new Vector2(0f, input.WheelDelta);
            Send<IScrollHandler>(FindTarget<IScrollHandler>(hit), static (h, p) => h.OnScroll(p));
            pointer.ScrollDelta = Vector2.Zero;
        }

        FieldHadFocusThisFrame = focused is not null;
        if (focused is { } field)
        {
            try
            {
                field.ProcessKeys(input);
            }
            catch (Exception e)
            {
                runtime.Log.Error($"InputField on \"{field.Name}\" failed handling keys: {e}");
            }
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        canvas.Sequence = ++canvasSequence;
        canvases.Add(canvas);
        canvasesDirty = true;
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    internal void AddLayoutGroup(LayoutGroup group) => layoutGroups.Add(group);

    internal void RemoveLayoutGroup(LayoutGroup group) => layoutGroups.Remove(group);

    internal void CanvasOrderChanged() => canvasesDirty = true;

    /// <summary>Makes the field the focused one, ending the edit of the previous one.</summary>
    internal void Focus(InputField field)
    {
        var previous = focused;
        focused = field;
        if (previous is not null && previous != field)
            previous.DeactivateInputField();
    }

    internal void Unfocus(InputField field)
    {
        if (focused == field)
            focused = null;
    }

    private void ResetPointer()
    {
        hoverChain.Clear();
        hovered = null;
        pressing = false;
        dragging = false;
        downTarget = upTarget = clickTarget = beginDragTarget = dragTarget = endDragTarget = null;
        pointer.PointerPress = null;
        focused = null;
    }

    private void UpdateHover(GameObject? hit)
    {
        if (hit == hovered)
            return;
        hovered = hit;
        nextChain.Clear();
        for (var t = hit?.Transform; t is not null; t = t.Parent)
            nextChain.Add(t.GameObject);
        for (int i = 0; i < hoverChain.Count; i++)
        {
            if (!nextChain.Contains(hoverChain[i]))
                Send<IPointerExitHandler>(hoverChain[i], static (h, p) => h.OnPointerExit(p));
        }
        for (int i = nextChain.Count - 1; i >= 0; i--)
        {
            if (!hoverChain.Contains(nextChain[i]))
                Send<IPointerEnterHandler>(nextChain[i], static (h, p) => h.OnPointerEnter(p));
        }
        (hoverChain, nextChain) = (nextChain, hoverChain);
    }

    private void PointerDown(GameObject? hit)
    {
        pressing = true;
        dragging = false;
        pointer.PressPosition = pointer.Position;
        if (focused is { } field && (hit is null || hit.GetComponentInParent<InputField>() != field))
        {
            try
            {
                field.DeactivateInputField();
            }
            catch (Exception e)
            {
                runtime.Log.Error($"InputField on \"{field.Name}\" failed ending its edit: {e}");
            }
        }
        downTarget = FindTarget<IPointerDownHandler>(hit);
        upTarget = FindTarget<IPointerUpHandler>(hit);
        clickTarget = FindTarget<IPointerClickHandler>(hit);
        beginDragTarget = FindTarget<IBeginDragHandler>(hit);
        dragTarget = FindTarget<IDragHandler>(hit);
        endDragTarget = FindTarget<IEndDragHandler>(hit);
        pointer.PointerPress = downTarget ?? clickTarget;
        Send<IPointerDownHandler>(downTarget, static (h, p) => h.OnPointerDown(p));
    }

    private void PointerDragged()
    {
        if (!dragging)
        {
            dragging = true;
            Send<IBeginDragHandler>(beginDragTarget, static (h, p) => h.OnBeginDrag(p));
        }
        Send<IDragHandler>(dragTarget, static (h, p) => h.OnDrag(p));
    }

    private void PointerUp(GameObject? hit)
    {
        Send<IPointerUpHandler>(upTarget, static (h, p) => h.OnPointerUp(p));
        // A press that became a drag of something else (a scroll view under a shop button) is not a click.
        bool draggedAway = dragging && dragTarget is not null && dragTarget != clickTarget
            && Vector2.Distance(pointer.Position, pointer.PressPosition) > ClickSlop;
        if (clickTarget is not null && !draggedAway && FindTarget<IPointerClickHandler>(hit) == clickTarget)
            Send<IPointerClickHandler>(clickTarget, static (h, p) => h.OnPointerClick(p));
        if (dragging)
            Send<IEndDragHandler>(endDragTarget, static (h, p) => h.OnEndDrag(p));
        pressing = false;
        dragging = false;
        downTarget = upTarget = clickTarget = beginDragTarget = dragTarget = endDragTarget = null;
        pointer.PointerPress = null;
    }

    private static bool Takes(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    private static GameObject? FindTarget<T>(GameObject? hit) where T : class
    {
        for (var t = hit?.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && Takes(components[i]))
                    return t.GameObject;
            }
        }
        return null;
    }

    private void Send<T>(GameObject? target, Action<T, PointerEventData> call) where T : class
    {
        if (target is null || target.IsDestroyed)
            return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c is not T handler || !Takes(c))
                continue;
            try
            {
                call(handler, pointer);
            }
            catch (Exception e)
            {
                runtime.Log.Error($"{c.GetType().Name} on \"{target.Name}\" failed in {typeof(T).Name}: {e}");
            }
        }
    }

    private void WalkCanvases()
    {
        if (canvasesDirty)
            SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (!canvas.IsActiveAndEnabled)
                continue;
            pxPerUnit = canvas.ScaleFactor;
            Visit(canvas.GameObject, canvas.RootNode(), 1f, blocks: true, isRoot: true);
        }
    }

    private void SortCanvases()
    {
        canvasesDirty = false;
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(canvases[j], c))
            {
                canvases[j + 1] = canvases[j];
                j--;
            }
            canvases[j + 1] = c;
        }
    }

    private static bool DrawsAfter(Canvas a, Canvas b) => a.SortOrder != b.SortOrder ? a.SortOrder > b.SortOrder : a.Sequence > b.Sequence;

    private void Visit(GameObject go, in UiNode parent, float alpha, bool blocks, bool isRoot)
    {
        var components = go.Components;
        RectTransform? rect = null;
        bool masks = false;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed)
                continue;
            switch (c)
            {
                case Canvas when !isRoot:
                    return; // drawn as a canvas of its own
                case RectTransform r:
                    rect ??= r;
                    break;
                case RectMask { IsActiveAndEnabled: true }:
                    masks = true;
                    break;
                case CanvasGroup { IsActiveAndEnabled: true } group:
                    alpha *= group.Alpha;
                    blocks &= group.BlocksRaycasts;
                    break;
            }
        }
        if (drawing is null ? !blocks : alpha <= 0f)
            return;
        var node = isRoot || rect is null ? parent : rect.Layout(parent);
        bool wasClipping = clipping;
        var oldClip = clip;
        if (masks)
        {
            node.Place(out var area, out _, out _, out _);
            clip = wasClipping ? Intersect(oldClip, area) : area;
            clipping = true;
            if (drawing is not null)
                drawing.Add(Command(clip, clip.Center, 0f, Color.White) with { Kind = UiDrawKind.PushClip });
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic { IsActiveAndEnabled: true, IsDestroyed: false } graphic)
                continue;
            if (drawing is not null)
            {
                if (!clipping || !OutsideClip(node))
                    Draw(drawing, graphic, node, alpha);
            }
            else if (graphic.RaycastTarget)
            {
                targets.Add(new RaycastTarget(graphic, node, pxPerUnit, clipping, clip));
            }
        }
        var children = go.Transform.Children;
        // Nothing below an empty clip can be seen or hit.
        if (!clipping || (clip.Width > 0f && clip.Height > 0f))
        {
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i].GameObject;
                if (child.ActiveInHierarchy)
                    Visit(child, node, alpha, blocks, isRoot: false);
            }
        }
        if (masks)
        {
            if (drawing is not null)
                drawing.Add(new UiDrawCommand { Kind = UiDrawKind.PopClip });
            clipping = wasClipping;
            clip = oldClip;
        }
    }

    private static UiRect Intersect(in UiRect a, in UiRect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        return new UiRect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    // Culls what lies wholly outside the clip; a turned rectangle is always drawn (the scissor still cuts it).
    private bool OutsideClip(in UiNode node)
    {
        node.Place(out var r, out _, out float degrees, out _);
        if (degrees != 0f)
            return false;
        return r.XMax <= clip.X || r.X >= clip.XMax || r.YMax <= clip.Y || r.Y >= clip.YMax;
    }

    private void Draw(UiDrawList list, Graphic graphic, in UiNode node, float alpha)
    {
        var tint = graphic.TintSource is { IsActiveAndEnabled: true } widget ? widget.CurrentTint : Color.White;
        var color = graphic.Color * tint;
        color = color with { A = color.A * alpha };
        node.Place(out var rect, out var pivot, out float degrees, out float scale);
        var command = Command(rect, pivot, degrees, color);
        if (graphic is Image image)
        {
            var outline = image.OutlineColor * tint;
            outline = outline with { A = outline.A * alpha };
            bool outlined = image.OutlineWidth > 0f && outline.A > 0f;
            if (color.A <= 0f && !outlined)
                return;
            command.Kind = UiDrawKind.Rect;
            command.Texture = image.Texture;
            command.CornerRadius = image.CornerRadius * pxPerUnit * scale;
            command.OutlineWidth = outlined ? image.OutlineWidth * pxPerUnit * scale : 0f;
            command.OutlineColor = outline;
            command.Fill = image.Fill;
            command.FillAmount = image.FillAmount;
            list.Add(command);
        }
        else if (graphic is Text text)
        {
            // Fitted to the box before scale, so a button's press animation does not fit it again.
            float drawnPx = text.FontSize * pxPerUnit;
            if (text.Value.Length > 0 && color.A > 0f)
            {
                command.Kind = UiDrawKind.Text;
                command.Text = text.Fitted(TextMeasurer, drawnPx, node.Rect.Width * pxPerUnit, node.Rect.Height * pxPerUnit, wrap: text.OwnerField is null, out drawnPx);
                command.FontSize = drawnPx * scale;
                command.Align = text.Align;
                command.Bold = text.Bold;
                list.Add(command);
            }
            if (text.OwnerField is { } field && field.CaretVisible(now))
                DrawCaret(list, field, text, node, color, scale, drawnPx / pxPerUnit);
        }
    }

    private void DrawCaret(UiDrawList list, InputField field, Text text, in UiNode node, Color color, float scale, float fontSize)
    {
        float unitsPerPx = 1f / (pxPerUnit * scale);
        var widths = field.MeasureCaret(TextMeasurer, fontSize * pxPerUnit * scale, text.Bold) * unitsPerPx;
        var r = node.Rect;
        float x = r.X + InputField.AlignedStart(text.Align, r.Width, widths.Y) + widths.X;
        float h = fontSize;
        float y = text.Align switch
        {
            TextAlign.TopLeft or TextAlign.Top or TextAlign.TopRight => r.YMax - h,
            TextAlign.BottomLeft or TextAlign.Bottom or TextAlign.BottomRight => r.Y,
            _ => r.Center.Y - (h * 0.5f),
        };
        node.Place(new UiRect(x - (CaretWidth * 0.5f), y, CaretWidth, h), UiAnchor.Center, out var rect, out var pivot, out float degrees, out _);
        var command = Command(rect, pivot, degrees, color with { A = color.A <= 0f ? 1f : color.A });
        command.Kind = UiDrawKind.Rect;
        command.FillAmount = 1f;
        list.Add(command);
    }

    /// <summary>A command for a canvas rectangle, pivot and rotation: pixels, origin top left, clockwise on screen.</summary>
    private UiDrawCommand Command(in UiRect canvasRect, Vector2 canvasPivot, float degrees, Color color)
    {
        float k = pxPerUnit;
        return new UiDrawCommand
        {
            X = canvasRect.X * k,
            Y = screenHeight - (canvasRect.YMax * k),
            Width = canvasRect.Width * k,
            Height = canvasRect.Height * k,
            Pivot = new Vector2(canvasPivot.X * k, screenHeight - (canvasPivot.Y * k)),
            RotationDegrees = degrees == 0f ? 0f : -degrees,
            Color = color,
        };
    }

    private readonly record struct RaycastTarget(Graphic Graphic, UiNode Node, float PxPerUnit, bool Clipped, UiRect Clip);
}
