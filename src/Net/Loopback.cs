/*
 * Joins one server end to its client ends through queues in one process. Client calls fill the
 * network's three queues, which the server's Poll drains through DeliverToServer; replies go into
 * each client's inbox, which that client's Poll empties after running the server's step. A
 * client's Connection id ties it to the clients table: it is set on admission and cleared when
 * either side ends the connection. Nothing is locked, so all ends belong on one thread.
 */
namespace CityDrive.Net;

/// <summary>
/// An in-memory network for headless tests and single-process play: one server transport and any number of client
/// transports, no sockets, no threads. Messages wait in queues until polled, so nothing arrives inside a send.
/// Each client's poll first runs <see cref="ServerStep"/> (the room server's step), so a test only polls its clients.
/// </summary>
public sealed class LoopbackNetwork
{
    private readonly Queue<(LoopbackClientTransport From, byte[] Message, Channel Channel)> toServer = new();
    private readonly Queue<(LoopbackClientTransport From, byte[] Hello)> connects = new();
    private readonly Queue<LoopbackClientTransport> goodbyes = new();
    /// <summary>
    /// Admitted clients by id; traffic for an id missing here is dropped.
    /// </summary>
    private readonly Dictionary<int, LoopbackClientTransport> clients = [];
    /// <summary>
    /// Ids count up from 1 and are not reused; a refused client takes none.
    /// </summary>
    private int nextConnection = 1;
    private bool stepping;

    public LoopbackNetwork() => Server = new LoopbackServerTransport(this);

    public LoopbackServerTransport Server { get; }

    /// <summary>The server's step (poll, timers, flush); set by whoever hosts the server on this network.</summary>
    public Action? ServerStep { get; set; }

    public LoopbackClientTransport CreateClient() => new(this);

    internal void Pump()
    {
        // A client polled from within the server's step skips the step instead of nesting it, and
        // still reads its inbox.
        if (stepping)
            return;
        stepping = true;
        try
        {
            ServerStep?.Invoke();
        }
        finally
        {
            // Reset even when the step throws; otherwise later polls would never run the server
            // again.
            stepping = false;
        }
    }

    internal void ClientConnect(LoopbackClientTransport client, byte[] hello) => connects.Enqueue((client, hello));

    internal void ClientSend(LoopbackClientTransport client, byte[] message, Channel channel) => toServer.Enqueue((client, message, channel));

    internal void ClientGoodbye(LoopbackClientTransport client) => goodbyes.Enqueue(client);

    /// <summary>
    /// Connects go first and goodbyes last, so a client that sends and then disconnects before the
    /// server polls still has its message delivered: OnMessage, then OnDisconnected.
    /// </summary>
    internal void DeliverToServer(IServerEvents events)
    {
        while (connects.TryDequeue(out var c))
        {
            string? refusal = events.Admit(c.Hello, out object? ticket);
            if (refusal is not null)
            {
                c.From.Receive(new LoopbackEvent(LoopbackEventKind.Disconnected, null, default, DisconnectKind.Refused, refusal));
                continue;
            }
            int id = nextConnection++;
            // The client is registered and its Connected event queued before the server is told,
            // so a message sent from the server's OnConnected finds the client and arrives after
            // that event.
            c.From.Connection = id;
            clients[id] = c.From;
            c.From.Receive(new LoopbackEvent(LoopbackEventKind.Connected, null, default, default, ""));
            events.OnConnected(id, ticket);
        }
        while (toServer.TryDequeue(out var m))
        {
            // Skips messages still queued from a client the server has since disconnected.
            if (m.From.Connection is int id && clients.ContainsKey(id))
                events.OnMessage(id, m.Message, m.Channel);
        }
        while (goodbyes.TryDequeue(out var g))
        {
            // Remove succeeds once per id, so two queued goodbyes, as from Disconnect followed by
            // Dispose, report one end; a connection the server closed itself reports none.
            if (g.Connection is int id && clients.Remove(id))
                events.OnDisconnected(id, g.Silent ? DisconnectKind.TimedOut : DisconnectKind.Closed);
            g.Connection = null;
        }
    }

    internal void ServerSend(int connection, ReadOnlySpan<byte> message, Channel channel)
    {
        // The span is copied because the message waits in the inbox after this call returns.
        if (clients.TryGetValue(connection, out var client))
            client.Receive(new LoopbackEvent(LoopbackEventKind.Message, message.ToArray(), channel, default, ""));
    }

    internal void ServerDisconnect(int connection, string reason)
    {
        if (!clients.Remove(connection, out var client))
            return;
        // Cleared at once, so the client's further sends are dropped although it reads the reason
        // only at its next poll, after any messages already waiting.
        client.Connection = null;
        client.Receive(new LoopbackEvent(LoopbackEventKind.Disconnected, null, default, DisconnectKind.Closed, reason));
    }

    internal int ConnectionCount => clients.Count;
}

internal enum LoopbackEventKind
{
    Connected,
    Message,
    Disconnected,
}

