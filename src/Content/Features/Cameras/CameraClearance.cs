using CityDrive.Engine.Physics;

namespace CityDrive.Content.Features.Cameras;

/// <summary>A tree crown as the chase camera avoids it: an upright ellipsoid round the leaves.</summary>
public readonly record struct CrownBounds(Vector3 Centre, float Radius, float HalfHeight);

/// <summary>
/// Keeps the chase camera out of walls and tree crowns: after the chase camera has placed itself this frame, three
/// parallel rays from just above the car to the camera (one down the middle, one each side <see cref="SideOffset"/>
/// away) find anything solid in between, and the camera is pulled in front of the middle one of the three hits. So a
/// wall pulls it in, while a post, a pillar or a trunk, which crosses one ray at most, does not put it on the roof.
/// Crowns have no colliders (only trunks do), so the middle line is tested against their bounds directly. The chase
/// camera eases on from wherever it was left, so a pull-in is sudden and the way back out is smooth. Add it after
/// the <see cref="ChaseCamera"/> on the same object so it runs after it.
/// </summary>
public sealed class CameraClearance : Behaviour
{
    public ChaseCamera? Chase { get; set; }

    /// <summary>The car's body, which the ray passes through.</summary>
    public Rigidbody? Ignore { get; set; }

    /// <summary>Metres kept between the camera and the wall it would have been behind.</summary>
    public float Margin { get; set; } = 0.35f;

    /// <summary>Metres above the car's origin the ray starts from.</summary>
    public float PivotHeight { get; set; } = 1.6f;

    /// <summary>Metres to each side of the middle ray that the two side rays run.</summary>
    public float SideOffset { get; set; } = 0.7f;

    private const float CellSize = 16f;

    // The crowns by ground cell (cell c holds cellItems[cellStart[c] .. cellStart[c + 1]]), made when Crowns is set,
    // so a frame tests only the crowns near the line instead of every tree in the city.
    private IReadOnlyList<CrownBounds>? indexed;
    private CrownBounds[] cellItems = [];
    private int[] cellStart = [0];
    private int cellsX, cellsZ;
    private Vector2 gridOrigin;
    private float widestCrown;

    /// <summary>The tree crowns to keep the camera out of.</summary>
    public IReadOnlyList<CrownBounds> Crowns { get; set; } = [];

    protected override void OnFrame()
    {
        if (Chase?.Target is not { } target || Runtime.Physics is not { } world)
            return;
        var pivot = target.Position + (Vector3.UnitY * PivotHeight);
        var offset = Transform.Position - pivot;
        float distance = offset.Length();
        if (distance < 1e-3f)
            return;
        var direction = offset / distance;
        float reach = distance + Margin;
        var across = Vector3.Cross(direction, Vector3.UnitY);
        across = across.LengthSquared() > 1e-6f ? Vector3.Normalize(across) * SideOffset : Vector3.Zero;
        float middle = Clear(world, pivot, direction, reach);
        float left = Clear(world, pivot - across, direction, reach);
        float right = Clear(world, pivot + across, direction, reach);
        float clear = MathF.Max(MathF.Min(middle, left), MathF.Min(MathF.Max(middle, left), right)); // the middle one of three
        clear = NearestCrownEntry(pivot, direction, clear);
        if (clear >= reach)
            return;
        Transform.Position = pivot + (direction * MathF.Max(0.5f, clear - Margin));
        Transform.LookAt(Chase.LookPoint);
    }

    private float Clear(IPhysicsWorld world, Vector3 from, Vector3 direction, float reach) =>
        world.Raycast(from, direction, reach, out var hit, ignore: Ignore) ? hit.Distance : reach;

