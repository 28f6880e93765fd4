/*
 * Builds small headless scenes around the checkpoint manager, the crash trigger and the target
 * arrow and checks what each does. Start() wires one manager to a label, two hidden panels and a
 * car tagged Player. The tests then deliver trigger contacts by hand through Enter and run physics
 * steps, because the index moves on the contact itself while label and panels follow on the next
 * step. The crash rule's switch is static and keeps its value between tests, so test classes that
 * load it share one collection.
 */
using System.Numerics;
using System.Reflection;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Storage;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Missions;

namespace CityDrive.Game.Tests.Missions;

/// <summary>The crash rule's switch is shared by every car: tests that start one run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class CrashRuleState
{
    public const string Name = "crash rule switch";
}

[Collection(CrashRuleState.Name)]
public class CheckpointMissionTests
{
    private sealed record Mission(HeadlessHost Host, CheckpointManager Manager, GameObject Over, GameObject Done, Collider Car)
    {
        /// <summary>
        /// Calls the manager's trigger contact directly, so the car need not be driven into the
        /// marker and the number of physics steps stays under the test's control.
        /// </summary>
        public void Enter(Collider who) => Contacts.TriggerEnter(Manager, who);
    }

    private static Mission Start()
    {
        GameObject? over = null, done = null;
        Collider? car = null;
        var (host, manager) = TestScenes.One<CheckpointManager>((scene, m) =>
        {
            m.secondText = scene.CreateObject("Seconds").AddComponent<CityDrive.Engine.UI.Text>();
            over = scene.CreateObject("Time Over");
            done = scene.CreateObject("Congratulations");
            over.SetActive(false);
            done.SetActive(false);
            m.timeisoverPanel = over;
            m.CongratulationsPanel = done;
            car = Contacts.Box(scene, "Car", "Player");
            // Keeps the box far from point 0 at (-769.15, 14.28, -564.5), so the steps below do
            // not bring about a contact that a test did not ask for.
            car.Transform.Position = new Vector3(0f, 100f, 0f);
        });
        // Every test therefore begins one step of 0.02 s into the countdown, which is why the
        // label reads 29 and not 30.
        host.PhysicsSteps();
        return new Mission(host, manager, over!, done!, car!);
    }

    /// <summary>
    /// Truncation and rounding down part ways below zero: -0.99 gives 0 where rounding down would
    /// give -1, and -7.6 gives -7 rather than -8. The label thus stays on 0 from just under one
    /// second left to just under one second over.
    /// </summary>
    [Theory]
    [InlineData(29.98f, "29")]
    [InlineData(15f, "15")]
    [InlineData(0.99f, "0")]
    [InlineData(-0.5f, "0")]
    [InlineData(-0.99f, "0")]
    [InlineData(-1f, "-1")]
    [InlineData(-7.6f, "-7")]
    public void The_stopwatch_shows_the_seconds_truncated_toward_zero(float seconds, string text) =>
        Assert.Equal(text, CheckpointManager.SecondsText(seconds));

    [Fact]
    public void Right_after_the_start_the_stopwatch_shows_29_and_the_marker_stands_on_point_0()
    {
        var m = Start();
        Assert.Equal("29", m.Manager.secondText!.Value);
        Assert.Equal(new Vector3(-769.15f, 14.28f, -564.5f), m.Manager.Transform.Position);
        Assert.Equal(31, m.Manager.hedefNoktalari.Length);
        Assert.Equal(0, m.Manager.hedefIndex);
    }

    /// <summary>
    /// The comparison goes point by point, so a change to the route on one side fails here until
    /// the other side matches in values and order.
    /// </summary>
    [Fact]
    public void The_route_is_the_one_the_city_lays_its_avenues_along() =>
        Assert.Equal(CityDrive.Content.City.CheckpointRoute.ToArray(), CheckpointManager.Route);

    [Fact]
    public void Only_the_player_moves_the_marker_on_and_after_point_30_it_wraps_to_0_with_the_congratulations_on_the_next_step()
    {
        var m = Start();
        var scene = m.Host.Runtime.Scene!;
        foreach (var tag in new[] { "Car", "Pedestrian", "Untagged" })
            m.Enter(Contacts.Box(scene, tag, tag));
        // With the step in Start() this makes 51 steps: 30 - 51 * 0.02 = 28.98, shown as 28. The
        // three contacts above must have left index and clock alone.
        m.Host.PhysicsSteps(50);
        Assert.Equal((0, "28"), (m.Manager.hedefIndex, m.Manager.secondText!.Value));

        for (int i = 1; i <= 30; i++)
        {
            // No physics step runs inside the loop, so index, position and the fresh 15 seconds
            // must be set during the contact itself.
            m.Enter(m.Car);
            Assert.Equal((i, CheckpointManager.Route[i], 15f), (m.Manager.hedefIndex, m.Manager.Transform.Position, m.Manager.Startsecond));
        }
        Assert.False(m.Manager.EndLevel);
        m.Host.PhysicsSteps();
        Assert.False(m.Done.ActiveSelf);

        // The 31st contact, made on point 30, wraps the index and sets EndLevel at once; the panel
        // waits for the next physics step. The clock is refilled here too, so one step later 14.98
        // reads 14.
        m.Enter(m.Car);
        Assert.Equal((0, CheckpointManager.Route[0], true), (m.Manager.hedefIndex, m.Manager.Transform.Position, m.Manager.EndLevel));
        Assert.False(m.Done.ActiveSelf);
        m.Host.PhysicsSteps();
        Assert.Equal((true, "14"), (m.Done.ActiveSelf, m.Manager.secondText.Value));

        // The route can be driven again, the panel staying up.
        m.Done.SetActive(false);
        // EndLevel is still set from the first lap, so the next step shows the panel again
        // although it was hidden by hand.
        m.Enter(m.Car);
        m.Host.PhysicsSteps();
        Assert.Equal((1, true), (m.Manager.hedefIndex, m.Done.ActiveSelf));
    }

