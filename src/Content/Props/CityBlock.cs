/*
 * Lays out a square grid of streets and blocks centred on the origin, then fills each block with
 * either a treed lawn or up to nine buildings. Build is a lazy iterator: nothing is created until
 * a caller enumerates it, and stopping early leaves a partial city. One seeded Random passes
 * through the block fillers in turn, so adding, removing or reordering a draw changes everything
 * placed after it. Every object goes through Static, which hangs it under the "City" root and
 * takes its material from a cache shared by all builds.
 */
using CityDrive.Content.Models;

namespace CityDrive.Content.Props;

/// <summary>
/// A few city blocks laid out from a seed: asphalt streets on a grid, kerbed pavements, lane markings and
/// buildings of mixed heights and colours, all static scenery. The same seed always gives the same city.
/// </summary>
public static class CityBlock
{
    /// <summary>
    /// Picked by random index, so reordering or resizing this list recolours the city that an
    /// existing seed gives.
    /// </summary>
    private static readonly Color[] Facades =
    [
        Color.FromBytes(214, 196, 170), Color.FromBytes(186, 120, 96), Color.FromBytes(132, 150, 170),
        Color.FromBytes(230, 222, 205), Color.FromBytes(150, 110, 90), Color.FromBytes(96, 116, 140),
        Color.FromBytes(200, 170, 120), Color.FromBytes(170, 182, 160),
    ];

    /// <summary>Builds blocks × blocks city blocks centred on the origin. Yields after each row, for loading progress.</summary>
    public static IEnumerable<float> Build(Scene scene, int seed, int blocks = 4, float blockSize = 44f, float street = 14f)
    {
        var random = new Random(seed);
        var root = scene.CreateObject("City");
        float pitch = blockSize + street;
        // Distance from the origin to the centre line of the outermost street: 4 blocks of 44 + 14
        // give 116.
        float half = blocks * pitch * 0.5f;

        Static(scene, root, "Ground", MeshFactory.Plane(blocks * pitch + 400f, blocks * pitch + 400f), Color.FromBytes(92, 120, 78), Vector3.Zero);
        // One extra street width carries the asphalt to the outer kerb of the edge streets (116 +
        // 7 = 123 each way); the 1 cm lift keeps it from coinciding with the ground plane.
        Static(scene, root, "Asphalt", MeshFactory.Plane(blocks * pitch + street, blocks * pitch + street), Color.FromBytes(58, 60, 66), new Vector3(0f, 0.01f, 0f));
        // Inclusive bound: n blocks need n + 1 streets to have one on both sides.
        for (int i = 0; i <= blocks; i++)
        {
            float c = -half + (i * pitch); // centre line of street i
            // Dashed centre lines along both axes.
            for (float t = -half; t < half; t += 6f)
            {
                Static(scene, root, "Marking", MeshFactory.Box(new Vector3(0.18f, 0.02f, 2.6f)), Color.FromBytes(236, 232, 220), new Vector3(c, 0.02f, t + 1.3f));
                Static(scene, root, "Marking", MeshFactory.Box(new Vector3(2.6f, 0.02f, 0.18f)), Color.FromBytes(236, 232, 220), new Vector3(t + 1.3f, 0.02f, c));
            }
        }
        for (int bx = 0; bx < blocks; bx++)
        {
            for (int bz = 0; bz < blocks; bz++)
            {
                // Half a street in from the street's centre line, then half a block: with the
                // defaults, block 0 is centred at -87 and spans -109 to -65.
                var centre = new Vector3(-half + (street * 0.5f) + (bx * pitch) + (blockSize * 0.5f), 0f, -half + (street * 0.5f) + (bz * pitch) + (blockSize * 0.5f));
                Static(scene, root, "Pavement", MeshFactory.Box(new Vector3(blockSize, 0.18f, blockSize)), Color.FromBytes(168, 166, 160), centre + new Vector3(0f, 0.09f, 0f));
                if (IsPlaza(bx, bz, blocks))
                {
                    Static(scene, root, "Lawn", MeshFactory.Box(new Vector3(blockSize - 6f, 0.2f, blockSize - 6f)), Color.FromBytes(104, 150, 82), centre + new Vector3(0f, 0.12f, 0f));
                    Trees(scene, root, random, centre, blockSize - 10f);
                    continue;
                }
                Buildings(scene, root, random, centre, blockSize);
            }
            // The defaults report 0.25, 0.5, 0.75 and 1; ground and markings are all made before
            // the first.
            yield return (bx + 1f) / blocks;
        }
    }

