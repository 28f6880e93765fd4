using System.Collections;
using System.Numerics;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Timing;
using CityDrive.Platform.Traffic;

namespace CityDrive.Game.Traffic;

/// <summary>
/// Knocks a pedestrian down when a car touches its zone: the walking stops, the ragdoll's bodies fall freely
/// (joined by their <see cref="RagdollJoint"/>s), and after <see cref="timeToDestroy"/> the pedestrian is removed,
/// with a replacement asked of its path's spawn point when it was walking. It happens once.
/// </summary>
public class NPCStats : Behaviour
{
    public PedestrianAnimator? anim;
    public Rigidbody? rigbody;
    public PedestrianWalker? passersby;
    public StandingPedestrianController? peopleController;
    public bool hit;
    public bool destroy;
    public float timeToDestroy;
    public float boundsMass;
    public List<Rigidbody> ragdollElements = [];
    public Collider[] col = [];

    /// <summary>The limbs' parent, kept switched off until the knock-down.</summary>
    public GameObject? ragdollRoot;

    /// <summary>Joints made at the knock-down.</summary>
    public List<Joint> Joints { get; } = [];

    protected override void OnLoad()
    {
        anim = GameObject.GetComponent<PedestrianAnimator>();
        rigbody = GameObject.GetComponent<Rigidbody>();
        passersby = GameObject.GetComponent<PedestrianWalker>();
        peopleController = GameObject.GetComponent<StandingPedestrianController>();
        ragdollElements.AddRange(GameObject.GetComponentsInChildren<Rigidbody>(includeInactive: true));
        rigbody?.Mass = boundsMass;
        foreach (var rb in ragdollElements)
            rb.Mass = boundsMass;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.GameObject.CompareTag(JunctionZone.CarTag) && !hit)
        {
            var push = other.AttachedRigidbody?.Velocity ?? Vector3.Zero;
            EnablePhysics();
            foreach (var rb in ragdollElements)
            {
                if (rb != rigbody && !rb.IsDestroyed)
                    rb.Velocity = (push * 0.8f) + new Vector3(0f, 1.5f, 0f);
            }
        }
    }

    public void EnablePhysics()
    {
        hit = true;
        ragdollRoot?.SetActive(true);
        foreach (var rb in ragdollElements)
        {
            rb.IsKinematic = false;
            rb.UseGravity = true;
        }
        foreach (var j in GameObject.GetComponentsInChildren<RagdollJoint>())
        {
            if (j.GameObject.GetComponent<Rigidbody>() is { } limb && j.ConnectedBody is { } parent)
                Joints.Add(Joint.BallSocket(parent, limb, j.Transform.TransformPoint(j.Anchor), j.Transform.TransformDirection(j.Axis), j.ConeDegrees, j.TwistDegrees));
        }
        foreach (var c in col)
            GameObject.Destroy(c);
        if (rigbody is not null)
            GameObject.Destroy(rigbody);
        if (anim is not null)
            anim.Enabled = false;
        if (passersby is not null)
            passersby.Enabled = false;
        if (peopleController is not null)
            peopleController.Enabled = false;
        if (destroy)
            StartRoutine(DestroyPeople());
    }

    private IEnumerator DestroyPeople()
    {
        yield return new WaitSeconds(timeToDestroy);
        if (passersby is { Path: { } path } walker && walker.LaneIndex >= 0 && walker.LaneIndex < path.SpawnPoints.Count)
            path.SpawnPoints[walker.LaneIndex].QueueSpawn();
        GameObject.Destroy(GameObject);
    }
}

/// <summary>How a ragdoll limb hangs on its parent: a ball socket at <see cref="Anchor"/> with a swing cone about <see cref="Axis"/> (both local to the limb).</summary>
public sealed class RagdollJoint : Component
{
    public Rigidbody? ConnectedBody { get; set; }

    public Vector3 Anchor { get; set; }

    public Vector3 Axis { get; set; } = Vector3.UnitY;

    public float ConeDegrees { get; set; } = 45f;

    public float TwistDegrees { get; set; } = 20f;
}
