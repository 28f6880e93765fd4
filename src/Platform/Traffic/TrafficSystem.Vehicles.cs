using System.Numerics;

namespace CityDrive.Platform.Traffic;

// Cars and bicycles: placing them on lanes, following, stop lines and the turn they take at each junction.
public sealed partial class TrafficSystem
{
    /// <summary>The player's car is taken to be as long as a traffic car, metres.</summary>
    private const float PlayerCarLength = 4.4f;

    private void PlaceVehicle(ref Mover m, MoverKindInfo kind, bool initial)
    {
        m = default;
        m.Kind = kind.Kind;
        m.Slot = -1;
        m.Colour = rng.Next(1 << 16);
        m.Cruise = kind.CruiseMin + ((float)rng.NextDouble() * (kind.CruiseMax - kind.CruiseMin));
        m.Offset = kind.LaneOffset;
        for (int attempt = 0; attempt < 60; attempt++)
        {
            var lane = Network.Lanes[spawnLanes[rng.Next(spawnLanes.Count)]];
            float s = initial ? (float)rng.NextDouble() * MathF.Max(0f, lane.Length - 6f) : 0f;
            if (attempt < 50 && !InRing(lane.Point(Math.Clamp(s / lane.Length, 0f, 1f)), kind.RingScale))
                continue;
            if (!Clear(lane.Id, s, 9f))
                continue;
            m.Lane = lane.Id;
            m.S = s;
            break;
        }
        m.Alive = true;
        m.Speed = initial ? 0f : 3f;
        m.NextLane = ChooseNext(Network.Lanes[m.Lane]);
        Pose(ref m);
    }

    private bool Clear(int lane, float s, float room)
    {
        foreach (ref readonly var o in Movers.AsSpan())
        {
            if (o.Alive && o.IsVehicle && o.Lane == lane && MathF.Abs(o.S - s) < room)
                return false;
        }
        return true;
    }

    private int ChooseNext(Lane lane)
    {
        var next = lane.Next;
        return next.Count == 0 ? -1 : next[rng.Next(next.Count)];
    }

    private void BucketVehicles()
    {
        var movers = Movers;
        Array.Clear(laneCount);
        int n = 0;
        for (int i = 0; i < movers.Length; i++)
        {
            if (movers[i].Alive && movers[i].IsVehicle)
            {
                laneCount[movers[i].Lane]++;
                n++;
            }
        }
        int acc = 0;
        for (int l = 0; l < laneCount.Length; l++)
        {
            laneStart[l] = acc;
            acc += laneCount[l];
            laneCount[l] = 0;
        }
        for (int i = 0; i < movers.Length; i++)
        {
            if (!movers[i].Alive || !movers[i].IsVehicle)
                continue;
            int l = movers[i].Lane;
            int at = laneStart[l] + laneCount[l]++;
            laneOrder[at] = i;
            // Insertion by distance along the lane: lanes hold a few vehicles each.
            while (at > laneStart[l] && movers[laneOrder[at - 1]].S > movers[laneOrder[at]].S)
            {
                (laneOrder[at - 1], laneOrder[at]) = (laneOrder[at], laneOrder[at - 1]);
                at--;
            }
        }
        for (int l = 0; l < laneCount.Length; l++)
        {
            for (int k = 0; k < laneCount[l]; k++)
                sortedIndex[laneOrder[laneStart[l] + k]] = k;
        }
        _ = n;
    }

    /// <summary>The nearest vehicle ahead on this lane or the next two, as (gap, its speed, it is held), or none.</summary>
    private (float Gap, float Speed, bool Held) Leader(int i, in Mover m)
    {
        var movers = Movers;
        int l = m.Lane;
        int k = sortedIndex[i];
        if (k + 1 < laneCount[l])
        {
            ref readonly var o = ref movers[laneOrder[laneStart[l] + k + 1]];
            return (o.S - m.S - MoverKinds.Of(o.Kind).Length, o.Speed, o.Held);
        }
        float ahead = Network.Lanes[l].Length - m.S;
        int next = m.NextLane;
        for (int hop = 0; hop < 2 && next >= 0 && ahead < 60f; hop++)
        {
            if (laneCount[next] > 0)
            {
                ref readonly var o = ref movers[laneOrder[laneStart[next]]];
                return (ahead + o.S - MoverKinds.Of(o.Kind).Length, o.Speed, o.Held);
            }
            var nl = Network.Lanes[next];
            ahead += nl.Length;
            next = nl.Next.Count > 0 ? nl.Next[0] : -1;
        }
        return (float.PositiveInfinity, 0f, false);
    }

