/*
 * Plays the on-screen driving controls with a simulated mouse and checks what reaches the vehicle
 * input, the controller and the dashboard. Build loads a scene with the chosen control scheme and
 * returns its host, input and HUD. Perform turns a gesture's text into pointer moves on the HUD's
 * objects, and Pointer steps the host after each change so that the controls see it frame by
 * frame. Perform leaves the button held, so values can be read before the test releases it.
 */
using System.Numerics;
using CityDrive.Content.Ui;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.UI;
using CityDrive.Game.Settings;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Game.Tests.Platform.Vehicle;

public class OnScreenControlsTests
{
    /// <summary>What the pointer does on the scheme, and what the input must send while it is still held.</summary>
    public static TheoryData<int, string, float, float, float> Gestures => new()
    {
        // scheme, gesture, steer, throttle, brake
        { 0, "hold Gas Pedal", 0f, 1f, 0f },
        { 0, "hold Brake Pedal", 0f, 0f, 1f },
        { 0, "hold Right Button", 1f, 0f, 0f },
        { 0, "hold Left Button", -1f, 0f, 0f },
        { 1, "tilt by 400", 1f, 0f, 0f },
        { 1, "tilt by -180", -0.5f, 0f, 0f },
        { 2, "turn wheel clockwise 100", 0.5f, 0f, 0f },
        { 2, "turn wheel counter-clockwise 180", -0.9f, 0f, 0f },
        { 2, "hold Gas Pedal", 0f, 1f, 0f },
        { 3, "stick up", 0f, 1f, 0f },
        { 3, "stick down-left", -0.707f, 0f, 0.707f },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Each_scheme_drives_with_the_mouse(int scheme, string gesture, float steer, float throttle, float brake)
    {
        var (host, input, hud) = Build(scheme);
        var pointer = new Pointer(host);

        Perform(host, hud, pointer, gesture);

        // The last argument compares to one decimal place, so the stick's -0.707 matches anything
        // that rounds to -0.7.
        Assert.Equal(steer, input.Steer, 1);
        Assert.Equal(throttle, input.Throttle, 1);
        Assert.Equal(brake, input.Brake, 1);
        // The controller must have received the same values as the input; Near allows 0.06 of
        // difference on each.
        Assert.Equal((steer, throttle), (input.Controller!.Steer, input.Controller!.Throttle), new Near(0.06f));

        pointer.Release();
        // Gives the controls time to return to rest, since the next check wants exact zeros.
        host.Step(30);
        Assert.Equal((0f, 0f, 0f), (input.Steer, input.Throttle, input.Brake));
    }

    [Theory]
    [InlineData(0, "Scheme Buttons", true)]
    [InlineData(1, "Scheme Tilt", true)]
    [InlineData(2, "Scheme Steering Wheel", true)]
    [InlineData(3, "Scheme Joystick", false)]
    public void Only_the_chosen_scheme_is_on_screen_and_it_follows_a_change(int scheme, string root, bool pedals)
    {
        // Starts on scheme 2 and then switches, so the rows for 0, 1 and 3 prove that the HUD
        // follows a change made after it was built.
        var (host, _, hud) = Build(2);
        host.Runtime.Get<VehicleHandling>().SetControlScheme(scheme);
        host.Step();

        var shown = hud.Controls.SchemeRoots.Where(r => r!.ActiveSelf).Select(r => r!.Name);
        // Comparing the whole list fails both when the chosen root is hidden and when a second one
        // is still active.
        Assert.Equal([root], shown);
        Assert.Equal(pedals, hud.Controls.PedalRoot!.ActiveSelf);
        Assert.Equal(scheme, hud.Controls.ShownScheme);
    }

    [Fact]
    public void The_on_screen_gas_raises_the_accelerator_events()
    {
        var (host, input, hud) = Build(0);
        int pressed = 0, released = 0;
        input.AcceleratorPressed.AddListener(() => pressed++);
        input.AcceleratorReleased.AddListener(() => released++);
        var pointer = new Pointer(host);

        pointer.Press(Center(hud, "Gas Pedal"));
        host.Step(3);
        // The pedal is held over several frames, yet a press must be raised once and not once a
        // frame.
        Assert.Equal((1, 0), (pressed, released));
        pointer.Release();
        host.Step(3);
        Assert.Equal((1, 1), (pressed, released));
    }

    [Fact]
    public void Dashboard_shows_speed_and_gear_and_hosts_the_fuel_needle()
    {
        var (host, input, hud) = Build(2);
        host.Step(2);
        var dash = hud.Dashboard;
        Assert.Equal("0", dash.SpeedText!.Value);
        Assert.Equal("1", dash.GearText!.Value);
        Assert.Same(hud.FuelNeedle, dash.FuelNeedle);
        Assert.Equal("Fuel Needle", hud.FuelNeedle.Name);
        Assert.Equal(["R", "1", "5"], new[] { -1, 1, 5 }.Select(Dashboard.GearLabel));
        // The three angles fit a line falling 1.125° per km/h: 225 - 120 × 1.125 = 90. That line
        // meets -45° at 240 km/h, so 400 km/h shows the needle held at its end.
        Assert.Equal(225f, dash.NeedleAngleFor(0f));
        Assert.Equal(90f, dash.NeedleAngleFor(120f), 3);
        Assert.Equal(-45f, dash.NeedleAngleFor(400f));
    }

    private static (HeadlessHost Host, VehicleInput Input, VehicleHud Hud) Build(int scheme)
    {
        VehicleHud? hud = null;
        // The HUD is built inside the scene callback because it needs the controller and input
        // made there. The scheme is set before loading, so the HUD finds it already chosen.
        var (host, input) = TestScenes.One<VehicleInput>(
            (scene, i) =>
            {
                i.Controller = i.GameObject.AddComponent<VehicleController>();
                i.Keys = Controls.Vehicle(scene.Runtime);
                hud = VehicleHudBuilder.Build(scene, i.Controller, i);
            },
            beforeLoad: h => h.Runtime.Get<VehicleHandling>().SetControlScheme(scheme));
        host.Step();
        return (host, input, hud!);
    }

    private static void Perform(HeadlessHost host, VehicleHud hud, Pointer pointer, string gesture)
    {
        if (gesture.StartsWith("hold ", StringComparison.Ordinal))
        {
            // Cuts off the five characters of "hold ", so "hold Gas Pedal" presses the object
            // named "Gas Pedal".
            pointer.Press(Center(hud, gesture[5..]));
            host.Step(3);
        }
        else if (gesture.StartsWith("tilt by ", StringComparison.Ordinal))
        {
            // Canvas units at 1920×1080 are pixels.
            var c = Center(hud, "Tilt Pad");
            pointer.Press(c);
            // The number after "tilt by " is a sideways distance, negative to the left: -180 is
            // expected to give half steering and 400 to reach the full 1.
            float dx = float.Parse(gesture[8..], System.Globalization.CultureInfo.InvariantCulture);
            pointer.MoveTo(c + new Vector2(dx, 0f), 6);
            host.Step(2);
        }
        else if (gesture.StartsWith("turn wheel ", StringComparison.Ordinal))
        {
            // Grab the rim at the top and sweep round the centre.
            var c = Center(hud, "Steering Wheel");
            float degrees = float.Parse(gesture.Split(' ')[^1], System.Globalization.CultureInfo.InvariantCulture);
            // Angles grow counter-clockwise from +x with y up, so a clockwise turn is negative:
            // 100° clockwise goes from 90° at the top to -10°.
            float sign = gesture.Contains("counter", StringComparison.Ordinal) ? 1f : -1f;
            pointer.Press(c + new Vector2(0f, 120f));
            // Twelve small moves keep the direction clear. A turn of 180° goes in steps of 15°,
            // while one jump to the opposite side could be read as either way round.
            for (int i = 1; i <= 12; i++)
            {
                float a = (90f + (sign * degrees * i / 12f)) * MathUtil.Deg2Rad;
                pointer.MoveTo(c + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * 120f), 1);
            }
            host.Step(1);
        }
        else if (gesture.StartsWith("stick ", StringComparison.Ordinal))
        {
            var c = Center(hud, "Joystick");
            // Normalising gives both axes the same reach, about -0.707 each, which is where the
            // expected steer and brake of the diagonal row come from.
            var dir = gesture == "stick up" ? new Vector2(0f, 1f) : Vector2.Normalize(new Vector2(-1f, -1f));
            pointer.Press(c);
            pointer.MoveTo(c + (dir * 200f), 5);
            host.Step(2);
        }
        else
        {
            // A mistyped gesture fails here instead of passing as a pointer that did nothing.
            throw new ArgumentException(gesture);
        }
    }

