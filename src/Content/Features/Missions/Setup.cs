using CityDrive.Content.Models;
using CityDrive.Content.Scenes;
using CityDrive.Engine.Physics;
using CityDrive.Game.Missions;

namespace CityDrive.Content.Features.Missions;

/// <summary>What the mission hangs on: the player's car, the mission's object (switched on in mission mode), the routers.</summary>
public sealed record MissionTargets(PlayerCar Car, GameObject MissionObject, LoadingScreen.Routers Routers, AudioSource Click);

/// <summary>The mission as built: its manager, and the arrow's picture over the car (hidden while the driver walks).</summary>
public sealed record MissionParts(CheckpointManager Manager, GameObject ArrowPicture);

/// <summary>
/// The checkpoint mission of the driving scene: the marker (a gate with a glowing band over a trigger zone) on the
/// mission's object, the crash rule on the car, the arrow above the car, the stopwatch and the three panels
/// (time over, congratulations, crash), each with a retry and a main-menu control.
/// </summary>
public static class MissionSetup
{
    private const int HudOrder = 30;
    private const int PanelOrder = 120;

    /// <summary>Size of the marker's zone: as wide as an avenue, tall enough for any car.</summary>
    public static readonly Vector3 ZoneSize = new(12f, 5f, 12f);

    public static MissionParts Install(Scene scene, MissionTargets t)
    {
        var marker = t.MissionObject;
        var body = marker.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false, Interpolate = false });
        marker.AddComponent(new BoxCollider { IsTrigger = true, Size = ZoneSize, Center = new Vector3(0f, 2f, 0f) });
        _ = body;
        var manager = marker.AddComponent(new CheckpointManager { Enabled = false });
        var gate = BuildGate(scene, marker);
        gate.AddComponent(new CheckpointGate { Manager = manager, Start = t.Car.Root.Transform.Position });

        var trigger = t.Car.Root.AddComponent(new CheckpointTrigger { Enabled = false });
        manager.checkpointTrigger = trigger;

        var arrows = scene.CreateObject("Target Arrows", t.Car.Root);
        arrows.Transform.LocalPosition = new Vector3(0f, 1.95f, 0.2f);
        var arrow = scene.CreateObject("Target Arrow", arrows);
        arrow.AddComponent(new TargetArrow { target = marker.Transform });
        // The arrow's object stays level; its picture leans tail-up so that its top shows to the camera behind the car.
        var picture = scene.CreateObject("Arrow Picture", arrow);
        picture.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 32f * MathF.PI / 180f);
        picture.Transform.LocalScale = new Vector3(0.8f);
        Render(picture, ArrowMesh.Value, Glow(Color.FromBytes(255, 196, 40), 0.9f));
        arrows.SetActive(false);
        manager.targetArrows = arrows;

        BuildHud(scene, manager);
        BuildPanels(scene, manager, trigger, t);
        return new MissionParts(manager, picture);
    }

    private static void BuildHud(Scene scene, CheckpointManager manager)
    {
        var canvas = UiKit.Canvas(scene, "Mission Canvas", HudOrder);
        var watch = UiKit.Panel(scene, "Stopwatch", canvas, UiAnchor.Top, new Vector2(0f, -130f), new Vector2(260f, 96f), UiStyle.Panel, 30f).GameObject;
        UiKit.Label(scene, "Caption", watch, "TIME", 18f, UiAnchor.TopLeft, new Vector2(24f, -10f), new Vector2(100f, 24f), TextAlign.Left, bold: true, color: UiStyle.TextMuted);
        manager.secondText = UiKit.Label(scene, "Seconds", watch, "30", 52f, UiAnchor.Left, new Vector2(22f, -8f), new Vector2(110f, 64f), TextAlign.Left, bold: true, color: UiStyle.Gold);
        UiKit.Label(scene, "Checkpoint Caption", watch, "CHECKPOINT", 16f, UiAnchor.TopRight, new Vector2(-20f, -12f), new Vector2(120f, 22f), TextAlign.Right, bold: true, color: UiStyle.TextMuted);
        var count = UiKit.Label(scene, "Checkpoint", watch, "1/31", 34f, UiAnchor.Right, new Vector2(-20f, -10f), new Vector2(120f, 44f), TextAlign.Right, bold: true);
        watch.AddComponent(new CheckpointCounter { Manager = manager, Label = count });
        watch.SetActive(false);
        manager.stopwatch = watch;
    }

    private static void BuildPanels(Scene scene, CheckpointManager manager, CheckpointTrigger trigger, MissionTargets t)
    {
        var canvas = UiKit.Canvas(scene, "Mission Panels", PanelOrder);
        var (over, overCard) = Modal(scene, canvas, "Time Over Panel", DrivingIcons.Retry, UiStyle.Danger, "TIME IS OVER",
            "The checkpoint was not reached in time.\nTry the route again, or head back to the menu.");
        DrivingCards.RetryAndMenu(scene, overCard, t.Routers, t.Click);
        over.SetActive(false);
        manager.timeisoverPanel = over;

        var (done, doneCard) = Modal(scene, canvas, "Congratulations Panel", Icons.Flag, UiStyle.Gold, "CONGRATULATIONS!",
            "All 31 checkpoints driven in time.\nDrive the route again, or head back to the menu.");
        DrivingCards.RetryAndMenu(scene, doneCard, t.Routers, t.Click);
        done.SetActive(false);
        manager.CongratulationsPanel = done;

        var (crash, crashCard) = Modal(scene, canvas, "Mission Crash Popup", DrivingIcons.Crash, UiStyle.Danger, "YOU CRASHED",
            "In the mission the car must not touch buildings or other cars.\nTry the route again, or head back to the menu.");
        DrivingCards.RetryAndMenu(scene, crashCard, t.Routers, t.Click);
        crash.SetActive(false);
        trigger.carptinPopup = crash;
    }

    private static UiModal Modal(Scene scene, GameObject canvas, string name, Texture icon, Color accent, string title, string line) =>
        UiKit.Modal(scene, canvas, name, icon, accent, title, line, -60f);

    /// <summary>Two posts and an arch over the road with a glowing band under the arch and chevrons on the posts.</summary>
    private static GameObject BuildGate(Scene scene, GameObject marker)
    {
        var gate = scene.CreateObject("Checkpoint Gate", marker);
        gate.Transform.LocalPosition = new Vector3(0f, -0.28f, 0f);
        const float half = 6.4f, height = 4.6f;
        var frame = MeshFactory.Merge(
        [
            new(MeshFactory.Box(new Vector3(0.5f, height, 0.5f)), Matrix4x4.CreateTranslation(-half, height * 0.5f, 0f), Color.FromBytes(30, 34, 44)),
            new(MeshFactory.Box(new Vector3(0.5f, height, 0.5f)), Matrix4x4.CreateTranslation(half, height * 0.5f, 0f), Color.FromBytes(30, 34, 44)),
            new(MeshFactory.Box(new Vector3((half * 2f) + 0.5f, 0.55f, 0.6f)), Matrix4x4.CreateTranslation(0f, height + 0.2f, 0f), Color.FromBytes(30, 34, 44)),
            new(MeshFactory.Box(new Vector3(1.2f, 0.12f, 1.2f)), Matrix4x4.CreateTranslation(-half, 0.06f, 0f), Color.FromBytes(60, 64, 74)),
            new(MeshFactory.Box(new Vector3(1.2f, 0.12f, 1.2f)), Matrix4x4.CreateTranslation(half, 0.06f, 0f), Color.FromBytes(60, 64, 74)),
        ], "checkpoint gate frame");
        Render(scene.CreateObject("Frame", gate), frame, new Material("gate frame", Color.White));
        var band = MeshFactory.Merge(
        [
            new(MeshFactory.Box(new Vector3(half * 2f, 0.32f, 0.66f)), Matrix4x4.CreateTranslation(0f, height - 0.2f, 0f), Color.White),
            new(MeshFactory.Box(new Vector3(0.56f, height - 0.6f, 0.1f)), Matrix4x4.CreateTranslation(-half, (height * 0.5f) - 0.1f, 0.28f), Color.White),
            new(MeshFactory.Box(new Vector3(0.56f, height - 0.6f, 0.1f)), Matrix4x4.CreateTranslation(half, (height * 0.5f) - 0.1f, 0.28f), Color.White),
            new(MeshFactory.Box(new Vector3(0.56f, height - 0.6f, 0.1f)), Matrix4x4.CreateTranslation(-half, (height * 0.5f) - 0.1f, -0.28f), Color.White),
            new(MeshFactory.Box(new Vector3(0.56f, height - 0.6f, 0.1f)), Matrix4x4.CreateTranslation(half, (height * 0.5f) - 0.1f, -0.28f), Color.White),
        ], "checkpoint gate band");
        Render(scene.CreateObject("Band", gate), band, Glow(Color.FromBytes(40, 255, 170), 1f));
        // A faint line across the road under the arch.
        Render(scene.CreateObject("Line", gate), MeshFactory.Box(new Vector3(half * 2f, 0.02f, 0.6f), center: new Vector3(0f, 0.3f, 0f)), Glow(Color.FromBytes(40, 255, 170), 0.7f));
        return gate;
    }

    /// <summary>A chunky arrow lying level and pointing along +z: a bright top face over darker sides, so it reads from behind and above.</summary>
    private static readonly Lazy<Mesh> ArrowMesh = new(() =>
    {
        // Outline in the ground plane (x, z), counter-clockwise seen from above.
        Vector2[] outline = [new(0f, 0.95f), new(-0.62f, 0.25f), new(-0.24f, 0.25f), new(-0.24f, -0.6f), new(0.24f, -0.6f), new(0.24f, 0.25f), new(0.62f, 0.25f)];
        const float top = 0.14f, bottom = -0.14f;
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        var bright = Color.White;
        var side = new Color(0.55f, 0.42f, 0.1f);
        // Top and bottom as fans from the tip's opposite point (the outline is star-shaped from the shaft's middle).
        var centre = new Vector2(0f, 0.1f);
        foreach (var (y, color, up) in new[] { (top, bright, true), (bottom, side, false) })
        {
            int c = vertices.Count;
            vertices.Add(new Vector3(centre.X, y, centre.Y));
            colors.Add(color);
            foreach (var p in outline)
            {
                vertices.Add(new Vector3(p.X, y, p.Y));
                colors.Add(color);
            }
            for (int i = 0; i < outline.Length; i++)
            {
                int a = c + 1 + i, b = c + 1 + ((i + 1) % outline.Length);
                // Centre, next, this: counter-clockwise seen from above.
                if (up)
                    triangles.AddRange([c, b, a]);
                else
                    triangles.AddRange([c, a, b]);
            }
        }
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            int b0 = vertices.Count;
            vertices.AddRange([new Vector3(p.X, top, p.Y), new Vector3(q.X, top, q.Y), new Vector3(q.X, bottom, q.Y), new Vector3(p.X, bottom, p.Y)]);
            colors.AddRange([side, side, side, side]);
            triangles.AddRange([b0, b0 + 1, b0 + 2, b0, b0 + 2, b0 + 3]);
        }
        var mesh = new Mesh("target arrow") { Vertices = [.. vertices], Colors = [.. colors], Triangles = [.. triangles] };
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    });

    internal static Material Glow(Color color, float strength)
    {
        var m = new Material("glow", color) { EmissionColor = color * strength };
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    }

    internal static MeshRenderer Render(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.SharedMaterials = [material];
        r.CastsShadow = false;
        return r;
    }
}
