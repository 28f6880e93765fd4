using CityDrive.Content.Models;
using CityDrive.Engine.Scenes;

namespace CityDrive.Content.Scenes;

/// <summary>
/// The rendering bench: a fixed city of 3,000 static buildings on a ground plane, 100 boxes driving in circles,
/// a sun, a camera rolling slowly down a street at eye height, and a screen of UI. Everything is laid out from
/// a fixed seed, and the layout is public so that a hand-written renderer can draw exactly the same frame.
/// </summary>
public sealed class BenchSceneBuilder : ISceneBuilder
{
    /// <summary>The bench's build index, away from the game's own scenes.</summary>
    public const int BuildIndex = 99;

    public const int BuildingCount = 3000;
    public const int MoverCount = 100;

    /// <summary>Blocks along x and z; each block holds ten buildings.</summary>
    public const int BlocksX = 20, BlocksZ = 15;

    /// <summary>Block footprint and street width, metres.</summary>
    public const float BlockSize = 42f, StreetWidth = 14f;

    public const float Pitch = BlockSize + StreetWidth;

    /// <summary>Camera speed along its street, metres per second.</summary>
    public const float CameraSpeed = 6f;

    /// <summary>Eye height of the camera above the street.</summary>
    public const float CameraHeight = 2.2f;

    public static readonly Vector3 SunEuler = new(50f, -35f, 0f);

    /// <summary>Size of the button captions in canvas pixels.</summary>
    public const float ButtonFontSize = 40f;

    private static readonly Color[] Palette =
    [
        Color.FromBytes(196, 186, 170),
        Color.FromBytes(160, 120, 100),
        Color.FromBytes(120, 130, 145),
        Color.FromBytes(215, 210, 200),
        Color.FromBytes(150, 160, 120),
        Color.FromBytes(190, 150, 110),
    ];

    private static readonly Color[] MoverPalette =
    [
        Color.FromBytes(220, 40, 40),
        Color.FromBytes(240, 200, 30),
        Color.FromBytes(30, 90, 220),
        Color.FromBytes(30, 170, 80),
        Color.FromBytes(240, 240, 240),
    ];

    private static readonly Lazy<Box[]> buildings = new(MakeBuildings);
    private static readonly Lazy<Mover[]> movers = new(MakeMovers);

    public string Name => "Render bench";

    /// <summary>An axis-aligned box: centre, full size, colour.</summary>
    public readonly record struct Box(Vector3 Center, Vector3 Size, Color Color);