    private static Vector2 Center(VehicleHud hud, string name) =>
        hud.Canvas.Scene.Find(name)!.GetComponent<RectTransform>()!.GetScreenCenter();

    /// <summary>The mouse as a player uses it: press, move over frames, release.</summary>
    private sealed class Pointer(HeadlessHost host)
    {
        public void Press(Vector2 at)
        {
            // The position is set before the button goes down, so the press lands on the target
            // and not where the pointer was last.
            host.Input.PointerPosition = at;
            host.Input.SetPointerButton(0, true);
            host.Step();
        }

        public void MoveTo(Vector2 to, int frames)
        {
            // Read once before the loop, because the loop overwrites the pointer position; reading
            // it inside would bend the even steps.
            var from = host.Input.PointerPosition;
            for (int i = 1; i <= frames; i++)
            {
                // Without the cast the division would be between integers and give 0 until the
                // last frame. At i = frames the pointer is on the target.
                host.Input.PointerPosition = Vector2.Lerp(from, to, i / (float)frames);
                host.Step();
            }
        }

        public void Release()
        {
            host.Input.SetPointerButton(0, false);
            host.Step();
        }
    }

    private sealed class Near(float tolerance) : IEqualityComparer<(float, float)>
    {
        public bool Equals((float, float) a, (float, float) b) => MathF.Abs(a.Item1 - b.Item1) <= tolerance && MathF.Abs(a.Item2 - b.Item2) <= tolerance;

        /// <summary>
        /// Pairs that count as equal must share a hash code, and with a tolerance only a constant
        /// can promise that.
        /// </summary>
        public int GetHashCode((float, float) obj) => 0;
    }
}
