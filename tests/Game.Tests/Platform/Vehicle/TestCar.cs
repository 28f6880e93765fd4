using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Scenes;
using CityDrive.Game.Settings;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Game.Tests.Platform.Vehicle;

/// <summary>
/// A 1250 kg box car on four rear-driven wheels over a big flat ground, played only through the keyboard and a
/// game pad as a player would: each frame is one physics step.
/// </summary>
internal sealed class TestCar
{
    public const float Frame = 0.02f;

    private TestCar(HeadlessHost host, VehicleController car, VehicleInput input)
    {
        Host = host;
        Controller = car;
        Input = input;
    }

    public HeadlessHost Host { get; }

    public VehicleController Controller { get; }

    public VehicleInput Input { get; }

    public Rigidbody Body => Controller.Body!;

    public float Time { get; private set; }

    public Vector3 Position => Body.Position;

    public float SpeedKmh => Controller.SpeedKmh;

    /// <summary>Heading about +y, degrees, counter-clockwise seen from above (a right turn makes it fall).</summary>
    public float Heading
    {
        get
        {
            var f = Vector3.Transform(Vector3.UnitZ, Body.Rotation);
            return MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        }
    }

    /// <summary>Roll of the body, degrees.</summary>
    public float Roll
    {
        get
        {
            var q = Body.Rotation;
            var up = Vector3.Transform(Vector3.UnitY, q);
            var side = Vector3.Transform(Vector3.UnitX, q);
            return MathF.Asin(Math.Clamp(side.Y, -1f, 1f)) * MathUtil.Rad2Deg * (up.Y < 0f ? -1f : 1f);
        }
    }

    public float UpY => Vector3.Transform(Vector3.UnitY, Body.Rotation).Y;

    /// <summary>Yaw rate about +y, rad/s.</summary>
    public float YawRate => Body.AngularVelocity.Y;

    public static TestCar Build(int preset = 0, bool ownSettings = false, float assist = 0.5f,
        Func<Scene, Vector3, (VehicleController Car, VehicleInput Input)>? buildCar = null)
    {
        VehicleController? car = null;
        VehicleInput? input = null;
        var catalog = new SceneCatalog().Add(0, new TestScene("test ground", scene =>
        {
            var ground = scene.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0f, -1f, 0f);
            ground.AddComponent(new BoxCollider { Size = new Vector3(6000f, 2f, 6000f) });
            (car, input) = (buildCar ?? BuildCar)(scene, new Vector3(0f, 0.15f, -2500f));
            car.UseOwnSettings = ownSettings;
            car.SteeringAssistLinear = assist;
            car.SteeringAssistAngular = assist;
        }));
        var host = new HeadlessHost(catalog);
        host.Runtime.Get<VehicleHandling>().SelectPreset(preset);
        host.LoadScene(0);
        var t = new TestCar(host, car!, input!);
        t.Run(1f);
        return t;
    }

    /// <summary>The car's body, collider, controller and input, the way a scene builder puts them together.</summary>
    public static (VehicleController Car, VehicleInput Input) BuildCar(Scene scene, Vector3 position)
    {
        var root = scene.CreateObject("Test Car");
        root.Transform.Position = position;
        var box = scene.CreateObject("Body", root);
        box.Transform.LocalPosition = new Vector3(0f, 0.78f, 0f);
        box.AddComponent(new BoxCollider { Size = new Vector3(1.76f, 0.8f, 4.2f) });
        root.AddComponent(new Rigidbody { Mass = 1250f, CenterOfMass = new Vector3(0f, 0.48f, 0.05f), AngularDamping = 0.05f });
        WheelSetup Wheel(string name, float x, float z, bool front) => new()
        {
            Name = name,
            Attach = new Vector3(x, 0.56f, z),
            Radius = 0.33f,
            SuspensionLength = 0.3f,
            Front = front,
            Driven = !front,
            Visual = scene.CreateObject(name, root).Transform,
        };
        var car = root.AddComponent(new VehicleController
        {
            Wheels =
            [
                Wheel("Wheel FL", 0.78f, 1.32f, true), Wheel("Wheel FR", -0.78f, 1.32f, true),
                Wheel("Wheel RL", 0.78f, -1.28f, false), Wheel("Wheel RR", -0.78f, -1.28f, false),
            ],
        });
        var input = root.AddComponent(new VehicleInput { Controller = car, Keys = Controls.Vehicle(scene.Runtime) });
        return (car, input);
    }

    /// <summary>Runs frames of one physics step each for this long, calling the driver before each.</summary>
    public void Run(float seconds, Func<TestCar, bool>? driver = null)
    {
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
        {
            if (driver is not null && !driver(this))
                return;
            Host.Step(1, Frame);
            Time += Frame;
        }
    }

    public void Key(Engine.Input.Key key, bool down) => Host.Input.SetKey(key, down);

    /// <summary>The pad as an analogue driver: stick x steers, triggers drive and brake.</summary>
    public void Pad(float steer, float throttle, float brake = 0f)
    {
        var i = Host.Input;
        i.PadConnected = true;
        i.SetPadAxis(Engine.Input.PadAxis.LeftX, steer);
        i.SetPadAxis(Engine.Input.PadAxis.RightTrigger, throttle);
        i.SetPadAxis(Engine.Input.PadAxis.LeftTrigger, brake);
    }
}
