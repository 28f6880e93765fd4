using CityDrive.Content.City;
using CityDrive.Content.Scenes;

namespace CityDrive.Content.Features.Cameras;

/// <summary>The main camera as built: the camera, its chase and the chase's clearance.</summary>
public sealed record CameraParts(Camera Camera, ChaseCamera Chase, CameraClearance Clearance);

/// <summary>The driving scene's main camera: chasing the player's car, kept out of walls and tree crowns, in four views.</summary>
public static class CameraSetup
{
    /// <summary>The "Main Camera" object with the city's camera, the chase, its clearance and the views.</summary>
    public static CameraParts Install(Scene scene, DrivableCar car, CityLayout layout)
    {
        var go = scene.CreateObject("Main Camera");
        var camera = CitySky.AddCamera(go);
        var chase = go.AddComponent(new ChaseCamera { Target = car.Root.Transform, Distance = 7f, Height = 3f, LookAhead = 4f, LookHeight = -0.2f });
        var clearance = go.AddComponent(new CameraClearance { Chase = chase, Ignore = car.Body, Crowns = CityBuilder.TreeCrowns(layout) });
        go.AddComponent(new CarCameraRig { Chase = chase, Clearance = clearance, Ignore = car.Body });
        return new CameraParts(camera, chase, clearance);
    }
}
