using System.Numerics;
using CityDrive.Content.Models;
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

    public static TheoryData<string, Vector3, bool> Eyes => new()
    {
        // A 1 m lamp lens facing +z, its sphere about 0.71 m round the origin: where an eye sees only its back.
        { "in front", new Vector3(0f, 0f, 5f), false },
        { "behind, far", new Vector3(0f, 0f, -5f), true },
        { "behind, off to the side", new Vector3(3f, 1f, -5f), true },
        { "edge on", new Vector3(5f, 0f, 0f), false },
        { "just behind the edge, near", new Vector3(2f, 0f, -0.3f), false },
        { "behind, inside the sphere", new Vector3(0f, 0f, -0.5f), false },
    };

    [Theory]
    [MemberData(nameof(Eyes))]
    public void AMeshFacingOneWayIsLeftOutOnlyWhereNoEyeCanSeeAFrontOfIt(string where, Vector3 eye, bool left)
    {
        var lens = MeshFactory.Plane(1f, 1f, cellsX: 4, cellsZ: 4);
        // Stand it up, facing +z.
        lens.Vertices = lens.Vertices.Select(p => new Vector3(p.X, -p.Z, p.Y)).ToArray();
        var cone = MeshUpload.FaceCone(lens);
        Assert.NotNull(cone);
        var (centre, radius) = MeshUpload.Sphere(lens);

        Assert.True(left == cone.Value.OnlyBacksSeenFrom(eye, centre, radius, cone.Value.Axis), where);
        // Every face really is turned away where it is left out.
        if (left)
        {
            for (int t = 0; t < lens.Triangles.Length; t += 3)
            {
                var (a, b, c) = (lens.Vertices[lens.Triangles[t]], lens.Vertices[lens.Triangles[t + 1]], lens.Vertices[lens.Triangles[t + 2]]);
                Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), eye - a) < 0f, $"{where}: triangle {t / 3} faces the eye");
            }
        }
    }

    [Fact]
    public void AShapeFacingEveryWayHasNoCone() =>
        Assert.Null(MeshUpload.FaceCone(MeshFactory.Box(Vector3.One)));
}
