/*
 * Checks the enter, stay and exit calls that trigger colliders cause, on both the zone's side and
 * the visitor's. The first tests use ContactRecorder and cover passing through, sleeping inside,
 * removal while inside and switching the zone off and on. The last test plays a crowded scene for
 * 200 steps, lets JournalRecorder write every trigger call into one shared list, and compares that
 * list with the journal stored in ZonesQueryingForThemselves. That comparison depends on one
 * physics step per frame, because the entries are stamped with the frame count.
 */
using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;

namespace CityDrive.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// The values are matched by position to the theory's parameters name, zoneIsTrigger,
    /// moverIsTrigger and kinematic. In each row at least one side is a trigger, since two solids
    /// would collide instead of passing through.
    /// </summary>
    public static TheoryData<string, bool, bool, bool> PassingThrough() => new()
    {
        // case, zone is a trigger (else a static solid), the mover's collider is a trigger, the mover is kinematic
        { "dynamic body through a static zone", true, false, false },
        { "kinematic body through a static zone", true, false, true },
        { "trigger carried by a body through a static zone", true, true, false },
        { "trigger carried by a kinematic body past a static solid", false, true, true },
    };

    /// <summary>
    /// The mover starts at x = -6 and covers 0.1 m a step. It touches the zone at x = -2.5, after
    /// 35 steps, leaves it at 2.5, after 85, and ends near x = 9 after 150.
    /// </summary>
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
            // The speed is set for kinematic movers too: they are carried along by their velocity
            // just as the dynamic ones are.
            body.Velocity = new Vector3(5f, 0f, 0f);
        });

        host.Steps(150);

        Assert.True(body!.Position.X > 8f, $"{name}: nothing stopped the mover");
        // An unchanged speed shows that the overlap exerted no force, even where the zone is a
        // static solid and only the mover is a trigger.
        Assert.Equal(5f, body.Velocity.X, 2);
        // Both sides are told, whichever of them is the trigger: in the last row the solid zone
        // logs the mover as well.
        Assert.Equal(["TriggerEnter:mover", "TriggerExit:mover"], zone!.Log);
        Assert.Equal(["TriggerEnter:zone", "TriggerExit:zone"], mover!.Log);
        // overlapping while the centre is within 2.5 m of the zone's: 5 m at 5 m/s, 50 steps, the entering one aside
        Assert.InRange(zone.Stays["TriggerStay:mover"], 48, 50);
        Assert.Equal(zone.Stays["TriggerStay:mover"], mover.Stays["TriggerStay:zone"]);
    }

    /// <summary>
    /// The zone fills y = 0 to 2, so the ground's top touches its underside and the kerb stands
    /// inside it. Neither may appear in the zone's log, which must name the box alone.
    /// </summary>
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

        // Stops as soon as the box sleeps or after 500 steps, 10 s, whichever comes first; the
        // assert that follows tells the two apart.
        host.StepUntil(() => box!.IsSleeping, 500, PhysicsFixture.Step);
        Assert.True(box!.IsSleeping);
        // The count so far depends on when the box fell asleep, so the test measures only the 20
        // stays added from here on.
        int stays = zone!.Stays["TriggerStay:box"];
        host.Steps(20);

        Assert.Equal(stays + 20, zone.Stays["TriggerStay:box"]);
        Assert.Equal(["TriggerEnter:box"], zone.Log);
        // asleep, it still rests on the ground: no exit, and the stays go on
        var own = box.GetComponent<ContactRecorder>()!;
        // The order counts as well: the zone's enter reaches the box before the first contact with
        // the ground.
        Assert.Equal(["TriggerEnter:zone", "CollisionBegin:ground"], own.Log);
        Assert.Equal(stays + 20, own.Stays["TriggerStay:zone"]);
        // The ground contact may begin up to three steps later than the zone's overlap, so its
        // total may lag by as much.
        Assert.InRange(own.Stays["CollisionStay:ground"], stays + 17, stays + 20);
    }

    /// <summary>
    /// These strings are compared literally in the test, so a changed wording has to be changed
    /// there too. A string that matches nothing would remove nothing.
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
            // Has to be set while the scene is built, because the box starts inside the zone and
            // the enter comes in the first steps. The recorder logs the enter before it calls the
            // handler, so the entry is there although the box is destroyed during the call.
            if (removal == "destroy it from the zone's enter call")
                zone.OnEnter = other => GameObject.Destroy(other.GameObject);
        });
        host.Steps(5);
        var target = box!.GameObject;
        // The removal from within the enter call has no case here: it has already happened during
        // the first five steps.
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
        // Gives the world steps in which to notice the removal and send the exit, and would also
        // show a second exit if one came.
        host.Steps(5);

        Assert.Equal(["TriggerEnter:box", "TriggerExit:box"], zone!.Log);
        // Only here do the box's object and recorder stay alive and active, so only here is its
        // own side checked. The filter drops its contacts with the ground.
        if (removal == "destroy the collider")
            Assert.Equal(["TriggerEnter:zone", "TriggerExit:zone"], box.Log.Where(e => e.StartsWith("Trigger", StringComparison.Ordinal))); // its behaviours live on
        // Beyond the notifications, the world must have forgotten the pair; one left behind would
        // keep this count above zero.
        Assert.Equal(0, ((PhysicsWorld)host.Runtime.Physics!).TriggerPairCount);
    }

    /// <summary>
    /// The box never moves out of the zone, so each change in its log comes from the switching.
    /// Coming back on must give a fresh enter, not just resumed stays.
    /// </summary>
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

        // The box also rests on the ground, and those collision entries are filtered out before
        // the comparison.
        Assert.Equal(["TriggerEnter:zone", "TriggerExit:zone", "TriggerEnter:zone"], box!.Log.Where(e => e.StartsWith("Trigger", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The stored journal belongs to exactly this scene. Changing a position, size, speed, layer,
    /// object name, the step length or the number of steps changes the entries and makes the
    /// comparison fail.
    /// </summary>
    [Fact]
    public void StaticZonesFoundFromTheBodies_GetTheSameNotificationsAsZonesThatQueryForThemselves()
    {
        List<string> Run()
        {
            var journal = new List<string>();
            var host = PhysicsFixture.Host(scene =>
            {
                PhysicsFixture.Ground(scene);
                PhysicsFixture.StaticBox(scene, "wide zone", new Vector3(0f, 1f, 0f), new Vector3(12f, 2f, 4f), trigger: true);
                // Turned by 0.7 rad, about 40°, the long box fills only part of its axis-aligned
                // bounds, so a test against the bounds alone would report enters too early.
                var turned = PhysicsFixture.StaticBox(scene, "turned zone", new Vector3(4f, 1f, 3f), new Vector3(1f, 2f, 6f), trigger: true);
                turned.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
                var ball = scene.CreateObject("ball zone");
                ball.Transform.Position = new Vector3(-3f, 0.5f, 0f);
                // Layer 5 is cut off from the carrier's layer 6 below, so this zone must ignore
                // the carrier while it still reports the kinematic sphere and the sleeper.
                ball.AddComponent(new SphereCollider { Radius = 1.5f, IsTrigger = true, Layer = 5 });
                PhysicsFixture.StaticBox(scene, "kerb", new Vector3(-1f, 0.1f, 0f), new Vector3(1f, 0.2f, 1f));

                var sliding = scene.CreateObject("kinematic");
                sliding.Transform.Position = new Vector3(-8f, 0.6f, 0f);
                sliding.AddComponent(new SphereCollider { Radius = 0.5f });
                // Moves 0.08 m a step along x. It touches the wide zone's edge at x = -6 when its
                // centre reaches -6.5: 1.5 / 0.08 = 18.75, hence the enter at step 19 in the
                // journal.
                sliding.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false }).Velocity = new Vector3(4f, 0f, 0.5f);
                var carrier = scene.CreateObject("carrier");
                carrier.Transform.Position = new Vector3(8f, 0.6f, 1f);
                carrier.AddComponent(new SphereCollider { Radius = 0.4f, IsTrigger = true, Layer = 6 });
                // A second, solid collider on a child of the carrier's body. Its trigger calls go
                // to the hull's object and to the carrier, so the carrier can hear of one zone
                // twice.
                var hull = scene.CreateObject("carrier hull");
                hull.Transform.SetParent(carrier.Transform, false);
                hull.Transform.LocalPosition = new Vector3(0f, 0f, 0.8f);
                hull.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.5f, 0.5f), Layer = 6 });
                carrier.AddComponent(new Rigidbody { UseGravity = false, LinearDamping = 0f }).Velocity = new Vector3(-5f, 0f, 0f);
                PhysicsFixture.Body(scene, "faller", new Vector3(3.5f, 3f, 2.5f));
                PhysicsFixture.Body(scene, "sleeper", new Vector3(-4f, 0.5f, 0.5f));
                // Objects are taken once each, so none gets two recorders, and listed first, so
                // that adding components cannot disturb the search. The ground and the kerb get
                // one too; any trigger call to them would add a line that the journal lacks.
                foreach (var go in scene.FindAll<Collider>().Select(c => c.GameObject).Distinct().ToList())
                    go.AddComponent(new JournalRecorder { Journal = journal });
            });
            var world = (PhysicsWorld)host.Runtime.Physics!;
            // Set before the test's 200 steps, so that the ball zone does not meet the carrier or
            // its hull in them.
            world.SetLayerCollision(5, 6, false);
            host.Steps(200);
            // Sorting by ordinal makes the comparison independent of the order of calls within a
            // step, while repeated entries still count.
            return [.. journal.Order(StringComparer.Ordinal)];
        }

        // The journal the zones querying for themselves wrote (the way the world found static zones before it
        // looked from the bodies), kept as runs of steps: "self Kind:other | steps".
        var plain = ZonesQueryingForThemselves
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(line =>
            {
                // Cuts at the first " | ", three characters long. The names contain spaces
                // themselves, so the text before it cannot be split at blanks.
                var (what, steps) = (line[..line.IndexOf(" | ", StringComparison.Ordinal)], line[(line.IndexOf(" | ", StringComparison.Ordinal) + 3)..]);
                return steps.Split(' ').SelectMany(run =>
                {
                    // A run such as "39-85" gives 47 entries, one for each step with both ends
                    // included. A lone "38" has the same first and last element and gives one. The
                    // four-digit step matches what JournalRecorder writes.
                    var ends = run.Split('-').Select(int.Parse).ToArray();
                    return Enumerable.Range(ends[0], ends[^1] - ends[0] + 1).Select(step => $"{step:D4} {what}");
                });
            })
            .Order(StringComparer.Ordinal)
            .ToList();
        var fromBodies = Run();

        // These four checks look at the stored journal, not at the run: they make sure it covers a
        // child collider, a body there from the start, the turned zone and the layers kept apart,
        // so that equality means something.
        Assert.Contains(plain, e => e.EndsWith("TriggerEnter:carrier hull", StringComparison.Ordinal));
        Assert.Contains(plain, e => e.EndsWith("ball zone TriggerEnter:sleeper", StringComparison.Ordinal));
        Assert.Contains(plain, e => e.EndsWith("turned zone TriggerEnter:faller", StringComparison.Ordinal));
        Assert.DoesNotContain(plain, e => e.Contains("ball zone TriggerEnter:carrier", StringComparison.Ordinal));
        // Compares the complete lists, so a missing, extra, doubled or shifted notification fails
        // the test.
        Assert.Equal(plain, fromBodies);
    }

    /// <summary>
    /// Overlapping runs mean two calls in one step. "17-19 19-20 20-21" holds 19 and 20 twice: the
    /// carrier hears of its own sphere from step 17 and of its hull from 19. Runs up to 200 without
    /// an exit belong to pairs still overlapping when the run ends.
    /// </summary>
    private const string ZonesQueryingForThemselves = """
        ball zone TriggerEnter:kinematic | 38
        ball zone TriggerEnter:sleeper | 1
        ball zone TriggerExit:kinematic | 86
        ball zone TriggerExit:sleeper | 128
        ball zone TriggerStay:kinematic | 39-85
        ball zone TriggerStay:sleeper | 2-127
        carrier TriggerEnter:turned zone | 52 59
        carrier TriggerEnter:wide zone | 16 18
        carrier TriggerExit:turned zone | 74 78
        carrier TriggerExit:wide zone | 200
        carrier TriggerStay:turned zone | 53-60 60-61 61-62 62-63 63-64 64-65 65-66 66-67 67-68 68-69 69-70 70-71 71-72 72-73 73-77
        carrier TriggerStay:wide zone | 17-19 19-20 20-21 21-22 22-23 23-24 24-25 25-26 26-27 27-28 28-29 29-30 30-31 31-32 32-33 33-34 34-35 35-36 36-37 37-38 38-39 39-40 40-41 41-42 42-43 43-44 44-45 45-46 46-47 47-48 48-49 49-50 50-51 51-52 52-53 53-54 54-55 55-56 56-57 57-58 58-59 59-60 60-61 61-62 62-63 63-64 64-65 65-66 66-67 67-68 68-69 69-70 70-71 71-72 72-73 73-74 74-75 75-76 76-77 77-78 78-79 79-80 80-81 81-82 82-83 83-84 84-85 85-86 86-87 87-88 88-89 89-90 90-91 91-92 92-93 93-94 94-95 95-96 96-97 97-98 98-99 99-100 100-101 101-102 102-103 103-104 104-105 105-106 106-107 107-108 108-109 109-110 110-111 111-112 112-113 113-114 114-115 115-116 116-117 117-118 118-119 119-120 120-121 121-122 122-123 123-124 124-125 125-126 126-127 127-128 128-129 129-130 130-131 131-132 132-133 133-134 134-135 135-136 136-137 137-138 138-139 139-140 140-141 141-142 142-143 143-144 144-145 145-146 146-147 147-148 148-149 149-150 150-151 151-152 152-153 153-154 154-155 155-156 156-157 157-158 158-159 159-160 160-161 161-162 162-163 163-164 164-165 165-166 166-167 167-168 168-169 169-170 170-171 171-172 172-173 173-174 174-175 175-176 176-177 177-178 178-179 179-180 180-181 181-182 182-183 183-184 184-185 185-186 186-187 187-188 188-189 189-190 190-191 191-192 192-193 193-194 194-195 195-196 196-197 197-198 198-199 199-200
        carrier hull TriggerEnter:turned zone | 59
        carrier hull TriggerEnter:wide zone | 18
        carrier hull TriggerExit:turned zone | 78
        carrier hull TriggerStay:turned zone | 60-77
        carrier hull TriggerStay:wide zone | 19-200
        faller TriggerEnter:turned zone | 17
        faller TriggerEnter:wide zone | 17
        faller TriggerExit:wide zone | 151
        faller TriggerStay:turned zone | 18-200
        faller TriggerStay:wide zone | 18-150
        kinematic TriggerEnter:ball zone | 38
        kinematic TriggerEnter:turned zone | 116
        kinematic TriggerEnter:wide zone | 19
        kinematic TriggerExit:ball zone | 86
        kinematic TriggerExit:turned zone | 151
        kinematic TriggerExit:wide zone | 182
        kinematic TriggerStay:ball zone | 39-85
        kinematic TriggerStay:turned zone | 117-150
        kinematic TriggerStay:wide zone | 20-181
        sleeper TriggerEnter:ball zone | 1
        sleeper TriggerEnter:wide zone | 1
        sleeper TriggerExit:ball zone | 128
        sleeper TriggerStay:ball zone | 2-127
        sleeper TriggerStay:wide zone | 2-200
        turned zone TriggerEnter:carrier | 52
        turned zone TriggerEnter:carrier hull | 59
        turned zone TriggerEnter:faller | 17
        turned zone TriggerEnter:kinematic | 116
        turned zone TriggerExit:carrier | 74
        turned zone TriggerExit:carrier hull | 78
        turned zone TriggerExit:kinematic | 151
        turned zone TriggerStay:carrier | 53-73
        turned zone TriggerStay:carrier hull | 60-77
        turned zone TriggerStay:faller | 18-200
        turned zone TriggerStay:kinematic | 117-150
        wide zone TriggerEnter:carrier | 16
        wide zone TriggerEnter:carrier hull | 18
        wide zone TriggerEnter:faller | 17
        wide zone TriggerEnter:kinematic | 19
        wide zone TriggerEnter:sleeper | 1
        wide zone TriggerExit:carrier | 200
        wide zone TriggerExit:faller | 151
        wide zone TriggerExit:kinematic | 182
        wide zone TriggerStay:carrier | 17-199
        wide zone TriggerStay:carrier hull | 19-200
        wide zone TriggerStay:faller | 18-150
        wide zone TriggerStay:kinematic | 20-181
        wide zone TriggerStay:sleeper | 2-200
        """;

    /// <summary>Writes "step self Kind:other" for every trigger notification into a shared journal.</summary>
    private sealed class JournalRecorder : Behaviour
    {
        /// <summary>
        /// The test hands the same list to each recorder; without that, a recorder would write to a
        /// list of its own.
        /// </summary>
        public List<string> Journal { get; init; } = [];

        protected internal override void OnTriggerEnter(Collider other) => Write("TriggerEnter", other);

        protected internal override void OnTriggerStay(Collider other) => Write("TriggerStay", other);

        protected internal override void OnTriggerExit(Collider other) => Write("TriggerExit", other);

        /// <summary>
        /// Padding the step to four digits makes ordinal order the order of time, up to step 9999:
        /// "0019" sorts before "0116", whereas "19" would come after "116".
        /// </summary>
        private void Write(string kind, Collider other) => Journal.Add($"{Runtime.Time.FrameCount:D4} {Name} {kind}:{other.Name}");
    }
}
