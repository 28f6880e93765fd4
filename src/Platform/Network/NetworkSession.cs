using CityDrive.Net;
using CityDrive.Net.LiteNet;

namespace CityDrive.Platform.Network;

/// <summary>
/// Online play as the game sees it, one per runtime: the connection to a room server, the lobby's room list,
/// the room joined, and the networked objects in it. The owner's objects are this device's own (the local car,
/// given an identity by <see cref="Spawn"/>); every other player's objects are built here from the kinds the game
/// registers (<see cref="RegisterKind"/>) and removed when they leave. Everything happens on the game thread in
/// <see cref="Poll"/>, which a <see cref="NetworkUpdater"/> in the scene calls once a frame.
/// </summary>
public sealed class NetworkSession : IRuntimePart<NetworkSession>
{
    private readonly GameRuntime runtime;
    private readonly Dictionary<int, NetworkIdentity> byNetId = [];
    private readonly Dictionary<int, NetworkIdentity> awaitingId = [];
    private readonly List<NetworkIdentity> mine = [];
    private readonly Dictionary<string, Func<Scene, RoomObject, GameObject>> builders = new(StringComparer.Ordinal);
    private readonly Dictionary<int, RoomObject> unbuilt = [];
    private readonly Dictionary<int, List<(string Name, string[] Args)>> unbuiltCalls = [];
    private readonly System.Diagnostics.Stopwatch clock = System.Diagnostics.Stopwatch.StartNew();
    private RoomClient? client;
    private LanDiscovery? discovery;

    private NetworkSession(GameRuntime runtime) => this.runtime = runtime;

    /// <summary>The session of a runtime, made by its first <c>runtime.Get&lt;NetworkSession&gt;()</c>.</summary>
    public static NetworkSession Create(GameRuntime runtime) => new(runtime);

    /// <summary>Makes the transport for <see cref="Connect(string, int, string)"/>: LiteNetLib unless a test or host sets another.</summary>
    public Func<IClientTransport> TransportFactory { get; set; } = static () => new LiteNetClientTransport();

    /// <summary>The clock the session times states on, in milliseconds; null for real time. Tests set their own before connecting.</summary>
    public Func<long>? Clock { get; set; }

    /// <summary>The protocol client underneath, for diagnostics and tests; null before the first connect.</summary>
    public RoomClient? Client => client;

    public ClientState State => client?.State ?? ClientState.Offline;

    public bool InRoom => State == ClientState.InRoom;

    /// <summary>Why the last connection ended or the last request was refused, in words for the player.</summary>
    public string LastProblem => client?.LastProblem ?? "";

    public IReadOnlyList<RoomInfo> Rooms => client?.Rooms ?? [];

    public int PingMs => client?.PingMs ?? 0;

    public int PlayerId => client?.PlayerId ?? 0;

    public string PlayerName => client?.PlayerName ?? "";

    public string? RoomName => client?.RoomName;

    public int RoomCap => client?.RoomCap ?? 0;

    public IReadOnlyDictionary<int, PlayerInfo> Players => client?.Players ?? new Dictionary<int, PlayerInfo>();

    /// <summary>The calls the game may send (and the limits of their arguments).</summary>
    public IReadOnlyList<CallRule> CallRules => RemoteCalls.Game;

    /// <summary>The session's clock in milliseconds (states and snapshots are timed on it).</summary>
    public long NowMs => client?.Now ?? Clock?.Invoke() ?? clock.ElapsedMilliseconds;

    public event Action? Connected;
    public event Action<string>? Disconnected;
    public event Action<IReadOnlyList<RoomInfo>>? RoomsListed;
    public event Action? JoinedRoom;
    public event Action? LeftRoom;
    public event Action<PlayerInfo>? PlayerJoined;
    public event Action<PlayerInfo>? PlayerLeft;
    public event Action<Refusal, string>? Refused;

    /// <summary>Servers on the local network that answered <see cref="SearchLocalNetwork"/>, and those probed for their ping, by address.</summary>
    public IReadOnlyDictionary<string, FoundServer> FoundServers => discovery?.Found ?? new Dictionary<string, FoundServer>();

    /// <summary>Asks every room server on the local network at <paramref name="port"/> to answer (LiteNetLib's discovery broadcast); answers fill <see cref="FoundServers"/>.</summary>
    public void SearchLocalNetwork(int port = Protocol.DefaultPort) => Discovery().Broadcast(port);

    /// <summary>
    /// The ping of a listed room's server in milliseconds: the connection's own for rooms on this server, the last
    /// probe's for rooms on another (probed when the list arrives), or null while unknown.
    /// </summary>
    public int? PingOf(RoomInfo room)
    {
        if (room.OnThisServer)
            return PingMs;
        return discovery is not null && discovery.Found.TryGetValue(room.Address, out var found) ? found.PingMs : null;
    }

