using CityDrive.Content.City;
using CityDrive.Engine.Physics;
using CityDrive.Game.Traffic;

namespace CityDrive.Content.Features.Traffic;

/// <summary>How a junction's lights are run.</summary>
public enum SignalPlan
{
    OneWay,
    Standard,
    TogetherArrow,
    T,
}

/// <summary>The timings of one junction's lights, in seconds (flicker: off-toggles and seconds between toggles).</summary>
public sealed record SignalTimings(float Green, float Yellow, float Red, float People, float Arrow, float FlickRate, int MaxFlickCount)
{
    /// <summary>
    /// Timings as a 50 km/h city sets them: yellow 3 s (3.5 s where an avenue or the ring meets), all-red 1.5 s
    /// (2 s on wide junctions), pedestrian walk 7-8 s, green 15-30 s by the roads that meet (and a little by junction), arrows 6-8 s, and a
    /// blinking green of three blinks at half a second.
    /// </summary>
    public static SignalTimings For(CityLayout layout, Junction j, SignalPlan plan)
    {
        bool major = j.Streets.Any(id => layout.Streets[id].Class is StreetClass.Avenue or StreetClass.Ring);
        // Neighbouring junctions do not all change at once: the green of each is a few seconds longer or shorter.
        float spread = (j.Id * 7 % 5) * 1.5f;
        return plan switch
        {
            SignalPlan.OneWay => new SignalTimings(24f + spread, 3f, 1f, 8f, 0f, 0.5f, 3),
            SignalPlan.T => major ? new SignalTimings(20f + spread, 3.5f, 2f, 8f, 7f, 0.5f, 3) : new SignalTimings(15f + spread, 3f, 1.5f, 7f, 6f, 0.5f, 3),
            _ => major ? new SignalTimings(22f + spread, 3.5f, 2f, 8f, 8f, 0.5f, 3) : new SignalTimings(15f + spread, 3f, 1.5f, 7f, 6f, 0.5f, 3),
        };
    }
}

/// <summary>One junction's lights as built: its controller, the car head of each arriving arm and the pedestrian heads of each crosswalk.</summary>
public sealed class JunctionSignalSet
{
    public required Junction Junction { get; init; }

    public required SignalPlan Plan { get; init; }

    public required SignalTimings Timings { get; init; }

    public required Behaviour Controller { get; init; }

    /// <summary>Car head per approach index (null where no traffic arrives).</summary>
    public required ViewCarSemaphore?[] CarHeads { get; init; }

    /// <summary>The second car head of each approach, across the junction on the driver's right (null where there is none).</summary>
    public required ViewCarSemaphore?[] FarCarHeads { get; init; }

    /// <summary>The way (1 or 2) each approach belongs to; 0 where no traffic arrives.</summary>
    public required int[] Way { get; init; }

    /// <summary>Pedestrian heads per approach index (over that arm's crosswalk; empty where there is none).</summary>
    public required ViewPeopleSemaphore[][] PeopleHeads { get; init; }

    /// <summary>Crossing zone per approach index, or null.</summary>
    public required SemaphoreMovementSide?[] Crossings { get; init; }

    /// <summary>True where the arrow of that approach allows turning right only (left turns are not allowed there).</summary>
    public required bool[] RightArrowOnly { get; init; }
}

/// <summary>
/// Builds the lights of every signalled junction of the city: a pole with a car head on the kerb at each arriving
/// arm's stop line, pedestrian heads at both ends of each crosswalk, a crossing zone over each crosswalk tagged
/// "PeopleSemaphore", and the controller with its junction zone on the junction's own object.
/// </summary>
public static class JunctionSignals
{
    public const float HeadHeight = 3.0f;
    public const float PeopleHeadHeight = 2.3f;

    /// <summary>The plan of a signalled junction: one-way crossings, T-junctions, and crossroads standard or, every third, with the arrow together with the green.</summary>
    public static SignalPlan PlanFor(Junction j) => j.Kind switch
    {
        JunctionKind.OneWay => SignalPlan.OneWay,
        JunctionKind.T => SignalPlan.T,
        _ => j.Id % 3 == 0 ? SignalPlan.TogetherArrow : SignalPlan.Standard,
    };

