using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Input;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Missions;
using CityDrive.Game.Vehicle;
using Xunit.Abstractions;

namespace CityDrive.Game.Tests.Missions;

/// <summary>The mission in the shipped driving scene, on the real city and the real car.</summary>
[Collection(CrashRuleState.Name)]
public class MissionDriveTests(ITestOutputHelper output)
{
    private static HeadlessHost City(int mode, double adFill = 0)
    {
        var host = new HeadlessHost(GameScenes.CreateCatalog(), settings: TestScenes.AdSettings(adFill));
        host.Store.SetInt(PlayerKeys.ModeControl, mode);
        host.Store.SetFloat(PlayerKeys.TNFuel, FuelSystem.FullLevel);
        host.LoadScene(SceneIndices.City);
        host.Step(10);
        return host;
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void The_mission_runs_in_mission_mode_only(int mode, bool runs)
    {
        var host = City(mode);
        var marker = host.Object("CheckPoint Manager")!;
        Assert.Equal(runs, marker.ActiveInHierarchy);
        Assert.Equal(runs, host.Object("Stopwatch")!.ActiveInHierarchy);
        Assert.Equal(runs, host.Object("Target Arrows")!.ActiveInHierarchy);
        Assert.Equal(runs, host.Object("Player Car")!.GetComponent<CheckpointTrigger>()!.IsActiveAndEnabled);
        if (runs)
            Assert.Equal((CheckpointManager.Route[0], true), (marker.Transform.Position, CheckpointTrigger.collisionBool));
    }

    [Fact]
    public void A_full_screen_advert_holds_the_mission_clock_and_closing_it_lets_it_run_on()
    {
        var host = City(1, adFill: 1);
        var manager = host.Runtime.Scene!.FindFirst<CheckpointManager>()!;
        var router = host.Runtime.Scene!.FindFirst<InterstitialAdScript>()!;
        host.StepSeconds(0.5f); // the router's interstitial loads
        var close = ShowAdvert(host, router);
        host.Step(10);
        float held = manager.Startsecond;
        host.StepSeconds(3f);
        Assert.Equal((0f, held), (host.Runtime.Time.TimeScale, manager.Startsecond));

        host.StepSeconds(2f); // the close button wakes after 5 s
        Assert.True(host.Click(close));
        host.StepSeconds(0.95f);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
        Assert.InRange(held - manager.Startsecond, 0.7f, 1f);

        // While the scene is being left (loading panel up) an advert does not stop the clock, so the bar keeps moving.
        router.LoadingPanel!.SetActive(true);
        ShowAdvert(host, router); // the router asked for the next one when the first closed
        host.StepSeconds(1f);
        Assert.Equal(1f, host.Runtime.Time.TimeScale);
    }

    /// <summary>Shows the router's interstitial and returns its close button.</summary>
    private static CityDrive.Engine.UI.Button ShowAdvert(HeadlessHost host, InterstitialAdScript router)
    {
        router.ShowAd();
        host.Step();
        return host.Runtime.Scene!.FindAll<CityDrive.Engine.UI.Button>()
            .Single(b => b.Name == "Close" && b.GetComponentInParent<CityDrive.Engine.UI.Canvas>() is { SortOrder: >= 31_000 });
    }

    /// <summary>
    /// An autopilot on injected pad input (analogue stick and triggers) drives the whole route: it follows each leg's
    /// line with a pure-pursuit look-ahead that carries on into the next leg near a point, and brakes before a
    /// point to a speed that suits the turn there.
    /// </summary>
    [Fact]
    public void An_autopilot_drives_the_real_car_through_all_31_checkpoints_in_time()
    {
        var host = City(1);
        var scene = host.Runtime.Scene!;
        // The route's streets are what is on trial: traffic that happens to queue at a red light on a leg would
        // make the run depend on the light cycle, and the autopilot does not drive round other cars.
        scene.Find("Traffic")!.SetActive(false);
        var car = scene.Find("Player Car")!;
        var body = car.GetComponent<CityDrive.Engine.Physics.Rigidbody>()!;
        var manager = scene.FindFirst<CheckpointManager>()!;
        var route = manager.hedefNoktalari;
        var input = host.Input;
        input.PadConnected = true;

        var start = car.Transform.Position;
        int legsDone = 0, lastIndex = 0;
        float leastLeft = float.MaxValue, legTime = 0f, worstLeg = 0f;
        bool crashed = false;
        const float dt = 0.02f;
        for (int frame = 0; frame < 20_000 && !manager.EndLevel; frame++)
        {
            int i = manager.hedefIndex;
            if (i != lastIndex)
            {
                output.WriteLine($"point {lastIndex,2} reached after {legTime,5:F1} s");
                worstLeg = MathF.Max(worstLeg, legTime);
                legsDone++;
                lastIndex = i;
                legTime = 0f;
            }
            var from = i == 0 ? start : route[i - 1];
            var to = route[i];
            var next = i + 1 < route.Length ? route[i + 1] : to + (to - from);
            var p = car.Transform.Position;
            float v = body.Velocity.Length();

            var aim = LookAhead(Flat(from), Flat(to), Flat(next), Flat(p), MathF.Max(7f, v * 0.9f));
            var fwd = Flat(car.Transform.Forward);
            // A car's right is local -x; on the ground plane (x, z) that is (-fz, fx).
            var right = new Vector2(-fwd.Y, fwd.X);
            var toAim = Vector2.Normalize(aim - Flat(p));
            float err = MathF.Atan2(Vector2.Dot(toAim, right), Vector2.Dot(toAim, fwd));
            float steer = Math.Clamp(err * 2.2f, -1f, 1f);
            if (MathF.Abs(steer) > 0.02f && MathF.Abs(steer) < 0.18f)
                steer = MathF.CopySign(0.18f, steer); // past the stick's dead zone

            float remaining = Vector2.Distance(Flat(p), Flat(to));
            float turn = TurnDegrees(from, to, next);
            float corner = turn < 20f ? 20f : turn < 50f ? 13f : turn < 100f ? 8.5f : 6.5f;
            float want = MathF.Min(19f, MathF.Sqrt((corner * corner) + (2f * 5f * MathF.Max(0f, remaining - 6f))));
            if (MathF.Abs(err) > 0.6f)
                want = MathF.Min(want, 7f);
            input.SetPadAxis(PadAxis.LeftX, steer);
            input.SetPadAxis(PadAxis.RightTrigger, v < want - 0.5f ? 1f : 0f);
            input.SetPadAxis(PadAxis.LeftTrigger, v > want + 1.5f ? 1f : 0f);

            host.Step(1, dt);
            legTime += dt;
            leastLeft = MathF.Min(leastLeft, manager.Startsecond);
            crashed |= host.Object("Mission Crash Popup")!.ActiveSelf;
            if (host.Object("Time Over Panel")!.ActiveSelf)
                Assert.Fail($"time ran out on the way to point {i} at {car.Transform.Position} ({legsDone} points passed)");
        }
        output.WriteLine($"point {lastIndex,2} reached after {legTime,5:F1} s; longest leg {MathF.Max(worstLeg, legTime):F1} s, least time left {leastLeft:F1} s, crash popup {crashed}");
        Assert.True(manager.EndLevel, $"stopped on the way to point {manager.hedefIndex}");
        host.Step(2, dt);
        Assert.True(host.Object("Congratulations Panel")!.ActiveSelf);
        Assert.False(crashed, "the autopilot touched a building");
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    /// <summary>The point a look-ahead distance down the leg from the car's projection onto it, carrying on into the next leg.</summary>
    private static Vector2 LookAhead(Vector2 a, Vector2 b, Vector2 c, Vector2 p, float ahead)
    {
        var ab = b - a;
        float len = ab.Length();
        var dir = len > 1e-3f ? ab / len : Vector2.UnitY;
        float s = Math.Clamp(Vector2.Dot(p - a, dir), 0f, len);
        float left = len - s;
        if (ahead <= left)
            return a + (dir * (s + ahead));
        var bc = c - b;
        return bc.LengthSquared() > 1e-6f ? b + (Vector2.Normalize(bc) * (ahead - left)) : b;
    }

    private static float TurnDegrees(Vector3 a, Vector3 b, Vector3 c)
    {
        var u = Vector2.Normalize(Flat(b - a));
        var w = Flat(c - b);
        if (w.LengthSquared() < 1e-6f)
            return 0f;
        w = Vector2.Normalize(w);
        return MathF.Acos(Math.Clamp(Vector2.Dot(u, w), -1f, 1f)) * (180f / MathF.PI);
    }
}
