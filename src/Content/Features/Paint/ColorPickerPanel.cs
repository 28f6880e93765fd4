using CityDrive.Game.ColorPicking;

namespace CityDrive.Content.Features.Paint;

/// <summary>What <see cref="ColorPickerPanel.Build"/> made: the controller and the views and buttons the scene binds.</summary>
public sealed record ColorPickerParts(
    GameObject Panel,
    ColorPicker Picker,
    HsbPicker Hsb,
    RectTransform Area,
    RectPicker AreaPicker,
    Slider HueSlider,
    RectTransform HueArea,
    InputChannel[] Channels,
    InputHex Hex,
    Image Swatch,
    Button ScreenPickerButton,
    Button ApplyButton,
    Button CancelButton,
    Button CloseButton,
    Text Balance);

/// <summary>
/// The colour picker panel: the saturation/brightness area tinted with the pure hue and its handle, the vertical hue
/// slider, the red/green/blue fields and the hex field, the swatch, and the screen picker, cancel and apply
/// buttons. The area and the hue slider keep their pivots at their lower-left corners, so tracked positions run
/// from (0, 0) to their size. Buttons are returned unbound.
/// </summary>
public static class ColorPickerPanel
{
    public static readonly Vector2 PanelSize = new(790f, 880f);
    public const float AreaSize = 440f;
    public const float HueWidth = 56f;

