using CityDrive.Content.Props;
using CityDrive.Engine.Physics;
using CityDrive.Game.Vehicle;

namespace CityDrive.Content.Features.RepairShops;

/// <summary>
/// A hidden copy of the player's car, dentable like it, far below the city over a block it falls onto in the scene's
/// first physics steps (<see cref="CrashWarmUp"/>): the first crash's contact and dent are made while the scene
/// starts, inside its loading hitch, rather than in the frame the player feels the hit.
/// </summary>
public static class CrashWarmUpSetup
{
    /// <summary>Where the copy falls: out of sight, far under the ground.</summary>
    public static readonly Vector3 Spot = new(0f, -400f, 0f);

    public static CrashWarmUp Install(Scene scene)
    {
        var copy = CarModel.Build(scene, "Crash Warm-Up Car", Spot + new Vector3(0f, 0.3f, 0f), 0f);
        var rig = copy.GetComponent<CarRig>()!;
        var body = copy.AddComponent(new Rigidbody { Mass = Scenes.PlayerCarBuilder.Mass, CenterOfMass = new Vector3(0f, 0.48f, 0.05f) });
        var hull = scene.CreateObject("Body Collider", copy);
        hull.Transform.LocalPosition = rig.ColliderCenter;
        hull.AddComponent(new BoxCollider { Size = rig.ColliderSize });
        var (parts, colliders) = RepairShopSetup.DentableParts(copy);
        var damage = copy.AddComponent(new DamageSystemManager { meshFilters = parts, colliders = colliders });

        var block = scene.CreateObject("Crash Warm-Up Block");
        block.Transform.Position = Spot + new Vector3(0f, -0.5f, 0f);
        block.AddComponent(new BoxCollider { Size = new Vector3(8f, 1f, 8f) });
        return copy.AddComponent(new CrashWarmUp { Body = body, Damage = damage, Block = block });
    }
}
