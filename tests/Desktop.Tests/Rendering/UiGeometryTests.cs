/*
 * Checks two pure geometry helpers of UiRenderer, which need no window: PiePoints, which writes
 * the outline of a radial fill into a caller's buffer and returns the point count, and Roundness,
 * which turns a corner radius into a fraction.
 */
using System.Numerics;
using CityDrive.Desktop.Rendering;

namespace CityDrive.Desktop.Tests.Rendering;

public class UiGeometryTests
{
    /// <summary>
    /// The outline leaves out the centre. In the last row an eighth of a turn on a square ends
    /// exactly on the corner (60, 20), which must appear once, not twice.
    /// </summary>
    public static TheoryData<float, float, float, Vector2[]> Pies => new()
    {
        // A 100 × 50 rectangle at (10, 20): the centre is (60, 45); the fill runs clockwise from twelve o'clock.
        { 100f, 50f, 0.25f, [new(60, 20), new(110, 20), new(110, 45)] },
        { 100f, 50f, 0.5f, [new(60, 20), new(110, 20), new(110, 70), new(60, 70)] },
        { 100f, 50f, 1f, [new(60, 20), new(110, 20), new(110, 70), new(10, 70), new(10, 20), new(60, 20)] },
        { 50f, 50f, 0.125f, [new(35, 20), new(60, 20)] },
    };

    [Theory]
    [MemberData(nameof(Pies))]
    public void RadialFillRunsClockwiseAlongTheEdgeThroughTheCorners(float w, float h, float amount, Vector2[] expected)
    {
        var points = new Vector2[8];
        int n = UiRenderer.PiePoints(10f, 20f, w, h, amount, points);

        Assert.Equal(expected.Length, n);
        for (int i = 0; i < n; i++)
            Assert.True(Vector2.Distance(expected[i], points[i]) < 1e-3f, $"point {i}: expected {expected[i]}, got {points[i]}");
    }

    [Theory]
    [InlineData(200f, 40f, 10f, 0.5f)]   // radius over half the shorter side
    [InlineData(40f, 200f, 10f, 0.5f)]
    [InlineData(200f, 40f, 30f, 1f)]     // never rounder than a full half circle
    [InlineData(200f, 40f, 0f, 0f)]
    public void CornerRadiusBecomesRoundnessOfTheShorterSide(float w, float h, float radius, float roundness) =>
        Assert.Equal(roundness, UiRenderer.Roundness(w, h, radius), 5);
}
