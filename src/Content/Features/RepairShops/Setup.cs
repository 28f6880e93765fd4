using CityDrive.Content.City;
using CityDrive.Content.Features.Cameras;
using CityDrive.Content.Props;
using CityDrive.Content.Scenes;
using CityDrive.Engine.Physics;
using CityDrive.Game.Services;
using CityDrive.Game.Vehicle;

namespace CityDrive.Content.Features.RepairShops;

/// <summary>
/// Crash dents and the repair shops of the city: the car's body panels dent through a <see cref="DamageSystemManager"/>
/// on the car, whose one collision shape becomes the convex hull of the panels (so it follows the dents), and every
/// "RepairObject" zone offers a repair, paid or for a watched video, through the popups built here.
/// </summary>
public static class RepairShopSetup
{
    /// <summary>What a repair costs: a little more than a tank of fuel, and less than one rewarded video brings in.</summary>
    public const int RepairPrice = 300;

    private const int PopupOrder = 150;
    private const int RefusalOrder = 155;
    private const int RepairingOrder = 160;

    /// <summary>
    /// Setting that, when "1", lets F9 put the car in front of the next repair shop and F10 swing the chase camera
    /// round to the car's nose and back (for trying dents and shops out; off unless a settings file asks for it).
    /// </summary>
    public const string ShopKeySetting = "dev.repairShopKey";

    public static DamageSystemManager Install(Scene scene, PlayerCar car, CityObjects city, CameraParts camera, RewardedAdScript? video, AudioSource click)
    {
        var damage = AddDamage(car);
        var popups = BuildPopups(scene, damage, damage.TamirEt, damage.ReklamIzleTamirEt, video, click);
        damage.tamirEt_popup = popups.Offer;
        damage.paranYetersiz_popup = popups.NotEnoughMoney;
        damage.tamirEdiliyorPopup = popups.Repairing;
        damage.tamir_yetersiz_txt = popups.Balance;
        foreach (var zone in city.RepairZones)
            zone.AddComponent(new RepairService { tamirEtPopup = damage.tamirEt_popup });
        if (scene.Runtime.Setting(ShopKeySetting, "0") == "1")
            car.Root.AddComponent(new RepairShopKey { Body = car.Body, Zones = city.RepairZones, Stations = city.StationZones, Chase = camera.Chase, Clearance = camera.Clearance });
        CrashWarmUpSetup.Install(scene);
        return damage;
    }

    /// <summary>
    /// Dents for the car's body panels, with its body collider turned into their shared hull. The dark skin inside
    /// the panels, the glass, lamps, plates and stickers dent with them (drawn only): a panel pushed in further than
    /// the skin's few millimetres would otherwise show the skin through the paint, and lamps and stickers would float
    /// in front of a dent.
    /// </summary>
    public static DamageSystemManager AddDamage(PlayerCar car)
    {
        var (parts, colliders) = DentableParts(car.Root);
        return car.Root.AddComponent(new DamageSystemManager
        {
            meshFilters = parts,
            colliders = colliders,
            tamirUcreti = RepairPrice,
        });
    }

    /// <summary>
    /// The parts of a car that dent, and the collider each gives its dented shape to: the body panels share the
    /// car's one body collider, turned into their hull; the rest dent drawn only.
    /// </summary>
    public static (MeshRenderer[] Parts, MeshCollider?[] Colliders) DentableParts(GameObject carRoot)
    {
        var rig = carRoot.GetComponent<CarRig>()!;
        var hull = BodyHull(rig);
        var trim = rig.Trim;
        // The stickers too: the loadout fits one in the city, and a sticker 6 mm off the paint would float over a dent.
        var stickers = rig.StickerPieces.SelectMany(pieces => pieces);
        MeshRenderer[] carried = [.. rig.Glass, rig.HeadLamps, rig.TailLamps, rig.FrontPlate, rig.RearPlate, .. trim is null ? [] : new[] { trim }, .. stickers];
        return ([.. rig.BodyParts, .. carried], [.. rig.BodyParts.Select(_ => hull), .. carried.Select(_ => (MeshCollider?)null)]);
    }

    /// <summary>The car's one body collider as a convex mesh collider (in place of its box), shared by every panel.</summary>
    private static MeshCollider BodyHull(CarRig rig)
    {
        var holder = rig.BodyCollider ?? rig.GameObject;
        if (holder.GetComponent<MeshCollider>() is { } existing)
            return existing;
        GameObject.Destroy(holder.GetComponent<BoxCollider>());
        return holder.AddComponent(new MeshCollider { Convex = true });
    }

