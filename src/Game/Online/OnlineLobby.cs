using CityDrive.Net;
using CityDrive.Net.LiteNet;
using CityDrive.Platform.Network;

namespace CityDrive.Game.Online;

/// <summary>
/// The lobby of online play: the server to use (this machine unless the player types another), the room servers found
/// on the local network by a discovery broadcast, the rooms of the server (and of every server behind the same room
/// directory, each on the server it lives on) with players, cap and ping, and the ways in: join a room, create one,
/// or host one in this game. Its <see cref="Status"/> says in words what is going on or what went wrong (no server,
/// another version, the room is full, timed out). When a room is joined it asks the scene to go to the online city.
/// </summary>
public sealed class OnlineLobby : Behaviour
{
    public const int MinCap = 2;
    public const int MaxCap = 16;

    private const double RefreshSeconds = 2;
    private const double BroadcastSeconds = 3;

    private NetworkSession? session;
    private OnlinePlay? play;
    private double nextRefresh;
    private double nextBroadcast;
    private bool leaving;
    private string status = "";
    private bool problem;
    private List<RoomInfo> rooms = [];
    private List<FoundServer> servers = [];
    private int serversSeen;
    private double nextServerLook;

    /// <summary>Called when a room has been joined: the scene goes to the online city.</summary>
    public Action? GoToRoom { get; set; }

    /// <summary>Whether the lobby asks the local network for room servers (tests on a shared machine turn it off).</summary>
    public bool SearchNetwork { get; set; } = true;

    /// <summary>The port "host a room" listens on.</summary>
    public int HostPort { get; set; } = Protocol.DefaultPort;

    public bool IsOpen { get; private set; }

    /// <summary>What is going on, or what went wrong, for the player to read.</summary>
    public string Status => status;

    /// <summary>True when <see cref="Status"/> says something went wrong.</summary>
    public bool StatusIsProblem => problem;

    /// <summary>The rooms to choose from (this server's and, with a directory, every other server's).</summary>
    public IReadOnlyList<RoomInfo> Rooms => rooms;

    /// <summary>Room servers that answered the discovery broadcast (and those of other rooms, probed for their ping).</summary>
    public IReadOnlyList<FoundServer> Servers => servers;

    /// <summary>Bumped whenever <see cref="Rooms"/>, <see cref="Servers"/> or <see cref="Status"/> change, for the screen to redraw.</summary>
    public int Version { get; private set; }

    /// <summary>The player cap a new room gets.</summary>
    public int Cap { get; private set; } = 8;

    /// <summary>The server the lobby is connected to, or null.</summary>
    public ServerAddress? Server => session?.State is ClientState.Lobby or ClientState.Joining or ClientState.InRoom ? play?.ConnectedTo : null;

    /// <summary>The server address the lobby starts with.</summary>
    public string StartAddress => Play.LastServer.ToString();

    /// <summary>The name other players will see.</summary>
    public string PlayerName => Play.PlayerName;

    /// <summary>A room name to offer for a new room.</summary>
    public string SuggestedRoomName => NetText.Cap($"{PlayerName}'s room", NetText.MaxRoomName);

    private OnlinePlay Play => play ??= Runtime.Get<OnlinePlay>();

    private NetworkSession Session => session ??= Runtime.Get<NetworkSession>();

    /// <summary>Opens the lobby: looks for servers on the local network and connects to the last server used.</summary>
    public void Open()
    {
        if (IsOpen)
            return;
        IsOpen = true;
        leaving = false;
        Search();
        nextBroadcast = Runtime.Time.UnscaledTime + BroadcastSeconds;
        if (Server is null)
            Connect(StartAddress);
        else
            Say($"Connected to {Server}.");
    }

