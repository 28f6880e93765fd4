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

    /// <summary>One slow car on a long straight lane with its pooled body, and a heavy box beside it for the player.</summary>
    private static Road Build()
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
                net.AddLane(new Vector3(0f, 0f, -100f), new Vector3(0f, 0f, 100f), 0.3f);
                r.Player = s.CreateObject("Player");
                r.Player.Transform.Position = new Vector3(30f, 0.8f, 0f);
                r.Player.AddComponent(new Rigidbody { Mass = 1300f, UseGravity = false, IsKinematic = true });
                r.Player.AddComponent(new BoxCollider { Size = new Vector3(4.4f, 1.4f, 1.8f) });
                var root = s.CreateObject("Traffic");
                r.System = root.AddComponent(new TrafficSystem
                {
                    Network = net,
                    Counts = new TrafficCounts(1, 0, 0, 0),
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
    private static Rigidbody Ram(Road r, float speed)
    {
        var car = r.System.View(0).Position;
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
}
