/*
 * Turns a finished city layout into scene objects. Build runs one step per kind of thing; the
 * steps append triangles to five shared ChunkedMesh builders and create box colliders as they go,
 * and once they are done each builder is cut into one static renderer per ground cell. A builder
 * keeps the cell of its last Anchor call, so a step has to anchor before it adds shapes. Drawn
 * shapes and colliders come from separate calls with their own numbers, so a size changed in one
 * must be changed in the other. Random variation is seeded from the layout, which makes a rebuild
 * of the same layout come out the same.
 */
using CityDrive.Content.Features.Cameras;
using CityDrive.Engine.Physics;
using static CityDrive.Content.City.CityPalette;

namespace CityDrive.Content.City;

/// <summary>What the driving scene wires after the city is built.</summary>
/// <param name="Root">The object all of the city hangs under.</param>
/// <param name="StationZones">One trigger zone per fuel station, tagged "Benzinlik", over the forecourt.</param>
/// <param name="RepairZones">The repair yards' trigger zones, each named and tagged "RepairObject".</param>
/// <param name="GasCan">The gas can prop, named "Bidon".</param>
/// <param name="WaterZone">The pond's trigger zone, tagged "Water".</param>
/// <param name="CarStart">Where the player's car starts.</param>
/// <param name="RoutePoints">The checkpoint route.</param>
/// <param name="Junctions">Every junction of the street network.</param>
public sealed record CityObjects(GameObject Root, IReadOnlyList<GameObject> StationZones, IReadOnlyList<GameObject> RepairZones, GameObject GasCan,
    GameObject WaterZone, GroundPose CarStart, IReadOnlyList<Vector3> RoutePoints, IReadOnlyList<Junction> Junctions);

/// <summary>
/// Builds the city of a <see cref="CityLayout"/> into a scene: scenery as a few big static meshes per ground cell
/// (vertex colours, one material), and the colliders: flat boxes for the ground, the streets and the
/// pavements, a box per building tagged "Building", small boxes for poles and trunks, and the trigger zones.
/// </summary>
public static class CityBuilder
{
    public const string BuildingTag = "Building";
    public const string RoadTag = "Road";
    public const string SidewalkTag = "Sidewalk";
    public const string GroundTag = "Ground";
    public const string StationTag = "Benzinlik";
    public const string RepairName = "RepairObject";
    public const string GasCanName = "Bidon";
    public const string WaterTag = "Water";

    /// <summary>
    /// Lazy, so the material is made on the first read of the property and then shared. Every
    /// static scenery piece but the facades uses it; the facades need the textured FacadeArt
    /// material, which is why they are collected in a builder of their own.
    /// </summary>
    private static readonly Lazy<Material> sharedMaterial = new(() => new Material("City", Color.White));

    /// <summary>The one material of all the city's scenery: white, so the vertex colours show as they are.</summary>
    public static Material Material => sharedMaterial.Value;

    /// <summary>
    /// Fills the builders first and turns them into renderers last. Meshes copies the vertex lists,
    /// so a shape added after the loops below would not be drawn. The trigger zones and the gas can
    /// hang directly under the root, while solid boxes go under "City Colliders" and renderers
    /// under "City Scenery".
    /// </summary>
    public static CityObjects Build(Scene scene, CityLayout layout)
    {
        var root = scene.CreateObject("City");
        var mesh = new ChunkedMesh();
        var facades = new ChunkedMesh();
        // Small things are drawn only near the camera: beyond these ranges they are a pixel or two in the fog.
        var trees = new ChunkedMesh();
        // Split by draw distance, not by owner: a lamp's pole goes in here and is culled at
        // FurnitureRange, while its head goes into the main builder, which has no cull distance.
        var furniture = new ChunkedMesh();
        var markings = new ChunkedMesh();
        var colliders = scene.CreateObject("City Colliders", root);

        Ground(scene, colliders, mesh, layout);
        Streets(scene, colliders, mesh, markings, layout);
        Sidewalks(scene, colliders, mesh, layout);
        Parks(mesh, layout);
        var water = Lake(scene, root, colliders, mesh, layout);
        var buildings = scene.CreateObject("Buildings", colliders);
        foreach (var b in layout.Buildings)
            Building(scene, buildings, mesh, facades, b);
        Lamps(scene, colliders, mesh, furniture, layout);
        Trees(scene, colliders, trees, layout);
        Props(scene, colliders, furniture, layout);
        // ToList matters here and for the repair shops. Select is lazy, so without it the stations
        // would be built only when the list is read, after the meshes have been copied, and again
        // on each further read.
        var stations = layout.GasStations.Select(s => GasStation(scene, root, colliders, mesh, s)).ToList();
        var repairs = layout.RepairShops.Select(s => RepairShop(scene, root, colliders, mesh, s)).ToList();
        var can = GasCan(scene, root, layout.GasCan);

        var scenery = scene.CreateObject("City Scenery", root);
        // Cells come sorted by x and then z, and empty cells are skipped, so the order and names
        // of the pieces are the same for the same layout.
        foreach (var (_, m) in mesh.Meshes("City"))
        {
            var piece = scene.CreateObject(m.Name, scenery);
            piece.AddComponent(new MeshRenderer { Mesh = m, IsStatic = true, SharedMaterials = [Material] });
        }
        foreach (var (_, m) in facades.Meshes("City Facades"))
        {
            var piece = scene.CreateObject(m.Name, scenery);
            piece.AddComponent(new MeshRenderer { Mesh = m, IsStatic = true, SharedMaterials = [FacadeArt.Material] });
        }
        foreach (var (_, m) in trees.Meshes("City Trees"))
        {
            var piece = scene.CreateObject(m.Name, scenery);
            piece.AddComponent(new MeshRenderer { Mesh = m, IsStatic = true, SharedMaterials = [Material], CullDistance = TreeRange });
        }
        foreach (var (_, m) in markings.Meshes("City Markings"))
        {
            var piece = scene.CreateObject(m.Name, scenery);
            piece.AddComponent(new MeshRenderer { Mesh = m, IsStatic = true, SharedMaterials = [Material], CullDistance = MarkingRange });
        }
        foreach (var (_, m) in furniture.Meshes("City Furniture"))
        {
            var piece = scene.CreateObject(m.Name, scenery);
            piece.AddComponent(new MeshRenderer { Mesh = m, IsStatic = true, SharedMaterials = [Material], CullDistance = FurnitureRange });
        }
        return new CityObjects(root, stations, repairs, can, water, layout.CarStart, layout.RoutePoints, layout.Junctions);
    }

    // ---------------------------------------------------------------------------------------------------------
    // Colliders

    private static GameObject Solid(Scene scene, GameObject parent, string name, string tag, Vector3 centre, Vector3 size, Quaternion rotation, bool trigger = false)
    {
        // Size is measured along the object's own axes and the rotation turns the whole box with
        // it, so callers pass width, height and depth as if the box were not turned.
        var go = scene.CreateObject(name, parent);
        go.Tag = tag;
        go.Transform.Position = centre;
        go.Transform.Rotation = rotation;
        go.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return go;
    }

