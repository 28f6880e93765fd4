namespace CityDrive.Platform.Traffic;

// Cars and bicycles: placing them on lanes, following, stop lines and the turn they take at each junction, and
// keeping out of everything else in their way: traffic from other lanes, walkers, wrecks and the player's car.
public sealed partial class TrafficSystem
{
    /// <summary>The player's car is taken to be as long as a traffic car, metres.</summary>
    private const float PlayerCarLength = 4.4f;

    /// <summary>Room kept round a vehicle's footprint when it looks for what is in its way, metres.</summary>
    private const float SideRoom = 0.25f;

    /// <summary>How near its stop line a vehicle looks into the junction ahead (is its way through clear), metres.</summary>
    private const float GateLook = 30f;

    // Vehicles on each lane and connector now, kept as they move within a step (the buckets are from its start).
    private int[] onLane = [];

    private void PlaceVehicle(ref Mover m, MoverKindInfo kind, bool initial)
    {
        m = default;
        m.Kind = kind.Kind;
        m.Slot = -1;
        m.YieldTo = -1;
        m.Colour = rng.Next(1 << 16);
        m.Style = (byte)kind.PickStyle(rng.NextDouble());
        var style = kind.Styles[m.Style];
        m.Length = style.Length;
        m.HalfWidth = style.Width * 0.5f;
        m.Cruise = (kind.CruiseMin + ((float)rng.NextDouble() * (kind.CruiseMax - kind.CruiseMin))) * style.CruiseFactor;
        m.Offset = kind.LaneOffset;
        for (int attempt = 0; attempt < 60; attempt++)
        {
            var lane = Network.Lanes[spawnLanes[rng.Next(spawnLanes.Count)]];
            float s = initial ? (float)rng.NextDouble() * MathF.Max(0f, lane.Length - 6f) : 0f;
            var at = lane.Point(Math.Clamp(s / lane.Length, 0f, 1f));
            if (attempt < 50 && !InRing(at, kind.RingScale))
                continue;
            if (!Clear(lane.Id, s, at, m.Length))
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

    /// <summary>Is there room for a vehicle this long at <paramref name="s"/> on the lane, and nobody else's vehicle on that spot?</summary>
    private bool Clear(int lane, float s, Vector3 at, float length)
    {
        foreach (ref readonly var o in Movers.AsSpan())
        {
            if (!o.Alive || !o.IsVehicle)
                continue;
            float room = ((length + o.Length) * 0.5f) + 4.6f;
            if (o.Lane == lane && MathF.Abs(o.S - s) < room)
                return false;
            if (Vector3.DistanceSquared(o.Position, at) < room * room * 0.25f)
                return false;
        }
        foreach (var w in wrecks)
        {
            if (Vector3.DistanceSquared(w.Position, at) < 64f)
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
        for (int i = 0; i < movers.Length; i++)
        {
            if (movers[i].Alive && movers[i].IsVehicle)
                laneCount[movers[i].Lane]++;
        }
        int acc = 0;
        for (int l = 0; l < laneCount.Length; l++)
        {
            laneStart[l] = acc;
            acc += laneCount[l];
            onLane[l] = laneCount[l];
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
            return (o.S - m.S - ((o.Length + m.Length) * 0.5f), o.Speed, o.Held);
        }
        float ahead = Network.Lanes[l].Length - m.S;
        int next = m.NextLane;
        for (int hop = 0; hop < 2 && next >= 0 && ahead < 60f; hop++)
        {
            if (laneCount[next] > 0)
            {
                ref readonly var o = ref movers[laneOrder[laneStart[next]]];
                return (ahead + o.S - ((o.Length + m.Length) * 0.5f), o.Speed, o.Held);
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
        float half = (m.Length * 0.5f) + 0.6f;
        if (!lane.IsConnector && m.NextLane >= 0 && Network.Lanes[m.NextLane] is { IsConnector: true } conn)
        {
            // A vehicle on a lane is short of its stop line, whatever zone its body reaches into (the tail of a car on
            // a short street can lie in the junction behind it): only its own signal lets it over the line, and then
            // only while its way through is clear.
            float d = lane.Length - m.S - half;
            may = MayEnter(lane, conn) && (d > GateLook || WayThroughClear(i, m, lane, conn, d));
            if (!may)
                toLine = d;
            if (lane.Signal is null)
                m.WaitedAt = m.Speed < 0.3f && d < 1f ? m.WaitedAt + dt : 0f;
        }
        if (may && lane.Signal is null)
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
                float reach = (m.Length + PlayerCarLength) * 0.5f;
                if (side < 2.2f * 2.2f && along - reach < gap)
                {
                    gap = MathF.Max(along - reach, 0.01f);
                    leaderSpeed = 0f;
                    held = true;
                }
            }
        }
        // Anything else in the way: traffic from other lanes, walkers, wrecks.
        var (ogap, ospeed, oheld) = InTheWay(i, ref m);
        if (ogap < gap)
        {
            gap = ogap;
            leaderSpeed = ospeed;
            held |= oheld;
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
        m.Braking = a < -1f || m.Speed < 0.05f;
        m.Held = held;
        m.S += m.Speed * dt;
        m.Travelled += m.Speed * dt;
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
            onLane[m.Lane]--;
            onLane[next]++;
            m.Lane = next;
            lane = Network.Lanes[next];
            m.NextLane = ChooseNext(lane);
            m.InsideFlag = lane.IsConnector;
            m.WaitedAt = 0f;
        }
        Pose(ref m);
    }

    /// <summary>May a vehicle at the end of <paramref name="lane"/> enter connector <paramref name="conn"/> now, by its signal and the crosswalks?</summary>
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

    /// <summary>
    /// Is the way through the junction clear for vehicle <paramref name="i"/>, <paramref name="toLine"/> metres short of
    /// the line? Nobody is on a connector that crosses or joins its own, there is room for it beyond, and at a junction
    /// without signals nobody who goes first is about to cross its way: the through road before the roads that meet
    /// it, and between equals whoever reached the line first.
    /// </summary>
    private bool WayThroughClear(int i, in Mover m, Lane lane, Lane conn, float toLine)
    {
        foreach (int c in conn.Conflicts)
        {
            if (onLane[c] > 0)
                return false;
        }
        if (PathBlocked(i, m, conn))
            return false;
        // Room beyond the junction behind the last of a queue there, unless it is moving off: a vehicle that would
        // stop inside would stand in the way of every crossing movement.
        if (conn.Next.Count > 0 && laneCount[conn.Next[0]] > 0)
        {
            ref readonly var last = ref Movers[laneOrder[laneStart[conn.Next[0]]]];
            if (last.Speed < 3f && last.S - (last.Length * 0.5f) < m.Length + 1f)
                return false;
        }
        if (lane.Signal is not null)
            return true;
        foreach (int c in conn.Conflicts)
        {
            var feeder = Network.Lanes[c].Feeder;
            if (feeder < 0 || laneCount[feeder] == 0)
                continue;
            // The first vehicle of the other lane, and is it about to take the conflicting connector?
            int j = laneOrder[laneStart[feeder] + laneCount[feeder] - 1];
            ref readonly var o = ref Movers[j];
            if (o.NextLane != c)
                continue;
            var other = Network.Lanes[feeder];
            float theirs = other.Length - o.S - ((o.Length * 0.5f) + 0.6f);
            if (theirs > 15f)
                continue;
            if (other.Priority != lane.Priority)
            {
                if (other.Priority > lane.Priority)
                    return false;
                continue;
            }
            // Equals: who has waited at the line longer, else who is nearer to it, else the lower number.
            bool first = o.WaitedAt != m.WaitedAt ? o.WaitedAt > m.WaitedAt : theirs != toLine ? theirs < toLine : j < i;
            if (first)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Does another vehicle's body stand on the way over <paramref name="conn"/> (one whose tail is still in the
    /// junction at the start of its lane beyond, say)? Those on the connector and on the lane after it are followed
    /// as leaders instead.
    /// </summary>
    private bool PathBlocked(int i, in Mover m, Lane conn)
    {
        int exit = conn.Next.Count > 0 ? conn.Next[0] : -1;
        var movers = Movers;
        const int Samples = 8;
        for (int k = 0; k <= Samples; k++)
        {
            var p = conn.Point(k / (float)Samples);
            int cx = CellCoord(p.X), cz = CellCoord(p.Z);
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
                    for (int j = cellHead[CellOf(cx + dx, cz + dz)]; j >= 0; j = cellNext[j])
                    {
                        ref readonly var o = ref movers[j];
                        if (j == i || !o.IsVehicle || o.Lane == m.Lane || o.Lane == conn.Id || o.Lane == exit)
                            continue;
                        if (DistanceToFootprint(p, o.Position, o.Heading, o.Length, o.HalfWidth) < m.HalfWidth + o.HalfWidth + SideRoom)
                            return true;
                    }
                }
            }
        }
        return false;
    }

    /// <summary>
    /// What is in the vehicle's way ahead, off its own lanes (the leader covers those): the gap to it, its speed along
    /// the way, and whether this is a hold (walkers, a wreck, a vehicle standing). Walkers, wrecks and anything
    /// standing are always given way to; between two moving vehicles whose ways meet, the one further into the
    /// junction goes first.
    /// </summary>
    private (float Gap, float Speed, bool Held) InTheWay(int i, ref Mover m)
    {
        m.YieldTo = -1;
        float look = Math.Clamp((m.Speed * 2.2f) + 6f, 8f, 26f);
        var movers = Movers;
        var lanes = Network.Lanes;
        // Along the way the nose will go: this lane, the next, and the one after.
        int l0 = m.Lane, l1 = m.NextLane, l2 = l1 >= 0 && lanes[l1].Next.Count > 0 ? lanes[l1].Next[0] : -1;
        const float Step = 2f;
        for (float d = 0f; d <= look; d += Step)
        {
            // Where the nose is after d metres.
            float at = m.S + (m.Length * 0.5f) + d;
            int l = l0;
            while (at > lanes[l].Length)
            {
                at -= lanes[l].Length;
                l = l == l0 ? l1 : l == l1 ? l2 : -1;
                if (l < 0)
                    break;
            }
            if (l < 0)
                break;
            var ln = lanes[l];
            float t = Math.Clamp(at / ln.Length, 0f, 1f);
            var dir = ln.Tangent(t);
            var p = ln.Point(t) + (new Vector3(-dir.Z, 0f, dir.X) * m.Offset);
            int cx = CellCoord(p.X), cz = CellCoord(p.Z);
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dz = -1; dz <= 1; dz++)
                {
                    for (int j = cellHead[CellOf(cx + dx, cz + dz)]; j >= 0; j = cellNext[j])
                    {
                        if (j == i)
                            continue;
                        ref readonly var o = ref movers[j];
                        var kind = MoverKinds.Of(o.Kind);
                        if (kind.IsVehicle)
                        {
                            // Its own lanes' vehicles are the leader's; one behind on them is no matter either.
                            if (o.Lane == l0 || o.Lane == l1 || o.Lane == l2)
                                continue;
                            if (DistanceToFootprint(p, o.Position, o.Heading, o.Length, o.HalfWidth) > m.HalfWidth + o.HalfWidth + SideRoom)
                                continue;
                            // Behind this vehicle's middle: it is beside or behind, not ahead.
                            if (Vector3.Dot(o.Position - m.Position, m.Heading) < 0f)
                                continue;
                            if (!GivesWayTo(i, m, j, o))
                                continue;
                            m.YieldTo = j;
                            float along = MathF.Max(0f, Vector3.Dot(o.Heading, dir)) * o.Speed;
                            return (MathF.Max(d - 1f, 0.01f), along, o.Speed < 0.5f);
                        }
                        if (kind.Motion == MoverMotion.Walker
                            && Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(o.Position.X, o.Position.Z)) < m.HalfWidth + o.HalfWidth + SideRoom + 0.2f)
                        {
                            m.YieldTo = j;
                            return (MathF.Max(d - 1f, 0.01f), 0f, true);
                        }
                    }
                }
            }
            foreach (var w in wrecks)
            {
                if (DistanceToFootprint(p, w.Position, w.Heading, w.Length, 0.95f) < m.HalfWidth + 0.95f + SideRoom)
                    return (MathF.Max(d - 1f, 0.01f), 0f, true);
            }
        }
        return (float.PositiveInfinity, 0f, false);
    }

