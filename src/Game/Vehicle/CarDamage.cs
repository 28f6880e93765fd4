using System.Numerics;
using CityDrive.Engine.Physics;
using CityDrive.Engine.Rendering;
using CityDrive.Game.GameFlow;

namespace CityDrive.Game.Vehicle;

/// <summary>
/// Crash dents on a car's body parts and their smooth repair, shared by the single-player and the online car.
/// Every part works on its own copy of its mesh, taken when the component starts. A collision that begins hard
/// enough pushes every vertex near the first contact point along the impact, less the further it lies, and never
/// further than <see cref="maxDeformation"/> from where it started; a repair (<see cref="isRepairing"/>) pulls
/// every vertex back a share of the way each step until all are within <see cref="minVertsDistanceToRestore"/>.
/// Only parts that move are rewritten, so only those meshes upload again.
/// </summary>
/// <remarks>
/// Collision shapes: a convex mesh collider (the practical shape for a moving body) gets a small point set of its
/// parts, their outermost vertices along a fixed spread of directions, moved with the dent; the physics builds the
/// hull of those points. Several parts may share one collider, whose points then come from all of them, so a car
/// can keep one collider (and one contact per thing it hits). A non-convex collider gets the dented part mesh itself.
/// A collision that reports no contact point has nowhere to dent and is ignored like one that was too slow.
/// </remarks>
public abstract class CarDamage : Behaviour
{
    /// <summary>Name of the delayed call that closes the repairing popup.</summary>
    public const string ClosePopupCall = "ClosePopup";

    /// <summary>Game-time seconds the repairing popup stays up.</summary>
    public const float RepairingPopupSeconds = 3f;

    /// <summary>Directions along which a convex collider's points are picked.</summary>
    public const int CollisionPointDirections = 64;

    /// <summary>The deformable body parts; each gives its mesh and its transform.</summary>
    public MeshRenderer[] meshFilters = [];

    /// <summary>One entry per part, same order; an empty entry means the part has no collision shape.</summary>
    public MeshCollider?[] colliders = [];

    public float impactDamage = 1f;

    /// <summary>Vertices within this distance of the contact point move (part space).</summary>
    public float deformationRadius = 0.5f;

    /// <summary>No vertex ends further than this from its stored position.</summary>
    public float maxDeformation = 0.5f;

    /// <summary>A collision needs a relative speed above this (m/s) to dent.</summary>
    public float minVelocity = 2f;

    /// <summary>Seconds of game time after a dent during which collisions are ignored.</summary>
    public float delayTimeDeform = 0.1f;

    /// <summary>A restore is complete when every vertex is at most this far from its stored position.</summary>
    public float minVertsDistanceToRestore = 0.002f;

    /// <summary>Share of the remaining offset removed per second of restore.</summary>
    public float vertsRestoreSpeed = 2f;

    /// <summary>Per part, the vertex positions taken when the component started.</summary>
    public Vector3[][] originalVertices = [];

    /// <summary>Game time before which (inclusive) no dent is made.</summary>
    public float nextTimeDeform;

    /// <summary>A repair is under way or pending.</summary>
    public bool isRepairing;

    /// <summary>The last restore completed and no dent has been made since.</summary>
    public bool isRepaired;

    private PartState[] parts = [];
    private CollisionPoints[] pointSets = [];
    private bool dented;

    /// <summary>Dents made since the component started (collisions that passed both gates).</summary>
    public int DentCount { get; private set; }

    /// <summary>
    /// True once a dent moved the body, until a restore brings every vertex back: there is something to repair. A paid
    /// repair of a body with nothing dented charges nothing.
    /// </summary>
    public bool NeedsRepair => dented;

    /// <summary>The largest distance of any vertex from its stored position (for tests, the window and benchmarks).</summary>
    public float LargestOffset()
    {
        float largest = 0f;
        for (int i = 0; i < parts.Length; i++)
        {
            var v = parts[i].Mesh.Vertices;
            var o = originalVertices[i];
            for (int j = 0; j < v.Length; j++)
                largest = MathF.Max(largest, Vector3.DistanceSquared(v[j], o[j]));
        }
        return MathF.Sqrt(largest);
    }

    /// <summary>The collision point set given to a convex collider, or null if the collider has none.</summary>
    public Mesh? CollisionMeshOf(MeshCollider collider)
    {
        foreach (var set in pointSets)
        {
            if (set.Collider == collider)
                return set.Mesh;
        }
        return null;
    }

