using System.Numerics;
using CityDrive.Desktop.Rendering;

namespace CityDrive.Desktop.Tests.Rendering;

public class FrustumTests
{
    // A camera at the origin looking along +z, 60° vertical field of view, 16:9, clip planes 0.5 to 100.
    private static readonly Frustum View = Frustum.FromCamera(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 16f / 9f, 0.5f, 100f);

    [Theory]
    [InlineData(0f, 0f, 10f, true)]      // straight ahead
    [InlineData(0f, 0f, -10f, false)]    // behind
    [InlineData(0f, 0f, 0.1f, true)]     // straddles the near plane
    [InlineData(0f, 0f, 99.5f, true)]    // straddles the far plane
    [InlineData(0f, 0f, 105f, false)]    // beyond the far plane
    [InlineData(9f, 0f, 10f, true)]      // at the side, inside the wide horizontal view (about 92°)
    [InlineData(30f, 0f, 10f, false)]    // far out at the side
    [InlineData(0f, 9f, 10f, false)]     // above the 30° half-angle
    [InlineData(0f, -9f, 10f, false)]    // below it
    public void KeepsBoxesThatReachIntoTheView(float x, float y, float z, bool visible)
    {
        var centre = new Vector3(x, y, z);
        var half = new Vector3(1f);

        Assert.Equal(visible, View.Intersects(centre - half, centre + half));
        Assert.Equal(visible, View.Intersects(centre, 1f));
    }

    [Theory]
    [InlineData(0f, 500f, false)]    // no cull distance: drawn at any range
    [InlineData(170f, 150f, false)]  // the near side is inside the range
    [InlineData(170f, 165f, false)]  // the centre is beyond it, the near side is not
    [InlineData(170f, 180f, true)]   // wholly beyond
    [InlineData(1f, -5f, false)]     // the eye inside the box
    public void LeavesOutSmallSceneryBeyondItsCullDistance(float cullDistance, float nearSide, bool culled)
    {
        // A 20 m cell whose near side lies nearSide metres ahead of the eye.
        var min = new Vector3(-10f, 0f, nearSide);
        var max = min + new Vector3(20f, 8f, 20f);

        Assert.Equal(culled, SceneRenderer.BeyondCullDistance(new Vector3(0f, 1.5f, 0f), min, max, cullDistance));
    }
}
