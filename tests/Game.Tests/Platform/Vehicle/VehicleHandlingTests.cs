/*
 * Checks the handling and control settings held by each runtime, and how input reaches the
 * controller. The settings tests change VehicleHandling and read it back directly or through a
 * car's Handling. The input tests use Wired to put a controller and key table beside the input,
 * then set keys or pad values and step the host, since the controller sees a change only on a
 * step. Hold lets one test run the same press and release from several devices.
 */
using System.Numerics;
using CityDrive.Engine.Input;
using CityDrive.Engine.Physics;
using CityDrive.Game.Settings;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Game.Tests.Platform.Vehicle;

public class VehicleHandlingTests
{
    /// <summary>
    /// A refused index keeps the earlier choice: 2 then 3 stays at 2, and 99 alone leaves the
    /// starting preset 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2 }, 2)]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 2, 0 }, 0)]
    [InlineData(new[] { 2, 3 }, 2)]
    [InlineData(new[] { 1, -1 }, 1)]
    [InlineData(new[] { 99 }, 0)]
    public void Presets_are_selected_by_index_and_out_of_range_indices_are_ignored(int[] selections, int expected)
    {
        var (host, _) = TestScenes.One<VehicleInput>();
        var handling = host.Runtime.Get<VehicleHandling>();
        foreach (int i in selections)
            handling.SelectPreset(i);

        Assert.Equal(expected, handling.SelectedPresetIndex);
        // The selected preset must be the very object in the list, not an equal copy.
        Assert.Same(handling.Presets[expected], handling.SelectedPreset);
        Assert.Equal(["Normal", "Sport", "Drift"], handling.Presets.Select(p => p.Name));
    }

    /// <summary>
    /// The row with 7 shows the starting value, because the refused number leaves scheme 2 in
    /// place. Here 3 is valid, though it is out of range for presets.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0 }, 0)]
    [InlineData(new[] { 1 }, 1)]
    [InlineData(new[] { 3 }, 3)]
    [InlineData(new[] { 0, 4 }, 0)]
    [InlineData(new[] { 1, -1 }, 1)]
    [InlineData(new[] { 7 }, 2)]
    public void Control_scheme_takes_0_to_3_only_and_starts_on_the_steering_wheel(int[] schemes, int expected)
    {
        var (host, _) = TestScenes.One<VehicleInput>();
        var handling = host.Runtime.Get<VehicleHandling>();
        foreach (int s in schemes)
            handling.SetControlScheme(s);
        Assert.Equal(expected, handling.ControlScheme);
    }

    [Fact]
    public void Each_runtime_has_its_own_settings()
    {
        var (a, _) = TestScenes.One<VehicleInput>();
        var (b, _) = TestScenes.One<VehicleInput>();
        // Both runtimes exist before the first is changed, so settings shared between them would
        // show up in the second.
        a.Runtime.Get<VehicleHandling>().SelectPreset(2);
        a.Runtime.Get<VehicleHandling>().SetControlScheme(0);

        Assert.Equal(0, b.Runtime.Get<VehicleHandling>().SelectedPresetIndex);
        Assert.Equal(2, b.Runtime.Get<VehicleHandling>().ControlScheme);
    }

    [Fact]
    public void Own_settings_flag_chooses_the_cars_handling_over_the_global_preset()
    {
        var (host, car) = TestScenes.One<VehicleController>();
        // Makes a separate object with its own name, so the identity check below can tell it from
        // the built-in Sport preset.
        var mine = HandlingPreset.Sport with { Name = "Mine" };
        car.OwnHandling = mine;
        host.Runtime.Get<VehicleHandling>().SelectPreset(2);

        // The flag is switched while the car is live, so Handling must be worked out from its
        // current value and the selected preset.
        car.UseOwnSettings = false;
        Assert.Same(HandlingPreset.Drift, car.Handling);
        car.UseOwnSettings = true;
        Assert.Same(mine, car.Handling);
    }

    [Fact]
    public void Controller_started_is_raised_once_before_the_first_physics_step()
    {
        int started = 0;
        // Starts at -1, so a later 0 proves that the handler ran and that no physics step had been
        // counted by then.
        long stepsAtStart = -1;
        // Subscribed in the setup callback, because the event is raised only once and a listener
        // added after loading could miss it.
        var (host, car) = TestScenes.One<VehicleController>((_, c) => c.ControllerStarted += v =>
        {
            started++;
            stepsAtStart = v.Runtime.Time.PhysicsStepCount;
            // A value set by a listener must survive the start and the ten frames after it, so the
            // controller may not reset it afterwards.
            v.SteeringAssistLinear = 0.1f;
        });
        host.Step(10);

        Assert.Equal(1, started);
        Assert.Equal(0, stepsAtStart);
        Assert.Equal(0.1f, car.SteeringAssistLinear);
    }

