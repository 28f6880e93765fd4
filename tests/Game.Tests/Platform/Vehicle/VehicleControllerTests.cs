/*
 * Drives a car on flat ground through its keys and checks the controller's physics: suspension,
 * gears, braking, sliding, damage and memory use. Each test starts from TestCar.Build, which has
 * already let the car settle for a second, then holds keys and runs fixed steps of 0.02 s. Keys
 * stay down until they are released, so their order shapes each run. A driver callback passed to
 * Run is called before each step and can record values or end the run by returning false.
 */
using System.Numerics;
using CityDrive.Engine.Input;
using CityDrive.Engine.Physics;

namespace CityDrive.Game.Tests.Platform.Vehicle;

public class VehicleControllerTests
{
    [Fact]
    public void Car_settles_on_its_springs_level_and_still()
    {
        var car = TestCar.Build();
        car.Run(2f);

        Assert.Equal(4, car.Controller.GroundedWheels);
        Assert.True(car.SpeedKmh < 0.2f, $"still rolling at {car.SpeedKmh} km/h");
        Assert.True(MathF.Abs(car.Roll) < 0.5f);
        foreach (var w in car.Controller.Wheels)
        {
            // Static sag of a 1.7 Hz corner: g / (2π f)² ≈ 0.086 m.
            Assert.InRange(w.Compression, 0.07f, 0.1f);
            // The visual hangs below its attach point by the current spring length, so a wheel
            // drawn apart from the suspension fails here.
            Assert.Equal(w.Attach.Y - w.CurrentLength, w.Visual!.LocalPosition.Y, 3);
        }
    }

    [Fact]
    public void Holding_the_brake_at_a_standstill_reverses_and_the_gas_brakes_then_drives_forward()
    {
        var car = TestCar.Build();
        car.Key(Key.S, true);
        car.Run(3f);
        Assert.Equal(-1, car.Controller.Gear);
        Assert.True(car.Controller.ForwardSpeed < -2f, $"reversing at {car.Controller.ForwardSpeed} m/s");
        Assert.False(car.Controller.BrakeLightsOn);
        car.Run(10f);
        // Forward speed is negative in reverse and in m/s, hence the sign and the 3.6. After 13 s
        // on the pedal, reverse must be held to 30–42 km/h, about 8.3–11.7 m/s.
        Assert.InRange(-car.Controller.ForwardSpeed * 3.6f, 30f, 42f);

        car.Key(Key.S, false);
        car.Key(Key.W, true);
        // Five steps are too few to stop the car, so it still rolls backwards and the gas has to
        // act as a brake.
        car.Run(0.1f);
        Assert.True(car.Controller.BrakeLightsOn, "the gas brakes a reversing car");
        car.Run(3f);
        Assert.Equal(1, car.Controller.Gear);
        Assert.True(car.Controller.ForwardSpeed > 2f);
        Assert.False(car.Controller.BrakeLightsOn);

        car.Key(Key.W, false);
        car.Key(Key.S, true);
        car.Run(0.1f);
        Assert.True(car.Controller.BrakeLightsOn);
    }

    [Fact]
    public void Gears_go_up_with_speed_and_the_wheels_roll_and_steer()
    {
        var car = TestCar.Build();
        var gears = new List<int>();
        car.Key(Key.W, true);
        car.Run(20f, c =>
        {
            // Adds a gear only when it differs from the last one, so the list holds the order of
            // changes and a skipped gear or a hunt back down shows in it.
            if (gears.Count == 0 || gears[^1] != c.Controller.Gear)
                gears.Add(c.Controller.Gear);
            return true;
        });
        // Only the first four changes are judged; how far the car gets after fourth gear is left
        // open.
        Assert.Equal([1, 2, 3, 4], gears.Take(4));
        Assert.True(car.Controller.EngineRpm <= car.Controller.Handling.RedlineRpm + 200f);

        var front = car.Controller.Wheels[0];
        var spinBefore = front.SpinAngle;
        car.Key(Key.D, true);
        car.Run(0.5f);
        Assert.NotEqual(spinBefore, front.SpinAngle);
        Assert.True(front.SteerAngle > 1f, "steering right turns the front wheels right");
        Assert.Equal(0f, car.Controller.Wheels[2].SteerAngle);
        // A right-steered wheel's heading turns towards the car's right (−x). The heading is read off the axle, which the
        // wheel's roll leaves alone (the rolled forward axis points anywhere round the axle).
        var axle = Vector3.Transform(Vector3.UnitX, front.Visual!.LocalRotation);
        // Axle × up is the wheel's forward direction: with no steering, x × y = +z, and turning
        // right tips it towards -x.
        var heading = Vector3.Cross(axle, Vector3.UnitY);
        Assert.True(heading.X < 0f);
    }

