/*
 * Checks Scene.DrawnComponents, the scene's list of renderers, cameras and lights. One test builds
 * a scene through SceneFixture, compares the list, then adds to and destroys parts of the live
 * scene and compares again.
 */
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;

namespace CityDrive.Engine.Tests.Core;

public class DrawnComponentsTests
{
    [Fact]
    public void TheSceneListsItsRenderersCamerasAndLightsUntilTheyAreDestroyed()
    {
        MeshRenderer? kept = null, removed = null, onGone = null;
        Camera? camera = null;
        Light? light = null;
        GameObject? gone = null;
        var host = SceneFixture.Host(scene =>
        {
            camera = scene.CreateObject("camera").AddComponent(new Camera());
            var car = scene.CreateObject("car");
            kept = car.AddComponent(new MeshRenderer());
            car.AddComponent(new Probe()); // not drawn: not listed
            removed = car.AddComponent(new MeshRenderer());
            gone = scene.CreateObject("gone", car);
            onGone = gone.AddComponent(new MeshRenderer());
            light = scene.CreateObject("sun").AddComponent(new Light());
        });
        var scene = host.Runtime.Scene!;
        // The comparison is ordered: entries follow the order in which they were added, not their
        // type.
        Assert.Equal<Component>([camera!, kept!, removed!, onGone!, light!], scene.DrawnComponents);

        // Added to a live scene, a switched-off object's renderer is listed too (the renderer skips it while off).
        var late = scene.CreateObject("late");
        late.SetActive(false);
        var lateRenderer = late.AddComponent(new MeshRenderer());
        GameObject.Destroy(removed);
        // Destroying the object must also drop the renderer on it. No step runs before the next
        // check, so both removals have to show at once.
        GameObject.Destroy(gone);

        Assert.Equal<Component>([camera!, kept!, light!, lateRenderer], scene.DrawnComponents);
    }
}
