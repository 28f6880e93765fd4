using CityDrive.Content.Models;
using S = CityDrive.Content.Models.CarShape;

namespace CityDrive.Content.Props;

/// <summary>
/// The player's hatchback: about 4.2 m long, 1.8 m wide and 1.4 m high, forward +z, its origin on the ground midway
/// between the axles. Body panels are separate renderers with their own meshes sharing one paint material; doors,
/// hood and tailgate hang on hinge pivots; the wheels steer and spin on pivots of their own and carry every wheel
/// set; spoilers, stickers, neon and plates are built in, switched off but for the defaults. A <see cref="CarRig"/>
/// on the root holds the references. Its curved surfaces are lit once a pixel (<see cref="Material.LitPerPixel"/>): they are seen up close; the flat
/// pieces (plates, the contact shadow, the neon pool) are lit once a vertex, which is exact for them.
/// </summary>
public static class CarModel
{
    public static readonly Color DefaultPaint = Color.FromBytes(226, 58, 44);

    public static readonly Color[] NeonColors =
    [
        Color.FromBytes(40, 120, 255), Color.FromBytes(255, 34, 48), Color.FromBytes(40, 255, 100),
        Color.FromBytes(196, 64, 255), Color.FromBytes(40, 236, 240), Color.FromBytes(255, 200, 30),
    ];

    public static readonly string[] NeonNames = ["blue", "red", "green", "purple", "cyan", "yellow"];

    private static readonly Lazy<Mesh[][]> StickerMeshes = new(() => Enumerable.Range(0, CarRig.StickerCount).Select(BuildStickerPieces).ToArray());
    private static readonly Lazy<Texture[]> StickerAtlases = new(() => Enumerable.Range(0, CarRig.StickerCount).Select(StickerAtlas).ToArray());
    private static readonly Lazy<Mesh> NeonMesh = new(BuildNeonMesh);
    private static readonly Lazy<Mesh> PlateMesh = new(BuildPlateMesh);
    private static readonly Lazy<Mesh> ShadowMesh = new(() => MeshFactory.Plane(2.5f, 5.1f, name: "car shadow"));

