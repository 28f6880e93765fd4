/*
 * Checks that the driving options take effect: the stored rain choice, grip on wet roads, the day
 * clock, the camera views and the chase camera's clearance. The rain and camera tests build a
 * small scene in a headless host, feed it a store or input, step frames and read the components.
 * The braking test drives a TestCar, and the clock tests need only a bare TimeOfDayClock.
 * CameraScene is the shared setup of both camera tests, and each case builds its own objects, so
 * nothing carries over between cases.
 */
using System.Numerics;
using CityDrive.Content.Features.Cameras;
using CityDrive.Content.Features.Weather;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Input;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Scenes;
using CityDrive.Engine.Storage;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Settings;
using CityDrive.Game.Tests.Platform.Vehicle;

namespace CityDrive.Game.Tests.Content;

public class DrivingOptionsTests
{
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void RainFollowsTheStoredChoice(int? stored, bool rain)
    {
        var store = new MemoryPlayerStore();
        // The null case leaves the key unwritten, so it covers a player who never chose. Only a
        // stored 1 means rain; 2 and -1 count as dry.
        if (stored is int v)
            store.SetInt(PlayerKeys.RainSelect, v);
        Assert.Equal(rain, RainSelect.IsRainChosen(store));

        var (host, weather) = TestScenes.One<CityWeather>((scene, w) =>
        {
            w.Sun = scene.CreateObject("Sun").AddComponent<Light>();
            w.Camera = scene.CreateObject("Camera").AddComponent<Camera>();
            w.Streaks = RainStreaks.Build(scene, 50);
        }, store: store);
        host.Step();
        Assert.Equal(rain, weather.Raining);
        Assert.Equal(rain, weather.Streaks!.ActiveSelf);
        Assert.Equal(rain ? 1f : 0f, weather.Sun!.Wetness);
        Assert.Equal(rain, weather.Camera!.FogDensity > 0.01f);
    }

    [Fact]
    public void WetRoadsStopTheCarLater()
    {
        // Speeds a fresh car up to 80 km/h, brakes it down to 1 km/h and returns the straight line
        // between the two points. The run-up ends on speed, not on time, so a car with less grip
        // still starts braking at about the same speed.
        static float StoppingDistance(float grip)
        {
            var car = TestCar.Build();
            car.Controller.GripFactor = grip;
            car.Key(Key.W, true);
            car.Run(30f, c => c.SpeedKmh < 80f);
            car.Key(Key.W, false);
            var start = car.Position;
            car.Key(Key.S, true);
            car.Run(15f, c => c.SpeedKmh > 1f);
            car.Key(Key.S, false);
            return Vector3.Distance(start, car.Position);
        }

        float dry = StoppingDistance(1f);
        float wet = StoppingDistance(CityWeather.WetGrip);
        // Braking is grip-bound on the wet: about 1/0.78 of the dry distance.
        Assert.InRange(wet / dry, 1.12f, 1.45f);
    }

    [Theory]
    [InlineData(10f, 0f, 10f)]
    [InlineData(10f, 60f, 11f)]
    [InlineData(23.5f, 60f, 0.5f)]
    [InlineData(0f, 1440f, 0f)]
    [InlineData(6f, 720f, 18f)]
    [InlineData(25f, 0f, 1f)]
    public void TheClockRunsADayIn24Minutes(float start, float seconds, float hour)
    {
        // One dial hour passes in 60 seconds, so 6 plus 720 / 60 gives 18 and 23.5 plus 1 wraps to
        // 0.5. The case of 25 with no seconds shows that the start hour is wrapped too.
        var clock = new TimeOfDayClock(start);
        // Half-second steps add up exactly in a float, so 60 seconds is 120 steps.
        for (float t = 0f; t < seconds - 1e-3f; t += 0.5f)
            clock.Advance(0.5f);
        // On the dial: 23.99 and 0.0 are a moment apart.
        float apart = MathF.Abs(clock.Hour - hour) % 24f;
        // Takes the shorter way round the dial: 23.995 against 0 is 23.995 apart one way but 0.005
        // the other, which passes.
        Assert.True(MathF.Min(apart, 24f - apart) < 0.01f, $"{clock.Hour} should be {hour}");
    }

    [Theory]
    [InlineData(12f, 0f, 1f)]
    [InlineData(0f, 1f, 0f)]
    [InlineData(22f, 1f, 0f)]
    [InlineData(9f, 0f, 1f)]
    public void NightLightsGlowAtNightOnly(float hour, float glow, float daylight)
    {
        var clock = new TimeOfDayClock(hour);
        // A float as third argument is a tolerance, not a number of decimals.
        Assert.Equal(glow, clock.NightGlow, 0.01f);
        Assert.Equal(daylight, clock.Daylight, 0.01f);
        // Dusk lies between.
        var dusk = new TimeOfDayClock(18.5f);
        Assert.InRange(dusk.NightGlow, 0.05f, 0.95f);
    }

