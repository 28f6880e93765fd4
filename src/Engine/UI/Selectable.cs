using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;

namespace CityDrive.Engine.UI;

/// <summary>
/// A widget the pointer can use. Its target graphic (unless one is set, or none, the first graphic on its object when it loads) is drawn with
/// its colour multiplied by the tint of the widget's state: normal, highlighted (hovered), pressed or disabled.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    private Graphic? targetGraphic;
    private bool targetGraphicSet;

    /// <summary>A widget that is not interactable ignores the pointer (still hiding what is below it) and shows <see cref="DisabledColor"/>.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the tint; set it to null for none.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (targetGraphic is not null && targetGraphic.TintSource == this)
                targetGraphic.TintSource = null;
            targetGraphic = value;
            targetGraphicSet = true;
            if (value is not null)
                value.TintSource = this;
        }
    }

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f);

    public Color PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f);

    public Color DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

    /// <summary>True while the pointer is over this widget or one of its children.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>True from a pointer press on this widget until the button is released.</summary>
    public bool IsPressed { get; private set; }

    public RectTransform? RectTransform => GetComponent<RectTransform>();

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint =>
        !IsInteractable() ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;

    /// <summary>Interactable, enabled, active, and not under a canvas group that switches interaction off.</summary>
    public bool IsInteractable()
    {
        if (!Interactable || !IsActiveAndEnabled)
            return false;
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true, Interactable: false })
                    return false;
            }
        }
        return true;
    }

    public virtual void OnPointerEnter(PointerEventData pointer) => IsHovered = true;

    public virtual void OnPointerExit(PointerEventData pointer) => IsHovered = false;

    public virtual void OnPointerDown(PointerEventData pointer)
    {
        if (pointer.Button == 0)
            IsPressed = IsInteractable();
    }

    public virtual void OnPointerUp(PointerEventData pointer)
    {
        if (pointer.Button == 0)
            IsPressed = false;
    }

    protected internal override void OnLoad()
    {
        if (!targetGraphicSet)
            TargetGraphic = GetComponent<Graphic>();
    }

    protected internal override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
    }
}

/// <summary>A widget that raises <see cref="OnClick"/> when pressed and released over it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public GameEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData pointer)
    {
        if (pointer.Button == 0 && IsInteractable())
            OnClick.Invoke();
    }
}
