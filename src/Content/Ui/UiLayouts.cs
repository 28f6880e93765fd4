namespace CityDrive.Content.Ui;

/// <summary>
/// Builds laid-out containers in the game's style, so shop screens list their items without placing each one:
/// a scrolling grid or list, a fitting row, and a toggle card for choices of which one is picked.
/// </summary>
public static class UiLayouts
{
    /// <summary>
    /// A rounded viewport that clips and scrolls a grid of cells; add the items to <c>Content</c> (their own
    /// positions and sizes are replaced by the grid's). Columns: as many as fit, unless given.
    /// </summary>
    public static (ScrollRect Scroll, GameObject Content) ScrollGrid(Scene scene, string name, GameObject parent, Vector2 anchor, Vector2 position,
        Vector2 size, Vector2 cell, float spacing = 20f, int columns = 0)
    {
        var (scroll, content) = ScrollView(scene, name, parent, anchor, position, size);
        content.AddComponent(new GridLayoutGroup
        {
            CellSize = cell,
            Spacing = new Vector2(spacing, spacing),
            Columns = columns,
            Padding = new UiPadding(spacing),
            ChildAlignment = UiAnchor.Top,
            FitHeight = true,
        });
        return (scroll, content);
    }

    /// <summary>A rounded viewport that clips and scrolls a list of rows, each as wide as the list.</summary>
    public static (ScrollRect Scroll, GameObject Content) ScrollList(Scene scene, string name, GameObject parent, Vector2 anchor, Vector2 position,
        Vector2 size, float spacing = 16f)
    {
        var (scroll, content) = ScrollView(scene, name, parent, anchor, position, size);
        content.AddComponent(new VerticalLayoutGroup { Spacing = spacing, Padding = new UiPadding(spacing), StretchWidth = true, FitHeight = true });
        return (scroll, content);
    }

    /// <summary>A row that lines its children up left to right and takes their size (a tab bar, a button strip).</summary>
    public static GameObject Row(Scene scene, string name, GameObject parent, Vector2 anchor, Vector2 position, float spacing = 16f,
        Color? background = null)
    {
        var go = UiKit.Group(scene, name, parent, anchor, position, Vector2.Zero);
        go.AddComponent(new HorizontalLayoutGroup { Spacing = spacing, Padding = new UiPadding(background is null ? 0f : spacing * 0.5f), FitWidth = true, FitHeight = true, ChildAlignment = UiAnchor.Left });
        if (background is { } color)
            go.AddComponent(new Image { Color = color, CornerRadius = UiStyle.Corner });
        return go;
    }

    /// <summary>
    /// A card that is one of a group's choices: a panel with a caption that shows an accent frame while it is
    /// picked. Its place and size come from the layout it is put in.
    /// </summary>
    public static Toggle ToggleCard(Scene scene, string name, GameObject parent, string caption, Vector2 size, ToggleGroup? group = null)
    {
        var face = UiKit.Panel(scene, name, parent, UiAnchor.Center, Vector2.Zero, size, UiStyle.PanelLight, UiStyle.SmallCorner);
        var frame = PickedFrame(scene, face.GameObject, UiStyle.Accent);
        if (caption.Length > 0)
            UiKit.FillLabel(scene, "Caption", face.GameObject, caption, UiStyle.BodySize, bold: true);
        var toggle = face.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = face;
        toggle.NormalColor = UiStyle.TintNormal;
        toggle.HighlightedColor = UiStyle.TintHover;
        toggle.PressedColor = UiStyle.TintPressed;
        toggle.DisabledColor = UiStyle.TintDisabled;
        toggle.Checkmark = frame;
        toggle.Group = group;
        return toggle;
    }

    private static (ScrollRect Scroll, GameObject Content) ScrollView(Scene scene, string name, GameObject parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var viewport = UiKit.Panel(scene, name, parent, anchor, position, size).GameObject;
        var content = scene.CreateObject("Content", viewport);
        var rect = content.AddComponent(new RectTransform { AnchorMin = UiAnchor.TopLeft, AnchorMax = UiAnchor.TopRight, SizeDelta = Vector2.Zero });
        var scroll = viewport.AddComponent(new ScrollRect { Content = rect });
        return (scroll, content);
    }

    /// <summary>The frame round a card that shows it is the picked one: a clear fill and a 5 px outline in <paramref name="outline"/>.</summary>
    public static Image PickedFrame(Scene scene, GameObject face, Color outline) => UiKit.Fill(scene, "Picked", face).AddComponent(new Image
    {
        Color = Color.Clear,
        OutlineColor = outline,
        OutlineWidth = 5f,
        CornerRadius = UiStyle.SmallCorner,
        RaycastTarget = false,
    });
}
