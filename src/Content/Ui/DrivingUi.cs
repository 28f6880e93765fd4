/*
 * Lays out the driving scene's on-screen controls once, while the scene is built, and wires them
 * to the components passed in as targets. Control runs both ways: buttons call methods on the
 * manager, routers and first station, while panels and labels are stored in the targets' fields so
 * that those components can reach them. The panels, station popups, pause menu and low-fuel
 * warning start hidden. The pause menu is built first because the key that opens it, created with
 * the status bar, needs its canvas. The targets' own references, such as the router's loading
 * panel, must be set beforehand, since they are read during the build.
 */
using CityDrive.Content.Scenes;
using CityDrive.Game.Vehicle;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Content.Ui;

/// <summary>
/// The components of a driving scene that its panels serve, and the scene's two routers. The online city has no
/// crash counter and no water hazard (null and empty).
/// </summary>
public sealed record DrivingUiTargets(
    DrivingSceneController Manager,
    VKT_Demo Setup,
    CarFuel Fuel,
    KazaKontrol? Crashes,
    IReadOnlyList<FuelStation> Stations,
    IReadOnlyList<WaterManager> Water,
    LoadingScreen.Routers Routers,
    AudioSource Click,
    Action<Action, Action>? ShowRewardedVideo);

/// <summary>The pause menu as built: its canvas, its card (other features add their buttons to it) and the pause key.</summary>
public sealed record DrivingUiParts(GameObject PauseMenu, GameObject PauseCard, PauseMenuKey PauseKey);

/// <summary>
/// Builds the driving scene's own panels in the menu's style and binds them: the balance and crash bar at the top
/// left, the pause button, the low-fuel warning, the station popups (one set shared by every station), the
/// out-of-fuel, crash and drowned panels, and the pause menu with its frame-rate, control-scheme, reward, store
/// page and main-menu controls, and the mute toggle beside the pause button.
/// </summary>
public static class DrivingUi
{
    /// <summary>
    /// Sort orders of the four canvases, where the higher one stands on top: a station popup (150)
    /// shows over the out-of-fuel panel (100), and the pause menu (200) over both. Keep this
    /// ranking when adding a canvas.
    /// </summary>
    private const int StatusOrder = 20;
    private const int PanelOrder = 100;
    private const int PopupOrder = 150;
    private const int PauseOrder = 200;

    /// <summary>
    /// Indexed by the control scheme number, the same number that picks the icon and goes to
    /// SetMobileController. It needs at least VehicleHandling.SchemeCount entries, or building the
    /// pause menu fails with an index out of range.
    /// </summary>
    private static readonly string[] SchemeNames = ["BUTTONS", "TILT", "WHEEL", "STICK"];

    /// <summary>Builds the panels and fills the references of the targets; returns the pause menu's parts.</summary>
    public static DrivingUiParts Build(Scene scene, DrivingUiTargets t)
    {
        // The order matters here: BuildStatus takes the finished menu canvas and hands it to the
        // pause key. The last two calls do not depend on each other.
        var (pauseMenu, pauseCard) = BuildPauseMenu(scene, t);
        var key = BuildStatus(scene, t, pauseMenu);
        BuildPanels(scene, t);
        BuildStationPopups(scene, t);
        return new DrivingUiParts(pauseMenu, pauseCard, key);
    }

