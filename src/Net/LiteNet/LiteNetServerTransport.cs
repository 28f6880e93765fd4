using System.Net;
using LiteNetLib;

namespace CityDrive.Net.LiteNet;

/// <summary>
/// The server's end over LiteNetLib: one UDP socket, events delivered in <see cref="Poll"/>, sends flushed by
/// <see cref="Flush"/>. It also answers the lobby's discovery broadcast (at most 50 answers a second).
/// <para>It runs the library in its manual mode: no threads of the library's own; <see cref="Poll"/> reads the
/// socket and <see cref="Flush"/> runs the library's update (sends, resends, pings, timeouts), which the poll also
/// runs at least every 10 ms. Called from one thread, as the room server's host does.</para>
/// </summary>
public sealed class LiteNetServerTransport : IServerTransport
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    private readonly Dictionary<int, NetPeer> byConnection = [];
    private readonly WireWriter answer = new();
    private readonly int askedPort;
    private readonly bool loopbackOnly;
    private IServerEvents? events;
    private int nextConnection = 1;
    private long answerWindow;
    private int answersInWindow;
    private long lastUpdate = Environment.TickCount64;

    /// <param name="port">The port; 0 picks a free one.</param>
    /// <param name="loopbackOnly">Listen on 127.0.0.1 only (no discovery from other machines).</param>
    public LiteNetServerTransport(int port, bool loopbackOnly, TimeSpan timeout, Action<string>? libraryLog = null)
    {
        askedPort = port;
        this.loopbackOnly = loopbackOnly;
        if (libraryLog is not null)
            LiteNetSupport.InstallLogger(libraryLog);
        manager = LiteNetSupport.NewManager(listener, (int)timeout.TotalMilliseconds);
        manager.BroadcastReceiveEnabled = true;
        listener.ConnectionRequestEvent += OnRequest;
        listener.PeerConnectedEvent += OnPeerConnected;
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerDisconnectedEvent += OnPeerDisconnected;
        listener.NetworkReceiveUnconnectedEvent += OnUnconnected;
    }

    public int Port => manager.LocalPort;

    public TransportStats Stats => LiteNetSupport.Stats(manager);

    public void Start(IServerEvents events)
    {
        this.events = events;
        bool ok = loopbackOnly ? manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, askedPort) : manager.StartInManualMode(askedPort);
        if (!ok)
            throw new InvalidOperationException($"Cannot listen on UDP port {askedPort}: it is in use or not allowed.");
    }

    public void Poll()
    {
        manager.PollEvents();
        if (Environment.TickCount64 - lastUpdate >= 10)
            Update();
    }

    public void Send(int connection, ReadOnlySpan<byte> message, Channel channel)
    {
        if (byConnection.TryGetValue(connection, out var peer))
            peer.Send(message, (byte)channel, LiteNetSupport.Delivery(channel));
    }

    public void Disconnect(int connection, string reason)
    {
        if (byConnection.Remove(connection, out var peer))
            manager.DisconnectPeer(peer, LiteNetSupport.Text(reason));
    }

    public void Flush() => Update();

    private void Update()
    {
        long now = Environment.TickCount64;
        manager.ManualUpdate(now - lastUpdate);
        lastUpdate = now;
    }

    public void Dispose()
    {
        events = null;
        manager.Stop();
    }

    private void OnRequest(ConnectionRequest request)
    {
        try
        {
            object? ticket = null;
            string? refusal = events is null ? "The server is stopping." : events.Admit(LiteNetSupport.Rest(request.Data), out ticket);
            if (refusal is not null)
            {
                request.Reject(LiteNetSupport.Text(refusal));
                return;
            }
            var peer = request.Accept();
            int id = nextConnection++;
            var link = new Link(id, ticket);
            peer.Tag = link;
            byConnection[id] = peer;
            // The accepted peer can be sent to at once; in manual mode the library may not raise its connected event.
            Announce(link);
        }
        catch (Exception)
        {
            request.RejectForce();
        }
    }

    private void OnPeerConnected(NetPeer peer)
    {
        if (peer.Tag is Link link)
            Announce(link);
    }

    private void Announce(Link link)
    {
        if (link.Announced)
            return;
        link.Announced = true;
        events?.OnConnected(link.Connection, link.Ticket);
    }

    private void OnReceive(NetPeer peer, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            if (peer.Tag is Link link)
                events?.OnMessage(link.Connection, LiteNetSupport.Rest(reader), LiteNetSupport.ChannelOf(channel));
        }
        catch (Exception)
        {
            // The room server reads every message defensively; nothing may escape into the library's loop.
        }
        finally
        {
            reader.Recycle();
        }
    }

    private void OnPeerDisconnected(NetPeer peer, DisconnectInfo info)
    {
        if (peer.Tag is not Link link)
            return;
        peer.Tag = null;
        byConnection.Remove(link.Connection);
        var kind = info.Reason switch
        {
            DisconnectReason.RemoteConnectionClose => DisconnectKind.Closed,
            DisconnectReason.DisconnectPeerCalled => DisconnectKind.Local,
            _ => DisconnectKind.TimedOut,
        };
        events?.OnDisconnected(link.Connection, kind);
    }

    private void OnUnconnected(IPEndPoint from, NetPacketReader reader, UnconnectedMessageType type)
    {
        try
        {
            var r = new WireReader(LiteNetSupport.Rest(reader));
            if (events is null || !r.String(32, out string key) || key != LiteNetSupport.DiscoveryKey || !r.Int(out int version) || !r.UInt(out uint stamp))
                return;
            long second = Environment.TickCount64 / 1000;
            if (second != answerWindow)
            {
                answerWindow = second;
                answersInWindow = 0;
            }
            if (++answersInWindow > 50)
                return;
            answer.Reset().String(LiteNetSupport.AnswerKey).Int(Protocol.Version).UInt(stamp);
            events.WriteDiscoveryAnswer(answer);
            manager.SendUnconnectedMessage(answer.ToArray(), from);
        }
        catch (Exception)
        {
        }
        finally
        {
            reader.Recycle();
        }
    }

    private sealed class Link(int connection, object? ticket)
    {
        public int Connection { get; } = connection;

        public object? Ticket { get; } = ticket;

        public bool Announced { get; set; }
    }
}
