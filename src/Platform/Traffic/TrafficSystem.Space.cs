namespace CityDrive.Platform.Traffic;

// Where the movers are, by ground cells, filled once a step: vehicles look along their way ahead for whatever is in
// it (traffic from other lanes, walkers, wrecks), and walkers look over a crosswalk before they step onto it.
public sealed partial class TrafficSystem
{
    private const float CellSize = 6f;
    private const int CellMask = 2047;

    private readonly int[] cellHead = new int[CellMask + 1];
    private int[] cellNext = [];

    // Wrecks lying now (they have left the traffic, but are in everybody's way): where, which way, how long.
    private readonly List<(Vector3 Position, Vector3 Heading, float Length)> wrecks = new(32);

    private void SpaceFor(int total) => cellNext = new int[total];

    private static int CellOf(int cx, int cz) => (int)(((uint)cx * 73856093u) ^ ((uint)cz * 19349663u)) & CellMask;

    private static int CellCoord(float v) => (int)MathF.Floor(v / CellSize);

    private void FillSpace()
    {
        Array.Fill(cellHead, -1);
        var movers = Movers;
        for (int i = 0; i < movers.Length; i++)
        {
            ref readonly var m = ref movers[i];
            if (!m.Alive || MoverKinds.Of(m.Kind).Motion == MoverMotion.Standing)
                continue;
            int c = CellOf(CellCoord(m.Position.X), CellCoord(m.Position.Z));
            cellNext[i] = cellHead[c];
            cellHead[c] = i;
        }
        wrecks.Clear();
        Pool?.CollectWrecks(wrecks);
    }

    /// <summary>
    /// How far <paramref name="p"/> lies from a mover's footprint (a vehicle's middle line from nose to tail, less
    /// its half width at each end; a walker's spot), metres.
    /// </summary>
    private static float DistanceToFootprint(Vector3 p, Vector3 at, Vector3 heading, float length, float halfWidth)
    {
        var d = new Vector2(p.X - at.X, p.Z - at.Z);
        var h = new Vector2(heading.X, heading.Z);
        float reach = MathF.Max(0f, (length * 0.5f) - halfWidth);
        float along = Math.Clamp(Vector2.Dot(d, h), -reach, reach);
        return (d - (h * along)).Length();
    }
}
