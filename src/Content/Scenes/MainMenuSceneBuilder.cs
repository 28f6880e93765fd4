/*
 * Builds the main menu scene in steps, yielding a rising progress value up to 1 after each. Build
 * lays out the world, then the services, the two scene routers, the lobby and the menu, in that
 * order because the menu's buttons are bound to the routers and the lobby. The mode buttons set
 * the mode on MainMenuScript and then load the city through the advert-first router. Canvases
 * overlap by sort order: the loading panel is at 500, the save notice at 850 and the launch panel
 * at 900. The launch panel is built last and handed to the banner, which waits for it.
 */
using CityDrive.Content.Audio;
using CityDrive.Content.City;
using CityDrive.Content.Features.Online;
using CityDrive.Content.Features.Settings;
using CityDrive.Content.Features.Weather;
using CityDrive.Content.Props;
using CityDrive.Engine.Scenes;
using CityDrive.Game.Services;
using CityDrive.Platform.Ads;

namespace CityDrive.Content.Scenes;

/// <summary>
/// Build index 0: the main menu over a sunny city plaza with the car on a turntable, the launch panel that
/// covers it for the first eight seconds, consent and analytics start-up, the two scene routers with their
/// loading panel, and a banner.
/// </summary>
public sealed class MainMenuSceneBuilder : ISceneBuilder
{
    public string Name => "Main menu";

    /// <summary>
    /// As an iterator, this runs only while the caller enumerates it and pauses at each yield. The
    /// caller must go through to the end, or the later parts, the launch panel among them, are not
    /// built.
    /// </summary>
    public IEnumerable<float> Build(Scene scene)
    {
        // The camera and sun are kept because the weather set-up near the end needs them.
        var (camera, sun) = BuildWorld(scene);
        yield return 0.2f;
        // The city's own progress is squeezed into the range 0.2 to 0.8: p = 0.5 gives 0.2 + 0.3 =
        // 0.5, and p = 1 gives 0.8, still below the 0.9 that follows.
        foreach (float p in CityBlock.Build(scene, seed: 1907))
            yield return 0.2f + (p * 0.6f);

        var click = scene.CreateObject("UI Click").AddComponent(new AudioSource { Clip = Sounds.UiClick, Volume = 0.6f });

        var services = scene.CreateObject("Services");
        services.AddComponent<GPDRScript>();
        services.AddComponent<TalvaneAnalyticScript>();
        // Kept in a variable because it is told only at the end which panel to wait for.
        var banner = services.AddComponent<BannerAdScript>();

        // The pair is taken apart by position: the advert-first router comes first, the menu and
        // online one second. No tip is passed, so index 0, the first tip, is shown.
        var (router, online) = LoadingScreen.BuildRouters(scene);

        var menu = scene.CreateObject("Main Menu");
        var script = menu.AddComponent<MainMenuScript>();
        // The lobby comes before the menu because the ONLINE button is bound to its view, and it
        // is given the online router rather than the advert-first one.
        var lobby = LobbyScreen.Install(scene, online, click);
        var menuCanvas = BuildMenu(scene, script, router, lobby.View, click);
        SettingsSetup.InstallInMenu(scene, menuCanvas, click);
        WeatherSetup.InstallInMenu(scene, camera, sun);
        BuildSaveRecoveryNotice(scene, click);
        yield return 0.9f;

        // The banner waits for the launch panel, so the counter stays readable.
        banner.HiddenWhileShown = BuildLaunchPanel(scene);
        yield return 1f;
    }

    /// <summary>The card that says the save was damaged and what was restored; under the launch panel, over the menu.</summary>
    private static void BuildSaveRecoveryNotice(Scene scene, AudioSource click)
    {
        // At 850 the card lies above the loading panel's 500 and below the launch panel's 900, so
        // a player sees it once the launch panel has gone.
        var canvas = UiKit.Canvas(scene, "Save Recovery Canvas", sortOrder: 850);
        var modal = UiKit.Modal(scene, canvas, "Save Recovery Notice", Icons.Garage, UiStyle.Accent, "SAVE RESTORED", "", -40f);
        var (root, card) = modal;
        // The component sits on the canvas, which stays active, and not on the panel it controls,
        // which is switched off below. The modal's line was created empty, and the notice is given
        // both texts to fill.
        var notice = canvas.AddComponent(new SaveRecoveryNotice { Panel = root, Title = modal.Title, Line = modal.Line });
        var ok = UiKit.Button(scene, "OK Button", card, "OK", UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(340f, 96f), UiStyle.Accent);
        ok.OnClick.AddListener(click.Play);
        ok.OnClick.AddListener(notice.Close);
        root.SetActive(false);
    }

