/*
 * Builds the window of one garage shop in code and returns the handles that its shop component
 * needs. Build lays out the side panel, makes a button per ShopCard, and wires each tap to the
 * preview, confirm and cancel actions it is given. ShopCards and CardLocks sit on the panel as
 * components and refresh the frames, tags and shades frame by frame, from arrays filled here. The
 * caller, GarageShops, must still supply the sources of the previewed and stored choice, and the
 * level and popup of the locks. Panel, popups, confirm bar and footer all start hidden.
 */
namespace CityDrive.Content.Features.Shops;

/// <summary>One choice card of a shop: the choice it previews, its caption, its picture, and whether the market gates it.</summary>
public sealed record ShopCard(int Choice, string Caption, Texture? Picture, Color PictureTint, bool Gated = true, bool ConfirmAtOnce = false);

/// <summary>What a shop's screen hands to its shop component: the panel, its popups, its balance label and the gated cards.</summary>
public sealed record ShopScreen(GameObject Panel, GameObject ConfirmBar, GameObject NotEnoughMoney, GameObject AlreadySelected, Text Balance,
    Button[] GatedCards, ShopCards Marks, GameObject Footer, CardLocks Locks);

/// <summary>A popup as <see cref="GarageShopUi.Popup"/> builds it: the root to show, its card, its text and its row of buttons.</summary>
public sealed record ShopPopup(GameObject Root, GameObject Card, Text Line, GameObject Buttons)
{
    /// <summary>
    /// Lets Build pass its popups straight to ShopScreen, which holds plain GameObjects. Converting
    /// a null popup throws, since Root is read from it.
    /// </summary>
    public static implicit operator GameObject(ShopPopup popup) => popup.Root;
}

/// <summary>
/// Builds a garage shop's screen the same way for every shop: a side panel laid out by layout groups (header with the
/// title, the shop's balance and a close button; a scrolling grid of choice cards; the confirm bar; a footer), and
/// the shop's two refusal popups, each with a button that closes it.
/// </summary>
public static class GarageShopUi
{
    /// <summary>
    /// Three columns and their gaps take 3 x 226 + 2 x 16 = 710 of the 742 units that the panel's
    /// padding leaves free (790 - 2 x 24). A wider card or a fourth column needs a wider panel.
    /// </summary>
    public static readonly Vector2 CardSize = new(226f, 168f);

    /// <summary>
    /// TapAtOnce may be null; a card marked ConfirmAtOnce then falls back to the ordinary preview
    /// and confirm bar.
    /// </summary>
    public sealed record Actions(Action<int> Preview, Action Confirm, Action Cancel, Action<int>? TapAtOnce = null);

