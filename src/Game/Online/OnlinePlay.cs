using CityDrive.Engine;
using CityDrive.Game.GameFlow;
using CityDrive.Net;
using CityDrive.Platform.Network;
using CityDrive.Server;

namespace CityDrive.Game.Online;

/// <summary>What a join asks for: the server, the room, and whether to make the room (with its cap) when there is none.</summary>
public sealed record JoinRequest(ServerAddress Server, string Room, bool CreateIfMissing = true, int Cap = 8, bool MustCreate = false);

/// <summary>Where a join stands.</summary>
public enum JoinStage
{
    Idle,
    Connecting,
    Joining,
    InRoom,
    Failed,
}

/// <summary>
/// Online play above the network session, one per runtime: the room server this game hosts (if it hosts one), the
/// server last used, and the way into a room: connect to the room's server (the one the lobby's list says it lives
/// on, or the one the command line named), then join it, making it when asked. What went wrong is kept in words for
/// the player (<see cref="Problem"/>). Everything runs on the game thread.
/// </summary>
public sealed class OnlinePlay : IRuntimePart<OnlinePlay>, IDisposable
{
    private readonly GameRuntime runtime;
    private readonly NetworkSession session;
    private JoinRequest? pending;

    private OnlinePlay(GameRuntime runtime)
    {
        this.runtime = runtime;
        session = runtime.Get<NetworkSession>();
        session.Connected += OnConnected;
        session.Disconnected += OnDisconnected;
        session.Refused += OnRefused;
        session.JoinedRoom += OnJoined;
        session.LeftRoom += () =>
        {
            if (Stage == JoinStage.InRoom)
                Stage = JoinStage.Idle;
        };
    }

    public static OnlinePlay Create(GameRuntime runtime) => new(runtime);

    /// <summary>The server the session is connected to (or connecting to), or null when offline.</summary>
    public ServerAddress? ConnectedTo { get; private set; }

    /// <summary>The server the player used last; the lobby starts with it.</summary>
    public ServerAddress LastServer { get; set; } = ServerAddress.ThisMachine;

    /// <summary>The room server this game runs, if it hosts one.</summary>
    public RoomServerHost? Hosted { get; private set; }

    public JoinStage Stage { get; private set; }

    /// <summary>Why the last join or connection failed, for the player to read.</summary>
    public string Problem { get; private set; } = "";

    /// <summary>The join under way (or the last one asked for).</summary>
    public JoinRequest? Pending => pending;

    /// <summary>Set when the player leaves the online city for the menu: the menu opens the lobby again.</summary>
    public bool BackToLobby { get; set; }

    /// <summary>The name the room will show over this player's car: the stored "PlayerName", cleaned.</summary>
    public string PlayerName => NetText.CleanPlayerName(runtime.Store.GetString(PlayerKeys.PlayerName));

    /// <summary>Raised when a join ends, well (in the room) or not (see <see cref="Problem"/>).</summary>
    public event Action<JoinStage>? JoinEnded;

    /// <summary>Connects to a server for the lobby (no room yet); an open connection to another server is closed first.</summary>
    public void Connect(ServerAddress server)
    {
        pending = null;
        ConnectTo(server);
    }

    /// <summary>Goes into a room: connects to its server first unless already there, then joins (or makes) it.</summary>
    public void Join(JoinRequest request)
    {
        if (NetText.RoomNameProblem(request.Room) is string problem)
        {
            Fail(problem);
            return;
        }
        pending = request;
        LastServer = request.Server;
        if (ConnectedTo == request.Server && session.State == ClientState.Lobby)
        {
            SendJoin(request);
            return;
        }
        ConnectTo(request.Server);
    }

    /// <summary>Leaves the server (and the room).</summary>
    public void Disconnect()
    {
        pending = null;
        ConnectedTo = null;
        Stage = JoinStage.Idle;
        session.Disconnect();
    }

    /// <summary>
    /// Starts this game's own room server on <paramref name="port"/> (every network interface, so players on the local
    /// network can join and find it), unless it already runs. False, with <see cref="Problem"/>, when the port cannot
    /// be opened (in use by another program or another game).
    /// </summary>
    public bool StartHosting(int port = Protocol.DefaultPort)
    {
        if (Hosted is { } running)
        {
            if (running.Port == port || port == 0)
                return true;
            running.Dispose();
            Hosted = null;
        }
        try
        {
            Hosted = RoomServerHost.Start(new ServerOptions
            {
                Port = port,
                Name = NetText.Cap($"{PlayerName}'s game", NetText.MaxServerName),
            }, line => runtime.Post(() => runtime.Log.Info($"Room server: {line}")));
            runtime.Log.Info($"Room server: hosting on udp port {Hosted.Port}.");
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or System.Net.Sockets.SocketException)
        {
            Fail($"Cannot host on port {port}: {e.Message}");
            return false;
        }
    }

    /// <summary>This machine's address of the hosted server, for joining it.</summary>
    public ServerAddress? HostedAddress => Hosted is { } h ? ServerAddress.ThisMachine with { Port = h.Port } : null;

    /// <summary>Leaves the server and stops the hosted one.</summary>
    public void Dispose()
    {
        Disconnect();
        Hosted?.Dispose();
        Hosted = null;
    }

    private void ConnectTo(ServerAddress server)
    {
        // Close any connection first, so its end is not taken for the failure of this one.
        Stage = JoinStage.Idle;
        session.Disconnect();
        Problem = "";
        Stage = JoinStage.Connecting;
        ConnectedTo = server;
        LastServer = server;
        session.Connect(server.Host, server.Port, PlayerName);
    }

    private void SendJoin(JoinRequest request)
    {
        Stage = JoinStage.Joining;
        bool sent = request.MustCreate
            ? session.CreateRoom(request.Room, request.Cap)
            : session.JoinRoom(request.Room, request.CreateIfMissing, request.Cap);
        if (!sent)
            Fail(session.LastProblem);
    }

    private void OnConnected()
    {
        if (pending is { } request)
            SendJoin(request);
        else
            Stage = JoinStage.Idle;
    }

    private void OnJoined()
    {
        runtime.Log.Info($"Online: in room \"{session.RoomName}\" on {ConnectedTo} as player {session.PlayerId}.");
        pending = null;
        Stage = JoinStage.InRoom;
        JoinEnded?.Invoke(Stage);
    }

    private void OnRefused(Refusal code, string text)
    {
        if (Stage == JoinStage.Joining)
            Fail(text);
    }

    private void OnDisconnected(string reason)
    {
        ConnectedTo = null;
        if (Stage is JoinStage.Connecting or JoinStage.Joining)
        {
            Fail(reason.Length > 0 ? reason : "The connection ended.");
            return;
        }
        if (Stage == JoinStage.InRoom)
        {
            Problem = reason;
            runtime.Log.Info($"Online: left the room: {reason}");
        }
        Stage = JoinStage.Idle;
    }

    private void Fail(string problem)
    {
        runtime.Log.Info($"Online: {problem}");
        Problem = problem;
        Stage = JoinStage.Failed;
        JoinEnded?.Invoke(Stage);
    }
}