    /// <summary>
    /// The nearest crown entry along the line, from the crowns of the cells round it. The same as testing every crown:
    /// a crown whose centre is further from the line than its widest extent is never entered, and the nearest entry
    /// does not depend on the order the crowns are tried in.
    /// </summary>
    internal float NearestCrownEntry(Vector3 origin, Vector3 direction, float clear)
    {
        if (!ReferenceEquals(indexed, Crowns))
            Index();
        if (cellItems.Length == 0)
            return clear;
        var end = origin + (direction * clear);
        float pad = widestCrown + 1f;
        int x0 = CellX(MathF.Min(origin.X, end.X) - pad), x1 = CellX(MathF.Max(origin.X, end.X) + pad);
        int z0 = CellZ(MathF.Min(origin.Z, end.Z) - pad), z1 = CellZ(MathF.Max(origin.Z, end.Z) + pad);
        for (int z = z0; z <= z1; z++)
        {
            for (int x = x0; x <= x1; x++)
            {
                int c = (z * cellsX) + x;
                for (int i = cellStart[c]; i < cellStart[c + 1]; i++)
                    clear = MathF.Min(clear, EntryDistance(cellItems[i], origin, direction, clear));
            }
        }
        return clear;
    }

    private int CellX(float x) => Math.Clamp((int)MathF.Floor((x - gridOrigin.X) / CellSize), 0, cellsX - 1);

    private int CellZ(float z) => Math.Clamp((int)MathF.Floor((z - gridOrigin.Y) / CellSize), 0, cellsZ - 1);

    private void Index()
    {
        var crowns = Crowns;
        indexed = crowns;
        widestCrown = 0f;
        if (crowns.Count == 0)
        {
            cellItems = [];
            return;
        }
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < crowns.Count; i++)
        {
            var p = new Vector2(crowns[i].Centre.X, crowns[i].Centre.Z);
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
            widestCrown = MathF.Max(widestCrown, MathF.Max(crowns[i].Radius, crowns[i].HalfHeight));
        }
        gridOrigin = min;
        cellsX = (int)MathF.Floor((max.X - min.X) / CellSize) + 1;
        cellsZ = (int)MathF.Floor((max.Y - min.Y) / CellSize) + 1;
        var count = new int[(cellsX * cellsZ) + 1];
        var cellOf = new int[crowns.Count];
        for (int i = 0; i < crowns.Count; i++)
        {
            cellOf[i] = (CellZ(crowns[i].Centre.Z) * cellsX) + CellX(crowns[i].Centre.X);
            count[cellOf[i] + 1]++;
        }
        for (int c = 1; c < count.Length; c++)
            count[c] += count[c - 1];
        cellStart = (int[])count.Clone();
        cellItems = new CrownBounds[crowns.Count];
        for (int i = 0; i < crowns.Count; i++)
            cellItems[count[cellOf[i]]++] = crowns[i];
    }

    /// <summary>How far along the ray it enters the crown, or <paramref name="limit"/> when not before that (or when it starts inside).</summary>
    internal static float EntryDistance(CrownBounds crown, Vector3 origin, Vector3 direction, float limit)
    {
        var toCentre = crown.Centre - origin;
        float along = Vector3.Dot(toCentre, direction);
        float bound = MathF.Max(crown.Radius, crown.HalfHeight);
        if (along < -bound || along - bound > limit)
            return limit; // wholly behind the start or past the end
        if ((toCentre - (direction * along)).LengthSquared() > bound * bound)
            return limit; // wide of the line
        // In the space where the crown is a unit sphere.
        var scale = new Vector3(1f / crown.Radius, 1f / crown.HalfHeight, 1f / crown.Radius);
        var o = -toCentre * scale;
        var d = direction * scale;
        float a = Vector3.Dot(d, d), b = Vector3.Dot(o, d), c = Vector3.Dot(o, o) - 1f;
        if (c <= 0f)
            return limit; // the ray starts in the leaves (a car right under a low crown): nothing in front to avoid
        float disc = (b * b) - (a * c);
        if (disc < 0f || b >= 0f)
            return limit;
        float t = (-b - MathF.Sqrt(disc)) / a;
        return t < limit ? t : limit;
    }
}