    /// <summary>
    /// Builds what stays visible while driving, and returns the pause key so that Build can pass it
    /// on to other features.
    /// </summary>
    private static PauseMenuKey BuildStatus(Scene scene, DrivingUiTargets t, GameObject pauseMenu)
    {
        var canvas = UiKit.Canvas(scene, "Status Canvas", StatusOrder);

        var balance = UiKit.Panel(scene, "Balance", canvas, UiAnchor.TopLeft, new Vector2(40f, -36f), new Vector2(290f, 84f), UiStyle.Panel, 42f).GameObject;
        UiKit.Icon(scene, "Coin", balance, Icons.Coin, UiAnchor.Left, new Vector2(18f, 0f), 52f, UiStyle.Gold);
        var balanceLabel = UiKit.Label(scene, "Balance Label", balance, "$0", 38f, UiAnchor.Left, new Vector2(84f, 0f), new Vector2(190f, 60f), TextAlign.Left, bold: true);
        t.Manager.BalanceText = balanceLabel;
        BalanceLabel.Show(balanceLabel);

        if (t.Crashes is not null)
            BuildCrashMeter(scene, canvas, t.Crashes);

        var pause = UiKit.IconButton(scene, "Pause Button", canvas, DrivingIcons.Pause, UiAnchor.TopRight, new Vector2(-40f, -36f), 96f);

        // The mute toggle: it starts with the scene, so a stored "sound on" also lifts an audio pause left by a crash.
        var mute = UiKit.IconButton(scene, "Sound Toggle", canvas, Icons.SpeakerOn, UiAnchor.TopRight, new Vector2(-156f, -44f), 80f);
        // IconButton always creates an icon image, so the null-forgiving mark holds here. It would
        // not for a UiKit.Button made without an icon texture.
        var onIcon = mute.Icon!;
        // IconButton sizes its own icon at 0.58 of the button, so 80 × 0.58 = 46.4 makes the off
        // icon lie exactly over the on icon. Change both 80s together.
        var offIcon = UiKit.Icon(scene, "Icon Off", mute.GameObject, Icons.SpeakerOff, UiAnchor.Center, Vector2.Zero, 80f * 0.58f, UiStyle.Danger);
        var sound = mute.GameObject.AddComponent(new SoundManager { soundOnImage = onIcon, soundOffImage = offIcon });
        UiKit.Bind(mute, t.Click, sound.OnButtonPress);
        // The key sits on the status canvas, which stays active, and not on the menu, which starts
        // hidden. LoadingPanel_ is copied at this moment, so a panel assigned to the router later
        // would not block the key.
        var key = canvas.AddComponent(new PauseMenuKey { Menu = pauseMenu, Pause = t.Manager.Pause, Resume = t.Manager.Resume, LoadingPanel = t.Routers.MenuRouter.LoadingPanel_ });
        // Going through key.Open gives the button the same check as the keyboard: while the
        // loading panel or another covering card is up, a click plays its sound but opens nothing.
        UiKit.Bind(pause, t.Click, key.Open);

        var warning = UiKit.Panel(scene, "Low Fuel Warning", canvas, UiAnchor.Top, new Vector2(0f, -40f), new Vector2(560f, 76f), UiStyle.Danger, 38f).GameObject;
        UiKit.Icon(scene, "Icon", warning, DrivingIcons.Fuel, UiAnchor.Left, new Vector2(22f, 0f), 46f);
        UiKit.Label(scene, "Text", warning, "LOW FUEL · find a gas station", 28f, UiAnchor.Left, new Vector2(84f, 0f), new Vector2(460f, 50f), TextAlign.Left, bold: true);
        warning.SetActive(false);
        t.Fuel.LowFuelWarning = warning;
        return key;
    }

    /// <summary>
    /// Gives the counter a plain horizontally filled image as its bar, not a Slider. The fill image
    /// spans the 192-unit track, so a FillAmount of 0.5 colours 96 units; it starts at 0, an empty
    /// bar.
    /// </summary>
    private static void BuildCrashMeter(Scene scene, GameObject canvas, KazaKontrol counter)
    {
        var crashes = UiKit.Panel(scene, "Crash Meter", canvas, UiAnchor.TopLeft, new Vector2(40f, -132f), new Vector2(290f, 70f), UiStyle.Panel, 35f).GameObject;
        UiKit.Icon(scene, "Icon", crashes, DrivingIcons.Crash, UiAnchor.Left, new Vector2(18f, 0f), 40f, UiStyle.Danger);
        UiKit.Label(scene, "Caption", crashes, "CRASHES", 18f, UiAnchor.TopLeft, new Vector2(72f, -8f), new Vector2(190f, 24f), TextAlign.Left, bold: true, color: UiStyle.TextMuted);
        var track = UiKit.Group(scene, "Crash Bar", crashes, UiAnchor.TopLeft, new Vector2(72f, -38f), new Vector2(192f, 16f));
        track.AddComponent(new Image { Color = Color.FromBytes(255, 255, 255, 40), CornerRadius = 8f, RaycastTarget = false });
        counter.kazaSlider = UiKit.Fill(scene, "Fill", track).AddComponent(new Image
        {
            Color = UiStyle.Danger,
            CornerRadius = 8f,
            Fill = FillMethod.Horizontal,
            FillAmount = 0f,
            RaycastTarget = false,
        });
    }

