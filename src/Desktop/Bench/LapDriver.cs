using System.Numerics;
using CityDrive.Content.City;
using CityDrive.Engine;
using CityDrive.Engine.Core;
using CityDrive.Engine.Input;
using CityDrive.Platform.Vehicle;

namespace CityDrive.Desktop.Bench;

/// <summary>
/// Drives the player's car round the checkpoint route by keys, as a player at the keyboard would: the arrows steer
/// towards the next point of the route's drivable path, the accelerator is held below the cruising speed and the
/// brake comes on above it or before sharp turns. It looks nothing up after the first frame.
/// </summary>
internal sealed class LapDriver
{
    private const float CruiseKmh = 55f;
    private const float TurnKmh = 28f;
    private const float ReachMetres = 9f;

    private readonly Vector2[] path;
    private Transform? car;
    private VehicleController? controller;
    private int next = -1;

    public LapDriver()
    {
        var layout = CityLayout.Create();
        var points = new List<Vector2>();
        for (int leg = 0; leg < layout.RouteLegs.Count; leg++)
            points.AddRange(layout.LegPath(leg));
        path = [.. points];
    }

    /// <summary>Sets this frame's keys; call after the window's input was read.</summary>
    public void Drive(GameRuntime runtime)
    {
        var input = runtime.Input;
        if (car is null)
        {
            var root = runtime.Scene?.Find("Player Car");
            if (root is null || path.Length < 2)
                return;
            car = root.Transform;
            controller = root.GetComponent<VehicleController>();
        }
        var at = new Vector2(car.Position.X, car.Position.Z);
        if (next < 0)
            next = Nearest(at);
        if (Vector2.Distance(at, path[next]) < ReachMetres)
            next = (next + 1) % path.Length;

        var to = path[next] - at;
        var forward = car.Forward;
        var right = car.Right;
        float side = Vector2.Dot(Vector2.Normalize(to), Vector2.Normalize(new Vector2(right.X, right.Z)));
        float ahead = Vector2.Dot(Vector2.Normalize(to), Vector2.Normalize(new Vector2(forward.X, forward.Z)));
        bool turning = ahead < 0.8f;
        float kmh = controller?.SpeedKmh ?? 0f;
        float want = turning || Vector2.Distance(at, path[next]) < 25f ? TurnKmh : CruiseKmh;

        input.SetKey(Key.Right, side > 0.08f);
        input.SetKey(Key.Left, side < -0.08f);
        input.SetKey(Key.Up, kmh < want);
        input.SetKey(Key.Down, kmh > want + 12f);
    }

    private int Nearest(Vector2 at)
    {
        int best = 0;
        for (int i = 1; i < path.Length; i++)
        {
            if (Vector2.DistanceSquared(at, path[i]) < Vector2.DistanceSquared(at, path[best]))
                best = i;
        }
        return best;
    }
}
