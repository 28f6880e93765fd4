using System.Numerics;
using CityDrive.Content.Props;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Scenes;

namespace CityDrive.Game.Tests.Content;

/// <summary>The chase camera kept out of tree crowns, which have no colliders.</summary>
public class CameraClearanceTests
{
    // A car at the origin facing +z, the camera 7 m behind and 3 m up; a crown 2 m up, 1.6 m across, on the way.
    private static (HeadlessHost Host, Transform Camera) Chase(params CrownBounds[] crowns)
    {
        Transform? camera = null;
        var catalog = new SceneCatalog().Add(0, new TestScene("crowns", scene =>
        {
            var car = scene.CreateObject("Car");
            var cam = scene.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0f, 3f, -7f);
            var chase = cam.AddComponent(new ChaseCamera { Target = car.Transform, Distance = 7f, Height = 3f, LookAhead = 4f });
            cam.AddComponent(new CameraClearance { Chase = chase, Crowns = crowns });
            camera = cam.Transform;
        }));
        var host = new HeadlessHost(catalog);
        host.LoadScene(0);
        host.Step(30);
        return (host, camera!);
    }

    private static bool Inside(CrownBounds c, Vector3 p)
    {
        var d = (p - c.Centre) / new Vector3(c.Radius, c.HalfHeight, c.Radius);
        return d.LengthSquared() < 1f;
    }

    [Fact]
    public void The_camera_stops_in_front_of_a_crown_between_it_and_the_car_and_ignores_one_beside_the_line()
    {
        var between = new CrownBounds(new Vector3(0f, 3.4f, -5f), 1.6f, 1.6f);
        var (_, camera) = Chase(between);
        Assert.False(Inside(between, camera.Position));
        Assert.True(camera.Position.Z > -4f, $"camera at {camera.Position}"); // pulled in past the crown's near edge

        var beside = new CrownBounds(new Vector3(4f, 3.4f, -5f), 1.6f, 1.6f);
        var (_, free) = Chase(beside);
        Assert.True(free.Position.Z < -6.5f, $"camera at {free.Position}");
    }
}
