/*
 * Assembles the driving HUD in code and hands its parts to the components that run it. Build makes
 * the canvas, then the touch controls, which it gives to the vehicle input, then the dials, which
 * it gives the vehicle controller to read. The private helpers follow one pattern: create the
 * objects first, then add or fill the component that refers to them. Nothing is kept between
 * calls, so each Build yields a separate HUD, returned as a VehicleHud record for the caller to
 * hold.
 */
using CityDrive.Platform.Vehicle;

namespace CityDrive.Content.Ui;

/// <summary>What <see cref="VehicleHudBuilder.Build"/> made: the canvas, the on-screen controls, the dashboard and the fuel needle.</summary>
public sealed record VehicleHud(GameObject Canvas, OnScreenControls Controls, Dashboard Dashboard, GameObject FuelGauge, GameObject FuelNeedle);

/// <summary>
/// Builds the driving HUD: the on-screen controls of every scheme (arrows and pedals, the tilt pad, the steering
/// wheel, the joystick) and the dashboard with its speedometer, gear, rev bar and fuel gauge, in the menu's style.
/// </summary>
public static class VehicleHudBuilder
{
    /// <summary>
    /// The shared palette has no green, so this one lives here, while the brake follows the
    /// palette's Danger colour.
    /// </summary>
    private static readonly Color GasColor = Color.FromBytes(38, 196, 120);
    private static readonly Color BrakeColor = UiStyle.Danger;

    // How far the speed needle reaches from the dial's centre, as a share of the dial's radius.
    private const float NeedleReach = 0.7f;

    /// <summary>
    /// Builds the HUD on its own canvas and wires it: <paramref name="input"/> reads the on-screen controls and the
    /// dashboard shows <paramref name="controller"/>.
    /// </summary>
    public static VehicleHud Build(Scene scene, VehicleController controller, VehicleInput input, int sortOrder = 10)
    {
        var canvas = UiKit.Canvas(scene, "Driving HUD", sortOrder);
        var controls = BuildControls(scene, canvas);
        input.OnScreen = controls;
        // Keeps a controller the input already has and fills in this one only when it is null.
        // OnScreen above is replaced in every case, and the dashboard below gets the controller
        // passed in, whichever one the input keeps.
        input.Controller ??= controller;
        var (dashboard, fuelGauge, fuelNeedle) = BuildDashboard(scene, canvas, controller);
        return new VehicleHud(canvas, controls, dashboard, fuelGauge, fuelNeedle);
    }