    /// <summary>Connects to a room server over the network ("HOST:PORT" as typed, or a name); never blocks.</summary>
    public void Connect(string host, int port, string playerName) => Connect(TransportFactory(), host, port, playerName);

    /// <summary>Connects over a given transport (a <see cref="LoopbackNetwork"/> client in tests).</summary>
    public void Connect(IClientTransport transport, string host, int port, string playerName)
    {
        Disconnect();
        client?.Dispose();
        client = new RoomClient(transport, Clock);
        client.Connected += () => Tell(b => b.OnConnectedToServer(), Connected);
        client.Disconnected += (_, reason) =>
        {
            Disconnected?.Invoke(reason);
            Each(b => b.OnDisconnectedFromServer(reason));
        };
        client.RoomsListed += list =>
        {
            ProbeOtherServers(list);
            RoomsListed?.Invoke(list);
        };
        client.JoinedRoom += () =>
        {
            SpawnMine();
            Tell(b => b.OnJoinedRoom(), JoinedRoom);
        };
        client.LeftRoom += () => Tell(b => b.OnLeftRoom(), LeftRoom);
        client.PlayerJoined += p =>
        {
            PlayerJoined?.Invoke(p);
            Each(b => b.OnPlayerEnteredRoom(p));
        };
        client.PlayerLeft += p =>
        {
            PlayerLeft?.Invoke(p);
            Each(b => b.OnPlayerLeftRoom(p));
        };
        client.Refused += (code, text) => Refused?.Invoke(code, text);
        client.ObjectSpawned += OnSpawned;
        client.ObjectDespawned += OnDespawned;
        client.CallReceived += OnCall;
        client.StateReceived += OnState;
        client.Connect(host, port, playerName);
    }

    /// <summary>Leaves the server (and the room, at once, for everyone).</summary>
    public void Disconnect() => client?.Disconnect();

    public void RequestRooms() => client?.RequestRooms();

    /// <summary>Makes a room and joins it; false, with <see cref="LastProblem"/>, when the name or state does not allow it.</summary>
    public bool CreateRoom(string name, int cap = 8) => client?.CreateRoom(name, cap) ?? false;

    public bool JoinRoom(string name, bool createIfMissing = false, int cap = 8) => client?.JoinRoom(name, createIfMissing, cap) ?? false;

    public void LeaveRoom() => client?.LeaveRoom();

    /// <summary>
    /// Tells the session how to build the copy of another player's object of a kind: the builder makes the object in
    /// the scene (the car model, kinematic body, name label) and may put a <see cref="NetworkIdentity"/> on it (one is
    /// added when it does not). Objects that arrive before their kind is registered, or between scenes, wait.
    /// </summary>
    public void RegisterKind(string kind, Func<Scene, RoomObject, GameObject> build) => builders[kind] = build;

    /// <summary>Forgets the builder of a kind (its scene ends); objects of that kind wait again until one is registered.</summary>
    public void UnregisterKind(string kind) => builders.Remove(kind);

    /// <summary>
    /// Makes a local object (the player's car) a networked object of this player's: gives it an identity with the
    /// owner flag set and asks the room for its id. Its states and calls go out once the id is there.
    /// </summary>
    public NetworkIdentity Spawn(GameObject localObject, string kind)
    {
        var identity = localObject.GetComponent<NetworkIdentity>() ?? localObject.AddComponent<NetworkIdentity>();
        identity.Session = this;
        identity.IsMine = true;
        identity.Kind = kind;
        identity.OwnerId = PlayerId;
        identity.OwnerName = PlayerName;
        if (!mine.Contains(identity))
            mine.Add(identity);
        if (client is { State: ClientState.InRoom })
            awaitingId[client.Spawn(kind)] = identity;
        return identity;
    }

    /// <summary>On joining a room, asks for ids for this device's objects that have none (made before the join, or kept from an earlier room).</summary>
    private void SpawnMine()
    {
        mine.RemoveAll(static m => m.IsDestroyed);
        foreach (var m in mine)
        {
            if (m.NetId == 0 && !awaitingId.ContainsValue(m))
            {
                m.OwnerId = PlayerId;
                m.OwnerName = PlayerName;
                awaitingId[client!.Spawn(m.Kind)] = m;
            }
        }
    }

    /// <summary>The identity of the copy with this id on this device, if there is one.</summary>
    public NetworkIdentity? Find(int netId) => byNetId.GetValueOrDefault(netId);

    /// <summary>Reads the network, builds and removes copies, delivers calls and states; once a frame.</summary>
    public void Poll()
    {
        discovery?.Poll();
        if (client is null)
            return;
        client.Poll();
        if (unbuilt.Count > 0)
            BuildWaiting();
    }

    private LanDiscovery Discovery() => discovery ??= new LanDiscovery();

