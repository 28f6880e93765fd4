using CityDrive.Content.Features.Settings;
using CityDrive.Content.Features.Weather;
using CityDrive.Content.Scenes;
using CityDrive.Engine.Audio;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Settings;
using CityDrive.Game.Missions;

namespace CityDrive.Content.Features.Cameras;

/// <summary>
/// The player's options in the driving scene: the settings screen behind the pause menu's button, the camera
/// views, rain and the time of day.
/// </summary>
public static class DrivingOptionsSetup
{
    /// <summary>Call after the pause menu is built. <paramref name="camera"/> holds the chase camera and its clearance.</summary>
    public static CityWeather Install(Scene scene, GameObject camera, PlayerCar car, AudioSource? click) =>
        Install(scene, camera, new DrivableCar(car.Root, car.Body, car.Controller, car.Input, car.EnterExit, car.Lamps), click);

    /// <summary>The same for any drivable car (the online city's).</summary>
    public static CityWeather Install(Scene scene, GameObject camera, DrivableCar car, AudioSource? click)
    {
        SettingsEntry.InstallInPauseMenu(scene, click);

        var chase = camera.GetComponent<ChaseCamera>();
        // On foot the walker's camera shows, so the camera key leaves the car's view as it was for getting back in.
        var enter = car.Root.GetComponent<TPS_Enter_Manager>();
        camera.AddComponent(new CarCameraRig
        {
            Chase = chase,
            Clearance = camera.GetComponent<CameraClearance>(),
            Ignore = car.Body,
            Suspended = enter is null ? null : () => enter.IsWalking,
        });

        var settings = scene.Runtime.Get<GameSettings>();
        var streaks = RainStreaks.Build(scene, settings.RainStreaks);
        return scene.CreateObject("Weather").AddComponent(new CityWeather
        {
            Camera = camera.GetComponent<Camera>(),
            Sun = scene.FindFirst<Light>(),
            Car = car.Controller,
            Streaks = streaks,
        });
    }
}
