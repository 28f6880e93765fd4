using System.Numerics;
using CityDrive.Content.Props;
using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;
using CityDrive.Game.GameFlow;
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
    BrakeLamps Lamps);

/// <summary>
/// Makes the car model drivable: a body with one box collider tagged "Player", the raycast vehicle controller on
/// four wheels (rear-wheel drive), player input, the enter/exit speed, the drift set-up, the fuel system, the crash
/// counter and brake lamps. The fuel system owns the body's kinematic flag.
/// </summary>
public static class PlayerCarBuilder
{
    public const string PlayerTag = "Player";
    public const float Mass = 1250f;

    public static PlayerCar Build(Scene scene, Vector3 position, float yawDegrees)
    {
        var root = CarModel.Build(scene, "Player Car", position, yawDegrees);
        root.Tag = PlayerTag;
        var body = root.AddComponent(new Rigidbody
        {
            Mass = Mass,
            CenterOfMass = new Vector3(0f, 0.42f, 0.05f),
            LinearDamping = 0.02f,
            AngularDamping = 0.3f,
            Friction = 0.4f,
        });
        root.AddComponent(new BoxCollider { Size = new Vector3(1.84f, 0.95f, 4.16f), Center = new Vector3(0f, 0.86f, 0f) });

        var controller = root.AddComponent(new VehicleController { Wheels = Wheels(root) });
        var input = root.AddComponent(new VehicleInput { Controller = controller });
        var enterExit = root.AddComponent<CarEnterExit>();
        root.AddComponent<VehicleDriftSetup>();
        var fuel = root.AddComponent<FuelSystem>();
        var crashes = root.AddComponent<KazaKontrol>();
        input.AcceleratorPressed.AddListener(fuel.setCarMovement);
        input.AcceleratorReleased.AddListener(fuel.setCarMovementExit);

        var lamps = root.AddComponent(new BrakeLamps { Controller = controller, Lamp = TailLampMaterial(root) });
        return new PlayerCar(root, body, controller, input, enterExit, fuel, crashes, lamps);
    }

    private static WheelSetup[] Wheels(GameObject root)
    {
        var wheels = new List<WheelSetup>(4);
        foreach (var (name, front) in new[] { ("WheelFL", true), ("WheelFR", true), ("WheelRL", false), ("WheelRR", false) })
        {
            var t = root.Transform.Find(name);
            if (t is null)
                continue;
            var at = t.LocalPosition;
            wheels.Add(new WheelSetup
            {
                Name = name,
                Attach = at + new Vector3(0f, 0.16f, 0f),
                Radius = 0.36f,
                SuspensionLength = 0.3f,
                Front = front,
                Driven = !front,
                Visual = t,
            });
        }
        return [.. wheels];
    }

    private static Material? TailLampMaterial(GameObject root)
    {
        var renderer = root.Transform.Find("TailLights")?.GameObject.GetComponent<MeshRenderer>();
        if (renderer is null || renderer.SharedMaterials.Length == 0)
            return null;
        return renderer.SharedMaterials[0];
    }
}
