using System.Numerics;
using CityDrive.Content.Features.Cameras;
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

    [Fact]
    public void The_crowns_near_the_line_give_the_same_nearest_entry_as_every_crown_of_a_wooded_city()
    {
        // Trees of the city's sizes, some on cell borders and in a row along one; lines of camera length from all over.
        var rng = new Random(7);
        var crowns = new List<CrownBounds>();
        for (int i = 0; i < 600; i++)
        {
            float s = 0.7f + ((float)rng.NextDouble() * 0.8f);
            var at = new Vector3(((float)rng.NextDouble() * 400f) - 200f, 4f * s, ((float)rng.NextDouble() * 300f) - 100f);
            crowns.Add(new CrownBounds(at, 2.2f * s, 2.1f * s));
        }
        for (int i = 0; i < 40; i++)
            crowns.Add(new CrownBounds(new Vector3(-200f + (i * 16f), 4f, -100f + (16f * (i % 3))), 2f, 2.9f));
        var clearance = new CameraClearance { Crowns = crowns };
        int entered = 0;
        for (int i = 0; i < 4000; i++)
        {
            var origin = new Vector3(((float)rng.NextDouble() * 440f) - 220f, 1f + ((float)rng.NextDouble() * 6f), ((float)rng.NextDouble() * 340f) - 120f);
            var direction = Vector3.Normalize(new Vector3(((float)rng.NextDouble() * 2f) - 1f, ((float)rng.NextDouble() * 1.2f) - 0.4f, ((float)rng.NextDouble() * 2f) - 1f));
            float reach = 2f + ((float)rng.NextDouble() * 12f);
            float all = reach;
            foreach (var c in crowns)
                all = MathF.Min(all, CameraClearance.EntryDistance(c, origin, direction, all));
            float near = clearance.NearestCrownEntry(origin, direction, reach);
            Assert.Equal(all, near);
            entered += all < reach ? 1 : 0;
        }
        Assert.InRange(entered, 100, 3900); // the lines do run into crowns, and not all of them
    }
}
