using CityDrive.Content.City;
using CityDrive.Engine.Input;
using CityDrive.Engine.Scenes;

namespace CityDrive.Content.Scenes;

/// <summary>
/// Build index 98: the city on its own under the menu's sky, seen from a camera that drives the checkpoint
/// route at chase-camera height. Right and Left jump to the next or the previous checkpoint, Space pauses,
/// Tab lifts the camera high above the route for a look over the roofs, Down shows the next landmark (the
/// stations, the garages, the pond, the towers) and Up goes back to the route.
/// </summary>
public sealed class CityPreviewSceneBuilder : ISceneBuilder
{
    public string Name => "City preview";

    public IEnumerable<float> Build(Scene scene)
    {
        var ground = new CityGround();
        foreach (float p in ground.Build(scene, cityDone: 0.9f))
            yield return p;
        var (layout, city) = (ground.Layout, ground.City);

        var cam = scene.CreateObject("Preview Camera");
        CitySky.AddCamera(cam);
        var path = new List<Vector3> { city.CarStart.Position };
        path.AddRange(city.RoutePoints.Select(p => p with { Y = CityLayout.RoadY }));
        var sites = new List<(Vector3, Vector3)>();
        foreach (var area in layout.GasStations.Select(g => g.Area).Concat(layout.RepairShops.Select(r => r.Area)))
            sites.Add((Geometry.At(area.Center + (area.AxisZ * (area.HalfSize.Y + 22f)) + (area.AxisX * 8f), CityLayout.RoadY + 4f), Geometry.At(area.Center, CityLayout.RoadY + 2f)));
        var basin = layout.Lake.Basin;
        sites.Add((Geometry.At(basin.Center + new Vector2(-30f, basin.HalfSize.Y + 38f), CityLayout.RoadY + 6f), Geometry.At(basin.Center, CityLayout.RoadY)));
        foreach (var tower in layout.Buildings.Where(b => b.Style == BuildingStyle.Tower))
            sites.Add((Geometry.At(tower.Footprint.Center + (tower.Footprint.AxisZ * 70f), CityLayout.RoadY + 3f), Geometry.At(tower.Footprint.Center, CityLayout.RoadY + (tower.Height * 0.45f))));
        cam.AddComponent(new RouteFlyover { Path = path, Sites = sites });
        yield return 1f;
    }
}

/// <summary>Moves its camera along a path of ground points at a steady speed, 3 m up, looking ahead.</summary>
public sealed class RouteFlyover : Behaviour
{
    private float distance;
    private bool paused;
    private bool high;
    private Vector3 eye;
    private Vector3 look;
    private bool placed;

    public IReadOnlyList<Vector3> Path { get; set; } = [];

    /// <summary>Fixed views of the landmarks (eye, look point), shown one by one with Down.</summary>
    public IReadOnlyList<(Vector3 Eye, Vector3 Look)> Sites { get; set; } = [];

    private int site = -1;

    /// <summary>Metres per second along the path.</summary>
    public float Speed { get; set; } = 14f;

    public float Height { get; set; } = 3f;

    private float Length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < Path.Count; i++)
                sum += Vector3.Distance(Path[i - 1], Path[i]);
            return sum;
        }
    }

    protected override void OnFrame()
    {
        if (Path.Count < 2)
            return;
        var input = Runtime.Input;
        if (input.GetKeyDown(Key.Space))
            paused = !paused;
        if (input.GetKeyDown(Key.Tab))
            high = !high;
        if (input.GetKeyDown(Key.Right))
            Jump(+1);
        if (input.GetKeyDown(Key.Left))
            Jump(-1);
        if (input.GetKeyDown(Key.Down) && Sites.Count > 0)
            site = (site + 1) % Sites.Count;
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Left))
            site = -1;
        if (site >= 0)
        {
            Transform.Position = Sites[site].Eye;
            Transform.LookAt(Sites[site].Look);
            placed = false;
            return;
        }
        float dt = Runtime.Time.FrameDelta;
        if (!paused)
            distance = (distance + (Speed * dt)) % Length;
        var at = PointAt(distance);
        var ahead = PointAt(distance + 14f);
        var wantEye = at - (Vector3.Normalize(ahead - at) * 6f) + new Vector3(0f, high ? 120f : Height, 0f);
        var wantLook = ahead + new Vector3(0f, high ? 0f : 1f, 0f);
        float blend = placed ? 1f - MathF.Exp(-4f * dt) : 1f;
        eye = Vector3.Lerp(eye, wantEye, blend);
        look = Vector3.Lerp(look, wantLook, blend);
        placed = true;
        Transform.Position = eye;
        Transform.LookAt(look);
    }

    private void Jump(int step)
    {
        // To the path point after (or before) the current spot.
        float sum = 0f;
        var marks = new List<float> { 0f };
        for (int i = 1; i < Path.Count; i++)
        {
            sum += Vector3.Distance(Path[i - 1], Path[i]);
            marks.Add(sum);
        }
        int current = marks.FindLastIndex(m => m <= distance + 0.5f);
        int next = Math.Clamp(current + step, 0, marks.Count - 1);
        distance = MathF.Max(0f, marks[next] - 20f);
        placed = false;
    }

    private Vector3 PointAt(float s)
    {
        for (int i = 1; i < Path.Count; i++)
        {
            float len = Vector3.Distance(Path[i - 1], Path[i]);
            if (s <= len)
                return Vector3.Lerp(Path[i - 1], Path[i], len > 0f ? s / len : 0f);
            s -= len;
        }
        return Path[^1];
    }
}