    /// <summary>
    /// A positive angle turns +z towards +x: 90 degrees takes (0, 0, 1) to (1, 0, 0). Slab feeds it
    /// the yaw of a ground rectangle, so that the collider lines up with the shape drawn from the
    /// same rectangle.
    /// </summary>
    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f);

    /// <summary>A box collider on a ground rectangle from y0 to y1.</summary>
    private static GameObject Slab(Scene scene, GameObject parent, string name, string tag, Rect2 r, float y0, float y1, bool trigger = false) =>
        Solid(scene, parent, name, tag, Geometry.At(r.Center, (y0 + y1) * 0.5f), new Vector3(r.Size.X, y1 - y0, r.Size.Y), Yaw(r.YawDegrees), trigger);

    // ---------------------------------------------------------------------------------------------------------
    // Ground, streets, pavements

    private static void Ground(Scene scene, GameObject colliders, ChunkedMesh mesh, CityLayout layout)
    {
        // The edges below are taken as centre plus or minus half size, with no yaw, so both the
        // city bounds and the pond basin must be axis-aligned. The basin must also lie inside the
        // widened bounds, or some of the four slabs would get a negative size.
        var city = layout.Bounds.Grown(420f);
        var hole = layout.Lake.Basin;
        float x0 = city.Center.X - city.HalfSize.X, x1 = city.Center.X + city.HalfSize.X;
        float z0 = city.Center.Y - city.HalfSize.Y, z1 = city.Center.Y + city.HalfSize.Y;
        float hx0 = hole.Center.X - hole.HalfSize.X, hx1 = hole.Center.X + hole.HalfSize.X;
        float hz0 = hole.Center.Y - hole.HalfSize.Y, hz1 = hole.Center.Y + hole.HalfSize.Y;
        // Four slabs round the pond's basin; their inner faces are its banks.
        var ground = scene.CreateObject("Ground", colliders);
        // Builds a rectangle from its low corner (ax, az) and its high corner (bx, bz); swapping
        // them would give negative half sizes.
        Rect2 Span(float ax, float az, float bx, float bz) => new(new Vector2((ax + bx) * 0.5f, (az + bz) * 0.5f), new Vector2((bx - ax) * 0.5f, (bz - az) * 0.5f));
        // Two slabs run the full width on either side of the basin in z; the other two fill only
        // the rows between hz0 and hz1. They meet edge to edge without overlapping and leave the
        // basin open, so that a car can get down into it.
        foreach (var r in new[] { Span(x0, z0, x1, hz0), Span(x0, hz1, x1, z1), Span(x0, hz0, hx0, hz1), Span(hx1, hz0, x1, hz1) })
            Slab(scene, ground, "Ground", GroundTag, r, CityLayout.GroundY - 3f, CityLayout.GroundY);

        // Drawn as one tile per cell in and round the town, so that the ground is culled and sorted with the rest;
        // the fields further out, which only ever show as a strip at the horizon, in a few large tiles.
        const float tile = 64f, field = 256f;
        // The town's margin of 200 is snapped outwards to multiples of 64, the default cell size
        // of ChunkedMesh, so a whole tile falls in exactly one cell. An edge at -210 becomes
        // floor(-3.28) * 64 = -256. Snapping adds less than 64, so the grid stays within the 420
        // margin of the ground.
        var near = layout.Bounds.Grown(200f);
        float nx0 = MathF.Floor((near.Center.X - near.HalfSize.X) / tile) * tile, nx1 = MathF.Ceiling((near.Center.X + near.HalfSize.X) / tile) * tile;
        float nz0 = MathF.Floor((near.Center.Y - near.HalfSize.Y) / tile) * tile, nz1 = MathF.Ceiling((near.Center.Y + near.HalfSize.Y) / tile) * tile;
        for (float x = nx0; x < nx1; x += tile)
        {
            for (float z = nz0; z < nz1; z += tile)
                FlatAround(mesh, x, z, x + tile, z + tile, hx0, hz0, hx1, hz1, CityLayout.GroundY, Grass);
        }
        // The fields leave out the snapped town rectangle, not the raw one, so they start exactly
        // where the small tiles stop. The tile grid starts at a multiple of 256 outside the city's
        // edge, and Max and Min trim the outer tiles back to it.
        for (float x = MathF.Floor(x0 / field) * field; x < x1; x += field)
        {
            for (float z = MathF.Floor(z0 / field) * field; z < z1; z += field)
                FlatAround(mesh, MathF.Max(x, x0), MathF.Max(z, z0), MathF.Min(x + field, x1), MathF.Min(z + field, z1), nx0, nz0, nx1, nz1, CityLayout.GroundY, Grass);
        }
    }

    /// <summary>The parts of an axis-aligned ground rectangle (a) outside an axis-aligned hole (h), as up to four flat pieces.</summary>
    private static void FlatAround(ChunkedMesh mesh, float ax, float az, float bx, float bz, float hx0, float hz0, float hx1, float hz1, float y, Color color)
    {
        // Adds one piece from its low and high corners, in the cell of its own centre. This moves
        // the builder's anchor, so a caller that goes on drawing afterwards has to anchor again,
        // as Parks does.
        void Piece(float px0, float pz0, float px1, float pz1)
        {
            // Also drops pieces of negative size, which is how the cuts below signal that there is
            // nothing on that side. A tile wholly inside the hole loses all four pieces here.
            if (px1 - px0 < 0.01f || pz1 - pz0 < 0.01f)
                return;
            var c = new Vector2((px0 + px1) * 0.5f, (pz0 + pz1) * 0.5f);
            mesh.Anchor(c);
            mesh.Flat(new Rect2(c, new Vector2((px1 - px0) * 0.5f, (pz1 - pz0) * 0.5f)), y, color);
        }
        // No overlap, so the rectangle stays whole. Touching edges count as no overlap.
        if (ax >= hx1 || bx <= hx0 || az >= hz1 || bz <= hz0)
        {
            Piece(ax, az, bx, bz);
            return;
        }
        // Full-width pieces below and above the hole, then the left and right rests between them.
        // For a tile from 0 to 64 both ways and a hole at x 20 to 40, z 30 to 100: the first piece
        // is z 0 to 30, the second would run from 100 to 64 and is dropped, and the sides are x 0
        // to 20 and x 40 to 64, both for z 30 to 64.
        Piece(ax, az, bx, MathF.Min(bz, hz0));
        Piece(ax, MathF.Max(az, hz1), bx, bz);
        float cz0 = MathF.Max(az, hz0), cz1 = MathF.Min(bz, hz1);
        Piece(ax, cz0, MathF.Min(bx, hx0), cz1);
        Piece(MathF.Max(ax, hx1), cz0, bx, cz1);
    }

    /// <summary>
    /// Gives each street a collider slab, an asphalt strip and its paint, then paves the junctions
    /// and paints crossings and stop lines. Streets and junctions refer to each other by position
    /// in the layout's lists, so an id must equal its index.
    /// </summary>
    private static void Streets(Scene scene, GameObject colliders, ChunkedMesh mesh, ChunkedMesh paint, CityLayout layout)
    {
        var roads = scene.CreateObject("Roads", colliders);
        const float y = CityLayout.RoadY;
        foreach (var s in layout.Streets)
        {
            var a = layout.Junctions[s.FromJunction];
            var b = layout.Junctions[s.ToJunction];
            // Past a bend the slab reaches on, so that the outside of the corner is solid too.
            float extA = a.Kind == JunctionKind.Bend ? s.HalfWidth : a.Kind == JunctionKind.End ? 0f : 0.5f;
            // A dead end gets nothing extra, a bend gets the street's half width, and any other
            // junction half a metre, which makes the slab overlap the neighbouring ones slightly.
            float extB = b.Kind == JunctionKind.Bend ? s.HalfWidth : b.Kind == JunctionKind.End ? 0f : 0.5f;
            var d = s.Direction;
            var from = s.From - (d * extA);
            var to = s.To + (d * extB);
            // The yaw points the rectangle's local z along the street, so half size X is across it
            // and Y along it. A street with half width 5 and 40 between the extended ends gets (5,
            // 20).
            var slab = new Rect2((from + to) * 0.5f, new Vector2(s.HalfWidth, Vector2.Distance(from, to) * 0.5f), Geometry.YawOf(d));
            // The slab's top is at the same height as the drawn asphalt and it reaches 1 down, so
            // wheels rest on the surface that is seen. The drawn strip below keeps the unextended
            // length.
            Slab(scene, roads, $"Street {s.Id}", RoadTag, slab, y - 1f, y);

            mesh.Anchor((s.From + s.To) * 0.5f);
            mesh.Strip(s.From, s.To, s.Width, y, Asphalt);
            paint.Anchor((s.From + s.To) * 0.5f);
            Markings(paint, layout, s);
        }
        // Each junction's middle is paved as a round patch, which also fills the outside of bends.
        foreach (var j in layout.Junctions)
        {
            // The widest street that meets here sets the radius, so the patch reaches the edge of
            // each of them. Max throws on an empty list, so a junction needs at least one street.
            float r = j.Streets.Max(id => layout.Streets[id].HalfWidth);
            mesh.Anchor(j.Position);
            const int sides = 16;
            for (int k = 0; k < sides; k++)
            {
                // The minus before the sine makes the corners run counter-clockwise seen from
                // above, which turns the triangles face up. The patch has the same height and
                // colour as the strips, so the overlap does not show.
                float a0 = MathF.Tau * k / sides, a1 = MathF.Tau * (k + 1) / sides;
                var p0 = j.Position + (new Vector2(MathF.Cos(a0), -MathF.Sin(a0)) * r);
                var p1 = j.Position + (new Vector2(MathF.Cos(a1), -MathF.Sin(a1)) * r);
                mesh.Triangle(Geometry.At(j.Position, y), Geometry.At(p0, y), Geometry.At(p1, y), Asphalt);
            }
        }
        foreach (var c in layout.Crosswalks)
        {
            paint.Anchor(c.Center);
            var along = new Vector2(c.Across.Y, -c.Across.X); // the street's direction
            // The value o is the near edge of a bar 0.6 wide, with a gap of 0.6 before the next. A
            // crossing 6 long gets bars at -2.4, -1.2, 0, 1.2 and 2.4, the last one ending at 3,
            // its far edge.
            for (float o = -c.Length * 0.5f + 0.6f; o < (c.Length * 0.5f) - 0.5f; o += 1.2f)
            {
                var p = c.Center + (c.Across * (o + 0.3f));
                paint.Strip(p - (along * c.Width * 0.5f), p + (along * c.Width * 0.5f), 0.6f, y + 0.02f, Marking);
            }
        }
        foreach (var j in layout.Junctions.Where(j => j.IsSignalled))
        {
            paint.Anchor(j.Position);
            // A street that only leads away from the junction has no lanes coming in and so gets
            // no stop line.
            foreach (var ap in j.Approaches.Where(a => a.LanesIn > 0))
            {
                var across = Geometry.RightOf(ap.Inward);
                var p = ap.StopLineCenter;
                // The strip runs across the street, so its length is twice the half length and the
                // 0.45 is the line's thickness along the street.
                paint.Strip(p - (across * ap.StopLineHalfLength), p + (across * ap.StopLineHalfLength), 0.45f, y + 0.02f, Marking);
            }
        }
    }

    /// <summary>Centre line, lane lines and edge lines, stopping short of the junctions at both ends.</summary>
    private static void Markings(ChunkedMesh mesh, CityLayout layout, Street s)
    {
        const float y = CityLayout.RoadY + 0.015f;
        // Both are distances along the street from its From end. If fewer than 2 are left between
        // the two junctions, the street gets no lines.
        float t0 = MarkStart(layout, s, s.FromJunction), t1 = s.Length - MarkStart(layout, s, s.ToJunction);
        if (t1 - t0 < 2f)
            return;
        var d = s.Direction;
        var right = Geometry.RightOf(d);
        // Paints one line parallel to the street; a positive offset is to the right of its
        // direction, a negative one to the left.
        void Line(float offset, float width, Color color, bool dashed)
        {
            if (!dashed)
            {
                mesh.Strip(s.PointAt(t0) + (right * offset), s.PointAt(t1) + (right * offset), width, y, color);
                return;
            }
            // Dashes 3 long start every 9, and only whole ones are drawn. With t0 = 10 and t1 = 40
            // they start at 11, 20 and 29; the next would end at 41 and is left out.
            for (float t = t0 + 1f; t + 3f <= t1; t += 9f)
                mesh.Strip(s.PointAt(t) + (right * offset), s.PointAt(t + 3f) + (right * offset), width, y, color);
        }
        Line(s.HalfWidth - 0.45f, 0.15f, Marking, false);
        Line(-s.HalfWidth + 0.45f, 0.15f, Marking, false);
        if (s.IsOneWay)
        {
            // Only the borders between lanes, counted from the left edge: three lanes give lines
            // at k = 1 and 2. A one-way street returns here and gets no centre line.
            for (int k = 1; k < s.LaneCount; k++)
                Line(-s.HalfWidth + (k * s.LaneWidth), 0.15f, Marking, true);
            return;
        }
        if (s.Class == StreetClass.Avenue)
        {
            // The two solid lines are 0.14 wide with centres 0.3 apart, which leaves a gap of 0.16
            // down the middle. The dashed lines sit one lane width out on each side.
            Line(0.15f, 0.14f, MarkingYellow, false);
            Line(-0.15f, 0.14f, MarkingYellow, false);
            Line(s.LaneWidth, 0.14f, Marking, true);
            Line(-s.LaneWidth, 0.14f, Marking, true);
        }
        else
        {
            Line(0f, 0.16f, Marking, true);
        }
    }

    /// <summary>
    /// How far from the given junction the paint starts. It is 0 at a dead end, 0.6 of the half
    /// width at a bend (3 for a half width of 5), and half a metre behind the stop line elsewhere.
    /// </summary>
    private static float MarkStart(CityLayout layout, Street s, int junction)
    {
        var j = layout.Junctions[junction];
        if (j.Kind is JunctionKind.Bend or JunctionKind.End)
            return j.Kind == JunctionKind.Bend ? s.HalfWidth * 0.6f : 0f;
        // The street's approach must also agree on which end of the street meets the junction.
        // First throws if there is none, so the layout has to give each street an approach at
        // every junction that is not a bend or a dead end.
        var ap = j.Approaches.First(a => a.StreetId == s.Id && a.AtStreetEnd == (s.ToJunction == junction));
        return ap.StopDistance + 0.5f;
    }

    private static void Sidewalks(Scene scene, GameObject colliders, ChunkedMesh mesh, CityLayout layout)
    {
        var walks = scene.CreateObject("Sidewalks", colliders);
        foreach (var w in layout.Sidewalks)
        {
            var s = layout.Streets[w.StreetId];
            // Side flips the normal: 1 puts the pavement right of the street's direction, -1 left.
            // The centre then lies half a street plus half a pavement out from the centre line.
            var normal = Geometry.RightOf(s.Direction) * w.Side;
            var centre = s.PointAt((w.From + w.To) * 0.5f) + (normal * (s.HalfWidth + (CityLayout.SidewalkWidth * 0.5f)));
            // Here local z points away from the road, so half size X is the length along the
            // street and Y the pavement's width, the other way round from the street slabs.
            var rect = new Rect2(centre, new Vector2((w.To - w.From) * 0.5f, CityLayout.SidewalkWidth * 0.5f), Geometry.YawOf(normal));
            Slab(scene, walks, "Sidewalk", SidewalkTag, rect, CityLayout.GroundY - 0.5f, CityLayout.SidewalkY);
            mesh.Anchor(centre);
            // The drawn box starts just under the ground so that no gap shows at the kerb's foot;
            // the collider goes deeper, half a metre down.
            mesh.Box(rect, CityLayout.GroundY - 0.05f, CityLayout.SidewalkY, Kerb, Pavement);
        }
    }

    // ---------------------------------------------------------------------------------------------------------
    // Parks and the pond

    private static void Parks(ChunkedMesh mesh, CityLayout layout)
    {
        foreach (var p in layout.Parks)
        {
            var a = p.Area;
            mesh.Anchor(a.Center);
            // Lawn tiles per cell, so the park culls with its neighbours.
            const float tile = 40f;
            // Tiles are laid in the park's own axes and the last one is cut to fit: a half size of
            // 50 gives widths 40, 40 and 20. The 0.01 keeps rounding from adding a sliver at the
            // end.
            for (float x = -a.HalfSize.X; x < a.HalfSize.X - 0.01f; x += tile)
            {
                for (float z = -a.HalfSize.Y; z < a.HalfSize.Y - 0.01f; z += tile)
                {
                    float w = MathF.Min(tile, a.HalfSize.X - x), d = MathF.Min(tile, a.HalfSize.Y - z);
                    var c = a.ToWorld(new Vector2(x + (w * 0.5f), z + (d * 0.5f)));
                    var r = new Rect2(c, new Vector2(w * 0.5f, d * 0.5f), a.YawDegrees);
                    // A tile that meets the pond is cut round the basin, so that no lawn hangs
                    // over the water. LawnAroundBasin anchors its own pieces.
                    if (layout.Lake.Basin.Overlaps(r))
                    {
                        LawnAroundBasin(mesh, r, layout.Lake.Basin);
                        continue;
                    }
                    mesh.Anchor(c);
                    mesh.Flat(r, CityLayout.GroundY + 0.03f, Lawn);
                }
            }
            // The lawn tiles have moved the anchor, so it is set back to the park's centre for the
            // paths.
            mesh.Anchor(a.Center);
            // Cross paths (stopping at the pond's banks) and a path round the edge.
            var basin = layout.Lake.Basin.Grown(1.5f);
            foreach (var (from, to) in new[] { (new Vector2(-a.HalfSize.X, 0f), new Vector2(a.HalfSize.X, 0f)), (new Vector2(0f, -a.HalfSize.Y), new Vector2(0f, a.HalfSize.Y)) })
            {
                var p0 = a.ToWorld(from);
                var p1 = a.ToWorld(to);
                // A path that stays clear of the widened basin is drawn in one piece.
                if (basin.DistanceToSegment(p0, p1) > 0f)
                {
                    mesh.Strip(p0, p1, 4f, CityLayout.GroundY + 0.05f, Gravel);
                    continue;
                }
                // Walk in from each end to the bank.
                var d = Vector2.Normalize(p1 - p0);
                float len = Vector2.Distance(p0, p1);
                float t0 = 0f, t1 = len;
                // Steps of 0.5 from each end until the point is inside the widened basin. If that
                // spans 42.3 to 69.8 of a path 100 long, t0 stops at 42.5 and t1 at 69.5. The
                // overshoot is at most 0.5, less than the margin of 1.5, so the gravel ends before
                // the bank.
                while (t0 < len && !basin.Contains(p0 + (d * t0)))
                    t0 += 0.5f;
                while (t1 > 0f && !basin.Contains(p0 + (d * t1)))
                    t1 -= 0.5f;
                mesh.Strip(p0, p0 + (d * t0), 4f, CityLayout.GroundY + 0.05f, Gravel);
                mesh.Strip(p0 + (d * t1), p1, 4f, CityLayout.GroundY + 0.05f, Gravel);
            }
            // The edge path's centre line lies 5 inside the park's border; being 2.5 wide, it
            // covers 3.75 to 6.25 from the border.
            float inset = 5f;
            var c0 = a.ToWorld(new Vector2(-a.HalfSize.X + inset, -a.HalfSize.Y + inset));
            var c1 = a.ToWorld(new Vector2(-a.HalfSize.X + inset, a.HalfSize.Y - inset));
            var c2 = a.ToWorld(new Vector2(a.HalfSize.X - inset, a.HalfSize.Y - inset));
            var c3 = a.ToWorld(new Vector2(a.HalfSize.X - inset, -a.HalfSize.Y + inset));
            foreach (var (u, v) in new[] { (c0, c1), (c1, c2), (c2, c3), (c3, c0) })
                mesh.Strip(u, v, 2.5f, CityLayout.GroundY + 0.05f, Gravel);
        }
    }

    /// <summary>
    /// Uses centre plus or minus half size and ignores yaw, so it fits only tiles and basins that
    /// are axis-aligned.
    /// </summary>
    private static void LawnAroundBasin(ChunkedMesh mesh, Rect2 tile, Rect2 basin) =>
        FlatAround(mesh, tile.Center.X - tile.HalfSize.X, tile.Center.Y - tile.HalfSize.Y, tile.Center.X + tile.HalfSize.X, tile.Center.Y + tile.HalfSize.Y,
            basin.Center.X - basin.HalfSize.X, basin.Center.Y - basin.HalfSize.Y, basin.Center.X + basin.HalfSize.X, basin.Center.Y + basin.HalfSize.Y,
            CityLayout.GroundY + 0.03f, Lawn);

    /// <summary>
    /// Builds the pond's bed, beach, banks and water, and returns the trigger zone. Solid parts go
    /// under the colliders, while the zone hangs under the city root.
    /// </summary>
    private static GameObject Lake(Scene scene, GameObject root, GameObject colliders, ChunkedMesh mesh, CityLayout layout)
    {
        var lake = layout.Lake;
        var b = lake.Basin;
        var pond = scene.CreateObject("Pond", colliders);
        Slab(scene, pond, "Pond Bed", GroundTag, b, lake.BedY - 1f, lake.BedY);
        // The beach: a slope from the park at the basin's north edge down to the bed.
        float drop = CityLayout.GroundY - lake.BedY;
        // The slope's length by Pythagoras: a beach 12 long that drops 5 has a slope of 13. It
        // becomes the depth of the tilted collider box.
        float slope = MathF.Sqrt((lake.BeachLength * lake.BeachLength) + (drop * drop));
        var top = new Vector3(b.Center.X, CityLayout.GroundY, b.Center.Y + b.HalfSize.Y);
        var foot = new Vector3(b.Center.X, lake.BedY, b.Center.Y + b.HalfSize.Y - lake.BeachLength);
        var down = Vector3.Normalize(foot - top);
        // At right angles to the slope: its dot product with foot - top is -drop * length + length
        // * drop = 0. This is the box's local up.
        var up = Vector3.Normalize(new Vector3(0f, lake.BeachLength, -drop));
        // Up cross down, in this order, gives a right-handed set of axes. The reverse would make a
        // mirrored matrix, which has no matching quaternion.
        var side = Vector3.Cross(up, down);
        // The rows are where local x, y and z end up, as System.Numerics expects: width, thickness
        // and the way down the slope.
        var basis = new Matrix4x4(side.X, side.Y, side.Z, 0f, up.X, up.Y, up.Z, 0f, down.X, down.Y, down.Z, 0f, 0f, 0f, 0f, 1f);
        // The box is 1 thick, so its centre is moved half of that along the normal into the
        // ground, which puts its top face on the slope itself.
        var beachCentre = ((top + foot) * 0.5f) - (up * 0.5f);
        Solid(scene, pond, "Beach", GroundTag, beachCentre, new Vector3(b.Size.X, 1f, slope), Quaternion.CreateFromRotationMatrix(basis));

        mesh.Anchor(b.Center);
        var c = b.Corners();
        // Banks: stone walls facing into the basin, the bed, the beach and the water.
        for (int k = 0; k < 4; k++)
            mesh.Wall(c[(k + 1) % 4], c[k], lake.BedY, CityLayout.GroundY + 0.04f, Stone);
        mesh.Flat(b, lake.BedY + 0.01f, Sand * 0.7f);
        float wx = b.HalfSize.X;
        var t0 = top with { X = b.Center.X - wx };
        var t1 = top with { X = b.Center.X + wx };
        var f0 = foot with { X = b.Center.X - wx };
        var f1 = foot with { X = b.Center.X + wx };
        // The upper edge is lifted by 0.04 to the top of the bank walls, just above the lawn at
        // 0.03, so the sand is not covered where it meets the park.
        mesh.Quad(f0, t0 + new Vector3(0f, 0.04f, 0f), t1 + new Vector3(0f, 0.04f, 0f), f1, Sand);
        // The sheet spans the whole basin; where the beach rises above WaterY it hides the sheet,
        // and that makes the shoreline.
        mesh.Flat(b, lake.WaterY, Water);
        // A few lighter ripples on the water.
        var ripples = new Random(layout.Seed);
        // The start points spread over 90 percent of the width and 60 percent of the depth,
        // shifted by 6 away from the beach, and each ripple is 3 to 8 long. An added draw would
        // change all the ripples after it.
        for (int i = 0; i < 26; i++)
        {
            var p = b.ToWorld(new Vector2(((float)ripples.NextDouble() - 0.5f) * b.Size.X * 0.9f, ((float)ripples.NextDouble() - 0.5f) * b.Size.Y * 0.6f - 6f));
            mesh.Strip(p, p + new Vector2(3f + ((float)ripples.NextDouble() * 5f), 0f), 0.35f, lake.WaterY + 0.01f, WaterLight);
        }
        // The sandy track from the street down to the beach.
        var gate = layout.Driveways.First(d => Vector2.Distance(d.Center, new Vector2(b.Center.X, d.Center.Y)) < 1f && d.Center.Y > b.Center.Y);
        // Runs from the driveway's far edge to the top of the beach. The lookup above throws if no
        // driveway lies on the basin's centre line on the beach side, so the layout has to provide
        // one.
        mesh.Strip(new Vector2(b.Center.X, gate.Center.Y + gate.HalfSize.Y), new Vector2(b.Center.X, top.Z), 8f, CityLayout.GroundY + 0.06f, Sand);

        // The trigger reaches from half a metre below the bed to 0.3 above the road, over the
        // lake's zone rectangle, which is a separate value from the basin.
        return Slab(scene, root, "Water", WaterTag, lake.Zone, lake.BedY - 0.5f, CityLayout.RoadY + 0.3f, trigger: true);
    }

    // ---------------------------------------------------------------------------------------------------------
    // Buildings

    private static void Building(Scene scene, GameObject parent, ChunkedMesh mesh, ChunkedMesh facades, BuildingLot lot)
    {
        // A building is one collider box for the full lot and height, one or two occluders on the
        // same object, and walls split between the textured facade builder and the plain one.
        var r = lot.Footprint;
        float y0 = CityLayout.GroundY - 0.2f;
        float h = lot.Height;
        var solid = Slab(scene, parent, "Building", BuildingTag, r, CityLayout.GroundY - 0.2f, CityLayout.GroundY + h);
        if (lot.Style == BuildingStyle.Tower)
        {
            // The podium over the whole lot and the shaft up to its setback.
            Occlude(solid, r, CityLayout.GroundY + 7f);
            // The 7, 0.18 and 0.72 repeat the podium height, setback and shaft height in Tower and
            // must change with them. One full-height box over the lot would hide things that can
            // be seen past the narrower shaft, so the part above 0.72 of the height gets no
            // occluder.
            Occlude(solid, r.Grown(-MathF.Min(r.HalfSize.X, r.HalfSize.Y) * 0.18f), CityLayout.GroundY + (h * 0.72f));
        }
        else
        {
            Occlude(solid, r, CityLayout.GroundY + h);
        }
        mesh.Anchor(r.Center);
        facades.Anchor(r.Center);
        // One generator per lot, passed on to Roof and Tower. The look depends on the order of the
        // draws, so an extra draw changes what follows in that building but leaves the others
        // alone.
        var random = new Random(lot.Seed);
        var (wall, window) = Facades[lot.Palette];
        var roof = wall * 0.72f;
        if (lot.Style != BuildingStyle.Tower)
        {
            // A darker plinth round the foot grounds the building on the street.
            var plinth = r.Grown(0.04f).Corners();
            mesh.Walls(plinth, y0, CityLayout.GroundY + 0.55f, Color.Lerp(wall, Stone, 0.5f) * 0.8f);
        }
        switch (lot.Style)
        {
            // The lowest three bits of the seed give 0 to 7, so bays are between 2.7 and 4.24
            // wide. This uses no random draw.
            case BuildingStyle.Residential:
                // Bay widths vary from block to block, so the window rhythm is not the same on every street.
                FacadeWalls(facades, r.Corners(), y0, CityLayout.GroundY + h, 3.2f, 2.7f + ((lot.Seed & 7) * 0.22f), wall);
                // About four in ten get a shop. Its colour and awning are drawn only then, so the
                // roof's draws start at a different place in the sequence with a shop than
                // without.
                if (random.NextDouble() < 0.4)
                    ShopFront(mesh, r, Awnings[random.Next(Awnings.Length)], window, random.NextDouble() < 0.5);
                Roof(mesh, r, CityLayout.GroundY + h, roof, random);
                break;
            case BuildingStyle.Office:
                {
                    var glass = Glass[random.Next(Glass.Length)];
                    var frame = Color.Lerp(glass, Color.White, 0.55f);
                    FacadeWalls(facades, r.Corners(), y0, CityLayout.GroundY + h, 3.6f, 1.9f, frame);
                    Roof(mesh, r, CityLayout.GroundY + h, Color.Lerp(frame, Color.Black, 0.3f), random);
                    break;
                }
            case BuildingStyle.Shop:
                FacadeWalls(facades, r.Corners(), y0, CityLayout.GroundY + h, 3.4f, 3.4f, wall);
                ShopFront(mesh, r, Awnings[random.Next(Awnings.Length)], window, true);
                Roof(mesh, r, CityLayout.GroundY + h, roof, random);
                break;
            case BuildingStyle.Tower:
                Tower(mesh, r, h, random);
                break;
        }
    }

    /// <summary>Four walls with the facade texture: whole window bays across each wall, one floor per repeat upwards.</summary>
    private static void FacadeWalls(ChunkedMesh facades, Vector2[] corners, float y0, float y1, float floor, float bay, Color tint)
    {
        // The number of floors as texture repeats, negative because v falls as the wall rises. A
        // height of 12.8 with floors of 3.2 gives -4. The wall begins below ground, so that buried
        // part counts too.
        float v1 = -(y1 - y0) / floor;
        for (int k = 0; k < 4; k++)
        {
            var a = corners[k];
            var b = corners[(k + 1) % 4];
            // Rounded to whole bays so that no window is cut at a corner, with at least one. A
            // wall of 20 with bays of 2.7 gives 7 bays, each stretched to about 2.86.
            float bays = MathF.Max(1f, MathF.Round(Vector2.Distance(a, b) / bay));
            facades.Quad(Geometry.At(a, y0), Geometry.At(b, y0), Geometry.At(b, y1), Geometry.At(a, y1), tint,
                new Vector2(0f, 0f), new Vector2(bays, 0f), new Vector2(bays, v1), new Vector2(0f, v1));
        }
    }

    /// <summary>A shop on the ground floor of the street front: a glazed band, a coloured fascia and maybe an awning.</summary>
    private static void ShopFront(ChunkedMesh mesh, Rect2 r, Color fascia, Color window, bool awning)
    {
        // The street front is the footprint's local +z side. The shop stands 0.06 out from the
        // wall so that the two do not share a plane, and running from -x to +x makes its walls
        // face the street.
        var f0 = r.ToWorld(new Vector2(-r.HalfSize.X, r.HalfSize.Y + 0.06f));
        var f1 = r.ToWorld(new Vector2(r.HalfSize.X, r.HalfSize.Y + 0.06f));
        float g = CityLayout.GroundY;
        mesh.Wall(f0, f1, g - 0.2f, g + 0.45f, fascia * 0.55f);
        mesh.Wall(f0, f1, g + 0.45f, g + 2.9f, Color.Lerp(window, ShopGlass, 0.7f));
        mesh.Wall(f0, f1, g + 2.9f, g + 3.7f, fascia);
        // Mullions split the shop window into panes, with a door-sized pane in the middle.
        var along = f1 - f0;
        float width = along.Length();
        var dir = along / width;
        var proud = r.AxisZ * 0.03f;
        // Panes are equally wide, with at least two: a front 12 wide gives 3, with mullions at 4
        // and 8. The loop starts at 1, so the ends get none.
        int panes = Math.Max(2, (int)(width / 3.2f));
        for (int i = 1; i < panes; i++)
        {
            var m = f0 + (dir * (width * i / panes)) + proud;
            mesh.Wall(m - (dir * 0.09f), m + (dir * 0.09f), g + 0.45f, g + 2.9f, fascia * 0.5f);
        }
        if (!awning)
            return;
        var i0 = r.ToWorld(new Vector2(-r.HalfSize.X + 0.4f, r.HalfSize.Y + 0.08f));
        var i1 = r.ToWorld(new Vector2(r.HalfSize.X - 0.4f, r.HalfSize.Y + 0.08f));
        var o0 = i0 + (r.AxisZ * 1.6f);
        var o1 = i1 + (r.AxisZ * 1.6f);
        float ya = g + 3.4f, yb = g + 2.8f;
        // The cloth falls from 3.4 at the wall to 2.8 at 1.6 out. Triangles face one way only, so
        // the next line adds the same corners in reverse, in a darker tone, for the view from
        // below.
        mesh.Quad(Geometry.At(i0, ya), Geometry.At(o0, yb), Geometry.At(o1, yb), Geometry.At(i1, ya), fascia * 1.1f);
        mesh.Quad(Geometry.At(i1, ya), Geometry.At(o1, yb), Geometry.At(o0, yb), Geometry.At(i0, ya), fascia * 0.6f);
        mesh.Wall(o1, o0, yb - 0.3f, yb, fascia * 0.9f);
    }

    /// <summary>
    /// Walls in horizontal bands: wall from the ground to the first sill, then per floor a window band and the wall up
    /// to the next sill. With a bay width above zero the windows are cut into bays by wall piers.
    /// </summary>
    private static void Bands(ChunkedMesh mesh, Vector2[] corners, float y0, float y1, float floor, float sill, float win, Color wall, Color window, float bay)
    {
        for (int k = 0; k < 4; k++)
        {
            var a = corners[k];
            var b = corners[(k + 1) % 4];
            float len = Vector2.Distance(a, b);
            // The extra 0.2 makes up for walls that start 0.2 below ground, so the sill is
            // measured from the ground.
            float y = y0 + sill + 0.2f;
            mesh.Wall(a, b, y0, y, wall);
            // A window band is added only while 0.4 of wall is left above it. For a tower's
            // podium, measured from the ground: a window from 0.6 to 3.2 and wall to 4.1; a second
            // window would end at 6.7, over the limit of 6.6, so plain wall fills up to 7. The
            // floor height must be above zero, or y would not advance.
            while (y + win <= y1 - 0.4f)
            {
                float next = MathF.Min(y + floor, y1);
                if (bay > 0f && len > bay)
                {
                    // The test for len > bay guarantees at least one bay, so the division below is
                    // sound. Each bay is 22 percent pier, 56 percent window and 22 percent pier.
                    int bays = (int)(len / bay);
                    float step = len / bays;
                    var dir = (b - a) / len;
                    for (int i = 0; i < bays; i++)
                    {
                        var p0 = a + (dir * (i * step));
                        var p1 = a + (dir * ((i * step) + (step * 0.22f)));
                        var p2 = a + (dir * ((i + 1) * step - (step * 0.22f)));
                        var p3 = a + (dir * ((i + 1) * step));
                        mesh.Wall(p0, p1, y, y + win, wall);
                        mesh.Wall(p1, p2, y, y + win, window);
                        mesh.Wall(p2, p3, y, y + win, wall);
                    }
                }
                else
                {
                    mesh.Wall(a, b, y, y + win, window);
                }
                mesh.Wall(a, b, y + win, next, wall);
                y = next;
            }
            if (y < y1)
                mesh.Wall(a, b, y, y1, wall);
        }
    }

    private static void Roof(ChunkedMesh mesh, Rect2 r, float top, Color roof, Random random)
    {
        // The slab overhangs the walls by 0.25 and starts 0.3 below their top, so it covers the
        // upper edge of the facade and ends as a parapet 0.5 above it.
        mesh.Box(r.Grown(0.25f), top - 0.3f, top + 0.5f, roof, roof * 0.92f);
        // The draw stands first in the condition, so it is used up even on a roof too small for
        // the extra box.
        if (random.NextDouble() < 0.55 && r.HalfSize.X > 4f && r.HalfSize.Y > 4f)
        {
            // A plant room or stair house on the roof.
            var local = new Vector2(((float)random.NextDouble() - 0.5f) * r.HalfSize.X, ((float)random.NextDouble() - 0.5f) * r.HalfSize.Y);
            var box = new Rect2(r.ToWorld(local), new Vector2(1.5f + ((float)random.NextDouble() * 2f), 1.5f + ((float)random.NextDouble() * 2f)), r.YawDegrees);
            mesh.Box(box, top + 0.5f, top + 2.6f, roof * 1.1f, roof);
        }
    }

    /// <summary>
    /// An occluder on the building's collider object: the walls' footprint a hair inside, from deep below the street
    /// (hiding the foot of what stands behind) up to <paramref name="top"/>.
    /// </summary>
    private static void Occlude(GameObject solid, Rect2 footprint, float top)
    {
        const float bottom = CityLayout.GroundY - 20f;
        var inside = footprint.Grown(-0.05f);
        var centre = Geometry.At(inside.Center, (bottom + top) * 0.5f);
        // The occluder's centre is given in the building object's own frame, so the position is
        // subtracted and the rotation undone. For a tower 30 high the collider's centre is 14.9
        // above ground and the podium occluder's is at -6.5, which gives a local height of -21.4.
        // The footprint must share the object's yaw, since the size is not turned.
        var local = Vector3.Transform(centre - solid.Transform.Position, Quaternion.Inverse(solid.Transform.Rotation));
        solid.AddComponent(new Occluder { Center = local, Size = new Vector3(inside.Size.X, top - bottom, inside.Size.Y) });
    }

    private static void Tower(ChunkedMesh mesh, Rect2 r, float h, Random random)
    {
        float y0 = CityLayout.GroundY - 0.2f;
        var glass = Glass[random.Next(Glass.Length)];
        var frame = Color.FromBytes(210, 214, 218);
        // A two-storey podium over the whole lot.
        float podium = CityLayout.GroundY + 7f;
        Bands(mesh, r.Corners(), y0, podium, 3.5f, 0.6f, 2.6f, Color.FromBytes(196, 190, 178), Color.Lerp(glass, Color.White, 0.2f), 0f);
        mesh.Box(r.Grown(0.3f), podium, podium + 0.5f, Stone, Stone * 0.9f);
        // The setback is 18 percent of the shorter half side, taken from all sides: a lot with
        // half sizes 10 and 15 gives 8.2 and 13.2. The same formula is used for the occluder in
        // Building.
        var shaft = r.Grown(-MathF.Min(r.HalfSize.X, r.HalfSize.Y) * 0.18f);
        float mid = CityLayout.GroundY + (h * 0.72f);
        // The shaft runs from the podium at 7 up to 0.72 of the height, so a tower has to be
        // higher than about 9.7 for these walls to stand the right way up.
        Columns(mesh, shaft, podium, mid, 2.4f, frame, glass);
        var upper = shaft.Grown(-MathF.Min(shaft.HalfSize.X, shaft.HalfSize.Y) * 0.22f);
        float top = CityLayout.GroundY + h;
        mesh.Box(shaft.Grown(0.2f), mid, mid + 0.8f, frame, frame * 0.85f);
        // Starts at the top of the 0.8 high ledge, so the narrower upper part grows out of it
        // without a gap.
        Columns(mesh, upper, mid + 0.8f, top, 2.4f, frame, glass * 1.1f);
        mesh.Box(upper.Grown(0.3f), top, top + 2.5f, frame * 0.9f, Stone);
        // A spire.
        mesh.Prism(upper.Center, 0.6f, top + 2.5f, top + 14f, 4, frame);
    }

    /// <summary>Glass walls split into tall columns by light mullions.</summary>
    private static void Columns(ChunkedMesh mesh, Rect2 r, float y0, float y1, float width, Color frame, Color glass)
    {
        var c = r.Corners();
        for (int k = 0; k < 4; k++)
        {
            var a = c[k];
            var b = c[(k + 1) % 4];
            float len = Vector2.Distance(a, b);
            // Whole columns, at least one, stretched to fill the wall: a length of 20 gives 8
            // columns of 2.5, each 0.35 of frame and 2.15 of glass. A wall begins with a mullion
            // and ends in glass; the next wall's first mullion closes the corner.
            int n = Math.Max(1, (int)(len / width));
            var dir = (b - a) / len;
            float step = len / n;
            for (int i = 0; i < n; i++)
            {
                var p0 = a + (dir * (i * step));
                var p1 = a + (dir * ((i * step) + 0.35f));
                var p2 = a + (dir * ((i + 1) * step));
                mesh.Wall(p0, p1, y0, y1, frame);
                mesh.Wall(p1, p2, y0, y1, glass);
            }
        }
    }

    // ---------------------------------------------------------------------------------------------------------
    // Lamps and trees

    /// <summary>How far from the camera trees are drawn, metres.</summary>
    public const float TreeRange = 260f;

    /// <summary>How far the paint on the roads is drawn, metres.</summary>
    public const float MarkingRange = 220f;

    /// <summary>How far lamp poles, benches, bins and shelters are drawn (lamp heads, which glow at night, always are).</summary>
    public const float FurnitureRange = 170f;

    private static void Lamps(Scene scene, GameObject colliders, ChunkedMesh mesh, ChunkedMesh poleMesh, CityLayout layout)
    {
        var poles = scene.CreateObject("Lamp Posts", colliders);
        const float y = CityLayout.SidewalkY;
        foreach (var l in layout.Lamps)
        {
            poleMesh.Anchor(l.Position);
            poleMesh.Prism(l.Position, 0.14f, y, y + 7.2f, 4, LampPole, cap: false);
            var arm = l.Position + (l.Facing * 1.8f);
            // The arm's box is centred halfway between the pole and the lamp head with half length
            // 0.9, so it spans the full 1.8.
            poleMesh.Box(new Rect2((l.Position + arm) * 0.5f, new Vector2(0.08f, 0.9f), Geometry.YawOf(l.Facing)), y + 7.0f, y + 7.2f, LampPole, LampPole);
            mesh.Anchor(l.Position);
            mesh.Box(new Rect2(arm, new Vector2(0.3f, 0.5f), Geometry.YawOf(l.Facing)), y + 6.75f, y + 7.05f, LampHead, LampPole);
            // The collider covers just the lower 4 of the pole's 7.2, and neither the arm nor the
            // head.
            Solid(scene, poles, "Lamp Post", "Untagged", Geometry.At(l.Position, y + 2f), new Vector3(0.3f, 4f, 0.3f), Quaternion.Identity);
        }
    }

    /// <summary>The bounds of every tree's crown (round leaves or a conifer's cones), for the chase camera to keep out of.</summary>
    public static IReadOnlyList<CrownBounds> TreeCrowns(CityLayout layout)
    {
        // One entry per tree, in the order of the layout's list.
        var crowns = new CrownBounds[layout.Trees.Count];
        for (int i = 0; i < crowns.Length; i++)
        {
            var t = layout.Trees[i];
            float y = layout.IsOnRoad(t.Position) ? CityLayout.RoadY : GroundHeight(layout, t.Position);
            float s = t.Scale;
            // The same heights as the crowns drawn in Trees.
            var (bottom, top, radius) = t.Conifer ? (1.6f * s, 7.4f * s, 1.9f * s) : (2.2f * s, 6.4f * s, 2.2f * s);
            // For a round tree of scale 1 the crown runs from 2.2 to 6.4, so the centre is 4.3
            // above the base and the half height 2.1. A conifer gives 4.5 and 2.9, with a radius
            // between those of its two cones.
            crowns[i] = new CrownBounds(Geometry.At(t.Position, y + ((bottom + top) * 0.5f)), radius, (top - bottom) * 0.5f);
        }
        return crowns;
    }

    private static void Trees(Scene scene, GameObject colliders, ChunkedMesh mesh, CityLayout layout)
    {
        var trunks = scene.CreateObject("Tree Trunks", colliders);
        foreach (var t in layout.Trees)
        {
            // A tree in the road stands at road height, the others on whatever GroundHeight finds.
            // TreeCrowns repeats this line, so both must change together.
            float y = layout.IsOnRoad(t.Position) ? CityLayout.RoadY : GroundHeight(layout, t.Position);
            float s = t.Scale;
            mesh.Anchor(t.Position);
            // The trunk ends at 2.6 times the scale, inside the crown, which starts at 2.2 or 1.6.
            // Its open top is therefore hidden and needs no cap.
            mesh.Prism(t.Position, 0.22f * s, y, y + (2.6f * s), 5, Trunk, cap: false);
            if (t.Conifer)
            {
                var needles = Needles[t.Shade];
                mesh.Cone(t.Position, 2.1f * s, y + (1.6f * s), y + (5.2f * s), 6, needles, needles * 0.85f);
                // The upper cone starts at 3.8, below the lower one's tip at 5.2, so the two
                // overlap into one outline.
                mesh.Cone(t.Position, 1.5f * s, y + (3.8f * s), y + (7.4f * s), 6, needles * 1.08f, needles * 0.9f);
            }
            else
            {
                var leaves = Leaves[t.Shade];
                // The scale also sets the crown's twist, so trees of different size show different
                // facets without a random draw.
                mesh.Crown(t.Position, 2.2f * s, y + (2.2f * s), y + (6.4f * s), 7, leaves * 1.12f, leaves * 0.72f, t.Scale * 3f);
            }
            // The trunk box keeps a height of 3 at any scale, while its width grows with the tree.
            Solid(scene, trunks, "Tree", "Untagged", Geometry.At(t.Position, y + 1.5f), new Vector3(0.5f * s, 3f, 0.5f * s), Quaternion.Identity);
        }
    }

    private static void Props(Scene scene, GameObject colliders, ChunkedMesh mesh, CityLayout layout)
    {
        var solid = scene.CreateObject("Street Furniture", colliders);
        var metal = Color.FromBytes(70, 76, 84);
        var wood = Color.FromBytes(150, 104, 64);
        foreach (var prop in layout.Props)
        {
            float y = GroundHeight(layout, prop.Position);
            float yaw = Geometry.YawOf(prop.Facing);
            // A rectangle of no size, used only for its ToWorld: it turns offsets given as
            // sideways and forward into ground points. Forward is the way the prop faces, so a
            // negative second value is behind it.
            var frame = new Rect2(prop.Position, Vector2.Zero, yaw);
            mesh.Anchor(prop.Position);
            switch (prop.Kind)
            {
                case PropKind.Bench:
                    mesh.Box(new Rect2(frame.ToWorld(new Vector2(0f, 0.05f)), new Vector2(0.8f, 0.22f), yaw), y + 0.42f, y + 0.5f, wood * 0.8f, wood);
                    mesh.Box(new Rect2(frame.ToWorld(new Vector2(0f, -0.2f)), new Vector2(0.8f, 0.04f), yaw), y + 0.55f, y + 0.9f, wood, wood);
                    foreach (float x in new[] { -0.65f, 0.65f })
                        mesh.Box(new Rect2(frame.ToWorld(new Vector2(x, 0f)), new Vector2(0.04f, 0.24f), yaw), y, y + 0.6f, metal, metal);
                    Solid(scene, solid, "Bench", "Untagged", Geometry.At(prop.Position, y + 0.45f), new Vector3(1.6f, 0.9f, 0.5f), Yaw(yaw));
                    break;
                // A bin is only drawn; it gets no collider, so cars pass through it.
                case PropKind.Bin:
                    mesh.Prism(prop.Position, 0.28f, y, y + 0.85f, 6, Color.FromBytes(46, 110, 80));
                    break;
                case PropKind.BusShelter:
                    {
                        var glass = Color.FromBytes(170, 206, 224);
                        var back = frame.ToWorld(new Vector2(0f, -0.7f));
                        mesh.Box(new Rect2(back, new Vector2(1.9f, 0.04f), yaw), y, y + 2.4f, glass, glass);
                        foreach (float x in new[] { -1.9f, 1.9f })
                            mesh.Box(new Rect2(frame.ToWorld(new Vector2(x, -0.1f)), new Vector2(0.05f, 0.6f), yaw), y, y + 2.4f, glass * 0.95f, metal);
                        mesh.Box(new Rect2(frame.ToWorld(new Vector2(0f, -0.05f)), new Vector2(2.05f, 0.8f), yaw), y + 2.4f, y + 2.6f, metal, Color.FromBytes(220, 222, 226));
                        mesh.Box(new Rect2(frame.ToWorld(new Vector2(0f, -0.45f)), new Vector2(1.3f, 0.18f), yaw), y + 0.42f, y + 0.5f, metal, metal);
                        // The stop's sign on a pole at the kerb end.
                        var pole = frame.ToWorld(new Vector2(2.6f, 0.4f));
                        mesh.Prism(pole, 0.06f, y, y + 2.8f, 4, metal, cap: false);
                        mesh.Box(new Rect2(pole, new Vector2(0.3f, 0.03f), yaw), y + 2.3f, y + 2.9f, GarageBlue, Color.FromBytes(240, 240, 240));
                        // One box fills the whole shelter, inside included. It reaches 2 to each
                        // side, so the sign pole at 2.6 stays outside it.
                        Solid(scene, solid, "Bus Shelter", "Untagged", Geometry.At(frame.ToWorld(new Vector2(0f, -0.15f)), y + 1.3f), new Vector3(4f, 2.6f, 1.4f), Yaw(yaw));
                        break;
                    }
            }
        }
    }

    /// <summary>Top of what a small prop stands on: a pavement, a lawn or the plain ground.</summary>
    private static float GroundHeight(CityLayout layout, Vector2 p)
    {
        // Looks through the pavements until one holds the point, once per tree or prop.
        foreach (var w in layout.Sidewalks)
        {
            var s = layout.Streets[w.StreetId];
            var local = p - s.From;
            float t = Vector2.Dot(local, s.Direction);
            // Distance from the street's centre line, positive on this pavement's own side. A
            // point 6 to the right gives -6 for a pavement on the left, so it fails the test
            // below. The edges count as inside.
            float side = Vector2.Dot(local, Geometry.RightOf(s.Direction)) * w.Side;
            if (t >= w.From && t <= w.To && side >= s.HalfWidth && side <= s.HalfWidth + CityLayout.SidewalkWidth)
                return CityLayout.SidewalkY;
        }
        // Lawn height is used for plain ground too, so a prop there stands 0.03 above the grass.
        return CityLayout.GroundY + 0.03f;
    }

    // ---------------------------------------------------------------------------------------------------------
    // Stations, garages, the gas can

    private static GameObject GasStation(Scene scene, GameObject root, GameObject colliders, ChunkedMesh mesh, GasStationSite site)
    {
        var a = site.Area;
        var f = site.Forecourt;
        const float y = CityLayout.RoadY;
        var parts = scene.CreateObject($"Gas Station {site.Index}", colliders);
        Slab(scene, parts, "Forecourt", GroundTag, a, y - 1f, y);
        mesh.Anchor(a.Center);
        mesh.Flat(a, y + 0.01f, Concrete);
        // The darker inner patch lies 0.005 above the concrete, enough to keep the two out of the
        // same plane.
        mesh.Flat(f.Grown(-1.2f), y + 0.015f, Concrete * 0.92f);

        // The shop at the back.
        var shop = new Rect2(a.ToWorld(new Vector2(-a.HalfSize.X * 0.25f, -a.HalfSize.Y + 5f)), new Vector2(a.HalfSize.X * 0.55f, 4.2f), a.YawDegrees);
        var sc = shop.Corners();
        mesh.Walls(sc, y, y + 4.2f, Color.FromBytes(236, 232, 224));
        var proud = shop.AxisZ * 0.05f;
        // Corners 1 and 2 are the ends of the front edge, on the local +z side. Window and fascia
        // are pushed 0.05 out along that axis so that they show in front of the wall.
        mesh.Wall(sc[1] + proud, sc[2] + proud, y + 0.4f, y + 2.8f, Color.FromBytes(120, 160, 190));
        mesh.Wall(sc[1] + proud, sc[2] + proud, y + 3.2f, y + 4.2f, StationRed);
        mesh.Box(shop.Grown(0.3f), y + 4.2f, y + 4.6f, StationRed * 0.8f, Color.FromBytes(200, 200, 200));
        Slab(scene, parts, "Station Shop", BuildingTag, shop, y - 0.2f, y + 4.6f);

        // The canopy over the pumps, on four pillars.
        var canopy = new Rect2(f.Center, new Vector2(f.HalfSize.X * 0.7f, f.HalfSize.Y * 0.62f), a.YawDegrees);
        // The pillars stand on the corners of the canopy shrunk by 1, so the roof overhangs them.
        foreach (var corner in canopy.Grown(-1f).Corners())
        {
            mesh.Prism(corner, 0.3f, y, y + 5.2f, 4, Color.FromBytes(230, 230, 230), cap: false);
            Solid(scene, parts, "Canopy Pillar", "Untagged", Geometry.At(corner, y + 2.6f), new Vector3(0.6f, 5.2f, 0.6f), Yaw(a.YawDegrees));
        }
        mesh.Box(canopy, y + 5.2f, y + 6.2f, StationRed, Color.FromBytes(236, 236, 236));
        mesh.Wall(canopy.Corners()[1] + (canopy.AxisZ * 0.05f), canopy.Corners()[2] + (canopy.AxisZ * 0.05f), y + 5.55f, y + 5.85f, StationYellow);
        // Two pump islands.
        foreach (float x in new[] { -canopy.HalfSize.X * 0.45f, canopy.HalfSize.X * 0.45f })
        {
            var island = new Rect2(canopy.ToWorld(new Vector2(x, 0f)), new Vector2(0.9f, 3.6f), a.YawDegrees);
            mesh.Box(island, y, y + 0.2f, Kerb, Pavement);
            foreach (float z in new[] { -1.8f, 1.8f })
            {
                var pump = new Rect2(island.ToWorld(new Vector2(0f, z)), new Vector2(0.55f, 0.4f), a.YawDegrees);
                mesh.Box(pump, y + 0.2f, y + 1.8f, Color.FromBytes(240, 240, 240), StationRed);
                mesh.Box(pump.Grown(0.05f), y + 1.5f, y + 1.9f, StationRed, StationRed);
            }
            // A single box up to 1.9 covers the island and both its pumps.
            Slab(scene, parts, "Pump Island", "Untagged", island, y, y + 1.9f);
        }
        // The price sign by the street.
        var signFoot = a.ToWorld(new Vector2(a.HalfSize.X - 1.5f, a.HalfSize.Y - 2f));
        mesh.Prism(signFoot, 0.2f, y, y + 6f, 4, Color.FromBytes(90, 90, 96), cap: false);
        var panel = new Rect2(signFoot, new Vector2(1.3f, 0.25f), a.YawDegrees);
        mesh.Box(panel, y + 6f, y + 9f, StationRed, StationRed);
        // The bands are 0.03 larger than the panel all round, so they stand out on each side of
        // the sign.
        mesh.Box(panel.Grown(0.03f), y + 8f, y + 8.7f, StationYellow, StationYellow);
        mesh.Box(panel.Grown(0.03f), y + 6.4f, y + 7.6f, Color.FromBytes(30, 30, 34), Color.FromBytes(30, 30, 34));
        Solid(scene, parts, "Station Sign", "Untagged", Geometry.At(signFoot, y + 3f), new Vector3(0.4f, 6f, 0.4f), Yaw(a.YawDegrees));

        // The index is in the name only; the tag is shared by the stations. The trigger covers the
        // forecourt up to 4 above the road, not the whole site.
        var zone = Slab(scene, root, $"Gas Station Zone {site.Index}", StationTag, f, y, y + 4f, trigger: true);
        return zone;
    }

    private static GameObject RepairShop(Scene scene, GameObject root, GameObject colliders, ChunkedMesh mesh, RepairShopSite site)
    {
        var a = site.Area;
        var yard = site.Yard;
        const float y = CityLayout.RoadY;
        var parts = scene.CreateObject($"Repair Shop {site.Index}", colliders);
        Slab(scene, parts, "Yard", GroundTag, a, y - 1f, y);
        mesh.Anchor(a.Center);
        mesh.Flat(a, y + 0.01f, Concrete * 0.95f);
        // Parking bays painted in the yard.
        for (float x = -yard.HalfSize.X + 3f; x < yard.HalfSize.X; x += 3.2f)
            mesh.Strip(yard.ToWorld(new Vector2(x, -yard.HalfSize.Y + 0.5f)), yard.ToWorld(new Vector2(x, -yard.HalfSize.Y + 5f)), 0.12f, y + 0.02f, Marking);

        // The centre lies 7 in from the back edge with a half depth of 6.5, so the hall stands 0.5
        // clear of the edge and its front is 13.5 in.
        var hall = new Rect2(a.ToWorld(new Vector2(0f, -a.HalfSize.Y + 7f)), new Vector2(a.HalfSize.X - 1f, 6.5f), a.YawDegrees);
        var hc = hall.Corners();
        var wallColour = Color.FromBytes(208, 204, 196);
        mesh.Walls(hc, y, y + 7f, wallColour);
        // Three roller doors on the front.
        for (int i = 0; i < 3; i++)
        {
            // Doors as shares of the front's width: 0.06 to 0.32, 0.38 to 0.64 and 0.70 to 0.96,
            // with gaps of 0.06.
            float u0 = 0.06f + (i * 0.32f), u1 = u0 + 0.26f;
            var d0 = Vector2.Lerp(hc[1], hc[2], u0) + (hall.AxisZ * 0.03f);
            var d1 = Vector2.Lerp(hc[1], hc[2], u1) + (hall.AxisZ * 0.03f);
            mesh.Wall(d0, d1, y, y + 4.4f, i == 1 ? Color.FromBytes(40, 44, 52) : Color.FromBytes(150, 156, 164));
        }
        // Doors, sign band and white panel sit 0.03, 0.04 and 0.06 in front of the wall, so that
        // the panel shows on top of the band.
        mesh.Wall(hc[1] + (hall.AxisZ * 0.04f), hc[2] + (hall.AxisZ * 0.04f), y + 5f, y + 6.4f, GarageBlue);
        mesh.Wall(Vector2.Lerp(hc[1], hc[2], 0.3f) + (hall.AxisZ * 0.06f), Vector2.Lerp(hc[1], hc[2], 0.7f) + (hall.AxisZ * 0.06f), y + 5.4f, y + 6.0f, Color.FromBytes(250, 250, 250));
        mesh.Box(hall.Grown(0.3f), y + 7f, y + 7.4f, GarageBlue * 0.8f, Color.FromBytes(160, 160, 164));
        Slab(scene, parts, "Garage Hall", BuildingTag, hall, y - 0.2f, y + 7.4f);
        // A tyre stack and a sign by the street.
        var signFoot = a.ToWorld(new Vector2(-a.HalfSize.X + 1.5f, a.HalfSize.Y - 1.5f));
        mesh.Prism(signFoot, 0.18f, y, y + 5f, 4, Color.FromBytes(90, 90, 96), cap: false);
        var panel = new Rect2(signFoot, new Vector2(1.4f, 0.2f), a.YawDegrees);
        mesh.Box(panel, y + 5f, y + 7f, GarageBlue, GarageBlue);
        mesh.Box(panel.Grown(0.03f), y + 5.6f, y + 6.4f, Color.FromBytes(250, 250, 250), Color.FromBytes(250, 250, 250));
        var tyres = a.ToWorld(new Vector2(a.HalfSize.X - 2f, -a.HalfSize.Y + 15f));
        // Each tyre is 0.28 high but placed 0.3 above the last, and the thin gap makes the stack
        // read as separate tyres.
        for (int i = 0; i < 4; i++)
            mesh.Prism(tyres, 0.45f, y + (i * 0.3f), y + (i * 0.3f) + 0.28f, 8, Color.FromBytes(34, 34, 36));

        var zone = Slab(scene, root, RepairName, RepairName, yard, y, y + 4f, trigger: true);
        return zone;
    }

    /// <summary>
    /// Unlike the zones, the can is a single object that carries both its mesh and its trigger. It
    /// is not marked static.
    /// </summary>
    private static GameObject GasCan(Scene scene, GameObject root, Vector3 at)
    {
        var can = scene.CreateObject(GasCanName, root);
        can.Transform.Position = at;
        can.Transform.EulerAngles = new Vector3(0f, 25f, 0f);
        // The body is lifted by half its height (0.23 of 0.46), so its base is at the object's
        // origin and the given position is where the can stands.
        var body = Models.MeshFactory.Box(new Vector3(0.36f, 0.46f, 0.18f), Color.FromBytes(214, 36, 30), new Vector3(0f, 0.23f, 0f));
        var handle = Models.MeshFactory.Box(new Vector3(0.22f, 0.06f, 0.05f), Color.FromBytes(40, 40, 40), new Vector3(-0.02f, 0.5f, 0f));
        var spout = Models.MeshFactory.Box(new Vector3(0.05f, 0.14f, 0.05f), Color.FromBytes(230, 200, 40), new Vector3(0.13f, 0.52f, 0f));
        // Merging leaves one mesh and one renderer. The white material lets the colours given to
        // the three boxes show as they are.
        var mesh = Models.MeshFactory.Merge([new(body, Matrix4x4.Identity, Color.White), new(handle, Matrix4x4.Identity, Color.White), new(spout, Matrix4x4.Identity, Color.White)], "gas can");
        can.AddComponent(new MeshRenderer { Mesh = mesh, SharedMaterials = [new Material("Gas Can", Color.White)] });
        // Larger than the can itself on all three axes, so a car need not hit it exactly, and a
        // trigger, so it does not stop the car.
        can.AddComponent(new BoxCollider { Size = new Vector3(0.6f, 0.7f, 0.5f), Center = new Vector3(0f, 0.35f, 0f), IsTrigger = true });
        return can;
    }
}
