using System.Numerics;
using CityDrive.Platform.Network;

namespace CityDrive.Net.Tests;

public class SnapshotBufferTests
{
    /// <summary>A car at 20 m/s along x, one snapshot every 50 ms, each arriving 30 ms after it was taken; the one at 150 ms is lost.</summary>
    private static SnapshotBuffer Drive()
    {
        var buffer = new SnapshotBuffer(delayMs: 100, maxExtrapolationMs: 250);
        foreach (uint t in new uint[] { 1000, 1050, 1100, 1200, 1250 })
        {
            var s = new ObjectState { TimeMs = t, Position = new Vector3((t - 1000) / 50f, 0, 0), Rotation = Quaternion.Identity, Velocity = new Vector3(20, 0, 0) };
            buffer.Add(s, 5000 + t + 30);
        }
        buffer.Add(new ObjectState { TimeMs = 1100, Position = new Vector3(99, 0, 0) }, 7000); // late and old: ignored
        return buffer;
    }

    [Theory]
    [InlineData("between two snapshots, 100 ms behind", 6205, 1.5f, false)]
    [InlineData("across the lost snapshot", 6280, 3.0f, false)]
    [InlineData("past the newest: carried on", 6440, 6.2f, true)]
    [InlineData("long past the newest: held at the limit", 7500, 10f, true)]
    [InlineData("before the oldest", 6000, 0f, false)]
    public void ShowsTheCarWhereItWasAShortWhileAgo(string why, long now, float x, bool extrapolating)
    {
        var buffer = Drive();
        Assert.True(buffer.Sample(now, out var shown), why);
        Assert.Equal(x, shown.Position.X, 2);
        Assert.Equal(extrapolating, buffer.Extrapolating);
    }

    [Fact]
    public void TurnsSmoothlyAndStaysOnTheCurve()
    {
        // Round a circle of 20 m radius at 10 m/s: the shown point stays near the circle, never cutting the chord.
        var buffer = new SnapshotBuffer();
        const float r = 20, w = 0.5f;
        for (uint t = 0; t <= 2000; t += 50)
        {
            float a = w * t / 1000f;
            buffer.Add(new ObjectState
            {
                TimeMs = t,
                Position = new Vector3(r * MathF.Cos(a), 0, r * MathF.Sin(a)),
                Velocity = new Vector3(-r * w * MathF.Sin(a), 0, r * w * MathF.Cos(a)),
                Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -a),
            }, t);
        }
        for (long now = 300; now < 2000; now += 7)
        {
            buffer.Sample(now, out var s);
            Assert.InRange(new Vector2(s.Position.X, s.Position.Z).Length(), r - 0.01f, r + 0.01f);
        }
    }
}
