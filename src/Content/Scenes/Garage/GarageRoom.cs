/*
 * Builds the showroom around the origin, with the floor at y = 0 and the back wall towards −z.
 * Build passes lists to the helpers, which append coloured, placed parts; each filled list is then
 * merged into one mesh with one material and added through Static. The floor, turntable, sign,
 * tool wall and posters make their own objects, the flat pictures by way of Panel. Many positions
 * are plain numbers that depend on one another, so moving a wall or changing the turntable's
 * height means checking what stands against it.
 */
using CityDrive.Content.Props;
using static CityDrive.Content.Models.MeshFactory;

namespace CityDrive.Content.Scenes.Garage;

/// <summary>
/// The showroom garage the player's car stands in: a tiled floor with a lit turntable, panelled walls with an accent
/// stripe, ceiling light panels, a roll-up door, the garage sign, shelves of tyres and boxes, a tool wall, a red tool
/// chest, oil drums, cones and posters. Static pieces are baked into a few meshes by material.
/// </summary>
public static class GarageRoom
{
    /// <summary>
    /// Inner measures: the walls face the room at x = ±12 and z = ±9 and the ceiling's underside is
    /// at y = 6, with thickness added outwards. Other helpers place their pieces as offsets from
    /// these faces.
    /// </summary>
    public const float HalfWidth = 12f;
    public const float HalfDepth = 9f;
    public const float RoomHeight = 6f;

    /// <summary>The centre of the turntable's top, where the car stands.</summary>
    public static readonly Vector3 CarSpot = new(0f, 0.16f, 0f);

    private static readonly Color Wall = Color.FromBytes(196, 200, 206);
    private static readonly Color WallDark = Color.FromBytes(52, 56, 64);
    private static readonly Color Steel = Color.FromBytes(120, 126, 136);
    private static readonly Color SteelDark = Color.FromBytes(58, 62, 70);

    /// <summary>Builds the room, the lights and the turntable; returns the turntable the car goes on.</summary>
    public static Turntable Build(Scene scene)
    {
        var sun = scene.CreateObject("Garage Light");
        sun.Transform.EulerAngles = new Vector3(62f, -28f, 0f);
        sun.AddComponent(new Light { Intensity = 0.85f, Color = Color.FromBytes(255, 248, 236), Ambient = Color.FromBytes(118, 122, 136) });

        Floor(scene);
        // The shell (walls, ceiling, door) throws no shadow worth its cost; the props do.
        var shell = new List<Part>();
        // The lists are split by what a whole mesh shares: glow and accent need emissive
        // materials, and the shell is drawn without shadows while these props cast them.
        var plain = new List<Part>();
        var glow = new List<Part>();
        var accent = new List<Part>();
        Walls(shell, accent);
        Ceiling(shell, glow);
        RollUpDoor(shell);
        Shelves(plain);
        ToolChest(plain);
        Drums(plain);
        Cones(plain);
        // White, because the parts bring their own colours, so one material serves them all.
        // Merging has to wait until the helpers above have run, as parts added later would be
        // missing from the mesh.
        var room = new Material("Garage", Color.White);
        Static(scene, "Garage Shell", Merge(shell, "garage shell"), room, shadows: false);
        Static(scene, "Garage Props", Merge(plain, "garage props"), room);
        var lamp = new Material("Ceiling lamps", Color.White) { EmissionColor = Color.FromBytes(250, 248, 240) };
        lamp.EnableKeyword(Material.EmissionKeyword);
        Static(scene, "Ceiling Lamps", Merge(glow, "ceiling lamps"), lamp, shadows: false);
        var stripe = new Material("Accent stripe", Color.White) { EmissionColor = Color.FromBytes(255, 120, 20) };
        stripe.EnableKeyword(Material.EmissionKeyword);
        Static(scene, "Accent Stripe", Merge(accent, "accent stripe"), stripe, shadows: false);

        Sign(scene);
        ToolWall(scene);
        Posters(scene);
        return Platform(scene);
    }

