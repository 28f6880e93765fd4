using CityDrive.Content.Props;
using CityDrive.Engine.Physics;
using CityDrive.Game.Settings;
using CityDrive.Game.Vehicle;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Content.Scenes;

/// <summary>The drivable player's car and the parts of it that the rest of the scene wires up.</summary>
public sealed record PlayerCar(
    GameObject Root,
    Rigidbody Body,
    VehicleController Controller,
    VehicleInput Input,
    CarEnterExit EnterExit,
    FuelSystem Fuel,
    KazaKontrol Crashes,
    BrakeLamps Lamps)
{
    /// <summary>The parts every drivable car has, for the features the online city shares.</summary>
    public DrivableCar Drivable => new(Root, Body, Controller, Input, EnterExit, Lamps);
}

/// <summary>The drivable car without the parts that differ between single player and online.</summary>
public sealed record DrivableCar(GameObject Root, Rigidbody Body, VehicleController Controller, VehicleInput Input, CarEnterExit EnterExit, BrakeLamps Lamps);

/// <summary>
/// Makes the car model drivable: a body with one box collider tagged "Player", the raycast vehicle controller on
/// four wheels (rear-wheel drive), player input, the enter/exit speed, the drift set-up, the fuel system, the crash
/// counter and brake lamps. The fuel system owns the body's kinematic flag.
/// </summary>
public static class PlayerCarBuilder
{
    public const string PlayerTag = "Player";
    public const float Mass = 1250f;

    /// <summary>Suspension travel of each wheel, metres.</summary>
    public const float SuspensionTravel = 0.3f;

    public static PlayerCar Build(Scene scene, Vector3 position, float yawDegrees)
    {
        var car = BuildDrivable(scene, position, yawDegrees);
        var fuel = car.Root.AddComponent<FuelSystem>();
        var crashes = car.Root.AddComponent<KazaKontrol>();
        car.Input.AcceleratorPressed.AddListener(fuel.setCarMovement);
        car.Input.AcceleratorReleased.AddListener(fuel.setCarMovementExit);
        return new PlayerCar(car.Root, car.Body, car.Controller, car.Input, car.EnterExit, fuel, crashes, car.Lamps);
    }

    /// <summary>The car as every driving scene has it, without the single player's fuel system and crash counter (the online city adds its own).</summary>
    public static DrivableCar BuildDrivable(Scene scene, Vector3 position, float yawDegrees)
    {
        var root = CarModel.Build(scene, "Player Car", position, yawDegrees);
        root.Tag = PlayerTag;
        var rig = root.GetComponent<CarRig>()!;
        var body = root.AddComponent(new Rigidbody
        {
            Mass = Mass,
            CenterOfMass = new Vector3(0f, 0.48f, 0.05f),
            AngularDamping = 0.05f,
        });
        rig.AddBodyCollider(PlayerTag);

        var controller = root.AddComponent(new VehicleController { Wheels = CarRigVehicle.Wheels(rig, suspensionLength: SuspensionTravel) });
        var input = root.AddComponent(new VehicleInput { Controller = controller, Keys = Controls.Vehicle(scene.Runtime) });
        var enterExit = root.AddComponent<CarEnterExit>();
        root.AddComponent<VehicleDriftSetup>();
        var lamps = root.AddComponent(new BrakeLamps { Controller = controller, Lamp = rig.BrakeLampMaterial, Dim = rig.BrakeLampDim, Bright = rig.BrakeLampBright });
        return new DrivableCar(root, body, controller, input, enterExit, lamps);
    }
}