/// <summary>
/// Message is filled only for the Message kind, and Disconnect and Reason matter only for
/// Disconnected; the rest hold defaults.
/// </summary>
internal readonly record struct LoopbackEvent(LoopbackEventKind Kind, byte[]? Message, Channel Channel, DisconnectKind Disconnect, string Reason);

/// <summary>The server's end of a <see cref="LoopbackNetwork"/>.</summary>
public sealed class LoopbackServerTransport : IServerTransport
{
    private readonly LoopbackNetwork network;
    private IServerEvents? events;
    private long sent;
    private long received;

    internal LoopbackServerTransport(LoopbackNetwork network) => this.network = network;

    public int Port => 0;

    /// <summary>
    /// Only message bytes are counted; the packet counts stay 0.
    /// </summary>
    public TransportStats Stats => new(sent, received, 0, 0);

    public void Start(IServerEvents events) => this.events = events;

    public void Poll()
    {
        // Before Start and after Dispose nothing is drained, and client traffic stays queued.
        if (events is not null)
            network.DeliverToServer(new Counting(events, this));
    }

    public void Send(int connection, ReadOnlySpan<byte> message, Channel channel)
    {
        sent += message.Length;
        network.ServerSend(connection, message, channel);
    }

    public void Disconnect(int connection, string reason) => network.ServerDisconnect(connection, reason);

    /// <summary>
    /// Send has already put the message in the client's inbox, so nothing is left to push.
    /// </summary>
    public void Flush()
    {
    }

    public void Dispose() => events = null;

    /// <summary>
    /// Forwards each call unchanged, adding the length of incoming messages to the owner's received
    /// total.
    /// </summary>
    private sealed class Counting(IServerEvents inner, LoopbackServerTransport owner) : IServerEvents
    {
        public string? Admit(ReadOnlySpan<byte> hello, out object? ticket) => inner.Admit(hello, out ticket);

        public void OnConnected(int connection, object? ticket) => inner.OnConnected(connection, ticket);

        public void OnMessage(int connection, ReadOnlySpan<byte> message, Channel channel)
        {
            owner.received += message.Length;
            inner.OnMessage(connection, message, channel);
        }

        public void OnDisconnected(int connection, DisconnectKind kind) => inner.OnDisconnected(connection, kind);

        public void WriteDiscoveryAnswer(WireWriter answer) => inner.WriteDiscoveryAnswer(answer);
    }
}

/// <summary>A client's end of a <see cref="LoopbackNetwork"/>.</summary>
public sealed class LoopbackClientTransport : IClientTransport
{
    private readonly LoopbackNetwork network;
    private readonly Queue<LoopbackEvent> inbox = new();
    private long sent;
    private long received;

    internal LoopbackClientTransport(LoopbackNetwork network) => this.network = network;

    /// <summary>
    /// Null until the server admits the client.
    /// </summary>
    internal int? Connection { get; set; }

    /// <summary>True when the last goodbye is to look like a lost connection (the server sees a timeout).</summary>
    internal bool Silent { get; private set; }

    public int RoundTripMs => 0;

    public TransportStats Stats => new(sent, received, 0, 0);

    public void Connect(string host, int port, ReadOnlySpan<byte> hello)
    {
        // Discards events of an earlier connection so they are not taken for the new one. Host and
        // port are ignored, as the network has one server.
        inbox.Clear();
        Silent = false;
        network.ClientConnect(this, hello.ToArray());
    }

    public void Poll(IClientEvents events)
    {
        // Runs before the inbox is read, so when the step polls the server, one Poll after Connect
        // can already deliver OnConnected.
        network.Pump();
        while (inbox.TryDequeue(out var e))
        {
            switch (e.Kind)
            {
                case LoopbackEventKind.Connected:
                    events.OnConnected();
                    break;
                case LoopbackEventKind.Message:
                    received += e.Message!.Length;
                    events.OnMessage(e.Message, e.Channel);
                    break;
                default:
                    events.OnDisconnected(e.Disconnect, e.Reason);
                    break;
            }
        }
    }

    public void Send(ReadOnlySpan<byte> message, Channel channel)
    {
        // Nothing can be sent between Connect and admission; such messages are dropped and not
        // counted.
        if (Connection is null)
            return;
        sent += message.Length;
        network.ClientSend(this, message.ToArray(), channel);
    }

    public void Flush()
    {
    }

    public void Disconnect()
    {
        // Unread events are thrown away, so the caller gets no OnDisconnected for its own goodbye;
        // the id stays until the server drains it.
        inbox.Clear();
        if (Connection is not null)
            network.ClientGoodbye(this);
    }

    /// <summary>Drops the connection without a goodbye, as a crash would: the server sees a timeout.</summary>
    public void Drop()
    {
        // Read when the server drains the goodbye, where it turns Closed into TimedOut; the next
        // Connect resets it.
        Silent = true;
        inbox.Clear();
        if (Connection is not null)
            network.ClientGoodbye(this);
    }

    internal void Receive(LoopbackEvent e) => inbox.Enqueue(e);

    public void Dispose() => Disconnect();
}