    /// <summary>
    /// Does vehicle <paramref name="i"/> give way to vehicle <paramref name="j"/>, whose footprint lies on its way? To
    /// one standing there, always; else the one further into its junction goes first (on a connector before on a
    /// lane, further along the connector), and between equals the lower number.
    /// </summary>
    private bool GivesWayTo(int i, in Mover m, int j, in Mover o)
    {
        if (o.Speed < 0.5f)
            return true;
        var lanes = Network.Lanes;
        bool mine = lanes[m.Lane].IsConnector, theirs = lanes[o.Lane].IsConnector;
        if (mine != theirs)
            return theirs;
        if (!mine)
            return j < i;
        float pm = m.S / lanes[m.Lane].Length, po = o.S / lanes[o.Lane].Length;
        return po != pm ? po > pm : j < i;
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
        // The front wheels follow the lane's bend: the turn of its direction a wheelbase ahead.
        float ahead = Math.Clamp((m.S + (m.Length * 0.6f)) / lane.Length, 0f, 1f);
        var front = lane.Tangent(ahead);
        float turn = MathF.Atan2((dir.Z * front.X) - (dir.X * front.Z), Vector3.Dot(dir, front));
        m.Steer = Math.Clamp(turn * 1.6f, -0.6f, 0.6f);
    }
}