    private static void Floor(Scene scene)
    {
        // On the 24 × 18 m floor the scaling below gives 10 repeats across and 7.5 along, or 20 by
        // 15 tiles, provided that Plane's own UVs run from 0 to 1.
        var mesh = Plane(HalfWidth * 2f, HalfDepth * 2f, name: "garage floor");
        // The tile texture holds 2 × 2 tiles of 1.2 m.
        mesh.UVs = [.. mesh.UVs.Select(uv => new Vector2(uv.X * HalfWidth * 2f / 2.4f, uv.Y * HalfDepth * 2f / 2.4f))];
        var m = new Material("Garage floor", Color.White);
        m.SetTexture(Material.MainTexture, FloorTiles());
        Static(scene, "Floor", mesh, m);
    }

    private static Turntable Platform(Scene scene)
    {
        // The stack rises without gaps: ring from 0 to 0.05, base from 0.01 to 0.11, disc from
        // 0.11 to 0.16. The ring's radius is 0.1 larger than the base's, which leaves a glowing
        // band around it.
        var ring = new Material("Turntable ring", Color.White) { EmissionColor = Color.FromBytes(255, 132, 30) };
        ring.EnableKeyword(Material.EmissionKeyword);
        Static(scene, "Turntable Ring", Cylinder(3.45f, 0.05f, 64, name: "turntable ring"), ring, shadows: false).Transform.Position = new Vector3(0f, 0.025f, 0f);
        Static(scene, "Turntable Base", Cylinder(3.35f, 0.1f, 64, name: "turntable base"), new Material("Turntable base", Color.FromBytes(30, 32, 38))).Transform.Position = new Vector3(0f, 0.06f, 0f);

        var stand = scene.CreateObject("Turntable");
        stand.Transform.Position = Vector3.Zero;
        var table = stand.AddComponent(new Turntable { Speed = 9f });
        var top = scene.CreateObject("Disc", stand);
        // As a child of the stand the disc follows its rotation, so its renderer is not marked
        // static. Its top, 0.135 + 0.025 = 0.16, has to match CarSpot's height, or the car would
        // float or sink.
        top.Transform.LocalPosition = new Vector3(0f, 0.135f, 0f);
        var disc = new Material("Turntable disc", Color.White);
        disc.SetTexture(Material.MainTexture, DiscTexture());
        top.AddComponent(new MeshRenderer { Mesh = Cylinder(3.2f, 0.05f, 64, name: "turntable disc"), SharedMaterials = [disc] });
        return table;
    }

