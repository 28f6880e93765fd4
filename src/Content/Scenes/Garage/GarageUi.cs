/*
 * Builds the garage's interface on two canvases: one for the top bar, tabs and side panels, one
 * above it for popups. The Build methods create the widgets and hand their labels, inputs and
 * popups to GarageManager and MarketManager, whose methods the buttons then call.
 * GarageSceneBuilder runs them in a needed order: BuildTopBar makes the name chip that
 * BuildPlateAndName attaches to, and BuildTabs makes the column that AddTab adds to. Side panels
 * open through the PanelStack, while the name popup is switched on and off directly.
 */
using CityDrive.Content.Audio;
using CityDrive.Content.Features.Shops;
using CityDrive.Game.Garage;
using CityDrive.Game.Services;

namespace CityDrive.Content.Scenes.Garage;

/// <summary>
/// The garage's screens around the shops: the top bar (back, player name, balance, video, music, fortune wheel),
/// the shop tabs, the plate panel, the name popup and the money popup. Side panels open one at a time on a
/// <see cref="PanelStack"/>; popups lie on a canvas above them.
/// </summary>
public sealed class GarageUi
{
    private readonly Scene scene;
    private readonly AudioSource click;

    /// <summary>
    /// Both canvases and the stack are made here because the Build methods parent their widgets to
    /// them. The stack sits on the side panel canvas, and the name popup is not opened through it.
    /// </summary>
    public GarageUi(Scene scene, AudioSource click)
    {
        this.scene = scene;
        this.click = click;
        Canvas = UiKit.Canvas(scene, "Garage Canvas");
        Stack = Canvas.AddComponent<PanelStack>();
        Popups = UiKit.Canvas(scene, "Garage Popups", sortOrder: 20);
    }

    public GameObject Canvas { get; }

    public GameObject Popups { get; }

    public PanelStack Stack { get; }

    public AudioSource Click => click;

    /// <summary>The garage's balance label in the top bar.</summary>
    public Text? Balance { get; private set; }

    /// <summary>
    /// Null until BuildPlateAndName has run. The plate tab reads it when pressed, not when the tab
    /// is built.
    /// </summary>
    public GameObject? PlatePanel { get; private set; }

    /// <summary>
    /// Set by BuildTopBar and read by BuildPlateAndName, which gives it the listener that opens the
    /// name popup.
    /// </summary>
    private UiButton? nameChip;
    /// <summary>
    /// The column that AddTab uses as parent; null until BuildTabs has run.
    /// </summary>
    private GameObject? tabs;
    /// <summary>
    /// Kept so that AddTab can move the plate tab and its caption back to the bottom. Both are null
    /// while BuildTabs adds the shops' own tabs.
    /// </summary>
    private UiButton? plateTab;
    private Text? plateCaption;

    /// <summary>Opens a side panel alone (closing whatever side panel was open).</summary>
    public void OpenAlone(GameObject panel)
    {
        // Without this check, pressing the tab of an open panel would close that panel and open it
        // again.
        if (Stack.IsOpen(panel))
            return;
        Stack.CloseAll();
        Stack.Open(panel);
    }