    private static void BuildPanels(Scene scene, DrivingUiTargets t)
    {
        var canvas = UiKit.Canvas(scene, "Panel Canvas", PanelOrder);
        // The panel belongs to no particular station, so the first one serves its buttons. With an
        // empty list this is null, and the buttons below have to cope with that.
        var counter = t.Stations.Count > 0 ? t.Stations[0] : null;

        // The two-part form uses UiModal's own Deconstruct: first the full-window root, which is
        // what gets shown and hidden, then the card that buttons are added to. The $250 in this
        // and the other texts is fixed wording, not read from the station, so a price change has
        // to be repeated in each of them.
        var (empty, emptyCard) = Modal(scene, canvas, "Out Of Fuel Panel", DrivingIcons.Fuel, UiStyle.Gold, "OUT OF FUEL",
            "The tank is empty and the car will not move.\nBuy a full tank here for $250, or watch a video for a free one.");
        var buy = UiKit.Button(scene, "Buy Fuel Button", emptyCard, "BUY  $250", UiAnchor.Bottom, new Vector2(-190f, 40f), new Vector2(340f, 96f), UiStyle.Accent, DrivingIcons.Fuel);
        // Bind adds both the click sound and the action, so without a station the button stays
        // visible but gets neither.
        if (counter is not null)
            UiKit.Bind(buy, t.Click, counter.OutOfGasFillMoney);
        // The conditional is spelled out because C# does not allow ?. on a method group. A null
        // reward is accepted: pressing the button then shows the "no video" note instead of a
        // video.
        DrivingCards.VideoButton(scene, emptyCard, "Free Fuel Video Button", UiAnchor.Bottom, new Vector2(190f, 40f), t.ShowRewardedVideo, counter is null ? null : counter.PayWithVideo, t.Click, height: 96f);
        MenuButton(scene, emptyCard, t, new Vector2(-30f, -30f));
        if (t.Fuel is MultiplayerFuelSystem online)
        {
            // Online the panel also names the balance; like every balance label it shows the stored one.
            var balance = UiKit.Label(scene, "Balance Label", emptyCard, "$0", 34f, UiAnchor.TopRight, new Vector2(-130f, -38f), new Vector2(200f, 50f), TextAlign.Right, bold: true, color: UiStyle.Gold);
            BalanceLabel.Show(balance);
            online.benzinBittiPopupMoneyTxt = balance;
        }
        empty.SetActive(false);
        t.Fuel.OutOfFuelPanel = empty;

        var (crash, crashCard) = Modal(scene, canvas, "Crash Popup", DrivingIcons.Crash, UiStyle.Danger, "TOO MANY CRASHES",
            "Seven hits on buildings: the car is done for today.\nTry again, or head back to the menu.");
        DrivingCards.RetryAndMenu(scene, crashCard, t.Routers, t.Click);
        crash.SetActive(false);
        // Without a crash counter the assignment is skipped, and the panel simply stays hidden.
        t.Crashes?.Carptin_Popup = crash;

        var (drowned, drownedCard) = Modal(scene, canvas, "Drowned Popup", DrivingIcons.Water, UiStyle.Teal, "YOU DROVE INTO THE WATER",
            "The car sank to the bottom of the lake.\nTry again, or head back to the menu.");
        DrivingCards.RetryAndMenu(scene, drownedCard, t.Routers, t.Click);
        drowned.SetActive(false);
        // One panel serves every water area; with an empty list the loop does nothing and the
        // panel stays hidden.
        foreach (var water in t.Water)
            water.boguldunPopup = drowned;
    }