    /// <summary>Closes the lobby (back to the menu) and leaves the server.</summary>
    public void Close()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        if (!leaving)
            Play.Disconnect();
    }

    /// <summary>Connects to the server typed in the address field.</summary>
    public void Connect(string address)
    {
        if (!ServerAddress.TryParse(address, out var server, out string why))
        {
            Fail(why);
            return;
        }
        rooms = [];
        Say($"Connecting to {server}…");
        Play.Connect(server);
    }

    /// <summary>Connects to a server the broadcast found.</summary>
    public void Connect(FoundServer found)
    {
        if (!found.SameVersion)
        {
            Fail($"{NetText.Cap(found.Name, NetText.MaxServerName)} runs another version of the game; update the one that is older.");
            return;
        }
        Connect(found.Address);
    }

    /// <summary>Asks for the room list again (and looks for servers again).</summary>
    public void Refresh()
    {
        Session.RequestRooms();
        Search();
    }

    public void MoreCap() => SetCap(Cap + 1);

    public void LessCap() => SetCap(Cap - 1);

    public void SetCap(int cap)
    {
        Cap = Math.Clamp(cap, MinCap, MaxCap);
        Version++;
    }

    /// <summary>Makes a room of this name on the connected server and joins it.</summary>
    public void Create(string name)
    {
        name = name.Trim();
        if (NetText.RoomNameProblem(name) is string why)
        {
            Fail(why);
            return;
        }
        if (Server is not { } server)
        {
            Fail("Connect to a room server first, or host a room in this game.");
            return;
        }
        Say($"Making room \"{name}\"…");
        Play.Join(new JoinRequest(server, name, CreateIfMissing: false, Cap, MustCreate: true));
    }

    /// <summary>Joins a room of the list, on the server it lives on.</summary>
    public void Join(RoomInfo room)
    {
        ServerAddress server;
        if (room.OnThisServer && Server is { } here)
        {
            server = here;
        }
        else if (!ServerAddress.TryParse(room.Address, out server, out _))
        {
            Fail($"The room \"{room.Name}\" lists an address that cannot be used.");
            return;
        }
        if (room.Players >= room.Cap)
        {
            Fail($"The room \"{room.Name}\" is full ({room.Players}/{room.Cap}).");
            return;
        }
        Say($"Joining \"{room.Name}\"…");
        Play.Join(new JoinRequest(server, room.Name, CreateIfMissing: false));
    }

    /// <summary>Hosts a room in this game: starts the room server here, then makes the room and joins it.</summary>
    public void Host(string name)
    {
        name = name.Trim();
        if (name.Length == 0)
            name = SuggestedRoomName;
        if (NetText.RoomNameProblem(name) is string why)
        {
            Fail(why);
            return;
        }
        if (!Play.StartHosting(HostPort))
        {
            Fail(Play.Problem);
            return;
        }
        Say($"Hosting \"{name}\" on port {Play.Hosted!.Port}…");
        Play.Join(new JoinRequest(Play.HostedAddress!, name, CreateIfMissing: true, Cap));
    }

    protected override void OnStart()
    {
        Session.RoomsListed += OnRooms;
        Session.Connected += OnConnected;
        Play.JoinEnded += OnJoinEnded;
        Session.Disconnected += OnDisconnected;
    }

    protected override void OnDestroy()
    {
        if (session is not null)
        {
            session.RoomsListed -= OnRooms;
            session.Connected -= OnConnected;
            session.Disconnected -= OnDisconnected;
        }
        play?.JoinEnded -= OnJoinEnded;
    }

    protected override void OnFrame()
    {
        if (!IsOpen)
            return;
        double now = Runtime.Time.UnscaledTime;
        if (Server is not null && now >= nextRefresh)
        {
            nextRefresh = now + RefreshSeconds;
            Session.RequestRooms();
        }
        if (now >= nextBroadcast)
        {
            nextBroadcast = now + BroadcastSeconds;
            Search();
        }
        if (now >= nextServerLook)
        {
            nextServerLook = now + 0.5;
            LookAtServers();
        }
    }

    /// <summary>The round trip to a room's server in milliseconds, or null when not known yet.</summary>
    public int? PingOf(RoomInfo room) => Session.PingOf(room);

    private void Search()
    {
        if (!SearchNetwork)
            return;
        try
        {
            Session.SearchLocalNetwork();
        }
        catch (System.Net.Sockets.SocketException e)
        {
            // No network to ask (no interface up, broadcasts not allowed): the address field still works.
            SearchNetwork = false;
            Runtime.Log.Info($"Online: cannot search the local network ({e.Message}).");
        }
    }

    /// <summary>Takes the servers found so far when they changed (a new one, or new counts or pings).</summary>
    private void LookAtServers()
    {
        var found = Session.FoundServers;
        int seen = found.Count;
        foreach (var s in found.Values)
            seen = HashCode.Combine(seen, s.Address, s.Rooms, s.Players, s.PingMs);
        if (seen == serversSeen)
            return;
        serversSeen = seen;
        servers = [.. found.Values.OrderBy(s => s.Address, StringComparer.Ordinal)];
        Version++;
    }

    private void OnConnected()
    {
        if (!IsOpen)
            return;
        Say($"Connected to {Server} as {Session.PlayerName}. Pick a room, or make one.");
        Session.RequestRooms();
        nextRefresh = Runtime.Time.UnscaledTime + RefreshSeconds;
    }

    private void OnRooms(IReadOnlyList<RoomInfo> list)
    {
        rooms = [.. list.OrderBy(r => r.OnThisServer ? 0 : 1).ThenBy(r => r.Name, StringComparer.OrdinalIgnoreCase)];
        Version++;
    }

    private void OnJoinEnded(JoinStage stage)
    {
        if (!IsOpen)
            return;
        if (stage == JoinStage.InRoom)
        {
            leaving = true;
            Say($"In room \"{Session.RoomName}\". Driving into the city…");
            GoToRoom?.Invoke();
            return;
        }
        Fail(Play.Problem);
    }

    private void OnDisconnected(string reason)
    {
        if (!IsOpen || leaving)
            return;
        rooms = [];
        if (reason.Length > 0)
            Fail(reason);
    }

    private void Say(string line)
    {
        status = line;
        problem = false;
        Version++;
    }

    private void Fail(string line)
    {
        status = line;
        problem = true;
        Version++;
    }
}
