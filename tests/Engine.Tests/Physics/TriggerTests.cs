/*
 * Checks the enter, stay and exit notifications of trigger colliders, mostly by attaching
 * recorders to both partners of a pair, stepping a host and comparing the logs. The cases cover
 * moving through a zone, sleeping inside it, removing a collider while it is inside, and switching
 * the zone off and on. The last test runs one busy scene twice, with static zones searched in two
 * different ways, and requires equal journals. Recorders are created inside the scene delegate and
 * kept in captured variables, which are read only after the host has been built.
 */
using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;

namespace CityDrive.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// In each row at least one of the two colliders is a trigger, so the pair must notify without
    /// blocking. The last row swaps the roles: the zone is solid and the moving collider is the
    /// trigger.
    /// </summary>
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
            // Without gravity and damping the speed stays at 5, and both the final position and
            // the number of stays are worked out from it.
            body = go.AddComponent(new Rigidbody { UseGravity = false, LinearDamping = 0f, IsKinematic = kinematic });
            body.Velocity = new Vector3(5f, 0f, 0f);
        });

        // 150 steps of 0.02 s carry the mover 15 m, from x = -6 to 9, past the zone's end at 2 and
        // the limit of 8 checked below.
        host.Steps(150);

        Assert.True(body!.Position.X > 8f, $"{name}: nothing stopped the mover");
        Assert.Equal(5f, body.Velocity.X, 2);
        // Stays are counted in Stays and kept out of Log, so Log holds just the one entry and the
        // one exit.
        Assert.Equal(["TriggerEnter:mover", "TriggerExit:mover"], zone!.Log);
        Assert.Equal(["TriggerEnter:zone", "TriggerExit:zone"], mover!.Log);
        // overlapping while the centre is within 2.5 m of the zone's: 5 m at 5 m/s, 50 steps, the entering one aside
        Assert.InRange(zone.Stays["TriggerStay:mover"], 48, 50);
        // Equal counts catch a stay delivered to one side only, which the range above could let
        // through.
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
            // The kerb lies inside the zone and the ground touches its underside, yet the zone's
            // log must name the box alone.
            PhysicsFixture.StaticBox(scene, "kerb", new Vector3(2f, 0.1f, 0f), new Vector3(1f, 0.2f, 1f));
            box = PhysicsFixture.Body(scene, "box", new Vector3(0f, 0.5f, 0f));
            box.GameObject.AddComponent(new ContactRecorder());
        });

        // StepUntil can also end at its limit of 500, so sleep is asserted before any counts are
        // taken.
        host.StepUntil(() => box!.IsSleeping, 500, PhysicsFixture.Step);
        Assert.True(box!.IsSleeping);
        // The body sleeps from here on, and 20 further steps must add exactly 20 stays: sleeping
        // bodies may not be skipped when stays are sent.
        int stays = zone!.Stays["TriggerStay:box"];
        host.Steps(20);

        Assert.Equal(stays + 20, zone.Stays["TriggerStay:box"]);
        Assert.Equal(["TriggerEnter:box"], zone.Log);
        // asleep, it still rests on the ground: no exit, and the stays go on
        var own = box.GetComponent<ContactRecorder>()!;
        // The zone's entry is logged before the ground contact, and falling asleep must add no
        // further entry.
        Assert.Equal(["TriggerEnter:zone", "CollisionBegin:ground"], own.Log);
        Assert.Equal(stays + 20, own.Stays["TriggerStay:zone"]);
        // The lower bound lets the ground contact lag behind the zone by up to three stays.
        Assert.InRange(own.Stays["CollisionStay:ground"], stays + 17, stays + 20);
    }

    /// <summary>
    /// These strings select the removal inside the test. The first three act between steps; the
    /// last acts during a notification.
    /// </summary>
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
            // Destroys the box while enter calls are being handed out; the pair must still end
            // with its one exit.
            if (removal == "destroy it from the zone's enter call")
                zone.OnEnter = other => GameObject.Destroy(other.GameObject);
        });
        host.Steps(5);
        var target = box!.GameObject;
        // The fourth removal has no case here, since the zone's OnEnter already made it during the
        // steps above.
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
        // The box's own log is checked only where its object survives and stays active; the filter
        // drops its collision entries.
        if (removal == "destroy the collider")
            Assert.Equal(["TriggerEnter:zone", "TriggerExit:zone"], box.Log.Where(e => e.StartsWith("Trigger", StringComparison.Ordinal))); // its behaviours live on
        // The logs would not show a pair that the world still holds on to, so the pair count must
        // be back at zero too.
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
        // The box rests inside the zone throughout, so the exit and the second entry come from
        // switching the zone, not from movement.
        zone!.SetActive(false);
        host.Steps(3);
        zone.SetActive(true);
        host.Steps(3);

        Assert.Equal(["TriggerEnter:zone", "TriggerExit:zone", "TriggerEnter:zone"], box!.Log.Where(e => e.StartsWith("Trigger", StringComparison.Ordinal)));
    }

    [Fact]
    public void StaticZonesFoundFromTheBodies_GetTheSameNotificationsAsZonesThatQueryForThemselves()
    {
        // Builds the same scene and runs the same 200 steps on each call, so the flag is the only
        // difference between the two journals.
        List<string> Run(bool fromBodies)
        {
            var journal = new List<string>();
            var host = PhysicsFixture.Host(scene =>
            {
                PhysicsFixture.Ground(scene);
                PhysicsFixture.StaticBox(scene, "wide zone", new Vector3(0f, 1f, 0f), new Vector3(12f, 2f, 4f), trigger: true);
                var turned = PhysicsFixture.StaticBox(scene, "turned zone", new Vector3(4f, 1f, 3f), new Vector3(1f, 2f, 6f), trigger: true);
                turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
                var ball = scene.CreateObject("ball zone");
                ball.Transform.Position = new Vector3(-3f, 0.5f, 0f);
                // Layer 5 here and layer 6 on the carrier and its hull are barred from each other
                // below, so both ways of searching must respect the layer settings.
                ball.AddComponent(new SphereCollider { Radius = 1.5f, IsTrigger = true, Layer = 5 });
                PhysicsFixture.StaticBox(scene, "kerb", new Vector3(-1f, 0.1f, 0f), new Vector3(1f, 0.2f, 1f));

                var sliding = scene.CreateObject("kinematic");
                sliding.Transform.Position = new Vector3(-8f, 0.6f, 0f);
                sliding.AddComponent(new SphereCollider { Radius = 0.5f });
                sliding.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false }).Velocity = new Vector3(4f, 0f, 0.5f);
                var carrier = scene.CreateObject("carrier");
                carrier.Transform.Position = new Vector3(8f, 0.6f, 1f);
                carrier.AddComponent(new SphereCollider { Radius = 0.4f, IsTrigger = true, Layer = 6 });
                var hull = scene.CreateObject("carrier hull");
                hull.Transform.SetParent(carrier.Transform, false);
                hull.Transform.LocalPosition = new Vector3(0f, 0f, 0.8f);
                hull.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f), Layer = 6 });
                // One body moves two colliders, its own trigger and the solid hull on the child
                // object, and each shows up in the journal under its own name.
                carrier.AddComponent(new Rigidbody { UseGravity = false, LinearDamping = 0f }).Velocity = new Vector3(-5f, 0f, 0f);
                PhysicsFixture.Body(scene, "faller", new Vector3(3.5f, 3f, 2.5f));
                PhysicsFixture.Body(scene, "sleeper", new Vector3(-4f, 0.5f, 0.5f));
                // Distinct gives an object with several colliders a single recorder, and ToList
                // ends the search before AddComponent changes the scene.
                foreach (var go in scene.FindAll<Collider>().Select(c => c.GameObject).Distinct().ToList())
                    go.AddComponent(new JournalRecorder { Journal = journal });
            });
            var world = (PhysicsWorld)host.Runtime.Physics!;
            world.StaticZonesFromBodies = fromBodies;
            world.SetLayerCollision(5, 6, false);
            host.Steps(200);
            // Sorting drops the order of calls within a frame from the comparison, while the frame
            // number in each entry keeps the timing in it.
            return [.. journal.Order(StringComparer.Ordinal)];
        }

        var plain = Run(fromBodies: false);
        var fromBodies = Run(fromBodies: true);

        // Two empty journals would also be equal, so these checks first make sure that the scene
        // produces the events of interest.
        Assert.Contains(plain, e => e.EndsWith("TriggerEnter:carrier hull", StringComparison.Ordinal));
        Assert.Contains(plain, e => e.EndsWith("ball zone TriggerEnter:sleeper", StringComparison.Ordinal));
        Assert.Contains(plain, e => e.EndsWith("turned zone TriggerEnter:faller", StringComparison.Ordinal));
        // Contains also matches an entry for "carrier hull", so this one check covers both
        // colliders on layer 6.
        Assert.DoesNotContain(plain, e => e.Contains("ball zone TriggerEnter:carrier", StringComparison.Ordinal));
        Assert.Equal(plain, fromBodies);
    }

    /// <summary>Writes "step self Kind:other" for every trigger notification into a shared journal.</summary>
    private sealed class JournalRecorder : Behaviour
    {
        /// <summary>
        /// The test hands the same list to all recorders; a recorder left without it would write to
        /// a list of its own.
        /// </summary>
        public List<string> Journal { get; init; } = [];

        protected internal override void OnTriggerEnter(Collider other) => Write("TriggerEnter", other);

        protected internal override void OnTriggerStay(Collider other) => Write("TriggerStay", other);

        protected internal override void OnTriggerExit(Collider other) => Write("TriggerExit", other);

        /// <summary>
        /// D4 pads the frame number with zeros so that text order is frame order up to 9999, as in
        /// "0042 wide zone TriggerEnter:faller".
        /// </summary>
        private void Write(string kind, Collider other) => Journal.Add($"{Runtime.Time.FrameCount:D4} {Name} {kind}:{other.Name}");
    }
}
