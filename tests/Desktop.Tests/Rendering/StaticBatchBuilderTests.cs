/*
 * Feeds small meshes with known geometry to a StaticBatchBuilder and checks the batches that come
 * out: baked positions, normals and packed colours, winding, vertex limits, cutting of long edges,
 * and grouping by cell and material. Each test makes its own builder, sets the cell size, vertex
 * limit or MaxEdge it needs, calls Add once per piece and then reads Batches. The shared unit box
 * has 24 vertices and 12 triangles, and most of the expected counts follow from those two numbers.
 * Triangles are read back through the batch's indices, three at a time, so wrong indices show up
 * as wrong geometry.
 */
using System.Numerics;
using CityDrive.Content.Models;
using CityDrive.Desktop.Rendering;
using CityDrive.Engine.Rendering;

namespace CityDrive.Desktop.Tests.Rendering;

public class StaticBatchBuilderTests
{
    /// <summary>
    /// Four vertices for each of the six faces make 24, so each face keeps its own normals. The
    /// uneven colour channels would reveal a swapped byte order in the packed colour.
    /// </summary>
    private static readonly Mesh UnitBox = MeshFactory.Box(Vector3.One, Color.FromBytes(255, 128, 0));

    [Fact]
    public void BakesTheWorldMatrixAndTheMaterialColourIntoTheVertices()
    {
        var builder = new StaticBatchBuilder();
        // Row-vector order: scale first, then the turn, then the move. The three scales differ so
        // that a wrong order or a swapped axis changes the bounds.
        var world = Matrix4x4.CreateScale(2f, 4f, 6f) * Matrix4x4.CreateRotationY(MathF.PI / 2f) * Matrix4x4.CreateTranslation(10f, 2f, 20f);

        // The material's 0.5 multiplies the mesh's own (255, 128, 0), which gives 128, 64 and 0
        // after rounding.
        builder.Add(UnitBox, world, new Material("grey", new Color(0.5f, 0.5f, 0.5f)));

        var batch = Assert.Single(builder.Batches);
        Assert.Equal(24, batch.VertexCount);
        for (int i = 0; i < batch.VertexCount; i++)
        {
            // Comparing index by index also requires the batch to keep the vertices in the mesh's
            // order.
            AssertNear(Vector3.Transform(UnitBox.Vertices[i], world), batch.Positions[i]);
            // The scale is uneven, but a box's normals lie along the scaled axes, so transforming
            // and normalising them still gives the right direction. Slanted normals would need the
            // inverse transpose.
            AssertNear(Vector3.Normalize(Vector3.TransformNormal(UnitBox.Normals[i], world)), batch.Normals[i]);
            Assert.Equal(0xFF004080u, batch.Colors[i]); // (128, 64, 0, 255) as RGBA bytes, red lowest
        }
        // Rotated a quarter turn, the 2 × 4 × 6 box spans 6 along x and 2 along z.
        AssertNear(new Vector3(7f, 0f, 19f), batch.Min);
        AssertNear(new Vector3(13f, 4f, 21f), batch.Max);
    }

    [Fact]
    public void KeepsTheFrontsOutsideUnderAMirroringMatrix()
    {
        var builder = new StaticBatchBuilder();
        // Negating one axis gives the matrix a negative determinant, which reverses the winding of
        // every triangle. The builder has to turn the triangles back, or culling would remove the
        // outside of the box.
        builder.Add(UnitBox, Matrix4x4.CreateScale(-1f, 1f, 1f), null);

        var batch = Assert.Single(builder.Batches);
        for (int t = 0; t < batch.Indices.Count; t += 3)
        {
            var (a, b, c) = (batch.Positions[batch.Indices[t]], batch.Positions[batch.Indices[t + 1]], batch.Positions[batch.Indices[t + 2]]);
            // The cross product follows the winding and the stored normal does not, so the two
            // agree only if the winding was corrected along with the mirrored positions.
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(Vector3.Dot(face, batch.Normals[batch.Indices[t]]) > 0f, $"triangle {t / 3} faces inwards");
        }
    }

