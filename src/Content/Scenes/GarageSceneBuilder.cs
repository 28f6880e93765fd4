using CityDrive.Content.Audio;
using CityDrive.Content.Features.Paint;
using CityDrive.Content.Features.Shops;
using CityDrive.Content.Features.Weather;
using CityDrive.Content.Props;
using CityDrive.Content.Scenes.Garage;
using CityDrive.Engine.Scenes;
using CityDrive.Game.Garage;
using CityDrive.Game.Services;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Content.Scenes;

/// <summary>
/// Build index 1, the garage: the showroom with the player's car on a turntable under an orbit camera; the hub
/// (plate, name, balance, video reward), the market's gating, the wheel, spoiler, sticker and neon shops, the spoiler
/// upgrade button, the garage music with its buttons, the rewarded video, and the ways to the fortune wheel and the menu.
/// </summary>
public sealed class GarageSceneBuilder : ISceneBuilder
{
    public const int PlateLimit = 10;
    public const int NameLimit = 16;

    /// <summary>The spoiler the upgrade button fits (the GT wing).</summary>
    public const int UpgradeSpoiler = 3;

    public string Name => "Garage";

    public IEnumerable<float> Build(Scene scene)
    {
        var table = GarageRoom.Build(scene);
        WeatherSetup.InstallInGarage(scene);
        yield return 0.4f;
        var car = CarModel.Build(scene, "Garage Car", Vector3.Zero, 0f);
        car.Transform.SetParent(table.Transform);
        car.Transform.LocalPosition = GarageRoom.CarSpot;
        car.Transform.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        var rig = car.GetComponent<CarRig>()!;
        var custom = car.AddComponent(new VehicleCustomization { SpoilerFitter = rig.SelectSpoiler });

        var camObject = scene.CreateObject("Main Camera");
        camObject.AddComponent(new Camera { FieldOfView = 42f, FogDensity = 0.004f, Background = Color.FromBytes(20, 22, 28), FogColor = Color.FromBytes(60, 64, 72), Far = 200f });
        var orbit = camObject.AddComponent(new OrbitCamera { Target = new Vector3(0f, 0.75f, 0f), Yaw = 38f, Pitch = 13f, Distance = 8.2f });
        yield return 0.6f;

        var click = scene.CreateObject("UI Click").AddComponent(new AudioSource { Clip = Sounds.UiClick, Volume = 0.6f });
        var cash = scene.CreateObject("Reward Sound").AddComponent(new AudioSource { Clip = Sounds.Cash, Volume = 0.8f });
        var fitting = scene.CreateObject("Fitting Sound").AddComponent(new AudioSource { Clip = GarageSounds.Fitting, Volume = 0.7f });

        var (router, menuRouter) = LoadingScreen.BuildRouters(scene, tip: 1);

        var ui = new GarageUi(scene, click);
        var hubObject = scene.CreateObject("Garage Manager");
        var hub = hubObject.AddComponent(new GarageManager
        {
            MainFrontPlate = PlateText.Attach(rig.FrontPlate),
            MainRearPlate = PlateText.Attach(rig.RearPlate),
            RewardMoneySound = cash,
        });
        var market = hubObject.AddComponent<MarketManager>();
        var noVideo = GarageShopUi.Popup(scene, ui.Popups, "No Video Popup", Icons.Play, UiStyle.Gold, "NO VIDEO RIGHT NOW", "There is no video to watch at the moment. Try again in a little while.", click);
        var video = RewardedVideo.Add(scene.CreateObject("Rewarded Video"), noVideo, hub);

        ui.BuildTopBar(hub, video, router, menuRouter, scene.CreateObject("Garage Sound"));
        ui.BuildMoneyPopup(hub, market, video);
        ui.BuildPlateAndName(hub);
        yield return 0.8f;

        var shops = new GarageShops(scene, ui, rig, market, fitting, custom, orbit);
        shops.Build();
        ui.BuildTabs(shops, hub);
        PaintShop.Install(scene, ui, rig, market, table);
        yield return 1f;
    }
}