    public void BuildTopBar(GarageManager hub, RewardedAdScript video, InterstitialAdScript router, MultiplayerLoadingCanvas menuRouter, GameObject soundObject)
    {
        var shade = UiKit.Group(scene, "Top Shade", Canvas, UiAnchor.Top, Vector2.Zero, new Vector2(0f, 150f));
        var rect = shade.GetComponent<RectTransform>()!;
        // The anchors go to the two top corners, so the width of 0 is counted from the full canvas
        // width: the shade spans the canvas and stays 150 high.
        rect.AnchorMin = new Vector2(0f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        shade.AddComponent(new Image { Texture = Icons.Gradient("garage top shade", Color.FromBytes(8, 12, 24, 220), Color.FromBytes(8, 12, 24, 0)), Color = Color.White, RaycastTarget = false });

        var left = UiLayouts.Row(scene, "Top Left", Canvas, UiAnchor.TopLeft, new Vector2(36f, -28f), spacing: 16f);
        var back = UiKit.IconButton(scene, "Menu Button", left, Icons.ArrowDown, UiAnchor.Left, Vector2.Zero, 84f);
        // A quarter turn makes the down arrow point left, as a back button should.
        back.Icon!.Transform.LocalEulerAngles = new Vector3(0f, 0f, -90f);
        UiKit.Bind(back, click, () =>
        {
            menuRouter.MainMenuGo();
            menuRouter.HangiSahne();
        });
        // The button's own caption stays empty. The name is a separate label on top, which the hub
        // holds, inset by 92 at the left to clear the icon.
        nameChip = UiKit.Button(scene, "Player Name Button", left, "", UiAnchor.Left, Vector2.Zero, new Vector2(360f, 84f), UiStyle.Panel, Icons.Social);
        hub.PlayerNameTopbarText = UiKit.FillLabel(scene, "Player Name", nameChip.GameObject, "", UiStyle.BodySize, TextAlign.Left, bold: true, inset: 0f);
        hub.PlayerNameTopbarText.GetComponent<RectTransform>()!.SetStretch(92f, 16f, 0f, 0f);
        UiKit.Label(scene, "Title", left, "GARAGE", UiStyle.HeadingSize, UiAnchor.Left, Vector2.Zero, new Vector2(240f, 84f), bold: true, color: UiStyle.Accent);

        var right = UiLayouts.Row(scene, "Top Right", Canvas, UiAnchor.TopRight, new Vector2(-36f, -28f), spacing: 16f);
        right.GetComponent<HorizontalLayoutGroup>()!.ChildAlignment = UiAnchor.Left;
        var balanceChip = UiKit.Panel(scene, "Balance Chip", right, UiAnchor.Left, Vector2.Zero, new Vector2(280f, 84f), UiStyle.Panel, 42f).GameObject;
        UiKit.Icon(scene, "Coin", balanceChip, Icons.Coin, UiAnchor.Left, new Vector2(16f, 0f), 52f, UiStyle.Gold);
        Balance = UiKit.FillLabel(scene, "Balance", balanceChip, "", UiStyle.HeadingSize * 0.8f, TextAlign.Left, bold: true, color: UiStyle.Gold);
        // The coin ends at 16 + 52 = 68, so text starting at 84 keeps a gap of 16 from it.
        Balance.GetComponent<RectTransform>()!.SetStretch(84f, 12f, 0f, 0f);
        // The hub's field, the Balance property and BalanceLabel all refer to this one label.
        hub.moneyTxt = Balance;
        BalanceLabel.Show(Balance);
        var watch = UiKit.Button(scene, "Watch Video Button", right, "+500", UiAnchor.Left, Vector2.Zero, new Vector2(210f, 84f), UiStyle.Teal, Icons.Play);
        // The +500 is only a caption, as no amount is passed to ShowAd. If the reward changes,
        // this text and the one in BuildMoneyPopup must change with it.
        UiKit.Bind(watch, click, video.ShowAd);

        // Nothing in this method plays the source; it is handed to GarageSoundManager below, which
        // controls the music.
        var music = soundObject.AddComponent(new AudioSource { Clip = GarageMusic.Loop, Loop = true, Volume = 0.45f });
        // The icon shows the present state and the button name the action: the crossed speaker is
        // what the player presses to turn music on.
        var on = UiKit.IconButton(scene, "Music On Button", right, Icons.SpeakerOff, UiAnchor.Left, Vector2.Zero, 84f);
        var off = UiKit.IconButton(scene, "Music Off Button", right, Icons.SpeakerOn, UiAnchor.Left, Vector2.Zero, 84f);
        var sound = soundObject.AddComponent(new GarageSoundManager { GarageSoundMusic = music, onBtn = on.GameObject, offBtn = off.GameObject });
        // The manager changes only the music and the key; the buttons swap themselves.
        UiKit.Bind(on, click, () =>
        {
            sound.PlayAudio();
            on.GameObject.SetActive(false);
            off.GameObject.SetActive(true);
        });
        UiKit.Bind(off, click, () =>
        {
            sound.StopAudio();
            off.GameObject.SetActive(false);
            on.GameObject.SetActive(true);
        });
        var wheel = UiKit.Button(scene, "Fortune Wheel Button", right, "SPIN", UiAnchor.Left, Vector2.Zero, new Vector2(200f, 84f), UiStyle.Gold, Icons.Spinner);
        UiKit.Bind(wheel, click, () => router.LoadScene(SceneIndices.FortuneWheel));

    }

    /// <summary>
    /// One popup serves both managers, so a refusal from the hub and one from the market look the
    /// same. Its message is passed empty because LockedGroupsLine is given that line to fill.
    /// </summary>
    public void BuildMoneyPopup(GarageManager hub, MarketManager market, RewardedAdScript video)
    {
        var popup = GarageShopUi.Popup(scene, Popups, "Money Popup", Icons.Coin, UiStyle.Gold, "NEED MORE MONEY?",
            "", click, okCaption: "CLOSE");
        // What is shut and from what balance, as it stands whenever the popup is up.
        popup.Root.AddComponent(new LockedGroupsLine { Line = popup.Line });
        var watch = UiKit.Button(scene, "Watch Video Button", popup.Buttons, "WATCH  +500", UiAnchor.Left, Vector2.Zero, new Vector2(320f, 84f), UiStyle.Teal, Icons.Play);
        UiKit.Bind(watch, click, video.ShowAd);
        hub.enoughMoney = popup;
        market.ParaYetersizPopup = popup;
        var marketLabel = UiKit.Label(scene, "Market Balance", popup.Card, "", UiStyle.SmallSize, UiAnchor.Top, Vector2.Zero, new Vector2(780f, 30f), color: UiStyle.TextMuted);
        market.moneyTxt_ = marketLabel;
        BalanceLabel.Show(marketLabel, bare: true);
    }

    /// <summary>
    /// Call after BuildTopBar. The plate panel and the name popup are both left hidden, and the hub
    /// receives their labels and inputs.
    /// </summary>
    public void BuildPlateAndName(GarageManager hub)
    {
        // Plate panel: the current plate, a field of at most ten characters and a button that stores it.
        var plate = UiKit.Panel(scene, "Plate Panel", Canvas, UiAnchor.Right, new Vector2(-36f, -40f), new Vector2(790f, 0f), UiStyle.Panel).GameObject;
        // The panel is made with height 0 and FitHeight grows it to its rows. Inside the padding
        // 790 - 2 × 28 = 734 is left, enough for the header's 650 + 12 + 64 = 726.
        plate.AddComponent(new VerticalLayoutGroup { Padding = new UiPadding(28f), Spacing = 18f, StretchWidth = true, FitHeight = true });
        var header = UiLayouts.Row(scene, "Header", plate, UiAnchor.TopLeft, Vector2.Zero, spacing: 12f);
        UiKit.Label(scene, "Title", header, "LICENCE PLATE", UiStyle.HeadingSize, UiAnchor.Left, Vector2.Zero, new Vector2(650f, 64f), TextAlign.Left, bold: true);
        var close = UiKit.IconButton(scene, "Close Button", header, Icons.Close, UiAnchor.Left, Vector2.Zero, 64f);
        // The panel is closed through the stack that opened it, so the stack's record stays right.
        // Hiding it directly could leave IsOpen true, and OpenAlone would then return without
        // showing it.
        UiKit.Bind(close, click, () => Stack.Close(plate));
        var current = UiKit.Panel(scene, "Current Plate", plate, UiAnchor.Top, Vector2.Zero, new Vector2(0f, 120f), Color.FromBytes(246, 246, 240), 12f).GameObject;
        hub.plateChangeTxt = UiKit.FillLabel(scene, "Plate Text", current, "", 64f, bold: true, color: Color.FromBytes(20, 22, 28));
        UiKit.Label(scene, "Hint", plate, $"Up to {GarageSceneBuilder.PlateLimit} characters, shown on the plate just as you type them. Free.", UiStyle.SmallSize, UiAnchor.Top, Vector2.Zero, new Vector2(0f, 30f), TextAlign.Left, color: UiStyle.TextMuted);
        // The hint above and this field take the same PlateLimit, so the text cannot disagree with
        // what the field accepts.
        hub.PlakaInput = Field("Plate Input", plate, GarageSceneBuilder.PlateLimit, "NEW PLATE");
        var apply = UiKit.Button(scene, "Apply Plate Button", plate, "APPLY PLATE", UiAnchor.Top, Vector2.Zero, new Vector2(0f, 90f), UiStyle.Accent);
        UiKit.Bind(apply, click, hub.PlakaDegistir);
        plate.SetActive(false);
        PlatePanel = plate;

        // Name popup.
        var name = UiKit.Fill(scene, "Player Name Popup", Popups);
        UiKit.Backdrop(scene, "Shade", name, UiStyle.Shade);
        var card = UiKit.Panel(scene, "Card", name, UiAnchor.Center, Vector2.Zero, new Vector2(860f, 0f)).GameObject;
        // The same sizing as the plate panel: 860 - 2 × 40 = 780 is left for a header of 690 + 12
        // + 64 = 766.
        card.AddComponent(new VerticalLayoutGroup { Padding = new UiPadding(40f), Spacing = 18f, StretchWidth = true, FitHeight = true });
        var top = UiLayouts.Row(scene, "Header", card, UiAnchor.TopLeft, Vector2.Zero, spacing: 12f);
        UiKit.Label(scene, "Title", top, "DRIVER NAME", UiStyle.HeadingSize, UiAnchor.Left, Vector2.Zero, new Vector2(690f, 64f), TextAlign.Left, bold: true);
        var x = UiKit.IconButton(scene, "Close Button", top, Icons.Close, UiAnchor.Left, Vector2.Zero, 64f);
        // This popup is not on the stack, so plain SetActive is enough to close it.
        UiKit.Bind(x, click, () => name.SetActive(false));
        hub.PlayerNamePopupText = UiKit.Label(scene, "Current Name", card, "", UiStyle.BodySize, UiAnchor.Top, Vector2.Zero, new Vector2(0f, 40f), TextAlign.Left, color: UiStyle.TextMuted);
        hub.PlayerNameInput = Field("Player Name Input", card, GarageSceneBuilder.NameLimit, "YOUR NAME");
        var ok = UiKit.Button(scene, "Save Name Button", card, "SAVE NAME", UiAnchor.Top, Vector2.Zero, new Vector2(0f, 90f), UiStyle.Accent);
        UiKit.Bind(ok, click, hub.PlayerNameDegistir);
        name.SetActive(false);
        hub.PlayerNameDegistirPopup = name;
        // If BuildTopBar has not run, the chip is null and this line does nothing: no error
        // appears, but the chip will not open the popup.
        nameChip?.OnClick.AddListener(() =>
        {
            click.Play();
            name.SetActive(true);
        });
    }

    /// <summary>The column of shop tabs at the left, and the plate tab showing the plate text.</summary>
    public void BuildTabs(GarageShops shops, GarageManager hub)
    {
        tabs = UiKit.Group(scene, "Shop Tabs", Canvas, UiAnchor.Left, new Vector2(36f, -30f), new Vector2(330f, 0f));
        tabs.AddComponent(new VerticalLayoutGroup { Spacing = 14f, StretchWidth = true, FitHeight = true });
        // Tabs is read once, here. A shop that comes later, such as one installed after this call,
        // has to add its tab through AddTab.
        foreach (var (caption, icon, accent, open) in shops.Tabs)
            AddTab(caption, icon, accent, null, open);
        plateTab = UiKit.Button(scene, "Plate Tab", tabs, "", UiAnchor.Top, Vector2.Zero, new Vector2(330f, 92f), Color.FromBytes(246, 246, 240), null);
        hub.plateBtnTxt = UiKit.FillLabel(scene, "Plate Text", plateTab.GameObject, "", UiStyle.HeadingSize * 0.8f, bold: true, color: Color.FromBytes(20, 22, 28));
        // The lambda looks up PlatePanel at the press, so BuildPlateAndName must have run by then,
        // though not necessarily before this method.
        UiKit.Bind(plateTab, click, () => OpenAlone(PlatePanel!));
        // One label under two names: the hub's for its text, and plateCaption for keeping its
        // place in the column.
        hub.PlakaText = plateCaption = UiKit.Label(scene, "Plate Caption", tabs, "", UiStyle.SmallSize, UiAnchor.Top, Vector2.Zero, new Vector2(330f, 30f), color: UiStyle.TextMuted);
    }

    /// <summary>
    /// A tab in the shop column, above the plate tab: its caption and icon, and a stripe at its left edge in the accent
    /// colour (or showing <paramref name="stripe"/>). Call after <see cref="BuildTabs"/> for a shop of its own.
    /// </summary>
    public UiButton AddTab(string caption, Texture icon, Color accent, Texture? stripe, Action open)
    {
        // The ! does no check at run time: before BuildTabs, a null parent would be passed on
        // here.
        var b = UiKit.Button(scene, caption + " Tab", tabs!, caption, UiAnchor.Top, Vector2.Zero, new Vector2(330f, 92f), UiStyle.Panel, icon, UiStyle.BodySize);
        var mark = UiKit.Group(scene, "Stripe", b.GameObject, UiAnchor.Left, Vector2.Zero, new Vector2(8f, 60f));
        // A stripe texture is drawn with white so its own colours show; without one, the accent
        // fills the bar.
        mark.AddComponent(new Image { Texture = stripe, Color = stripe is null ? accent : Color.White, CornerRadius = 4f, RaycastTarget = false });
        UiKit.Bind(b, click, open);
        // The order of these two moves matters. With Wheels, Plate, Caption, New in the column,
        // the first gives Wheels, Caption, New, Plate and the second Wheels, New, Plate, Caption.
        // Swapped, the caption would end above the plate tab.
        plateTab?.GameObject.Transform.SetAsLastSibling();
        plateCaption?.Transform.SetAsLastSibling();
        return b;
    }

    /// <summary>
    /// Makes a text field from a panel, a label for the typed text and a fainter one for the
    /// placeholder. Both labels have the same insets, so typed text stands exactly where the hint
    /// stood.
    /// </summary>
    private InputField Field(string fieldName, GameObject parent, int limit, string placeholder)
    {
        var box = UiKit.Panel(scene, fieldName, parent, UiAnchor.Top, Vector2.Zero, new Vector2(0f, 90f), UiStyle.PanelLight, 12f);
        var field = box.GameObject.AddComponent(new InputField { TargetGraphic = box, CharacterLimit = limit });
        var text = UiKit.FillLabel(scene, "Text", box.GameObject, "", UiStyle.HeadingSize * 0.8f, TextAlign.Left, bold: true);
        text.GetComponent<RectTransform>()!.SetStretch(24f, 24f, 0f, 0f);
        var hint = UiKit.FillLabel(scene, "Placeholder", box.GameObject, placeholder, UiStyle.HeadingSize * 0.8f, TextAlign.Left, color: UiStyle.TextMuted.WithAlpha(0.5f));
        hint.GetComponent<RectTransform>()!.SetStretch(24f, 24f, 0f, 0f);
        // The field knows its two labels only through these links; being its children is not what
        // connects them.
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }
}
