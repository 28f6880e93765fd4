using CityDrive.Desktop.Rendering;

namespace CityDrive.Desktop.Tests.Rendering;

public class MeshUploadTests
{
    [Fact]
    public void ABatchSendsItsIndicesOnlyWhenTheFilledFrontChanged()
    {
        // Two quads of four vertices each, of which the batch filled only the first this frame.
        int[] triangles = [0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7];
        var held = new ushort[triangles.Length];

        Assert.Equal((true, 4), MeshUpload.SyncIndices(triangles, 8, held.AsSpan(0, 6)));
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 0, 0, 0, 0, 0], held);
        // The next frame fills the same front: nothing to send, and still only four vertices to rewrite.
        Assert.Equal((false, 4), MeshUpload.SyncIndices(triangles, 8, held.AsSpan(0, 6)));
        // Both quads.
        Assert.Equal((true, 8), MeshUpload.SyncIndices(triangles, 8, held));

        // An index outside the vertices draws a degenerate corner at vertex 0 rather than reading past the buffer.
        int[] bad = [0, 1, 9];
        var three = new ushort[3];
        Assert.Equal((true, 2), MeshUpload.SyncIndices(bad, 4, three));
        Assert.Equal([0, 1, 0], three);
    }
}
