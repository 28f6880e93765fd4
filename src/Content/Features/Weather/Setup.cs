using CityDrive.Game.Settings;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Content.Features.Weather;

/// <summary>
/// Rain and the time of day: the driving city's weather and clock, the menu's light rain and the rain on the garage's
/// door windows. Each scene installs its own with one call.
/// </summary>
public static class WeatherSetup
{
    /// <summary>The city's sun, sky, night lights and, in the rain, wet roads, less grip and streaks round the camera.</summary>
    public static CityWeather InstallInCity(Scene scene, Camera camera, Light sun, VehicleController car)
    {
        var streaks = RainStreaks.Build(scene, scene.Runtime.Get<GameSettings>().RainStreaks);
        return scene.CreateObject("Weather").AddComponent(new CityWeather
        {
            Camera = camera,
            Sun = sun,
            Car = car,
            Streaks = streaks,
        });
    }

    /// <summary>The main menu's light rain round its camera, while rain is chosen.</summary>
    public static MenuRain InstallInMenu(Scene scene, Camera camera, Light sun)
    {
        var streaks = RainStreaks.Build(scene, 160, radius: 12f);
        return scene.CreateObject("Menu Rain").AddComponent(new MenuRain
        {
            Camera = camera,
            Sun = sun,
            Streaks = streaks,
        });
    }

    /// <summary>The garage's door windows, with rain running down them while rain is chosen.</summary>
    public static GarageRain InstallInGarage(Scene scene) => GarageRain.Build(scene);
}