    /// <summary>
    /// Builds all four steering schemes side by side under one root, with the pedals in a root of
    /// their own. No scheme is switched off here; the roots are handed to OnScreenControls through
    /// SchemeRoots and PedalRoot.
    /// </summary>
    private static OnScreenControls BuildControls(Scene scene, GameObject canvas)
    {
        var root = UiKit.Fill(scene, "On-screen Controls", canvas);
        var controls = root.AddComponent<OnScreenControls>();

        var pedals = UiKit.Fill(scene, "Pedals", root);
        controls.PedalRoot = pedals;
        // Offsets count from the bottom right corner, so x is negative. The gas pedal covers -226
        // to -56 and the brake -440 to -250, a gap of 24; widening the gas pedal means moving the
        // brake too.
        controls.Gas = Pedal(scene, pedals, "Gas Pedal", "GAS", new Vector2(-56f, 48f), new Vector2(170f, 270f), GasColor);
        controls.BrakePedal = Pedal(scene, pedals, "Brake Pedal", "BRAKE", new Vector2(-250f, 48f), new Vector2(190f, 180f), BrakeColor);
        // Sits above the brake pedal: that one ends at 48 + 180 = 228, and 252 leaves the same gap
        // of 24.
        controls.Handbrake = RoundButton(scene, pedals, "Handbrake Button", "HAND\nBRAKE", UiAnchor.BottomRight, new Vector2(-262f, 252f), 150f);

        // 0: arrows.
        var buttons = UiKit.Fill(scene, "Scheme Buttons", root);
        controls.Left = Arrow(scene, buttons, "Left Button", new Vector2(56f, 48f), flip: false);
        // The left button ends at 56 + 180 = 236, so 256 leaves 20 between the two.
        controls.Right = Arrow(scene, buttons, "Right Button", new Vector2(256f, 48f), flip: true);

        // 1: tilt, played by holding the pad and sliding along it.
        var tilt = UiKit.Fill(scene, "Scheme Tilt", root);
        var pad = UiKit.Group(scene, "Tilt Pad", tilt, UiAnchor.BottomLeft, new Vector2(48f, 40f), new Vector2(860f, 150f));
        // A radius of 75 is half the pad's height of 150, which rounds its ends into half circles.
        // The pad's image stays a raycast target while the track, centre mark and marker opt out,
        // so they don't take the touch from the pad that carries TiltSteer.
        pad.AddComponent(new Image { Color = Color.FromBytes(14, 22, 40, 170), CornerRadius = 75f, OutlineWidth = 3f, OutlineColor = UiStyle.PanelEdge });
        var track = UiKit.Group(scene, "Track", pad, UiAnchor.Center, new Vector2(0f, -14f), new Vector2(720f, 10f));
        track.AddComponent(new Image { Color = Color.FromBytes(255, 255, 255, 60), CornerRadius = 5f, RaycastTarget = false });
        var centreMark = UiKit.Group(scene, "Centre", pad, UiAnchor.Center, new Vector2(0f, -14f), new Vector2(6f, 40f));
        centreMark.AddComponent(new Image { Color = Color.FromBytes(255, 255, 255, 90), CornerRadius = 3f, RaycastTarget = false });
        var marker = UiKit.Group(scene, "Tilt Marker", pad, UiAnchor.Center, new Vector2(0f, -14f), new Vector2(70f, 70f));
        marker.AddComponent(new Image { Color = UiStyle.Accent, CornerRadius = 35f, OutlineWidth = 4f, OutlineColor = Color.FromBytes(255, 255, 255, 120), RaycastTarget = false });
        UiKit.Label(scene, "Hint", pad, "HOLD AND SLIDE TO TILT", UiStyle.SmallSize, UiAnchor.Top, new Vector2(0f, -12f), new Vector2(700f, 30f), color: UiStyle.TextMuted);
        // Range is half the track's width of 720, so change the two together. A 70-wide marker
        // centred at 360 reaches 395, still inside the pad's half width of 430.
        controls.Tilt = pad.AddComponent(new TiltSteer { Marker = marker.GetComponent<RectTransform>(), Range = 360f });

        // 2: the steering wheel.
        var wheelScheme = UiKit.Fill(scene, "Scheme Steering Wheel", root);
        var wheel = UiKit.Group(scene, "Steering Wheel", wheelScheme, UiAnchor.BottomLeft, new Vector2(60f, 48f), new Vector2(330f, 330f));
        var wheelRect = wheel.GetComponent<RectTransform>()!;
        wheelRect.Pivot = UiAnchor.Center; // it turns about its centre
        // The position places the pivot, which has just moved from the corner to the centre, so
        // half the size (330 / 2 = 165) is added on both axes. Without it the wheel would sit 165
        // too far left and down. A new wheel size needs a new 165 here.
        wheelRect.AnchoredPosition = new Vector2(60f + 165f, 48f + 165f);
        wheel.AddComponent(new Image { Texture = HudArt.SteeringWheel, Color = Color.FromBytes(232, 236, 244, 230) });
        controls.Wheel = wheel.AddComponent<SteeringWheelControl>();

        // 3: the joystick, with its own handbrake.
        var stickScheme = UiKit.Fill(scene, "Scheme Joystick", root);
        var stick = UiKit.Group(scene, "Joystick", stickScheme, UiAnchor.BottomLeft, new Vector2(70f, 60f), new Vector2(300f, 300f));
        stick.AddComponent(new Image { Texture = HudArt.JoystickBase, Color = Color.White });
        var knob = UiKit.Group(scene, "Knob", stick, UiAnchor.Center, Vector2.Zero, new Vector2(128f, 128f));
        knob.AddComponent(new Image { Color = UiStyle.Accent, CornerRadius = 64f, OutlineWidth = 4f, OutlineColor = Color.FromBytes(255, 255, 255, 120), RaycastTarget = false });
        // With the knob's centre 110 out, its edge is at 110 + 64 = 174, so it overhangs the base
        // (half width 150) by 24.
        controls.Joystick = stick.AddComponent(new TouchJoystick { Knob = knob.GetComponent<RectTransform>(), Radius = 110f });
        controls.JoystickHandbrake = RoundButton(scene, stickScheme, "Joystick Handbrake Button", "HAND\nBRAKE", UiAnchor.BottomRight, new Vector2(-70f, 70f), 180f);

        // The order is the scheme number used in the comments above: 0 arrows, 1 tilt, 2 wheel, 3
        // joystick. Reordering the list changes which controls a number stands for.
        controls.SchemeRoots = [buttons, tilt, wheelScheme, stickScheme];
        return controls;
    }

