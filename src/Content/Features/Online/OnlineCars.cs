using CityDrive.Content.Features.Loadout;
using CityDrive.Content.Features.RepairShops;
using CityDrive.Content.Props;
using CityDrive.Content.Scenes;
using CityDrive.Engine.Physics;
using CityDrive.Game.ColorPicking;
using CityDrive.Game.Garage;
using CityDrive.Game.Online;
using CityDrive.Game.Vehicle;
using CityDrive.Net;
using CityDrive.Platform.Network;

namespace CityDrive.Content.Features.Online;

/// <summary>The local player's car in the online city and the parts of it the scene wires up.</summary>
public sealed record OnlineCar(
    DrivableCar Drivable,
    NetworkIdentity Identity,
    MultiplayerFuelSystem Fuel,
    MultiplayerGasStationScript Station,
    MultiplayerDamageSystem Damage,
    MultiplayerRepairService Repair,
    MultiText Plates)
{
    public GameObject Root => Drivable.Root;
}

/// <summary>
/// The networked cars of the online city. Every copy of a car, the local player's and the others', carries the same
/// online components: the loadout, spoiler, neon and paint from this device's store, the plates by "PlateShow", the
/// station and repair offers (which only the local player's own car shows) and the dents from this device's physics.
/// The local car adds driving, fuel and the state it sends; another player's copy is a kinematic body that follows
/// the owner's states, with the owner's name over it.
/// </summary>
public static class OnlineCars
{
    /// <summary>The kind the room knows the cars by.</summary>
    public const string Kind = "car";

    /// <summary>Tag of the other players' cars: to this device they are cars like any other.</summary>
    public const string RemoteTag = "Car";

    /// <summary>The local player's car, networked: the room hears of it as soon as this device is in a room.</summary>
    public static OnlineCar BuildLocal(Scene scene, Vector3 position, float yawDegrees, MultiplayerManager manager)
    {
        var car = PlayerCarBuilder.BuildDrivable(scene, position, yawDegrees);
        var root = car.Root;
        car.Input.AcceleratorPressed.AddListener(manager.setCarMovement_);
        car.Input.AcceleratorReleased.AddListener(manager.setCarMovementExit_);
        var fuel = root.AddComponent(new MultiplayerFuelSystem { _Player_Car_ = car.Body });
        var identity = scene.Runtime.Get<NetworkSession>().Spawn(root, Kind);
        root.AddComponent(new NetworkedCar { Controller = car.Controller });
        var (plates, station, repair, damage) = FitShared(root, fuel);
        return new OnlineCar(car, identity, fuel, station, damage, repair, plates);
    }

    /// <summary>
    /// Another player's car as this device shows it; the session calls this when the car arrives in the room. Its
    /// offers are bound to the scene's popups like the local car's, and stay hidden because the car is not this player's.
    /// </summary>
    public static GameObject BuildRemote(Scene scene, RoomObject obj, GameObject? labelCanvas, OnlineCar? local = null)
    {
        var start = obj.LastState is { } s ? s : new ObjectState { Position = new Vector3(0f, -100f, 0f), Rotation = Quaternion.Identity };
        var root = CarModel.Build(scene, $"Remote Car {obj.NetId}", start.Position, 0f);
        root.Transform.Rotation = start.Rotation;
        root.Tag = RemoteTag;
        var rig = root.GetComponent<CarRig>()!;
        var body = root.AddComponent(new Rigidbody
        {
            Mass = PlayerCarBuilder.Mass,
            IsKinematic = true,
            CenterOfMass = new Vector3(0f, 0.48f, 0.05f),
        });
        rig.AddBodyCollider(RemoteTag);
        root.AddComponent<NetworkIdentity>();
        var (_, station, repair, _) = FitShared(root, fuel: null);
        if (local is not null)
        {
            station.DepoyuDoldurPopup = local.Station.DepoyuDoldurPopup;
            station.notEnoughMoney = local.Station.notEnoughMoney;
            station.tankFull = local.Station.tankFull;
            station.money_show_txt = local.Station.money_show_txt;
            repair.tamirEtPopup = local.Repair.tamirEtPopup;
        }
        var lod = new RemoteCarLod
        {
            HiddenFar = [.. rig.StickerPieces.SelectMany(pieces => pieces), rig.FrontPlate, rig.RearPlate,
                .. root.Transform.Find("Shadow")?.GameObject.GetComponent<MeshRenderer>() is { } shadow ? [shadow] : Array.Empty<MeshRenderer>()],
            Lamps = [rig.HeadLamps, rig.TailLamps],
            BrakeLamps = rig.TailLamps,
            BrakeLampDim = rig.BrakeLampDim,
            BrakeLampBright = rig.BrakeLampBright,
            Decals = rig.StickerPieces,
        };
        root.AddComponent(new RemoteCar
        {
            Body = body,
            SteerPivots = [.. rig.Wheels.Where(w => w.IsFront).Select(w => w.SteerPivot)],
            SpinVisuals = [.. rig.Wheels.Select(w => w.Visual)],
            SetBraking = on =>
            {
                rig.SetBraking(on);
                lod.SetBraking(on);
            },
        });
        root.AddComponent(lod);
        if (labelCanvas is not null)
        {
            // The kit's rounded panel, painted once into a picture (NameBadgeArt): one quad to draw.
            var badge = Ui.UiKit.Panel(scene, $"Name {obj.NetId}", labelCanvas, UiAnchor.BottomLeft, Vector2.Zero, NameBadgeArt.Size, Color.White);
            badge.Texture = NameBadgeArt.Texture;
            badge.OutlineWidth = 0f;
            badge.RaycastTarget = false;
            var label = Ui.UiKit.FillLabel(scene, "Name", badge.GameObject, "", 28f, bold: true);
            label.RaycastTarget = false;
            badge.GameObject.SetActive(false);
            root.AddComponent(new NameLabel { Label = label, Badge = badge.RectTransform, Order = labelCanvas.GetComponent<NameLabelOrder>() });
        }
        return root;
    }

    private static (MultiText Plates, MultiplayerGasStationScript Station, MultiplayerRepairService Repair, MultiplayerDamageSystem Damage) FitShared(
        GameObject root, MultiplayerFuelSystem? fuel)
    {
        var rig = root.GetComponent<CarRig>()!;
        LoadoutSetup.InstallOnline(root);
        root.AddComponent(new MultiplayerColorPicker { carMaterial = rig.Paint, spoilerMaterial = rig.SpoilerMaterial });
        var plates = root.AddComponent(new MultiText
        {
            FrontPlate_text = PlateText.Attach(rig.FrontPlate),
            RearPlate_text = PlateText.Attach(rig.RearPlate),
        });
        var station = root.AddComponent(new MultiplayerGasStationScript { MultiplayerFuelSystemObj = fuel });
        var repair = root.AddComponent<MultiplayerRepairService>();
        var (parts, colliders) = RepairShopSetup.DentableParts(root);
        var damage = root.AddComponent(new MultiplayerDamageSystem
        {
            meshFilters = parts,
            colliders = colliders,
            tamirUcreti_ = RepairShopSetup.RepairPrice,
            multi_repair_serv_ = repair,
        });
        return (plates, station, repair, damage);
    }
}
