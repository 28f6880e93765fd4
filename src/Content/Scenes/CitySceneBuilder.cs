using System.Numerics;
using CityDrive.Content.Audio;
using CityDrive.Content.Props;
using CityDrive.Content.Ui;
using CityDrive.Engine.Audio;
using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Scenes;
using CityDrive.Game.GameFlow;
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
        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(48f, -38f, 0f);
        sun.AddComponent(new Light { Intensity = 1.05f, Ambient = Color.FromBytes(104, 112, 132) });

        var world = CityWorld.Build(scene);
        foreach (float p in world.Progress)
            yield return p * 0.7f;

        var car = PlayerCarBuilder.Build(scene, world.Start, world.StartYaw);

        var cam = scene.CreateObject("Main Camera");
        cam.AddComponent(new Camera { FieldOfView = 60f, Far = 900f, FogDensity = 0.0035f, Background = Color.FromBytes(150, 190, 230), FogColor = Color.FromBytes(188, 208, 228) });
        var chase = cam.AddComponent(new ChaseCamera { Target = car.Root.Transform, Distance = 7.5f, Height = 3.3f, LookAhead = 6f, LookHeight = 0.2f });
        cam.AddComponent(new CameraClearance { Chase = chase, Ignore = car.Body });
        yield return 0.75f;

        var click = scene.CreateObject("UI Click").AddComponent(new AudioSource { Clip = Sounds.UiClick, Volume = 0.6f });
        var control = scene.CreateObject("Game Manager");
        var radio = control.AddComponent<RadioScript>();
        var mission = scene.CreateObject("CheckPoint Manager");
        mission.SetActive(false);
        var manager = control.AddComponent(new GameManager { CheckPoint_Manager = mission, radio_script = radio });
        var setup = control.AddComponent<VKT_Demo>();

        var loading = LoadingScreen.Build(scene, "Loading Canvas", tip: 2);
        var routers = scene.CreateObject("Scene Routers");
        var router = routers.AddComponent(new InterstitialAdScript { LoadingPanel = loading.Panel, LoadingBar = loading.Bar });
        var menuRouter = routers.AddComponent(new MultiplayerLoadingCanvas { LoadingPanel_ = loading.Panel, LoadingBar_ = loading.Bar });
        var video = RewardedVideo.Add(scene.CreateObject("Rewarded Video"));

        var stations = new List<GasStationScript>();
        foreach (var zone in world.StationZones)
            stations.Add(zone.AddComponent(new GasStationScript { FuelSystemObj = car.Fuel }));
        var water = new List<WaterManager>();
        foreach (var zone in world.WaterZones)
            water.Add(zone.AddComponent<WaterManager>());
        yield return 0.85f;

        var hud = VehicleHudBuilder.Build(scene, car.Controller, car.Input);
        car.Fuel.fuelNeedle = hud.FuelNeedle;
        DrivingUi.Build(scene, new DrivingUiTargets(manager, setup, car.Fuel, car.Crashes, stations, water, router, menuRouter, click,
            (completed, failed) => video.ShowAd(completed, failed)));
        yield return 1f;
    }
}

/// <summary>What the driving scene needs from the world it drives in.</summary>
public sealed record CityWorldParts(IEnumerable<float> Progress, Vector3 Start, float StartYaw, IReadOnlyList<GameObject> StationZones, IReadOnlyList<GameObject> WaterZones);

/// <summary>The world of the driving scene.</summary>
public static class CityWorld
{
    public static CityWorldParts Build(Scene scene)
    {
        var stations = new List<GameObject>();
        var water = new List<GameObject>();
        var ground = scene.CreateObject("Ground Collider");
        ground.AddComponent(new BoxCollider { Size = new Vector3(2000f, 1f, 2000f), Center = new Vector3(0f, -0.5f, 0f) });
        var zone = scene.CreateObject("Gas Station Zone");
        zone.Tag = "Benzinlik";
        zone.Transform.Position = new Vector3(0f, 1f, 40f);
        zone.AddComponent(new BoxCollider { Size = new Vector3(10f, 3f, 10f), IsTrigger = true });
        stations.Add(zone);
        return new CityWorldParts(CityBlock.Build(scene, seed: 1907), new Vector3(0f, 0.2f, -29f), 0f, stations, water);
    }
}