    private void ProbeOtherServers(IReadOnlyList<RoomInfo> rooms)
    {
        foreach (string address in rooms.Where(r => !r.OnThisServer).Select(r => r.Address).Distinct())
        {
            int colon = address.LastIndexOf(':');
            if (colon > 0 && int.TryParse(address.AsSpan(colon + 1), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int port))
                Discovery().Probe(address[..colon], port);
        }
    }

    internal bool SendCall(NetworkIdentity identity, string name, string[] args, bool runHere = true)
    {
        if (client is null || identity.NetId == 0)
            return false;
        if (!runHere)
        {
            // Already run here when it was made; only send it now.
            return client.Call(identity.NetId, name, args, runHere: false);
        }
        return client.Call(identity.NetId, name, args);
    }

    internal void SendState(NetworkIdentity identity, in ObjectState state) => client?.SendState(identity.NetId, state);

    internal void Forget(NetworkIdentity identity)
    {
        mine.Remove(identity);
        if (identity.NetId == 0)
        {
            foreach (var (request, waiting) in awaitingId.ToList())
            {
                if (waiting == identity)
                    awaitingId.Remove(request);
            }
            return;
        }
        if (byNetId.TryGetValue(identity.NetId, out var known) && known == identity)
            byNetId.Remove(identity.NetId);
        if (identity.IsMine)
            client?.Despawn(identity.NetId);
        else if (client?.Objects.TryGetValue(identity.NetId, out var obj) == true)
            unbuilt[obj.NetId] = obj; // the copy went with its scene; the object is still in the room
    }

    private void OnSpawned(RoomObject obj)
    {
        if (obj.IsMine)
        {
            if (awaitingId.Remove(obj.RequestId, out var own))
            {
                byNetId[obj.NetId] = own;
                own.OwnerId = obj.OwnerId;
                own.Registered(obj.NetId);
            }
            return;
        }
        unbuilt[obj.NetId] = obj;
        BuildWaiting();
    }

    private void OnDespawned(RoomObject obj)
    {
        unbuilt.Remove(obj.NetId);
        unbuiltCalls.Remove(obj.NetId);
        if (!byNetId.Remove(obj.NetId, out var identity))
            return;
        if (identity.IsMine)
        {
            identity.Unregistered();
            return;
        }
        identity.Session = null;
        if (!identity.IsDestroyed && identity.IsAttached)
            GameObject.Destroy(identity.GameObject);
    }

    private void OnCall(int netId, int sender, string name, string[] args)
    {
        if (byNetId.TryGetValue(netId, out var identity))
        {
            identity.Receive(name, args);
            return;
        }
        if (unbuilt.ContainsKey(netId))
        {
            if (!unbuiltCalls.TryGetValue(netId, out var list))
                unbuiltCalls[netId] = list = [];
            list.Add((name, args));
        }
    }

    private void OnState(int netId, ObjectState state, long arrivalMs)
    {
        if (byNetId.TryGetValue(netId, out var identity) && !identity.IsMine)
            identity.Snapshots.Add(state, arrivalMs);
    }

    private void BuildWaiting()
    {
        if (runtime.Scene is not { IsLive: true } scene)
            return;
        foreach (var obj in unbuilt.Values.ToList())
        {
            if (!builders.TryGetValue(obj.Kind, out var build))
                continue;
            unbuilt.Remove(obj.NetId);
            GameObject made;
            try
            {
                made = build(scene, obj);
            }
            catch (Exception e)
            {
                runtime.Log.Error($"Building the networked {obj.Kind} {obj.NetId} failed: {e.Message}");
                continue;
            }
            var identity = made.GetComponent<NetworkIdentity>() ?? made.AddComponent<NetworkIdentity>();
            identity.Session = this;
            identity.NetId = obj.NetId;
            identity.IsMine = false;
            identity.OwnerId = obj.OwnerId;
            identity.OwnerName = Players.TryGetValue(obj.OwnerId, out var owner) ? owner.Name : "";
            identity.Kind = obj.Kind;
            byNetId[obj.NetId] = identity;
            if (obj.LastState is { } last)
                identity.Snapshots.Add(last, NowMs);
            if (unbuiltCalls.Remove(obj.NetId, out var calls))
            {
                foreach (var (name, args) in calls)
                    identity.Receive(name, args);
            }
        }
    }

    private void Tell(Action<NetworkBehaviour> call, Action? evt)
    {
        evt?.Invoke();
        Each(call);
    }

    private void Each(Action<NetworkBehaviour> call)
    {
        if (runtime.Scene is not { IsLive: true } scene)
            return;
        foreach (var b in scene.FindAll<NetworkBehaviour>())
        {
            try
            {
                call(b);
            }
            catch (Exception e)
            {
                runtime.Log.Error($"{b.GetType().Name} on {b.GameObject.Name}: {e.Message}");
            }
        }
    }
}