    private void StepVehicle(int i, ref Mover m, float dt, Vector3 player)
    {
        var lane = Network.Lanes[m.Lane];
        float v0 = MathF.Min(m.Cruise, lane.SpeedLimit);
        var (gap, leaderSpeed, leaderHeld) = Leader(i, m);
        bool held = leaderHeld && gap < 10f;

        // The stop line at the end of this lane, or of a short lane after this connector: stop unless the turn may go.
        float toLine = float.PositiveInfinity;
        bool may = true;
        float half = (MoverKinds.Of(m.Kind).Length * 0.5f) + 0.6f;
        if (!lane.IsConnector && m.NextLane >= 0 && lane.Signal is not null)
        {
            toLine = lane.Length - m.S - half;
            // A vehicle on a lane is short of its stop line, whatever zone its body reaches into (the tail of a car on
            // a short street can lie in the junction behind it): only its own signal lets it over the line.
            may = MayEnter(lane, Network.Lanes[m.NextLane]);
        }
        else
        {
            float ahead = lane.Length - m.S;
            var l = m.NextLane >= 0 ? Network.Lanes[m.NextLane] : null;
            for (int hop = 0; l is not null && hop < 4 && ahead < 60f; hop++)
            {
                if (!l.IsConnector && l.Signal is not null)
                {
                    toLine = ahead + l.Length - half;
                    may = MayAny(l);
                    break;
                }
                ahead += l.Length;
                l = l.Next.Count > 0 ? Network.Lanes[l.Next[0]] : null;
            }
        }
        if (!may)
        {
            // Past the point of stopping when the light changed: go on through.
            float brakeDistance = m.Speed * m.Speed / (2f * HardBrake * 0.7f);
            if (toLine > brakeDistance || m.Speed < 0.5f)
            {
                if (toLine < gap)
                {
                    gap = MathF.Max(toLine, 0.01f);
                    leaderSpeed = 0f;
                }
                if (toLine < 15f)
                    held = true;
            }
        }
        // The player's car ahead, within the lane's width.
        if (!float.IsNaN(player.X))
        {
            var d = player - m.Position;
            float along = Vector3.Dot(d, m.Heading);
            if (along > 0f && along < 30f)
            {
                float side = (d - (m.Heading * along)).LengthSquared();
                if (side < 2.2f * 2.2f && along - PlayerCarLength < gap)
                {
                    gap = MathF.Max(along - PlayerCarLength, 0.01f);
                    leaderSpeed = 0f;
                    held = true;
                }
            }
        }

        float a = CarAccel * (1f - MathF.Pow(m.Speed / MathF.Max(v0, 0.1f), 4));
        if (!float.IsPositiveInfinity(gap))
        {
            float dv = m.Speed - leaderSpeed;
            float want = MinGap + MathF.Max(0f, (m.Speed * Headway) + (m.Speed * dv / (2f * MathF.Sqrt(CarAccel * CarBrake))));
            float g = MathF.Max(gap, 0.05f);
            a -= CarAccel * (want / g) * (want / g);
        }
        a = MathF.Max(a, -HardBrake);
        m.Speed = MathF.Max(0f, m.Speed + (a * dt));
        if (gap < 0.3f)
            m.Speed = 0f;
        m.Held = held;
        m.S += m.Speed * dt;
        while (m.S >= lane.Length)
        {
            int next = m.NextLane;
            if (next < 0)
            {
                m.S = lane.Length;
                m.Speed = 0f;
                break;
            }
            m.S -= lane.Length;
            m.Lane = next;
            lane = Network.Lanes[next];
            m.NextLane = ChooseNext(lane);
            m.InsideFlag = lane.IsConnector;
        }
        Pose(ref m);
    }

    /// <summary>May a vehicle at the end of <paramref name="lane"/> enter connector <paramref name="conn"/> now?</summary>
    private static bool MayEnter(Lane lane, Lane conn)
    {
        if (conn.EntryCrossing is { OnCrosswalk: > 0 } || conn.ExitCrossing is { OnCrosswalk: > 0 })
            return false;
        if (lane.Signal is not { } s)
            return true;
        return conn.Turn == TurnKind.Straight ? s.Green : s.Arrow;
    }

    /// <summary>Would every way on from this lane's end be let go now (looking ahead, before the turn is chosen)?</summary>
    private bool MayAny(Lane lane)
    {
        foreach (int c in lane.Next)
        {
            if (!MayEnter(lane, Network.Lanes[c]))
                return false;
        }
        return true;
    }

    private void Pose(ref Mover m)
    {
        var lane = Network.Lanes[m.Lane];
        float t = Math.Clamp(m.S / lane.Length, 0f, 1f);
        var dir = lane.Tangent(t);
        var right = new Vector3(-dir.Z, 0f, dir.X);
        m.Position = lane.Point(t) + (right * m.Offset);
        m.Heading = dir;
        m.Phase += m.Speed * 0.02f;
    }
}
