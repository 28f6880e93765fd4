using System.Diagnostics;

namespace CityDrive.Net;

/// <summary>Where a <see cref="RoomClient"/> stands.</summary>
public enum ClientState
{
    Offline,
    Connecting,

    /// <summary>Connected, in no room: rooms can be listed, created and joined.</summary>
    Lobby,
    Joining,
    InRoom,

    /// <summary>The connection dropped while in a room; the client is trying to get the same place back.</summary>
    Reconnecting,
}

/// <summary>A room as the lobby lists it. <see cref="Address"/> is where its server listens ("host:port").</summary>
public sealed record RoomInfo(string Name, int Players, int Cap, string Address, bool OnThisServer);

/// <summary>A player in the room. <see cref="Away"/>: the connection dropped and the server is keeping the place.</summary>
public sealed record PlayerInfo(int Id, string Name, bool Away);

/// <summary>A networked object in the room, as the client knows it.</summary>
public sealed class RoomObject
{
    internal RoomObject(int netId, int ownerId, int requestId, string kind, bool isMine)
    {
        NetId = netId;
        OwnerId = ownerId;
        RequestId = requestId;
        Kind = kind;
        IsMine = isMine;
    }

    /// <summary>The server's id for the object, never reused.</summary>
    public int NetId { get; }

    public int OwnerId { get; }

    /// <summary>The number the owner's spawn request carried, so the owner can match the object to its request.</summary>
    public int RequestId { get; }

    /// <summary>What it is ("car"): the game builds the copy from it.</summary>
    public string Kind { get; }

    /// <summary>True when this client owns it.</summary>
    public bool IsMine { get; }

    public ObjectState? LastState { get; internal set; }

    internal bool Confirmed { get; set; } = true;
}

/// <summary>
/// The client side of the room protocol, without the engine: connect, list, create, join and leave rooms, spawn
/// objects, send their states and remote calls, and hear everything the room says. Everything runs on the thread
/// that calls <see cref="Poll"/>; events are raised from there. A connection that drops while in a room is
/// taken up again for <see cref="ReconnectWindow"/> with the server's reconnect token, which gives back the same
/// player, objects and place.
/// </summary>
public sealed class RoomClient : IClientEvents, IDisposable
{
    private readonly IClientTransport transport;
    private readonly Func<long> nowMs;
    private readonly WireWriter writer = new();
    private readonly Dictionary<int, RoomObject> objects = [];
    private readonly Dictionary<int, PlayerInfo> players = [];
    private readonly IReadOnlyList<CallRule> calls;
    private string host = "";
    private int port;
    private string playerName = "";
    private long reconnectUntil;
    private long nextReconnect;
    private int nextRequest = 1;
    private int replayed;
    private bool resuming;

    public RoomClient(IClientTransport transport, Func<long>? nowMs = null, IReadOnlyList<CallRule>? calls = null)
    {
        this.transport = transport;
        this.nowMs = nowMs ?? DefaultClock;
        this.calls = calls ?? RemoteCalls.Game;
    }

    public ClientState State { get; private set; } = ClientState.Offline;

    /// <summary>The server's id for this player, 0 before the welcome.</summary>
    public int PlayerId { get; private set; }

    /// <summary>The name the server knows this player by (cleaned, capped).</summary>
    public string PlayerName { get; private set; } = "";

    public string ServerName { get; private set; } = "";

    /// <summary>The room joined, or null.</summary>
    public string? RoomName { get; private set; }

    public int RoomCap { get; private set; }

    /// <summary>True while the room replays its objects and kept calls to this joiner.</summary>
    public bool Replaying { get; private set; }

    /// <summary>The last room list the server sent.</summary>
    public IReadOnlyList<RoomInfo> Rooms { get; private set; } = [];

    public IReadOnlyDictionary<int, PlayerInfo> Players => players;

    public IReadOnlyDictionary<int, RoomObject> Objects => objects;

    /// <summary>Round trip to the server in milliseconds.</summary>
    public int PingMs => transport.RoundTripMs;

    public TransportStats Stats => transport.Stats;

