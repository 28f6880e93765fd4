namespace CityDrive.Platform.Traffic;

// Pedestrians: walking the pavements, waiting at the kerb for the walk light, and those who stand about.
public sealed partial class TrafficSystem
{
    private void PlaceWalker(ref Mover m, MoverKindInfo kind)
    {
        m = default;
        m.Kind = kind.Kind;
        m.Slot = -1;
        m.YieldTo = -1;
        m.Length = kind.Styles[0].Length;
        m.HalfWidth = kind.Styles[0].Width * 0.5f;
        m.Colour = rng.Next(1 << 16);
        m.Cruise = kind.CruiseMin + ((float)rng.NextDouble() * (kind.CruiseMax - kind.CruiseMin));
        m.Offset = ((float)rng.NextDouble() * 2f * WalkEdge.Spread) - WalkEdge.Spread;
        var walks = Network.Walks;
        for (int attempt = 0; attempt < 60; attempt++)
        {
            var e = walks[rng.Next(walks.Count)];
            if (e.IsCrossing || (attempt < 50 && !InRing(e.A, kind.RingScale)))
                continue;
            m.Lane = e.Id;
            break;
        }
        m.S = (float)rng.NextDouble() * walks[m.Lane].Length;
        m.Forward = rng.Next(2) == 0;
        m.Speed = m.Cruise;
        m.Alive = true;
        m.Phase = (float)rng.NextDouble() * 10f;
        WalkPose(ref m);
    }

    private void StepWalker(ref Mover m, float dt)
    {
        var e = Network.Walks[m.Lane];
        m.Held = false;
        if (m.Crossing && m.RedFlag)
            m.Speed = m.Cruise * 1.6f; // caught on the road by the red: hurry over
        else
            m.Speed = m.Cruise;
        m.S += m.Speed * dt;
        if (m.S >= e.Length)
        {
            int node = m.Forward ? e.NodeB : e.NodeA;
            int next = PickWalk(node, e.Id);
            var ne = Network.Walks[next];
            if (ne.Crossing is { } cs)
            {
                bool fresh = cs.PeopleGo && Clock - cs.GreenSince < WalkGreenWindow;
                if (!fresh || m.RedFlag || VehicleOver(ne))
                {
                    // Wait at the kerb for the next walk light (or for a vehicle still over the crosswalk to go).
                    m.S = e.Length;
                    m.Speed = 0f;
                    m.Held = true;
                    WalkPose(ref m);
                    return;
                }
            }
            if (m.Crossing && e.Crossing is { } left)
                left.OnCrosswalk--;
            m.Crossing = ne.IsCrossing;
            if (ne.Crossing is { } entered)
                entered.OnCrosswalk++;
            m.S -= e.Length;
            m.Lane = next;
            m.Forward = ne.NodeA == node;
            m.InsideFlag = ne.IsCrossing;
        }
        WalkPose(ref m);
    }

