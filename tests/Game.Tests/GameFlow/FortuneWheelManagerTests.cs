/*
 * Checks the fortune wheel's weighted pick, its angles, the eased spin and payout, the price of a
 * spin and the daily free one. The Wheel helper wires a manager to bare widgets and takes weights
 * and rewards as space-separated lists; giving weight to a single sector makes a spin's outcome
 * certain. Time comes from two sources: stepping the host turns the wheel, while the free spin's
 * countdown follows the host's clock, which the tests set by hand.
 */
using CityDrive.Engine.Audio;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Storage;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Tests.GameFlow;

public class FortuneWheelManagerTests
{
    [Theory]
    [InlineData("1 1", "0.5 0.5")]
    [InlineData("0 3 1", "0 0.75 0.25")]
    [InlineData("5 0 0 5 0", "0.5 0 0 0.5 0")]
    public void The_pick_follows_the_weights_and_never_takes_a_sector_of_weight_0(string weights, string shares)
    {
        var (_, wheel) = Wheel(weights);
        var counts = new int[wheel.Sectors.Length];
        // With 4000 picks the standard deviation of a share is at most about 0.008, so the 0.04
        // allowed below is some five times that and chance alone should hardly ever fail the test.
        const int picks = 4000;

        for (int i = 0; i < picks; i++)
            counts[wheel.PickSector()]++;

        var expected = shares.Split(' ').Select(float.Parse).ToArray();
        for (int i = 0; i < counts.Length; i++)
        {
            // A weight of 0 gets no tolerance: a single pick of such a sector is an error.
            if (expected[i] == 0)
                Assert.Equal(0, counts[i]);
            else
                Assert.InRange(counts[i] / (float)picks, expected[i] - 0.04f, expected[i] + 0.04f);
        }
    }

    [Theory]
    [InlineData(8, 0, 45)]
    [InlineData(8, 2, 135)]
    [InlineData(8, 7, 360)]
    [InlineData(7, 6, 357)] // 360 / 7 in whole degrees is 51
    public void Sector_angles_step_by_360_over_the_count_in_whole_degrees(int count, int index, int angle)
    {
        var (_, wheel) = Wheel(string.Join(' ', Enumerable.Repeat("1", count)));

        // The angle is (index + 1) times the whole-degree step, so index 2 of 8 is 3 × 45 = 135.
        // With 7 sectors the rounded-down step makes the last angle 7 × 51 = 357, short of a full
        // turn.
        Assert.Equal(angle, wheel.SectorAngle(index));
    }

    [Fact]
    public void A_spin_eases_through_five_turns_to_its_sector_over_four_seconds_then_pays_its_reward()
    {
        // Only index 2 has any weight, so the spin must end at 135 degrees and pay 200.
        var (host, wheel) = Wheel("0 0 1 0 0 0 0 0", rewards: "10 20 200 40 50 60 70 80");
        host.Store.SetInt(PlayerKeys.Money, 50);

        wheel.TurnWheelForCoins();
        // Five full turns plus the sector's angle: 5 × 360 + 135.
        Assert.Equal(1935f, wheel._finalAngle);
        var angles = new List<float>();
        for (int second = 1; second <= 4; second++)
        {
            // Four steps of a quarter second make one second, a quarter of the spin. At the first
            // reading the easing gives 0.015625 × 6.625 = 0.1035, and 1935 times that is 200.303.
            host.Step(4, 0.25f);
            angles.Add(wheel.WheelAngle);
        }

        // u³(u(6u − 15) + 10) at u = 1/4, 1/2, 3/4 and 1, times 1935.
        Assert.Equal([200.303f, 967.5f, 1734.697f, 1935f], angles.Select(a => MathF.Round(a, 3)));
        Assert.True(wheel._isStarted); // exactly 4 s is not past the end
        Assert.Equal(50, host.Store.GetInt(PlayerKeys.Money));

        host.Step(1, 0.25f);

        Assert.False(wheel._isStarted);
        // The next spin starts from the angle within one turn: 1935 less five turns is 135.
        Assert.Equal(135f, wheel._startAngle);
        // The reward goes to two separate balances: the stored money, 50 + 200 = 250, and the
        // wheel's own coins, checked below, which also bore the 300 for the spin.
        Assert.Equal((250, "250", "+200"), (host.Store.GetInt(PlayerKeys.Money), wheel.money_txt_!.Value, wheel.rewardCoinAmount!.Value));
        Assert.True(wheel.cash_sound_!.IsPlaying);
        Assert.Equal(900, wheel._currentCoinsAmount); // 1000 - 300 + 200
        // After about a second the coin text has reached its new total and the change label is
        // hidden, while the reward label stays.
        host.StepSeconds(1.1f);
        Assert.Equal(("900", false, true), (wheel.CurrentCoinsText!.Value, wheel.DeltaCoinsText!.GameObject.ActiveSelf, wheel.rewardCoinAmount.GameObject.ActiveSelf));
    }

