using System.Numerics;

namespace CityDrive.Engine.Physics;

/// <summary>
/// The simulation of one live scene, stepped by the runtime after every round of physics-step calls; it sends
/// the contact and trigger notifications of each step and answers ray and overlap queries.
/// </summary>
public interface IPhysicsWorld
{
    /// <summary>Advances the world by one fixed step and delivers the notifications of that step.</summary>
    void Step(float seconds);

    /// <summary>Acceleration of every body that uses gravity, m/s² (default 9.81 down).</summary>
    Vector3 Gravity { get; set; }

    /// <summary>
    /// The nearest collider along a ray from <paramref name="origin"/> (direction need not be unit length) within
    /// <paramref name="maxDistance"/> metres. Colliders the ray starts inside and back faces of static meshes are not hit.
    /// </summary>
    bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        int layerMask = Physics.AllLayers, Rigidbody? ignore = null, bool hitTriggers = false);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching the sphere; returns their number.</summary>
    int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = Physics.AllLayers, bool includeTriggers = false);

    /// <summary>Fills <paramref name="results"/> (cleared first) with the colliders touching the box; returns their number.</summary>
    int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results, int layerMask = Physics.AllLayers, bool includeTriggers = false);

    /// <summary>Whether solid colliders of layers <paramref name="a"/> and <paramref name="b"/> push each other (default: all do).</summary>
    void SetLayerCollision(int a, int b, bool collide);

    /// <summary>True when solid colliders of the two layers push each other.</summary>
    bool GetLayerCollision(int a, int b);
}