    /// <summary>How long a dropped connection is taken up again (the server keeps the place as long).</summary>
    public TimeSpan ReconnectWindow { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Why the last connection ended or the last request was refused, for the player to read.</summary>
    public string LastProblem { get; private set; } = "";

    public event Action? Connected;
    public event Action<DisconnectKind, string>? Disconnected;
    public event Action<IReadOnlyList<RoomInfo>>? RoomsListed;
    public event Action? JoinedRoom;
    public event Action? ReplayFinished;
    public event Action? LeftRoom;
    public event Action<PlayerInfo>? PlayerJoined;
    public event Action<PlayerInfo>? PlayerLeft;
    public event Action<PlayerInfo>? PlayerAway;
    public event Action<RoomObject>? ObjectSpawned;
    public event Action<RoomObject>? ObjectDespawned;

    /// <summary>A remote call for an object: net id, sender's player id, name, arguments. The sender's own copy hears its calls at once.</summary>
    public event Action<int, int, string, string[]>? CallReceived;

    /// <summary>A state of an object: net id, state, local arrival time in milliseconds (<see cref="Now"/>).</summary>
    public event Action<int, ObjectState, long>? StateReceived;

    public event Action<Refusal, string>? Refused;

    /// <summary>This client's clock in milliseconds (what state times and arrival times are read on).</summary>
    public long Now => nowMs();

    internal string ReconnectToken { get; private set; } = "";

    /// <summary>Starts connecting to a room server; <see cref="Connected"/> or <see cref="Disconnected"/> follows.</summary>
    public void Connect(string host, int port, string playerName)
    {
        this.host = host;
        this.port = port;
        this.playerName = NetText.CleanPlayerName(playerName);
        ReconnectToken = "";
        ResetRoom();
        objects.Clear();
        State = ClientState.Connecting;
        transport.Connect(host, port, Hello(""));
    }

    /// <summary>Says goodbye to the server. A clean goodbye gives up the place at once (no reconnect).</summary>
    public void Disconnect()
    {
        if (State == ClientState.Offline)
            return;
        transport.Disconnect();
        State = ClientState.Offline;
        ReconnectToken = "";
        Forget();
        Disconnected?.Invoke(DisconnectKind.Local, "");
    }

    public void RequestRooms() => SendControl(writer.Reset(Msg.ListRooms));

    /// <summary>Makes a room and joins it. False (with <see cref="LastProblem"/>) when the name or cap cannot be sent.</summary>
    public bool CreateRoom(string name, int cap) => Join(name, cap, create: true, mustCreate: true);

    /// <summary>Joins a room by name; with <paramref name="createIfMissing"/>, makes it when there is none.</summary>
    public bool JoinRoom(string name, bool createIfMissing = false, int cap = 8) => Join(name, cap, createIfMissing, mustCreate: false);

    public void LeaveRoom()
    {
        if (State is not (ClientState.InRoom or ClientState.Joining))
            return;
        SendControl(writer.Reset(Msg.LeaveRoom));
    }

    /// <summary>Asks the room for a new object owned by this player; returns the request number that its <see cref="RoomObject.RequestId"/> will carry.</summary>
    public int Spawn(string kind)
    {
        int request = nextRequest++;
        SendControl(writer.Reset(Msg.Spawn).Int(request).String(NetText.Cap(kind, NetText.MaxObjectKind)));
        return request;
    }

    public void Despawn(int netId) => SendControl(writer.Reset(Msg.Despawn).Int(netId));

    /// <summary>
    /// Sends a remote call for one of this player's objects to every copy of it. This client's own copy hears it at
    /// once; arguments are cut to the call's limits. False when the game knows no such call or the object is not ours.
    /// </summary>
    public bool Call(int netId, string name, params string[] args) => Call(netId, name, args, runHere: true);

    /// <summary>As <see cref="Call(int, string, string[])"/>; with <paramref name="runHere"/> false the own copy is not told (it ran the call already).</summary>
    public bool Call(int netId, string name, string[] args, bool runHere)
    {
        var rule = RemoteCalls.Find(calls, name);
        if (rule is null || args.Length != rule.ArgCount || !objects.TryGetValue(netId, out var obj) || !obj.IsMine)
            return false;
        var capped = new string[args.Length];
        writer.Reset(Msg.Call).Int(netId).String(name).Byte((byte)args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            capped[i] = NetText.Cap(args[i], rule.MaxArgChars);
            writer.String(capped[i]);
        }
        SendControl(writer);
        if (runHere)
            CallReceived?.Invoke(netId, PlayerId, name, capped);
        return true;
    }

    /// <summary>Sends the state of one of this player's objects (unreliable: the newest wins).</summary>
    public void SendState(int netId, in ObjectState state)
    {
        if (State != ClientState.InRoom)
            return;
        writer.Reset(Msg.State).Int(netId);
        state.Write(writer);
        transport.Send(writer.Span, Channel.State);
    }

    /// <summary>Reads the network and raises events; call once a frame.</summary>
    public void Poll()
    {
        if (State == ClientState.Reconnecting && ReconnectDue())
            return;
        if (State != ClientState.Offline)
            transport.Poll(this);
        transport.Flush();
    }

    void IClientEvents.OnConnected()
    {
    }

    void IClientEvents.OnMessage(ReadOnlySpan<byte> message, Channel channel)
    {
        var r = new WireReader(message);
        if (!r.Byte(out byte kind))
            return;
        switch ((Msg)kind)
        {
            case Msg.Welcome:
                OnWelcome(ref r);
                break;
            case Msg.RoomList:
                OnRoomList(ref r);
                break;
            case Msg.Joined:
                OnJoined(ref r);
                break;
            case Msg.ReplayDone:
                OnReplayDone();
                break;
            case Msg.PlayerJoined:
                if (r.Int(out int pj) && r.String(NetText.MaxPlayerName, out string pn))
                {
                    var p = new PlayerInfo(pj, pn, false);
                    players[pj] = p;
                    PlayerJoined?.Invoke(p);
                }
                break;
            case Msg.PlayerLeft:
                if (r.Int(out int pl) && players.Remove(pl, out var left))
                    PlayerLeft?.Invoke(left);
                break;
            case Msg.PlayerAway:
                if (r.Int(out int pa) && players.TryGetValue(pa, out var away))
                {
                    players[pa] = away with { Away = true };
                    PlayerAway?.Invoke(players[pa]);
                }
                break;
            case Msg.Spawned:
                OnSpawned(ref r);
                break;
            case Msg.Despawned:
                if (r.Int(out int dn) && objects.Remove(dn, out var gone))
                    ObjectDespawned?.Invoke(gone);
                break;
            case Msg.CallRelay:
                OnCall(ref r);
                break;
            case Msg.StateBatch:
                OnStates(ref r);
                break;
            case Msg.Refused:
                if (r.Byte(out byte code) && r.String(NetText.MaxReason, out string text))
                {
                    LastProblem = text;
                    if (State == ClientState.Joining)
                        State = ClientState.Lobby;
                    Refused?.Invoke((Refusal)code, text);
                }
                break;
            case Msg.LeftRoom:
                ResetRoom();
                Forget();
                State = ClientState.Lobby;
                LeftRoom?.Invoke();
                break;
        }
    }

    void IClientEvents.OnDisconnected(DisconnectKind kind, string reason)
    {
        bool wasInRoom = State is ClientState.InRoom or ClientState.Reconnecting;
        if (kind == DisconnectKind.Refused && State == ClientState.Reconnecting)
        {
            // The server no longer knows the token (its window ended, or it restarted): the place is gone.
            reconnectUntil = 0;
        }
        if (wasInRoom && ReconnectToken.Length > 0 && kind is DisconnectKind.TimedOut or DisconnectKind.Unreachable && nowMs() < ReconnectDeadline())
        {
            if (State != ClientState.Reconnecting)
            {
                State = ClientState.Reconnecting;
                reconnectUntil = nowMs() + (long)ReconnectWindow.TotalMilliseconds;
            }
            nextReconnect = nowMs() + 1000;
            LastProblem = "Connection lost; reconnecting.";
            return;
        }
        State = ClientState.Offline;
        LastProblem = DescribeEnd(kind, reason);
        ResetRoom();
        Forget();
        Disconnected?.Invoke(kind, LastProblem);
    }

    private long ReconnectDeadline() => State == ClientState.Reconnecting ? reconnectUntil : long.MaxValue;

    private bool ReconnectDue()
    {
        long now = nowMs();
        if (now >= reconnectUntil)
        {
            State = ClientState.Offline;
            LastProblem = "Lost the connection to the server.";
            ResetRoom();
            Forget();
            Disconnected?.Invoke(DisconnectKind.TimedOut, LastProblem);
            return true;
        }
        if (nextReconnect > 0 && now >= nextReconnect)
        {
            nextReconnect = 0;
            transport.Connect(host, port, Hello(ReconnectToken));
        }
        return false;
    }

    private string DescribeEnd(DisconnectKind kind, string reason) => kind switch
    {
        DisconnectKind.Refused => reason.Length > 0 ? reason : "The server refused the connection.",
        DisconnectKind.Unreachable => reason.Length > 0 ? reason : $"No room server answers at {host}:{port}.",
        DisconnectKind.TimedOut => "Lost the connection to the server.",
        DisconnectKind.Closed => reason.Length > 0 ? reason : "The server closed the connection.",
        _ => reason,
    };

    private bool Join(string name, int cap, bool create, bool mustCreate)
    {
        if (NetText.RoomNameProblem(name) is string problem)
        {
            LastProblem = problem;
            return false;
        }
        if (State != ClientState.Lobby)
        {
            LastProblem = State == ClientState.InRoom ? "Already in a room." : "Not connected to a room server.";
            return false;
        }
        State = ClientState.Joining;
        writer.Reset(mustCreate ? Msg.CreateRoom : Msg.JoinRoom).String(name);
        if (!mustCreate)
            writer.Bool(create);
        writer.Byte((byte)Math.Clamp(cap, 0, 255));
        SendControl(writer);
        return true;
    }

    private void OnWelcome(ref WireReader r)
    {
        if (!r.Int(out int id) || !r.String(64, out string token) || !r.Bool(out bool resumed)
            || !r.String(NetText.MaxPlayerName, out string name) || !r.String(NetText.MaxServerName, out string server))
            return;
        PlayerId = id;
        ReconnectToken = token;
        PlayerName = name;
        ServerName = server;
        if (resumed && State == ClientState.Reconnecting)
        {
            resuming = true;
            return; // Joined and the room's replay follow
        }
        ResetRoom();
        Forget();
        State = ClientState.Lobby;
        Connected?.Invoke();
    }

    private void OnRoomList(ref WireReader r)
    {
        if (!r.UShort(out ushort count))
            return;
        var list = new List<RoomInfo>(count);
        for (int i = 0; i < count; i++)
        {
            if (!r.String(NetText.MaxRoomName, out string name) || !r.Byte(out byte n) || !r.Byte(out byte cap)
                || !r.String(NetText.MaxAddress, out string address) || !r.Bool(out bool local))
                break;
            list.Add(new RoomInfo(name, n, cap, address, local));
        }
        Rooms = list;
        RoomsListed?.Invoke(list);
    }

    private void OnJoined(ref WireReader r)
    {
        if (!r.String(NetText.MaxRoomName, out string name) || !r.Byte(out byte cap) || !r.Byte(out byte count))
            return;
        players.Clear();
        for (int i = 0; i < count; i++)
        {
            if (!r.Int(out int id) || !r.String(NetText.MaxPlayerName, out string pname) || !r.Bool(out bool away))
                break;
            players[id] = new PlayerInfo(id, pname, away);
        }
        RoomName = name;
        RoomCap = cap;
        State = ClientState.InRoom;
        Replaying = true;
        replayed = 0;
        foreach (var o in objects.Values)
            o.Confirmed = false;
        if (!resuming)
            JoinedRoom?.Invoke();
    }

    private void OnReplayDone()
    {
        Replaying = false;
        List<RoomObject>? stale = null;
        foreach (var o in objects.Values)
        {
            if (!o.Confirmed)
                (stale ??= []).Add(o);
        }
        foreach (var o in stale ?? [])
        {
            objects.Remove(o.NetId);
            ObjectDespawned?.Invoke(o);
        }
        resuming = false;
        ReplayFinished?.Invoke();
    }

    private void OnSpawned(ref WireReader r)
    {
        if (!r.Int(out int netId) || !r.Int(out int owner) || !r.Int(out int request) || !r.String(NetText.MaxObjectKind, out string kind))
            return;
        if (Replaying)
            replayed++;
        if (objects.TryGetValue(netId, out var known))
        {
            known.Confirmed = true;
            return;
        }
        var obj = new RoomObject(netId, owner, request, kind, owner == PlayerId);
        objects[netId] = obj;
        ObjectSpawned?.Invoke(obj);
    }

    private void OnCall(ref WireReader r)
    {
        if (!r.Int(out int netId) || !r.Int(out int sender) || !r.String(NetText.MaxCallName, out string name) || !r.Byte(out byte argc))
            return;
        var rule = RemoteCalls.Find(calls, name);
        if (rule is null || argc != rule.ArgCount || !objects.ContainsKey(netId))
            return;
        var args = new string[argc];
        for (int i = 0; i < argc; i++)
        {
            if (!r.String(rule.MaxArgChars, out args[i]))
                return;
        }
        if (Replaying)
            replayed++;
        CallReceived?.Invoke(netId, sender, name, args);
    }

    private void OnStates(ref WireReader r)
    {
        if (!r.Byte(out byte count))
            return;
        long now = nowMs();
        for (int i = 0; i < count; i++)
        {
            if (!r.Int(out int netId) || !ObjectState.TryRead(ref r, out var state))
                return;
            if (!objects.TryGetValue(netId, out var obj) || obj.IsMine)
                continue;
            obj.LastState = state;
            StateReceived?.Invoke(netId, state, now);
        }
    }

    private byte[] Hello(string token)
    {
        var w = new WireWriter();
        w.String(Protocol.Key).Int(Protocol.Version).String(playerName).String(token);
        return w.ToArray();
    }

    private void SendControl(WireWriter w)
    {
        if (State is ClientState.Offline or ClientState.Connecting or ClientState.Reconnecting)
            return;
        transport.Send(w.Span, Channel.Control);
    }

    private void ResetRoom()
    {
        RoomName = null;
        RoomCap = 0;
        Replaying = false;
        resuming = false;
        players.Clear();
    }

    private void Forget()
    {
        if (objects.Count == 0)
            return;
        var gone = objects.Values.ToList();
        objects.Clear();
        foreach (var o in gone)
            ObjectDespawned?.Invoke(o);
    }

    private static long DefaultClock() => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;

    public void Dispose() => transport.Dispose();
}