    /// <summary>A box driving round a circle on the street grid.</summary>
    public readonly record struct Mover(Vector3 Center, float Radius, float AngularSpeed, float Phase, Vector3 Size, Color Color)
    {
        /// <summary>Position and heading (radians about +y, 0 = facing +z) at a time in seconds.</summary>
        public (Vector3 Position, float Yaw) Pose(double time)
        {
            float a = Phase + (float)(AngularSpeed * time);
            var p = Center + new Vector3(MathF.Cos(a) * Radius, 0f, MathF.Sin(a) * Radius);
            // Moving along d/da (cos a, sin a) = (-sin a, cos a), scaled by the sign of the speed.
            var dir = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)) * MathF.Sign(AngularSpeed);
            return (p, MathF.Atan2(dir.X, dir.Z));
        }
    }

    /// <summary>A panel or button of the bench UI, in 1920×1080 canvas pixels from the top left.</summary>
    public readonly record struct UiBox(float X, float Y, float Width, float Height, Color Color, float CornerRadius, string? Label = null);

    /// <summary>A text label of the bench UI, in 1920×1080 canvas pixels from the top left.</summary>
    public readonly record struct UiLabel(float X, float Y, float Width, float Height, string Text, float FontSize, Color Color, bool Bold);

    /// <summary>The 3,000 buildings, the same on every run.</summary>
    public static IReadOnlyList<Box> Buildings => buildings.Value;

    /// <summary>The 100 moving boxes.</summary>
    public static IReadOnlyList<Mover> Movers => movers.Value;

    /// <summary>The ground under the whole city.</summary>
    public static Box Ground => new(new Vector3(0f, -0.05f, 0f), new Vector3((BlocksX * Pitch) + 200f, 0.1f, (BlocksZ * Pitch) + 200f), Color.FromBytes(88, 92, 96));

    /// <summary>Panels and buttons, back to front; a box with a label is a button.</summary>
    public static IReadOnlyList<UiBox> UiBoxes { get; } =
    [
        new(40, 40, 520, 230, Color.FromBytes(20, 24, 32, 200), 18),
        new(1360, 40, 520, 150, Color.FromBytes(20, 24, 32, 200), 18),
        new(40, 820, 1840, 220, Color.FromBytes(20, 24, 32, 180), 24),
        new(80, 880, 300, 110, Color.FromBytes(230, 120, 30), 20, "GARAGE"),
        new(420, 880, 300, 110, Color.FromBytes(40, 150, 90), 20, "MISSIONS"),
        new(760, 880, 300, 110, Color.FromBytes(50, 110, 200), 20, "MAP"),
        new(1100, 880, 300, 110, Color.FromBytes(150, 60, 160), 20, "ONLINE"),
        new(1440, 880, 400, 110, Color.FromBytes(200, 50, 60), 20, "DRIVE"),
    ];

    /// <summary>The labels drawn over the panels, each from the top left of its box.</summary>
    public static IReadOnlyList<UiLabel> UiLabels { get; } =
    [
        new(70, 60, 460, 60, "CityDrive", 52, Color.White, true),
        new(70, 125, 460, 40, "Money: 12.450 ₺", 34, Color.FromBytes(255, 220, 90), false),
        new(70, 170, 460, 40, "Level 7 · 1.280 XP", 30, Color.FromBytes(210, 220, 235), false),
        new(70, 210, 460, 40, "Görev: Şehir turu", 30, Color.FromBytes(210, 220, 235), false),
        new(1390, 55, 460, 50, "84 km/h", 46, Color.White, true),
        new(1390, 110, 460, 36, "Gear 3 · 3.400 rpm", 28, Color.FromBytes(210, 220, 235), false),
        new(1390, 145, 460, 36, "Fuel 62 %", 28, Color.FromBytes(210, 220, 235), false),
        new(760, 60, 400, 44, "Day 12 – 14:35", 32, Color.White, false),
        new(760, 110, 400, 36, "Clear sky, 18 °C", 26, Color.FromBytes(230, 235, 245), false),
        new(80, 835, 800, 40, "Istanbul · Beşiktaş district", 28, Color.FromBytes(210, 220, 235), false),
        new(1100, 835, 740, 40, "Traffic: light · Pedestrians: 42", 28, Color.FromBytes(210, 220, 235), false),
        new(760, 760, 400, 40, "Press Enter to drive", 30, Color.White, true),
    ];

    /// <summary>Where the camera is and what it looks at, seconds after the start: down the street at x = 0, looping.</summary>
    public static (Vector3 Position, Vector3 Target) CameraPose(double time)
    {
        float length = BlocksZ * Pitch;
        float z0 = -length * 0.5f;
        float z = z0 + (float)((time * CameraSpeed) % (length * 0.8));
        float sway = MathF.Sin((float)time * 0.4f) * 1.5f;
        var position = new Vector3(sway, CameraHeight, z);
        var target = new Vector3(sway * 0.5f, CameraHeight - 0.3f, z + 20f);
        return (position, target);
    }

    public IEnumerable<float> Build(Scene scene)
    {
        var cameraObject = scene.CreateObject("Bench Camera");
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 65f;
        camera.Far = 700f;
        cameraObject.AddComponent<CameraPath>();
        var (p, t) = CameraPose(0);
        cameraObject.Transform.Position = p;
        cameraObject.Transform.LookAt(t);

        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = SunEuler;
        sun.AddComponent<Light>();

        var unit = MeshFactory.Box(Vector3.One, name: "unit box");
        var materials = new Dictionary<Color, Material>();
        Material MaterialFor(Color c)
        {
            if (!materials.TryGetValue(c, out var m))
                materials[c] = m = new Material($"bench {c}", c);
            return m;
        }

        AddBox(scene, "Ground", unit, Ground, MaterialFor(Ground.Color), isStatic: true);
        var all = Buildings;
        for (int i = 0; i < all.Count; i++)
        {
            AddBox(scene, "Building", unit, all[i], MaterialFor(all[i].Color), isStatic: true);
            if (i % 500 == 499)
                yield return 0.8f * (i + 1) / all.Count;
        }

        var moverMesh = MeshFactory.Box(Vector3.One, name: "mover");
        foreach (var mv in Movers)
        {
            var go = scene.CreateObject("Mover");
            go.Transform.LocalScale = mv.Size;
            go.AddComponent(new MeshRenderer { Mesh = moverMesh, SharedMaterials = [MaterialFor(mv.Color)] });
            go.AddComponent(new Circler { Path = mv });
        }
        BuildUi(scene);
        yield return 1f;
    }

    /// <summary>The bench's screen of UI: the panels, buttons and labels of <see cref="UiBoxes"/> and <see cref="UiLabels"/>.</summary>
    private static void BuildUi(Scene scene)
    {
        var canvas = scene.CreateObject("Bench UI");
        canvas.AddComponent<RectTransform>().SetStretch(0, 0, 0, 0);
        canvas.AddComponent<Canvas>();
        foreach (var box in UiBoxes)
        {
            var go = Place(scene, box.Label ?? "Panel", canvas, box.X, box.Y, box.Width, box.Height);
            var image = go.AddComponent<Image>();
            image.Color = box.Color;
            image.CornerRadius = box.CornerRadius;
            if (box.Label is null)
                continue;
            go.AddComponent<Button>();
            var caption = scene.CreateObject("Caption", go);
            caption.AddComponent<RectTransform>().SetStretch(0, 0, 0, 0);
            var text = caption.AddComponent<Text>();
            text.Value = box.Label;
            text.FontSize = ButtonFontSize;
            text.Bold = true;
            text.Color = Color.White;
            text.Align = TextAlign.Center;
        }
        foreach (var label in UiLabels)
        {
            var go = Place(scene, "Label", canvas, label.X, label.Y, label.Width, label.Height);
            var text = go.AddComponent<Text>();
            text.Value = label.Text;
            text.FontSize = label.FontSize;
            text.Bold = label.Bold;
            text.Color = label.Color;
            text.Align = TextAlign.TopLeft;
        }
    }

    /// <summary>An object whose rectangle sits at a top-left position of the 1920×1080 canvas (which counts y upwards).</summary>
    private static GameObject Place(Scene scene, string name, GameObject canvas, float x, float y, float width, float height)
    {
        var go = scene.CreateObject(name, canvas);
        go.AddComponent<RectTransform>().SetAnchor(UiAnchor.TopLeft, new Vector2(x, -y), new Vector2(width, height));
        return go;
    }

    private static void AddBox(Scene scene, string name, Mesh unit, Box box, Material material, bool isStatic)
    {
        var go = scene.CreateObject(name);
        go.Transform.Position = box.Center;
        go.Transform.LocalScale = box.Size;
        go.AddComponent(new MeshRenderer { Mesh = unit, SharedMaterials = [material], IsStatic = isStatic });
    }

    private static Box[] MakeBuildings()
    {
        var rng = new Random(20261222);
        var list = new Box[BuildingCount];
        int n = 0;
        float originX = -BlocksX * Pitch * 0.5f, originZ = -BlocksZ * Pitch * 0.5f;
        for (int bz = 0; bz < BlocksZ; bz++)
        {
            for (int bx = 0; bx < BlocksX; bx++)
            {
                // The street at x = 0 runs between blocks; each block starts half a street in from its corner.
                float x0 = originX + (bx * Pitch) + (StreetWidth * 0.5f);
                float z0 = originZ + (bz * Pitch) + (StreetWidth * 0.5f);
                for (int k = 0; k < 10; k++)
                {
                    // Five lots along each long side of the block, facing the street.
                    float lot = BlockSize / 5f;
                    bool north = k >= 5;
                    float w = lot * (0.7f + (0.25f * (float)rng.NextDouble()));
                    float d = (BlockSize * 0.5f) * (0.55f + (0.4f * (float)rng.NextDouble()));
                    float h = 6f + (MathF.Pow((float)rng.NextDouble(), 2f) * 44f);
                    float cx = x0 + ((k % 5) + 0.5f) * lot;
                    float cz = north ? z0 + BlockSize - (d * 0.5f) : z0 + (d * 0.5f);
                    list[n++] = new Box(new Vector3(cx, h * 0.5f, cz), new Vector3(w, h, d), Palette[rng.Next(Palette.Length)]);
                }
            }
        }
        return list;
    }

    private static Mover[] MakeMovers()
    {
        var rng = new Random(7);
        var list = new Mover[MoverCount];
        float originX = -BlocksX * Pitch * 0.5f, originZ = -BlocksZ * Pitch * 0.5f;
        for (int i = 0; i < list.Length; i++)
        {
            // Round the crossings near the camera's street, so that many are in view.
            int ix = 6 + rng.Next(BlocksX - 11);
            int iz = 1 + rng.Next(BlocksZ - 2);
            var centre = new Vector3(originX + (ix * Pitch), 0.75f, originZ + (iz * Pitch));
            float radius = 3f + (3f * (float)rng.NextDouble());
            float speed = (0.4f + (0.6f * (float)rng.NextDouble())) * (rng.Next(2) == 0 ? -1f : 1f);
            list[i] = new Mover(centre, radius, speed, (float)(rng.NextDouble() * MathF.Tau), new Vector3(1.8f, 1.5f, 4.2f), MoverPalette[i % MoverPalette.Length]);
        }
        return list;
    }

    /// <summary>Drives its object round a <see cref="Mover"/> circle on game time.</summary>
    public sealed class Circler : Behaviour
    {
        public Mover Path { get; set; }

        protected override void OnFrame()
        {
            var (p, yaw) = Path.Pose(Runtime.Time.Time);
            Transform.Position = p;
            Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
        }
    }

    /// <summary>Rolls the camera down the street with <see cref="CameraPose"/> on game time.</summary>
    public sealed class CameraPath : Behaviour
    {
        protected override void OnFrame()
        {
            var (p, t) = CameraPose(Runtime.Time.Time);
            Transform.Position = p;
            Transform.LookAt(t);
        }
    }
}