    /// <summary>Builds the lights; the batch that draws all lamps is returned with them.</summary>
    public static (List<JunctionSignalSet> Sets, SignalLampBatch Lamps) Build(Scene scene, CityLayout layout)
    {
        var root = scene.CreateObject("Traffic Lights");
        var poles = scene.CreateObject("Signal Poles", root);
        var statics = new ChunkedMesh();
        var sets = new List<JunctionSignalSet>();
        foreach (var j in layout.Junctions)
        {
            if (j.IsSignalled)
                sets.Add(BuildJunction(scene, root, poles, statics, layout, j));
        }
        var scenery = scene.CreateObject("Signal Scenery", root);
        foreach (var (_, m) in statics.Meshes("Signals"))
            scene.CreateObject(m.Name, scenery).AddComponent(new MeshRenderer { Mesh = m, SharedMaterials = [CityBuilder.Material], CastsShadow = false });
        scenery.AddComponent<SignalSceneryRange>();
        var batch = scene.CreateObject("Signal Lamps", root).AddComponent<SignalLampBatch>();
        root.GetComponentsInChildren(batch.Lamps);
        return (sets, batch);
    }

    /// <summary>Way 1 and 2 of a junction's arms: for a T the two arms most nearly in line (the through road) and the stem.</summary>
    public static int[] Ways(Junction j, SignalPlan plan)
    {
        var aps = j.Approaches;
        var way = new int[aps.Count];
        if (plan == SignalPlan.OneWay)
        {
            for (int i = 0; i < aps.Count; i++)
                way[i] = aps[i].LanesIn > 0 ? 1 : 0;
            return way;
        }
        int a = 0, b = 1;
        float best = float.MaxValue;
        for (int i = 0; i < aps.Count; i++)
        {
            for (int k = i + 1; k < aps.Count; k++)
            {
                float d = Vector2.Dot(aps[i].Inward, aps[k].Inward);
                if (d < best)
                {
                    best = d;
                    (a, b) = (i, k);
                }
            }
        }
        for (int i = 0; i < aps.Count; i++)
        {
            bool first = i == a || i == b;
            way[i] = aps[i].LanesIn > 0 ? (first ? 1 : 2) : 0;
        }
        return way;
    }

