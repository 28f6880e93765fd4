using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Input;
using CityDrive.Engine.Physics;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Vehicle;

namespace CityDrive.Game.Tests.Content;

/// <summary>The shipped driving scene: a crash dents the car where it hit, and a repair shop puts it right.</summary>
public class RepairShopSceneTests
{
    [Fact]
    public void A_crash_dents_the_nose_and_a_paid_repair_at_a_shop_eases_it_back()
    {
        var host = new HeadlessHost(GameScenes.CreateCatalog());
        host.Store.SetInt(PlayerKeys.Money, 1000);
        host.LoadScene(SceneIndices.City);
        host.Step(30);
        var scene = host.Runtime.Scene!;
        var car = scene.Find("Player Car")!;
        var body = car.GetComponent<Rigidbody>()!;
        var damage = car.GetComponent<DamageSystemManager>()!;
        var crashes = car.GetComponent<KazaKontrol>()!;
        // One solid collider: the panels' shared hull, a few dozen points of them.
        var hull = Assert.Single(car.GetComponentsInChildren<Collider>(), c => !c.IsTrigger);
        Assert.All(damage.colliders.Take(8), c => Assert.Same(hull, c));
        Assert.InRange(damage.CollisionMeshOf((MeshCollider)hull)!.Vertices.Length, 24, CarDamage.CollisionPointDirections);

        // Straight into the nearest building, as the crash counter's own test does.
        var building = scene.FindAll<Collider>().Where(c => c.CompareTag("Building") && !c.IsTrigger)
            .OrderBy(c => Vector3.Distance(c.Transform.Position, car.Transform.Position)).First();
        var target = building.Transform.Position with { Y = 0f };
        var from = car.Transform.Position;
        var dir = Vector3.Normalize(new Vector3(target.X - from.X, 0f, target.Z - from.Z));
        float ground = host.Runtime.Physics!.Raycast(new Vector3(target.X - (dir.X * 30f), 60f, target.Z - (dir.Z * 30f)), -Vector3.UnitY, 120f, out var hit, ignore: body) ? hit.Point.Y : 0f;
        body.Teleport(new Vector3(target.X - (dir.X * 30f), ground + 0.3f, target.Z - (dir.Z * 30f)), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)));
        host.PhysicsSteps(25);
        host.Input.SetKey(Key.Up, true);
        Assert.True(host.StepUntil(() => damage.DentCount > 0, 600));
        host.Input.SetKey(Key.Up, false);
        host.Step(30);

        // The front bumper took the deepest dent.
        Assert.True(crashes.kazaSayisi >= 1);
        int deepest = Enumerable.Range(0, 8).MaxBy(i => Offset(damage, i));
        Assert.Equal("FrontBumper", damage.meshFilters[deepest].Name);
        Assert.InRange(Offset(damage, deepest), 0.02f, 0.5f);
        Assert.Equal(0f, Offset(damage, Array.FindIndex(damage.meshFilters, r => r.Name == "RearBumper")));

        // Into the first repair shop's yard: the offer shows; paying starts the ease-back.
        var zone = scene.FindAll<RepairService>()[0];
        body.Teleport(zone.Transform.Position with { Y = ground + 0.5f }, car.Transform.Rotation);
        body.Velocity = Vector3.Zero;
        host.PhysicsSteps(10);
        var offer = damage.tamirEt_popup!;
        Assert.True(offer.ActiveInHierarchy);
        offer.GetComponentsInChildren<Button>().First(b => b.Name == "Repair Pay Button").OnClick.Invoke();
        double paid = host.Runtime.Time.Time;
        Assert.Equal(1000 - 300, host.Store.GetInt(PlayerKeys.Money));
        Assert.True(damage.tamirEdiliyorPopup!.ActiveInHierarchy);

        Assert.True(host.StepUntil(() => damage.isRepaired, 60 * 4));
        Assert.InRange(damage.LargestOffset(), 0f, 0.002f);
        Assert.True(damage.tamirEdiliyorPopup.ActiveInHierarchy);
        host.StepSeconds((float)(paid + 3.05 - host.Runtime.Time.Time));
        Assert.False(damage.tamirEdiliyorPopup.ActiveInHierarchy);
    }

    private static float Offset(CarDamage damage, int part)
    {
        var v = damage.meshFilters[part].Mesh!.Vertices;
        var o = damage.originalVertices[part];
        return v.Select((p, j) => Vector3.Distance(p, o[j])).Max();
    }
}