    public static ColorPickerParts Build(Scene scene, GameObject parent, string name, string title, string priceLine, string applyCaption)
    {
        var panelImage = UiKit.Panel(scene, name, parent, UiAnchor.Right, new Vector2(-36f, -40f), PanelSize, UiStyle.Panel);
        var panel = panelImage.GameObject;

        UiKit.Label(scene, "Title", panel, title, UiStyle.HeadingSize, UiAnchor.TopLeft, new Vector2(28f, -24f), new Vector2(420f, 64f), TextAlign.Left, bold: true);
        var balance = UiKit.Label(scene, "Balance", panel, "", UiStyle.BodySize, UiAnchor.TopRight, new Vector2(-112f, -24f), new Vector2(220f, 64f), TextAlign.Right, bold: true, color: UiStyle.Gold);
        var close = UiKit.IconButton(scene, "Close Button", panel, Icons.Close, UiAnchor.TopRight, new Vector2(-28f, -24f), 64f);
        UiKit.Label(scene, "Price Line", panel, priceLine, UiStyle.SmallSize, UiAnchor.TopLeft, new Vector2(28f, -92f), new Vector2(720f, 30f), TextAlign.Left, color: UiStyle.TextMuted);

        const float top = -140f;
        // Saturation across, brightness up: the pure hue under a white fade and a black fade.
        var area = LowerLeftBox(scene, "Saturation Brightness Area", panel, new Vector2(28f, top - AreaSize), new Vector2(AreaSize, AreaSize));
        var hueTint = area.GameObject.AddComponent(new Image { Color = Color.Red });
        Layer(scene, "Whites", area.GameObject, PickerArt.Whites);
        Layer(scene, "Blacks", area.GameObject, PickerArt.Blacks);
        var frame = UiKit.Fill(scene, "Frame", area.GameObject);
        frame.AddComponent(new Image { Color = Color.Clear, OutlineColor = UiStyle.PanelEdge, OutlineWidth = 2f, RaycastTarget = false });
        var handle = Handle(scene, "Handle", area.GameObject, new Vector2(34f, 34f), UiAnchor.BottomLeft, UiAnchor.BottomLeft);
        area.GameObject.AddComponent<PointerTrackerArea>();
        var areaPicker = area.GameObject.AddComponent(new RectPicker { _handle = handle });
        var hsb = area.GameObject.AddComponent(new HsbPicker { _imageColor = hueTint });

        // The hue strip, hue 0 at the bottom to 1 at the top, with a bar across it at the value.
        var hueArea = LowerLeftBox(scene, "Hue Slider", panel, new Vector2(28f + AreaSize + 22f, top - AreaSize), new Vector2(HueWidth, AreaSize));
        hueArea.GameObject.AddComponent(new Image { Texture = PickerArt.HueStrip, Color = Color.White });
        var bar = Handle(scene, "Handle", hueArea.GameObject, new Vector2(14f, 16f), Vector2.Zero, new Vector2(1f, 0f));
        var slider = hueArea.GameObject.AddComponent(new Slider { Direction = SliderDirection.BottomToTop, MinValue = 0f, MaxValue = 1f });
        slider.HandleRect = bar;
        hueArea.GameObject.AddComponent<PointerTrackerArea>();
        var colorSlider = hueArea.GameObject.AddComponent<ColorSlider>();
        hsb._colorSlider = colorSlider;

        // The column at the right: swatch, the three channels and the hex field.
        float columnX = 28f + AreaSize + 22f + HueWidth + 26f;
        float columnW = PanelSize.X - columnX - 28f;
        var swatchBox = UiKit.Panel(scene, "Swatch", panel, UiAnchor.TopLeft, new Vector2(columnX, top), new Vector2(columnW, 100f), Color.White, UiStyle.SmallCorner);
        swatchBox.OutlineWidth = 3f;
        swatchBox.OutlineColor = UiStyle.PanelEdge;
        swatchBox.RaycastTarget = false;

        var channels = new InputChannel[3];
        string[] captions = ["R", "G", "B"];
        for (int i = 0; i < 3; i++)
        {
            var (caption, field) = Row(scene, captions[i] + " Channel", panel, new Vector2(columnX, top - 120f - (i * 76f)), columnW, captions[i], 4);
            channels[i] = caption.GameObject.Transform.Parent!.GameObject.AddComponent(new InputChannel { _text = caption, _input = field });
        }
        // Nine characters: eight digits and a "#" typed in front of them.
        var (hexCaption, hexField) = Row(scene, "Hex", panel, new Vector2(columnX, top - 120f - (3 * 76f)), columnW, "#", 9);
        var hintAt = new Vector2(columnX + 44f, top - 120f - (4 * 76f) + 8f);
        var hint = UiKit.Label(scene, "Hex Hint", panel, "RRGGBBAA", 18f, UiAnchor.TopLeft, hintAt, new Vector2(columnW - 44f, 24f), TextAlign.Left, color: UiStyle.TextMuted);
        // Shown while the hex text is not a colour: a red rim on the field and a word in place of the hint.
        var error = UiKit.Fill(scene, "Hex Error", panel);
        var rim = UiKit.Group(scene, "Rim", error, UiAnchor.TopLeft, new Vector2(columnX + 44f, top - 120f - (3 * 76f)), new Vector2(columnW - 44f, 64f));
        rim.AddComponent(new Image { Color = Color.Clear, OutlineColor = UiStyle.Danger, OutlineWidth = 3f, CornerRadius = 10f, RaycastTarget = false });
        UiKit.Label(scene, "Error Text", error, "NOT A COLOUR", 18f, UiAnchor.TopLeft, hintAt, new Vector2(columnW - 44f, 24f), TextAlign.Left, bold: true, color: UiStyle.Danger);
        error.SetActive(false);
        var hex = hexCaption.GameObject.Transform.Parent!.GameObject.AddComponent(new InputHex { _text = hexCaption, _input = hexField, ErrorMark = error, Hint = hint.GameObject });

        // Buttons along the bottom.
        float y = top - AreaSize - 40f;
        var screenPicker = UiKit.Button(scene, "Screen Picker Button", panel, "PICK FROM SCREEN", UiAnchor.TopLeft, new Vector2(28f, y), new Vector2(734f, 76f), UiStyle.PanelLight, null, UiStyle.BodySize);
        var cancel = UiKit.Button(scene, "Cancel Button", panel, "CANCEL", UiAnchor.TopLeft, new Vector2(28f, y - 96f), new Vector2(300f, 84f), UiStyle.PanelLight);
        cancel.Face.OutlineWidth = 2f;
        cancel.Face.OutlineColor = UiStyle.TextMuted;
        var apply = UiKit.Button(scene, "Apply Button", panel, applyCaption, UiAnchor.TopLeft, new Vector2(348f, y - 96f), new Vector2(414f, 84f), UiStyle.Accent, Icons.Coin);

        // The controller and the channel group live on the panel itself.
        var channelGroup = panel.AddComponent(new InputColorChannels { _inputs = channels });
        _ = channelGroup;
        var picker = panel.AddComponent(new ColorPicker { _hsbPicker = hsb, _colorResult = swatchBox, _inputHex = hex, moneyTxt_p = balance });
        return new ColorPickerParts(panel, picker, hsb, area, areaPicker, slider, hueArea, channels, hex, swatchBox, screenPicker, apply, cancel, close, balance);
    }