    public static ShopScreen Build(Scene scene, PanelStack stack, GameObject popupCanvas, string name, string title, string priceLine,
        IReadOnlyList<ShopCard> cards, Actions actions, AudioSource click)
    {
        var canvas = stack.GameObject;
        var panel = UiKit.Panel(scene, name, canvas, UiAnchor.Right, new Vector2(-36f, -40f), new Vector2(790f, 0f), UiStyle.Panel).GameObject;
        panel.AddComponent(new VerticalLayoutGroup { Padding = new UiPadding(24f), Spacing = 14f, StretchWidth = true, FitHeight = true });

        var header = UiLayouts.Row(scene, "Header", panel, UiAnchor.TopLeft, Vector2.Zero, spacing: 12f);
        var titleLabel = UiKit.Label(scene, "Title", header, title, UiStyle.HeadingSize, UiAnchor.Left, Vector2.Zero, new Vector2(440f, 64f), TextAlign.Left, bold: true);
        var balance = UiKit.Label(scene, "Balance", header, "", UiStyle.BodySize, UiAnchor.Left, Vector2.Zero, new Vector2(200f, 64f), TextAlign.Right, bold: true, color: UiStyle.Gold);
        var close = UiKit.IconButton(scene, "Close Button", header, Icons.Close, UiAnchor.Left, Vector2.Zero, 64f);
        _ = titleLabel;
        UiKit.Label(scene, "Price Line", panel, priceLine, UiStyle.SmallSize, UiAnchor.TopLeft, Vector2.Zero, new Vector2(0f, 30f), TextAlign.Left, color: UiStyle.TextMuted);

        var (_, content) = UiLayouts.ScrollGrid(scene, "Cards", panel, UiAnchor.TopLeft, Vector2.Zero, new Vector2(0f, 520f), CardSize, spacing: 16f, columns: 3);
        // Added before its arrays exist because the confirm bar and the card listeners capture it;
        // until they are filled its loops run over empty arrays.
        var marks = panel.AddComponent<ShopCards>();
        var frames = new Image[cards.Count];
        var owned = new GameObject[cards.Count];
        var gated = new List<Button>();
        var locks = panel.AddComponent<CardLocks>();
        var lockObjects = new List<GameObject>();
        var lockLines = new List<Text>();
        var confirmBar = ConfirmBar(scene, panel, actions, marks, click);
        for (int i = 0; i < cards.Count; i++)
        {
            // Declared inside the loop so that each tap listener captures its own card.
            var card = cards[i];
            var (button, frame, tag) = Card(scene, content, card);
            frames[i] = frame;
            owned[i] = tag;
            // The gated lists skip ungated cards, so their indexes differ from those of frames and
            // owned. In the sticker shop, card 0 (NO STICKER) is ungated and gated[0] is card 1.
            if (card.Gated)
            {
                gated.Add(button);
                var (lockObject, lockLine) = Lock(scene, button.GameObject, locks, click);
                lockObjects.Add(lockObject);
                lockLines.Add(lockLine);
            }
            button.OnClick.AddListener(click.Play);
            button.OnClick.AddListener(() =>
            {
                // Both the card's flag and the shop's action are needed to skip the confirm step.
                if (card.ConfirmAtOnce && actions.TapAtOnce is { } now)
                {
                    now(card.Choice);
                    // An earlier tap on another card may have left the bar open. Hiding it also
                    // keeps the panel's close handler in GarageShops from cancelling, since that
                    // handler cancels only while the bar is active.
                    confirmBar.SetActive(false);
                    marks.PreviewShown = false;
                    return;
                }
                actions.Preview(card.Choice);
                // ShopCards asks the shop for its current preview on its next frame, so moving
                // from card to card moves the frame without any call here.
                marks.PreviewShown = true;
                confirmBar.SetActive(true);
            });
        }
        // These three arrays must stay equally long and in the same order: CardLocks walks Cards
        // and uses the same index in Locks and Lines.
        locks.Cards = [.. gated];
        locks.Locks = [.. lockObjects];
        locks.Lines = [.. lockLines];
        // Unlike the lock arrays, these cover every card, gated or not, because ShopCards matches
        // Choices[i] with Frames[i] and OwnedTags[i].
        marks.Choices = [.. cards.Select(c => c.Choice)];
        marks.Frames = frames;
        marks.OwnedTags = owned;
        // The footer is created after this, so it still comes below the bar.
        confirmBar.Transform.SetAsLastSibling();
        var footer = UiLayouts.Row(scene, "Footer", panel, UiAnchor.TopLeft, Vector2.Zero, spacing: 12f);
        // Stays hidden unless the shop has something to put there, as BuildUpgrade does for the
        // spoilers.
        footer.SetActive(false);

        // Closing must go through the stack: GarageShops listens to its Closed event to cancel a
        // preview that is still open. Hiding the panel directly would skip that.
        UiKit.Bind(close, click, () => stack.Close(panel));
        var notEnough = Popup(scene, popupCanvas, name + " Not Enough Money", Icons.Coin, UiStyle.Danger, "NOT ENOUGH MONEY", "Your balance is below this price. Watch a video for $500 or spin the fortune wheel.", click);
        var already = Popup(scene, popupCanvas, name + " Already Selected", Icons.Car, UiStyle.Teal, "ALREADY FITTED", "Your car already wears this one. Pick another to buy it.", click);
        panel.SetActive(false);
        return new ShopScreen(panel, confirmBar, notEnough, already, balance, [.. gated], marks, footer, locks);
    }

