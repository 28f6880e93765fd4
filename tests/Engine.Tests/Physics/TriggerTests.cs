using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;

namespace CityDrive.Engine.Tests.Physics;

public class TriggerTests
{
    public static TheoryData<string, bool, bool, bool> PassingThrough() => new()
    {
        // case, zone is a trigger (else a static solid), the mover's collider is a trigger, the mover is kinematic
        { "dynamic body through a static zone", true, false, false },
        { "kinematic body through a static zone", true, false, true },
        { "trigger carried by a body through a static zone", true, true, false },
        { "trigger carried by a kinematic body past a static solid", false, true, true },
    };

    [Theory]
    [MemberData(nameof(PassingThrough))]
    public void SomethingPassingThroughAZone_EntersOnceStaysEveryStepAndExitsOnce_OnBothSides(
        string name, bool zoneIsTrigger, bool moverIsTrigger, bool kinematic)
    {
        ContactRecorder? zone = null, mover = null;
        Rigidbody? body = null;
        var host = PhysicsFixture.Host(scene =>
        {
            zone = PhysicsFixture.StaticBox(scene, "zone", Vector3.Zero, new Vector3(4f, 4f, 4f), zoneIsTrigger)
                .GameObject.AddComponent(new ContactRecorder());
            var go = scene.CreateObject("mover");
            go.Transform.Position = new Vector3(-6f, 0f, 0f);
            go.AddComponent(new SphereCollider { Radius = 0.5f, IsTrigger = moverIsTrigger });
            mover = go.AddComponent(new ContactRecorder());
            body = go.AddComponent(new Rigidbody { UseGravity = false, LinearDamping = 0f, IsKinematic = kinematic });
            body.Velocity = new Vector3(5f, 0f, 0f);
        });

        host.Steps(150);

        Assert.True(body!.Position.X > 8f, $"{name}: nothing stopped the mover");
        Assert.Equal(5f, body.Velocity.X, 2);
        Assert.Equal(["TriggerEnter:mover", "TriggerExit:mover"], zone!.Log);
        Assert.Equal(["TriggerEnter:zone", "TriggerExit:zone"], mover!.Log);
        // overlapping while the centre is within 2.5 m of the zone's: 5 m at 5 m/s, 50 steps, the entering one aside
        Assert.InRange(zone.Stays["TriggerStay:mover"], 48, 50);
        Assert.Equal(zone.Stays["TriggerStay:mover"], mover.Stays["TriggerStay:zone"]);
    }

    [Fact]
    public void ABodyAsleepInsideAZoneStaysInsideAndOnTheGround_AndStaticCollidersNeverEnterAStaticZone()
    {
        ContactRecorder? zone = null;
        Rigidbody? box = null;
        var host = PhysicsFixture.Host(scene =>
        {
            PhysicsFixture.Ground(scene);
            zone = PhysicsFixture.StaticBox(scene, "zone", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f), trigger: true)
                .GameObject.AddComponent(new ContactRecorder());
            PhysicsFixture.StaticBox(scene, "kerb", new Vector3(2f, 0.1f, 0f), new Vector3(1f, 0.2f, 1f));
            box = PhysicsFixture.Body(scene, "box", new Vector3(0f, 0.5f, 0f));
            box.GameObject.AddComponent(new ContactRecorder());
        });

        host.StepUntil(() => box!.IsSleeping, 500, PhysicsFixture.Step);
        Assert.True(box!.IsSleeping);
        int stays = zone!.Stays["TriggerStay:box"];
        host.Steps(20);

        Assert.Equal(stays + 20, zone.Stays["TriggerStay:box"]);
        Assert.Equal(["TriggerEnter:box"], zone.Log);
        // asleep, it still rests on the ground: no exit, and the stays go on
        var own = box.GetComponent<ContactRecorder>()!;
        Assert.Equal(["TriggerEnter:zone", "CollisionBegin:ground"], own.Log);
        Assert.Equal(stays + 20, own.Stays["TriggerStay:zone"]);
        Assert.InRange(own.Stays["CollisionStay:ground"], stays + 17, stays + 20);
    }

    public static TheoryData<string> Removals() =>
    [
        "destroy the object",
        "switch the object off",
        "destroy the collider",
        "destroy it from the zone's enter call",
    ];

    [Theory]
    [MemberData(nameof(Removals))]
    public void AColliderRemovedInsideAZoneLeavesIt_WithOneExit(string removal)
    {
        ContactRecorder? zone = null, box = null;
        var host = PhysicsFixture.Host(scene =>
        {
            PhysicsFixture.Ground(scene);
            zone = PhysicsFixture.StaticBox(scene, "zone", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f), trigger: true)
                .GameObject.AddComponent(new ContactRecorder());
            var body = PhysicsFixture.Body(scene, "box", new Vector3(0f, 0.5f, 0f));
            box = body.GameObject.AddComponent(new ContactRecorder());
            if (removal == "destroy it from the zone's enter call")
                zone.OnEnter = other => GameObject.Destroy(other.GameObject);
        });
        host.Steps(5);
        var target = box!.GameObject;
        switch (removal)
        {
            case "destroy the object":
                GameObject.Destroy(target);
                break;
            case "switch the object off":
                target.SetActive(false);
                break;
            case "destroy the collider":
                GameObject.Destroy(target.GetComponent<BoxCollider>());
                break;
        }
        host.Steps(5);

        Assert.Equal(["TriggerEnter:box", "TriggerExit:box"], zone!.Log);
        if (removal == "destroy the collider")
            Assert.Equal(["TriggerEnter:zone", "TriggerExit:zone"], box.Log.Where(e => e.StartsWith("Trigger", StringComparison.Ordinal))); // its behaviours live on
        Assert.Equal(0, ((PhysicsWorld)host.Runtime.Physics!).TriggerPairCount);
    }

    [Fact]
    public void AZoneSwitchedOffAroundABody_TellsTheBodyItLeft_AndSwitchedOnAgainTellsItEntered()
    {
        ContactRecorder? box = null;
        GameObject? zone = null;
        var host = PhysicsFixture.Host(scene =>
        {
            PhysicsFixture.Ground(scene);
            zone = PhysicsFixture.StaticBox(scene, "zone", new Vector3(0f, 1f, 0f), new Vector3(6f, 2f, 6f), trigger: true).GameObject;
            box = PhysicsFixture.Body(scene, "box", new Vector3(0f, 0.5f, 0f)).GameObject.AddComponent(new ContactRecorder());
        });
        host.Steps(3);
        zone!.SetActive(false);
        host.Steps(3);
        zone.SetActive(true);
        host.Steps(3);

        Assert.Equal(["TriggerEnter:zone", "TriggerExit:zone", "TriggerEnter:zone"], box!.Log.Where(e => e.StartsWith("Trigger", StringComparison.Ordinal)));
    }

}
