/*
 * Measures how the test car sprints, brakes, corners, swerves and drifts, and compares each figure
 * with a band. Each manoeuvre builds a fresh TestCar and passes Run a driver callback, which is
 * called before every physics step, sets the controls or samples the car, and returns false to end
 * the run. Results go through Add into rows, which the test prints in full before asserting, so
 * one bad figure doesn't hide the others.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using CityDrive.Engine.Input;
using Xunit.Abstractions;

namespace CityDrive.Game.Tests.Platform.Vehicle;

/// <summary>
/// The car's figures on flat ground, driven through the keyboard and the pad only, measured against the bands a
/// city car must meet. Every figure is printed, then the bands are checked together.
/// </summary>
public class DrivingFiguresTests(ITestOutputHelper output)
{
    private readonly List<(string Figure, float Value, float Min, float Max, string Unit)> rows = [];

    [Fact]
    public void City_car_and_drift_preset_figures_lie_in_their_bands()
    {
        Acceleration(0, "normal", (7f, 10f), (170f, 190f));
        Acceleration(1, "sport", (5f, 7.5f), (195f, 235f));
        Braking();
        Turn();
        Swerve();
        Drift();

        var table = new StringBuilder();
        table.AppendLine(CultureInfo.InvariantCulture, $"{"figure",-46} {"measured",10} {"band",16}");
        foreach (var r in rows)
        {
            // Both limits count as inside, as in Assert.InRange. A NaN, left when 100 km/h is
            // never reached, fails both comparisons and prints OUT.
            string ok = r.Value >= r.Min && r.Value <= r.Max ? "ok" : "OUT";
            table.AppendLine(CultureInfo.InvariantCulture, $"{r.Figure,-46} {r.Value,10:0.00} {$"{r.Min:0.##}–{r.Max:0.##}",16} {r.Unit,-6} {ok}");
        }
        output.WriteLine(table.ToString());
        Assert.All(rows, r => Assert.InRange(r.Value, r.Min, r.Max));
    }

    private void Add(string figure, float value, float min, float max, string unit) => rows.Add((figure, value, min, max, unit));

    private void Acceleration(int preset, string name, (float Min, float Max) sprint, (float Min, float Max) topBand)
    {
        var car = TestCar.Build(preset);
        // Build has already run a settling second, so the clock isn't at zero here and the sprint
        // is timed from start.
        float start = car.Time, t100 = float.NaN;
        float top = 0f, lastCheck = 0f, lastTop = 0f;
        car.Key(Key.W, true);
        car.Run(120f, c =>
        {
            if (float.IsNaN(t100) && c.Controller.ForwardSpeed * 3.6f >= 100f)
                t100 = c.Time - start;
            top = MathF.Max(top, c.SpeedKmh);
            // Compares the best speed with that of ten seconds earlier. If it went from 184.0 to
            // 184.6 km/h, the gain of 0.6 ends the run, but not before 100 km/h has been timed.
            // Otherwise the run lasts up to 120 s.
            if (c.Time - lastCheck >= 10f)
            {
                // Top speed: it gains under a kilometre an hour in ten seconds.
                if (top - lastTop < 1f && !float.IsNaN(t100))
                    return false;
                lastTop = top;
                lastCheck = c.Time;
            }
            return true;
        });
        Add($"0–100 km/h, {name} preset", t100, sprint.Min, sprint.Max, "s");
        Add($"top speed, {name} preset", top, topBand.Min, topBand.Max, "km/h");
        // The car starts at x = 0 facing +z with no steering, so its final x is the sideways
        // drift.
        Add($"sideways drift on the straight, {name} preset", MathF.Abs(car.Position.X), 0f, 0.5f, "m");
    }

    private void Braking()
    {
        var car = TestCar.Build();
        car.Key(Key.W, true);
        // Overshoots to 104 km/h so that the brakes are already working when the speed falls
        // through 100, where the distance begins.
        car.Run(40f, c => c.SpeedKmh < 104f);
        car.Key(Key.W, false);
        car.Key(Key.S, true);
        Vector3? from = null;
        car.Run(20f, c =>
        {
            if (from is null && c.Controller.ForwardSpeed * 3.6f <= 100f)
                from = c.Position;
            return c.Controller.ForwardSpeed > 0.05f;
        });
        car.Key(Key.S, false);
        // If 100 km/h was never crossed, the distance becomes 0 and falls outside the band.
        Add("100–0 km/h distance", Vector3.Distance(from ?? car.Position, car.Position), 35f, 45f, "m");
    }

    private void Turn()
    {
        const float radius = 25f, speed = 50f / 3.6f;
        var car = TestCar.Build();
        float steer = 0f;
        float maxRoll = 0f, minUp = 1f, sumRadius = 0f, sumSpeed = 0f;
        int samples = 0, minWheels = 4;
        float turnStart = float.NaN;
        car.Run(30f, c =>
        {
            float v = c.Controller.ForwardSpeed;
            // Full gas from 1.25 m/s below the target, fading to none at it. The brake begins 1
            // m/s above and is full at 3 m/s above, so the two never overlap.
            float throttle = Math.Clamp((speed - v) * 0.8f, 0f, 1f);
            float brake = Math.Clamp((v - speed - 1f) * 0.5f, 0f, 1f);
            // Once turnStart is set the turn goes on, even if cornering pulls the speed back below
            // the threshold.
            bool turning = v > speed - 0.5f || !float.IsNaN(turnStart);
            if (turning && float.IsNaN(turnStart))
                turnStart = c.Time;
            if (turning)
            {
                // A driver who steers for the yaw rate of a 25 m circle (turning right).
                float want = -v / radius;
                // The correction adds up frame by frame until the yaw rate fits. At 13.89 m/s want
                // is -0.556 rad/s; a car yawing at -0.3 gets 0.256 × 0.08, about 0.02 more steer
                // in that frame.
                steer = Math.Clamp(steer + ((c.YawRate - want) * 0.08f), 0f, 1f);
                // The first three seconds are left out so that turning in doesn't colour the
                // averages; the run ends twelve seconds into the turn.
                if (c.Time - turnStart > 3f)
                {
                    maxRoll = MathF.Max(maxRoll, MathF.Abs(c.Roll));
                    minUp = MathF.Min(minUp, c.UpY);
                    minWheels = Math.Min(minWheels, c.Controller.GroundedWheels);
                    if (MathF.Abs(c.YawRate) > 0.05f)
                    {
                        // Radius is speed over yaw rate: 13.89 / 0.556 gives 25 m. The check above
                        // keeps a near-zero yaw rate out of the division.
                        sumRadius += v / MathF.Abs(c.YawRate);
                        sumSpeed += c.SpeedKmh;
                        samples++;
                    }
                }
            }
            c.Pad(steer, throttle, brake);
            return float.IsNaN(turnStart) || c.Time - turnStart < 12f;
        });
        // With no samples the divisor of 1 gives 0, which is below the band, instead of a NaN.
        Add("turn: radius held at 50 km/h", sumRadius / Math.Max(samples, 1), 23f, 27f, "m");
        Add("turn: speed held", sumSpeed / Math.Max(samples, 1), 47f, 53f, "km/h");
        Add("turn: largest body roll", maxRoll, 0f, 8f, "°");
        Add("turn: wheels on the ground (fewest)", minWheels, 4f, 4f, "");
    }

    private void Swerve()
    {
        // A keyboard player yanks full lock one way, then the other, at 100 km/h.
        var car = TestCar.Build();
        car.Key(Key.W, true);
        car.Run(30f, c => c.SpeedKmh < 100f);
        car.Key(Key.W, false);
        float maxRoll = 0f;
        // Right, left, right, 1.5 s each. No frame runs between releasing one key and pressing the
        // next, so the lock reverses directly.
        foreach (var key in new[] { Key.D, Key.A, Key.D })
        {
            car.Key(key, true);
            car.Run(1.5f, c =>
            {
                maxRoll = MathF.Max(maxRoll, MathF.Abs(c.Roll));
                return true;
            });
            car.Key(key, false);
        }
        Add("full-lock swerves at 100 km/h: largest roll", maxRoll, 0f, 10f, "°");
    }

    private void Drift()
    {
        // The drift set-up: global preset 2, weak assists; then the everyday set-up through the same corner.
        var drift = Slide(TestCar.Build(preset: 2, ownSettings: false, assist: 0.1f), "drift");
        Add("drift: slide held over 15° slip", drift.Held, 2f, 60f, "s");
        Add("drift: heading turned while sliding", drift.Turned, 90f, 720f, "°");
        Add("drift: peak slip angle (no spin)", drift.Peak, 15f, 60f, "°");
        // The same driver still aims for 28° here; the band requires this set-up to keep the slip
        // under 12° regardless.
        var normal = Slide(TestCar.Build(preset: 0, ownSettings: true, assist: 0.5f), "normal");
        Add("normal preset, same corner: peak slip angle", normal.Peak, 0f, 12f, "°");
    }

    /// <summary>
    /// A driver who turns in at 60 km/h under full gas, then counter-steers and works the gas to hold about 28° of
    /// slip for four seconds. Returns the longest slide over 15°, the heading turned in it and the peak slip.
    /// </summary>
    private (float Held, float Turned, float Peak) Slide(TestCar car, string name)
    {
        float steer = 0f, lastSlip = 0f, lastHeading = car.Heading;
        float slideStart = float.NaN, longest = 0f, turnedInSlide = 0f, turned = 0f, peak = 0f;
        string phase = "run-up";
        float phaseStart = 0f;
        // A small state machine: run-up to 60 km/h, turn-in until the slip passes 12° or 3 s go
        // by, then hold for 4 s. A phase change takes effect in the next frame.
        car.Run(40f, c =>
        {
            float slip = c.Controller.BodySlipAngle;
            float throttle = 1f;
            switch (phase)
            {
                case "run-up":
                    steer = 0f;
                    if (c.SpeedKmh >= 60f)
                        (phase, phaseStart) = ("turn-in", c.Time);
                    break;
                case "turn-in":
                    steer = 0.7f;
                    if (MathF.Abs(slip) > 12f || c.Time - phaseStart > 3f)
                        (phase, phaseStart) = ("hold", c.Time);
                    break;
                default:
                    // Point the front wheels about along the travel, a little beyond it while the slide grows
                    // (counter-steer); ease the gas when it grows, press on when it fades.
                    float error = -slip - 28f;
                    // Slip is negative in this right-hand slide. At -35°, growing by 0.2° a frame,
                    // error is 7 and the sum is -29.75 - 2.1 - 1.2, about -33° of wheel angle,
                    // which is to the left. The gas drops to 0.42.
                    float steerDeg = (slip * 0.85f) - (error * 0.3f) + ((slip - lastSlip) / TestCar.Frame * 0.12f);
                    steer = Math.Clamp(steerDeg / MathF.Max(c.Controller.SteerLock, 1f), -1f, 1f);
                    throttle = Math.Clamp(0.7f - (error * 0.04f), 0.2f, 1f);
                    if (c.Time - phaseStart > 4f)
                        return false;
                    break;
            }
            peak = MathF.Max(peak, MathF.Abs(slip));
            lastSlip = slip;
            float heading = c.Heading;
            float dh = MathF.Abs(DeltaAngle(lastHeading, heading));
            lastHeading = heading;
            if (MathF.Abs(slip) > 15f && c.SpeedKmh > 15f)
            {
                // NaN means no slide is under way. A new slide restarts both its clock and its
                // turned heading.
                if (float.IsNaN(slideStart))
                    (slideStart, turned) = (c.Time, 0f);
                turned += dh;
                // Duration and heading are stored together so that both describe the same slide,
                // the longest so far.
                if (c.Time - slideStart > longest)
                    (longest, turnedInSlide) = (c.Time - slideStart, turned);
            }
            else
            {
                slideStart = float.NaN;
            }
            c.Pad(steer, throttle);
            // Setting DRIFT_TRACE prints every tenth frame, 0.2 s apart. Rounding recovers the
            // frame number from a time summed in floats.
            if (Environment.GetEnvironmentVariable("DRIFT_TRACE") is not null && ((int)MathF.Round(c.Time / TestCar.Frame)) % 10 == 0)
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name} {c.Time:0.0} {phase} v={c.SpeedKmh:0} slip={slip:0.0} steer={steer:0.00} gas={throttle:0.00} yaw={c.YawRate:0.00} gear={c.Controller.Gear}"));
            return true;
        });
        return (longest, turnedInSlide, peak);
    }

    private static float DeltaAngle(float from, float to)
    {
        // The remainder keeps its sign, so both sides need wrapping: from 179 to -179 gives -358,
        // which becomes 2.
        float d = (to - from) % 360f;
        return d > 180f ? d - 360f : d < -180f ? d + 360f : d;
    }
}
