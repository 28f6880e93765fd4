using CityDrive.Content.City;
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
    /// <summary>
    /// Setting that, when "1", lets F7 put the car at rest a little short of the stop line of the next signalled
    /// junction's next arm, in its lane, facing the lights (for watching the traffic; off unless a settings file asks).
    /// </summary>
    public const string JunctionKeySetting = "dev.junctionKey";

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
        if (scene.Runtime.Setting(JunctionKeySetting, "0") == "1" && playerCar.GetComponent<Rigidbody>() is { } body)
            playerCar.AddComponent(new JunctionKey { Body = body, Lanes = [.. network.Lanes.Where(l => !l.IsConnector && l.Signal is not null && l.Length > 20f)] });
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

/// <summary>Only when the setting asks for it: F7 puts the car 12 m short of the next signalled stop line, in its lane.</summary>
public sealed class JunctionKey : Behaviour
{
    private int next;

    public Rigidbody? Body { get; set; }

    public IReadOnlyList<Lane> Lanes { get; set; } = [];

    protected override void OnFrame()
    {
        if (!Runtime.Input.GetKeyDown(Engine.Input.Key.F7) || Body is null || Lanes.Count == 0)
            return;
        // Every seventh lane, so that one press after another tours the city.
        var lane = Lanes[(next += 7) % Lanes.Count];
        float t = (lane.Length - 12f) / lane.Length;
        var at = lane.Point(t);
        var dir = lane.Tangent(t);
        Body.Teleport(at + new Vector3(0f, 0.45f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z)));
        Body.Velocity = Vector3.Zero;
        Body.AngularVelocity = Vector3.Zero;
    }
}