    /// <summary>The repair popups of a driving scene: the offer, the not-enough-money card with its balance, and the repairing note.</summary>
    public sealed record RepairPopups(GameObject Offer, GameObject NotEnoughMoney, Text Balance, GameObject Repairing);

    /// <summary>Builds the repair popups of a car's dents; the offer's buttons pay for a repair or watch a video for one.</summary>
    public static RepairPopups BuildPopups(Scene scene, CarDamage damage, Action payForRepair, Action videoRepair, RewardedAdScript? video, AudioSource click)
    {
        var canvas = UiKit.Canvas(scene, "Repair Canvas", PopupOrder);
        string price = Game.GameFlow.Wallet.MoneyText(RepairPrice);

        string offerLine = $"Knock every dent out for {price}, or watch a video for a free repair.";
        var offer = DrivingCards.Card(scene, canvas, "Repair Offer Popup", RepairIcons.Wrench, UiStyle.Accent, "REPAIR SHOP", offerLine, click);
        var pay = UiKit.Button(scene, "Repair Pay Button", offer, $"REPAIR  {price}", UiAnchor.BottomLeft, new Vector2(36f, 32f), new Vector2(330f, 90f), UiStyle.Accent, RepairIcons.Wrench);
        UiKit.Bind(pay, click, payForRepair);
        var watch = DrivingCards.VideoButton(scene, offer, "Repair Video Button", UiAnchor.Bottom, new Vector2(190f, 32f), Show(video), videoRepair, click);
        offer.Root.AddComponent(new RepairOfferView
        {
            Damage = damage,
            Title = offer.Title,
            Line = offer.Line,
            Buttons = [pay.GameObject, watch.GameObject],
            OfferLine = offerLine,
        });

        // The offer comes back on every physics step in the yard, so this card covers it: a canvas above, an opaque face.
        var poorCanvas = UiKit.Canvas(scene, "Repair Refusal Canvas", RefusalOrder);
        var poor = DrivingCards.Card(scene, poorCanvas, "Repair Not Enough Money Popup", Icons.Coin, UiStyle.Danger, "NOT ENOUGH MONEY",
            $"A repair costs {price}. You have:", click);
        poor.Face.Color = UiStyle.Panel with { A = 1f };
        var balance = UiKit.Label(scene, "Balance Label", poor, "$0", 40f, UiAnchor.TopLeft, new Vector2(500f, -92f), new Vector2(200f, 50f), TextAlign.Left, bold: true, color: UiStyle.Gold);
        Game.GameFlow.BalanceLabel.Show(balance);
        DrivingCards.VideoButton(scene, poor, "Repair Not Enough Money Video Button", UiAnchor.BottomLeft, new Vector2(206f, 32f), Show(video), videoRepair, click);
        DrivingCards.OkButton(scene, poor, "Repair Not Enough Money OK Button", click);

        // The repairing note sits below the offer on a canvas of its own, above the offer's, since the offer comes
        // back while the car stays in the yard.
        var top = UiKit.Canvas(scene, "Repairing Canvas", RepairingOrder);
        var repairing = UiKit.Panel(scene, "Repairing Popup", top, UiAnchor.Top, new Vector2(0f, -470f), new Vector2(560f, 110f)).GameObject;
        var badge = UiKit.Group(scene, "Badge", repairing, UiAnchor.Left, new Vector2(28f, 0f), new Vector2(72f, 72f));
        badge.AddComponent(new Image { Color = UiStyle.Teal, CornerRadius = 36f, RaycastTarget = false });
        UiKit.Icon(scene, "Icon", badge, RepairIcons.Wrench, UiAnchor.Center, Vector2.Zero, 46f, UiStyle.Night);
        UiKit.Label(scene, "Title", repairing, "REPAIRING…", UiStyle.HeadingSize * 0.8f, UiAnchor.Left, new Vector2(124f, 14f), new Vector2(400f, 46f), TextAlign.Left, bold: true);
        UiKit.Label(scene, "Line", repairing, "The body is coming back into shape.", UiStyle.SmallSize, UiAnchor.Left, new Vector2(126f, -26f), new Vector2(420f, 34f), TextAlign.Left, color: UiStyle.TextMuted);
        repairing.SetActive(false);
        return new RepairPopups(offer, poor, balance, repairing);
    }

    private static Action<Action, Action>? Show(RewardedAdScript? video) => video is null ? null : (completed, failed) => video.ShowAd(completed, failed);
}
