using System.Diagnostics;
using System.Net;
using LiteNetLib;

namespace CityDrive.Net.LiteNet;

/// <summary>A room server that answered a discovery broadcast or probe.</summary>
public sealed record FoundServer(string Address, string Name, int Rooms, int Players, int PingMs, bool SameVersion);

/// <summary>
/// Finds room servers: <see cref="Broadcast"/> asks every server on the local network at a port, <see cref="Probe"/>
/// one server at an address (which also measures its ping). Answers arrive in <see cref="Poll"/>.
/// </summary>
public sealed class LanDiscovery : IDisposable
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly Dictionary<string, FoundServer> found = [];
    private readonly WireWriter w = new();

    public LanDiscovery()
    {
        manager = LiteNetSupport.NewManager(listener, 5000);
        listener.NetworkReceiveUnconnectedEvent += OnAnswer;
        manager.Start();
    }

    /// <summary>Servers heard from so far, by address.</summary>
    public IReadOnlyDictionary<string, FoundServer> Found => found;

    public event Action<FoundServer>? ServerFound;

    public void Broadcast(int port = Protocol.DefaultPort) => manager.SendBroadcast(Request(), port);

    /// <summary>Asks one server; false when the address is not a literal IP and port (names are not resolved here).</summary>
    public bool Probe(string host, int port)
    {
        if (LiteNetSupport.Parse(host, port) is not { } endpoint)
            return false;
        return manager.SendUnconnectedMessage(Request(), endpoint);
    }

    public void Poll() => manager.PollEvents();

    public void Dispose() => manager.Stop();

    private byte[] Request() => w.Reset().String(LiteNetSupport.DiscoveryKey).Int(Protocol.Version).UInt(Stamp()).ToArray();

    private static uint Stamp() => (uint)(Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency);

    private void OnAnswer(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            var r = new WireReader(LiteNetSupport.Rest(reader));
            if (!r.String(32, out string key) || key != LiteNetSupport.AnswerKey || !r.Int(out int version) || !r.UInt(out uint stamp)
                || !r.String(NetText.MaxServerName, out string name) || !r.Int(out int port) || !r.UShort(out ushort rooms) || !r.UShort(out ushort players))
                return;
            var server = new FoundServer($"{from.Address}:{port}", name, rooms, players, (int)(Stamp() - stamp), version == Protocol.Version);
            found[server.Address] = server;
            ServerFound?.Invoke(server);
        }
        finally
        {
            reader.Recycle();
        }
    }
}