    [Fact]
    public void Three_spins_for_coins_fit_in_1000_at_300_each_and_the_fourth_is_refused()
    {
        // With a reward of 0 the coins change only by the price: 1000, 700, 400, 100. The last
        // amount is below 300, so the fourth click starts nothing.
        var (host, wheel) = Wheel("1", rewards: "0");
        for (int spin = 0; spin < 3; spin++)
        {
            host.Step();
            Assert.True(wheel.PaidTurnButton!.Interactable);
            wheel.TurnWheelButtonClick();
            host.Step();
            Assert.Equal((false, 0.5f), (wheel.PaidTurnButton!.Interactable, wheel.PaidTurnButton.TargetGraphic!.Color.A)); // while it turns
            // Together with the step above, this takes the spin past its four seconds, so the next
            // round finds the wheel at rest.
            host.StepSeconds(4.2f, 0.1f);
        }

        wheel.TurnWheelButtonClick();
        host.Step();

        Assert.Equal((100, false, false), (wheel._currentCoinsAmount, wheel._isStarted, wheel.PaidTurnButton!.Interactable));
    }

    [Fact]
    public void The_free_spin_comes_a_day_after_the_first_start_by_the_local_clock_and_restarts_the_countdown()
    {
        var store = new MemoryPlayerStore();
        var (host, wheel) = Wheel("1", rewards: "0", store: store);
        var start = host.Clock.Now;
        // With no stored time the wheel writes the current one on its first start, so a new player
        // waits a full day.
        Assert.Equal(start.Ticks.ToString(System.Globalization.CultureInfo.InvariantCulture), store.GetString(PlayerKeys.LastFreeTurnTimeTicks));

        // The offset is measured from the first start, not from the previous call.
        string Countdown(TimeSpan since)
        {
            host.Clock.Now = start + since;
            host.Step();
            return wheel.NextFreeTurnTimerText!.Value;
        }

        Assert.Equal("24:00:00", Countdown(TimeSpan.Zero));
        Assert.Equal("23:59:59", Countdown(TimeSpan.FromSeconds(1)));
        Assert.Equal("00:00:01", Countdown(TimeSpan.FromSeconds(86399)));
        Assert.Equal((false, true), (wheel.FreeTurnButton!.GameObject.ActiveSelf, wheel.PaidTurnButton!.GameObject.ActiveSelf));
        // Half a second is left, which is no whole second any more, so the text already reads as
        // ready.
        Assert.Equal("Ready!", Countdown(TimeSpan.FromSeconds(86399.5)));
        host.Step();
        Assert.Equal((true, false, true), (wheel.FreeTurnButton.GameObject.ActiveSelf, wheel.PaidTurnButton.GameObject.ActiveSelf, wheel.FreeTurnButton.Interactable));

        wheel.TurnWheelButtonClick();

        Assert.Equal(1000, wheel._currentCoinsAmount); // free
        // The free spin stores the moment it was taken, and the next day is counted from there.
        Assert.Equal((start + TimeSpan.FromSeconds(86399.5)).Ticks, long.Parse(store.GetString(PlayerKeys.LastFreeTurnTimeTicks), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal("24:00:00", Countdown(TimeSpan.FromSeconds(86399.5)));

        // The stored time survives a restart; a reset counts the next interval from now.
        var (again, wheel2) = Wheel("1", rewards: "0", store: store, now: start + TimeSpan.FromHours(30));
        again.Step();
        Assert.Equal("17:59:59", wheel2.NextFreeTurnTimerText!.Value);
        wheel2.ResetTimer();
        Assert.False(store.HasKey(PlayerKeys.LastFreeTurnTimeTicks));
    }

    private static (HeadlessHost Host, FortuneWheelManager Wheel) Wheel(string weights, string? rewards = null, IPlayerStore? store = null, DateTime? now = null)
    {
        var w = weights.Split(' ').Select(int.Parse).ToArray();
        // Without a list the rewards are 100, 200, 300 and so on by position. A given list needs
        // at least one entry for each weight, or building the sectors runs out of range.
        var r = (rewards ?? string.Join(' ', w.Select((_, i) => (i + 1) * 100))).Split(' ').Select(int.Parse).ToArray();
        var (host, wheel) = TestScenes.One<FortuneWheelManager>((scene, m) =>
        {
            Text Label(string name) => scene.CreateObject(name).AddComponent<Text>();
            Button Button(string name)
            {
                var go = scene.CreateObject(name);
                go.AddComponent<Image>();
                return go.AddComponent<Button>();
            }
            m.PaidTurnButton = Button("paid");
            m.FreeTurnButton = Button("free");
            m.Circle = scene.CreateObject("circle");
            m.DeltaCoinsText = Label("delta");
            m.CurrentCoinsText = Label("coins");
            m.rewardCoinAmount = Label("reward");
            m.NextTurnTimerWrapper = scene.CreateObject("timer");
            m.NextFreeTurnTimerText = Label("countdown");
            m.money_txt_ = Label("money");
            m.cash_sound_ = scene.CreateObject("cash").AddComponent<AudioSource>();
            // The clip holds 88200 samples at 44100 a second, long enough to be still playing when
            // a test looks just after the payout.
            m.cash_sound_.Clip = new AudioClip("cash", new float[88200], 44100);
            m.Sectors = [.. w.Select((weight, i) => new FortuneWheelSector { Probability = weight, RewardValue = r[i], ValueTextObject = Label($"sector {i}").GameObject })];
            // Each pass of the loop has its own sector variable, so each callback pays its own
            // sector's reward. The clock, in turn, is set before the scene loads because the wheel
            // reads the time as it starts.
            foreach (var sector in m.Sectors)
                sector.RewardCallback.AddListener(() => m.RewardCoins(sector.RewardValue));
        }, store: store, beforeLoad: h => h.Clock.Now = now ?? h.Clock.Now);
        return (host, wheel);
    }
}