    [Fact]
    public void TheCameraKeyCyclesTheViews_AndTheNextDriveStartsInTheLastOne()
    {
        var (host, rig) = CameraScene();
        var settings = host.Runtime.Get<GameSettings>();
        Assert.Equal(CameraView.ChaseNear, rig.View);

        var seen = new List<CameraView>();
        for (int i = 0; i < 4; i++)
        {
            // One frame down and one frame up make each round a separate press; four presses go
            // once round the views.
            host.Input.SetKey(Key.C, true);
            host.Step();
            host.Input.SetKey(Key.C, false);
            host.Step();
            seen.Add(rig.View);
        }
        Assert.Equal([CameraView.ChaseFar, CameraView.Hood, CameraView.Orbit, CameraView.ChaseNear], seen);

        // The pad button does the same; the chosen view is the setting.
        host.Input.PadConnected = true;
        host.Input.SetPadButton(PadButton.North, true);
        host.Step();
        Assert.Equal(CameraView.ChaseFar, settings.Camera);
        host.Input.SetPadButton(PadButton.North, false);
        host.Input.SetKey(Key.C, true);
        host.Step();
        host.Input.SetKey(Key.C, false);
        host.Step();
        Assert.Equal(CameraView.Hood, settings.Camera);

        // Hood: the camera rides with the car, in front of its centre.
        var car = rig.Chase!.Target!;
        Assert.True(Vector3.Dot(rig.Transform.Position - car.Position, car.Forward) > 0f);
        Assert.False(rig.Chase.Enabled);

        // A new drive in the same runtime.
        host.LoadScene(0);
        // The rig in the reloaded scene is built without a view, so Hood can only come from the
        // settings that the runtime kept.
        host.Step();
        var again = host.Runtime.Scene!.FindFirst<CarCameraRig>()!;
        Assert.Equal(CameraView.Hood, again.View);
    }

    [Theory]
    [InlineData(false, 7f)]
    [InlineData(true, 3.75f)]
    public void AWallBehindTheCarPullsTheChaseCameraIn(bool wall, float maxBehind)
    {
        var (host, rig) = CameraScene(wall ? 4f : null);
        host.Step(5);
        var car = rig.Chase!.Target!;
        // Measured along the car's forward axis, so the camera's height does not count.
        float behind = Vector3.Dot(car.Position - rig.Transform.Position, car.Forward);
        Assert.InRange(behind, wall ? 0.3f : 6.5f, maxBehind + 0.2f);
        // The wall's near face is at z = -4, so the camera must stay more than 0.25 in front of
        // it, at z above -3.75.
        if (wall)
            Assert.True(rig.Transform.Position.Z > -4f + 0.25f, "the camera stays on the car's side of the wall");
    }

    /// <summary>A still car at the origin facing +z with the chase camera and the view rig; a wall behind it at z = -<paramref name="wallBehind"/>.</summary>
    private static (HeadlessHost Host, CarCameraRig Rig) CameraScene(float? wallBehind = null)
    {
        var catalog = new SceneCatalog().Add(0, new TestScene("camera", scene =>
        {
            var car = scene.CreateObject("Car");
            // Kinematic, so gravity leaves it in place; the scene has no ground to hold it.
            var body = car.AddComponent(new Rigidbody { IsKinematic = true });
            car.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1.4f, 4.2f), Center = new Vector3(0f, 0.7f, 0f) });
            if (wallBehind is float z)
            {
                var wall = scene.CreateObject("Wall");
                // The box is 1 deep, so its centre goes half a unit further back to put the near
                // face exactly at -z.
                wall.Transform.Position = new Vector3(0f, 5f, -z - 0.5f);
                wall.AddComponent(new BoxCollider { Size = new Vector3(40f, 10f, 1f) });
            }
            var cam = scene.CreateObject("Camera");
            cam.AddComponent<Camera>();
            var chase = cam.AddComponent(new ChaseCamera { Target = car.Transform });
            var clearance = cam.AddComponent(new CameraClearance { Chase = chase, Ignore = body });
            cam.AddComponent(new CarCameraRig { Chase = chase, Clearance = clearance, Ignore = body });
        }));
        var host = new HeadlessHost(catalog);
        host.LoadScene(0);
        host.Step();
        return (host, host.Runtime.Scene!.FindFirst<CarCameraRig>()!);
    }
}
