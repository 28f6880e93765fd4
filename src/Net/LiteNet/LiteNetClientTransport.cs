/*
 * Carries one client connection over UDP. Connect dials a literal address at once or starts a name
 * lookup; Poll then picks up a finished lookup, reports queued failures and runs the library's
 * waiting events, so the caller hears outcomes only from inside Poll. The peer field marks the
 * connection in use, and the handlers ignore events from any other. Drop clears lookup, failures
 * and peer for Connect, Disconnect and Dispose alike.
 */
using System.Net;
using System.Net.Sockets;
using LiteNetLib;

namespace CityDrive.Net.LiteNet;

/// <summary>
/// A client's end over LiteNetLib. Host names resolve in the background, so neither a slow nor a failing name
/// blocks the game; the outcome arrives in <see cref="Poll"/> like every other event.
/// </summary>
public sealed class LiteNetClientTransport : IClientTransport
{
    private readonly EventBasedNetListener listener = new();
    private readonly NetManager manager;
    /// <summary>
    /// Failures found without the library's help wait here, because Connect has no event receiver
    /// to call.
    /// </summary>
    private readonly List<(DisconnectKind Kind, string Reason)> failures = [];
    /// <summary>
    /// Set only while Poll runs; outside it the handlers have nobody to tell.
    /// </summary>
    private IClientEvents? current;
    private NetPeer? peer;
    private Task<IPAddress[]>? resolving;
    private string host = "";
    private int port;
    /// <summary>
    /// Kept as an array because a lookup may delay dialling until a later Poll, when the caller's
    /// span is gone.
    /// </summary>
    private byte[] hello = [];

    public LiteNetClientTransport(TimeSpan? timeout = null)
    {
        manager = LiteNetSupport.NewManager(listener, (int)(timeout ?? TimeSpan.FromSeconds(5)).TotalMilliseconds);
        listener.PeerConnectedEvent += p =>
        {
            if (p == peer)
                current?.OnConnected();
        };
        listener.NetworkReceiveEvent += OnReceive;
        listener.PeerDisconnectedEvent += OnDisconnected;
    }

    public int RoundTripMs => peer?.RoundTripTime ?? 0;

    public TransportStats Stats => LiteNetSupport.Stats(manager);

    public void Connect(string host, int port, ReadOnlySpan<byte> hello)
    {
        // Must come first: it clears the failures list that the checks below add to.
        Drop();
        this.host = host;
        this.port = port;
        this.hello = hello.ToArray();
        // The socket opens on the first Connect and is reused; after Vanish it is started again
        // here.
        if (!manager.IsRunning && !manager.Start())
        {
            failures.Add((DisconnectKind.Unreachable, "Cannot open a network socket."));
            return;
        }
        // Checked before an endpoint is built, since IPEndPoint throws on a port such as 70000.
        if (port is <= 0 or > 65535)
        {
            failures.Add((DisconnectKind.Unreachable, $"{port} is not a port number."));
            return;
        }
        if (LiteNetSupport.Parse(host, port) is { } endpoint)
            peer = manager.Connect(endpoint, this.hello);
        else
            resolving = Dns.GetHostAddressesAsync(host, AddressFamily.InterNetwork);
    }

    public void Poll(IClientEvents events)
    {
        current = events;
        try
        {
            if (resolving is { IsCompleted: true } task)
            {
                resolving = null;
                // Result would throw for a failed lookup, so that case becomes null, as does an
                // empty answer. Only the first address is tried.
                var address = task.IsCompletedSuccessfully ? task.Result.FirstOrDefault() : null;
                if (address is null)
                    failures.Add((DisconnectKind.Unreachable, $"Cannot find the server \"{NetText.Cap(host, 64)}\"."));
                else
                    peer = manager.Connect(new IPEndPoint(address, port), hello);
            }
            // Loops over a copy, because a handler that calls Connect or Disconnect changes the
            // list.
            foreach (var (kind, reason) in failures.ToArray())
                events.OnDisconnected(kind, reason);
            failures.Clear();
            manager.PollEvents();
        }
        finally
        {
            current = null;
        }
    }

    public void Send(ReadOnlySpan<byte> message, Channel channel)
    {
        // Messages sent before the connection is up, or after it ends, are dropped silently.
        if (peer is { ConnectionState: ConnectionState.Connected } p)
            p.Send(message, (byte)channel, LiteNetSupport.Delivery(channel));
    }

    public void Flush()
    {
        if (manager.IsRunning)
            manager.TriggerUpdate();
    }

    public void Disconnect() => Drop();

    /// <summary>Stops without a goodbye, as a crash would: the server notices only by the timeout. For tests.</summary>
    internal void Vanish()
    {
        peer = null;
        resolving = null;
        manager.Stop(false);
    }

    public void Dispose()
    {
        Drop();
        manager.Stop();
    }

    private void Drop()
    {
        resolving = null;
        failures.Clear();
        if (peer is { } p)
        {
            // Cleared before disconnecting, so the library's own event for this peer fails the
            // check in OnDisconnected and is not reported.
            peer = null;
            p.Disconnect();
            manager.TriggerUpdate();
        }
    }

    private void OnReceive(NetPeer from, NetPacketReader reader, byte channel, DeliveryMethod method)
    {
        try
        {
            if (from == peer)
                current?.OnMessage(LiteNetSupport.Rest(reader), LiteNetSupport.ChannelOf(channel));
        }
        finally
        {
            // Automatic recycling is off, so the reader goes back here even if the handler throws.
            // The message span views its buffer and must be copied to be kept.
            reader.Recycle();
        }
    }

    private void OnDisconnected(NetPeer from, DisconnectInfo info)
    {
        if (from != peer)
            return;
        peer = null;
        string text = LiteNetSupport.ReadText(info.AdditionalData);
        // A refusal, or a close by the server, carries the server's own text; the other cases get
        // a local message or none.
        var (kind, reason) = info.Reason switch
        {
            DisconnectReason.ConnectionRejected => (DisconnectKind.Refused, text),
            DisconnectReason.ConnectionFailed => (DisconnectKind.Unreachable, $"No room server answers at {NetText.Cap(host, 64)}:{port}."),
            DisconnectReason.UnknownHost => (DisconnectKind.Unreachable, $"Cannot find the server \"{NetText.Cap(host, 64)}\"."),
            DisconnectReason.HostUnreachable or DisconnectReason.NetworkUnreachable => (DisconnectKind.Unreachable, $"Cannot reach {NetText.Cap(host, 64)}:{port}."),
            DisconnectReason.Timeout => (DisconnectKind.TimedOut, "Lost the connection to the server."),
            DisconnectReason.DisconnectPeerCalled => (DisconnectKind.Local, ""),
            _ => (DisconnectKind.Closed, text),
        };
        current?.OnDisconnected(kind, reason);
    }
}