    [Fact]
    public void Handbrake_locks_the_rear_wheels_and_lets_the_tail_slide()
    {
        var car = TestCar.Build();
        car.Key(Key.W, true);
        // Stops as soon as the car reaches 60 km/h; the 20 s are only a limit for a car that never
        // does.
        car.Run(20f, c => c.SpeedKmh < 60f);
        car.Key(Key.W, false);
        car.Key(Key.D, true);
        car.Key(Key.Space, true);
        car.Run(0.04f); // two steps with the keys down
        // Read after the handbrake has had its two steps, because the check below demands exactly
        // this angle and any roll before the lock would break it.
        float rearSpin = car.Controller.Wheels[2].SpinAngle, peakSlip = 0f;
        int sliding = 0;
        car.Run(1.2f, c =>
        {
            // Slip and sliding wheels are kept as peaks, since the slide may be over by the time
            // the run ends.
            peakSlip = MathF.Max(peakSlip, MathF.Abs(c.Controller.BodySlipAngle));
            sliding = Math.Max(sliding, c.Controller.SlidingWheels);
            return true;
        });
        Assert.True(sliding >= 2, "the locked rear tyres slide");

        Assert.Equal(rearSpin, car.Controller.Wheels[2].SpinAngle);
        Assert.True(peakSlip > 15f, $"peak slip {peakSlip}°");
        Assert.True(car.UpY > 0.9f);
    }

    [Fact]
    public void Steering_assists_tame_a_slide()
    {
        float PeakSlip(float linear, float angular)
        {
            // Each call builds its own car and host, so the three runs share no state and differ
            // only in the assists. Both assists are set after Build, replacing its default of 0.5.
            var car = TestCar.Build(preset: 2);
            car.Controller.SteeringAssistLinear = linear;
            car.Controller.SteeringAssistAngular = angular;
            car.Key(Key.W, true);
            car.Run(20f, c => c.SpeedKmh < 60f);
            car.Key(Key.D, true);
            float peak = 0f;
            car.Run(1.5f, c =>
            {
                peak = MathF.Max(peak, MathF.Abs(c.Controller.BodySlipAngle));
                return true;
            });
            return peak;
        }

        float free = PeakSlip(0f, 0f), linear = PeakSlip(1f, 0f), angular = PeakSlip(0f, 1f);

        Assert.True(free > 20f, $"no assists: {free}°");
        // An assist has to cut at least a fifth off the free slide: with 30° free, the peak must
        // stay below 24°.
        Assert.True(linear < free * 0.8f, $"sideways assist: {linear}° against {free}°");
        Assert.True(angular < free * 0.8f, $"yaw assist: {angular}° against {free}°");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Hard_impacts_damage_the_car_only_while_damage_handling_is_on(bool enabled)
    {
        var car = TestCar.Build();
        car.Controller.DamageHandlingEnabled = enabled;
        var wall = car.Host.Runtime.Scene!.CreateObject("Wall");
        // Placed 60 m ahead, with its centre 1.5 m above the car's position. At 3 m high its foot
        // is level with the car, so the car cannot pass underneath.
        wall.Transform.Position = car.Position + new Vector3(0f, 1.5f, 60f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(30f, 3f, 1f) });

        car.Key(Key.W, true);
        car.Run(8f);

        Assert.True(car.Position.Z < wall.Transform.Position.Z, "the car went through the wall");
        // Tests both directions: damage must appear when handling is on and stay at zero when it
        // is off.
        Assert.Equal(enabled, car.Controller.Damage > 0f);
    }

    [Fact]
    public void A_kinematic_car_ignores_its_pedals()
    {
        var car = TestCar.Build();
        car.Body.IsKinematic = true;
        car.Key(Key.W, true);
        var at = car.Position;
        car.Run(2f);

        // An exact comparison, since a kinematic body must not be moved at all by gas or gravity.
        Assert.Equal(at, car.Position);
        Assert.Equal(0f, car.Controller.ForwardSpeed);
    }

    [Fact]
    public void Driving_allocates_nothing_per_frame()
    {
        var car = TestCar.Build();
        car.Key(Key.W, true);
        car.Key(Key.D, true);
        // Lets first-use work such as compiling methods and filling buffers happen before anything
        // is measured.
        car.Run(2f);

        // A steady allocation shows in every window of driving; a one-off of the runtime's (finishing a method's
        // warm-up while the machine is busy) in one at most, so the quietest of three windows is judged.
        long allocated = long.MaxValue;
        for (int window = 0; window < 3 && allocated != 0; window++)
        {
            // This counter covers the current thread only, so allocations made on other threads
            // are not seen by the test.
            long before = GC.GetAllocatedBytesForCurrentThread();
            car.Run(2f);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
    }
}
