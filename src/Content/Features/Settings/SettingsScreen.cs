/*
 * Builds the settings overlay in code and wires its buttons straight to the scene's GameSettings.
 * Build makes a hidden canvas holding a card with two tabbed pages, and AddOpenButton, which needs
 * that canvas, makes the button that shows it. Clicks write to the settings or their bindings at
 * once, with no apply step, and LiveText components read the values back into the labels, so no
 * click handler touches a label. Two behaviours carry the state between frames: SettingsReturn
 * closes the screen, and BindingCapture listens for the new key or pad button.
 */
using System.Globalization;
using CityDrive.Engine.Input;
using CityDrive.Game.Settings;
using CityDrive.Platform.Traffic;

namespace CityDrive.Content.Features.Settings;

/// <summary>
/// The settings screen, in the menu's style: a panel on the right over the live scene (what changes shows at once
/// behind it), with a page for the window, frame rate, sound, graphics, camera and time of day, and a controls
/// page where each action's keys and pad button can be rebound.
/// </summary>
public static class SettingsScreen
{
    /// <summary>
    /// Higher than the repair popups' canvases (150 to 160), so the settings cover them.
    /// </summary>
    public const int SortOrder = 600;

    /// <summary>Builds the screen, hidden, on its own canvas; returns the canvas.</summary>
    public static GameObject Build(Scene scene, AudioSource? click)
    {
        var settings = scene.Runtime.Get<GameSettings>();
        var canvas = UiKit.Canvas(scene, "Settings Canvas", SortOrder);
        var shade = UiKit.Group(scene, "Right Shade", canvas, UiAnchor.Right, Vector2.Zero, new Vector2(1160f, 1080f));
        var rect = shade.GetComponent<RectTransform>()!;
        // Anchoring from the bottom right to the top right corner stretches the shade with the
        // canvas height. SizeDelta is then added to that stretch, so its y must be 0; the 1080
        // passed to Group would make the shade too tall.
        rect.AnchorMin = new Vector2(1f, 0f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.SizeDelta = new Vector2(1160f, 0f);
        shade.AddComponent(new Image { Texture = Icons.Gradient("settings shade", Color.FromBytes(8, 12, 24, 0), Color.FromBytes(8, 12, 24, 200), horizontal: true), Color = Color.White });

        var card = UiKit.Panel(scene, "Card", canvas, UiAnchor.Right, new Vector2(-60f, 0f), new Vector2(960f, 1000f)).GameObject;
        UiKit.Label(scene, "Title", card, "SETTINGS", UiStyle.HeadingSize * 1.2f, UiAnchor.TopLeft, new Vector2(40f, -26f), new Vector2(500f, 70f), TextAlign.Left, bold: true);
        var done = UiKit.Button(scene, "Done Button", card, "DONE", UiAnchor.TopRight, new Vector2(-36f, -30f), new Vector2(200f, 70f), UiStyle.Accent);
        // Sits on the canvas itself because Close deactivates its own GameObject, and because
        // AddOpenButton looks for it on the object Build returns.
        var back = canvas.AddComponent<SettingsReturn>();
        UiKit.Bind(done, click, back.Close);

        // Both pages take the same rectangle on the card, so only one may be active at a time.
        var general = UiKit.Group(scene, "General Page", card, UiAnchor.Top, new Vector2(0f, -210f), new Vector2(900f, 770f));
        var controls = UiKit.Group(scene, "Controls Page", card, UiAnchor.Top, new Vector2(0f, -210f), new Vector2(900f, 770f));
        TabPair(scene, card, click, ("General Tab", "DISPLAY & SOUND", general), ("Controls Tab", "CONTROLS", controls),
            new Vector2(40f, -120f), new Vector2(420f, 66f), 440f, UiStyle.SmallSize);

        BuildGeneral(scene, general, settings, click);
        // SettingsReturn asks the capture whether it is busy, so an Esc that cancels a rebind
        // doesn't close the whole screen as well.
        back.Capture = BuildControls(scene, controls, settings, click);
        // TabPair leaves both pages active, so the second is hidden here; the lit tab follows from
        // that.
        controls.SetActive(false);
        canvas.SetActive(false);
        return canvas;
    }

    /// <summary>A button that opens the screen; <paramref name="hide"/> (the pause menu) steps aside until DONE, so the scene shows behind the panel.</summary>
    public static Button AddOpenButton(Scene scene, GameObject parent, GameObject screen, Vector2 anchor, Vector2 position, Vector2 size, AudioSource? click,
        float textSize = UiStyle.BodySize, GameObject? hide = null)
    {
        var button = UiKit.Button(scene, "Settings Button", parent, "SETTINGS", anchor, position, size, UiStyle.PanelLight, Icons.Garage, textSize);
        UiKit.Bind(button, click, () =>
        {
            // Without something to hide, To stays null and closing only hides the screen. Close
            // clears To after use, so it is set again on each opening.
            if (hide is not null && screen.GetComponent<SettingsReturn>() is { } back)
            {
                back.To = hide;
                hide.SetActive(false);
            }
            screen.SetActive(true);
        });
        return button;
    }

    /// <summary>
    /// Each row is a function that reads its value as text and one that steps it by d, which is -1
    /// for the left arrow and 1 for the right.
    /// </summary>
    private static void BuildGeneral(Scene scene, GameObject page, GameSettings s, AudioSource? click)
    {
        var c = CultureInfo.InvariantCulture;
        int row = 0;
        // Each call takes the next row number, so the order of the calls below is the order on the
        // page.
        void Row(string label, Func<string> value, Action<int> step) => StepRow(scene, page, row++, label, value, step, click);

        // WindowSize is an index into the list, and it wraps: left from entry 0 goes to the last
        // one.
        Row("WINDOW SIZE", () => { var (w, h) = GameSettings.WindowSizes[s.WindowSize]; return $"{w} × {h}"; },
            d => s.WindowSize = Wrap(s.WindowSize + d, GameSettings.WindowSizes.Count));
        // With two states the direction doesn't matter, so either arrow flips the value.
        Row("FULLSCREEN", () => s.Fullscreen ? "ON (BORDERLESS)" : "OFF", _ => s.Fullscreen = !s.Fullscreen);
        // FrameCap holds the cap itself, not an index, so it is looked up in the list, stepped and
        // read back. A cap that isn't in the list counts as entry 0, so the right arrow leads to
        // entry 1.
        Row("FRAME-RATE CAP", () => s.FrameCap == 0 ? "UNLIMITED" : s.FrameCap.ToString(c),
            d => s.FrameCap = GameSettings.FrameCaps[Wrap(IndexOf(GameSettings.FrameCaps, s.FrameCap) + d, GameSettings.FrameCaps.Count)]);
        Row("VSYNC", () => s.VSync ? "ON" : "OFF", _ => s.VSync = !s.VSync);
        // Volumes move in tenths and stop at 0 and 1 instead of wrapping, so one click too many
        // can't jump from silence to full volume.
        Row("MASTER VOLUME", () => Percent(s.MasterVolume), d => s.MasterVolume = Math.Clamp(s.MasterVolume + (0.1f * d), 0f, 1f));
        Row("MUSIC VOLUME", () => Percent(s.MusicVolume), d => s.MusicVolume = Math.Clamp(s.MusicVolume + (0.1f * d), 0f, 1f));
        Row("EFFECTS VOLUME", () => Percent(s.EffectsVolume), d => s.EffectsVolume = Math.Clamp(s.EffectsVolume + (0.1f * d), 0f, 1f));
        // Steps through the enum's numeric values 0 to 2. The count is written out here, so a
        // preset added to the enum needs it raised to be reachable; the traffic and camera rows
        // work the same way.
        Row("GRAPHICS", () => s.Graphics.ToString().ToUpperInvariant(), d => s.Graphics = (GraphicsPreset)Wrap((int)s.Graphics + d, 3));
        Row("RENDER SCALE", () => Percent(s.RenderScale),
            d => s.RenderScale = GameSettings.RenderScales[Wrap(IndexOf(GameSettings.RenderScales, s.RenderScale) + d, GameSettings.RenderScales.Count)]);
        Row("TRAFFIC", () => s.Traffic.ToString().ToUpperInvariant(), d => s.Traffic = (TrafficDensity)Wrap((int)s.Traffic + d, 3));
        Row("CAMERA", () => CameraName(s.Camera), d => s.Camera = (CameraView)Wrap((int)s.Camera + d, 4));
        // The hour is a fraction: 7.5 shows as 07:30. Stepping drops the fraction first, so from
        // 7.5 the arrows give 6 or 8, and 23 steps on to 0.
        Row("START TIME", () => $"{(int)s.StartHour:00}:{(int)((s.StartHour % 1f) * 60f):00}", d => s.StartHour = Wrap((int)s.StartHour + d, 24));
    }

    /// <summary>
    /// Any value without a case of its own reads as ORBIT, so a new view needs a case here.
    /// </summary>
    public static string CameraName(CameraView view) => view switch
    {
        CameraView.ChaseNear => "CHASE NEAR",
        CameraView.ChaseFar => "CHASE FAR",
        CameraView.Hood => "HOOD",
        _ => "ORBIT",
    };

    private static void StepRow(Scene scene, GameObject page, int row, string label, Func<string> value, Action<int> step, AudioSource? click)
    {
        // Row 11, the last of the twelve, starts 704 down and ends at 766, just inside the page's
        // height of 770.
        var go = UiKit.Group(scene, label + " Row", page, UiAnchor.TopLeft, new Vector2(0f, -row * RowPitch), new Vector2(900f, 62f));
        go.AddComponent(new Image { Color = row % 2 == 0 ? Color.FromBytes(255, 255, 255, 10) : Color.Clear, CornerRadius = UiStyle.SmallCorner, RaycastTarget = false });
        UiKit.Label(scene, "Label", go, label, UiStyle.SmallSize, UiAnchor.Left, new Vector2(24f, 0f), new Vector2(380f, 50f), TextAlign.Left, bold: true, color: UiStyle.TextMuted);
        var less = UiKit.Button(scene, "Less", go, "<", UiAnchor.Left, new Vector2(420f, 0f), new Vector2(70f, 56f), UiStyle.PanelLight);
        var text = UiKit.Label(scene, "Value", go, value(), UiStyle.BodySize, UiAnchor.Left, new Vector2(500f, 0f), new Vector2(300f, 56f), bold: true);
        var more = UiKit.Button(scene, "More", go, ">", UiAnchor.Left, new Vector2(810f, 0f), new Vector2(70f, 56f), UiStyle.PanelLight);
        UiKit.Bind(less, click, () => step(-1));
        UiKit.Bind(more, click, () => step(1));
        // The arrows only change the setting; this puts the new text in the label, and also shows
        // changes made elsewhere.
        go.AddComponent(new LiveText { Target = text, Value = value });
    }

    private static BindingCapture BuildControls(Scene scene, GameObject page, GameSettings s, AudioSource? click)
    {
        var b = s.Bindings;
        UiKit.Label(scene, "Keys Heading", page, "KEYS", UiStyle.SmallSize, UiAnchor.TopLeft, new Vector2(380f, 0f), new Vector2(340f, 40f), bold: true, color: UiStyle.TextMuted);
        UiKit.Label(scene, "Pad Heading", page, "PAD", UiStyle.SmallSize, UiAnchor.TopLeft, new Vector2(730f, 0f), new Vector2(160f, 40f), bold: true, color: UiStyle.TextMuted);
        var capture = page.AddComponent(new BindingCapture { Bindings = b });

        // Two lists on one page, switched by the two small buttons in the heading row: the car's controls, and
        // those on foot (with getting in and out and the map, which work in both).
        var driving = UiKit.Group(scene, "Driving Rows", page, UiAnchor.TopLeft, Vector2.Zero, new Vector2(900f, 600f));
        var onFoot = UiKit.Group(scene, "On Foot Rows", page, UiAnchor.TopLeft, Vector2.Zero, new Vector2(900f, 600f));
        TabPair(scene, page, click, ("Driving Tab", "DRIVING", driving), ("On Foot Tab", "ON FOOT", onFoot),
            Vector2.Zero, new Vector2(175f, 40f), 185f, UiStyle.SmallSize * 0.8f);

        // Each list counts its own rows, so both fill from the top without gaps although the
        // actions come from one mixed sequence.
        int drivingRows = 0, onFootRows = 0;
        foreach (var action in Controls.Actions)
        {
            // Anything not purely for driving goes to the on-foot list, including actions that
            // work in both modes.
            bool foot = Controls.ModeOf(action) != ControlMode.Driving;
            int row = foot ? onFootRows++ : drivingRows++;
            // The first 48 units are left for the heading row and its tabs; row 2, for example,
            // starts at 48 + 120 = 168 down.
            var go = UiKit.Group(scene, action + " Row", foot ? onFoot : driving, UiAnchor.TopLeft, new Vector2(0f, -48f - (row * 60f)), new Vector2(900f, 54f));
            go.AddComponent(new Image { Color = row % 2 == 0 ? Color.FromBytes(255, 255, 255, 10) : Color.Clear, CornerRadius = UiStyle.SmallCorner, RaycastTarget = false });
            UiKit.Label(scene, "Label", go, Controls.Label(action).ToUpperInvariant(), UiStyle.SmallSize, UiAnchor.Left, new Vector2(24f, 0f), new Vector2(340f, 50f), TextAlign.Left, bold: true, color: UiStyle.TextMuted);
            for (int slot = 0; slot < Controls.KeySlots; slot++)
            {
                // The lambdas below need their own copy: a for loop has one variable for all its
                // passes, so capturing slot would leave every button using its value after the
                // loop.
                int k = slot;
                // Slot 0 starts at 380 and slot 1 at 555, which ends at 720, ten short of the pad
                // column.
                var key = UiKit.Button(scene, $"Key {slot}", go, "", UiAnchor.Left, new Vector2(380f + (slot * 175f), 0f), new Vector2(165f, 50f), UiStyle.PanelLight, textSize: UiStyle.SmallSize);
                // The button is made with empty text and may have no caption, so one is added for
                // LiveText to write to.
                var caption = key.Caption ?? UiKit.FillLabel(scene, "Caption", key.GameObject, "", UiStyle.SmallSize, bold: true);
                go.AddComponent(new LiveText { Target = caption, Value = () => InputNames.KeyName(b.GetKey(action, k)) });
                UiKit.Bind(key, click, () => capture.Begin(action, k));
            }
            var pad = UiKit.Button(scene, "Pad", go, "", UiAnchor.Left, new Vector2(730f, 0f), new Vector2(160f, 50f), UiStyle.PanelLight, textSize: UiStyle.SmallSize);
            var padCaption = pad.Caption ?? UiKit.FillLabel(scene, "Caption", pad.GameObject, "", UiStyle.SmallSize, bold: true);
            go.AddComponent(new LiveText { Target = padCaption, Value = () => InputNames.PadName(b.GetPad(action)) });
            // Slot -1 tells the capture to listen for a pad button instead of a key.
            UiKit.Bind(pad, click, () => capture.Begin(action, -1));
        }
        onFoot.SetActive(false);
        const string drivingNote = "Left stick steers · right trigger gas · left trigger brake", onFootNote = "Left stick walks · right stick turns the view";
        var note = UiKit.Label(scene, "Pad Note", page, drivingNote, UiStyle.SmallSize, UiAnchor.BottomLeft, new Vector2(24f, 100f), new Vector2(860f, 40f), TextAlign.Left, color: UiStyle.TextMuted);
        page.AddComponent(new LiveText { Target = note, Value = () => onFoot.ActiveSelf ? onFootNote : drivingNote });
        var reset = UiKit.Button(scene, "Reset Button", page, "RESET TO DEFAULTS", UiAnchor.Bottom, new Vector2(0f, 10f), new Vector2(480f, 70f), UiStyle.Danger, textSize: UiStyle.SmallSize);
        // Only the bindings change here; the captions follow through their LiveText.
        UiKit.Bind(reset, click, b.ResetToDefaults);

        // The prompt: "press a key", then, on a clash, which binding to keep. Made last, so it covers the rows.
        var prompt = UiKit.Fill(scene, "Prompt", page);
        capture.Prompt = prompt;
        prompt.AddComponent(new Image { Color = Color.FromBytes(6, 10, 20, 235), CornerRadius = UiStyle.Corner });
        var line = UiKit.Label(scene, "Line", prompt, "", UiStyle.BodySize, UiAnchor.Center, new Vector2(0f, 90f), new Vector2(840f, 120f), bold: true);
        var useNew = UiKit.Button(scene, "Use Here Button", prompt, "USE IT HERE", UiAnchor.Center, new Vector2(-200f, -60f), new Vector2(360f, 80f), UiStyle.Accent, textSize: UiStyle.SmallSize);
        var keepOld = UiKit.Button(scene, "Keep Button", prompt, "KEEP IT THERE", UiAnchor.Center, new Vector2(200f, -60f), new Vector2(360f, 80f), UiStyle.PanelLight, textSize: UiStyle.SmallSize);
        var cancel = UiKit.Button(scene, "Cancel Button", prompt, "CANCEL", UiAnchor.Center, new Vector2(0f, -180f), new Vector2(300f, 70f), UiStyle.PanelLight, textSize: UiStyle.SmallSize);
        UiKit.Bind(useNew, click, capture.TakeNew);
        UiKit.Bind(keepOld, click, capture.KeepOld);
        UiKit.Bind(cancel, click, capture.Cancel);
        capture.Line = line;
        // Only the two answers to a clash are listed, since Begin hides these and a clash shows
        // them. Cancel is left out so that it stays visible while waiting for a press too.
        capture.ClashButtons = [useNew.GameObject, keepOld.GameObject];
        prompt.SetActive(false);
        return capture;
    }

    /// <summary>
    /// Rounding hides the float error that repeated steps of 0.1 build up.
    /// </summary>
    private static string Percent(float v) => $"{MathF.Round(v * 100f):0}%";

    /// <summary>
    /// The remainder in C# keeps the sign of i, hence the second round: for i = -1 and n = 4 it
    /// gives -1, then 3, then 3. n must be above zero.
    /// </summary>
    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    /// <summary>Distance from one row of the display page to the next: twelve fill the page.</summary>
    private const float RowPitch = 64f;

    /// <summary>
    /// Returns 0, not -1, when the value is missing, so callers can step from the result directly.
    /// The comparison is exact, for floats such as the render scale too.
    /// </summary>
    private static int IndexOf<T>(IReadOnlyList<T> list, T value)
    {
        for (int i = 0; i < list.Count; i++)
        {
            if (EqualityComparer<T>.Default.Equals(list[i], value))
                return i;
        }
        return 0;
    }

    /// <summary>Two tabs side by side at the parent's top left, each showing its page and hiding the other's; the shown one is lit.</summary>
    private static void TabPair(Scene scene, GameObject parent, AudioSource? click, (string Name, string Caption, GameObject Page) first,
        (string Name, string Caption, GameObject Page) second, Vector2 at, Vector2 size, float step, float textSize)
    {
        // Neither page is hidden here: the caller must deactivate the second one, or both show
        // until a tab is clicked.
        var a = UiKit.Button(scene, first.Name, parent, first.Caption, UiAnchor.TopLeft, at, size, UiStyle.PanelLight, textSize: textSize);
        var b = UiKit.Button(scene, second.Name, parent, second.Caption, UiAnchor.TopLeft, at + new Vector2(step, 0f), size, UiStyle.PanelLight, textSize: textSize);
        UiKit.Bind(a, click, () =>
        {
            first.Page.SetActive(true);
            second.Page.SetActive(false);
        });
        UiKit.Bind(b, click, () =>
        {
            first.Page.SetActive(false);
            second.Page.SetActive(true);
        });
        // The lit tab is read from the second page's own active state, so it stays right when code
        // other than these buttons switches the pages.
        parent.AddComponent(new ChoiceHighlight { Faces = [a.Face, b.Face], Current = () => second.Page.ActiveSelf ? 1 : 0 });
    }
}