    /// <summary>A full-window shade with a card: icon badge, title, text and an OK button that closes it. Hidden until shown.</summary>
    public static ShopPopup Popup(Scene scene, GameObject canvas, string name, Texture icon, Color accent, string title, string line, AudioSource click,
        string okCaption = "OK")
    {
        var root = UiKit.Fill(scene, name, canvas);
        UiKit.Backdrop(scene, "Shade", root, UiStyle.Shade);
        // The height of 0 is a placeholder that FitHeight replaces with the height of the content.
        var card = UiKit.Panel(scene, "Card", root, UiAnchor.Center, Vector2.Zero, new Vector2(860f, 0f)).GameObject;
        card.AddComponent(new VerticalLayoutGroup { Padding = new UiPadding(40f), Spacing = 18f, ChildAlignment = UiAnchor.Top, FitHeight = true });
        var badge = UiKit.Group(scene, "Badge", card, UiAnchor.Top, Vector2.Zero, new Vector2(110f, 110f));
        // A radius of 55 is half of the 110 side, which makes the badge a circle.
        badge.AddComponent(new Image { Color = accent, CornerRadius = 55f, RaycastTarget = false });
        UiKit.Icon(scene, "Icon", badge, icon, UiAnchor.Center, Vector2.Zero, 64f, UiStyle.Night);
        UiKit.Label(scene, "Title", card, title, UiStyle.HeadingSize, UiAnchor.Top, Vector2.Zero, new Vector2(780f, 56f), bold: true);
        var text = UiKit.Label(scene, "Line", card, line, UiStyle.BodySize, UiAnchor.Top, Vector2.Zero, new Vector2(780f, 80f), color: UiStyle.TextMuted);
        var row = UiLayouts.Row(scene, "Buttons", card, UiAnchor.Top, Vector2.Zero, spacing: 20f);
        var ok = UiKit.Button(scene, "OK Button", row, okCaption, UiAnchor.Left, Vector2.Zero, new Vector2(300f, 84f), UiStyle.Accent);
        // The popup is only hidden, so the same object can be shown again for the next refusal.
        UiKit.Bind(ok, click, () => root.SetActive(false));
        root.SetActive(false);
        return new ShopPopup(root, card, text, row);
    }

    private static GameObject ConfirmBar(Scene scene, GameObject panel, Actions actions, ShopCards marks, AudioSource click)
    {
        var bar = UiLayouts.Row(scene, "Confirm Bar", panel, UiAnchor.TopLeft, Vector2.Zero, spacing: 16f, background: UiStyle.PanelLight);
        UiKit.Label(scene, "Question", bar, "Fit this one?", UiStyle.BodySize, UiAnchor.Left, Vector2.Zero, new Vector2(250f, 84f), TextAlign.Left, bold: true);
        var cancel = UiKit.Button(scene, "Cancel Button", bar, "CANCEL", UiAnchor.Left, Vector2.Zero, new Vector2(200f, 84f), UiStyle.PanelLight);
        cancel.Face.OutlineWidth = 2f;
        cancel.Face.OutlineColor = UiStyle.TextMuted;
        var buy = UiKit.Button(scene, "Buy Button", bar, "BUY", UiAnchor.Left, Vector2.Zero, new Vector2(240f, 84f), UiStyle.Accent, Icons.Coin);
        // The shop drops its preview first, then the frame and the bar go. With the bar hidden,
        // closing the panel later does not cancel a second time.
        UiKit.Bind(cancel, click, () =>
        {
            actions.Cancel();
            marks.PreviewShown = false;
            bar.SetActive(false);
        });
        // Leaves the bar and frame alone; the shop component receives the bar through UseScreen.
        UiKit.Bind(buy, click, actions.Confirm);
        bar.SetActive(false);
        return bar;
    }

