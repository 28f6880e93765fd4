using CityDrive.Server;

namespace CityDrive.Net.Tests;

/// <summary>A room server on an in-memory network with a clock the test moves, and clients that write down what they hear.</summary>
internal sealed class LoopbackRoom : IDisposable
{
    public LoopbackRoom(ServerOptions? options = null)
    {
        Server = new RoomServer(Network.Server, options, line => { lock (Log) Log.Add(line); }, () => NowMs);
        Network.ServerStep = Server.Step;
        Server.Start();
    }

    private readonly List<Heard> clients = [];

    public LoopbackNetwork Network { get; } = new();

    public RoomServer Server { get; }

    public List<string> Log { get; } = [];

    public long NowMs { get; set; } = 1_000_000;

    /// <summary>A connected client in the lobby.</summary>
    public Heard Client(string name)
    {
        var wire = Network.CreateClient();
        var heard = new Heard(new RoomClient(wire, () => NowMs)) { Wire = wire };
        clients.Add(heard);
        heard.Client.Connect("loopback", 0, name);
        Pump();
        Assert.Equal(ClientState.Lobby, heard.Client.State);
        return heard;
    }

    /// <summary>A client in room <paramref name="room"/> (made if absent) with a car of its own.</summary>
    public (Heard Heard, int Car) Player(string name, string room)
    {
        var p = Client(name);
        Assert.True(p.Client.JoinRoom(room, createIfMissing: true));
        Pump();
        Assert.Equal(ClientState.InRoom, p.Client.State);
        int request = p.Client.Spawn("car");
        Pump();
        var car = p.Client.Objects.Values.Single(o => o.IsMine && o.RequestId == request);
        return (p, car.NetId);
    }

    /// <summary>A raw connection that sends whatever bytes it is given (a hostile client).</summary>
    public (LoopbackClientTransport Wire, Heard Heard) Raw(string name)
    {
        var wire = Network.CreateClient();
        var heard = new Heard(new RoomClient(wire, () => NowMs));
        clients.Add(heard);
        heard.Client.Connect("loopback", 0, name);
        Pump();
        return (wire, heard);
    }

    /// <summary>Lets every message on the way arrive (a few rounds of server and client polls).</summary>
    public void Pump(int rounds = 4)
    {
        for (int i = 0; i < rounds; i++)
        {
            NowMs += 10;
            foreach (var h in clients)
                h.Client.Poll();
            Server.Step();
        }
    }

    public void Dispose() => Server.Dispose();
}

/// <summary>A client and, in order, the room's news as it heard them: "spawned 3 by 1", "call 3 PlateShow AB-1", "replay done", ...</summary>
internal sealed class Heard
{
    public Heard(RoomClient client)
    {
        Client = client;
        client.ObjectSpawned += o => Add($"spawned {o.NetId} by {o.OwnerId}");
        client.ObjectDespawned += o => Add($"despawned {o.NetId}");
        client.CallReceived += (id, sender, name, args) => Add($"call {id} {name} {string.Join(",", args)}");
        client.PlayerJoined += p => Add($"joined {p.Id} {p.Name}");
        client.PlayerLeft += p => Add($"left {p.Id}");
        client.PlayerAway += p => Add($"away {p.Id}");
        client.Refused += (code, text) => Add($"refused {code}: {text}");
        client.ReplayFinished += () => Add("replay done");
        client.StateReceived += (id, s, _) => States.Add((id, s));
        client.Disconnected += (kind, reason) => Add($"disconnected {kind}: {reason}");
    }

    public RoomClient Client { get; }

    /// <summary>The client's end of the in-memory wire, for tests that cut it.</summary>
    public LoopbackClientTransport? Wire { get; init; }

    public List<string> Events { get; } = [];

    public List<(int NetId, ObjectState State)> States { get; } = [];

    public IEnumerable<string> Matching(string prefix) => Events.Where(e => e.StartsWith(prefix, StringComparison.Ordinal));

    private void Add(string e) => Events.Add(e);
}
