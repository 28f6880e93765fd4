using CityDrive.Content.City;
using CityDrive.Content.Traffic;
using CityDrive.Engine.Core;

namespace CityDrive.Content.Scenes.City;

/// <summary>The driving scene's traffic: the lights of every signalled junction with their crossing zones.</summary>
public static class TrafficSetup
{
    public static void Install(Scene scene, CityLayout layout, GameObject playerCar)
    {
        _ = playerCar;
        JunctionSignals.Build(scene, layout);
    }
}