    /// <summary>
    /// Creates the dials and their moving parts first and adds the Dashboard component last, once
    /// every part it refers to exists.
    /// </summary>
    private static (Dashboard Dashboard, GameObject FuelGauge, GameObject FuelNeedle) BuildDashboard(Scene scene, GameObject canvas, VehicleController controller)
    {
        // A round speedometer right of centre, clear of a chase-camera car, with the fuel gauge at its left.
        const float size = 250f, radius = size * 0.5f;
        var dash = UiKit.Group(scene, "Dashboard", canvas, UiAnchor.Bottom, new Vector2(300f, 14f), new Vector2(size, size));
        dash.AddComponent(new Image { Texture = HudArt.SpeedFace, Color = Color.White, RaycastTarget = false });
        for (int kmh = 0; kmh <= 240; kmh += 40)
        {
            // Spreads 0 to 240 km/h clockwise over 270 degrees, from lower left to lower right: 0
            // gives 225, 40 gives 180, 120 gives 90 (straight up) and 240 gives -45. The top speed
            // appears both in the loop's bound and in this divisor, so change both.
            float a = (225f - (kmh * 270f / 240f)) * MathUtil.Deg2Rad;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (radius * 0.62f);
            UiKit.Label(scene, $"Mark {kmh}", dash, kmh.ToString(System.Globalization.CultureInfo.InvariantCulture), 17f, UiAnchor.Center, at, new Vector2(50f, 22f), color: UiStyle.TextMuted);
        }
        var speed = UiKit.Label(scene, "Speed", dash, "0", 50f, UiAnchor.Center, new Vector2(0f, -40f), new Vector2(150f, 56f), bold: true);
        UiKit.Label(scene, "Unit", dash, "km/h", 18f, UiAnchor.Center, new Vector2(0f, -74f), new Vector2(100f, 24f), color: UiStyle.TextMuted);
        var gearBadge = UiKit.Group(scene, "Gear Badge", dash, UiAnchor.Center, new Vector2(0f, 44f), new Vector2(50f, 42f));
        gearBadge.AddComponent(new Image { Color = UiStyle.PanelLight, CornerRadius = 10f, OutlineWidth = 2f, OutlineColor = UiStyle.Accent, RaycastTarget = false });
        var gear = UiKit.FillLabel(scene, "Gear", gearBadge, "1", 28f, bold: true, color: UiStyle.Gold);

        var revTrack = UiKit.Group(scene, "Rev Bar", dash, UiAnchor.Center, new Vector2(0f, -96f), new Vector2(96f, 8f));
        revTrack.AddComponent(new Image { Color = Color.FromBytes(255, 255, 255, 40), CornerRadius = 4f, RaycastTarget = false });
        // Stretched over the whole track with a horizontal fill, so the bar's length is set by the
        // fill amount and not by resizing the object.
        var revFill = UiKit.Fill(scene, "Fill", revTrack).AddComponent(new Image { Color = UiStyle.Accent, CornerRadius = 4f, Fill = FillMethod.Horizontal, RaycastTarget = false });

        // The needle's tip ends just inside the major ticks, so it reads the scale without crossing the rim.
        float needleBox = radius * NeedleReach / HudArt.NeedleLength;
        // The box is sized backwards from the wanted reach: its side times NeedleLength equals 125
        // * 0.7 = 87.5.
        var needle = UiKit.Group(scene, "Speed Needle", dash, UiAnchor.Center, Vector2.Zero, new Vector2(needleBox, needleBox));
        // The needle turns about a point 15% up its box, and since the position is zero from the
        // dial's centre, that point lands exactly there. Unlike the steering wheel, it needs no
        // shift after the pivot changes.
        needle.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.15f);
        needle.AddComponent(new Image { Texture = HudArt.Needle, Color = Color.White, RaycastTarget = false });

