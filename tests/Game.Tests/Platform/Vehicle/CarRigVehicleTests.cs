/*
 * Checks the modelled car from CarModel on the shared test ground, in place of the plain box car.
 * The build callback adds body, collider, controller and input to the model's root and keeps the
 * rig, whose wheels are examined after the car has settled and again after it has driven.
 */
using System.Numerics;
using CityDrive.Content.Props;
using CityDrive.Engine.Input;
using CityDrive.Engine.Physics;
using CityDrive.Game.Settings;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Game.Tests.Platform.Vehicle;

public class CarRigVehicleTests
{
    [Fact]
    public void The_modelled_car_rests_at_its_ride_height_drives_and_turns_its_own_wheels()
    {
        CarRig? rig = null;
        var car = TestCar.Build(buildCar: (scene, at) =>
        {
            var root = CarModel.Build(scene, "Model Car", at, 0f);
            rig = root.GetComponent<CarRig>()!;
            root.AddComponent(new Rigidbody { Mass = 1250f, CenterOfMass = new Vector3(0f, 0.42f, 0.05f) });
            root.AddComponent(new BoxCollider { Size = rig.ColliderSize, Center = rig.ColliderCenter });
            var controller = root.AddComponent(new VehicleController { Wheels = CarRigVehicle.Wheels(rig) });
            return (controller, root.AddComponent(new VehicleInput { Controller = controller, Keys = Controls.Vehicle(scene.Runtime) }));
        });
        // Build has already run one second, so the car has had three seconds to settle before its
        // height is judged.
        car.Run(2f);

        Assert.Equal(4, car.Controller.GroundedWheels);
        Assert.InRange(car.Position.Y, -0.02f, 0.02f);
        foreach (var w in rig!.Wheels)
            Assert.InRange(w.SteerPivot.LocalPosition.Y - w.AttachPoint.Y, -0.01f, 0.01f);

        car.Key(Key.W, true);
        car.Key(Key.A, true);
        car.Run(4f);

        Assert.True(car.SpeedKmh > 30f, $"{car.SpeedKmh} km/h");
        var front = rig.Wheels[0];
        var rear = rig.Wheels[2];
        // The x part of the turned forward axis is the sine of the steer angle, so 0.05 asks for
        // about 2.9° to the left.
        Assert.True(Vector3.Transform(Vector3.UnitZ, front.SteerPivot.LocalRotation).X > 0.05f, "front wheels turned left (+x)");
        // A rear pivot must not steer at all, while its visual below must have rolled.
        Assert.Equal(Quaternion.Identity, rear.SteerPivot.LocalRotation);
        Assert.NotEqual(Quaternion.Identity, rear.Visual.LocalRotation);
        Assert.True(car.UpY > 0.95f);
    }
}
