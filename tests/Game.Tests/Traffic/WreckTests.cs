using System.Numerics;
using CityDrive.Content.Features.Traffic;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;
using CityDrive.Platform.Traffic;

namespace CityDrive.Game.Tests.Traffic;

public class WreckTests
{
    private sealed class Road
    {
        public HeadlessHost Host = null!;
        public TrafficSystem System = null!;
        public GameObject Player = null!;
        public MoverBatch Batch = null!;
    }

    /// <summary>Slow cars on a long straight lane with their pooled bodies, and a heavy box beside them for the player.</summary>
    private static Road Build(int cars = 1, float speedLimit = 0.3f, float halfLength = 100f)
    {
        var r = new Road();
        r.Host = TestScenes.Host(new Dictionary<int, Action<Scene>>
        {
            [0] = s =>
            {
                var ground = s.CreateObject("Ground");
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                ground.AddComponent(new BoxCollider { Size = new Vector3(400f, 1f, 400f) });
                var net = new TrafficNetwork();
                net.AddLane(new Vector3(0f, 0f, -halfLength), new Vector3(0f, 0f, halfLength), speedLimit);
                r.Player = s.CreateObject("Player");
                r.Player.Transform.Position = new Vector3(30f, 0.8f, 0f);
                r.Player.AddComponent(new Rigidbody { Mass = 1300f, UseGravity = false, IsKinematic = true });
                r.Player.AddComponent(new BoxCollider { Size = new Vector3(4.4f, 1.4f, 1.8f) });
                var root = s.CreateObject("Traffic");
                r.System = root.AddComponent(new TrafficSystem
                {
                    Network = net,
                    Counts = new TrafficCounts(cars, 0, 0, 0),
                    Player = r.Player.Transform,
                    Pool = new MoverBodyPool { CarSlots = 2, BicycleSlots = 0, PedestrianSlots = 0, Make = (sc, kind) => PedestrianBodies.Make(sc, root, kind) },
                });
                r.Batch = root.AddComponent(new MoverBatch { System = r.System, VehicleRange = 400f });
                var eye = s.CreateObject("Camera");
                eye.Transform.Position = new Vector3(0f, 5f, -150f);
                eye.AddComponent<Camera>();
            },
        }, 0);
        TrafficLayers.Apply(r.Host.Runtime.Physics!);
        r.Host.StepSeconds(0.5f, 0.02f);
        return r;
    }

    /// <summary>Puts the player's box 6 m to the car's right side and sends it sideways into the car's middle.</summary>
    private static Rigidbody Ram(Road r, float speed, int mover = 0)
    {
        var car = r.System.View(mover).Position;
        var box = r.Player.GetComponent<Rigidbody>()!;
        box.Teleport(car + new Vector3(6f, 0.8f, 0.3f), Quaternion.Identity);
        box.IsKinematic = false;
        box.Velocity = new Vector3(-speed, 0f, 0f);
        return box;
    }

    [Fact]
    public void AHardHitWrecksTheCarWhichIsPushedAwayLeavesTheTrafficAndIsReplacedWhileASlowTouchChangesNothing()
    {
        var r = Build();
        var body = r.System.Pool!.BodyOf(0)!.GetComponent<Rigidbody>()!;
        Assert.True(body.IsKinematic);

        // A slow touch: the car stays a traffic car on its body.
        Ram(r, 2f);
        r.Host.StepSeconds(4f, 0.02f);
        Assert.True(body.IsKinematic);
        Assert.True(r.System.View(0).Alive);
        Assert.Same(body.GameObject, r.System.Pool.BodyOf(0));
        Assert.Equal(0, r.System.Wrecked);

        // A hard hit from the side: the car becomes a free wreck pushed the way the box was going.
        var before = body.Position;
        Ram(r, 14f);
        r.Host.StepSeconds(1.5f, 0.02f);
        Assert.Equal(1, r.System.Wrecked);
        Assert.False(body.IsKinematic);
        Assert.False(r.System.View(0).Alive);
        Assert.Equal(0, r.System.CountOf(MoverKind.Car));
        Assert.Null(r.System.Pool.BodyOf(0));
        Assert.Equal(1, r.System.Pool.Wrecks);
        Assert.True(before.X - body.Position.X > 1.5f, $"the wreck moved {before.X - body.Position.X:F2} m away from the hit");
        Assert.InRange(body.Position.Y, -0.2f, 1f);
        Assert.Equal(1, r.Batch.Drawn); // the wreck, drawn from its body

        // After the delay the wreck is gone, its body parked kinematic, and a replacement car drives.
        r.Host.StepSeconds(r.System.Pool.WreckSeconds, 0.02f);
        Assert.Equal(0, r.System.Pool.Wrecks);
        Assert.True(body.IsKinematic);
        Assert.Equal(1, r.System.CountOf(MoverKind.Car));
        Assert.Equal(1, r.System.Wrecked);
        Assert.Equal(1, r.Batch.Drawn);
    }

    [Fact]
    public void ACarBehindAWreckQueuesUntilItIsClearedAndThenDrivesOn()
    {
        var r = Build(cars: 2, speedLimit: 8f, halfLength: 40f);
        int front = r.System.View(0).S > r.System.View(1).S ? 0 : 1, back = 1 - front;
        var wreck = r.System.Pool!.BodyOf(front)!.GetComponent<Rigidbody>()!;
        Ram(r, 14f, front);
        r.Host.StepSeconds(0.5f, 0.02f);
        Assert.Equal(1, r.System.Wrecked);

        // While the wreck lies, the car behind closes up and stops short of it: it never drives into the wreck.
        bool stopped = false;
        float nearest = float.MaxValue;
        for (float t = 0f; t < r.System.Pool.WreckSeconds - 1f; t += 0.02f)
        {
            r.Host.Step(1, 0.02f);
            var car = r.System.View(back);
            Assert.True(car.Alive);
            float ahead = Vector3.Dot(wreck.Position - car.Position, car.Heading);
            nearest = MathF.Min(nearest, ahead - (car.Length * 0.5f) - 2.2f);
            stopped |= car.Speed < 0.05f && ahead < 12f;
        }
        Assert.True(stopped, "the car behind did not stop for the wreck");
        Assert.True(nearest > 0f, $"the car behind drove {-nearest:F1} m into the wreck");

        // Once the wreck is gone the queue moves on.
        r.Host.StepSeconds(3f, 0.02f);
        Assert.Equal(0, r.System.Pool.Wrecks);
        Assert.True(r.System.View(back).Speed > 1f, "the car behind stayed where the wreck was");
    }
}
