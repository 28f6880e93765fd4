using System.Numerics;

namespace CityDrive.Net;

/// <summary>
/// One snapshot of a networked object as its owner sends it 20 times a second: the owner's clock, pose and
/// velocities, plus a few values for drawing it (steering, wheel spin, lamp flags). On the wire it takes
/// <see cref="Size"/> bytes: position as floats, the rotation in three shorts, velocities and spin as halves.
/// </summary>
public struct ObjectState : IEquatable<ObjectState>
{
    /// <summary>Bytes of one state on the wire (without the object's id).</summary>
    public const int Size = 38;

    /// <summary>Positions beyond this many metres from the origin are refused as nonsense.</summary>
    public const float MaxCoordinate = 100_000f;

    /// <summary>Milliseconds on the owner's own clock when the state was taken; only differences matter.</summary>
    public uint TimeMs;
    public Vector3 Position;
    public Quaternion Rotation;
    public Vector3 Velocity;
    public Vector3 AngularVelocity;

    /// <summary>Steering, -1 (full left) to 1 (full right).</summary>
    public float Steer;

    /// <summary>Wheel turning speed in radians per second.</summary>
    public float WheelSpin;

    /// <summary>Lamp and gear bits; their meaning is the game's (<see cref="StateFlags"/>).</summary>
    public byte Flags;

    public readonly void Write(WireWriter w)
    {
        w.UInt(TimeMs);
        w.Float(Position.X).Float(Position.Y).Float(Position.Z);
        var q = Quaternion.Normalize(Rotation);
        if (float.IsNaN(q.W))
            q = Quaternion.Identity;
        if (q.W < 0)
            q = Quaternion.Negate(q);
        w.Short(Snorm(q.X)).Short(Snorm(q.Y)).Short(Snorm(q.Z));
        w.Half((Half)Velocity.X).Half((Half)Velocity.Y).Half((Half)Velocity.Z);
        w.Half((Half)AngularVelocity.X).Half((Half)AngularVelocity.Y).Half((Half)AngularVelocity.Z);
        w.Byte((byte)(sbyte)Math.Clamp(MathF.Round(Steer * 127f), -127f, 127f));
        w.Half((Half)WheelSpin);
        w.Byte(Flags);
    }

    /// <summary>Reads a state; false for a short read or any value that is not a finite, plausible number.</summary>
    public static bool TryRead(ref WireReader r, out ObjectState state)
    {
        state = default;
        if (r.Remaining < Size)
            return false;
        r.UInt(out state.TimeMs);
        r.Float(out float px);
        r.Float(out float py);
        r.Float(out float pz);
        r.Short(out short qx);
        r.Short(out short qy);
        r.Short(out short qz);
        r.Half(out var vx);
        r.Half(out var vy);
        r.Half(out var vz);
        r.Half(out var ax);
        r.Half(out var ay);
        r.Half(out var az);
        r.Byte(out byte steer);
        r.Half(out var spin);
        r.Byte(out state.Flags);
        state.Position = new Vector3(px, py, pz);
        state.Velocity = new Vector3((float)vx, (float)vy, (float)vz);
        state.AngularVelocity = new Vector3((float)ax, (float)ay, (float)az);
        state.WheelSpin = (float)spin;
        state.Steer = Math.Clamp((sbyte)steer / 127f, -1f, 1f);
        float x = qx / 32767f, y = qy / 32767f, z = qz / 32767f;
        float ww = 1f - (x * x) - (y * y) - (z * z);
        state.Rotation = Quaternion.Normalize(new Quaternion(x, y, z, ww > 0 ? MathF.Sqrt(ww) : 0f));
        return Plausible(state.Position) && Finite(state.Velocity) && Finite(state.AngularVelocity) && float.IsFinite(state.WheelSpin)
            && float.IsFinite(state.Rotation.W);
    }

    private static bool Plausible(Vector3 p) => Finite(p) && MathF.Abs(p.X) < MaxCoordinate && MathF.Abs(p.Y) < MaxCoordinate && MathF.Abs(p.Z) < MaxCoordinate;

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static short Snorm(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f);

    public readonly bool Equals(ObjectState other) =>
        TimeMs == other.TimeMs && Position == other.Position && Rotation == other.Rotation && Velocity == other.Velocity
        && AngularVelocity == other.AngularVelocity && Steer == other.Steer && WheelSpin == other.WheelSpin && Flags == other.Flags;

    public override readonly bool Equals(object? obj) => obj is ObjectState s && Equals(s);

    public override readonly int GetHashCode() => HashCode.Combine(TimeMs, Position, Rotation, Flags);

    public static bool operator ==(ObjectState a, ObjectState b) => a.Equals(b);

    public static bool operator !=(ObjectState a, ObjectState b) => !a.Equals(b);
}

/// <summary>The lamp and gear bits the game puts in <see cref="ObjectState.Flags"/>.</summary>
[Flags]
public enum StateFlags : byte
{
    None = 0,
    Braking = 1,
    Reversing = 2,
    Headlights = 4,
    Neon = 8,
}
