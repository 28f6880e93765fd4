using System.Diagnostics;
using CityDrive.Net;

namespace CityDrive.Platform.Network;

/// <summary>
/// The network identity of a networked object (a car), one per copy on each device. <see cref="IsMine"/> is the
/// owner flag: true on the copy the local player drives. The owner's copy sends its state 20 times a second
/// (<see cref="CaptureState"/>); every other copy shows the owner's states through a <see cref="SnapshotBuffer"/>
/// (<see cref="ApplyState"/>). <see cref="Call"/> sends a remote call to every copy, this one included; a call
/// runs each method marked <see cref="RemoteCallAttribute"/> of that name on the object's <see cref="NetworkBehaviour"/>s,
/// once every component of the object has started.
/// </summary>
public sealed class NetworkIdentity : Behaviour
{
    private readonly Queue<(string Name, string[] Args)> pendingOut = new();
    private readonly Queue<(string Name, string[] Args)> pendingIn = new();
    private readonly List<NetworkBehaviour> handlers = [];
    private long nextSendMs;
    private Vector3 lastPosition;
    private Quaternion lastRotation = Quaternion.Identity;
    private long lastCaptureMs;
    private bool ready;

    /// <summary>The room's id for the object; 0 until the server has given one (the owner's copy asks for it when it starts).</summary>
    public int NetId { get; internal set; }

    /// <summary>The owner flag: true on the copy the local player owns.</summary>
    public bool IsMine { get; internal set; }

    public int OwnerId { get; internal set; }

    /// <summary>The owner's player name, for the label over the car.</summary>
    public string OwnerName { get; internal set; } = "";

    /// <summary>The kind the copies are built from ("car").</summary>
    public string Kind { get; internal set; } = "";

    /// <summary>The session the object belongs to.</summary>
    public NetworkSession? Session { get; internal set; }

    /// <summary>The owner's states, for a copy owned by another player.</summary>
    public SnapshotBuffer Snapshots { get; } = new();

    /// <summary>Seconds between two states the owner sends (20 a second).</summary>
    public float SendInterval { get; set; } = 0.05f;

    /// <summary>
    /// Owner's copy: makes the state to send. The default takes the pose from the transform and the velocities from
    /// its motion since the last send; a car sets its own (body velocities, steering, wheel spin, lamps).
    /// </summary>
    public Func<ObjectState>? CaptureState { get; set; }

    /// <summary>Other copies: shows a sampled state. The default sets the transform's pose; a car moves its kinematic body instead.</summary>
    public Action<ObjectState>? ApplyState { get; set; }

    /// <summary>The state shown this frame on a copy owned by another player, if one has arrived.</summary>
    public ObjectState? Shown { get; private set; }

    /// <summary>
    /// Sends a remote call to every copy of this object in the room, this one included (it runs here at once). Only
    /// the owner's copy may send; calls made before the server has given the object its id go out as soon as it has.
    /// Arguments are cut to the call's limits. False when this copy is not the owner's or the game knows no such call.
    /// </summary>
    public bool Call(string name, params string[] args)
    {
        if (!IsMine || Session is null)
            return false;
        if (NetId == 0)
        {
            if (RemoteCalls.Find(Session.CallRules, name) is not { } rule || rule.ArgCount != args.Length)
                return false;
            var capped = args.Select(a => NetText.Cap(a, rule.MaxArgChars)).ToArray();
            pendingOut.Enqueue((name, capped));
            Receive(name, capped);
            return true;
        }
        return Session.SendCall(this, name, args);
    }

    internal void Registered(int netId)
    {
        NetId = netId;
        while (pendingOut.TryDequeue(out var c))
            Session?.SendCall(this, c.Name, c.Args, runHere: false);
    }

    /// <summary>A call arrived (or was made here): held until the object's components have all started.</summary>
    internal void Receive(string name, string[] args)
    {
        if (!ready)
        {
            pendingIn.Enqueue((name, args));
            return;
        }
        Dispatch(name, args);
    }

    internal void Unregistered() => NetId = 0;

    protected override void OnFrame()
    {
        if (!ready)
        {
            // Every component of this object has started by its first frame call.
            ready = true;
            while (pendingIn.TryDequeue(out var c))
                Dispatch(c.Name, c.Args);
        }
        var session = Session;
        if (session is null)
            return;
        long now = session.NowMs;
        if (IsMine)
        {
            if (NetId != 0 && now >= nextSendMs)
            {
                nextSendMs = Math.Max(nextSendMs + (long)(SendInterval * 1000), now - (long)(SendInterval * 1000));
                var state = (CaptureState ?? CaptureTransform)();
                state.TimeMs = (uint)now;
                session.SendState(this, state);
            }
            return;
        }
        if (Snapshots.Sample(now, out var shown))
        {
            Shown = shown;
            (ApplyState ?? ApplyTransform)(shown);
        }
    }

    protected override void OnDestroy() => Session?.Forget(this);

    private ObjectState CaptureTransform()
    {
        long now = Session?.NowMs ?? Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;
        var position = Transform.Position;
        var rotation = Transform.Rotation;
        float dt = (now - lastCaptureMs) / 1000f;
        var state = new ObjectState { Position = position, Rotation = rotation };
        if (lastCaptureMs != 0 && dt is > 0 and < 1)
        {
            state.Velocity = (position - lastPosition) / dt;
            var delta = rotation * Quaternion.Conjugate(lastRotation);
            if (delta.W < 0)
                delta = Quaternion.Negate(delta);
            float angle = 2 * MathF.Acos(Math.Clamp(delta.W, -1f, 1f));
            var axis = new Vector3(delta.X, delta.Y, delta.Z);
            if (angle > 1e-5f && axis.LengthSquared() > 1e-12f)
                state.AngularVelocity = Vector3.Normalize(axis) * (angle / dt);
        }
        lastPosition = position;
        lastRotation = rotation;
        lastCaptureMs = now;
        return state;
    }

    private void ApplyTransform(ObjectState s)
    {
        Transform.Position = s.Position;
        Transform.Rotation = s.Rotation;
    }

    private void Dispatch(string name, string[] args)
    {
        handlers.Clear();
        GameObject.GetComponents(handlers);
        foreach (var h in handlers)
            h.RunRemoteCall(name, args);
    }
}