    protected override void OnStart()
    {
        parts = new PartState[meshFilters.Length];
        originalVertices = new Vector3[meshFilters.Length][];
        for (int i = 0; i < meshFilters.Length; i++)
        {
            var renderer = meshFilters[i];
            var mesh = OwnCopy(renderer.Mesh!);
            renderer.Mesh = mesh;
            mesh.IsDynamic = true;
            originalVertices[i] = (Vector3[])mesh.Vertices.Clone();
            parts[i] = new PartState(renderer.Transform, mesh);
        }
        BuildCollisionPoints();
        OnRepairStart();
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (collision.ContactPoints.Count == 0)
            return;
        Collide(collision.RelativeVelocity, collision.ContactPoints[0]);
    }

    /// <summary>A collision begins: the two gates, then a dent of every part round the contact point.</summary>
    private void Collide(Vector3 relativeVelocity, Vector3 contactPoint)
    {
        float now = (float)Runtime.Time.Time;
        if (now <= nextTimeDeform)
            return;
        if (relativeVelocity.Length() <= minVelocity)
            return;
        isRepaired = false;
        DentCount++;
        var impact = relativeVelocity * 0.02f;
        for (int i = 0; i < parts.Length; i++)
            DeformationMesh(parts[i].Mesh, parts[i].Transform, contactPoint, impact, i);
        FlushCollisionPoints();
        nextTimeDeform = now + delayTimeDeform;
    }

    /// <summary>Dents part <paramref name="i"/>: the contact point and impact are carried into the part's space first.</summary>
    protected void DeformationMesh(Mesh mesh, Transform localTransform, Vector3 contactPoint, Vector3 contactVelocity, int i)
    {
        Matrix4x4.Invert(localTransform.LocalToWorld, out var toLocal);
        var point = Vector3.Transform(contactPoint, toLocal);
        var push = localTransform.InverseTransformDirection(contactVelocity);
        var vertices = mesh.Vertices;
        var original = originalVertices[i];
        float radius = deformationRadius, limit = maxDeformation, limitSq = limit * limit, strength = impactDamage;
        bool changed = false;
        for (int j = 0; j < vertices.Length; j++)
        {
            var p = vertices[j];
            float d = Vector3.Distance(point, p);
            if (d > radius)
                continue;
            p += push * ((radius - d) * strength);
            var o = original[j];
            var offset = p - o;
            float lengthSq = offset.LengthSquared();
            if (lengthSq > limitSq)
                p = o + (offset * (limit / MathF.Sqrt(lengthSq)));
            vertices[j] = p;
            changed = true;
        }
        if (changed)
        {
            dented = true;
            Rewrite(i);
        }
    }

    /// <summary>
    /// One restore step over <paramref name="dt"/> seconds: while a repair runs, every vertex moves the share
    /// dt × <see cref="vertsRestoreSpeed"/> of the way home; when all are within the tolerance the repair ends.
    /// </summary>
    protected void RestoreStep(float dt)
    {
        if (isRepaired || !isRepairing)
            return;
        isRepaired = true;
        float share = dt * vertsRestoreSpeed, tolSq = minVertsDistanceToRestore * minVertsDistanceToRestore;
        for (int i = 0; i < parts.Length; i++)
        {
            var vertices = parts[i].Mesh.Vertices;
            var original = originalVertices[i];
            bool moved = false;
            for (int j = 0; j < vertices.Length; j++)
            {
                var o = original[j];
                var p = vertices[j];
                if (p == o)
                    continue;
                var back = p + ((o - p) * share);
                if (back != p)
                {
                    vertices[j] = back;
                    moved = true;
                }
                if (Vector3.DistanceSquared(o, back) > tolSq)
                    isRepaired = false;
            }
            // A part that did not move (already home, or a paused frame) is left as it is: rewriting it would change nothing.
            if (moved)
                Rewrite(i);
        }
        if (isRepaired)
        {
            isRepairing = false;
            dented = false;
            // Every collider takes its shape once more from the restored parts.
            foreach (var set in pointSets)
                set.Dirty = true;
            for (int i = 0; i < parts.Length && i < colliders.Length; i++)
            {
                if (parts[i].PointSet < 0 && colliders[i] is { } collider)
                    collider.Mesh = parts[i].Mesh;
            }
        }
        FlushCollisionPoints();
    }