    private static void BuildStationPopups(Scene scene, DrivingUiTargets t)
    {
        var canvas = UiKit.Canvas(scene, "Station Canvas", PopupOrder);

        // Card returns its popup already hidden, so unlike the modals these need no
        // SetActive(false). The UiCard converts to its root object where a parent is expected,
        // while OkButton takes the card itself.
        var offer = DrivingCards.Card(scene, canvas, "Refill Offer Popup", DrivingIcons.Fuel, UiStyle.Accent, "GAS STATION", "Fill the tank for $250, or watch a video for a free fill.", t.Click);
        var counter = t.Stations.Count > 0 ? t.Stations[0] : null;
        var buy = UiKit.Button(scene, "Refill Buy Button", offer, "BUY  $250", UiAnchor.BottomLeft, new Vector2(36f, 32f), new Vector2(330f, 90f), UiStyle.Accent, DrivingIcons.Fuel);
        // Bound once, to the first station, whichever station brings the shared offer up.
        if (counter is not null)
            UiKit.Bind(buy, t.Click, counter.GasFill);
        DrivingCards.VideoButton(scene, offer, "Refill Video Button", UiAnchor.Bottom, new Vector2(190f, 32f), t.ShowRewardedVideo, counter is null ? null : counter.PayWithVideo, t.Click);

        var full = DrivingCards.Card(scene, canvas, "Tank Full Popup", DrivingIcons.Fuel, UiStyle.Teal, "TANK IS FULL", "No need to refuel: come back when the needle drops.", t.Click);
        DrivingCards.OkButton(scene, full, "Tank Full OK Button", t.Click);

        var poor = DrivingCards.Card(scene, canvas, "Not Enough Money Popup", Icons.Coin, UiStyle.Danger, "NOT ENOUGH MONEY", "A full tank costs $250. You have:", t.Click);
        // Completes the card's sentence "You have:", which is why it sits at the same height (-92)
        // as the card's text line. Moving one means moving the other.
        var label = UiKit.Label(scene, "Balance Label", poor, "$0", 40f, UiAnchor.TopLeft, new Vector2(560f, -92f), new Vector2(200f, 50f), TextAlign.Left, bold: true, color: UiStyle.Gold);
        BalanceLabel.Show(label);
        DrivingCards.VideoButton(scene, poor, "Not Enough Money Video Button", UiAnchor.BottomLeft, new Vector2(36f + 170f, 32f), t.ShowRewardedVideo, counter is null ? null : counter.PayWithVideo, t.Click);
        DrivingCards.OkButton(scene, poor, "Not Enough Money OK Button", t.Click);

        foreach (var station in t.Stations)
        {
            station.DepoyuDoldurPopup = offer;
            station.tankFull = full;
            station.notEnoughMoney = poor;
            station.BalanceText = label;
        }
    }

