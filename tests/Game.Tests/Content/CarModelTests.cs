/*
 * Builds cars with CarModel and checks the finished rig: reference order, mesh ownership and
 * shape, garage part selection, stickers that follow moving panels, and drawing cost. Most tests
 * start from TwoCars and read one rig or compare the two; the showroom and remote-control tests
 * build scenes of their own. Panels are addressed by their index in BodyParts throughout, so the
 * order asserted in the first test underlies the hood, door and sticker checks that follow.
 */
using System.Numerics;
using CityDrive.Content.Features.OnFoot;
using CityDrive.Content.Props;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Rendering;

namespace CityDrive.Game.Tests.Content;

/// <summary>The player's car as other builders see it: its rig, its panels, its parts and what it costs to draw.</summary>
public class CarModelTests
{
    /// <summary>
    /// Car A stands unturned at the origin, so its world coordinates equal its root coordinates;
    /// the box and normal checks depend on that. Car B gets its own place, heading and paint to
    /// show that nothing is shared.
    /// </summary>
    private static (HeadlessHost Host, CarRig A, CarRig B) TwoCars()
    {
        var host = TestScenes.Host(new()
        {
            [0] = scene =>
            {
                CarModel.Build(scene, "Car A", new Vector3(0f, 0f, 0f), 0f);
                CarModel.Build(scene, "Car B", new Vector3(6f, 0f, 0f), 90f, Color.FromBytes(30, 60, 140));
            },
        }, 0);
        return (host, host.Object("Car A")!.GetComponent<CarRig>()!, host.Object("Car B")!.GetComponent<CarRig>()!);
    }