    /// <summary>Normals, bounds and the upload mark of a part whose vertices changed; its collider follows.</summary>
    private void Rewrite(int i)
    {
        ref var part = ref parts[i];
        var mesh = part.Mesh;
        // The stored shape keeps the normals it was built with; the dent adds what it turns the faces by, so
        // undented areas shade exactly as before and seams between patches do not show.
        Mesh.ComputeNormals(mesh.Vertices, mesh.Triangles, part.Scratch);
        var normals = mesh.Normals;
        for (int j = 0; j < normals.Length; j++)
        {
            var n = part.BuiltNormals[j] + (part.Scratch[j] - part.StoredFaceNormals[j]);
            float lengthSq = n.LengthSquared();
            normals[j] = lengthSq > 1e-12f ? n / MathF.Sqrt(lengthSq) : part.Scratch[j];
        }
        mesh.RecalculateBounds();
        mesh.MarkChanged();
        if (i < colliders.Length && colliders[i] is { } collider)
        {
            if (part.PointSet >= 0)
                pointSets[part.PointSet].Dirty = true;
            else
                collider.Mesh = mesh;
        }
    }

    private void FlushCollisionPoints()
    {
        foreach (var set in pointSets)
        {
            if (!set.Dirty)
                continue;
            set.Dirty = false;
            set.Update(parts);
        }
    }

    /// <summary>Picks each convex collider's points from the parts that name it; a non-convex one gets its part's mesh.</summary>
    private void BuildCollisionPoints()
    {
        var sets = new List<CollisionPoints>();
        for (int i = 0; i < parts.Length; i++)
        {
            parts[i].PointSet = -1;
            if (i >= colliders.Length || colliders[i] is not { } collider)
                continue;
            if (!collider.Convex)
            {
                collider.Mesh = parts[i].Mesh;
                continue;
            }
            int index = sets.FindIndex(s => s.Collider == collider);
            if (index < 0)
            {
                index = sets.Count;
                sets.Add(new CollisionPoints(collider));
            }
            parts[i].PointSet = index;
            sets[index].Parts.Add(i);
        }
        pointSets = [.. sets];
        foreach (var set in pointSets)
        {
            set.Pick(parts);
            set.Update(parts);
        }
    }

    private static Mesh OwnCopy(Mesh m)
    {
        var copy = new Mesh(m.Name)
        {
            Vertices = (Vector3[])m.Vertices.Clone(),
            Normals = m.Normals.Length == m.Vertices.Length ? (Vector3[])m.Normals.Clone() : new Vector3[m.Vertices.Length],
            UVs = (Vector2[])m.UVs.Clone(),
            Colors = (Color[])m.Colors.Clone(),
            Triangles = (int[])m.Triangles.Clone(),
        };
        if (m.Normals.Length != m.Vertices.Length)
            copy.RecalculateNormals();
        copy.RecalculateBounds();
        return copy;
    }

    // ---- Repair operations shared by both cars ----

    /// <summary>Reads the balance when the component starts (the repair fields' first value).</summary>
    protected abstract void OnRepairStart();

    /// <summary>Shows the repairing popup and schedules one more closing call after 3 s of game time.</summary>
    protected void ShowRepairing(GameObject? repairingPopup)
    {
        repairingPopup?.SetActive(true);
        Schedule(ClosePopupCall, RepairingPopupSeconds, CloseRepairPopups);
    }

    /// <summary>The delayed closing of the repairing popup.</summary>
    protected abstract void CloseRepairPopups();

    /// <summary>What became of a paid repair request.</summary>
    protected enum PaidRepair
    {
        /// <summary>A repair is under way or pending: nothing charged.</summary>
        Busy,

        /// <summary>The balance is below the price: nothing charged.</summary>
        TooPoor,

        /// <summary>Nothing is dented: nothing charged.</summary>
        NothingToRepair,

        /// <summary>The repair started and the price was charged.</summary>
        Paid,
    }

    /// <summary>
    /// A paid repair: the balance is read first; if no repair runs, something is dented and the balance covers the
    /// price, the repair starts, the repairing popup shows and the price is charged from the balance read again.
    /// </summary>
    protected PaidRepair PayForRepair(int price, ref int balance, Action showRepairing)
    {
        balance = Runtime.Store.GetInt(PlayerKeys.Money);
        BalanceRead(balance);
        if (isRepairing)
            return PaidRepair.Busy;
        if (!dented)
            return PaidRepair.NothingToRepair;
        if (balance < price)
            return PaidRepair.TooPoor;
        isRepairing = true;
        showRepairing();
        balance = new Wallet(Runtime.Store).Charge(price);
        return PaidRepair.Paid;
    }

