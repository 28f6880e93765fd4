/*
 * Checks the geometry that MeshFactory builds, using only the mesh arrays. A table pairs each mesh
 * recipe with the centres of its convex parts, and its keys become the theory's cases, so a new
 * entry is tested without further code. The theory derives each triangle's direction from its
 * winding, then compares it with the stored normals and, for closed shapes, with the way out of
 * the solid. A separate fact pins the box's layout, size and colour.
 */
using System.Numerics;
using CityDrive.Content.Models;
using CityDrive.Engine.Rendering;

namespace CityDrive.Desktop.Tests.Content;

public class MeshFactoryTests
{
    /// <summary>Each mesh with the centres of its convex parts (none for an open sheet).</summary>
    private static readonly Dictionary<string, (Func<Mesh> Make, Vector3[] Parts)> Meshes = new()
    {
        ["box"] = (() => MeshFactory.Box(new Vector3(2f, 3f, 4f)), [Vector3.Zero]),
        ["box off centre"] = (() => MeshFactory.Box(Vector3.One, Color.Red, new Vector3(5f, 1f, -2f)), [new(5f, 1f, -2f)]),
        ["plane"] = (() => MeshFactory.Plane(4f, 2f, cellsX: 3, cellsZ: 2), []),
        ["cylinder"] = (() => MeshFactory.Cylinder(0.5f, 2f, segments: 12), [Vector3.Zero]),
        ["merged, one part mirrored"] = (() => MeshFactory.Merge(
            [
                new MeshFactory.Part(MeshFactory.Box(Vector3.One), Matrix4x4.CreateTranslation(-3f, 0f, 0f), Color.White),
                new MeshFactory.Part(MeshFactory.Cylinder(1f, 1f), Matrix4x4.CreateScale(-1f, 2f, 1f) * Matrix4x4.CreateTranslation(3f, 0f, 0f), Color.Blue),
            ]), [new(-3f, 0f, 0f), new(3f, 0f, 0f)]),
    };

    public static TheoryData<string> Names => [.. Meshes.Keys];

    [Theory]
    [MemberData(nameof(Names))]
    public void FrontFacesAreCounterClockwiseAndFaceOutwards(string name)
    {
        var (make, parts) = Meshes[name];
        var mesh = make();

        Assert.Equal(mesh.Vertices.Length, mesh.Normals.Length);
        Assert.True(mesh.Triangles.Length > 0 && mesh.Triangles.Length % 3 == 0);
        Assert.All(mesh.Triangles, i => Assert.InRange(i, 0, mesh.Vertices.Length - 1));
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            int a = mesh.Triangles[t], b = mesh.Triangles[t + 1], c = mesh.Triangles[t + 2];
            // Points to the side from which a, b, c run counter-clockwise; swapping two indices,
            // or mirroring the part, flips it.
            var face = Vector3.Cross(mesh.Vertices[b] - mesh.Vertices[a], mesh.Vertices[c] - mesh.Vertices[a]);
            // Checked first, because a zero-area triangle gives a zero vector that would fail the
            // dot products below with a misleading message.
            Assert.True(face.LengthSquared() > 0f, $"{name}: triangle {t / 3} is degenerate");
            foreach (int v in (ReadOnlySpan<int>)[a, b, c])
                Assert.True(Vector3.Dot(face, mesh.Normals[v]) > 0f, $"{name}: triangle {t / 3} winds against its normals");
            if (parts.Length > 0)
            {
                // The parts are convex, so a front face looks away from the centre of the part it belongs to.
                var centroid = (mesh.Vertices[a] + mesh.Vertices[b] + mesh.Vertices[c]) / 3f;
                // The nearest centre identifies the part: the merged mesh's centres lie 6 apart,
                // at x = -3 and x = 3.
                var centre = parts.MinBy(p => Vector3.Distance(p, centroid));
                Assert.True(Vector3.Dot(face, centroid - centre) > 0f, $"{name}: triangle {t / 3} faces inwards");
            }
        }
    }

    [Fact]
    public void BoxHasFourVerticesPerFaceAndItsSize()
    {
        var box = MeshFactory.Box(new Vector3(2f, 3f, 4f), Color.Green);

        // Corners are not shared between faces: 6 faces of 4 vertices make 24, and 2 triangles per
        // face make 36 indices.
        Assert.Equal(24, box.Vertices.Length);
        Assert.Equal(36, box.Triangles.Length);
        // The size is the full extent, centred on the origin by default, so 2 x 3 x 4 reaches 1,
        // 1.5 and 2 each way.
        Assert.Equal(new Bounds(new Vector3(-1f, -1.5f, -2f), new Vector3(1f, 1.5f, 2f)), box.Bounds);
        Assert.All(box.Colors, c => Assert.Equal(Color.Green, c));
    }

}