    /// <summary>
    /// Returns the canvas, which is the menu's on/off switch, and the card, where further buttons
    /// belong.
    /// </summary>
    private static (GameObject Canvas, GameObject Card) BuildPauseMenu(Scene scene, DrivingUiTargets t)
    {
        var canvas = UiKit.Canvas(scene, "Pause Menu", PauseOrder);
        UiKit.Backdrop(scene, "Shade", canvas, UiStyle.Shade);
        var card = UiKit.Panel(scene, "Card", canvas, UiAnchor.Center, Vector2.Zero, new Vector2(1040f, 800f)).GameObject;
        UiKit.Label(scene, "Title", card, "PAUSED", UiStyle.HeadingSize * 1.3f, UiAnchor.Top, new Vector2(0f, -34f), new Vector2(600f, 70f), bold: true);

        var resume = UiKit.Button(scene, "Resume Button", card, "RESUME", UiAnchor.Top, new Vector2(0f, -130f), new Vector2(520f, 100f), UiStyle.Accent, Icons.Play, UiStyle.HeadingSize * 0.8f);
        // Does the same two steps as PauseMenuKey.Close, written out because the key does not
        // exist yet when this menu is built. Keep the two in step.
        UiKit.Bind(resume, t.Click, () =>
        {
            canvas.SetActive(false);
            t.Manager.Resume();
        });

        // Frame rate.
        Caption(scene, card, "FRAME RATE", -270f);
        var fps30 = UiKit.Button(scene, "Fps 30 Button", card, "30 FPS", UiAnchor.TopLeft, new Vector2(380f, -262f), new Vector2(240f, 80f), UiStyle.PanelLight);
        var fps60 = UiKit.Button(scene, "Fps 60 Button", card, "60 FPS", UiAnchor.TopLeft, new Vector2(640f, -262f), new Vector2(240f, 80f), UiStyle.PanelLight);
        UiKit.Bind(fps30, t.Click, t.Manager.TargetFps30);
        UiKit.Bind(fps60, t.Click, t.Manager.TargetFps60);
        var runtime = scene.Runtime;
        // The order of Faces must match the indices returned below. At a target of 60 the index is
        // 1, so the second face gets the accent colour and the first the plain one; any other
        // rate, such as 120, gives -1 and lights neither. The rate is read again on each frame, so
        // a change made elsewhere shows too.
        card.AddComponent(new ChoiceHighlight
        {
            Faces = [fps30.Face, fps60.Face],
            Current = () => runtime.Time.TargetFrameRate switch { 30 => 0, 60 => 1, _ => -1 },
        });

        // On-screen control scheme.
        Caption(scene, card, "TOUCH CONTROLS", -380f);
        var schemeFaces = new Image[VehicleHandling.SchemeCount];
        var schemeRow = UiKit.Group(scene, "Scheme Row", card, UiAnchor.TopLeft, new Vector2(380f, -364f), new Vector2(600f, 110f));
        for (int i = 0; i < VehicleHandling.SchemeCount; i++)
        {
            // A for loop has one variable shared by all its lambdas, so capturing i directly would
            // make every button pass SchemeCount, its value after the loop. The copy keeps each
            // button's own number.
            int scheme = i;
            // The empty caption makes UiKit.Button create no label, leaving room for the icon
            // above and the small caption below that are added here. Buttons are 134 wide at steps
            // of 150, so 16 units stay free between them.
            var b = UiKit.Button(scene, $"Scheme {SchemeNames[i]} Button", schemeRow, "", UiAnchor.TopLeft, new Vector2(i * 150f, 0f), new Vector2(134f, 110f), UiStyle.PanelLight);
            UiKit.Icon(scene, "Icon", b.GameObject, DrivingIcons.Scheme(i), UiAnchor.Top, new Vector2(0f, -10f), 58f);
            UiKit.Label(scene, "Caption", b.GameObject, SchemeNames[i], 18f, UiAnchor.Bottom, new Vector2(0f, 8f), new Vector2(130f, 26f), bold: true);
            UiKit.Bind(b, t.Click, () => t.Setup.SetMobileController(scheme));
            schemeFaces[i] = b.Face;
        }
        // Here the scheme number is itself the face index, so no mapping is needed as long as
        // schemeFaces is filled in scheme order.
        schemeRow.AddComponent(new ChoiceHighlight { Faces = schemeFaces, Current = () => runtime.Get<VehicleHandling>().ControlScheme });

        // Reward, store page, sound.
        var reward = UiKit.Button(scene, "Play Reward Button", card, "+$250 BONUS", UiAnchor.TopLeft, new Vector2(120f, -520f), new Vector2(380f, 90f), UiStyle.Gold, Icons.Coin);
        // Both parts exist because a caption and an icon were passed above. UiKit.Button has no
        // parameter for their colour, so they are darkened afterwards to stand out on the gold
        // face.
        reward.Caption!.Color = UiStyle.Night;
        reward.Icon!.Color = UiStyle.Night;
        UiKit.Bind(reward, t.Click, t.Manager.OdulluReklamGeliri_);
        UiKit.Bind(UiKit.Button(scene, "Store Page Button", card, "MORE GAMES", UiAnchor.TopLeft, new Vector2(540f, -520f), new Vector2(380f, 90f), UiStyle.PanelLight, Icons.Store), t.Click, t.Manager.BannerAds_);

        var menu = UiKit.Button(scene, "Main Menu Button", card, "MAIN MENU", UiAnchor.Bottom, new Vector2(0f, 44f), new Vector2(520f, 96f), UiStyle.Danger, Icons.Exit);
        // The same two router calls, in the same order, as the other main-menu buttons use; change
        // them together.
        UiKit.Bind(menu, t.Click, () =>
        {
            t.Routers.MenuRouter.MainMenuGo();
            t.Routers.MenuRouter.HangiSahne();
        });

        t.Routers.MenuRouter.pause_menu_ = canvas;
        // Hidden last and without calling Pause or Resume. PauseMenuKey decides between opening
        // and closing by this object's own active flag, so starting inactive makes the first key
        // press open the menu.
        canvas.SetActive(false);
        return (canvas, card);
    }

    /// <summary>A shade and card low in the window, so that a station popup (not enough money) can stand above it without covering it.</summary>
    private static UiModal Modal(Scene scene, GameObject canvas, string name, Texture icon, Color accent, string title, string line) =>
        UiKit.Modal(scene, canvas, name, icon, accent, title, line, -150f);

    /// <summary>
    /// An icon-only way to the menu for the out-of-fuel card, whose bottom row is already taken by
    /// the buy and video buttons.
    /// </summary>
    private static void MenuButton(Scene scene, GameObject card, DrivingUiTargets t, Vector2 position)
    {
        var menu = UiKit.IconButton(scene, "Main Menu Button", card, Icons.Exit, UiAnchor.TopRight, position, 72f);
        UiKit.Bind(menu, t.Click, () =>
        {
            t.Routers.MenuRouter.MainMenuGo();
            t.Routers.MenuRouter.HangiSahne();
        });
    }

    /// <summary>
    /// The text doubles as the object's name. A more negative y places the caption lower on the
    /// card, and it has to be matched by hand to the row of controls beside it.
    /// </summary>
    private static void Caption(Scene scene, GameObject card, string text, float y) =>
        UiKit.Label(scene, text, card, text, UiStyle.BodySize, UiAnchor.TopLeft, new Vector2(60f, y), new Vector2(300f, 60f), TextAlign.Left, bold: true, color: UiStyle.TextMuted);
}
