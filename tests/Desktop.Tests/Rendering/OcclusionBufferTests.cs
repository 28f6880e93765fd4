using System.Numerics;
using CityDrive.Desktop.Rendering;

namespace CityDrive.Desktop.Tests.Rendering;

public class OcclusionBufferTests
{
    private static readonly Vector3 Eye = new(0f, 1.5f, 0f);

    /// <summary>A buffer for an eye at street height looking along +z, with a 20 m wide, 30 m tall building 40 m ahead.</summary>
    private static OcclusionBuffer WithBuilding()
    {
        var view = Matrix4x4.CreateLookAt(Eye, Eye + Vector3.UnitZ, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(60f * MathF.PI / 180f, 16f / 9f, 0.5f, 500f);
        var buffer = new OcclusionBuffer();
        buffer.Begin(view * projection, 0.5f);
        // Reaching 20 m below the street, as the city's occluders do.
        buffer.AddBox(Matrix4x4.CreateTranslation(0f, 5f, 45f), Vector3.Zero, new Vector3(20f, 50f, 10f), Eye);
        return buffer;
    }

    [Theory]
    [InlineData(0f, 60f, 4f, true)]     // a small block straight behind the building
    [InlineData(0f, 52f, 4f, true)]     // just behind its back wall
    [InlineData(0f, 45f, 4f, true)]     // inside the building
    [InlineData(0f, 30f, 4f, false)]    // in front of it
    [InlineData(14f, 60f, 4f, false)]   // behind, but peeking out at the side
    [InlineData(0f, 250f, 200f, false)] // far behind but taller and wider than the building appears
    [InlineData(0f, 0f, 4f, false)]     // round the eye, reaching behind it
    public void HidesOnlyWhatTheBuildingCoversCompletely(float x, float z, float size, bool hidden)
    {
        var buffer = WithBuilding();
        Assert.Equal(1, buffer.QuadsDrawn); // only the front looks at the eye
        var half = new Vector3(size * 0.5f);
        var centre = new Vector3(x, size * 0.5f, z);

        Assert.Equal(hidden, buffer.IsHidden(centre - half, centre + half));
    }

    [Fact]
    public void TheCellHoldingTheBuildingIsNeverHiddenByIt()
    {
        var buffer = WithBuilding();
        Assert.False(buffer.IsHidden(new Vector3(-10f, -0.2f, 40f), new Vector3(10f, 30f, 50f)));
        Assert.False(buffer.IsHidden(new Vector3(-32f, -0.2f, 20f), new Vector3(32f, 12f, 84f)));
    }

    [Fact]
    public void AnEmptyBufferHidesNothingAndABuildingBehindTheEyeHidesNothingInFront()
    {
        var view = Matrix4x4.CreateLookAt(Eye, Eye + Vector3.UnitZ, Vector3.UnitY);
        var projection = Matrix4x4.CreatePerspectiveFieldOfView(1f, 16f / 9f, 0.5f, 500f);
        var buffer = new OcclusionBuffer();
        buffer.Begin(view * projection, 0.5f);
        Assert.False(buffer.IsHidden(new Vector3(-1f, 0f, 59f), new Vector3(1f, 2f, 61f)));

        buffer.AddBox(Matrix4x4.CreateTranslation(0f, 15f, -45f), Vector3.Zero, new Vector3(20f, 30f, 10f), Eye);
        Assert.Equal(0, buffer.QuadsDrawn);
        Assert.False(buffer.IsHidden(new Vector3(-1f, 0f, 59f), new Vector3(1f, 2f, 61f)));
    }
}
