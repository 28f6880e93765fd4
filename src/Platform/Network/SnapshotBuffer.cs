using CityDrive.Net;

namespace CityDrive.Platform.Network;

/// <summary>
/// Turns a remote object's snapshots, arriving 20 times a second with jitter and the odd loss, into a smooth pose
/// for every frame. It shows the object <see cref="DelayMs"/> behind the newest moment it could know (so the next
/// snapshot is usually there already) and interpolates between the two snapshots around that moment (position along
/// a curve that follows both velocities, rotation by slerp). When the moment runs past the newest snapshot (a lost
/// or late one) it carries the last motion on for at most <see cref="MaxExtrapolationMs"/>, then holds.
/// <para>Times are milliseconds: the sender's clock in each state, this side's clock for arrival and sampling. The
/// two clocks are tied by the smallest recent difference between arrival and send time (about the fastest trip).</para>
/// </summary>
public sealed class SnapshotBuffer
{
    private const int OffsetWindow = 64;
    private readonly (long Time, ObjectState State)[] ring;
    private readonly long[] offsets = new long[OffsetWindow];
    private int count;
    private int head;
    private int offsetCount;
    private int offsetHead;
    private uint lastRaw;
    private long lastTime;
    private double offset;

    public SnapshotBuffer(int capacity = 32, float delayMs = 100, float maxExtrapolationMs = 250)
    {
        ring = new (long, ObjectState)[Math.Max(4, capacity)];
        DelayMs = delayMs;
        MaxExtrapolationMs = maxExtrapolationMs;
    }

    /// <summary>How far behind the newest knowable moment the object is shown.</summary>
    public float DelayMs { get; set; }

    /// <summary>How long the last motion is carried on when no newer snapshot has come.</summary>
    public float MaxExtrapolationMs { get; set; }

    public int Count => count;

    /// <summary>True when the last sample ran past the newest snapshot.</summary>
    public bool Extrapolating { get; private set; }

    /// <summary>The newest snapshot, if any.</summary>
    public ObjectState? Latest => count == 0 ? null : At(count - 1).State;

    /// <summary>Adds a snapshot that arrived at <paramref name="arrivalMs"/>; older or repeated ones (by the sender's clock) are ignored.</summary>
    public void Add(in ObjectState state, long arrivalMs)
    {
        long time;
        if (count == 0)
        {
            time = 0;
            lastTime = 0;
            lastRaw = state.TimeMs;
        }
        else
        {
            int step = unchecked((int)(state.TimeMs - lastRaw));
            if (step <= 0)
                return;
            time = lastTime + step;
            lastTime = time;
            lastRaw = state.TimeMs;
        }
        ring[head] = (time, state);
        head = (head + 1) % ring.Length;
        count = Math.Min(count + 1, ring.Length);

        offsets[offsetHead] = arrivalMs - time;
        offsetHead = (offsetHead + 1) % OffsetWindow;
        offsetCount = Math.Min(offsetCount + 1, OffsetWindow);
        long min = long.MaxValue;
        for (int i = 0; i < offsetCount; i++)
            min = Math.Min(min, offsets[i]);
        // Follow the fastest recent trip, but glide (2 ms a snapshot) so a change in it never jumps the picture.
        offset = offsetCount == 1 ? min : offset + Math.Clamp(min - offset, -2.0, 2.0);
    }

    public void Clear()
    {
        count = 0;
        head = 0;
        offsetCount = 0;
        offsetHead = 0;
        Extrapolating = false;
    }

    /// <summary>The pose to show at <paramref name="nowMs"/> on this side's clock; false while there is no snapshot yet.</summary>
    public bool Sample(long nowMs, out ObjectState shown)
    {
        shown = default;
        if (count == 0)
            return false;
        double t = nowMs - offset - DelayMs;
        var first = At(0);
        if (t <= first.Time)
        {
            Extrapolating = false;
            shown = first.State;
            return true;
        }
        var last = At(count - 1);
        if (t >= last.Time)
        {
            Extrapolating = t > last.Time;
            shown = Extrapolate(last.State, (float)Math.Min(t - last.Time, MaxExtrapolationMs) / 1000f);
            return true;
        }
        Extrapolating = false;
        for (int i = count - 2; i >= 0; i--)
        {
            var a = At(i);
            if (a.Time > t)
                continue;
            var b = At(i + 1);
            float span = b.Time - a.Time;
            shown = Interpolate(a.State, b.State, (float)((t - a.Time) / span), span / 1000f);
            return true;
        }
        shown = first.State;
        return true;
    }

    private (long Time, ObjectState State) At(int i) => ring[(head - count + i + ring.Length * 2) % ring.Length];

    private static ObjectState Interpolate(in ObjectState a, in ObjectState b, float u, float seconds)
    {
        var s = b;
        // Cubic Hermite between the two positions with their velocities: follows a curve instead of cutting corners.
        float u2 = u * u, u3 = u2 * u;
        float h00 = (2 * u3) - (3 * u2) + 1, h10 = u3 - (2 * u2) + u, h01 = (-2 * u3) + (3 * u2), h11 = u3 - u2;
        s.Position = (h00 * a.Position) + (h10 * seconds * a.Velocity) + (h01 * b.Position) + (h11 * seconds * b.Velocity);
        // A velocity that disagrees wildly with the move (a teleport, a reset) would swing the curve: go straight then.
        var chord = b.Position - a.Position;
        if (Vector3.DistanceSquared(s.Position, Vector3.Lerp(a.Position, b.Position, u)) > chord.LengthSquared() + 1f)
            s.Position = Vector3.Lerp(a.Position, b.Position, u);
        s.Rotation = Quaternion.Slerp(a.Rotation, b.Rotation, u);
        s.Velocity = Vector3.Lerp(a.Velocity, b.Velocity, u);
        s.AngularVelocity = Vector3.Lerp(a.AngularVelocity, b.AngularVelocity, u);
        s.Steer = a.Steer + ((b.Steer - a.Steer) * u);
        s.WheelSpin = a.WheelSpin + ((b.WheelSpin - a.WheelSpin) * u);
        s.Flags = u < 0.5f ? a.Flags : b.Flags;
        s.TimeMs = a.TimeMs + (uint)((b.TimeMs - a.TimeMs) * u);
        return s;
    }

    private static ObjectState Extrapolate(in ObjectState last, float seconds)
    {
        var s = last;
        if (seconds <= 0)
            return s;
        s.Position += last.Velocity * seconds;
        float turn = last.AngularVelocity.Length() * seconds;
        if (turn > 1e-5f)
            s.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(last.AngularVelocity), turn) * last.Rotation);
        s.TimeMs = last.TimeMs + (uint)(seconds * 1000);
        return s;
    }
}