    /// <summary>Called with the balance just read by a paid request (the online car refreshes its label here).</summary>
    protected virtual void BalanceRead(int balance)
    {
    }

    /// <summary>A repair paid by a video: granted whatever the balance and state; the offer closes.</summary>
    protected void GrantVideoRepair(GameObject? offer, Action showRepairing)
    {
        isRepairing = true;
        offer?.SetActive(false);
        showRepairing();
    }

    /// <summary>Sets a label to the money text of a balance.</summary>
    protected static void ShowBalance(Text? label, int balance) => label?.Value = Wallet.MoneyText(balance);

    private struct PartState(Transform transform, Mesh mesh)
    {
        public readonly Transform Transform = transform;
        public readonly Mesh Mesh = mesh;
        public readonly Vector3[] BuiltNormals = (Vector3[])mesh.Normals.Clone();
        public readonly Vector3[] StoredFaceNormals = FaceNormals(mesh);
        public readonly Vector3[] Scratch = new Vector3[mesh.Vertices.Length];
        public int PointSet = -1;

        private static Vector3[] FaceNormals(Mesh mesh)
        {
            var n = new Vector3[mesh.Vertices.Length];
            Mesh.ComputeNormals(mesh.Vertices, mesh.Triangles, n);
            return n;
        }
    }

    /// <summary>The points of one convex collider: chosen vertices of its parts, carried into the collider's space.</summary>
    private sealed class CollisionPoints(MeshCollider collider)
    {
        public readonly MeshCollider Collider = collider;
        public readonly List<int> Parts = [];
        public readonly Mesh Mesh = new($"{collider.GameObject.Name} collision points");
        public bool Dirty;
        private int[] pointPart = [];
        private int[] pointVertex = [];

        /// <summary>Keeps the outermost vertex along each of a fixed spread of directions.</summary>
        public void Pick(PartState[] parts)
        {
            Matrix4x4.Invert(Collider.Transform.LocalToWorld, out var toCollider);
            var chosen = new HashSet<(int Part, int Vertex)>();
            var directions = Directions(CollisionPointDirections);
            foreach (var d in directions)
            {
                (int Part, int Vertex) best = (-1, -1);
                float bestDot = float.NegativeInfinity;
                foreach (int p in Parts)
                {
                    var toHere = parts[p].Transform.LocalToWorld * toCollider;
                    var v = parts[p].Mesh.Vertices;
                    for (int j = 0; j < v.Length; j++)
                    {
                        float dot = Vector3.Dot(Vector3.Transform(v[j], toHere), d);
                        if (dot > bestDot)
                        {
                            bestDot = dot;
                            best = (p, j);
                        }
                    }
                }
                if (best.Part >= 0)
                    chosen.Add(best);
            }
            var list = chosen.OrderBy(c => c.Part).ThenBy(c => c.Vertex).ToArray();
            pointPart = [.. list.Select(c => c.Part)];
            pointVertex = [.. list.Select(c => c.Vertex)];
            Mesh.Vertices = new Vector3[list.Length];
        }

        /// <summary>Moves the points to their vertices' current places and gives the collider the new set.</summary>
        public void Update(PartState[] parts)
        {
            Matrix4x4.Invert(Collider.Transform.LocalToWorld, out var toCollider);
            var points = Mesh.Vertices;
            int last = -1;
            var toHere = Matrix4x4.Identity;
            for (int k = 0; k < points.Length; k++)
            {
                int p = pointPart[k];
                if (p != last)
                {
                    toHere = parts[p].Transform.LocalToWorld * toCollider;
                    last = p;
                }
                points[k] = Vector3.Transform(parts[p].Mesh.Vertices[pointVertex[k]], toHere) - Collider.Center;
            }
            Mesh.MarkChanged();
            Collider.Mesh = Mesh;
        }

        private static Vector3[] Directions(int n)
        {
            var result = new Vector3[n];
            float golden = MathF.PI * (3f - MathF.Sqrt(5f));
            for (int i = 0; i < n; i++)
            {
                float y = 1f - (2f * (i + 0.5f) / n);
                float r = MathF.Sqrt(1f - (y * y));
                float a = golden * i;
                result[i] = new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r);
            }
            return result;
        }
    }
}
