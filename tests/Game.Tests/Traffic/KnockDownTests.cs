/*
 * Pushes a kinematic box through a pedestrian and checks when the body falls apart into limbs,
 * when it is removed and whether its spawn point queues a replacement. Build makes a fresh scene
 * holding ground, person and car; DriveThrough then moves the car in small steps so that physics
 * can report the contact. The outcome is read from the person's NPCStats and from the SpawnPoint
 * at the start of its path.
 */
using System.Numerics;
using CityDrive.Content.Features.Traffic;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Physics;
using CityDrive.Game.Traffic;
using CityDrive.Platform.Traffic;

namespace CityDrive.Game.Tests.Traffic;

public class KnockDownTests
{
    private sealed class Street
    {
        public HeadlessHost Host = null!;
        public GameObject Person = null!, Car = null!;
        public NPCStats Stats = null!;
        public SpawnPoint Spawn = null!;
    }

    /// <summary>
    /// The tag is what the car is recognised by, and walking = false takes the walker component,
    /// and with it the path, away from the person.
    /// </summary>
    private static Street Build(string carTag, bool walking = true)
    {
        var st = new Street();
        st.Host = TestScenes.Host(new Dictionary<int, Action<Scene>>
        {
            [0] = s =>
            {
                var ground = s.CreateObject("Ground");
                // The box is 1 m thick, so its centre at -0.5 puts the top at y = 0.
                ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
                ground.AddComponent(new BoxCollider { Size = new Vector3(100f, 1f, 100f) });
                st.Person = PedestrianBodies.Make(s, s.CreateObject("Traffic"), MoverKind.Pedestrian);
                var walker = st.Person.GetComponent<PedestrianWalker>()!;
                st.Spawn = new SpawnPoint(0);
                walker.Path = new WalkPath([st.Spawn]);
                walker.LaneIndex = 0;
                if (!walking)
                    GameObject.Destroy(walker);
                st.Car = s.CreateObject("Car");
                st.Car.Tag = carTag;
                st.Car.Transform.Position = new Vector3(0f, 0.8f, -10f);
                st.Car.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });
                st.Car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4.4f), Layer = TrafficLayers.Sensor });
            },
        }, 0);
        TrafficLayers.Apply(st.Host.Runtime.Physics!);
        st.Stats = st.Person.GetComponent<NPCStats>()!;
        return st;
    }

    private static void DriveThrough(Street st)
    {
        // 81 positions 0.25 m apart at 0.02 s each make 12.5 m/s for 1.62 s. The step is far
        // shorter than the 4.4 m car, so it cannot jump over the person. A second call starts by
        // putting the car back at z = -10.
        for (float z = -10f; z <= 10f; z += 0.25f)
        {
            st.Car.GetComponent<Rigidbody>()!.MoveKinematic(new Vector3(0f, 0.8f, z), Quaternion.Identity);
            st.Host.Step(1, 0.02f);
        }
    }

    [Fact]
    public void ACarKnocksThePedestrianDownOnceIntoJointedLimbsEachOfTheSameMassThenItGoesAndIsReplaced()
    {
        var st = Build("Car");
        // Collected before the hit, which destroys the main Rigidbody that this filter compares
        // with.
        var limbs = st.Stats.ragdollElements.Where(rb => rb != st.Stats.rigbody).ToList();
        Assert.Equal(7, limbs.Count);
        Assert.All(st.Stats.ragdollElements, rb => Assert.Equal(PedestrianBodies.LimbMass, rb.Mass));

        DriveThrough(st);
        Assert.True(st.Stats.hit);
        Assert.True(st.Stats.rigbody!.IsDestroyed);
        Assert.All(limbs, rb => Assert.False(rb.IsKinematic));
        Assert.False(st.Person.GetComponent<PedestrianWalker>()!.Enabled);
        // Six joints are just enough to link seven limbs into one body.
        Assert.Equal(6, st.Stats.Joints.Count);
        Assert.All(st.Stats.Joints, j => Assert.True(j.IsActive));

        // A second pass changes nothing: no second set of joints, no second removal.
        DriveThrough(st);
        Assert.Equal(6, st.Stats.Joints.Count);

        // The limbs fall and stay jointed: the head stays within reach of the chest.
        st.Host.StepSeconds(2f, 0.02f);
        var head = limbs.Single(rb => rb.Name == "Head");
        var chest = limbs.Single(rb => rb.Name == "Chest");
        Assert.True(Vector3.Distance(head.Position, chest.Position) < 0.6f);
        Assert.True(chest.Position.Y < 0.9f, $"the chest is still at {chest.Position.Y:F2} m");

        // At least 3.62 s have passed since the hit (1.62 s of second pass and 2 s of falling), so
        // this holds only while LyingSeconds is longer than that.
        Assert.Equal(0, st.Spawn.Queued);
        st.Host.StepSeconds(PedestrianBodies.LyingSeconds, 0.02f);
        Assert.True(st.Person.IsDestroyed);
        Assert.Equal(1, st.Spawn.Queued);
    }

    [Theory]
    [InlineData("Player", true)]
    [InlineData("Untagged", false)]
    public void OnlyACarKnocksDownAndAStandingPedestrianGoesWithoutAReplacement(string tag, bool walking)
    {
        var st = Build(tag, walking);
        DriveThrough(st);
        Assert.False(st.Stats.hit);
        // No hit has happened, so the fall is started by hand to reach the removal that follows
        // it.
        st.Stats.EnablePhysics();
        st.Host.StepSeconds(PedestrianBodies.LyingSeconds + 0.5f, 0.02f);
        Assert.True(st.Person.IsDestroyed);
        // The replacement is queued through the walker's path, so a person without a walker is
        // removed and leaves the queue at 0.
        Assert.Equal(walking ? 1 : 0, st.Spawn.Queued);
    }
}