    /// <summary>
    /// With a limit of 50, two boxes take 48 vertices and a third would make 72, so ten boxes need
    /// five batches. With 71 the third box misses by one vertex and opens a second batch.
    /// </summary>
    public static TheoryData<int, int, int> Splits => new()
    {
        // pieces, vertex limit, batches expected: whole boxes of 24 vertices move to a fresh batch when one is full
        { 10, StaticBatchBuilder.MaxVertices, 1 },
        { 10, 48, 5 },
        { 10, 50, 5 },
        { 3, 71, 2 },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void SplitsBatchesAtTheVertexLimitWithValidIndices(int pieces, int limit, int expectedBatches)
    {
        // The boxes stand at x = 0 to 18, well inside one 1000 m cell, so only the vertex limit
        // can split them.
        var builder = new StaticBatchBuilder(cellSize: 1000f, maxVertices: limit);
        for (int i = 0; i < pieces; i++)
            builder.Add(UnitBox, Matrix4x4.CreateTranslation(i * 2f, 0f, 0f), null);

        Assert.Equal(expectedBatches, builder.Batches.Count);
        // Twelve triangles a box, summed over the batches, shows that no piece is lost or added
        // twice at a split.
        Assert.Equal(pieces * 12, builder.Batches.Sum(b => b.Indices.Count / 3));
        Assert.All(builder.Batches, b =>
        {
            Assert.InRange(b.VertexCount, 1, limit);
            // Indices count from the start of their own batch, so they have to begin again at 0
            // after a split.
            Assert.All(b.Indices, i => Assert.InRange(i, 0, b.VertexCount - 1));
        });
    }

    [Fact]
    public void CutsLongEdgesTheSameWayOnBothSidesOfASharedEdge()
    {
        // Two pieces meeting along x = 10 from z = 0 to z = 100, one a long strip, the other a square; their quads are
        // cut along different diagonals, so the shared edge is the only thing they have in common.
        var strip = Quad(new(4f, 0f, 0f), new(10f, 0f, 0f), new(10f, 0f, 100f), new(4f, 0f, 100f));
        var square = Quad(new(10f, 0f, 0f), new(110f, 0f, 0f), new(110f, 0f, 100f), new(10f, 0f, 100f));
        // One large cell puts both pieces into a single batch. At 24 m, the 100 m edges have to be
        // cut while the strip's 6 m ends are already short enough.
        var builder = new StaticBatchBuilder(cellSize: 1000f) { MaxEdge = 24f };

        builder.Add(strip, Matrix4x4.Identity, null);
        builder.Add(square, Matrix4x4.Identity, null);

        var batch = Assert.Single(builder.Batches);
        float area = 0f;
        // One set of z values for each piece. Sets are used because neighbouring triangles repeat
        // the same corners.
        var onEdge = new List<HashSet<float>> { new(), new() };
        for (int t = 0; t < batch.Indices.Count; t += 3)
        {
            var (a, b, c) = (batch.Positions[batch.Indices[t]], batch.Positions[batch.Indices[t + 1]], batch.Positions[batch.Indices[t + 2]]);
            foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
                Assert.True(Vector3.Distance(p, q) <= 24f, $"edge {p} - {q} is longer than 24 m");
            var face = Vector3.Cross(b - a, c - a);
            // Both quads face +y, so a piece cut with its corners in the wrong order would give a
            // negative Y here.
            Assert.True(face.Y > 0f, $"triangle {t / 3} turned over");
            area += face.Length() / 2f;
            // Which piece the triangle came from: the strip lies at x < 10.
            int side = (a.X + b.X + c.X) < 30f ? 0 : 1;
            foreach (var p in new[] { a, b, c })
            {
                // Exact comparison works because both ends of the shared edge have x = 10, and a
                // point halfway between equal values keeps that value.
                if (p.X == 10f)
                    onEdge[side].Add(p.Z);
            }
        }
        // The strip is 6 × 100 and the square 100 × 100. Overlapping or missing triangles would
        // change the sum even if each of them were short enough.
        Assert.Equal(600f + 10000f, area, 1f);
        // Every corner one side puts on the shared edge, the other puts there too: no T-junction, no crack.
        Assert.Equal(onEdge[0].Order(), onEdge[1].Order());
        // The middle of the edge has to be among the corners, which the equality above then
        // requires of both pieces.
        Assert.Contains(50f, onEdge[0]);
    }

    [Fact]
    public void GivesTheCornersItAddsTheInterpolatedColourAndUv()
    {
        // Along this quad u is x / 10, v is z / 10 and the grey runs from 0 at x = 0 to 255 at x =
        // 40, so the expected values can be worked out from a position alone.
        var quad = Quad(new(0f, 0f, 0f), new(40f, 0f, 0f), new(40f, 0f, 10f), new(0f, 0f, 10f));
        quad.Colors = [Color.Black, Color.White, Color.White, Color.Black];
        quad.UVs = [new(0f, 0f), new(4f, 0f), new(4f, 1f), new(0f, 1f)];
        var builder = new StaticBatchBuilder() { MaxEdge = 24f };

        builder.Add(quad, Matrix4x4.Identity, null);

        var batch = Assert.Single(builder.Batches);
        // Without added corners the loop below would only compare the input with itself.
        Assert.True(batch.VertexCount > 4);
        for (int i = 0; i < batch.VertexCount; i++)
        {
            var p = batch.Positions[i];
            AssertNear(new Vector3(p.X / 10f, 0f, p.Z / 10f), new Vector3(batch.UVs[i].X, 0f, batch.UVs[i].Y));
            // The lowest byte is red. A corner at x = 20 expects 127, give or take one for
            // rounding.
            Assert.InRange((int)(batch.Colors[i] & 0xFF), (int)(p.X / 40f * 255f) - 1, (int)(p.X / 40f * 255f) + 1);
            AssertNear(Vector3.UnitY, batch.Normals[i]);
        }
    }

    /// <summary>A quad facing up (+y) from four corners counter-clockwise seen from above.</summary>
    private static Mesh Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d) => new("quad")
    {
        Vertices = [a, b, c, d],
        Normals = [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        Triangles = [0, 2, 1, 0, 3, 2],
    };

    [Fact]
    public void CutsAPieceBiggerThanABatchTriangleByTriangle()
    {
        var big = MeshFactory.Plane(10f, 10f, cellsX: 20, cellsZ: 20); // 441 vertices, 800 triangles
        // The plane's 441 vertices can't fit into one batch of 100, so it can't be added whole as
        // the boxes are.
        var builder = new StaticBatchBuilder(maxVertices: 100);

        builder.Add(big, Matrix4x4.Identity, null);

        // At 100 vertices a batch, 441 vertices need at least five batches, and more where
        // triangles in different batches repeat a corner.
        Assert.True(builder.Batches.Count > 4);
        Assert.Equal(800, builder.Batches.Sum(b => b.Indices.Count / 3));
        Assert.All(builder.Batches, b =>
        {
            Assert.InRange(b.VertexCount, 3, 100);
            Assert.All(b.Indices, i => Assert.InRange(i, 0, b.VertexCount - 1));
        });
    }

    [Fact]
    public void GroupsByCellAndByWhatVertexColoursCannotCarry()
    {
        var texture = new Texture(2, 2);
        var plain = new Material("plain", Color.White);
        var textured = new Material("textured", Color.White);
        textured.SetTexture(Material.MainTexture, texture);
        var glowing = new Material("glowing", Color.White) { EmissionColor = Color.Red };
        glowing.EnableKeyword(Material.EmissionKeyword);
        // With 64 m cells, x = 70 falls in cell 1 and x = -10 in cell -1. Rounding towards zero
        // would put -10 into cell 0 with the others.
        var builder = new StaticBatchBuilder(cellSize: 64f);

        builder.Add(UnitBox, Matrix4x4.CreateTranslation(10, 0, 10), plain);
        builder.Add(UnitBox, Matrix4x4.CreateTranslation(20, 0, 30), plain);     // same cell, same batch
        builder.Add(UnitBox, Matrix4x4.CreateTranslation(70, 0, 10), plain);     // next cell along x
        builder.Add(UnitBox, Matrix4x4.CreateTranslation(-10, 0, 10), plain);    // the cell on the other side of 0
        builder.Add(UnitBox, Matrix4x4.CreateTranslation(12, 0, 12), textured);
        builder.Add(UnitBox, Matrix4x4.CreateTranslation(14, 0, 14), glowing);
        builder.Add(UnitBox, Matrix4x4.CreateTranslation(16, 0, 16), plain, cullDistance: 170f); // a tree: left out far away
        builder.Add(UnitBox, Matrix4x4.CreateTranslation(18, 0, 18), plain, cullDistance: 170f);

        var keys = builder.Batches.Select(b => (b.Key.CellX, b.Key.CellZ, b.Key.MainTexture is not null, b.Key.Emission, b.Key.CullDistance, b.VertexCount)).ToList();
        // The batches are expected in the order their keys were first used. A count of 48 means
        // two boxes share the batch, and 24 means one has it alone.
        Assert.Equal(
            [(0, 0, false, Color.Black, 0f, 48), (1, 0, false, Color.Black, 0f, 24), (-1, 0, false, Color.Black, 0f, 24), (0, 0, true, Color.Black, 0f, 24),
                (0, 0, false, Color.Red, 0f, 24), (0, 0, false, Color.Black, 170f, 48)],
            keys);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
