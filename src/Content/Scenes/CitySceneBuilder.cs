/*
 * Assembles the single-player driving scene step by step, as an iterator that hands control back
 * to its caller at each yielded number. The ground comes first, since the car's start, the station
 * and water zones and the map layout are read from it. The car follows, and its fuel, crash and
 * input parts are then passed to the stations, HUD, panels, mission and on-foot set-up. Last, the
 * car's input gets a check over the end popups, which those earlier steps must already have
 * created.
 */
using CityDrive.Content.Audio;
using CityDrive.Content.City;
using CityDrive.Content.Features.Cameras;
using CityDrive.Content.Features.Loadout;
using CityDrive.Content.Features.Map;
using CityDrive.Content.Features.Missions;
using CityDrive.Content.Features.OnFoot;
using CityDrive.Content.Features.Paint;
using CityDrive.Content.Features.RepairShops;
using CityDrive.Content.Features.Settings;
using CityDrive.Content.Features.Traffic;
using CityDrive.Content.Features.Weather;
using CityDrive.Engine.Scenes;
using CityDrive.Game.Services;
using CityDrive.Game.Vehicle;

namespace CityDrive.Content.Scenes;

/// <summary>
/// Build index 2, single-player driving: the city with its gas stations and water, the player's car under a chase
/// camera, the scene controller and vehicle set-up, the routers behind the loading panel, the rewarded video, the
/// driving HUD and the scene's panels. The checkpoint mission's object stands by, switched off, for the mission mode.
/// </summary>
public sealed class CitySceneBuilder : ISceneBuilder
{
    public string Name => "City";

    public IEnumerable<float> Build(Scene scene)
    {
        var ground = new CityGround();
        // The ground's steps are run to the end, with each value passed on, before its layout,
        // city and sun are read below.
        foreach (float p in ground.Build(scene))
            yield return p;
        var (layout, city, sun) = (ground.Layout, ground.City, ground.Sun);

        var car = PlayerCarBuilder.Build(scene, city.CarStart.Position, city.CarStart.YawDegrees);
        LoadoutSetup.Install(car.Root);
        PaintSetup.Install(car.Root);
        TrafficSetup.Install(scene, layout, car.Root);
        var camera = CameraSetup.Install(scene, car.Drivable, layout);
        yield return 0.75f;

        var click = scene.CreateObject("UI Click").AddComponent(new AudioSource { Clip = Sounds.UiClick, Volume = 0.6f });
        var control = scene.CreateObject("Game Manager");
        var radio = control.AddComponent<RadioScript>();
        var missionObject = scene.CreateObject("CheckPoint Manager");
        missionObject.SetActive(false);
        var manager = control.AddComponent(new GameManager { CheckPoint_Manager = missionObject, radio_script = radio });
        var setup = control.AddComponent<VKT_Demo>();

        var routers = LoadingScreen.BuildRouters(scene, tip: 2);
        control.AddComponent(new AdvertPause { LoadingPanel = routers.Router.LoadingPanel });
        var video = RewardedVideo.Add(scene.CreateObject("Rewarded Video"));

        // Every station zone gets its own script, but all share the one car's fuel system; the
        // list then goes to the driving panels.
        var stations = new List<GasStationScript>();
        foreach (var zone in city.StationZones)
            stations.Add(zone.AddComponent(new GasStationScript { FuelSystemObj = car.Fuel }));
        var water = city.WaterZone.AddComponent<WaterManager>();
        yield return 0.85f;

        var hud = VehicleHudBuilder.Build(scene, car.Controller, car.Input);
        // The car is built before the HUD, so its fuel system can only be given the needle here.
        car.Fuel.fuelNeedle = hud.FuelNeedle;
        var ui = DrivingUi.Build(scene, new DrivingUiTargets(manager, setup, car.Fuel, car.Crashes, stations, [water], routers, click,
            (completed, failed) => video.ShowAd(completed, failed)));
        // These calls form a chain: the on-foot set-up takes the mission's arrow picture, and the
        // minimap takes both the walker and the mission manager.
        var mission = MissionSetup.Install(scene, new MissionTargets(car, missionObject, routers, click));
        var onFoot = OnFootSetup.Install(scene, new OnFootTargets(car, hud.Canvas, radio, click, mission.ArrowPicture));
        MinimapSetup.Install(scene, layout, car.Root.Transform, onFoot.Walker, mission.Manager);
        SettingsSetup.InstallInPauseMenu(scene, ui, click);
        WeatherSetup.InstallInCity(scene, camera.Camera, sun, car.Controller);
        RepairShopSetup.Install(scene, car, city, camera, video, click);
        // The array holds the references as they stand now, so a popup field assigned after this
        // call would not be watched.
        HoldTheCarUnder(car, [car.Crashes.Carptin_Popup, water.boguldunPopup, .. MissionPanels(mission.Manager)]);
        yield return 1f;
    }

    /// <summary>While one of the run's end popups is up, the player's controls do nothing and the car rolls to a stop.</summary>
    private static void HoldTheCarUnder(PlayerCar car, GameObject?[] popups) => car.Input.Held = () =>
    {
        foreach (var popup in popups)
        {
            // The pattern passes over null entries, and a popup under an inactive parent does not
            // count as up.
            if (popup is { ActiveInHierarchy: true })
                return true;
        }
        return false;
    };

    /// <summary>
    /// The trigger may be null; its entry is then null too, which the check on the popups accepts.
    /// </summary>
    private static IEnumerable<GameObject?> MissionPanels(Game.Missions.CheckpointManager manager) =>
        [manager.timeisoverPanel, manager.CongratulationsPanel, manager.checkpointTrigger?.carptinPopup];
}