    /// <summary>Builds the car under a new root object and returns the root (its <see cref="CarRig"/> holds the parts).</summary>
    public static GameObject Build(Scene scene, string name, Vector3 position, float yawDegrees, Color? paint = null)
    {
        var t = CarBodyMeshes.Meshes;
        var car = scene.CreateObject(name);
        car.Transform.Position = position;
        car.Transform.EulerAngles = new Vector3(0f, yawDegrees, 0f);
        var rig = car.AddComponent<CarRig>();

        var paintMat = new Material("Car paint", paint ?? DefaultPaint) { LitPerPixel = true };
        rig.Paint = paintMat;
        rig.HoodPivot = Pivot(scene, car, "Hood Pivot", CarBodyMeshes.HoodHinge);
        rig.DoorLeftPivot = Pivot(scene, car, "Door Left Pivot", CarBodyMeshes.DoorLeftHinge);
        rig.DoorRightPivot = Pivot(scene, car, "Door Right Pivot", CarBodyMeshes.DoorRightHinge);
        rig.TrunkPivot = Pivot(scene, car, "Trunk Pivot", CarBodyMeshes.TrunkHinge);
        Transform[] parents = [car.Transform, car.Transform, car.Transform, rig.HoodPivot, rig.DoorLeftPivot, rig.DoorRightPivot, car.Transform, rig.TrunkPivot];
        rig.BodyParts = new MeshRenderer[CarBodyMeshes.PanelNames.Length];
        for (int i = 0; i < rig.BodyParts.Length; i++)
        {
            var mesh = CarBodyMeshes.Copy(t.Panels[i]);
            mesh.IsDynamic = true;
            rig.BodyParts[i] = Part(scene, parents[i].GameObject, CarBodyMeshes.PanelNames[i], mesh, paintMat);
        }

        var glass = new Material("Glass", Color.FromBytes(74, 88, 106)) { LitPerPixel = true };
        rig.GlassMaterial = glass;
        rig.Glass =
        [
            Part(scene, car, "Glass", t.Glass, glass),
            Part(scene, rig.DoorLeftPivot.GameObject, "Door Glass Left", t.DoorGlassLeft, glass),
            Part(scene, rig.DoorRightPivot.GameObject, "Door Glass Right", t.DoorGlassRight, glass),
            Part(scene, rig.TrunkPivot.GameObject, "Rear Glass", t.RearGlass, glass),
        ];
        rig.Trim = Part(scene, car, "Trim", t.Trim, new Material("Trim", Color.White) { LitPerPixel = true });

        var head = new Material("Head lamps", Color.White) { EmissionColor = Color.FromBytes(170, 172, 166), LitPerPixel = true };
        head.SetTexture(Material.MainTexture, CarDecals.HeadLamp.Face);
        head.SetTexture(Material.EmissionMap, CarDecals.HeadLamp.Glow);
        head.EnableKeyword(Material.EmissionKeyword);
        rig.HeadLampMaterial = head;
        rig.HeadLamps = Part(scene, car, "Head Lamps", t.HeadLamps, head);
        rig.BrakeLampDim = Color.FromBytes(12, 2, 2); // an unlit lens: only the sun shows its red
        rig.BrakeLampBright = Color.FromBytes(255, 44, 30);
        var brake = new Material("Brake lamps", Color.White) { EmissionColor = rig.BrakeLampDim, LitPerPixel = true };
        brake.SetTexture(Material.MainTexture, CarDecals.TailLamp.Face);
        brake.SetTexture(Material.EmissionMap, CarDecals.TailLamp.Glow);
        brake.EnableKeyword(Material.EmissionKeyword);
        rig.BrakeLampMaterial = brake;
        rig.TailLamps = Part(scene, car, "Tail Lamps", t.TailLamps, brake);

        BuildWheels(scene, car, rig);
        BuildSpoilers(scene, rig, paintMat);
        BuildPlates(scene, car, rig);
        // See-through pieces come last (the renderer draws in hierarchy order, without sorting): the neon pool, then
        // the contact shadow below it, which the pool's depth hides where a neon is lit (the light replaces the shadow),
        // then the stickers over the paint.
        BuildNeon(scene, car, rig);
        var shadow = new Material("Contact shadow", Color.White);
        shadow.SetTexture(Material.MainTexture, CarDecals.Shadow);
        Part(scene, car, "Shadow", ShadowMesh.Value, shadow).Transform.LocalPosition = new Vector3(0f, 0.012f, 0f);
        BuildStickers(scene, car, rig);

        rig.ColliderCenter = new Vector3(0f, 0.82f, 0.005f);
        rig.ColliderSize = new Vector3(1.76f, 1.14f, 4.17f);
        return car;
    }

    private static void BuildWheels(Scene scene, GameObject car, CarRig rig)
    {
        var material = new Material("Wheels", Color.White) { LitPerPixel = true };
        var sets = WheelMeshes.Sets;
        var wheels = new List<CarWheel>();
        foreach (var (wheelName, left, front) in new[] { ("Wheel FL", true, true), ("Wheel FR", false, true), ("Wheel RL", true, false), ("Wheel RR", false, false) })
        {
            var at = new Vector3(left ? S.WheelX : -S.WheelX, S.WheelRadius, front ? S.FrontAxleZ : S.RearAxleZ);
            var pivot = scene.CreateObject(wheelName, car);
            pivot.Transform.LocalPosition = at;
            var visual = scene.CreateObject("Visual", pivot);
            var variants = new GameObject[sets.Count];
            for (int i = 0; i < sets.Count; i++)
            {
                var r = Part(scene, visual, $"Wheel Set {i} {WheelMeshes.Names[i]}", sets[i], material);
                // Sets face +x; those on the right side turn round so the rim faces out.
                if (!left)
                    r.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
                r.GameObject.SetActive(i == 0);
                variants[i] = r.GameObject;
            }
            wheels.Add(new CarWheel
            {
                Name = wheelName,
                AttachPoint = at,
                Radius = S.WheelRadius,
                IsFront = front,
                IsLeft = left,
                SteerPivot = pivot.Transform,
                Visual = visual.Transform,
                Variants = variants,
            });
        }
        rig.Wheels = [.. wheels];
        rig.WheelRadius = S.WheelRadius;
    }

