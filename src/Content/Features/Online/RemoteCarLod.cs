using CityDrive.Content.Models;

namespace CityDrive.Content.Features.Online;

/// <summary>
/// Another player's car drawn cheaply as it gets farther. Beyond the first of <see cref="Levels"/> from the camera its
/// plain parts (paint, trim, glass, wheels, spoiler) give way to one coarser mesh whose vertex colours carry the parts'
/// colours (merged in the car's own space and thinned by vertex clustering, <see cref="MeshSimplifier"/>), and farther
/// to coarser ones still. Each level's clustering cell grows with its distance, so a cell stays about the same size on
/// screen (a little over a hundredth of the distance: a few pixels). The textured and glowing parts (lamps, plates,
/// stickers, the contact shadow) keep their own few triangles at the nearer coarse levels; at the <see
/// cref="CoarseLevel.Folded"/> ones the lamps join the coarse mesh in their glow colour, marked to light up at night,
/// and the rest is hidden, so the whole car is one draw call; there the brake lamps keep finer cells of their own and
/// light by swapping that mesh's colours for a second set made with it (<see cref="SetBraking"/>), one upload when
/// the brakes go on or off. Nearer, the car's own parts show again, dents, turning
/// wheels and all. Each switch back waits until the car is a few metres nearer, so it does not flicker. The coarse
/// meshes are made on the car's first frame, once everything on it has started (the loadout fitted, the paint applied:
/// the paint online is the device's own and does not change in the scene).
/// </summary>
public sealed class RemoteCarLod : Behaviour
{
    /// <summary>Parts with fewer triangles than this stay as they are at every distance.</summary>
    public const int SmallPart = 64;

    private const float Hysteresis = 3f;

    /// <summary>The brake lamps' clustering cell at the folded levels, as a share of the body's.</summary>
    private const float BrakeLampCell = 0.25f;

    private readonly List<MeshRenderer> near = [];
    private readonly List<MeshRenderer> coarse = [];
    private readonly List<MeshRenderer> hiddenFolded = [];
    private readonly List<MeshRenderer> decalPieces = [];
    private readonly List<MeshRenderer> mergedDecals = [];
    private readonly List<(Mesh Mesh, Color[] Dim, Color[] Bright)> braked = [];
    private bool braking;
    private Camera? camera;
    private double nextCameraLook;
    private bool built;

    /// <summary>A coarse level: from how many metres it shows, its clustering cell in metres, and whether the lamps join it and the other textured parts hide.</summary>
    public readonly record struct CoarseLevel(float From, float Cell, bool Folded);

    /// <summary>The coarse levels, nearest first; level <c>i + 1</c> is <c>Levels[i]</c>, level 0 the car's own parts.</summary>
    public IReadOnlyList<CoarseLevel> Levels { get; set; } =
    [
        new(10f, 0.12f, false),
        new(15f, 0.18f, false),
        new(22f, 0.3f, true),
        new(38f, 0.5f, true),
    ];

    /// <summary>Parts hidden at the folded levels (stickers, plates, the contact shadow: a few pixels there, seven draw calls a car).</summary>
    public IReadOnlyList<MeshRenderer> HiddenFar { get; set; } = [];

    /// <summary>The lamps: at the folded levels they join the coarse mesh, in their glow colour, marked to light up at night (the brake lamps only while lit).</summary>
    public IReadOnlyList<MeshRenderer> Lamps { get; set; } = [];

    /// <summary>The one of <see cref="Lamps"/> that lights while braking, with its glow dim and lit (the near parts' own material does it nearer).</summary>
    public MeshRenderer? BrakeLamps { get; set; }

    public Color BrakeLampDim { get; set; }

    public Color BrakeLampBright { get; set; }

    /// <summary>
    /// The stickers' pieces, one list a sticker (one material over the body, doors and hood): at the coarse levels that
    /// show them, the fitted sticker's pieces are drawn as one mesh, one draw call rather than four.
    /// </summary>
    public IReadOnlyList<IReadOnlyList<MeshRenderer>> Decals { get; set; } = [];

