/*
 * Builds the physical body that stands in for one traffic mover, and is handed to the mover pool
 * as its factory by the traffic setup. Make creates the root with a kinematic rigidbody and the
 * tag of its kind, then branches: a vehicle gets one solid box, anything else goes through
 * Pedestrian. Pedestrian assembles a trigger capsule, an animator and an inactive ragdoll by
 * calling Limb once per body part, then passes the capsule and ragdoll to NPCStats. Limbs must be
 * made from the pelvis outwards, because each joint needs the rigidbody of the part it hangs from.
 */
using CityDrive.Content.Models;
using CityDrive.Engine.Physics;
using CityDrive.Game.Traffic;
using CityDrive.Platform.Traffic;

namespace CityDrive.Content.Features.Traffic;

/// <summary>
/// The pooled bodies of the traffic: a traffic car's box (tag "Car"), a bicycle's (tag "Bcycle"), and a
/// pedestrian (tag "People") with its zone, its knock-down and a ragdoll of seven jointed limbs kept switched
/// off until a car touches it.
/// </summary>
public static class PedestrianBodies
{
    /// <summary>Each ragdoll body weighs this much, kilograms.</summary>
    public const float LimbMass = 9f;

    /// <summary>A knocked-down pedestrian lies this long before it goes, seconds.</summary>
    public const float LyingSeconds = 8f;

    /// <summary>
    /// One unit cube serves all limbs; each limb's visual scales it to size, so no mesh is built
    /// per pedestrian.
    /// </summary>
    private static readonly Lazy<Mesh> cube = new(() => MeshFactory.Box(Vector3.One, name: "Limb"));
    private static readonly Material shirt = new("Ragdoll Shirt", new Color(0.2f, 0.42f, 0.78f));
    private static readonly Material trousers = new("Ragdoll Trousers", new Color(0.15f, 0.17f, 0.3f));
    private static readonly Material skin = new("Ragdoll Skin", new Color(0.9f, 0.74f, 0.6f));

    public static GameObject Make(Scene scene, GameObject parent, MoverKind kind)
    {
        var info = MoverKinds.Of(kind);
        var root = scene.CreateObject(kind.ToString(), parent);
        var body = root.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false, Mass = info.Mass, Interpolate = true });
        root.Tag = info.Tag;
        if (info.Wrecks)
        {
            // Damping for when a hard hit makes the body a free wreck.
            body.LinearDamping = 0.3f;
            body.AngularDamping = 0.8f;
        }
        // The kind supplies a factory rather than a component, so it is called afresh for each
        // body made.
        if (info.NewHandle is { } handle)
            root.AddComponent(handle());
        if (info.IsVehicle)
        {
            var (centre, size) = info.BodyOf(-1);
            root.AddComponent(new BoxCollider { Center = centre, Size = size, Layer = TrafficLayers.Vehicles });
        }
        else
            Pedestrian(scene, root);
        return root;
    }

    private static void Pedestrian(Scene scene, GameObject root)
    {
        // Centred at 0.9 with height 1.8, the capsule spans 0 to 1.8 m, so the root's origin is at
        // the feet.
        var zone = root.AddComponent(new CapsuleCollider { IsTrigger = true, Radius = 0.4f, Height = 1.8f, Center = new Vector3(0f, 0.9f, 0f), Layer = TrafficLayers.People });
        root.AddComponent<PedestrianAnimator>();
        var limbs = scene.CreateObject("Ragdoll", root);
        // Switched off before any limb is added, so the parts are created under an inactive
        // parent.
        limbs.SetActive(false);
        var pelvis = Limb(scene, limbs, "Pelvis", new Vector3(0f, 0.95f, 0f), new Vector3(0.34f, 0.22f, 0.22f), trousers, null, default, 0f);
        // The anchor is an offset from the limb's own centre: 1.32 - 0.25 = 1.07, the chest's
        // underside, just above the pelvis top at 0.95 + 0.11 = 1.06.
        var chest = Limb(scene, limbs, "Chest", new Vector3(0f, 1.32f, 0f), new Vector3(0.38f, 0.5f, 0.22f), shirt, pelvis, new Vector3(0f, -0.25f, 0f), 35f);
        Limb(scene, limbs, "Head", new Vector3(0f, 1.7f, 0f), new Vector3(0.2f, 0.25f, 0.22f), skin, chest, new Vector3(0f, -0.13f, 0f), 40f);
        Limb(scene, limbs, "Left Leg", new Vector3(0.1f, 0.42f, 0f), new Vector3(0.15f, 0.84f, 0.17f), trousers, pelvis, new Vector3(0f, 0.42f, 0f), 70f);
        Limb(scene, limbs, "Right Leg", new Vector3(-0.1f, 0.42f, 0f), new Vector3(0.15f, 0.84f, 0.17f), trousers, pelvis, new Vector3(0f, 0.42f, 0f), 70f);
        Limb(scene, limbs, "Left Arm", new Vector3(0.27f, 1.28f, 0f), new Vector3(0.1f, 0.6f, 0.12f), shirt, chest, new Vector3(0f, 0.3f, 0f), 90f);
        Limb(scene, limbs, "Right Arm", new Vector3(-0.27f, 1.28f, 0f), new Vector3(0.1f, 0.6f, 0.12f), shirt, chest, new Vector3(0f, 0.3f, 0f), 90f);
        root.AddComponent(new NPCStats { destroy = true, timeToDestroy = LyingSeconds, boundsMass = LimbMass, col = [zone], ragdollRoot = limbs });
    }

    private static Rigidbody Limb(Scene scene, GameObject parent, string name, Vector3 at, Vector3 size, Material material, Rigidbody? joinedTo, Vector3 anchor, float cone)
    {
        var go = scene.CreateObject(name, parent);
        go.Transform.LocalPosition = at;
        // Kinematic from the start, so a limb holds its pose until that flag is cleared; seven
        // limbs of 9 kg make 63 kg.
        var rb = go.AddComponent(new Rigidbody { IsKinematic = true, Mass = LimbMass, LinearDamping = 0.1f, AngularDamping = 0.8f });
        go.AddComponent(new BoxCollider { Size = size, Layer = TrafficLayers.Ragdoll });
        // The scale sits on a child, keeping the object with the body, collider and joint
        // unscaled.
        var visual = scene.CreateObject("Visual", go);
        visual.Transform.LocalScale = size;
        visual.AddComponent(new MeshRenderer { Mesh = cube.Value, SharedMaterials = [material] });
        // The pelvis has no parent and a zero anchor, which would normalize to NaN, so it must
        // skip the joint.
        if (joinedTo is not null)
            go.AddComponent(new RagdollJoint { ConnectedBody = joinedTo, Anchor = anchor, Axis = Vector3.Normalize(anchor), ConeDegrees = cone, TwistDegrees = 25f });
        return rb;
    }
}