        const float fuelSize = 140f;
        // Placed from the speedometer's left edge: 300 - 125 - 70 - 6 = 99, so the gauge spans 29
        // to 169 and leaves 6 before the dial starts at 175. The 300 and 14 repeat the dashboard's
        // own position and must move with it. Its parent is the canvas, so hiding the dashboard
        // object leaves the gauge showing; the caller gets it separately.
        var fuel = UiKit.Group(scene, "Fuel Gauge", canvas, UiAnchor.Bottom, new Vector2(300f - radius - (fuelSize * 0.5f) - 6f, 14f), new Vector2(fuelSize, fuelSize));
        fuel.AddComponent(new Image { Texture = HudArt.FuelFace, Color = Color.White, RaycastTarget = false });
        // Inside the scale, by the ends the needle points at: E by the empty end (lower left), F just past the full end (upper right).
        UiKit.Label(scene, "Empty", fuel, "E", 18f, UiAnchor.Center, new Vector2(-0.16f, -0.25f) * fuelSize, new Vector2(26f, 26f), bold: true, color: UiStyle.Danger);
        UiKit.Label(scene, "Full", fuel, "F", 18f, UiAnchor.Center, new Vector2(0.25f, 0.02f) * fuelSize, new Vector2(26f, 26f), bold: true);
        UiKit.Label(scene, "Label", fuel, "FUEL", 15f, UiAnchor.Center, new Vector2(0.17f, -0.3f) * fuelSize, new Vector2(70f, 20f), color: UiStyle.TextMuted);
        // The turning point lies 0.06 * 140 = 8.4 below the gauge's centre. The pivot matches the
        // speed needle's because both draw the same texture.
        var fuelNeedle = UiKit.Group(scene, "Fuel Needle", fuel, UiAnchor.Center, new Vector2(0f, -(fuelSize * 0.06f)), new Vector2(fuelSize * 0.42f, fuelSize * 0.42f));
        fuelNeedle.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.15f);
        fuelNeedle.AddComponent(new Image { Texture = HudArt.Needle, Color = Color.White, RaycastTarget = false });
        // Equals a turn by minus FuelFullAngle, written as 360 minus it to keep the angle
        // positive.
        fuelNeedle.Transform.LocalEulerAngles = new Vector3(0f, 0f, 360f - HudArt.FuelFullAngle); // full until the fuel system turns it

        var dashboard = dash.AddComponent(new Dashboard
        {
            Controller = controller,
            SpeedText = speed,
            GearText = gear,
            SpeedNeedle = needle.Transform,
            RpmFill = revFill,
            FuelNeedle = fuelNeedle,
        });
        return (dashboard, fuel, fuelNeedle);
    }

    /// <summary>
    /// Makes a framed button with a tinted pedal plate and a caption under it. The HoldButton goes
    /// on the outer object, whose frame image is the one left to receive touches.
    /// </summary>
    private static HoldButton Pedal(Scene scene, GameObject parent, string name, string caption, Vector2 position, Vector2 size, Color color)
    {
        var go = UiKit.Group(scene, name, parent, UiAnchor.BottomRight, position, size);
        go.AddComponent(new Image { Color = Color.FromBytes(14, 22, 40, 190), CornerRadius = UiStyle.Corner, OutlineWidth = 3f, OutlineColor = color });
        var plate = UiKit.Fill(scene, "Plate", go, 16f);
        // Replaces the even inset of 16 set by Fill. The 46 makes room for the caption, which
        // takes 10 to 40 from the bottom edge, and leaves 6 between them.
        plate.GetComponent<RectTransform>()!.SetStretch(16f, 46f, 16f, 16f);
        plate.AddComponent(new Image { Texture = HudArt.Pedal, Color = color, RaycastTarget = false });
        var label = UiKit.Label(scene, "Caption", go, caption, UiStyle.SmallSize, UiAnchor.Bottom, new Vector2(0f, 10f), new Vector2(size.X, 30f), bold: true);
        label.RaycastTarget = false;
        return go.AddComponent<HoldButton>();
    }

    /// <summary>
    /// A corner radius of half the side turns the square into a circle, such as 75 for a size of
    /// 150, so any size stays round.
    /// </summary>
    private static HoldButton RoundButton(Scene scene, GameObject parent, string name, string caption, Vector2 anchor, Vector2 position, float size)
    {
        var go = UiKit.Group(scene, name, parent, anchor, position, new Vector2(size, size));
        go.AddComponent(new Image { Color = Color.FromBytes(14, 22, 40, 190), CornerRadius = size * 0.5f, OutlineWidth = 3f, OutlineColor = UiStyle.Gold });
        UiKit.FillLabel(scene, "Caption", go, caption, UiStyle.SmallSize * 0.9f, bold: true, color: UiStyle.Gold);
        return go.AddComponent<HoldButton>();
    }

    private static HoldButton Arrow(Scene scene, GameObject parent, string name, Vector2 position, bool flip)
    {
        var go = UiKit.Group(scene, name, parent, UiAnchor.BottomLeft, position, new Vector2(180f, 180f));
        go.AddComponent(new Image { Color = Color.FromBytes(14, 22, 40, 190), CornerRadius = 90f, OutlineWidth = 3f, OutlineColor = UiStyle.PanelEdge });
        var icon = UiKit.Icon(scene, "Icon", go, HudArt.ArrowLeft, UiAnchor.Center, Vector2.Zero, 110f, UiStyle.TextMain);
        // One left-pointing texture serves both buttons. A half turn also puts the icon upside
        // down, so the art must look the same top and bottom; only the icon turns, not the button.
        if (flip)
            icon.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        return go.AddComponent<HoldButton>();
    }
}