    /// <summary>
    /// Sets up the camera, the sun and the car on its stand, and returns the two parts that the
    /// weather needs.
    /// </summary>
    private static (Camera Camera, Light Sun) BuildWorld(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(-7.4f, 2.3f, -20.6f);
        // The camera aims 2.6 to the side of the stand's centre at x = 0, so the car stands off
        // the middle of the picture. The depth of -29 is the stand's own, so moving the stand
        // means aiming again.
        cam.Transform.LookAt(new Vector3(-2.6f, 1.3f, -29f));
        var camera = cam.AddComponent(new Camera { FieldOfView = 50f, FogDensity = 0.0065f, Background = Color.FromBytes(150, 190, 230), FogColor = Color.FromBytes(188, 208, 228) });

        var sun = CitySky.Add(scene);

        var stand = scene.CreateObject("Turntable");
        stand.Transform.Position = new Vector3(0f, 0f, -29f);
        // The disc and the car are children of this object, so they follow however it turns.
        stand.AddComponent<Turntable>();
        var disc = scene.CreateObject("Disc", stand);
        // The disc is 0.12 thick and centred at 0.06, so it reaches from 0 to 0.12. The car is set
        // at 0.12 to stand on its top; a change in thickness must change both heights.
        disc.Transform.LocalPosition = new Vector3(0f, 0.06f, 0f);
        disc.AddComponent(new MeshRenderer { Mesh = Models.MeshFactory.Cylinder(3.4f, 0.12f, 40), SharedMaterials = [new Material("Turntable", Color.FromBytes(44, 48, 58))] });
        var car = CarModel.Build(scene, "Showroom Car", Vector3.Zero, 0f);
        // The parent is set before the local position and angles, so those are measured from the
        // stand and replace whatever the change of parent left.
        car.Transform.SetParent(stand.Transform);
        car.Transform.LocalPosition = new Vector3(0f, 0.12f, 0f);
        car.Transform.LocalEulerAngles = new Vector3(0f, 35f, 0f);
        return (camera, sun);
    }

    /// <summary>
    /// Lays out the title, mode cards, garage and online buttons, settings and links. The canvas is
    /// returned so that the settings screen can be installed on it.
    /// </summary>
    private static GameObject BuildMenu(Scene scene, MainMenuScript script, InterstitialAdScript router, LobbyView lobby, AudioSource click)
    {
        var canvas = UiKit.Canvas(scene, "Menu Canvas");
        var shade = UiKit.Group(scene, "Left Shade", canvas, UiAnchor.Left, Vector2.Zero, new Vector2(1100f, 1080f));
        shade.GetComponent<RectTransform>()!.AnchorMin = new Vector2(0f, 0f);
        shade.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0f, 1f);
        // The anchors now span the full height of the left edge, so a height of 0 means exactly
        // the canvas height. The 1080 given above would otherwise be added to it.
        shade.GetComponent<RectTransform>()!.SizeDelta = new Vector2(1100f, 0f);
        shade.AddComponent(new Image
        {
            Texture = Icons.Gradient("menu shade", Color.FromBytes(8, 12, 24, 215), Color.FromBytes(8, 12, 24, 0), horizontal: true),
            Color = Color.White,
            RaycastTarget = false,
        });

        UiKit.Label(scene, "Title City", canvas, "CITY", UiStyle.TitleSize, UiAnchor.TopLeft, new Vector2(84f, -64f), new Vector2(400f, 120f), TextAlign.Left, bold: true);
        // The title is two labels because each has one colour. The second starts 222 to the right
        // of the first, a distance that fits this font size and must be set again if the size
        // changes.
        UiKit.Label(scene, "Title Drive", canvas, "DRIVE", UiStyle.TitleSize, UiAnchor.TopLeft, new Vector2(84f + 222f, -64f), new Vector2(420f, 120f), TextAlign.Left, bold: true, color: UiStyle.Accent);
        UiKit.Label(scene, "Subtitle", canvas, "Open-city driving · traffic · missions · drift", UiStyle.BodySize, UiAnchor.TopLeft, new Vector2(90f, -178f), new Vector2(900f, 40f), TextAlign.Left, color: UiStyle.TextMuted);