    /// <summary>0 while the car's own parts show, then 1 to the number of <see cref="Levels"/>.</summary>
    public int Level { get; private set; }

    /// <summary>Triangles of the car's plain parts, then of each coarse level (only the plain parts' count before they are made).</summary>
    public IReadOnlyList<int> Triangles { get; private set; } = [];

    protected override void OnFrame()
    {
        if (!built)
        {
            Build();
            built = true;
        }
        if (coarse.Count == 0 || DrawingCamera() is not { } cam)
            return;
        float d = Vector3.Distance(cam.Transform.Position, Transform.Position);
        int farther = LevelAt(d), nearer = LevelAt(d + Hysteresis);
        int level = farther > Level ? farther : nearer < Level ? nearer : Level;
        if (level == Level)
            return;
        Level = level;
        bool folded = level > 0 && Levels[level - 1].Folded;
        foreach (var r in near)
            r.Enabled = level == 0;
        for (int i = 0; i < coarse.Count; i++)
            coarse[i].Enabled = level == i + 1;
        foreach (var r in hiddenFolded)
            r.Enabled = !folded;
        foreach (var r in decalPieces)
            r.Enabled = level == 0;
        foreach (var r in mergedDecals)
            r.Enabled = level > 0 && !folded;
    }

    /// <summary>Lights or dims the brake lamps baked into the folded levels; nothing is rewritten unless it changes.</summary>
    public void SetBraking(bool on)
    {
        if (on == braking)
            return;
        braking = on;
        ShowBraking();
    }

    private void ShowBraking()
    {
        foreach (var (mesh, dim, bright) in braked)
        {
            mesh.Colors = braking ? bright : dim;
            mesh.MarkChanged();
        }
    }

    private int LevelAt(float distance)
    {
        int level = 0;
        while (level < Levels.Count && distance > Levels[level].From)
            level++;
        return level;
    }