    private static JunctionSignalSet BuildJunction(Scene scene, GameObject root, GameObject poles, ChunkedMesh statics, CityLayout layout, Junction j)
    {
        var plan = PlanFor(j);
        var timings = SignalTimings.For(layout, j, plan);
        var go = scene.CreateObject($"Junction {j.Id} Lights", root);
        var aps = j.Approaches;
        // The junction's own pose is set before anything is placed under it: heads and zones are placed in world
        // space, and turning the junction afterwards would swing them all round its middle.
        go.Transform.Position = Geometry.At(j.Position, CityLayout.RoadY);
        go.Transform.Rotation = Yaw(aps[0].Inward);
        var way = Ways(j, plan);
        var carHeads = new ViewCarSemaphore?[aps.Count];
        var farHeads = new ViewCarSemaphore?[aps.Count];
        var pedHeads = new ViewPeopleSemaphore[aps.Count][];
        var crossings = new SemaphoreMovementSide?[aps.Count];
        var rightOnly = new bool[aps.Count];
        int stem = plan == SignalPlan.T ? Array.FindIndex(way, w => w == 2) : -1;
        if (plan == SignalPlan.T && stem < 0)
        {
            // The stem may carry traffic out only: find it among all arms as the one out of line.
            var inLine = Ways(j, SignalPlan.Standard);
            stem = Array.FindIndex(inLine, w => w != 1);
        }
        for (int i = 0; i < aps.Count; i++)
        {
            var ap = aps[i];
            if (ap.LanesIn > 0)
            {
                bool arrowRight;
                if (plan == SignalPlan.TogetherArrow)
                    arrowRight = rightOnly[i] = true;
                else if (plan == SignalPlan.T && stem >= 0 && stem != i)
                    arrowRight = Vector2.Dot(Geometry.RightOf(ap.Inward), -aps[stem].Inward) > 0f;
                else
                    arrowRight = false;
                var facing = -ap.Inward;
                var foot = OffRoad(layout, ap.SignalPost, Geometry.RightOf(ap.Inward));
                SignalHeadModels.PoleAt(statics, foot, CityLayout.SidewalkY + HeadHeight + 0.55f);
                PoleCollider(scene, poles, foot, HeadHeight + 0.7f);
                var at = foot + (facing * 0.16f);
                carHeads[i] = SignalHeadModels.CarHead(scene, go, statics, Pose(at, CityLayout.SidewalkY + HeadHeight, facing), arrowRight);
                // A second head across the junction on the right, where a driver waiting at the line sees it best.
                int opp = OppositeArm(aps, i);
                if (opp >= 0)
                {
                    var across = layout.Streets[aps[opp].StreetId];
                    var far = OffRoad(layout, j.Position + (ap.Inward * (aps[opp].StopDistance + 1.2f)) + (Geometry.RightOf(ap.Inward) * (across.HalfWidth + 0.7f)),
                        Geometry.RightOf(ap.Inward));
                    SignalHeadModels.PoleAt(statics, far, CityLayout.SidewalkY + HeadHeight + 0.55f);
                    PoleCollider(scene, poles, far, HeadHeight + 0.7f);
                    farHeads[i] = SignalHeadModels.CarHead(scene, go, statics, Pose(far + (facing * 0.16f), CityLayout.SidewalkY + HeadHeight, facing), arrowRight);
                }
            }
            pedHeads[i] = [];
            if (ap.CrosswalkId >= 0)
            {
                var cw = layout.Crosswalks[ap.CrosswalkId];
                var heads = new List<ViewPeopleSemaphore>();
                foreach (float end in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    var foot = OffRoad(layout, cw.Center + (cw.Across * end * ((cw.Length * 0.5f) + 1.0f)) + (ap.Inward * -((cw.Width * 0.5f) + 0.5f)),
                        cw.Across * end);
                    SignalHeadModels.PoleAt(statics, foot, CityLayout.SidewalkY + PeopleHeadHeight + 0.35f);
                    PoleCollider(scene, poles, foot, PeopleHeadHeight + 0.4f);
                    var facing = -cw.Across * end;
                    heads.Add(SignalHeadModels.PeopleHead(scene, go, statics, Pose(foot + (facing * 0.12f), CityLayout.SidewalkY + PeopleHeadHeight, facing)));
                }
                pedHeads[i] = [.. heads];
                var zone = scene.CreateObject($"Crossing {cw.Id}", go);
                zone.Tag = SemaphoreMovementSide.ZoneTag;
                zone.Transform.Position = Geometry.At(cw.Center, CityLayout.RoadY + 1f);
                zone.Transform.Rotation = Yaw(cw.Across);
                zone.AddComponent(new BoxCollider { IsTrigger = true, Size = new Vector3(cw.Width, 2.4f, cw.Length + 1f), Layer = TrafficLayers.Zones });
                crossings[i] = zone.AddComponent(new SemaphoreMovementSide
                {
                    carSemaphores = carHeads[i] is { } h ? [h] : [],
                    peopleSemaphores = pedHeads[i],
                });
            }
        }
        JunctionZone(scene, go, layout, j);
        var controller = Controller(plan, timings, carHeads, farHeads, pedHeads, way);
        go.AddComponent(controller);
        return new JunctionSignalSet
        {
            Junction = j,
            Plan = plan,
            Timings = timings,
            Controller = controller,
            CarHeads = carHeads,
            FarCarHeads = farHeads,
            Way = way,
            PeopleHeads = pedHeads,
            Crossings = crossings,
            RightArrowOnly = rightOnly,
        };
    }

    /// <summary>Stop lines are this far from the junction zone, metres: a car waiting at one is not inside.</summary>
    public const float ZoneShortOfStopLine = 0.5f;