    /// <summary>
    /// Table sizes and centres keep Y at 0: the size is replaced for each band, and the offsets
    /// added to a centre are heights above the floor. The back and front walls are 0.6 longer than
    /// the room to close the corners, and the side walls fit between them.
    /// </summary>
    private static void Walls(List<Part> plain, List<Part> accent)
    {
        const float W = HalfWidth, D = HalfDepth, H = RoomHeight, T = 0.3f;
        // Back, front, left (+x), right (−x): upper wall, dark wainscot, accent stripe between.
        foreach (var (center, size, inward) in new[]
        {
            (new Vector3(0f, 0f, -D - (T * 0.5f)), new Vector3((W * 2f) + (T * 2f), 0f, T), Vector3.UnitZ),
            (new Vector3(0f, 0f, D + (T * 0.5f)), new Vector3((W * 2f) + (T * 2f), 0f, T), -Vector3.UnitZ),
            (new Vector3(W + (T * 0.5f), 0f, 0f), new Vector3(T, 0f, D * 2f), -Vector3.UnitX),
            (new Vector3(-W - (T * 0.5f), 0f, 0f), new Vector3(T, 0f, D * 2f), Vector3.UnitX),
        })
        {
            // Three bands fill the height: wainscot 0 to 1.2, stripe 1.2 to 1.3, upper wall 1.3 to
            // 6 (4.7 tall, centred at 3.65). The wainscot stands 0.04 into the room and the stripe
            // 0.07, so their faces do not share a plane.
            plain.Add(new Part(Box(size with { Y = H - 1.3f }), Matrix4x4.CreateTranslation(center + new Vector3(0f, 1.3f + ((H - 1.3f) * 0.5f), 0f)), Wall));
            plain.Add(new Part(Box(size with { Y = 1.2f }), Matrix4x4.CreateTranslation(center + new Vector3(0f, 0.6f, 0f) + (inward * 0.04f)), WallDark));
            accent.Add(new Part(Box((size with { Y = 0.1f }) + (Abs(inward) * 0.02f)), Matrix4x4.CreateTranslation(center + new Vector3(0f, 1.25f, 0f) + (inward * 0.06f)), Color.White));
            // Panel seams every 2.4 m along the wall.
            bool alongX = MathF.Abs(inward.Z) > 0.5f;
            float half = alongX ? W : D;
            // Starts one step from a corner and stops 0.5 short of the other, which also keeps
            // rounding from putting a seam in the corner. The long walls get nine seams, −9.6 to
            // 9.6; the side walls get seven, −6.6 to 7.8.
            for (float s = -half + 2.4f; s < half - 0.5f; s += 2.4f)
            {
                var at = center + (alongX ? new Vector3(s, 0f, 0f) : new Vector3(0f, 0f, s)) + (inward * (T * 0.5f));
                var seam = alongX ? new Vector3(0.05f, H - 1.3f, 0.02f) : new Vector3(0.02f, H - 1.3f, 0.05f);
                plain.Add(new Part(Box(seam), Matrix4x4.CreateTranslation(at + new Vector3(0f, 1.3f + ((H - 1.3f) * 0.5f), 0f)), Color.FromBytes(150, 154, 162)));
            }
        }
        // Skirting.
        plain.Add(new Part(Box(new Vector3(W * 2f, 0.12f, 0.06f)), Matrix4x4.CreateTranslation(0f, 0.06f, -D + 0.03f), SteelDark));
    }

