using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;

namespace CityDrive.Content.Traffic;

/// <summary>
/// Draws every signal lamp of the city as one mesh: each lens keeps its place, and whether it glows follows its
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
    private bool[] lit = [];
    private Mesh? mesh;

    /// <summary>The lamps to draw; set before the scene goes live.</summary>
    public List<SignalLamp> Lamps { get; } = [];

    /// <summary>How many lamps glow now (as last drawn).</summary>
    public int LitCount { get; private set; }

    protected override void OnStart()
    {
        lamps = [.. Lamps];
        firstVertex = new int[lamps.Length + 1];
        lit = new bool[lamps.Length];
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var colours = new List<Color>();
        var tris = new List<int>();
        for (int i = 0; i < lamps.Length; i++)
        {
            var lamp = lamps[i];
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
        firstVertex[lamps.Length] = verts.Count;
        mesh = new Mesh("Signal Lamps")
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
        var material = new Material("Signal Lamps", Color.White) { EmissionColor = Color.White };
        material.EnableKeyword(Material.EmissionKeyword);
        material.SetTexture(Material.EmissionMap, palette.Value);
        GameObject.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = [material], CastsShadow = false });
        Refresh();
    }

    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (mesh is null)
            return;
        bool changed = false;
        int count = 0;
        var uvs = mesh.UVs;
        for (int i = 0; i < lamps.Length; i++)
        {
            bool on = lamps[i].Renderer!.Materials[1].IsKeywordEnabled(Material.EmissionKeyword);
            if (on)
                count++;
            if (on == lit[i])
                continue;
            lit[i] = on;
            changed = true;
            var uv = Texel(on ? (int)lamps[i].Kind : 0);
            for (int v = firstVertex[i]; v < firstVertex[i + 1]; v++)
                uvs[v] = uv;
        }
        LitCount = count;
        if (changed)
            mesh.MarkChanged();
    }

    private static Vector2 Texel(int index) => new((index + 0.5f) / PaletteSize, 0.5f);
}