    /// <summary>Is a vehicle on the crosswalk, or so close to it that a walker stepping out would walk into it?</summary>
    private bool VehicleOver(WalkEdge e)
    {
        var movers = Movers;
        int n = Math.Max(2, (int)MathF.Ceiling(e.Length));
        for (int k = 0; k <= n; k++)
        {
            var p = Vector3.Lerp(e.A, e.B, k / (float)n);
            int cx = CellCoord(p.X), cz = CellCoord(p.Z);
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
                    for (int j = cellHead[CellOf(cx + dx, cz + dz)]; j >= 0; j = cellNext[j])
                    {
                        ref readonly var o = ref movers[j];
                        if (o.IsVehicle && DistanceToFootprint(p, o.Position, o.Heading, o.Length, o.HalfWidth) < o.HalfWidth + 1.2f)
                            return true;
                    }
                }
            }
        }
        return false;
    }

    /// <summary>A walker taken off a crosswalk (removed, or placed anew) no longer counts on it.</summary>
    private void LeaveCrosswalk(ref Mover m)
    {
        if (m.Crossing && Network.Walks[m.Lane].Crossing is { } cs)
            cs.OnCrosswalk--;
        m.Crossing = false;
    }

    private int PickWalk(int node, int from)
    {
        var edges = Network.NodeEdges[node];
        if (edges.Count == 1)
            return edges[0];
        // A fixed choice per arrival while waiting (so a waiting walker does not change its mind every step).
        int pick = (int)((uint)(node * 7919 + from * 104729 + (int)(Clock / 30.0)) % (uint)(edges.Count - 1));
        foreach (int e in edges)
        {
            if (e == from)
                continue;
            if (pick-- == 0)
                return e;
        }
        return edges[0];
    }

    private void WalkPose(ref Mover m)
    {
        var e = Network.Walks[m.Lane];
        var a = m.Forward ? e.A : e.B;
        var b = m.Forward ? e.B : e.A;
        var dir = b - a;
        dir = dir.LengthSquared() > 1e-6f ? Vector3.Normalize(dir) : Vector3.UnitZ;
        var right = new Vector3(-dir.Z, 0f, dir.X);
        float t = Math.Clamp(m.S / e.Length, 0f, 1f);
        // Their own way to the side of the path, coming in to it near the ends, where paths meet.
        float side = m.Offset * WalkEdge.SpreadAt(m.S, e.Length) / WalkEdge.Spread;
        m.Position = Vector3.Lerp(a, b, t) + (right * side);
        m.Heading = dir;
        m.Phase += m.Speed * 0.02f * 1.6f;
    }

    // ---- standing pedestrians ----

    private void PlaceStanding(ref Mover m, MoverKindInfo kind)
    {
        m = default;
        m.Kind = kind.Kind;
        m.Slot = -1;
        m.YieldTo = -1;
        m.Length = kind.Styles[0].Length;
        m.HalfWidth = kind.Styles[0].Width * 0.5f;
        m.Lane = -1;
        m.Colour = rng.Next(1 << 16);
        var walks = Network.Walks;
        var e = walks[rng.Next(walks.Count)];
        for (int attempt = 0; attempt < 60 && (e.IsCrossing || (attempt < 50 && !InRing(e.A, kind.RingScale))); attempt++)
            e = walks[rng.Next(walks.Count)];
        var dir = Vector3.Normalize(e.B - e.A + new Vector3(1e-4f, 0f, 0f));
        var right = new Vector3(-dir.Z, 0f, dir.X);
        // On the path's pavement, where the walkers go too: a path keeps its whole spread off the asphalt.
        float t = (float)rng.NextDouble();
        float side = (((float)rng.NextDouble() * 2f) - 1f) * WalkEdge.SpreadAt(t * e.Length, e.Length);
        m.Position = Vector3.Lerp(e.A, e.B, t) + (right * side);
        float yaw = (float)rng.NextDouble() * MathF.Tau;
        m.Heading = new Vector3(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        m.Pose = rng.Next(4);
        m.Phase = (float)rng.NextDouble() * 8f;
        m.Alive = true;
    }

    private static void StepStanding(ref Mover m, float dt, Vector3 player)
    {
        // A new idle pose every eight seconds or so; turn towards the player's car when it comes close.
        m.Phase += dt;
        if (m.Phase > 8f)
        {
            m.Phase -= 8f;
            m.Pose = (m.Pose + 1 + (m.Colour & 1)) % 4;
        }
        if (!float.IsNaN(player.X))
        {
            var d = player - m.Position;
            d.Y = 0f;
            if (d.LengthSquared() is > 0.01f and < 15f * 15f)
            {
                var want = Vector3.Normalize(d);
                m.Heading = Vector3.Normalize(Vector3.Lerp(m.Heading, want, MathF.Min(1f, dt * 2f)));
            }
        }
    }
}