    [Fact]
    public void When_the_time_runs_out_the_time_over_panel_shows_and_the_stopwatch_runs_on_below_zero()
    {
        var m = Start();
        // 29.9 / 0.02 is 1495 steps, 1496 with the one in Start(), which leaves about 0.08 s. Ten
        // more steps take the clock to about -0.12, past the limit but still shown as 0.
        m.Host.PhysicsSteps((int)(29.9f / 0.02f));
        Assert.False(m.Over.ActiveSelf);
        m.Host.PhysicsSteps(10);
        Assert.True(m.Over.ActiveSelf);
        Assert.Equal("0", m.Manager.secondText!.Value);
        // Hiding the panel shows that the manager raises it again while the time is over, not just
        // once on crossing zero. After 100 further steps the clock is near -2.12 and reads -2.
        m.Over.SetActive(false);
        m.Host.PhysicsSteps(100);
        Assert.Equal((true, "-2"), (m.Over.ActiveSelf, m.Manager.secondText.Value));
    }

    /// <summary>
    /// The hook is not public, so it is found by reflection on the base class; invoking it on a
    /// trigger runs that object's own override.
    /// </summary>
    private static readonly MethodInfo CollisionStayHook =
        typeof(Behaviour).GetMethod("OnCollisionStay", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(Collision)])!;

    [Theory]
    [InlineData(1, "Building", true)]
    [InlineData(1, "Car", true)]
    [InlineData(1, "Road", false)]
    [InlineData(1, "Untagged", false)]
    [InlineData(0, "Building", false)]
    [InlineData(0, "Car", false)]
    [InlineData(2, "Building", false)]
    [InlineData(2, "Car", false)]
    public void Touching_a_building_or_a_car_shows_the_crash_popup_only_in_mission_mode(int mode, string tag, bool shown)
    {
        var store = new MemoryPlayerStore();
        store.SetInt(PlayerKeys.ModeControl, mode);
        GameObject? popup = null;
        var (host, trigger) = TestScenes.One<CheckpointTrigger>((scene, t) =>
        {
            popup = scene.CreateObject("Crash Popup");
            popup.SetActive(false);
            t.carptinPopup = popup;
        }, store: store);
        // The switch may still hold the value of an earlier case. The step gives the trigger the
        // chance to set it from the stored mode, and the assertion checks that before the contact
        // is made.
        host.Step();
        Assert.Equal(mode == 1, CheckpointTrigger.collisionBool);
        var other = Contacts.Box(host.Runtime.Scene!, tag, tag);
        // The contact has a zero vector and no contact points, so the popup has to be decided from
        // the other object's tag and the mode.
        CollisionStayHook.Invoke(trigger, [new Collision(other, Vector3.Zero, [])]);
        Assert.Equal(shown, popup!.ActiveSelf);
    }

    [Theory]
    [InlineData(10f, 50f, 0f)]
    [InlineData(-30f, -20f, 5f)]
    [InlineData(0f, 400f, -12f)]
    public void The_arrow_turns_only_about_the_vertical_toward_the_marker(float x, float y, float z)
    {
        var (host, arrow) = TestScenes.One<TargetArrow>((scene, a) =>
        {
            a.Transform.Position = new Vector3(2f, 3f, 1f);
            a.target = scene.CreateObject("Marker").Transform;
            a.target.Position = new Vector3(x, y, z);
        });
        host.Step();
        var f = arrow.Transform.Forward;
        // The marker's height is dropped before normalising. A marker at (10, 50, 0) seen from (2,
        // 3, 1) gives (8, 0, -1), about (0.992, 0, -0.124), however high it stands.
        var want = Vector3.Normalize(new Vector3(x - 2f, 0f, z - 1f));
        Assert.Equal(0f, f.Y, 4);
        Assert.True(Vector3.Dot(f, want) > 0.9999f, $"forward {f}, wanted {want}");
        Assert.True(Vector3.Dot(arrow.Transform.Up, Vector3.UnitY) > 0.9999f);
    }
}
