using System.Numerics;
using CityDrive.Content.City;
using CityDrive.Engine.Core;
using CityDrive.Engine.Physics;
using CityDrive.Game.Settings;
using CityDrive.Platform.Traffic;

namespace CityDrive.Content.Features.Traffic;

/// <summary>
/// The driving scene's traffic: the lights of every signalled junction with their crossing zones, the traffic
/// of cars, bicycles and pedestrians on the city's lanes and pavements at the density of the player's settings, bodies for the
/// movers near the player, one batch that draws them, and a bumper sensor on the player's car that knocks
/// pedestrians down.
/// </summary>
public static class TrafficSetup
{
    public static TrafficSystem Install(Scene scene, CityLayout layout, GameObject playerCar, TrafficDensity? density = null)
    {
        var (sets, _) = JunctionSignals.Build(scene, layout);
        var root = scene.CreateObject("Traffic");
        TrafficSystem system = null!;
        var network = CityTraffic.BuildNetwork(layout, sets, () => system.Clock);
        system = root.AddComponent(new TrafficSystem
        {
            Network = network,
            Player = playerCar.Transform,
            Pool = new MoverBodyPool { Make = (s, kind) => PedestrianBodies.Make(s, root, kind) },
        });
        root.AddComponent(new TrafficStart { System = system, Density = density });
        root.AddComponent(new MoverBatch { System = system });

        var sensor = scene.CreateObject("Bumper Sensor", playerCar);
        sensor.Tag = MoverKinds.CarTag;
        sensor.Transform.LocalPosition = new Vector3(0f, 0.7f, 0f);
        sensor.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(2.0f, 1.2f, 4.8f), Layer = TrafficLayers.Sensor });
        return system;
    }
}

/// <summary>Applies the traffic's layer rules and the settings' density when the scene loads.</summary>
public sealed class TrafficStart : Behaviour
{
    public TrafficSystem? System { get; set; }

    public TrafficDensity? Density { get; set; }

    protected override void OnLoad()
    {
        if (Runtime.Physics is { } world)
            TrafficLayers.Apply(world);
        var d = Density ?? Runtime.Get<GameSettings>().Traffic;
        System?.Counts = TrafficCounts.For(d);
    }
}
