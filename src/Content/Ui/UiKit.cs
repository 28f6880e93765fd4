namespace CityDrive.Content.Ui;

/// <summary>
/// Builds the game's widgets in a scene the way every screen wants them: panels, labels, icon buttons and
/// bars in the game's style. Scene builders call these; nothing here runs during play.
/// </summary>
public static class UiKit
{
    /// <summary>A screen-space canvas filling the window.</summary>
    public static GameObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var go = scene.CreateObject(name);
        go.AddComponent<RectTransform>().SetStretch(0, 0, 0, 0);
        go.AddComponent<Canvas>().SortOrder = sortOrder;
        return go;
    }

    /// <summary>An empty rectangle to group widgets, anchored at a point of its parent.</summary>
    public static GameObject Group(Scene scene, string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = scene.CreateObject(name, parent);
        // The position is an offset from the anchor with y pointing up, so widgets hung from a top
        // edge take negative y values to move down.
        go.AddComponent<RectTransform>().SetAnchor(anchor, position, size);
        return go;
    }

    /// <summary>A group that fills its parent, less the insets.</summary>
    public static GameObject Fill(Scene scene, string name, GameObject parent, float inset = 0f)
    {
        var go = scene.CreateObject(name, parent);
        go.AddComponent<RectTransform>().SetStretch(inset, inset, inset, inset);
        return go;
    }

    /// <summary>
    /// Returns the Image so that a caller can restyle it; to put widgets on the panel, pass its
    /// GameObject as their parent.
    /// </summary>
    public static Image Panel(Scene scene, string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null, float corner = UiStyle.Corner)
    {
        var go = Group(scene, name, parent, anchor, position, size);
        var image = go.AddComponent<Image>();
        image.Color = color ?? UiStyle.Panel;
        image.CornerRadius = corner;
        image.OutlineWidth = 2f;
        image.OutlineColor = UiStyle.PanelEdge;
        return image;
    }

    /// <summary>A full-window image (a backdrop, a shade behind a dialog); it catches clicks so nothing under it gets them.</summary>
    public static Image Backdrop(Scene scene, string name, GameObject parent, Color color, Texture? texture = null)
    {
        var go = Fill(scene, name, parent);
        // RaycastTarget keeps its default here, unlike in Icon; switching it off would let clicks
        // through to the widgets below.
        var image = go.AddComponent<Image>();
        image.Color = color;
        image.Texture = texture;
        return image;
    }

    /// <summary>
    /// The box places the text's rectangle and align places the text within it, so a left-aligned
    /// label needs both a left anchor and TextAlign.Left.
    /// </summary>
    public static Text Label(Scene scene, string name, GameObject parent, string value, float size, Vector2 anchor, Vector2 position, Vector2 box,
        TextAlign align = TextAlign.Center, bool bold = false, Color? color = null)
        => AddText(Group(scene, name, parent, anchor, position, box), value, size, align, bold, color);

    /// <summary>A label that fills its parent.</summary>
    public static Text FillLabel(Scene scene, string name, GameObject parent, string value, float size, TextAlign align = TextAlign.Center, bool bold = false, Color? color = null, float inset = 0f)
        => AddText(Fill(scene, name, parent, inset), value, size, align, bold, color);

    public static Image Icon(Scene scene, string name, GameObject parent, Texture icon, Vector2 anchor, Vector2 position, float size, Color? color = null)
    {
        var go = Group(scene, name, parent, anchor, position, new Vector2(size, size));
        var image = go.AddComponent<Image>();
        image.Texture = icon;
        image.Color = color ?? UiStyle.TextMain;
        // An icon usually lies on a button, and as a raycast target it would take the clicks meant
        // for the button's face.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>A rounded button with a caption, and an optional icon at its left; returns the button and its parts.</summary>
    public static UiButton Button(Scene scene, string name, GameObject parent, string caption, Vector2 anchor, Vector2 position, Vector2 size,
        Color? face = null, Texture? icon = null, float textSize = UiStyle.BodySize)
    {
        var go = Group(scene, name, parent, anchor, position, size);
        var image = go.AddComponent<Image>();
        image.Color = face ?? UiStyle.Accent;
        image.CornerRadius = MathF.Min(UiStyle.Corner, size.Y * 0.5f);
        var button = go.AddComponent<Button>();
        Tint(button, image);
        Image? iconImage = null;
        Text? label = null;
        float left = 0f;
        if (icon is not null)
        {
            float iconSize = size.Y * 0.5f;
            iconImage = Icon(scene, "Icon", go, icon, UiAnchor.Left, new Vector2(size.Y * 0.3f, 0f), iconSize);
            left = (size.Y * 0.3f) + iconSize + (size.Y * 0.18f);
        }
        if (caption.Length > 0)
        {
            label = FillLabel(scene, "Caption", go, caption, textSize, icon is null ? TextAlign.Center : TextAlign.Left, bold: true);
            label.GetComponent<RectTransform>()!.SetStretch(left, 0, 0, 0);
        }
        return new UiButton(button, image, iconImage, label);
    }

    /// <summary>A round button with only an icon; returns the button and its parts.</summary>
    public static UiButton IconButton(Scene scene, string name, GameObject parent, Texture icon, Vector2 anchor, Vector2 position, float size, Color? face = null)
    {
        var go = Group(scene, name, parent, anchor, position, new Vector2(size, size));
        var image = go.AddComponent<Image>();
        image.Color = face ?? UiStyle.PanelLight;
        image.CornerRadius = size * 0.5f;
        image.OutlineWidth = 2f;
        image.OutlineColor = UiStyle.PanelEdge;
        var button = go.AddComponent<Button>();
        Tint(button, image);
        var iconImage = Icon(scene, "Icon", go, icon, UiAnchor.Center, Vector2.Zero, size * 0.58f);
        return new UiButton(button, image, iconImage, null);
    }

    /// <summary>Clicking the button plays the click sound (when there is one), then runs the action.</summary>
    public static void Bind(Button button, AudioSource? click, Action action)
    {
        if (click is not null)
            button.OnClick.AddListener(click.Play);
        button.OnClick.AddListener(action);
    }

    /// <summary>A progress bar: a slider that only shows, with a rounded track and an accent fill.</summary>
    public static Slider Bar(Scene scene, string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size, Color? fill = null)
    {
        var go = Group(scene, name, parent, anchor, position, size);
        var track = go.AddComponent<Image>();
        track.Color = Color.FromBytes(255, 255, 255, 36);
        track.CornerRadius = size.Y * 0.5f;
        var fillGo = scene.CreateObject("Fill", go);
        var fillRect = fillGo.AddComponent<RectTransform>();
        // Both anchors at x = 0 with no extra size give a fill of zero width and full height, so
        // the bar starts empty. The pivot on the left edge makes it grow to the right.
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = new Vector2(0f, 1f);
        fillRect.SizeDelta = Vector2.Zero;
        fillRect.Pivot = new Vector2(0f, 0.5f);
        var fillImage = fillGo.AddComponent<Image>();
        fillImage.Color = fill ?? UiStyle.Accent;
        // Takes the radius from the track's height, so the fill's ends follow the rounded track.
        fillImage.CornerRadius = size.Y * 0.5f;
        fillImage.RaycastTarget = false;
        var slider = go.AddComponent<Slider>();
        slider.FillRect = fillRect;
        // Display only: the slider takes no input, has no graphic to tint, and neither image is a
        // raycast target, so clicks pass through the bar. Callers move it through the returned
        // slider.
        slider.Interactable = false;
        slider.TargetGraphic = null;
        track.RaycastTarget = false;
        return slider;
    }

    /// <summary>
    /// The shared last step of Label and FillLabel. The object must already have its RectTransform,
    /// which both get from Group or Fill.
    /// </summary>
    private static Text AddText(GameObject go, string value, float size, TextAlign align, bool bold, Color? color)
    {
        var text = go.AddComponent<Text>();
        text.Value = value;
        text.FontSize = size;
        text.Align = align;
        text.Bold = bold;
        text.Color = color ?? UiStyle.TextMain;
        return text;
    }

    /// <summary>
    /// Gives buttons the same response to hover, press and disabling. The face colour is set on the
    /// image by the caller and is not touched here.
    /// </summary>
    private static void Tint(Selectable s, Graphic target)
    {
        s.TargetGraphic = target;
        s.NormalColor = UiStyle.TintNormal;
        s.HighlightedColor = UiStyle.TintHover;
        s.PressedColor = UiStyle.TintPressed;
        s.DisabledColor = UiStyle.TintDisabled;
    }

    /// <summary>
    /// A full-window shade with a card: icon badge, title and text; the card's bottom is left for its buttons.
    /// <paramref name="cardY"/> places the card's centre below the window's middle.
    /// </summary>
    public static UiModal Modal(Scene scene, GameObject canvas, string name, Texture icon, Color accent, string title, string line,
        float cardY)
    {
        var root = Fill(scene, name, canvas);
        Backdrop(scene, "Shade", root, UiStyle.Shade);
        var card = Panel(scene, "Card", root, UiAnchor.Center, new Vector2(0f, cardY), new Vector2(900f, 440f)).GameObject;
        var badge = Group(scene, "Badge", card, UiAnchor.Top, new Vector2(0f, 54f), new Vector2(120f, 120f));
        badge.AddComponent(new Image { Color = accent, CornerRadius = 60f, OutlineWidth = 6f, OutlineColor = UiStyle.Night, RaycastTarget = false });
        Icon(scene, "Icon", badge, icon, UiAnchor.Center, Vector2.Zero, 72f, UiStyle.Night);
        var titleText = Label(scene, "Title", card, title, UiStyle.HeadingSize, UiAnchor.Top, new Vector2(0f, -84f), new Vector2(840f, 60f), bold: true);
        var lineText = Label(scene, "Line", card, line, UiStyle.BodySize, UiAnchor.Top, new Vector2(0f, -156f), new Vector2(820f, 100f), color: UiStyle.TextMuted);
        return new UiModal(root, card, titleText, lineText);
    }
}

/// <summary>
/// A button as <see cref="UiKit"/> builds it: the <see cref="Engine.UI.Button"/>, its face, and its icon and caption when
/// it has them. It passes as the button itself wherever a button is wanted.
/// </summary>
public sealed record UiButton(Button Button, Image Face, Image? Icon, Text? Caption)
{
    public GameObject GameObject => Button.GameObject;

    public GameEvent OnClick => Button.OnClick;

    public bool Interactable
    {
        get => Button.Interactable;
        set => Button.Interactable = value;
    }

    public static implicit operator Button(UiButton parts) => parts.Button;
}

/// <summary>A dialog as <see cref="UiKit.Modal"/> builds it: the full-window root, its card, and the card's title and text.</summary>
public sealed record UiModal(GameObject Root, GameObject Card, Text Title, Text Line)
{
    public void Deconstruct(out GameObject root, out GameObject card) => (root, card) = (Root, Card);
}
