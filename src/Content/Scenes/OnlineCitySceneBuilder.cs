using CityDrive.Content.Audio;
using CityDrive.Content.City;
using CityDrive.Content.Features.Cameras;
using CityDrive.Content.Features.Online;
using CityDrive.Content.Features.RepairShops;
using CityDrive.Content.Features.Settings;
using CityDrive.Content.Features.Traffic;
using CityDrive.Content.Features.Weather;
using CityDrive.Engine.Scenes;
using CityDrive.Game.Online;
using CityDrive.Game.Services;
using CityDrive.Platform.Network;

namespace CityDrive.Content.Scenes;

/// <summary>
/// Build index 6, the online city: the same city, sky, traffic, cameras, weather and settings as single-player
/// driving, with the local player's car networked and every other player's car in the room shown as it drives. The
/// scene controller is "MULTIPLAYER MANAGER"; the station and repair offers sit on the cars and show only on the
/// local player's own; fuel, dents and repairs come from this device's own physics. There is no mission, crash
/// counter or water hazard online. Traffic and pedestrians are this device's own.
/// </summary>
public sealed class OnlineCitySceneBuilder : ISceneBuilder
{
    /// <summary>Players whose cars start side by side in two rows behind the start; a ninth starts on the first one's place again.</summary>
    public const int StartPlaces = 8;

    public string Name => "Online city";

    public IEnumerable<float> Build(Scene scene)
    {
        var ground = new CityGround();
        foreach (float p in ground.Build(scene))
            yield return p;
        var (layout, city, sun) = (ground.Layout, ground.City, ground.Sun);

        var control = scene.CreateObject(MultiplayerManager.ObjectName);
        var radio = control.AddComponent<RadioScript>();
        var manager = control.AddComponent(new MultiplayerManager { radio_script_ = radio });
        var setup = control.AddComponent<VKT_Demo>();
        control.AddComponent<NetworkUpdater>();

        var session = scene.Runtime.Get<NetworkSession>();
        var start = StartPlace(city.CarStart, session.InRoom ? session.PlayerId : 1);
        var car = OnlineCars.BuildLocal(scene, start.Position, start.YawDegrees, manager);
        TrafficSetup.Install(scene, layout, car.Root);
        var camera = CameraSetup.Install(scene, car.Drivable, layout);
        yield return 0.75f;

        var click = scene.CreateObject("UI Click").AddComponent(new AudioSource { Clip = Sounds.UiClick, Volume = 0.6f });
        var routers = LoadingScreen.BuildRouters(scene, tip: 2);
        control.AddComponent(new AdvertPause { LoadingPanel = routers.Router.LoadingPanel });
        var video = RewardedVideo.Add(scene.CreateObject("Rewarded Video"));
        yield return 0.85f;

        var hud = VehicleHudBuilder.Build(scene, car.Drivable.Controller, car.Drivable.Input);
        car.Fuel.Needle = hud.FuelNeedle;
        var ui = DrivingUi.Build(scene, new DrivingUiTargets(manager, setup, car.Fuel, null, [car.Station], [], routers, click,
            (completed, failed) => video.ShowAd(completed, failed)));
        SettingsSetup.InstallInPauseMenu(scene, ui, click);
        WeatherSetup.InstallInCity(scene, camera.Camera, sun, car.Drivable.Controller);
        InstallRepairs(scene, car, video, click);

        var labels = OnlineHud.LabelCanvas(scene);
        var online = control.AddComponent(new OnlineCity
        {
            CarKind = OnlineCars.Kind,
            BuildRemoteCar = (s, obj) => OnlineCars.BuildRemote(s, obj, labels, car),
            CarBody = car.Drivable.Body,
            StartPlace = id =>
            {
                var p = StartPlace(city.CarStart, id);
                return (p.Position, p.YawDegrees);
            },
        });
        OnlineHud.Build(scene, online, routers.MenuRouter, click);
        yield return 1f;
    }

    /// <summary>
    /// The start place of player number <paramref name="playerId"/>: two columns (the start lane and the one to its
    /// right), four rows 9 m apart behind the city's start.
    /// </summary>
    public static GroundPose StartPlace(GroundPose start, int playerId)
    {
        int slot = ((playerId - 1) % StartPlaces + StartPlaces) % StartPlaces;
        float yaw = start.YawDegrees * MathF.PI / 180f;
        var forward = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        var right = new Vector3(-MathF.Cos(yaw), 0f, MathF.Sin(yaw));
        return start with { Position = start.Position - (forward * (slot / 2 * 9f)) + (right * (slot % 2 * 3.4f)) };
    }

    /// <summary>The repair popups, bound to the local car's dents and its offer; the first crash warmed up as in the city.</summary>
    private static void InstallRepairs(Scene scene, OnlineCar car, RewardedAdScript? video, AudioSource click)
    {
        var damage = car.Damage;
        var popups = RepairShopSetup.BuildPopups(scene, damage, damage.TamirEt, damage.ReklamIzle_TamirEt, video, click);
        damage.tamir_et_popup_ = popups.Offer;
        damage.paranYetersiz_popup_ = popups.NotEnoughMoney;
        damage.tamirEdiliyorPopup_ = popups.Repairing;
        damage.mevcut_param = popups.Balance;
        car.Repair.tamirEtPopup = popups.Offer;
        CrashWarmUpSetup.Install(scene);
    }
}
