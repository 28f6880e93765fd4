/*
 * Keeps the mover array in use around the player. Recycle gives a new place to movers that have
 * drifted too far out, Watch does the same for movers that have stood too long, and
 * TakeQueuedSpawns fills dead entries from the spawn points' requests. InRing measures from the
 * centre that Recycle stored last, so its answer is only as fresh as that call.
 */
namespace CityDrive.Platform.Traffic;

// The ring round the player, movers stuck or held too long, and spawn points filling free places.
public sealed partial class TrafficSystem
{
    /// <summary>Is this point in the ring where movers may appear (scaled for people)? Always, without a player.</summary>
    private bool InRing(Vector3 p, float scale)
    {
        if (float.IsNaN(ringCentre.X))
            return true;
        float d = Vector3.Distance(p, ringCentre);
        float near = Clock < 0.5 ? 15f : SpawnNear * scale;
        // The outer limit is 85% of KeepWithin, so with equal scales a mover placed at the edge
        // still has room before Recycle gives it up.
        return d >= near && d <= KeepWithin * scale * 0.85f;
    }

    /// <summary>A few movers a step: those that fell out of the player's ring come back inside it.</summary>
    private void Recycle(Vector3 player)
    {
        if (float.IsNaN(player.X) || Movers.Length == 0)
            return;
        ringCentre = player;
        for (int k = 0; k < 4; k++)
        {
            // The cursor carries over between calls and skipped entries use up a turn too, so 400
            // movers take 100 calls to go round.
            recycleCursor = (recycleCursor + 1) % Movers.Length;
            ref var m = ref Movers[recycleCursor];
            if (!m.Alive || m.Slot >= 0)
                continue;
            var kind = MoverKinds.Of(m.Kind);
            float keep = KeepWithin * kind.RingScale;
            if (Vector3.DistanceSquared(m.Position, player) < keep * keep)
                continue;
            LeaveCrosswalk(ref m);
            Place(ref m, kind);
        }
    }

    private void Watch(ref Mover m, float dt, Vector3 player)
    {
        if (m.Speed > 0.3f)
        {
            m.StillTime = 0f;
            m.HeldTime = 0f;
            return;
        }
        // Each branch clears the other's timer, so a mover that changes between held and merely
        // still starts counting from zero.
        if (m.Held)
        {
            m.StillTime = 0f;
            m.HeldTime += dt;
            if (m.HeldTime > LongestHeld)
                LongestHeld = m.HeldTime;
            if (m.HeldTime < HeldTooLongSeconds)
                return;
        }
        else
        {
            m.HeldTime = 0f;
            m.StillTime += dt;
            if (m.StillTime > LongestStill)
                LongestStill = m.StillTime;
            if (m.StillTime < StuckSeconds)
                return;
        }
        // Near the player it stays, but its timer runs on, so it goes on the first check at 40 m
        // or more.
        if (!float.IsNaN(player.X) && Vector3.DistanceSquared(player, m.Position) < 40f * 40f)
            return;
        Respawned++;
        m.StillTime = 0f;
        m.HeldTime = 0f;
        LeaveCrosswalk(ref m);
        int slot = m.Slot;
        Place(ref m, MoverKinds.Of(m.Kind));
        m.Slot = slot;
    }

    private void TakeQueuedSpawns(Vector3 player)
    {
        if ((stepCounter & 15) != 0)
            return;
        var path = Network.Path;
        for (int i = 0; i < Movers.Length; i++)
        {
            if (Movers[i].Alive)
                continue;
            // A free place: the first spawn point with a request fills it.
            SpawnPoint? sp = null;
            for (int k = 0; k < path.SpawnPoints.Count && sp is null; k++)
            {
                if (path.SpawnPoints[k].Queued > 0)
                    sp = path.SpawnPoints[k];
            }
            if (sp is null)
            {
                // Indexed: a foreach over the read-only list would box its enumerator every time.
                var lanes = Network.Lanes;
                for (int k = 0; k < lanes.Count; k++)
                {
                    if (lanes[k].Spawn.Queued > 0)
                    {
                        sp = lanes[k].Spawn;
                        break;
                    }
                }
            }
            if (sp is null)
                return;
            sp.Taken();
            ref var m = ref Movers[i];
            // Lane and edge ids overlap, so identity decides, not the number. Min keeps the index
            // in range: lane 70 with 50 edges is compared with edge 49 and goes on as a vehicle.
            if (path.SpawnPoints.Count > 0 && ReferenceEquals(path.SpawnPoints[Math.Min(sp.Lane, path.SpawnPoints.Count - 1)], sp))
            {
                PlaceWalker(ref m, MoverKinds.Pedestrian);
                var e = Network.Walks[sp.Lane];
                // On a crossing, or within 30 m of the player, the walker stays where PlaceWalker
                // put it.
                if (!e.IsCrossing && (float.IsNaN(player.X) || Vector3.DistanceSquared(player, e.A) > 30f * 30f))
                {
                    m.Lane = e.Id;
                    m.S = 0f;
                    m.Forward = true;
                    WalkPose(ref m);
                }
            }
            else
            {
                PlaceVehicle(ref m, MoverKinds.LaneSpawn, initial: true);
            }
            m.Slot = -1;
        }
    }
}