    /// <summary>
    /// The zone that marks traffic inside the junction, on the zones' layer (it meets only the traffic's movers, not
    /// the road under it): a round middle on the controller's object, as wide as the nearest stop line allows, and
    /// along each arm a box as wide as its street up to that arm's own stop line, on an object of its own. Where an
    /// arm's stop line lies on another arm's asphalt (a short street between two junctions), that arm's box is cut
    /// back so that a car waiting at the line is never inside.
    /// </summary>
    private static void JunctionZone(Scene scene, GameObject go, CityLayout layout, Junction j)
    {
        const float height = 2.4f;
        var aps = j.Approaches;
        float middle = aps.Min(a => a.StopDistance) - ZoneShortOfStopLine;
        go.AddComponent(new CapsuleCollider { IsTrigger = true, Radius = middle, Height = height + (2f * middle), Center = new Vector3(0f, height * 0.5f, 0f), Layer = TrafficLayers.Zones });
        for (int i = 0; i < aps.Count; i++)
        {
            var ap = aps[i];
            var (length, left, right) = ArmZone(layout, j, i);
            var outward = -ap.Inward;
            var side = Geometry.RightOf(outward);
            var arm = scene.CreateObject("Junction Zone Arm", go);
            arm.Transform.Position = Geometry.At(j.Position + (outward * (length * 0.5f)) + (side * ((right - left) * 0.5f)), CityLayout.RoadY);
            arm.Transform.Rotation = Yaw(outward);
            arm.AddComponent(new BoxCollider { IsTrigger = true, Center = new Vector3(0f, height * 0.5f, 0f), Size = new Vector3(left + right, height, length), Layer = TrafficLayers.Zones });
            arm.AddComponent<JunctionZonePart>();
        }
    }

    /// <summary>
    /// Arm <paramref name="i"/>'s piece of the junction zone: how far out from the middle it reaches, and how far to
    /// the left and right of the street's centre line (looking out along the arm). It starts as the street's width up
    /// to the arm's stop line and gives up, a strip at a time, whatever lies where cars wait at another arm's line.
    /// </summary>
    private static (float Length, float Left, float Right) ArmZone(CityLayout layout, Junction j, int i)
    {
        var aps = j.Approaches;
        var outward = -aps[i].Inward;
        var side = Geometry.RightOf(outward);
        float half = layout.Streets[aps[i].StreetId].HalfWidth;
        float length = aps[i].StopDistance - ZoneShortOfStopLine, left = half, right = half;
        bool Waits(Vector2 p)
        {
            for (int k = 0; k < aps.Count; k++)
            {
                var d = p - j.Position;
                if (k != i && Vector2.Dot(d, -aps[k].Inward) > aps[k].StopDistance - ZoneShortOfStopLine
                    && MathF.Abs(Vector2.Dot(d, Geometry.RightOf(aps[k].Inward))) < layout.Streets[aps[k].StreetId].HalfWidth + 0.2f)
                    return true;
            }
            return false;
        }
        for (int round = 0; round < 64; round++)
        {
            bool cut = false;
            for (float a = 0f; a <= length && !cut; a += 0.25f)
            {
                for (float l = -left; l <= right && !cut; l += 0.25f)
                {
                    if (!Waits(j.Position + (outward * a) + (side * l)))
                        continue;
                    // Give up whichever strip costs less of the zone: the far end, or the side the spot is on.
                    float endLoss = (length - a) * (left + right);
                    float sideLoss = length * (l > 0f ? right - l : left + l);
                    if (sideLoss < endLoss)
                    {
                        if (l > 0f)
                            right = l - 0.3f;
                        else
                            left = -l - 0.3f;
                    }
                    else
                    {
                        length = a - 0.3f;
                    }
                    cut = true;
                }
            }
            if (!cut)
                break;
        }
        return (MathF.Max(length, 0.1f), MathF.Max(left, 0.05f), MathF.Max(right, 0.05f));
    }

