using System.Numerics;
using CityDrive.Content.Art;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.UI;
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
    private static readonly Color GasColor = Color.FromBytes(38, 196, 120);
    private static readonly Color BrakeColor = UiStyle.Danger;

    /// <summary>
    /// Builds the HUD on its own canvas and wires it: <paramref name="input"/> reads the on-screen controls and the
    /// dashboard shows <paramref name="controller"/>.
    /// </summary>
    public static VehicleHud Build(Scene scene, VehicleController controller, VehicleInput input, int sortOrder = 10)
    {
        var canvas = UiKit.Canvas(scene, "Driving HUD", sortOrder);
        var controls = BuildControls(scene, canvas);
        input.OnScreen = controls;
        input.Controller ??= controller;
        var (dashboard, fuelGauge, fuelNeedle) = BuildDashboard(scene, canvas, controller);
        return new VehicleHud(canvas, controls, dashboard, fuelGauge, fuelNeedle);
    }

    private static OnScreenControls BuildControls(Scene scene, GameObject canvas)
    {
        var root = UiKit.Fill(scene, "On-screen Controls", canvas);
        var controls = root.AddComponent<OnScreenControls>();

        var pedals = UiKit.Fill(scene, "Pedals", root);
        controls.PedalRoot = pedals;
        controls.Gas = Pedal(scene, pedals, "Gas Pedal", "GAS", new Vector2(-56f, 48f), new Vector2(170f, 270f), GasColor);
        controls.BrakePedal = Pedal(scene, pedals, "Brake Pedal", "BRAKE", new Vector2(-250f, 48f), new Vector2(190f, 180f), BrakeColor);
        controls.Handbrake = RoundButton(scene, pedals, "Handbrake Button", "HAND\nBRAKE", UiAnchor.BottomRight, new Vector2(-262f, 252f), 150f);

        // 0: arrows.
        var buttons = UiKit.Fill(scene, "Scheme Buttons", root);
        controls.Left = Arrow(scene, buttons, "Left Button", new Vector2(56f, 48f), flip: false);
        controls.Right = Arrow(scene, buttons, "Right Button", new Vector2(256f, 48f), flip: true);

        // 1: tilt, played by holding the pad and sliding across the window.
        var tilt = UiKit.Fill(scene, "Scheme Tilt", root);
        var pad = UiKit.Group(scene, "Tilt Pad", tilt, UiAnchor.Bottom, new Vector2(-120f, 360f), new Vector2(1240f, 170f));
        pad.AddComponent(new Image { Color = Color.FromBytes(14, 22, 40, 90), CornerRadius = 85f, OutlineWidth = 2f, OutlineColor = UiStyle.PanelEdge });
        var track = UiKit.Group(scene, "Track", pad, UiAnchor.Center, Vector2.Zero, new Vector2(1000f, 10f));
        track.AddComponent(new Image { Color = Color.FromBytes(255, 255, 255, 50), CornerRadius = 5f, RaycastTarget = false });
        var marker = UiKit.Group(scene, "Tilt Marker", pad, UiAnchor.Center, Vector2.Zero, new Vector2(64f, 64f));
        marker.AddComponent(new Image { Color = UiStyle.Accent, CornerRadius = 32f, RaycastTarget = false });
        UiKit.Label(scene, "Hint", pad, "HOLD AND SLIDE TO TILT", UiStyle.SmallSize, UiAnchor.Top, new Vector2(0f, -14f), new Vector2(800f, 30f), color: UiStyle.TextMuted);
        controls.Tilt = pad.AddComponent(new TiltSteer { Marker = marker.GetComponent<RectTransform>(), MarkerTravel = 470f });

        // 2: the steering wheel.
        var wheelScheme = UiKit.Fill(scene, "Scheme Steering Wheel", root);
        var wheel = UiKit.Group(scene, "Steering Wheel", wheelScheme, UiAnchor.BottomLeft, new Vector2(60f, 48f), new Vector2(330f, 330f));
        var wheelRect = wheel.GetComponent<RectTransform>()!;
        wheelRect.Pivot = UiAnchor.Center; // it turns about its centre
        wheelRect.AnchoredPosition = new Vector2(60f + 165f, 48f + 165f);
        wheel.AddComponent(new Image { Texture = HudArt.SteeringWheel, Color = Color.FromBytes(232, 236, 244, 230) });
        controls.Wheel = wheel.AddComponent<SteeringWheelControl>();

        // 3: the joystick, with its own handbrake.
        var stickScheme = UiKit.Fill(scene, "Scheme Joystick", root);
        var stick = UiKit.Group(scene, "Joystick", stickScheme, UiAnchor.BottomLeft, new Vector2(70f, 60f), new Vector2(300f, 300f));
        stick.AddComponent(new Image { Texture = HudArt.JoystickBase, Color = Color.White });
        var knob = UiKit.Group(scene, "Knob", stick, UiAnchor.Center, Vector2.Zero, new Vector2(128f, 128f));
        knob.AddComponent(new Image { Color = UiStyle.Accent, CornerRadius = 64f, OutlineWidth = 4f, OutlineColor = Color.FromBytes(255, 255, 255, 120), RaycastTarget = false });
        controls.Joystick = stick.AddComponent(new TouchJoystick { Knob = knob.GetComponent<RectTransform>(), Radius = 110f });
        controls.JoystickHandbrake = RoundButton(scene, stickScheme, "Joystick Handbrake Button", "HAND\nBRAKE", UiAnchor.BottomRight, new Vector2(-70f, 70f), 180f);

        controls.SchemeRoots = [buttons, tilt, wheelScheme, stickScheme];
        return controls;
    }

    private static (Dashboard Dashboard, GameObject FuelGauge, GameObject FuelNeedle) BuildDashboard(Scene scene, GameObject canvas, VehicleController controller)
    {
        var dash = UiKit.Group(scene, "Dashboard", canvas, UiAnchor.Bottom, new Vector2(-40f, 20f), new Vector2(330f, 330f));
        dash.AddComponent(new Image { Texture = HudArt.SpeedFace, Color = Color.White, RaycastTarget = false });
        for (int kmh = 0; kmh <= 240; kmh += 40)
        {
            float a = (225f - (kmh * 270f / 240f)) * MathUtil.Deg2Rad;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 110f;
            UiKit.Label(scene, $"Mark {kmh}", dash, kmh.ToString(System.Globalization.CultureInfo.InvariantCulture), 20f, UiAnchor.Center, at, new Vector2(60f, 26f), color: UiStyle.TextMuted);
        }
        var speed = UiKit.Label(scene, "Speed", dash, "0", 64f, UiAnchor.Center, new Vector2(0f, -62f), new Vector2(200f, 70f), bold: true);
        UiKit.Label(scene, "Unit", dash, "km/h", UiStyle.SmallSize, UiAnchor.Center, new Vector2(0f, -108f), new Vector2(120f, 28f), color: UiStyle.TextMuted);
        var gearBadge = UiKit.Group(scene, "Gear Badge", dash, UiAnchor.Center, new Vector2(0f, 62f), new Vector2(64f, 54f));
        gearBadge.AddComponent(new Image { Color = UiStyle.PanelLight, CornerRadius = 12f, OutlineWidth = 2f, OutlineColor = UiStyle.Accent, RaycastTarget = false });
        var gear = UiKit.FillLabel(scene, "Gear", gearBadge, "1", 34f, bold: true, color: UiStyle.Gold);

        var revTrack = UiKit.Group(scene, "Rev Bar", dash, UiAnchor.Bottom, new Vector2(0f, -18f), new Vector2(230f, 12f));
        revTrack.AddComponent(new Image { Color = Color.FromBytes(255, 255, 255, 40), CornerRadius = 6f, RaycastTarget = false });
        var revFill = UiKit.Fill(scene, "Fill", revTrack).AddComponent(new Image { Color = UiStyle.Accent, CornerRadius = 6f, Fill = FillMethod.Horizontal, RaycastTarget = false });

        var needle = UiKit.Group(scene, "Speed Needle", dash, UiAnchor.Center, Vector2.Zero, new Vector2(44f, 300f));
        var needleRect = needle.GetComponent<RectTransform>()!;
        needleRect.Pivot = new Vector2(0.5f, 0.15f);
        needle.AddComponent(new Image { Texture = HudArt.Needle, Color = Color.White, RaycastTarget = false });

        var fuel = UiKit.Group(scene, "Fuel Gauge", canvas, UiAnchor.Bottom, new Vector2(225f, 24f), new Vector2(170f, 170f));
        fuel.AddComponent(new Image { Texture = HudArt.FuelFace, Color = Color.White, RaycastTarget = false });
        UiKit.Label(scene, "Empty", fuel, "E", 22f, UiAnchor.Center, new Vector2(-58f, 44f), new Vector2(30f, 30f), bold: true, color: UiStyle.Danger);
        UiKit.Label(scene, "Full", fuel, "F", 22f, UiAnchor.Center, new Vector2(58f, 44f), new Vector2(30f, 30f), bold: true);
        UiKit.Label(scene, "Label", fuel, "FUEL", 18f, UiAnchor.Center, new Vector2(0f, -42f), new Vector2(80f, 24f), color: UiStyle.TextMuted);
        var fuelNeedle = UiKit.Group(scene, "Fuel Needle", fuel, UiAnchor.Center, new Vector2(0f, -10f), new Vector2(26f, 120f));
        fuelNeedle.GetComponent<RectTransform>()!.Pivot = new Vector2(0.5f, 0.15f);
        fuelNeedle.AddComponent(new Image { Texture = HudArt.Needle, Color = Color.White, RaycastTarget = false });
        fuelNeedle.Transform.LocalEulerAngles = new Vector3(0f, 0f, -60f);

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

    private static HoldButton Pedal(Scene scene, GameObject parent, string name, string caption, Vector2 position, Vector2 size, Color color)
    {
        var go = UiKit.Group(scene, name, parent, UiAnchor.BottomRight, position, size);
        go.AddComponent(new Image { Color = Color.FromBytes(14, 22, 40, 190), CornerRadius = UiStyle.Corner, OutlineWidth = 3f, OutlineColor = color });
        var plate = UiKit.Fill(scene, "Plate", go, 16f);
        plate.GetComponent<RectTransform>()!.SetStretch(16f, 46f, 16f, 16f);
        plate.AddComponent(new Image { Texture = HudArt.Pedal, Color = color, RaycastTarget = false });
        var label = UiKit.Label(scene, "Caption", go, caption, UiStyle.SmallSize, UiAnchor.Bottom, new Vector2(0f, 10f), new Vector2(size.X, 30f), bold: true);
        label.RaycastTarget = false;
        return go.AddComponent<HoldButton>();
    }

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
        if (flip)
            icon.Transform.LocalEulerAngles = new Vector3(0f, 0f, 180f);
        return go.AddComponent<HoldButton>();
    }
}
