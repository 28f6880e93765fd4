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
    public void A_crash_into_the_shop_dents_the_nose_and_a_paid_repair_eases_it_back()
    {
        var (host, damage) = CrashedInTheFirstShop(money: 1000);

        // One solid collider: the panels' shared hull, a few dozen points of them.
        var hull = Assert.Single(damage.GameObject.GetComponentsInChildren<Collider>(), c => !c.IsTrigger);
        Assert.All(damage.colliders.Take(8), c => Assert.Same(hull, c));
        Assert.InRange(damage.CollisionMeshOf((MeshCollider)hull)!.Vertices.Length, 24, CarDamage.CollisionPointDirections);
        // The shop key is only there when a settings file asks for it.
        Assert.Null(damage.GetComponent<CityDrive.Content.Features.RepairShops.RepairShopKey>());
        // The front bumper took the deepest dent; the rear is untouched.
        int deepest = Enumerable.Range(0, 8).MaxBy(i => Offset(damage, i));
        Assert.Equal("FrontBumper", damage.meshFilters[deepest].Name);
        Assert.InRange(Offset(damage, deepest), 0.02f, 0.5f);
        Assert.Equal(0f, Offset(damage, Array.FindIndex(damage.meshFilters, r => r.Name == "RearBumper")));

        // Still in the yard: the offer shows; paying starts the ease-back.
        var offer = damage.tamirEt_popup!;
        Assert.True(offer.ActiveInHierarchy);
        Assert.True(host.Click(offer.GetComponentsInChildren<Button>().First(b => b.Name == "Repair Pay Button")));
        double paid = host.Runtime.Time.Time;
        Assert.Equal(1000 - 300, host.Store.GetInt(PlayerKeys.Money));
        Assert.True(damage.tamirEdiliyorPopup!.ActiveInHierarchy);

        Assert.True(host.StepUntil(() => damage.isRepaired, 60 * 4));
        Assert.InRange(damage.LargestOffset(), 0f, 0.002f);
        Assert.True(damage.tamirEdiliyorPopup.ActiveInHierarchy);
        host.StepSeconds((float)(paid + 3.05 - host.Runtime.Time.Time));
        Assert.False(damage.tamirEdiliyorPopup.ActiveInHierarchy);

        // Still in the yard with nothing dented: the offer comes back saying so, with nothing to pay for.
        host.PhysicsSteps(2);
        Assert.True(offer.ActiveInHierarchy);
        var title = offer.GetComponentsInChildren<Text>().First(t => t.Name == "Title");
        Assert.Equal("NO REPAIR NEEDED", title.Value);
        Assert.DoesNotContain(offer.GetComponentsInChildren<Button>(), b => b.Name is "Repair Pay Button" or "Repair Video Button");
        damage.TamirEt();
        Assert.Equal((1000 - 300, false), (host.Store.GetInt(PlayerKeys.Money), damage.tamirEdiliyorPopup.ActiveInHierarchy));
    }

    [Theory]
    [InlineData(0.0, false)]
    [InlineData(1.0, true)]
    public void The_video_repair_says_no_video_without_an_advert_and_repairs_after_a_watched_one(double fill, bool repaired)
    {
        var (host, damage) = CrashedInTheFirstShop(money: 0, adFill: fill);
        var offer = damage.tamirEt_popup!;
        Assert.True(offer.ActiveInHierarchy);

        Assert.True(host.Click(offer.GetComponentsInChildren<Button>().First(b => b.Name == "Repair Video Button")));
        host.StepSeconds(1.5f);

        var note = offer.GetComponentsInChildren<Text>(includeInactive: true).First(t => t.Name == "No Video Note");
        Assert.Equal(!repaired, note.GameObject.ActiveInHierarchy);
        // A watched video starts the repair and shows the repairing note; the offer closes until the next step
        // in the yard brings it back. No money moves.
        Assert.Equal(repaired, damage.isRepairing || damage.isRepaired);
        Assert.Equal(repaired, damage.tamirEdiliyorPopup!.ActiveInHierarchy);
        Assert.Equal(0, host.Store.GetInt(PlayerKeys.Money));
    }

    /// <summary>
    /// The driving scene with the car driven from the street in front of the first repair shop straight through its
    /// yard into the hall's doors, and left standing in the yard.
    /// </summary>
    private static (HeadlessHost Host, DamageSystemManager Damage) CrashedInTheFirstShop(int money, double adFill = 0)
    {
        var settings = TestScenes.AdSettings(adFill);
        settings[CityDrive.Platform.VideoAds.LocalKelvoAds.FillRateSetting] = adFill.ToString(System.Globalization.CultureInfo.InvariantCulture);
        settings[CityDrive.Platform.Ads.LocalRewardedAd.VideoSecondsSetting] = "1";
        var host = new HeadlessHost(GameScenes.CreateCatalog(), settings: settings);
        host.Store.SetInt(PlayerKeys.Money, money);
        host.LoadScene(SceneIndices.City);
        host.Step(30);
        var scene = host.Runtime.Scene!;
        var car = scene.Find("Player Car")!;
        var body = car.GetComponent<Rigidbody>()!;
        var damage = car.GetComponent<DamageSystemManager>()!;

        var zone = scene.FindAll<RepairService>()[0].Transform;
        var front = Vector3.Normalize(zone.Forward with { Y = 0f });
        var start = zone.Position + (front * 20f);
        float ground = host.Runtime.Physics!.Raycast(start with { Y = zone.Position.Y + 3f }, -Vector3.UnitY, 20f, out var hit, ignore: body) ? hit.Point.Y : 0f;
        body.Teleport(start with { Y = ground + 0.3f }, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-front.X, -front.Z)));
        host.PhysicsSteps(25);
        host.Input.SetKey(Key.Up, true);
        Assert.True(host.StepUntil(() => damage.DentCount > 0, 600));
        host.Input.SetKey(Key.Up, false);
        host.Step(30);
        Assert.True(car.GetComponent<KazaKontrol>()!.kazaSayisi >= 1);
        return (host, damage);
    }

    private static float Offset(CarDamage damage, int part)
    {
        var v = damage.meshFilters[part].Mesh!.Vertices;
        var o = damage.originalVertices[part];
        return v.Select((p, j) => Vector3.Distance(p, o[j])).Max();
    }
}
