using CityDrive.Content.Scenes.Garage;

namespace CityDrive.Content.Features.Weather;

/// <summary>
/// The row of windows across the top of the garage's roll-up door, and the light rain seen through them when the
/// player chose rain: the panes show a grey sky and thin streaks run down the glass. The streaks are one dynamic
/// mesh (one draw call) rewritten each frame, each streak cut to its pane so none runs onto the door.
/// </summary>
public sealed class GarageRain : Behaviour
{
    /// <summary>Where the panes are: the door's centre across, and the strip's bottom and top, metres.</summary>
    public const float DoorX = 7.2f, Bottom = 3.32f, Top = 3.92f, PaneWidth = 1.02f, Gap = 0.16f;

    public const int Panes = 4;
    public const int StreaksPerPane = 11;

    /// <summary>Metres a second the streaks run down the glass.</summary>
    public const float FallSpeed = 1.6f;

    private const float StreakLength = 0.14f, StreakWidth = 0.006f;

    private static readonly Color ClearSky = Color.FromBytes(176, 204, 232), RainSky = Color.FromBytes(112, 120, 132);

    private Vector2[] seeds = [];

    /// <summary>The panes (one material: daylight, or grey in the rain).</summary>
    public Material? Glass { get; set; }

    public GameObject? Streaks { get; set; }

    public bool Raining { get; private set; }

    /// <summary>Front face of the door's slats, which the panes sit on.</summary>
    public static float Face => -GarageRoom.HalfDepth + 0.02f + 0.155f;

    /// <summary>Builds the panes and the streaks on the door; the behaviour reads the stored choice when the scene starts.</summary>
    public static GarageRain Build(Scene scene)
    {
        var glass = new Material("Door Window", ClearSky) { EmissionColor = ClearSky * 0.55f };
        glass.EnableKeyword(Material.EmissionKeyword);
        var panes = scene.CreateObject("Door Windows");
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (int i = 0; i < Panes; i++)
        {
            float x0 = PaneLeft(i);
            int v = vertices.Count;
            vertices.AddRange([new(x0, Bottom, Face), new(x0 + PaneWidth, Bottom, Face), new(x0 + PaneWidth, Top, Face), new(x0, Top, Face)]);
            // Facing into the room (+z): counter-clockwise as seen from the car.
            triangles.AddRange([v, v + 1, v + 2, v, v + 2, v + 3]);
        }
        var paneMesh = new Mesh("door windows") { Vertices = [.. vertices], Triangles = [.. triangles], Normals = [.. vertices.Select(_ => Vector3.UnitZ)] };
        paneMesh.RecalculateBounds();
        panes.AddComponent(new MeshRenderer { Mesh = paneMesh, SharedMaterials = [glass], CastsShadow = false });

        var streaks = scene.CreateObject("Window Rain");
        var wet = new Material("Window Rain", new Color(0.85f, 0.9f, 0.97f, 0.55f)) { EmissionColor = new Color(0.35f, 0.38f, 0.44f) };
        wet.EnableKeyword(Material.EmissionKeyword);
        int count = Panes * StreaksPerPane;
        var mesh = new Mesh("window rain")
        {
            IsDynamic = true,
            Vertices = new Vector3[count * 4],
            Normals = Enumerable.Repeat(Vector3.UnitZ, count * 4).ToArray(),
            Triangles = Enumerable.Range(0, count).SelectMany(s => new[] { (s * 4) + 0, (s * 4) + 2, (s * 4) + 1, (s * 4) + 0, (s * 4) + 3, (s * 4) + 2 }).ToArray(),
        };
        streaks.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = [wet], CastsShadow = false });
        streaks.SetActive(false);
        return panes.AddComponent(new GarageRain { Glass = glass, Streaks = streaks });
    }

    public static float PaneLeft(int i) => DoorX - ((Panes * PaneWidth) + ((Panes - 1) * Gap)) * 0.5f + (i * (PaneWidth + Gap));

    protected override void OnLoad()
    {
        var random = new Random(4711);
        seeds = new Vector2[Panes * StreaksPerPane];
        for (int i = 0; i < seeds.Length; i++)
            seeds[i] = new Vector2((float)random.NextDouble(), (float)random.NextDouble());
    }

    protected override void OnStart()
    {
        Raining = RainSelect.IsRainChosen(Runtime.Store);
        Glass?.Color = Raining ? RainSky : ClearSky;
        Glass?.EmissionColor = (Raining ? RainSky : ClearSky) * 0.55f;
        Streaks?.SetActive(Raining);
        Place((float)Runtime.Time.UnscaledTime);
    }

    protected override void OnFrame()
    {
        if (Raining)
            Place((float)Runtime.Time.UnscaledTime);
    }

    /// <summary>Each streak slides down its pane and starts again at the top; the part outside the pane is cut off.</summary>
    private void Place(float time)
    {
        if (Streaks?.GetComponent<MeshRenderer>()?.Mesh is not { } mesh || mesh.Vertices.Length != seeds.Length * 4)
            return;
        var v = mesh.Vertices;
        float height = Top - Bottom, cycle = height + StreakLength;
        float z = Face + 0.01f;
        for (int s = 0; s < seeds.Length; s++)
        {
            int pane = s / StreaksPerPane;
            float x = PaneLeft(pane) + 0.03f + (seeds[s].X * (PaneWidth - 0.06f));
            // Streaks run at slightly different speeds, as drops do.
            float speed = FallSpeed * (0.75f + (0.5f * seeds[s].Y));
            float head = Top - (((seeds[s].Y * cycle) + (time * speed)) % cycle);
            float low = MathF.Max(Bottom, head);
            float high = MathF.Min(Top, head + StreakLength);
            if (high < low)
                high = low;
            int i = s * 4;
            v[i] = new Vector3(x + StreakWidth, low, z);
            v[i + 1] = new Vector3(x - StreakWidth, low, z);
            v[i + 2] = new Vector3(x - StreakWidth, high, z);
            v[i + 3] = new Vector3(x + StreakWidth, high, z);
        }
        mesh.RecalculateBounds();
        mesh.MarkChanged();
    }
}