    private static void BuildSpoilers(Scene scene, CarRig rig, Material paint)
    {
        // The mount sits on the tailgate's top edge, so spoilers lift with the tailgate.
        var mount = scene.CreateObject("Spoiler Mount", rig.TrunkPivot);
        mount.Transform.LocalPosition = new Vector3(0f, 1.0f, -1.945f) - CarBodyMeshes.TrunkHinge;
        rig.SpoilerMount = mount.Transform;
        var parts = new Material("Spoiler parts", Color.White) { LitPerPixel = true };
        rig.SpoilerMaterial = parts;
        var all = SpoilerMeshes.All;
        rig.Spoilers = new GameObject[all.Count];
        for (int i = 0; i < all.Count; i++)
        {
            var r = Part(scene, mount, $"Spoiler {i} {all[i].Name}", all[i].Mesh, all[i].Painted ? paint : parts);
            r.GameObject.SetActive(false);
            rig.Spoilers[i] = r.GameObject;
        }
    }

    private static void BuildStickers(Scene scene, GameObject car, CarRig rig)
    {
        rig.Stickers = new GameObject[CarRig.StickerCount];
        rig.StickerPieces = new MeshRenderer[CarRig.StickerCount][];
        // Pieces by panel (see CarRig.StickerPiecePanels); those on hinged panels follow their pivot.
        var names = new[] { "Body", "Door Left", "Door Right", "Hood" };
        var pivots = new[] { null, rig.DoorLeftPivot, rig.DoorRightPivot, rig.HoodPivot };
        var panels = new[] { null, rig.BodyParts[4].Transform, rig.BodyParts[5].Transform, rig.BodyParts[3].Transform };
        for (int i = 0; i < rig.Stickers.Length; i++)
        {
            var m = new Material($"Sticker {CarDecals.StickerNames[i]}", Color.White) { LitPerPixel = true };
            m.SetTexture(Material.MainTexture, StickerAtlases.Value[i]);
            var sticker = scene.CreateObject($"Sticker {i} {CarDecals.StickerNames[i]}", car);
            var pieces = new MeshRenderer[names.Length];
            for (int k = 0; k < names.Length; k++)
            {
                // Each car gets its own copy, so a dent pressed into a panel can be pressed into its sticker too.
                pieces[k] = Part(scene, sticker, names[k], CarBodyMeshes.Copy(StickerMeshes.Value[i][k]), m);
                if (pivots[k] is { } pivot)
                {
                    pieces[k].Transform.LocalPosition = pivot.LocalPosition;
                    pieces[k].GameObject.AddComponent(new PivotFollower { Panel = panels[k], Car = car.Transform });
                }
            }
            sticker.SetActive(false);
            rig.Stickers[i] = sticker;
            rig.StickerPieces[i] = pieces;
        }
    }

    private static void BuildNeon(Scene scene, GameObject car, CarRig rig)
    {
        rig.NoNeon = scene.CreateObject("No Neon", car);
        rig.Neons = new GameObject[CarRig.NeonCount];
        for (int i = 0; i < rig.Neons.Length; i++)
        {
            var m = new Material($"Neon {NeonNames[i]}", NeonColors[i]) { EmissionColor = NeonColors[i] };
            m.SetTexture(Material.MainTexture, CarDecals.Glow);
            m.SetTexture(Material.EmissionMap, CarDecals.Glow);
            m.EnableKeyword(Material.EmissionKeyword);
            var r = Part(scene, car, $"Neon {i} {NeonNames[i]}", NeonMesh.Value, m);
            r.CastsShadow = false;
            r.GameObject.SetActive(false);
            rig.Neons[i] = r.GameObject;
        }
    }

