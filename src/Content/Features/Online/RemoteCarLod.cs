using CityDrive.Content.Models;

namespace CityDrive.Content.Features.Online;

/// <summary>
/// Another player's car drawn cheaply as it gets farther: beyond <see cref="MidDistance"/> from the camera its plain
/// parts (paint, trim, glass, wheels, spoiler) give way to one coarser mesh whose vertex colours carry the parts'
/// colours (merged in the car's own space and thinned by vertex clustering, <see cref="MeshSimplifier"/>), and beyond
/// <see cref="FarDistance"/> to a coarser one still, without the stickers; textured and glowing parts (lamps, plates,
/// the shadow) keep their own few triangles. Nearer, the car's own parts show again, dents, turning wheels and all.
/// Each switch back waits until the car is a few metres nearer, so it does not flicker. The coarse meshes are made on
/// the car's first frame, once everything on it has started (the loadout fitted, the paint applied: the paint online
/// is the device's own and does not change in the scene).
/// </summary>
public sealed class RemoteCarLod : Behaviour
{
    /// <summary>Parts with fewer triangles than this stay as they are at every distance.</summary>
    public const int SmallPart = 64;

    private const float Hysteresis = 3f;

    private readonly List<MeshRenderer> near = [];
    private readonly List<MeshRenderer> mid = [];
    private readonly List<MeshRenderer> far = [];
    private readonly List<MeshRenderer> hiddenFar = [];
    private Camera? camera;
    private double nextCameraLook;
    private bool built;

    /// <summary>Beyond this many metres the first coarse mesh shows.</summary>
    public float MidDistance { get; set; } = 10f;

    /// <summary>Beyond this many metres the coarsest mesh shows.</summary>
    public float FarDistance { get; set; } = 22f;

    /// <summary>Sizes of the clustering cells of the two coarse levels, metres.</summary>
    public float MidCell { get; set; } = 0.12f;

    public float FarCell { get; set; } = 0.3f;

    /// <summary>Parts hidden at the farthest level (stickers, plates, the contact shadow: a few pixels there, seven draw calls a car).</summary>
    public IReadOnlyList<MeshRenderer> HiddenFar { get; set; } = [];

    /// <summary>The lamps: at the farthest level they join the coarse mesh, in their glow colour, marked to light up at night.</summary>
    public IReadOnlyList<MeshRenderer> Lamps { get; set; } = [];

    /// <summary>0 while the car's own parts show, 1 and 2 for the coarse levels.</summary>
    public int Level { get; private set; }

    /// <summary>Triangles of the car's plain parts and of the two coarse levels (0 before they are made).</summary>
    public (int Near, int Mid, int Far) Triangles { get; private set; }

    protected override void OnFrame()
    {
        if (!built)
        {
            Build();
            built = true;
        }
        if (far.Count == 0 || DrawingCamera() is not { } cam)
            return;
        float d = Vector3.Distance(cam.Transform.Position, Transform.Position);
        int level = Level switch
        {
            0 => d > FarDistance ? 2 : d > MidDistance ? 1 : 0,
            1 => d > FarDistance ? 2 : d < MidDistance - Hysteresis ? 0 : 1,
            _ => d < MidDistance - Hysteresis ? 0 : d < FarDistance - Hysteresis ? 1 : 2,
        };
        if (level == Level)
            return;
        Level = level;
        foreach (var r in near)
            r.Enabled = level == 0;
        foreach (var r in mid)
            r.Enabled = level == 1;
        foreach (var r in far)
            r.Enabled = level == 2;
        foreach (var r in hiddenFar)
            r.Enabled = level < 2;
    }

    private void Build()
    {
        Matrix4x4.Invert(Transform.LocalToWorld, out var toRoot);
        var plain = new List<(Mesh Mesh, Matrix4x4 ToRoot, Color Tint)>();
        var lamps = new List<(Mesh Mesh, Matrix4x4 ToRoot, Color Tint)>();
        int own = 0;
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { } mesh || !r.Enabled || r.SharedMaterials.Length == 0)
                continue;
            var material = r.SharedMaterials[0];
            if (HiddenFar.Contains(r))
                hiddenFar.Add(r);
            if (Lamps.Contains(r))
            {
                hiddenFar.Add(r);
                // Below 0.75 alpha the lit shader takes a vertex for a lamp head that glows at night.
                var glow = material.EmissionColor;
                lamps.Add((mesh, r.Transform.LocalToWorld * toRoot, new Color(MathF.Max(glow.R, 0.25f), MathF.Max(glow.G, 0.05f), MathF.Max(glow.B, 0.05f), 0.7f)));
                continue;
            }
            if (mesh.Triangles.Length / 3 < SmallPart || material.GetTexture(Material.MainTexture) is not null || material.IsEmissionEnabled)
                continue;
            near.Add(r);
            own += mesh.Triangles.Length / 3;
            plain.Add((mesh, r.Transform.LocalToWorld * toRoot, material.Color));
        }
        if (plain.Count == 0)
            return;
        var coarse = new Material($"{GameObject.Name} coarse", Color.White);
        var holder = GameObject.Scene.CreateObject("Coarse", GameObject);
        var m = MeshSimplifier.Cluster(Merge(plain), MidCell, $"{GameObject.Name} mid");
        var f = MeshSimplifier.Cluster(Merge([.. plain, .. lamps]), FarCell, $"{GameObject.Name} far");
        mid.Add(holder.AddComponent(new MeshRenderer { Mesh = m, SharedMaterials = [coarse], Enabled = false }));
        far.Add(holder.AddComponent(new MeshRenderer { Mesh = f, SharedMaterials = [coarse], Enabled = false }));
        Triangles = (own, m.Triangles.Length / 3, f.Triangles.Length / 3);
    }

    /// <summary>The parts as one mesh in the car's own space, each vertex's colour times its part's material colour.</summary>
    private static Mesh Merge(List<(Mesh Mesh, Matrix4x4 ToRoot, Color Tint)> parts)
    {
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        foreach (var (mesh, toRoot, tint) in parts)
        {
            int start = vertices.Count;
            for (int i = 0; i < mesh.Vertices.Length; i++)
            {
                vertices.Add(Vector3.Transform(mesh.Vertices[i], toRoot));
                normals.Add(i < mesh.Normals.Length ? Vector3.Normalize(Vector3.TransformNormal(mesh.Normals[i], toRoot)) : Vector3.UnitY);
                var c = i < mesh.Colors.Length ? mesh.Colors[i] : Color.White;
                colors.Add(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, tint.A < 1f ? tint.A : 1f));
            }
            foreach (int t in mesh.Triangles)
                triangles.Add(start + t);
        }
        return new Mesh("merged") { Vertices = [.. vertices], Normals = [.. normals], Colors = [.. colors], Triangles = [.. triangles] };
    }

    private Camera? DrawingCamera()
    {
        double now = Runtime.Time.UnscaledTime;
        if (camera is { IsActiveAndEnabled: true } && now < nextCameraLook)
            return camera;
        nextCameraLook = now + 0.5;
        camera = Game.Online.ViewCamera.Of(GameObject.Scene);
        return camera;
    }
}