    /// <summary>
    /// Walls needs this because inward is negative on two walls, where adding it as it is would
    /// make the stripe thinner instead of thicker.
    /// </summary>
    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>
    /// Beams run at z = −7.5 to 7.5 in steps of 3, and the lamp rows at −3, 0 and 3 fall midway
    /// between them, so the two spacings have to change together. A beam's top ends at 6.005, just
    /// inside the slab, which leaves no gap.
    /// </summary>
    private static void Ceiling(List<Part> plain, List<Part> glow)
    {
        plain.Add(new Part(Box(new Vector3(HalfWidth * 2f, 0.2f, HalfDepth * 2f)), Matrix4x4.CreateTranslation(0f, RoomHeight + 0.1f, 0f), Color.FromBytes(40, 42, 48)));
        // Beams across, and light panels between them over the car.
        for (float z = -HalfDepth + 1.5f; z < HalfDepth; z += 3f)
            plain.Add(new Part(Box(new Vector3(HalfWidth * 2f, 0.35f, 0.25f)), Matrix4x4.CreateTranslation(0f, RoomHeight - 0.17f, z), SteelDark));
        for (int row = -1; row <= 1; row++)
        {
            for (int col = -2; col <= 2; col++)
            {
                var at = new Vector3(col * 4f, RoomHeight - 0.06f, row * 3f);
                plain.Add(new Part(Box(new Vector3(2.9f, 0.1f, 0.9f)), Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.02f, 0f)), SteelDark));
                // The glowing box spans 5.87 to 5.93 and its housing 5.91 to 6.01, so the light
                // sticks out 0.04 below the frame.
                glow.Add(new Part(Box(new Vector3(2.7f, 0.06f, 0.7f)), Matrix4x4.CreateTranslation(at - new Vector3(0f, 0.04f, 0f)), Color.White));
            }
        }
    }

    /// <summary>
    /// Puts up a yellow plate, 14 slats in front of it and a handle. The plate is 0.5 wider and
    /// 0.35 taller than the door, so it shows as a frame and through the 0.03 gaps between slats.
    /// </summary>
    private static void RollUpDoor(List<Part> plain)
    {
        // On the back wall, left of the sign as seen from the car's front.
        const float X = 7.2f, Wd = 5f, Hd = 4.4f, Z = -HalfDepth + 0.02f;
        plain.Add(new Part(Box(new Vector3(Wd + 0.5f, Hd + 0.35f, 0.12f)), Matrix4x4.CreateTranslation(X, (Hd + 0.35f) * 0.5f, Z + 0.02f), Color.FromBytes(255, 200, 61)));
        for (int i = 0; i < 14; i++)
        {
            float y = 0.16f + (i * (Hd / 14f));
            plain.Add(new Part(Box(new Vector3(Wd, (Hd / 14f) - 0.03f, 0.1f)), Matrix4x4.CreateTranslation(X, y + 0.14f, Z + 0.1f), i % 2 == 0 ? Color.FromBytes(150, 160, 172) : Color.FromBytes(138, 148, 160)));
        }
        plain.Add(new Part(Box(new Vector3(0.7f, 0.08f, 0.1f)), Matrix4x4.CreateTranslation(X, 0.6f, Z + 0.2f), SteelDark));
    }

    private static void Shelves(List<Part> plain)
    {
        // Along the left wall (+x): two racks of tyres and boxes.
        foreach (float z in new[] { -4.6f, 1.8f })
        {
            const float X = HalfWidth - 0.55f, Len = 3.6f;
            foreach (float dz in new[] { -Len * 0.5f, Len * 0.5f })
            {
                plain.Add(new Part(Box(new Vector3(0.08f, 3.2f, 0.08f)), Matrix4x4.CreateTranslation(X - 0.4f, 1.6f, z + dz), Color.FromBytes(230, 90, 30)));
                plain.Add(new Part(Box(new Vector3(0.08f, 3.2f, 0.08f)), Matrix4x4.CreateTranslation(X + 0.4f, 1.6f, z + dz), Color.FromBytes(230, 90, 30)));
            }
            for (int level = 0; level < 3; level++)
            {
                // Shelves come at 0.35, 1.45 and 2.55; the lower two take tyres, the top one
                // boxes.
                float y = 0.35f + (level * 1.1f);
                plain.Add(new Part(Box(new Vector3(0.9f, 0.05f, Len + 0.1f)), Matrix4x4.CreateTranslation(X, y, z), Steel));
                if (level < 2)
                {
                    // Tyres standing in a row.
                    for (int k = 0; k < 5; k++)
                    {
                        // The matrices apply from left to right: tip the upright cylinder onto its
                        // side, turn its axle along the rack, then move it into place. Five tyres
                        // 0.7 apart span −1.4 to 1.4 around the rack's centre.
                        var tyre = Matrix4x4.CreateRotationZ(MathF.PI * 0.5f) * Matrix4x4.CreateRotationY(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(X, y + 0.36f, z - 1.4f + (k * 0.7f));
                        plain.Add(new Part(Cylinder(0.34f, 0.24f, 20), tyre, Color.FromBytes(30, 30, 34)));
                        // 0.01 longer than the tyre, so the hub shows on both faces instead of
                        // lying in the same plane.
                        plain.Add(new Part(Cylinder(0.2f, 0.25f, 16), tyre, Color.FromBytes(170, 176, 186)));
                    }
                }
                else
                {
                    // The loop below takes one colour per box, so the array needs four entries.
                    // Odd boxes are 0.15 taller and raised by half of that, 0.075, which keeps the
                    // bottoms level.
                    Color[] boxes = [Color.FromBytes(196, 150, 96), Color.FromBytes(40, 90, 170), Color.FromBytes(196, 150, 96), Color.FromBytes(200, 50, 40)];
                    for (int k = 0; k < 4; k++)
                        plain.Add(new Part(Box(new Vector3(0.6f, 0.5f + ((k % 2) * 0.15f), 0.7f)), Matrix4x4.CreateTranslation(X, y + 0.28f + ((k % 2) * 0.075f), z - 1.3f + (k * 0.86f)), boxes[k]));
                }
            }
        }
    }

    private static void ToolChest(List<Part> plain)
    {
        // A red roll cab against the right wall (−x).
        var at = new Vector3(-HalfWidth + 0.5f, 0f, -5.2f);
        var red = Color.FromBytes(200, 36, 34);
        // The body spans 0.12 to 1.12, resting on castors 0.12 high; the worktop sits on it, and
        // the smaller upper box spans 1.175 to 1.725.
        plain.Add(new Part(Box(new Vector3(0.75f, 1.0f, 1.9f)), Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.62f, 0f)), red));
        plain.Add(new Part(Box(new Vector3(0.8f, 0.05f, 1.95f)), Matrix4x4.CreateTranslation(at + new Vector3(0f, 1.14f, 0f)), SteelDark));
        plain.Add(new Part(Box(new Vector3(0.7f, 0.55f, 1.85f)), Matrix4x4.CreateTranslation(at + new Vector3(0f, 1.45f, 0f)), red));
        for (int d = 0; d < 6; d++)
        {
            // Drawers 0 to 4 run from 0.22 to 0.86 on the body. The sixth gets an extra 0.5 and
            // lands at 1.52, on the upper box; without it, it would be at 1.02, still on the body.
            float y = 0.22f + (d * 0.16f) + (d >= 5 ? 0.5f : 0f);
            plain.Add(new Part(Box(new Vector3(0.02f, 0.012f, 1.7f)), Matrix4x4.CreateTranslation(at + new Vector3(0.385f, y, 0f)), SteelDark));
            plain.Add(new Part(Box(new Vector3(0.04f, 0.03f, 0.9f)), Matrix4x4.CreateTranslation(at + new Vector3(0.4f, y + 0.06f, 0f)), Color.FromBytes(220, 224, 230)));
        }
        // Castors.
        foreach (float dz in new[] { -0.8f, 0.8f })
            plain.Add(new Part(Cylinder(0.06f, 0.05f, 10), Matrix4x4.CreateRotationZ(MathF.PI * 0.5f) * Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.06f, dz)), Color.FromBytes(20, 20, 22)));
    }

    private static void Drums(List<Part> plain)
    {
        foreach (var (at, color) in new[]
        {
            (new Vector3(-HalfWidth + 0.6f, 0f, 3.9f), Color.FromBytes(30, 90, 180)),
            (new Vector3(-HalfWidth + 0.6f, 0f, 5.3f), Color.FromBytes(200, 50, 40)),
            (new Vector3(-HalfWidth + 1.9f, 0f, 4.6f), Color.FromBytes(40, 150, 90)),
        })
        {
            // The drum is centred at half its height to stand on the floor. The hoops have 0.01
            // more radius, or they would be hidden in its surface.
            plain.Add(new Part(Cylinder(0.3f, 0.9f, 20), Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.45f, 0f)), color));
            foreach (float y in new[] { 0.3f, 0.6f })
                plain.Add(new Part(Cylinder(0.31f, 0.04f, 20), Matrix4x4.CreateTranslation(at + new Vector3(0f, y, 0f)), color * 0.7f));
        }
    }

    private static void Cones(List<Part> plain)
    {
        foreach (var at in new[] { new Vector3(4.6f, 0f, 4.4f), new Vector3(5.4f, 0f, 3.6f), new Vector3(-5.2f, 0f, -3.8f) })
        {
            plain.Add(new Part(Box(new Vector3(0.42f, 0.04f, 0.42f)), Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.02f, 0f)), Color.FromBytes(240, 110, 20)));
            for (int k = 0; k < 6; k++)
            {
                // Six stacked discs approximate a cone: the radius falls from 0.17 to 0.05 while
                // the stack climbs from the base plate's top at 0.04 to 0.64. Discs 2 and 3 make
                // the white band.
                float r = 0.17f - (k * 0.024f);
                var c = k is 2 or 3 ? Color.FromBytes(245, 245, 245) : Color.FromBytes(250, 110, 20);
                plain.Add(new Part(Cylinder(r, 0.1f, 14), Matrix4x4.CreateTranslation(at + new Vector3(0f, 0.09f + (k * 0.1f), 0f)), c));
            }
        }
    }

    private static void Sign(Scene scene)
    {
        var tex = new Texture(1024, 256, "garage sign");
        tex.Fill(Color.FromBytes(14, 18, 30));
        var p = new TexturePainter(tex);
        // Painter coordinates take the texture's shorter side as 1, so this image spans 4 × 1,
        // whereas PlateLettering is given its box in pixels. The dark rectangle painted over the
        // orange one leaves a thin frame.
        p.RoundedRect(new(0.04f, 0.06f), new(3.96f, 0.94f), 0.08f, Color.FromBytes(255, 138, 31));
        p.RoundedRect(new(0.07f, 0.1f), new(3.93f, 0.9f), 0.06f, Color.FromBytes(14, 18, 30));
        PlateLettering.Write(tex, "CITYDRIVE", new Vector4(80f, 40f, 944f, 160f), Color.FromBytes(255, 255, 255), weight: 0.9f);
        PlateLettering.Write(tex, "GARAGE · TUNING", new Vector4(240f, 170f, 784f, 220f), Color.FromBytes(255, 170, 70), weight: 0.9f);
        // This method does not end with p.Done(), so Changed has to follow the last write, as it
        // does in FloorTiles.
        tex.Changed();
        var m = new Material("Garage sign", Color.White) { EmissionColor = Color.FromBytes(150, 150, 150) };
        m.SetTexture(Material.MainTexture, tex);
        // With the same image as emission map, the bright letters and frame glow while the dark
        // ground stays nearly unlit.
        m.SetTexture(Material.EmissionMap, tex);
        m.EnableKeyword(Material.EmissionKeyword);
        Panel(scene, "Garage Sign", m, new Vector3(-1.6f, 3.6f, -HalfDepth + 0.06f), 0f, 6.4f, 1.6f);
    }

    private static void ToolWall(Scene scene)
    {
        var tex = new Texture(512, 256, "tool wall");
        tex.Fill(Color.FromBytes(70, 76, 88));
        var p = new TexturePainter(tex);
        // Peg holes sit at the centres of 1/16 cells, 32 by 16 on a 2 × 1 image, and are painted
        // first so that the tools cover them.
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 32; x++)
                p.Circle(new Vector2((x + 0.5f) / 16f, (y + 0.5f) / 16f), 0.008f, Color.FromBytes(36, 40, 48));
        }
        var tool = Color.FromBytes(220, 224, 232);
        var red = Color.FromBytes(210, 50, 40);
        // Spanners, a hammer, screwdrivers, pliers.
        for (int i = 0; i < 5; i++)
        {
            float x = 0.15f + (i * 0.11f);
            p.Line(new(x, 0.18f), new(x, 0.62f + (i * 0.05f)), 0.035f, tool);
            p.Ring(new(x, 0.16f), 0.04f, 0.025f, tool);
        }
        p.Line(new(0.85f, 0.2f), new(0.85f, 0.8f), 0.05f, Color.FromBytes(150, 100, 60));
        p.RoundedRect(new(0.76f, 0.14f), new(0.96f, 0.26f), 0.02f, tool);
        for (int i = 0; i < 4; i++)
        {
            float x = 1.1f + (i * 0.12f);
            p.RoundedRect(new(x - 0.03f, 0.15f), new(x + 0.03f, 0.42f), 0.02f, i % 2 == 0 ? red : Color.FromBytes(250, 200, 40));
            p.Line(new(x, 0.42f), new(x, 0.8f), 0.016f, tool);
        }
        // The two handles cross near y = 0.70, where the circle painted after them forms the
        // pivot.
        p.Line(new(1.68f, 0.2f), new(1.8f, 0.75f), 0.03f, red);
        p.Line(new(1.9f, 0.2f), new(1.78f, 0.75f), 0.03f, red);
        p.Circle(new(1.79f, 0.68f), 0.03f, tool);
        var m = new Material("Tool wall", Color.White);
        m.SetTexture(Material.MainTexture, p.Done());
        Panel(scene, "Tool Wall", m, new Vector3(-HalfWidth + 0.06f, 2.6f, -1.2f), 90f, 4.2f, 2.1f);
    }

    private static void Posters(Scene scene)
    {
        Poster(scene, "Poster Drift", new Vector3(-HalfWidth + 0.06f, 2.7f, 3.8f), 90f, "DRIFT", Color.FromBytes(38, 196, 182), Color.FromBytes(20, 40, 80));
        Poster(scene, "Poster Street", new Vector3(-HalfWidth + 0.06f, 2.7f, 6.6f), 90f, "STREET", Color.FromBytes(255, 138, 31), Color.FromBytes(70, 20, 60));
        // Its lower edge, 4.4 − 1.2 = 3.2, is level with the rack tops on this wall; the yaw of
        // −90 turns it into the room.
        Poster(scene, "Poster Neon", new Vector3(HalfWidth - 0.06f, 4.4f, -1.4f), -90f, "NEON", Color.FromBytes(196, 64, 255), Color.FromBytes(16, 16, 40));
        Poster(scene, "Poster Race", new Vector3(-6.6f, 2.9f, -HalfDepth + 0.06f), 0f, "RACE", Color.FromBytes(255, 200, 61), Color.FromBytes(150, 24, 30));
    }

    /// <summary>
    /// Paints from back to front, later shapes covering earlier ones, then hangs the result through
    /// Panel. The 256 × 384 image is 1 × 1.5 in painter units, and 1.6 × 2.4 m on the wall keeps
    /// that shape.
    /// </summary>
    private static void Poster(Scene scene, string name, Vector3 at, float yaw, string word, Color accent, Color back)
    {
        var tex = new Texture(256, 384, name);
        for (int y = 0; y < tex.Height; y++)
        {
            var c = Color.Lerp(back, back * 0.45f, y / (float)tex.Height);
            for (int x = 0; x < tex.Width; x++)
                tex.SetPixel(x, y, c.WithAlpha(1f));
        }
        var p = new TexturePainter(tex);
        // A sun behind a car side seen low, then the word.
        p.Circle(new(0.5f, 0.55f), 0.28f, accent * 0.9f);
        for (int i = 0; i < 4; i++)
            p.RoundedRect(new(0.1f, 0.58f + (i * 0.05f)), new(0.9f, 0.6f + (i * 0.05f)), 0.005f, back * 0.8f);
        var body = Color.FromBytes(16, 18, 24);
        p.Polygon(body, new(0.08f, 0.86f), new(0.1f, 0.76f), new(0.3f, 0.72f), new(0.42f, 0.62f), new(0.68f, 0.62f), new(0.8f, 0.72f), new(0.93f, 0.75f), new(0.93f, 0.86f));
        p.Circle(new(0.26f, 0.87f), 0.07f, body);
        p.Circle(new(0.76f, 0.87f), 0.07f, body);
        p.Circle(new(0.26f, 0.87f), 0.03f, accent);
        p.Circle(new(0.76f, 0.87f), 0.03f, accent);
        p.RoundedRect(new(0.06f, 1.1f), new(0.94f, 1.42f), 0.03f, accent);
        // This box is in pixels: rows 290 to 350 fall inside the accent plate, whose 1.1 to 1.42
        // is about rows 282 to 364.
        PlateLettering.Write(tex, word, new Vector4(26f, 290f, 230f, 350f), Color.FromBytes(16, 18, 24), weight: 1f);
        PlateLettering.Write(tex, "CITYDRIVE", new Vector4(40f, 16f, 216f, 46f), Color.White, weight: 0.9f);
        var m = new Material(name, Color.White);
        m.SetTexture(Material.MainTexture, p.Done());
        Panel(scene, name, m, at, yaw, 1.6f, 2.4f);
    }

    /// <summary>A flat picture on a wall: its face points along the yaw's forward (+z turned by <paramref name="yaw"/>).</summary>
    private static MeshRenderer Panel(Scene scene, string name, Material material, Vector3 at, float yaw, float width, float height)
    {
        // The quad is centred on its origin, so the position given is the picture's middle. Its
        // triangles wind counter-clockwise seen from +z, in agreement with the normals; a changed
        // index order could turn the face to the wall.
        var mesh = new Mesh(name)
        {
            Vertices = [new(width * 0.5f, -height * 0.5f, 0f), new(-width * 0.5f, -height * 0.5f, 0f), new(-width * 0.5f, height * 0.5f, 0f), new(width * 0.5f, height * 0.5f, 0f)],
            Normals = [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
            // Seen from the front the viewer looks along −z, so their right is +x: the texture's right edge goes there.
            UVs = [new(1f, 1f), new(0f, 1f), new(0f, 0f), new(1f, 0f)],
            Triangles = [0, 2, 1, 0, 3, 2],
        };
        mesh.RecalculateBounds();
        var r = Static(scene, name, mesh, material, shadows: false);
        r.Transform.Position = at;
        r.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        return r;
    }

    /// <summary>
    /// Shared route for the fixed pieces. The object is not positioned here, so callers that need
    /// another place, such as Platform and Panel, set the returned renderer's transform straight
    /// away.
    /// </summary>
    private static MeshRenderer Static(Scene scene, string name, Mesh mesh, Material material, bool shadows = true)
    {
        var go = scene.CreateObject(name);
        var r = go.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = [material], IsStatic = true, CastsShadow = shadows });
        return r;
    }

    private static Texture FloorTiles()
    {
        var tex = new Texture(256, 256, "garage floor tiles");
        // The fixed seed makes the grain come out the same on repeated builds.
        var rnd = new Random(12);
        for (int y = 0; y < 256; y++)
        {
            for (int x = 0; x < 256; x++)
            {
                // Checkerboard of 128-pixel tiles, with grout two pixels wide on a tile's low
                // edges; the next repeat supplies the line at the far edge. Pixel (130, 5) has
                // tile 1 and gx 2, so it is plain, darker tile.
                int tile = ((x / 128) + (y / 128)) % 2;
                int gx = x % 128, gy = y % 128;
                bool grout = gx < 2 || gy < 2;
                float n = (float)rnd.NextDouble() * 0.04f;
                var c = grout ? Color.FromBytes(28, 30, 34) : (tile == 0 ? Color.FromBytes(74, 78, 86) : Color.FromBytes(62, 66, 74));
                tex.SetPixel(x, y, new Color(c.R + n, c.G + n, c.B + n));
            }
        }
        tex.Changed();
        return tex;
    }

    private static Texture DiscTexture()
    {
        var tex = new Texture(256, 256, "turntable disc");
        tex.Fill(Color.FromBytes(52, 56, 64));
        var p = new TexturePainter(tex);
        // Grey rings at radii 0.1 to 0.45, which leaves room for the orange one at 0.47, just
        // inside the texture's edge at 0.5.
        for (int i = 0; i < 6; i++)
            p.Ring(new(0.5f, 0.5f), 0.1f + (i * 0.07f), 0.006f, Color.FromBytes(80, 86, 96));
        p.Ring(new(0.5f, 0.5f), 0.47f, 0.03f, Color.FromBytes(255, 138, 31));
        return p.Done();
    }
}