    /// <summary>A card's lock: a shade over the whole card with the reason on it; a tap asks the locks to open their popup.</summary>
    private static (GameObject Lock, Text Line) Lock(Scene scene, GameObject card, CardLocks locks, AudioSource click)
    {
        // Being a child that fills the card, and added after the card's own content, the shade
        // lies over the picture and caption and has its own button for taps.
        var shade = UiKit.Fill(scene, "Lock", card);
        var image = shade.AddComponent(new Image { Color = UiStyle.Night.WithAlpha(0.72f), CornerRadius = UiStyle.SmallCorner });
        var tap = shade.AddComponent(new Button { TargetGraphic = image, NormalColor = Color.White, HighlightedColor = Color.White, PressedColor = UiStyle.TintPressed });
        UiKit.Bind(tap, click, locks.Tapped);
        // Over the picture, clear of the caption at the bottom, which stays readable through the shade.
        UiKit.Icon(scene, "Coin", shade, Icons.Coin, UiAnchor.Center, new Vector2(0f, 38f), 44f, UiStyle.Gold);
        // Blank until CardLocks writes the missing amount, which it does on the first frame that
        // finds the card shut.
        var line = UiKit.Label(scene, "Need", shade, "", UiStyle.SmallSize, UiAnchor.Center, new Vector2(0f, -8f), new Vector2(CardSize.X - 20f, 34f), bold: true, color: UiStyle.Gold);
        shade.SetActive(false);
        return (shade, line);
    }

    /// <summary>
    /// Returns the parts that change later: the button the market can shut, the frame and the tag.
    /// </summary>
    private static (Button Button, Image Frame, GameObject Owned) Card(Scene scene, GameObject content, ShopCard card)
    {
        var face = UiKit.Panel(scene, $"Card {card.Caption}", content, UiAnchor.Center, Vector2.Zero, CardSize, UiStyle.PanelLight, UiStyle.SmallCorner);
        var button = face.GameObject.AddComponent(new Button
        {
            TargetGraphic = face,
            NormalColor = UiStyle.TintNormal,
            HighlightedColor = UiStyle.TintHover,
            PressedColor = UiStyle.TintPressed,
            DisabledColor = UiStyle.TintDisabled,
        });
        // The picture ends 14 + 104 = 118 units below the card's top and the caption starts at 168
        // - 10 - 36 = 122, so 4 units separate them.
        var art = UiKit.Group(scene, "Picture", face.GameObject, UiAnchor.Top, new Vector2(0f, -14f), new Vector2(104f, 104f));
        if (card.Picture is { } picture)
            art.AddComponent(new Image { Texture = picture, Color = card.PictureTint, RaycastTarget = false, CornerRadius = 10f });
        UiKit.Label(scene, "Caption", face.GameObject, card.Caption, UiStyle.SmallSize, UiAnchor.Bottom, new Vector2(0f, 10f), new Vector2(CardSize.X - 16f, 36f), bold: true);
        var owned = UiKit.Group(scene, "Owned", face.GameObject, UiAnchor.TopRight, new Vector2(-8f, -8f), new Vector2(92f, 30f));
        // Not a raycast target, so a tap on the tag still reaches the card's button.
        owned.AddComponent(new Image { Color = UiStyle.Teal, CornerRadius = 15f, RaycastTarget = false });
        UiKit.FillLabel(scene, "Text", owned, "FITTED", 18f, bold: true, color: UiStyle.Night);
        owned.SetActive(false);
        // Starts transparent; ShopCards recolours the outline while this choice is previewed.
        var frame = UiLayouts.PickedFrame(scene, face.GameObject, Color.Clear);
        return (button, frame, owned);
    }
}