    private static void BuildPlates(Scene scene, GameObject car, CarRig rig)
    {
        var plate = new Material("Plate", Color.White);
        plate.SetTexture(Material.MainTexture, CarDecals.BlankPlate);
        rig.PlateMaterial = plate;
        rig.BlankPlate = CarDecals.BlankPlate;

        var (frontAt, frontTilt) = PlateSpot(S.OutlineLength, 0.43f, 1f);
        rig.FrontPlate = Part(scene, car, "Front Plate", PlateMesh.Value, plate);
        rig.FrontPlate.Transform.LocalPosition = frontAt;
        rig.FrontPlate.Transform.LocalEulerAngles = new Vector3(-frontTilt, 0f, 0f);

        var (rearAt, rearTilt) = PlateSpot(0f, 0.72f, -1f);
        rig.RearPlate = Part(scene, rig.TrunkPivot.GameObject, "Rear Plate", PlateMesh.Value, plate);
        rig.RearPlate.Transform.LocalPosition = rearAt - CarBodyMeshes.TrunkHinge;
        rig.RearPlate.Transform.LocalEulerAngles = new Vector3(-rearTilt, 180f, 0f);
    }

    /// <summary>A plate's centre just proud of the nose or tail at height <paramref name="y"/>, and its tilt to lie along the panel.</summary>
    private static (Vector3 At, float TiltDeg) PlateSpot(float s, float y, float dir)
    {
        var lo = S.Wall(s, y - 0.065f);
        var hi = S.Wall(s, y + 0.065f);
        var mid = S.Wall(s, y);
        // Positive pitch turns the plate's top away from +z (leaning back on the nose).
        float tilt = MathF.Atan2((lo.Z - hi.Z) * dir, hi.Y - lo.Y) * 180f / MathF.PI;
        return (mid + new Vector3(0f, 0f, 0.014f * dir), tilt);
    }