    private static Behaviour Controller(SignalPlan plan, SignalTimings t, ViewCarSemaphore?[] car, ViewCarSemaphore?[] far, ViewPeopleSemaphore[][] ped, int[] way)
    {
        ViewCarSemaphore[] Heads(int w) => [.. car.Concat(far).Where((h, i) => h is not null && way[i % way.Length] == w).Select(h => h!)];
        ViewPeopleSemaphore[] AllPeople() => [.. ped.SelectMany(p => p)];
        switch (plan)
        {
            case SignalPlan.OneWay:
                return Times(new OneWaySemaphoreSystem { firstWayCarLights = Heads(1), allPeopleLights = AllPeople() }, t);
            case SignalPlan.T:
                // The first way's pedestrians cross the through road; the second way's cross the stem.
                int stem = -1;
                for (int i = 0; i < way.Length; i++)
                {
                    if (way[i] == 2)
                        stem = i;
                }
                return new TSemaphoreSystem
                {
                    firstWayCarLights = Heads(1),
                    secondWayCarLights = Heads(2),
                    firstWayPeopleLights = [.. ped.Where((_, i) => i != stem).SelectMany(p => p)],
                    secondWayPeopleLights = stem >= 0 ? ped[stem] : [],
                    greenTime = t.Green,
                    yellowTime = t.Yellow,
                    redTime = t.Red,
                    peopleTime = t.People,
                    arrowTime = t.Arrow,
                    flickRate = t.FlickRate,
                    maxFlickCount = t.MaxFlickCount,
                };
            case SignalPlan.TogetherArrow:
                return Times(new TogetherArrowSemaphoreSystem { firstWayCarLights = Heads(1), secondWayCarLights = Heads(2), allPeopleLights = AllPeople(), blockFirstWay = true, arrowTime = t.Arrow }, t);
            default:
                return Times(new StandardSemaphoreSystem { firstWayCarLights = Heads(1), secondWayCarLights = Heads(2), allPeopleLights = AllPeople(), blockFirstWay = true, arrowTime = t.Arrow }, t);
        }
    }

    /// <summary>The arm straight across from arm <paramref name="i"/>, or -1 when none is nearly in line with it.</summary>
    public static int OppositeArm(IReadOnlyList<Approach> aps, int i)
    {
        int best = -1;
        float dot = -0.7f;
        for (int k = 0; k < aps.Count; k++)
        {
            float d = Vector2.Dot(aps[i].Inward, aps[k].Inward);
            if (k != i && d < dot)
            {
                dot = d;
                best = k;
            }
        }
        return best;
    }

    private static T Times<T>(T c, SignalTimings t) where T : SemaphoreSystem
    {
        c.greenTime = t.Green;
        c.yellowTime = t.Yellow;
        c.redTime = t.Red;
        c.peopleTime = t.People;
        c.flickRate = t.FlickRate;
        c.maxFlickCount = t.MaxFlickCount;
        return c;
    }

    private static Matrix4x4 Pose(Vector2 at, float y, Vector2 facing) =>
        Matrix4x4.CreateFromQuaternion(Yaw(facing)) * Matrix4x4.CreateTranslation(Geometry.At(at, y));

    private static Quaternion Yaw(Vector2 facing) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Geometry.YawOf(facing) * MathF.PI / 180f);

    /// <summary>
    /// The kerb spot, or the nearest spot beyond it in the given direction that is clear of every street: where a
    /// diagonal avenue crosses the grid, a spot on one street's kerb can lie on the other street's asphalt.
    /// </summary>
    private static Vector2 OffRoad(CityLayout layout, Vector2 spot, Vector2 away)
    {
        const float Clearance = 0.4f;
        if (!layout.IsOnRoad(spot, -Clearance))
            return spot;
        // Rings round the spot, each tried from the preferred side round to the far side.
        float start = MathF.Atan2(away.Y, away.X);
        for (float radius = 0.5f; radius <= 12f; radius += 0.5f)
        {
            for (int k = 0; k < 16; k++)
            {
                float a = start + ((k % 2 == 0 ? 1 : -1) * ((k + 1) / 2) * (MathF.PI / 8f));
                var p = spot + (new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
                if (!layout.IsOnRoad(p, -Clearance))
                    return p;
            }
        }
        return spot;
    }

    private static void PoleCollider(Scene scene, GameObject parent, Vector2 foot, float height)
    {
        var go = scene.CreateObject("Signal Pole", parent);
        go.Transform.Position = Geometry.At(foot, CityLayout.SidewalkY + (height * 0.5f));
        go.AddComponent(new BoxCollider { Size = new Vector3(0.2f, height, 0.2f) });
    }
}