    /// <summary>
    /// Inactive objects are left out because includeInactive is not passed, so the result follows
    /// the current part selection and must be fetched again after each change.
    /// </summary>
    private static List<MeshRenderer> ActiveRenderers(CarRig rig) =>
        rig.GameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.Enabled && r.Mesh is not null).ToList();

    [Fact]
    public void TheRigHoldsEveryReferenceInItsFixedOrder()
    {
        var (_, rig, _) = TwoCars();

        // These positions are a contract: 3 is the hood, 4 and 5 the doors, 7 the trunk.
        // StickerPiecePanels also holds indices into this array, so reordering it would tie
        // stickers to the wrong panels.
        Assert.Equal(["Body", "FrontBumper", "RearBumper", "Hood", "DoorLeft", "DoorRight", "Roof", "Trunk"], rig.BodyParts.Select(r => r.GameObject.Name));
        Assert.All(rig.BodyParts, r => Assert.Same(rig.Paint, r.SharedMaterial));
        Assert.Same(rig.HoodPivot, rig.BodyParts[3].Transform.Parent);
        Assert.Same(rig.DoorLeftPivot, rig.BodyParts[4].Transform.Parent);
        Assert.Same(rig.DoorRightPivot, rig.BodyParts[5].Transform.Parent);
        Assert.Same(rig.TrunkPivot, rig.BodyParts[7].Transform.Parent);
        Assert.True(rig.DoorLeftPivot.LocalPosition.X > 0f && rig.DoorRightPivot.LocalPosition.X < 0f);
        Assert.Same(rig.BrakeLampMaterial, rig.TailLamps.SharedMaterial);
        Assert.Same(rig.HeadLampMaterial, rig.HeadLamps.SharedMaterial);
        Assert.True(rig.HeadLampMaterial.IsKeywordEnabled(Material.EmissionKeyword) && rig.BrakeLampMaterial.IsKeywordEnabled(Material.EmissionKeyword));
        Assert.Equal(4, rig.Glass.Length);
        Assert.Same(rig.PlateMaterial, rig.FrontPlate.SharedMaterial);
        Assert.Same(rig.PlateMaterial, rig.RearPlate.SharedMaterial);
        Assert.Same(rig.BlankPlate, rig.PlateMaterial.GetTexture(Material.MainTexture));
        Assert.Same(rig.TrunkPivot, rig.SpoilerMount.Parent);

        // Front-left, front-right, rear-left, rear-right: left is +x, front is +z; the visual spins under the steer pivot.
        Assert.Equal(["Wheel FL", "Wheel FR", "Wheel RL", "Wheel RR"], rig.Wheels.Select(w => w.Name));
        foreach (var (w, x, z) in rig.Wheels.Zip([(1f, 1f), (-1f, 1f), (1f, -1f), (-1f, -1f)], (w, s) => (w, s.Item1, s.Item2)))
        {
            Assert.Equal(x, MathF.Sign(w.AttachPoint.X));
            Assert.Equal(z, MathF.Sign(w.AttachPoint.Z));
            Assert.Equal(w.AttachPoint, w.SteerPivot.LocalPosition);
            // A hub as high as the wheel's radius puts the bottom of the tyre at height zero in
            // the car's space.
            Assert.Equal(w.Radius, w.AttachPoint.Y, 3);
            Assert.Same(w.SteerPivot, w.Visual.Parent);
            Assert.Same(rig.Transform, w.SteerPivot.Parent);
            Assert.Equal(w.IsFront, z > 0f);
            Assert.Equal(w.IsLeft, x > 0f);
        }

        // The suggested collider box fits the body panels (in the root's space; mirrors stick out of it) to within a few centimetres.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var r in rig.BodyParts)
        {
            foreach (var v in r.Mesh!.Vertices)
            {
                var p = Vector3.Transform(v, r.Transform.LocalToWorld);
                // Vertices more than 0.9 m from the centre line belong to the mirrors; counting
                // them would widen the measured box beyond the suggested collider.
                if (MathF.Abs(p.X) > 0.9f)
                    continue;
                lo = Vector3.Min(lo, p);
                hi = Vector3.Max(hi, p);
            }
        }
        var boxLo = rig.ColliderCenter - (rig.ColliderSize * 0.5f);
        var boxHi = rig.ColliderCenter + (rig.ColliderSize * 0.5f);
        // The distance is between whole corners, not per axis: an error of 0.04 m on all three
        // axes makes about 0.069 m and fails.
        Assert.True(Vector3.Distance(lo, boxLo) < 0.06f && Vector3.Distance(hi, boxHi) < 0.06f, $"panels {lo}..{hi}, box {boxLo}..{boxHi}");
    }

    [Fact]
    public void EachCarHasItsOwnPanelMeshes_AndItsOwnPaint()
    {
        var (_, a, b) = TwoCars();

        for (int i = 0; i < a.BodyParts.Length; i++)
        {
            var ma = a.BodyParts[i].Mesh!;
            var mb = b.BodyParts[i].Mesh!;
            Assert.NotSame(ma, mb);
            // Vector3 is a value type, so this keeps a copy. Two distinct mesh objects could still
            // share one vertex array, and then the dent below would change car B's vertex as well.
            var before = mb.Vertices[0];
            ma.Vertices[0] += new Vector3(0f, -0.05f, 0f); // a dent on car A
            Assert.Equal(before, mb.Vertices[0]);
        }
        var meshes = a.BodyParts.Select(r => r.Mesh).ToList();
        // Within one car, too, no two panels may use the same mesh, or a dent in one would appear
        // in the other.
        Assert.Equal(meshes.Count, meshes.Distinct().Count());

        a.Paint.Color = Color.FromBytes(10, 200, 10);
        Assert.Equal(Color.FromBytes(30, 60, 140), b.Paint.Color);
    }

    [Fact]
    public void PanelsCarryEnoughEvenlySpreadVerticesForDents()
    {
        var (_, rig, _) = TwoCars();
        int total = 0;
        foreach (var r in rig.BodyParts)
        {
            var m = r.Mesh!;
            total += m.Vertices.Length;
            Assert.InRange(m.Vertices.Length, 150, 1500);
            // No long edges and few slivers: every triangle small enough for a dent to bend it, and but for the shut-line rows
            // over the wheel arches and the pillar tips, none stretched beyond about 6 : 1.
            var v = m.Vertices;
            var thin = 0;
            for (int t = 0; t < m.Triangles.Length; t += 3)
            {
                Vector3 p0 = v[m.Triangles[t]], p1 = v[m.Triangles[t + 1]], p2 = v[m.Triangles[t + 2]];
                float longest = MathF.Max(Vector3.Distance(p0, p1), MathF.Max(Vector3.Distance(p1, p2), Vector3.Distance(p2, p0)));
                float area = Vector3.Cross(p1 - p0, p2 - p0).Length() * 0.5f;
                Assert.True(longest < 0.16f, $"{r.GameObject.Name}: an edge of {longest:F3} m");
                // For a longest side L and height h over it, L² / area equals 2L / h, so a result
                // above 12 means longer than 6 : 1. A side of 0.12 m with a height of 0.02 m gives
                // exactly 12 and is not counted. The floor on the area avoids dividing by zero for
                // a collapsed triangle.
                if (longest * longest / MathF.Max(area, 1e-9f) > 12f)
                    thin++;
            }
            // Integer division rounds the allowed tenth down: 295 triangles permit 29 thin ones.
            Assert.True(thin <= m.Triangles.Length / 3 / 10, $"{r.GameObject.Name}: {thin} thin triangles of {m.Triangles.Length / 3}");
        }
        // A separate demand from the one per panel: eight panels at their minimum of 150 would
        // total 1200 and fail here, and eight at 1500 would be too many.
        Assert.InRange(total, 2000, 8000);
    }

    [Fact]
    public void GaragePartsAreAllThere_OnlyTheDefaultsShow_AndSelectionSwitchesThem()
    {
        var (_, rig, _) = TwoCars();

        Assert.All(rig.Wheels, w =>
        {
            Assert.Equal(8, w.Variants.Length);
            Assert.Equal([true, false, false, false, false, false, false, false], w.Variants.Select(v => v.ActiveSelf));
        });
        // One mesh per wheel set, shared by all four positions.
        for (int i = 0; i < 8; i++)
            Assert.Single(rig.Wheels.Select(w => w.Variants[i].GetComponent<MeshRenderer>()!.Mesh).Distinct());
        Assert.Equal(16, rig.Spoilers.Length);
        Assert.Equal(6, rig.Stickers.Length);
        Assert.Equal(6, rig.Neons.Length);
        Assert.DoesNotContain(rig.Spoilers.Concat(rig.Stickers).Concat(rig.Neons), o => o.ActiveSelf);
        Assert.True(rig.NoNeon.ActiveSelf);

        rig.SelectWheelSet(5);
        rig.SelectSpoiler(3);
        rig.SelectSticker(2);
        rig.SelectNeon(4);
        Assert.All(rig.Wheels, w => Assert.Equal(5, Array.FindIndex(w.Variants, v => v.ActiveSelf)));
        // Collecting every active index, rather than testing index 3 alone, also proves that the
        // other spoilers are off.
        Assert.Equal([3], Enumerable.Range(0, 16).Where(i => rig.Spoilers[i].ActiveSelf));
        Assert.Equal([2], Enumerable.Range(0, 6).Where(i => rig.Stickers[i].ActiveSelf));
        Assert.Equal([4], Enumerable.Range(0, 6).Where(i => rig.Neons[i].ActiveSelf));
        Assert.False(rig.NoNeon.ActiveSelf);

        // The "none" indices of the store: spoiler 16, sticker 6, neon 6.
        rig.SelectSpoiler(16);
        // An index one past the last part is valid input here and means that nothing is fitted.
        // For neon it also brings the NoNeon object back.
        rig.SelectSticker(6);
        rig.SelectNeon(6);
        Assert.DoesNotContain(rig.Spoilers.Concat(rig.Stickers).Concat(rig.Neons), o => o.ActiveSelf);
        Assert.True(rig.NoNeon.ActiveSelf);

        rig.SetBraking(true);
        Assert.Equal(rig.BrakeLampBright, rig.BrakeLampMaterial.EffectiveEmission);
        rig.SetBraking(false);
        Assert.Equal(rig.BrakeLampDim, rig.BrakeLampMaterial.EffectiveEmission);
    }

    [Fact]
    public void StickerPiecesLieOnTheirPanels_AndSwingWithThem()
    {
        var (host, rig, _) = TwoCars();
        rig.SelectSticker(1);
        for (int k = 0; k < CarRig.StickerPiecePanels.Count; k++)
        {
            // In the panel's own space, the piece lies within the panel's box (give or take the decal's lift).
            var piece = rig.StickerPieces[1][k].Mesh!.Bounds;
            var panel = rig.BodyParts[CarRig.StickerPiecePanels[k]].Mesh!.Bounds;
            var slack = new Vector3(0.02f);
            // The minimum of two corners equals the panel's corner only if the piece reaches no
            // lower on any axis. With a panel edge at -0.50 the limit is -0.52, so a piece at
            // -0.51 passes and one at -0.53 fails. The maximum works the same way at the other
            // end.
            Assert.True(Vector3.Min(piece.Min, panel.Min - slack) == panel.Min - slack && Vector3.Max(piece.Max, panel.Max + slack) == panel.Max + slack,
                $"piece {k}: {piece} outside {panel}");
        }

        // The pivots are turned directly, without any door or hood logic. The right door stays
        // shut, so pieces on unmoved panels are compared as well.
        rig.DoorLeftPivot.LocalEulerAngles = new Vector3(0f, 50f, 0f);
        rig.HoodPivot.LocalEulerAngles = new Vector3(-35f, 0f, 0f);
        host.Step();
        for (int k = 0; k < CarRig.StickerPiecePanels.Count; k++)
        {
            var a = rig.StickerPieces[1][k].Transform.LocalToWorld;
            var b = rig.BodyParts[CarRig.StickerPiecePanels[k]].Transform.LocalToWorld;
            // Comparing origins alone would miss a piece that stayed flat while its panel swung,
            // so the direction of the z axis is compared too.
            Assert.True(Vector3.Distance(a.Translation, b.Translation) < 1e-4f && Vector3.Distance(Vector3.TransformNormal(Vector3.UnitZ, a), Vector3.TransformNormal(Vector3.UnitZ, b)) < 1e-4f, $"piece {k}");
        }
    }

    [Fact]
    public void EveryMeshWindsItsTrianglesTheWayItsNormalsFace_AndPanelsFaceOutward()
    {
        var (_, rig, _) = TwoCars();
        // Hidden wheel variants, spoilers, stickers and neons are included, since a selection can
        // show them later.
        var meshes = rig.GameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => (r.GameObject.Name, r.Mesh!)).ToList();
        foreach (var (name, m) in meshes)
        {
            int against = 0;
            for (int t = 0; t < m.Triangles.Length; t += 3)
            {
                int a = m.Triangles[t], b = m.Triangles[t + 1], c = m.Triangles[t + 2];
                // The cross product points to the side that the vertex order faces. A negative dot
                // product with the summed corner normals means that winding and shading disagree.
                var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
                if (Vector3.Dot(face, m.Normals[a] + m.Normals[b] + m.Normals[c]) < 0f)
                    against++;
            }
            // One triangle in a hundred is tolerated, rounded down, so a mesh of fewer than 100
            // triangles may have none.
            Assert.True(against <= m.Triangles.Length / 3 / 100, $"{name}: {against} of {m.Triangles.Length / 3} triangles wound against their normals");
        }

        // Body panels face away from the cabin's centre line (the door mirrors, out on their arms, aside).
        foreach (var r in rig.BodyParts)
        {
            var m = r.Mesh!;
            int inward = 0;
            for (int i = 0; i < m.Vertices.Length; i++)
            {
                var p = Vector3.Transform(m.Vertices[i], r.Transform.LocalToWorld);
                var n = Vector3.TransformNormal(m.Normals[i], r.Transform.LocalToWorld);
                if (MathF.Abs(p.X) > 0.9f)
                    continue;
                // The reference point slides along the cabin with the vertex but stops at 1.5 m
                // either way. For a bumper vertex at z 2.0 it stays at 1.5, so the outward
                // direction has a forward part; unclamped, that part would be zero and a
                // forward-facing normal could not be judged.
                var inside = new Vector3(0f, 0.7f, Math.Clamp(p.Z, -1.5f, 1.5f));
                if (Vector3.Dot(n, p - inside) < 0f)
                    inward++;
            }
            Assert.True(inward <= m.Vertices.Length / 20, $"{r.GameObject.Name}: {inward} of {m.Vertices.Length} normals point inward");
        }
    }

    [Fact]
    public void ThePreviewShowroomBuildsAndRuns()
    {
        var host = new HeadlessHost(CityDrive.Content.GameScenes.CreateCatalog());
        host.LoadScene(CityDrive.Game.GameFlow.SceneIndices.CarPreview);
        host.StepSeconds(4f);

        var rigs = host.Runtime.Scene!.FindAll<CarRig>();
        // Three cars plus one for each spoiler and each sticker, so the expected number follows
        // the rig's constants when a part is added.
        Assert.Equal(3 + CarRig.SpoilerCount + CarRig.StickerCount, rigs.Count);
        Assert.Empty(host.Log.Errors);
    }

    [Fact]
    public void ADressedUpCarStaysWithinItsDrawBudget()
    {
        var (_, rig, _) = TwoCars();
        // Evaluated afresh on each call, so the same expression measures the default car first and
        // the dressed-up one later.
        int Triangles() => ActiveRenderers(rig).Sum(r => r.Mesh!.Triangles.Length / 3);
        Assert.InRange(ActiveRenderers(rig).Count, 1, 30);
        Assert.InRange(Triangles(), 1, 15_000);

        // The heaviest choice of each part at once.
        int heaviestWheel = Enumerable.Range(0, 8).MaxBy(i => rig.Wheels[0].Variants[i].GetComponent<MeshRenderer>()!.Mesh!.Triangles.Length);
        // MaxBy returns the index, not the count, so the result can go straight to the select
        // method. The meshes are read from spoilers that are still hidden.
        int heaviestSpoiler = Enumerable.Range(0, 16).MaxBy(i => rig.Spoilers[i].GetComponent<MeshRenderer>()!.Mesh!.Triangles.Length);
        rig.SelectWheelSet(heaviestWheel);
        rig.SelectSpoiler(heaviestSpoiler);
        rig.SelectSticker(0);
        rig.SelectNeon(0);
        Assert.InRange(ActiveRenderers(rig).Count, 1, 30);
        Assert.InRange(Triangles(), 1, 15_000);
    }

    [Fact]
    public void Stickers_stay_on_the_hood_and_the_doors_the_remote_opens()
    {
        GameObject? car = null;
        Game.Missions.KumandaKontrol? remote = null;
        var host = TestScenes.Host(new()
        {
            [0] = scene =>
            {
                // The car is placed off the origin and turned 30 degrees, so a sticker that
                // follows its panel only in an unturned car would fail.
                car = CarModel.Build(scene, "Car", new Vector3(3f, 0f, -2f), 30f);
                var rig = car.GetComponent<CarRig>()!;
                remote = car.AddComponent(new Game.Missions.KumandaKontrol
                {
                    kaput = OnFootSetup.HoodHinge(scene, rig),
                    kapilar = [rig.DoorLeftPivot.GameObject, null!, rig.DoorRightPivot.GameObject, null!],
                });
                rig.SelectSticker(1);
            },
        }, 0);
        var carRig = car!.GetComponent<CarRig>()!;
        remote!.KaputAc();
        remote.KapilariAc();
        host.Step();

        // Each piece sits where its panel is: the hood's on the lifted hood, the doors' on the swung doors.
        var pieces = carRig.StickerPieces[1];
        // Piece and panel numbers differ: piece 3 goes with panel 3, the hood, but pieces 1 and 2
        // go with panels 4 and 5, the doors.
        foreach (var (piece, panel) in new[] { (pieces[3], carRig.BodyParts[3]), (pieces[1], carRig.BodyParts[4]), (pieces[2], carRig.BodyParts[5]) })
        {
            Assert.True(Vector3.Distance(panel.Transform.Position, piece.Transform.Position) < 1e-4f, piece.Name);
            // A quaternion and its negative describe the same rotation, so a dot product near
            // either 1 or -1 counts as equal. The limit allows about half a degree.
            Assert.True(Quaternion.Dot(panel.Transform.Rotation, piece.Transform.Rotation) is > 0.99999f or < -0.99999f, piece.Name);
        }
        // A dot product inside ±0.99 means the hood has turned more than about 16 degrees from the
        // car. Without this, the hood comparison above would pass even if the remote moved
        // nothing.
        Assert.True(Quaternion.Dot(carRig.BodyParts[3].Transform.Rotation, car.Transform.Rotation) is < 0.99f and > -0.99f); // the hood did lift
    }
}