    [Fact]
    public void Speed_in_kmh_is_body_speed_times_3_6()
    {
        var (host, exit) = TestScenes.One<CarEnterExit>((scene, c) =>
        {
            // Gravity is off so that falling adds nothing to the body's speed.
            c.GameObject.AddComponent(new Rigidbody { Mass = 1250f, UseGravity = false });
            c.GameObject.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.2f, 4.2f) });
            c.GameObject.AddComponent<VehicleController>();
        });
        var body = exit.GetComponent<Rigidbody>()!;
        var car = exit.GetComponent<VehicleController>()!;
        host.Step();

        // A 3-4-5 triangle: the speed is 5 m/s, and 5 × 3.6 = 18 km/h. Forward speed alone would
        // give 14.4. No step follows, so drag and tyres cannot alter it before it is read.
        body.Velocity = new Vector3(3f, 0f, 4f);

        Assert.Equal(18f, exit.SpeedKmh, 3);
        Assert.Equal(18f, car.SpeedKmh, 3);
    }

    [Theory]
    [InlineData("keyboard W")]
    [InlineData("keyboard Up")]
    [InlineData("pad trigger")]
    [InlineData("pad A")]
    public void Accelerator_events_follow_the_player_holding_the_gas(string source)
    {
        var (host, input) = TestScenes.One<VehicleInput>(Wired);
        int pressed = 0, released = 0;
        input.AcceleratorPressed.AddListener(() => pressed++);
        input.AcceleratorReleased.AddListener(() => released++);
        // Steps once with nothing held, so the press that follows is a change from a released
        // state.
        host.Step();

        Hold(host, source, true);
        host.Step(5);
        // Five frames of holding must raise one press and no release; an event raised each frame
        // would count to five.
        Assert.Equal((1, 0), (pressed, released));
        Assert.Equal(1f, input.Controller!.Throttle);

        Hold(host, source, false);
        host.Step(5);
        Assert.Equal((1, 1), (pressed, released));
        Assert.Equal(0f, input.Controller!.Throttle);
    }

    [Fact]
    public void Keys_steer_brake_and_pull_the_handbrake()
    {
        var (host, input) = TestScenes.One<VehicleInput>(Wired);
        host.Input.SetKey(Key.D, true);
        host.Input.SetKey(Key.S, true);
        host.Input.SetKey(Key.Space, true);
        host.Step();
        var c = input.Controller!;
        Assert.Equal((1f, 1f, 1f, 0f), (c.Steer, c.Brake, c.Handbrake, c.Throttle));

        // Swaps D for the left arrow, so this also shows that the arrow keys steer and that a
        // released key stops counting.
        host.Input.SetKey(Key.D, false);
        host.Input.SetKey(Key.Left, true);
        host.Step();
        Assert.Equal(-1f, c.Steer);
    }

    /// <summary>
    /// With two steps in a frame, the input must be read before the first of them, or the gas would
    /// act a step late.
    /// </summary>
    [Theory]
    [InlineData(0.02f)] // one step a frame
    [InlineData(0.05f)] // two steps a frame
    public void The_gas_pushes_at_the_wheels_in_the_first_physics_step_after_it_goes_down(float frame)
    {
        var car = TestCar.Build();
        car.Run(0.5f);
        // Makes sure no drive force is left from settling, so the force seen after the key press
        // comes from the gas.
        Assert.Equal(0f, car.Controller.DriveForce);
        car.Key(Key.W, true);
        car.Host.Step(1, frame);
        Assert.True(car.Controller.DriveForce > 0f, "the frame the key went down");
    }

    /// <summary>A controller beside the input, and the game's controls table for its keys.</summary>
    private static void Wired(Engine.Core.Scene scene, VehicleInput input)
    {
        // The controller is assigned to the input here, so the tests can read what arrived through
        // input.Controller.
        input.Controller = input.GameObject.AddComponent<VehicleController>();
        input.Keys = Controls.Vehicle(scene.Runtime);
    }

    private static void Hold(Engine.Hosting.HeadlessHost host, string source, bool down)
    {
        var input = host.Input;
        // An unknown source matches no case and changes nothing; the caller's event counts then
        // fail.
        switch (source)
        {
            case "keyboard W":
                input.SetKey(Key.W, down);
                break;
            case "keyboard Up":
                input.SetKey(Key.Up, down);
                break;
            case "pad trigger":
                // Marks the pad as connected before its value is set, and it stays connected after
                // the release.
                input.PadConnected = true;
                input.SetPadAxis(PadAxis.RightTrigger, down ? 1f : 0f);
                break;
            case "pad A":
                input.PadConnected = true;
                input.SetPadButton(PadButton.South, down);
                break;
        }
    }
}
