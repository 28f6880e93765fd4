namespace CityDrive.Content.Features.Traffic;

/// <summary>
/// Draws the city's signal lamps as a few meshes, one per ground cell, the far ones left out: each lens keeps its place, and whether it glows follows its
/// renderer's glass ("_EMISSION" on material 1), read every frame. A lit lens samples its colour from a small glow
/// palette; a dark one the palette's black. Only the texture coordinates change, and only when a lamp changed.
/// </summary>
public sealed class SignalLampBatch : Behaviour
{
    private const int PaletteSize = 8;

    private static readonly Lazy<Texture> palette = new(() =>
    {
        var t = new Texture(PaletteSize, 1, "Signal Glow Palette") { Smooth = false };
        t.Fill(Color.Black);
        for (int k = 1; k < PaletteSize; k++)
        {
            if (Enum.IsDefined((LampKind)k))
                t.SetPixel(k, 0, SignalHeadModels.LitColour((LampKind)k));
        }
        t.Changed();
        return t;
    });

    private SignalLamp[] lamps = [];
    private int[] firstVertex = [];
    private int[] groupOf = [];
    private bool[] lit = [];
    // Each lamp's glass: its renderer's own instance of material 1, the one its light controller switches (the
    // controllers keep it from their start too). A frame reads one flag per lamp.
    private Material[] glass = [];
    private int seenSwitches;
    private bool lookedOnce;
    private Group[] groups = [];
    private Camera? camera;

    /// <summary>The lamps to draw; set before the scene goes live.</summary>
    public List<SignalLamp> Lamps { get; } = [];

    /// <summary>How many lamps glow now (as last drawn).</summary>
    public int LitCount { get; private set; }

    /// <summary>Side of the ground cells the lamps are gathered by, metres: each cell is one mesh, culled as a whole.</summary>
    public float CellSize { get; set; } = 96f;

    /// <summary>Cells further than this from the camera are not drawn (a lamp is a few pixels there), metres.</summary>
    public float DrawRange { get; set; } = 140f;

    protected override void OnStart()
    {
        lamps = [.. Lamps];
        firstVertex = new int[lamps.Length];
        groupOf = new int[lamps.Length];
        lit = new bool[lamps.Length];
        glass = new Material[lamps.Length];
        for (int i = 0; i < lamps.Length; i++)
            glass[i] = lamps[i].Renderer!.Materials[1];
        var material = new Material("Signal Lamps", Color.White) { EmissionColor = Color.White };
        material.EnableKeyword(Material.EmissionKeyword);
        material.SetTexture(Material.EmissionMap, palette.Value);
        var byCell = new Dictionary<(int, int), List<int>>();
        for (int i = 0; i < lamps.Length; i++)
        {
            var p = lamps[i].Transform.Position;
            var key = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
            if (!byCell.TryGetValue(key, out var list))
                byCell[key] = list = [];
            list.Add(i);
        }
        var made = new List<Group>();
        foreach (var (key, members) in byCell.OrderBy(c => c.Key))
        {
            var verts = new List<Vector3>();
            var normals = new List<Vector3>();
            var colours = new List<Color>();
            var tris = new List<int>();
            foreach (int i in members)
            {
                var lamp = lamps[i];
                groupOf[i] = made.Count;
                firstVertex[i] = verts.Count;
                var lens = lamp.Renderer!.Mesh!;
                var world = lamp.Transform.LocalToWorld;
                var dark = SignalHeadModels.DarkColour(lamp.Kind);
                foreach (var t in lens.Triangles)
                    tris.Add(verts.Count + t);
                for (int v = 0; v < lens.Vertices.Length; v++)
                {
                    verts.Add(Vector3.Transform(lens.Vertices[v], world));
                    normals.Add(Vector3.Normalize(Vector3.TransformNormal(lens.Normals[v], world)));
                    colours.Add(dark);
                }
            }
            var mesh = new Mesh($"Signal Lamps {key.Item1},{key.Item2}")
            {
                Vertices = [.. verts],
                Normals = [.. normals],
                Colors = [.. colours],
                UVs = new Vector2[verts.Count],
                Triangles = [.. tris],
                IsDynamic = true,
            };
            Array.Fill(mesh.UVs, Texel(0));
            mesh.RecalculateBounds();
            var go = GameObject.Scene.CreateObject(mesh.Name, GameObject);
            var renderer = go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = [material], CastsShadow = false });
            made.Add(new Group(mesh, renderer, mesh.Bounds.Center));
        }
        groups = [.. made];
        foreach (var cam in GameObject.Scene.FindAll<Camera>())
        {
            if (camera is null || cam.Depth > camera.Depth)
                camera = cam;
        }
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        // No glass anywhere went on or off since the last look: every lamp is as drawn.
        int switches = Material.EmissionSwitches;
        if (switches != seenSwitches || !lookedOnce)
        {
            seenSwitches = switches;
            lookedOnce = true;
            ReadLamps();
        }
        var eye = camera?.Transform.Position;
        foreach (var g in groups)
        {
            if (g.Changed)
            {
                g.Mesh.MarkChanged();
                g.Changed = false;
            }
            if (eye is { } e)
                g.Renderer.Enabled = Vector3.DistanceSquared(e, g.Centre) < DrawRange * DrawRange;
        }
    }

    private void ReadLamps()
    {
        int count = 0;
        for (int i = 0; i < lamps.Length; i++)
        {
            bool on = glass[i].IsEmissionEnabled;
            if (on)
                count++;
            if (on == lit[i])
                continue;
            lit[i] = on;
            var g = groups[groupOf[i]];
            g.Changed = true;
            var uv = Texel(on ? (int)lamps[i].Kind : 0);
            var uvs = g.Mesh.UVs;
            int end = firstVertex[i] + lamps[i].Renderer!.Mesh!.Vertices.Length;
            for (int v = firstVertex[i]; v < end; v++)
                uvs[v] = uv;
        }
        LitCount = count;
    }

    private sealed class Group(Mesh mesh, MeshRenderer renderer, Vector3 centre)
    {
        public Mesh Mesh { get; } = mesh;

        public MeshRenderer Renderer { get; } = renderer;

        public Vector3 Centre { get; } = centre;

        public bool Changed { get; set; }
    }

    private static Vector2 Texel(int index) => new((index + 0.5f) / PaletteSize, 0.5f);
}
