/*
 * Checks how stored player choices reach the vehicle handling when the driving scene starts. Each
 * test fills a memory store, gives VehicleHandling a known state before the scene loads, lets
 * VKT_Demo start, and then reads the preset, the car's settings or the control scheme. The state
 * set beforehand matters, because several cases expect an unknown stored value to leave it as it
 * was.
 */
using CityDrive.Engine.Physics;
using CityDrive.Engine.Storage;
using CityDrive.Game.GameFlow;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Game.Tests.GameFlow;

/// <summary>The vehicle set-up of the driving scene and the drift set-up of each car.</summary>
public class VehicleSetupTests
{

    /// <summary>
    /// ModeSelect picks the preset and ModeControl the car's set-up, each on its own. A missing
    /// value acts as 0. In the last row ModeSelect 7 leaves preset 1 from before the load, and
    /// ModeControl 5 gives the same assists as 0.
    /// </summary>
    [Theory]
    // ModeSelect, ModeControl → preset selected, assists, car keeps its own settings
    [InlineData(2, 2, 2, 0.1f, false)]
    [InlineData(0, 0, 0, 0.5f, true)]
    [InlineData(null, null, 0, 0.5f, true)]
    [InlineData(0, 1, 0, 0.5f, true)]
    [InlineData(2, 0, 2, 0.5f, true)]
    [InlineData(0, 2, 0, 0.1f, false)]
    [InlineData(1, 2, 1, 0.1f, false)]
    [InlineData(7, 5, 1, 0.5f, true)]
    public void The_stored_mode_selects_the_preset_and_sets_up_the_car_when_its_controller_starts(int? modeSelect, int? modeControl, int preset, float assist, bool own)
    {
        var store = new MemoryPlayerStore();
        if (modeSelect is not null)
            store.SetInt(PlayerKeys.ModeSelect, modeSelect.Value);
        if (modeControl is not null)
            store.SetInt(PlayerKeys.ModeControl, modeControl.Value);
        VehicleController? car = null;
        var (host, demo) = TestScenes.One<VKT_Demo>((scene, _) =>
        {
            var go = scene.CreateObject("Car");
            go.AddComponent(new Rigidbody { Mass = 1200f, UseGravity = false });
            // The assists start at 0.9, which no row expects, so a result of 0.1 or 0.5 proves
            // that the set-up wrote them.
            car = go.AddComponent(new VehicleController { SteeringAssistLinear = 0.9f, SteeringAssistAngular = 0.9f });
            go.AddComponent<VehicleDriftSetup>();
        }, store: store, beforeLoad: h => h.Runtime.Get<VehicleHandling>().SelectPreset(1)); // 1: what the scene held before
        host.PhysicsSteps();

        var handling = host.Runtime.Get<VehicleHandling>();
        Assert.Equal(preset, handling.SelectedPresetIndex);
        Assert.Equal(modeSelect is 0 or 2 ? modeSelect.Value : 0, demo.selectedBehaviorIndex);
        Assert.Equal((assist, assist), (car!.SteeringAssistLinear, car.SteeringAssistAngular));
        Assert.Equal(own, car.UseOwnSettings);
        Assert.True(car.DamageHandlingEnabled);
        Assert.Same(own ? car.OwnHandling : handling.Presets[preset], car.Handling);
    }

    /// <summary>
    /// An empty store ends with scheme 2 applied and written. Stored 7 and -1 are neither applied
    /// nor overwritten: the scheme stays at the 1 set before loading.
    /// </summary>
    [Theory]
    [InlineData(null, 2, 2)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(3, 3, 3)]
    [InlineData(7, 1, 7)]
    [InlineData(-1, 1, -1)]
    public void The_stored_control_scheme_is_applied_at_start_and_the_steering_wheel_is_written_when_none_is(int? stored, int scheme, int storedAfter)
    {
        var store = new MemoryPlayerStore();
        if (stored is not null)
            store.SetInt(PlayerKeys.MobileControlSelect, stored.Value);
        var (host, _) = TestScenes.One<VKT_Demo>(store: store, beforeLoad: h => h.Runtime.Get<VehicleHandling>().SetControlScheme(1));
        host.Step();

        Assert.Equal(scheme, host.Runtime.Get<VehicleHandling>().ControlScheme);
        Assert.Equal(storedAfter, store.GetInt(PlayerKeys.MobileControlSelect));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(3, 3, 3)]
    [InlineData(4, 2, 2)]
    [InlineData(-1, 2, 2)]
    public void SetMobileController_takes_zero_to_three_only(int index, int scheme, int stored)
    {
        var store = new MemoryPlayerStore();
        var (host, demo) = TestScenes.One<VKT_Demo>(store: store);
        // The start has to run first: it writes scheme 2 into the empty store, and that is the
        // value the refused indices 4 and -1 must leave in place.
        host.Step();

        demo.SetMobileController(index);

        Assert.Equal(scheme, host.Runtime.Get<VehicleHandling>().ControlScheme);
        Assert.Equal(stored, store.GetInt(PlayerKeys.MobileControlSelect));
    }
}