        // The cards are 158 apart: 136 for the card and 22 for the gap, giving -268, -426 and
        // -584.
        ModeCard(scene, canvas, "Free Mode Button", "FREE RIDE", "Cruise the city at your own pace", Icons.Car, UiStyle.Accent, -268f, () =>
        {
            // The mode is set before the load begins. All three cards load the same city scene, so
            // this call is the only thing that tells them apart.
            script.FreeMode();
            router.LoadScene(SceneIndices.City);
        }, click);
        ModeCard(scene, canvas, "Mission Mode Button", "MISSION", "Beat the clock through every checkpoint", Icons.Flag, UiStyle.Gold, -426f, () =>
        {
            script.MissionMode();
            router.LoadScene(SceneIndices.City);
        }, click);
        ModeCard(scene, canvas, "Drift Mode Button", "DRIFT", "Loose grip, big angles, smoke", Icons.Drift, UiStyle.Teal, -584f, () =>
        {
            script.DriftMode();
            router.LoadScene(SceneIndices.City);
        }, click);

        var garage = UiKit.Button(scene, "Garage Button", canvas, "GARAGE", UiAnchor.TopLeft, new Vector2(84f, -746f), new Vector2(420f, 110f), UiStyle.Accent, Icons.Garage, UiStyle.HeadingSize * 0.8f);
        UiKit.Bind(garage, click, () =>
        {
            script.Garage_Arrow_Animation();
            router.LoadScene(SceneIndices.Garage);
        });
        // The garage button ends at 84 + 420 = 504, which leaves a gap of 20. This one ends at 524
        // + 220 = 744, level with the cards' right edge at 84 + 660.
        var onlineButton = UiKit.Button(scene, "Online Button", canvas, "ONLINE", UiAnchor.TopLeft, new Vector2(524f, -746f), new Vector2(220f, 110f), UiStyle.PanelLight, Icons.Social, UiStyle.BodySize);
        UiKit.Bind(onlineButton, click, lobby.Open);

        // The hint arrow stands under the garage button, pointing up at it.
        var arrow = UiKit.Icon(scene, "Garage Arrow", canvas, Icons.ArrowDown, UiAnchor.TopLeft, new Vector2(262f, -900f), 64f, UiStyle.Gold);
        // The arrow's middle, 262 + 32 = 294, is also the garage button's, 84 + 210 = 294, so the
        // two must be moved together.
        arrow.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        arrow.GameObject.AddComponent(new UiBob { Direction = new Vector2(0f, -1f), Amplitude = 14f, Speed = 5f });
        // The script gets the arrow object because the garage button calls its
        // Garage_Arrow_Animation before the load.
        script.GarageArrowObject = arrow.GameObject;