    /// <summary>The middle blocks stay open: a plaza where the menu's showroom car stands.</summary>
    public static bool IsPlaza(int bx, int bz, int blocks) => blocks >= 2 && (bx == blocks / 2 || bx == (blocks / 2) - 1) && bz == blocks / 2 - 1;

    private static void Buildings(Scene scene, GameObject root, Random random, Vector3 centre, float blockSize)
    {
        const int lots = 3;
        // Leaves a 2 m margin round the block; 44 m gives lots of 13.33 m.
        float lot = (blockSize - 4f) / lots;
        for (int i = 0; i < lots; i++)
        {
            for (int j = 0; j < lots; j++)
            {
                // The draw happens for the middle lot only, as && stops early for the others.
                if (i == 1 && j == 1 && random.NextDouble() < 0.7)
                    continue; // courtyard
                // At most 0.94 of a lot, so neighbours never touch.
                float w = lot * (0.72f + ((float)random.NextDouble() * 0.22f));
                float d = lot * (0.72f + ((float)random.NextDouble() * 0.22f));
                // About one in five may reach 54 m; the rest stay below 26 m.
                float h = 8f + ((float)random.NextDouble() * (random.NextDouble() < 0.2 ? 46f : 18f));
                var pos = centre + new Vector3(((i - 1) * lot), h * 0.5f + 0.18f, ((j - 1) * lot));
                var facade = Facades[random.Next(Facades.Length)];
                Static(scene, root, "Building", MeshFactory.Box(new Vector3(w, h, d)), facade, pos);
                // Window bands: darker slabs set just proud of the walls.
                for (float y = 3.2f; y < h - 1.5f; y += 3.4f)
                    Static(scene, root, "Windows", MeshFactory.Box(new Vector3(w + 0.08f, 1.3f, d + 0.08f)), Color.FromBytes(46, 62, 84), new Vector3(pos.X, y + 0.18f, pos.Z));
                // Rests on the wall top, at h + 0.18 because the building stands on the pavement.
                Static(scene, root, "Roof", MeshFactory.Box(new Vector3(w + 0.4f, 0.5f, d + 0.4f)), facade * 0.75f, new Vector3(pos.X, h + 0.43f, pos.Z));
            }
        }
    }

    private static void Trees(Scene scene, GameObject root, Random random, Vector3 centre, float area)
    {
        for (int k = 0; k < 9; k++)
        {
            // Both draws come before the clearance test, so a plaza always uses 18 draws however
            // many trees it keeps.
            var p = centre + new Vector3(((float)random.NextDouble() - 0.5f) * area, 0f, ((float)random.NextDouble() - 0.5f) * area);
            if (MathF.Abs(p.X - centre.X) < 9f && MathF.Abs(p.Z - centre.Z) < 9f)
                continue; // keep the middle clear
            Static(scene, root, "Trunk", MeshFactory.Cylinder(0.25f, 2.4f, 8), Color.FromBytes(110, 80, 56), p + new Vector3(0f, 1.4f, 0f));
            Static(scene, root, "Crown", MeshFactory.Box(new Vector3(2.8f, 2.8f, 2.8f)), Color.FromBytes(70, 128, 66), p + new Vector3(0f, 3.6f, 0f));
        }
    }

    private static void Static(Scene scene, GameObject root, string name, Mesh mesh, Color color, Vector3 position)
    {
        var go = scene.CreateObject(name, root);
        go.Transform.LocalPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.IsStatic = true;
        // Objects of equal colour share one material, so changing it on one changes them all.
        r.SharedMaterials = [Shared(color)];
    }

    private static readonly Dictionary<Color, Material> materials = [];
    private static readonly Lock gate = new();

    private static Material Shared(Color color)
    {
        // Lookup and insert form one step, so concurrent builds can't create two materials for a
        // colour or corrupt the dictionary.
        lock (gate)
        {
            if (!materials.TryGetValue(color, out var m))
                materials[color] = m = new Material("City " + color, color);
            return m;
        }
    }
}
