using CityDrive.Engine.Rendering;
using CityDrive.Engine.UI;

namespace CityDrive.Platform.Overlay;

/// <summary>The few widgets the platform's overlays are made of, in the look they share.</summary>
internal static class OverlayWidgets
{
    public static readonly Color Shade = new(0.02f, 0.03f, 0.06f, 0.6f);
    public static readonly Color Card = new(0.11f, 0.13f, 0.19f);
    public static readonly Color Accent = new(0.98f, 0.72f, 0.16f);
    public static readonly Color Ink = new(0.95f, 0.96f, 0.98f);
    public static readonly Color Muted = new(0.65f, 0.69f, 0.78f);
    public static readonly Color ButtonColor = new(1f, 0.54f, 0.12f);
    public static readonly Color QuietButtonColor = new(0.3f, 0.33f, 0.4f);

    /// <summary>An image filling its parent (minus an inset), taking the pointer so nothing below can be used.</summary>
    public static Image Backdrop(GameObject parent, string name, Color color)
    {
        var go = parent.Scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>().SetStretch(0f, 0f, 0f, 0f);
        var image = go.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>A rounded panel anchored at a point of its parent.</summary>
    public static Image Panel(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius)
    {
        var go = parent.Scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>().SetAnchor(anchor, position, size);
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>A text label anchored at a point of its parent.</summary>
    public static Text Label(GameObject parent, string name, string value, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, bool bold = false, TextAlign align = TextAlign.Center)
    {
        var go = parent.Scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>().SetAnchor(anchor, position, size);
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = fontSize;
        text.Color = color;
        text.Bold = bold;
        text.Align = align;
        return text;
    }

    /// <summary>A rounded button with a centred label; the click runs the action.</summary>
    public static Button Button(GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action onClick, out Text label)
    {
        var image = Panel(parent, name, anchor, position, size, color, 18f);
        var button = image.GameObject.AddComponent<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        label = Label(image.GameObject, "Label", caption, UiAnchor.Center, Vector2.Zero, size, size.Y * 0.42f, Ink, bold: true);
        return button;
    }
}