    private static Mesh BuildPlateMesh()
    {
        const float W = 0.26f, H = 0.065f;
        var mesh = new Mesh("plate")
        {
            Vertices = [new(-W, -H, 0f), new(W, -H, 0f), new(W, H, 0f), new(-W, H, 0f)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            // Seen from the front the viewer looks along −z, so their right is +x: the texture's right edge goes there.
            UVs = [new(0f, 1f), new(1f, 1f), new(1f, 0f), new(0f, 0f)],
            Triangles = [0, 1, 2, 0, 2, 3],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Glowing tubes along the sills and across the ends, and a soft pool of light on the ground.</summary>
    private static Mesh BuildNeonMesh()
    {
        var b = new SurfaceBuilder();
        var pool = MeshFactory.Plane(2.7f, 5.3f);
        b.Add(pool, Matrix4x4.CreateTranslation(0f, 0.03f, 0f), Color.White);
        foreach (var (size, at) in new[]
        {
            (new Vector3(0.03f, 0.025f, 2.9f), new Vector3(0.74f, 0.21f, 0f)), (new Vector3(0.03f, 0.025f, 2.9f), new Vector3(-0.74f, 0.21f, 0f)),
            (new Vector3(1.2f, 0.025f, 0.03f), new Vector3(0f, 0.2f, 1.9f)), (new Vector3(1.2f, 0.025f, 0.03f), new Vector3(0f, 0.2f, -1.9f)),
        })
        {
            var box = MeshFactory.Box(size, center: at);
            box.UVs = Enumerable.Repeat(new Vector2(0.5f, 0.5f), box.Vertices.Length).ToArray();
            b.Add(box, Matrix4x4.Identity, Color.White);
        }
        return b.Build("neon", weld: false);
    }

    private static Texture StickerAtlas(int index)
    {
        var side = CarDecals.Side(index);
        var hood = CarDecals.Hood(index);
        var atlas = new Texture(side.Width + hood.Width, side.Height, $"sticker atlas {index}");
        for (int y = 0; y < atlas.Height; y++)
        {
            Array.Copy(side.Pixels, y * side.Width * 4, atlas.Pixels, y * atlas.Width * 4, side.Width * 4);
            Array.Copy(hood.Pixels, y * hood.Width * 4, atlas.Pixels, ((y * atlas.Width) + side.Width) * 4, hood.Width * 4);
        }
        atlas.Changed();
        return atlas;
    }

    /// <summary>
    /// Decals lying just off the paint, in four pieces by the panel they lie on: the quarter panels (body), each door,
    /// and the hood (the hinged ones in their pivot's space). They map into the sticker's atlas: side piece in the left
    /// two thirds, hood piece in the right third. The number reads the right way on both sides.
    /// </summary>
    private static Mesh[] BuildStickerPieces(int index)
    {
        const float Z0 = -0.84f, Z1 = S.DoorFrontZ, Y0 = 0.38f, Y1 = 0.86f, SideU = 2f / 3f;
        bool readable = index == 2;

        // A stretch of the +x side from zA to zB; the texture's left edge (the front) is at Z1.
        Mesh Side(float zA, float zB, string name)
        {
            float sA = S.SAtZ(zA), sB = S.SAtZ(zB);
            Surface side = (u, v) => S.Wall(sB + ((sA - sB) * u), Y0 + ((Y1 - Y0) * v));
            var b = new SurfaceBuilder();
            b.Patch(side, 0.12f, Color.White, flip: !Faces(side, Vector3.UnitX), uv: (u, v) =>
            {
                float z = zB + ((zA - zB) * u);
                return new Vector2((Z1 - z) / (Z1 - Z0) * SideU, 1f - v);
            }, offset: 0.006f);
            return b.Build(name, weld: false);
        }

        Mesh OtherSide(Mesh left, string name)
        {
            var right = CarBodyMeshes.Mirror(left, name);
            if (readable)
                right.UVs = right.UVs.Select(uv => new Vector2(SideU - uv.X, uv.Y)).ToArray();
            return right;
        }

        var quarter = Side(Z0, S.DoorRearZ, "sticker quarter");
        var body = Join($"sticker {index} body", quarter, OtherSide(quarter, "sticker quarter right"));
        var doorL = Side(S.DoorRearZ, Z1, "sticker door");
        var doorR = OtherSide(doorL, $"sticker {index} door right");
        doorL.Name = $"sticker {index} door left";

        var hoodB = new SurfaceBuilder();
        Surface hood = (u, v) => S.Hood(u * 0.9f, 0.08f + (v * 0.84f));
        hoodB.Patch(hood, 0.12f, Color.White, flip: !Faces(hood, Vector3.UnitY), uv: (u, v) => new Vector2(SideU + ((0.5f + (0.5f * u)) * (1f - SideU)), v), offset: 0.006f);
        var hoodLeft = hoodB.Build("sticker hood", weld: false);
        var hoodRight = CarBodyMeshes.Mirror(hoodLeft, "sticker hood right");
        hoodRight.UVs = hoodRight.UVs.Select(uv => new Vector2((2f * SideU) + (1f - SideU) - uv.X, uv.Y)).ToArray();
        var hoodMesh = Join($"sticker {index} hood", hoodLeft, hoodRight);

        Shift(doorL, -CarBodyMeshes.DoorLeftHinge);
        Shift(doorR, -CarBodyMeshes.DoorRightHinge);
        Shift(hoodMesh, -CarBodyMeshes.HoodHinge);
        return [body, doorL, doorR, hoodMesh];
    }

    private static Mesh Join(string name, params Mesh[] meshes)
    {
        var all = new SurfaceBuilder();
        foreach (var m in meshes)
            all.Add(m, Matrix4x4.Identity, Color.White);
        return all.Build(name, weld: false);
    }

    private static void Shift(Mesh m, Vector3 by)
    {
        m.Vertices = m.Vertices.Select(p => p + by).ToArray();
        m.RecalculateBounds();
    }

    private static bool Faces(Surface s, Vector3 direction) => Vector3.Dot(SurfaceBuilder.NormalAt(s, 0.5f, 0.5f), direction) > 0f;

    private static Transform Pivot(Scene scene, GameObject car, string name, Vector3 at)
    {
        var go = scene.CreateObject(name, car);
        go.Transform.LocalPosition = at;
        return go.Transform;
    }

    private static MeshRenderer Part(Scene scene, GameObject parent, string name, Mesh mesh, Material material)
    {
        var go = scene.CreateObject(name, parent);
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = [material];
        return r;
    }
}