        BuildSettings(scene, canvas, click);
        BuildLinks(scene, canvas, script, click);
        UiKit.Label(scene, "Version", canvas, "CityDrive 0.1 · desktop", UiStyle.SmallSize, UiAnchor.BottomLeft, new Vector2(90f, 100f), new Vector2(500f, 30f), TextAlign.Left, color: UiStyle.TextMuted);
        return canvas;
    }

    /// <summary>
    /// Builds one wide button by hand, since it holds a badge, two lines of text and an arrow. The
    /// y value is negative, counted down from the canvas top.
    /// </summary>
    private static void ModeCard(Scene scene, GameObject canvas, string name, string title, string line, Texture icon, Color accent, float y, Action onClick, AudioSource click)
    {
        var card = UiKit.Group(scene, name, canvas, UiAnchor.TopLeft, new Vector2(84f, y), new Vector2(660f, 136f));
        var face = card.AddComponent(new Image { Color = UiStyle.Panel, CornerRadius = UiStyle.Corner, OutlineWidth = 2f, OutlineColor = UiStyle.PanelEdge });
        // The tints act on the card's face only. The stripe and badge keep their accent colour
        // and, with RaycastTarget off, let a press through to the card.
        var button = card.AddComponent(new Button
        {
            TargetGraphic = face,
            NormalColor = UiStyle.TintNormal,
            HighlightedColor = UiStyle.TintHover,
            PressedColor = UiStyle.TintPressed,
            DisabledColor = UiStyle.TintDisabled,
        });
        var stripe = UiKit.Group(scene, "Stripe", card, UiAnchor.Left, new Vector2(0f, 0f), new Vector2(10f, 96f));
        stripe.AddComponent(new Image { Color = accent, CornerRadius = 5f, RaycastTarget = false });
        var badge = UiKit.Group(scene, "Badge", card, UiAnchor.Left, new Vector2(30f, 0f), new Vector2(96f, 96f));
        // A corner radius of 48 is half of the 96 side, which makes the badge a circle.
        badge.AddComponent(new Image { Color = accent, CornerRadius = 48f, RaycastTarget = false });
        UiKit.Icon(scene, "Icon", badge, icon, UiAnchor.Center, Vector2.Zero, 60f, UiStyle.Night);
        UiKit.Label(scene, "Title", card, title, UiStyle.HeadingSize, UiAnchor.TopLeft, new Vector2(152f, -20f), new Vector2(480f, 54f), TextAlign.Left, bold: true);
        UiKit.Label(scene, "Line", card, line, UiStyle.SmallSize, UiAnchor.TopLeft, new Vector2(154f, -80f), new Vector2(480f, 34f), TextAlign.Left, color: UiStyle.TextMuted);
        UiKit.Icon(scene, "Go", card, Icons.Play, UiAnchor.Right, new Vector2(-30f, 0f), 34f, UiStyle.TextMuted);
        UiKit.Bind(button, click, onClick);
    }

    private static void BuildSettings(Scene scene, GameObject canvas, AudioSource click)
    {
        // A radius of 54 is half the height of 108, so the bar has round ends. Its width holds 14
        // + 80 for the sound button, a gap of 8, then 214 + 14 for the rain toggle.
        var bar = UiKit.Panel(scene, "Settings Bar", canvas, UiAnchor.TopRight, new Vector2(-64f, -56f), new Vector2(330f, 108f), UiStyle.Panel, 54f).GameObject;

        var mute = UiKit.IconButton(scene, "Sound Toggle", bar, Icons.SpeakerOn, UiAnchor.Left, new Vector2(14f, 0f), 80f);
        var onIcon = mute.Icon!;
        // The second icon lies over the button's own. SoundManager is given both, so one button
        // can show either state.
        var offIcon = UiKit.Icon(scene, "Icon Off", mute.GameObject, Icons.SpeakerOff, UiAnchor.Center, Vector2.Zero, 80f * 0.58f, UiStyle.Danger);
        var sound = mute.GameObject.AddComponent(new SoundManager { soundOnImage = onIcon, soundOffImage = offIcon });
        UiKit.Bind(mute, click, sound.OnButtonPress);

        // The toggle is two buttons of the same size in the same place, with clear faces over two
        // backgrounds. Each is named after what a press does but captioned with the present
        // weather: the Rain On button reads CLEAR.
        var rain = UiKit.Group(scene, "Rain Toggle", bar, UiAnchor.Right, new Vector2(-14f, 0f), new Vector2(214f, 80f));
        var offBg = UiKit.Fill(scene, "Rain Off Background", rain);
        offBg.AddComponent(new Image { Color = UiStyle.PanelLight, CornerRadius = 40f, RaycastTarget = false });
        var onBg = UiKit.Fill(scene, "Rain On Background", rain);
        onBg.AddComponent(new Image { Color = Color.FromBytes(36, 96, 170), CornerRadius = 40f, RaycastTarget = false });
        var turnOn = UiKit.Button(scene, "Rain On Button", rain, "CLEAR", UiAnchor.Center, Vector2.Zero, new Vector2(214f, 80f), Color.Clear, Icons.Sun, UiStyle.SmallSize);
        var turnOff = UiKit.Button(scene, "Rain Off Button", rain, "RAIN", UiAnchor.Center, Vector2.Zero, new Vector2(214f, 80f), Color.Clear, Icons.Rain, UiStyle.SmallSize);
        // The crossed backgrounds are intended: each button is paired with the look that is up
        // while it can be pressed, so rainOnBtn goes with offBg and rainOffBtn with onBg.
        var select = rain.AddComponent(new RainSelect { rainOnBtn = turnOn.GameObject, rainOnBg = offBg, rainOffBtn = turnOff.GameObject, rainOffBg = onBg });
        // The rain-off look is what the scene holds until the toggle reads the store.
        onBg.SetActive(false);
        // With this button and onBg hidden, the player sees CLEAR on the plain background, and
        // only one of the two stacked buttons can be pressed.
        turnOff.GameObject.SetActive(false);
        UiKit.Bind(turnOn, click, select.RainOn);
        UiKit.Bind(turnOff, click, select.RainOff);
    }

    private static void BuildLinks(Scene scene, GameObject canvas, MainMenuScript script, AudioSource click)
    {
        // The buttons are 84 wide and 112 apart, a gap of 28. The last one ends at 336 + 84 = 420,
        // the row's width, so a fifth button needs a wider row.
        var row = UiKit.Group(scene, "Links", canvas, UiAnchor.BottomRight, new Vector2(-64f, 120f), new Vector2(420f, 84f));
        UiKit.Bind(UiKit.IconButton(scene, "Store Page Button", row, Icons.Store, UiAnchor.Left, new Vector2(0f, 0f), 84f), click, script.BannerAds);
        UiKit.Bind(UiKit.IconButton(scene, "Social Page Button", row, Icons.Social, UiAnchor.Left, new Vector2(112f, 0f), 84f), click, script.InstagramPage);
        UiKit.Bind(UiKit.IconButton(scene, "Privacy Button", row, Icons.Privacy, UiAnchor.Left, new Vector2(224f, 0f), 84f), click, script.PrivacyPolicy);
        UiKit.Bind(UiKit.IconButton(scene, "Quit Button", row, Icons.Exit, UiAnchor.Left, new Vector2(336f, 0f), 84f, UiStyle.Danger), click, script.QuitGame);
    }

    /// <summary>
    /// Builds the cover seen at start and returns its canvas, which is left active so that it hides
    /// the menu from the beginning.
    /// </summary>
    private static GameObject BuildLaunchPanel(Scene scene)
    {
        // The scripts live on an object apart from the canvas, so switching off the canvas they
        // are given does not switch them off too.
        var launch = scene.CreateObject("Launch");
        var appOpen = launch.AddComponent<AppOpenAdController>();
        var canvas = UiKit.Canvas(scene, "Launch Canvas", sortOrder: 900);
        UiKit.Backdrop(scene, "Backdrop", canvas, Color.White, Icons.Gradient("launch backdrop", UiStyle.NightBlue, UiStyle.Night));
        UiKit.Label(scene, "Logo City", canvas, "CITY", 150f, UiAnchor.Center, new Vector2(-196f, 200f), new Vector2(420f, 170f), TextAlign.Right, bold: true);
        UiKit.Label(scene, "Logo Drive", canvas, "DRIVE", 150f, UiAnchor.Center, new Vector2(226f, 200f), new Vector2(460f, 170f), TextAlign.Left, bold: true, color: UiStyle.Accent);
        UiKit.Label(scene, "Tagline", canvas, "Starting the engines…", UiStyle.BodySize, UiAnchor.Center, new Vector2(0f, 90f), new Vector2(800f, 40f), color: UiStyle.TextMuted);
        var spinner = UiKit.Icon(scene, "Spinner", canvas, Icons.Spinner, UiAnchor.Center, new Vector2(0f, -400f), 120f, UiStyle.Accent);
        // The number shares the spinner's centre at (0, -400) and is created after it, so it is
        // read in the middle of the turning icon. Move both together.
        var percent = UiKit.Label(scene, "Percent", canvas, "0%", UiStyle.HeadingSize * 0.7f, UiAnchor.Center, new Vector2(0f, -400f), new Vector2(160f, 60f), bold: true);
        // This script is given what it drives: the advert controller, the canvas, the number and
        // the spinner's transform. The text stays at 0% until something sets it.
        launch.AddComponent(new MainLoadAdScript
        {
            appOpenAdController_ = appOpen,
            loadMenu = canvas,
            loadingPercent = percent,
            spinner = spinner.Transform,
        });
        return canvas;
    }
}
