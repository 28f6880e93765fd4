/*
 * Runs a ChaseCamera in a headless host and checks where it stands after its target is placed,
 * moved or frozen in time. Start builds a scene with one car and one camera, loads it and steps
 * one frame, so each test begins with the camera already snapped into place. The tests then move
 * the target's transform and step the host again.
 */
using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Scenes;

namespace CityDrive.Desktop.Tests.Rendering;

public class ChaseCameraTests
{
    [Fact]
    public void SnapsBehindAndAboveTheTargetWhenItStarts()
    {
        var (host, target, chase) = Start();

        // The target faces +x (a quarter turn about y), so "behind" is towards -x.
        AssertNear(new Vector3(10f - 6f, 2.5f, 0f), chase.Transform.Position);
        AssertNear(Vector3.Normalize(new Vector3(10f + 3f, 1f, 0f) - chase.Transform.Position), chase.Transform.Forward);
        Assert.Same(target, chase.Target);
        Assert.NotNull(host);
    }

    [Fact]
    public void EasesTowardsAMovedTargetAlikeAtAnyFrameRate()
    {
        Vector3 After(int fps)
        {
            var (host, target, chase) = Start();
            target.Position += new Vector3(0f, 0f, 8f);
            // The same quarter second is 5 steps at 20 frames per second and 30 steps at 120, so
            // easing by a fixed share per frame would end in different places.
            host.StepSeconds(0.25f, 1f / fps);
            return chase.Transform.Position;
        }

        var slow = After(20);
        var fast = After(120);

        AssertNear(slow, fast, 1e-3f);
        Assert.InRange(slow.Z, 1f, 7f); // on its way: neither left behind nor snapped to z = 8
    }

    [Fact]
    public void HoldsStillWhileGameTimeIsStopped()
    {
        var (host, target, chase) = Start();
        var before = chase.Transform.Position;
        host.Runtime.Time.TimeScale = 0f;
        target.Position += new Vector3(0f, 0f, 8f);

        host.Step(30);

        // Compared without a tolerance: at time scale 0 even a tiny drift over the 30 steps fails.
        Assert.Equal(before, chase.Transform.Position);
    }

    private static (HeadlessHost Host, Transform Target, ChaseCamera Chase) Start()
    {
        var host = new HeadlessHost(new SceneCatalog().Add(0, new ChaseScene()));
        host.LoadScene(0);
        host.Step();
        var chase = host.Runtime.Scene!.FindFirst<ChaseCamera>()!;
        return (host, chase.Target!, chase);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    private sealed class ChaseScene : ISceneBuilder
    {
        public string Name => "chase";

        public IEnumerable<float> Build(Scene scene)
        {
            var car = scene.CreateObject("Car");
            car.Transform.Position = new Vector3(10f, 0f, 0f);
            car.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
            var cam = scene.CreateObject("Camera");
            cam.AddComponent<Camera>();
            cam.AddComponent(new ChaseCamera { Target = car.Transform, Distance = 6f, Height = 2.5f, LookAhead = 3f, LookHeight = 1f });
            yield return 1f;
        }
    }
}