    /// <summary>A box placed by its lower-left corner from the parent's top-left corner.</summary>
    private static RectTransform LowerLeftBox(Scene scene, string name, GameObject parent, Vector2 lowerLeft, Vector2 size)
    {
        var go = scene.CreateObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = rect.AnchorMax = UiAnchor.TopLeft;
        rect.Pivot = UiAnchor.BottomLeft;
        rect.AnchoredPosition = lowerLeft;
        rect.SizeDelta = size;
        return rect;
    }

    private static void Layer(Scene scene, string name, GameObject parent, Texture texture) =>
        UiKit.Fill(scene, name, parent).AddComponent(new Image { Texture = texture, Color = Color.White, RaycastTarget = false });

    /// <summary>A white ring with a dark inner edge, centred on its anchors, that lets the pointer through.</summary>
    private static RectTransform Handle(Scene scene, string name, GameObject parent, Vector2 size, Vector2 anchorMin, Vector2 anchorMax)
    {
        var go = scene.CreateObject(name, parent);
        var rect = go.AddComponent<RectTransform>();
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = UiAnchor.Center;
        rect.SizeDelta = size;
        float radius = MathF.Min(size.X, size.Y) * 0.5f;
        go.AddComponent(new Image { Color = Color.Clear, OutlineColor = Color.White, OutlineWidth = 4f, CornerRadius = radius, RaycastTarget = false });
        var inner = UiKit.Fill(scene, "Inner", go, 4f);
        inner.AddComponent(new Image { Color = Color.Clear, OutlineColor = Color.FromBytes(0, 0, 0, 160), OutlineWidth = 2f, CornerRadius = MathF.Max(0f, radius - 4f), RaycastTarget = false });
        return rect;
    }

    /// <summary>A caption and a text field side by side, placed by the row's top-left corner.</summary>
    private static (Text Caption, InputField Field) Row(Scene scene, string name, GameObject panel, Vector2 topLeft, float width, string caption, int limit)
    {
        var row = UiKit.Group(scene, name, panel, UiAnchor.TopLeft, topLeft, new Vector2(width, 64f));
        var label = UiKit.Label(scene, "Caption", row, caption, UiStyle.BodySize, UiAnchor.Left, Vector2.Zero, new Vector2(40f, 64f), TextAlign.Left, bold: true, color: UiStyle.TextMuted);
        var box = UiKit.Panel(scene, "Field", row, UiAnchor.Right, Vector2.Zero, new Vector2(width - 44f, 64f), UiStyle.PanelLight, 10f);
        var field = box.GameObject.AddComponent(new InputField { TargetGraphic = box, CharacterLimit = limit });
        var text = UiKit.FillLabel(scene, "Text", box.GameObject, "", UiStyle.BodySize, TextAlign.Left, bold: true);
        text.GetComponent<RectTransform>()!.SetStretch(14f, 0f, 8f, 0f);
        field.TextComponent = text;
        return (label, field);
    }
}