    private void Build()
    {
        Matrix4x4.Invert(Transform.LocalToWorld, out var toRoot);
        var plain = new List<(Mesh Mesh, Matrix4x4 ToRoot, Color Tint)>();
        var lamps = new List<(Mesh Mesh, Matrix4x4 ToRoot, Color Tint)>();
        (Mesh Mesh, Matrix4x4 ToRoot)? brakeLamps = null;
        int own = 0;
        foreach (var r in GameObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { } mesh || !r.Enabled || r.SharedMaterials.Length == 0)
                continue;
            var material = r.SharedMaterials[0];
            if (HiddenFar.Contains(r))
                hiddenFolded.Add(r);
            if (Lamps.Contains(r))
            {
                hiddenFolded.Add(r);
                if (r == BrakeLamps)
                    brakeLamps = (mesh, r.Transform.LocalToWorld * toRoot);
                else
                    lamps.Add((mesh, r.Transform.LocalToWorld * toRoot, LampTint(material.EmissionColor)));
                continue;
            }
            if (mesh.Triangles.Length / 3 < SmallPart || material.GetTexture(Material.MainTexture) is not null || material.IsEmissionEnabled)
                continue;
            near.Add(r);
            own += mesh.Triangles.Length / 3;
            plain.Add((mesh, r.Transform.LocalToWorld * toRoot, material.Color));
        }
        // The fitted stickers (the loadout is this device's and does not change in the scene), each merged into one mesh.
        foreach (var pieces in Decals)
        {
            var shown = pieces.Where(r => r.Mesh is not null && r.Enabled && r.GameObject.ActiveInHierarchy && r.SharedMaterials.Length > 0).ToList();
            if (shown.Count < 2)
                continue;
            var decal = GameObject.Scene.CreateObject("Coarse Sticker", GameObject);
            var mesh = Merge([.. shown.Select(r => (r.Mesh!, r.Transform.LocalToWorld * toRoot, Color.White))], keepUvs: true);
            mergedDecals.Add(decal.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = shown[0].SharedMaterials, Enabled = false }));
            decalPieces.AddRange(shown);
            foreach (var r in shown)
                hiddenFolded.Remove(r);
        }
        var triangles = new List<int> { own };
        Triangles = triangles;
        if (plain.Count == 0)
            return;
        var tinted = new Material($"{GameObject.Name} coarse", Color.White);
        var holder = GameObject.Scene.CreateObject("Coarse", GameObject);
        Mesh? merged = null, mergedWithLamps = null, brakeDim = null;
        Color[] brakeBright = [];
        for (int i = 0; i < Levels.Count; i++)
        {
            var source = Levels[i].Folded ? mergedWithLamps ??= Merge([.. plain, .. lamps]) : merged ??= Merge(plain);
            string name = $"{GameObject.Name} coarse {i + 1}";
            var m = MeshSimplifier.Cluster(source, Levels[i].Cell, name);
            if (Levels[i].Folded && brakeLamps is { } brake)
            {
                // The brake lamps keep cells of their own, finer than the body's (thinned with it they would fade into the
                // paint around them), in their dim glow, with a second set of colours lit; the mesh stays in a buffer
                // that is rewritten in place when the brakes go on or off.
                if (brakeDim is null)
                {
                    // Dim, they are not marked to glow at night (nearer, the unlit lens does not either).
                    brakeDim = Merge([(brake.Mesh, brake.ToRoot, LampTint(BrakeLampDim) with { A = 1f })]);
                    brakeBright = Merge([(brake.Mesh, brake.ToRoot, LampTint(BrakeLampBright))]).Colors;
                }
                var lampsPart = MeshSimplifier.Cluster(brakeDim, Levels[i].Cell * BrakeLampCell, null, brakeBright, out var lit);
                // A lamp shines by its own light, not the sun's, and this mesh has no glow of its own by day: facing up,
                // where the most light falls, a lit lamp shows about as bright as the near parts' glowing one.
                Array.Fill(lampsPart.Normals, Vector3.UnitY);
                var body = m.Colors;
                m = Append(m, lampsPart, name);
                m.IsDynamic = true;
                braked.Add((m, m.Colors, [.. body, .. lit]));
            }
            coarse.Add(holder.AddComponent(new MeshRenderer { Mesh = m, SharedMaterials = [tinted], Enabled = false }));
            triangles.Add(m.Triangles.Length / 3);
        }
        if (braking)
            ShowBraking();
    }

    /// <summary>Both meshes' vertices, colours and triangles in one (both coloured, without texture points).</summary>
    private static Mesh Append(Mesh a, Mesh b, string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = [.. a.Vertices, .. b.Vertices],
            Normals = [.. a.Normals, .. b.Normals],
            Colors = [.. a.Colors, .. b.Colors],
            Triangles = [.. a.Triangles, .. b.Triangles.Select(t => t + a.Vertices.Length)],
        };
        mesh.RecalculateBounds();
        return mesh;
    }

    // Below 0.75 alpha the lit shader takes a vertex for a lamp head that glows at night.
    private static Color LampTint(Color glow) => new(MathF.Max(glow.R, 0.25f), MathF.Max(glow.G, 0.05f), MathF.Max(glow.B, 0.05f), 0.7f);

    /// <summary>
    /// The parts as one mesh in the car's own space, each vertex's colour times its part's material colour; with
    /// <paramref name="keepUvs"/> (parts of one textured material) the colours and texture points as they are.
    /// </summary>
    private static Mesh Merge(List<(Mesh Mesh, Matrix4x4 ToRoot, Color Tint)> parts, bool keepUvs = false)
    {
        var uvs = new List<Vector2>();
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
                if (keepUvs)
                {
                    // A textured part as it is: its own colours and texture points.
                    colors.Add(c);
                    uvs.Add(i < mesh.UVs.Length ? mesh.UVs[i] : Vector2.Zero);
                    continue;
                }
                colors.Add(new Color(c.R * tint.R, c.G * tint.G, c.B * tint.B, tint.A < 1f ? tint.A : 1f));
            }
            foreach (int t in mesh.Triangles)
                triangles.Add(start + t);
        }
        return new Mesh("merged") { Vertices = [.. vertices], Normals = [.. normals], Colors = [.. colors], UVs = [.. uvs], Triangles = [.. triangles] };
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
