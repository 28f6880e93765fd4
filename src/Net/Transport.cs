namespace CityDrive.Net;

/// <summary>How a connection ended, as the side that sees it end reports it.</summary>
public enum DisconnectKind
{
    /// <summary>The other side said goodbye (left, quit, stopped).</summary>
    Closed,

    /// <summary>Nothing arrived for the timeout: a crash, a cable, a sleeping laptop.</summary>
    TimedOut,

    /// <summary>This side ended it (a kick on the server, a leave on the client).</summary>
    Local,

    /// <summary>The server turned the connect request down; the reason says why.</summary>
    Refused,

    /// <summary>The server could not be reached at all (no answer, no such host).</summary>
    Unreachable,
}

/// <summary>What a server transport reports. Calls come on the thread that calls <see cref="IServerTransport.Poll"/>.</summary>
public interface IServerEvents
{
    /// <summary>Decides a connect request from its hello bytes: null admits it (the ticket comes back in <see cref="OnConnected"/>), a text refuses it.</summary>
    string? Admit(ReadOnlySpan<byte> hello, out object? ticket);

    void OnConnected(int connection, object? ticket);

    void OnMessage(int connection, ReadOnlySpan<byte> message, Channel channel);

    void OnDisconnected(int connection, DisconnectKind kind);

    /// <summary>Writes the answer to a discovery broadcast from the local network.</summary>
    void WriteDiscoveryAnswer(WireWriter answer);
}

/// <summary>
/// The server's end of the wire. Connection numbers are the transport's own, never reused while it runs. Send never
/// blocks; messages go out at <see cref="Flush"/> at the latest.
/// </summary>
public interface IServerTransport : IDisposable
{
    /// <summary>The port it listens on (the real one when 0 was asked for).</summary>
    int Port { get; }

    void Start(IServerEvents events);

    /// <summary>Delivers what arrived since the last poll.</summary>
    void Poll();

    void Send(int connection, ReadOnlySpan<byte> message, Channel channel);

    /// <summary>Ends a connection, telling the other side why.</summary>
    void Disconnect(int connection, string reason);

    void Flush();

    /// <summary>Bytes of payload sent and received so far (the transport's own headers included where it counts them).</summary>
    TransportStats Stats { get; }
}

/// <summary>What a client transport reports. Calls come on the thread that calls <see cref="IClientTransport.Poll"/>.</summary>
public interface IClientEvents
{
    void OnConnected();

    void OnMessage(ReadOnlySpan<byte> message, Channel channel);

    void OnDisconnected(DisconnectKind kind, string reason);
}

/// <summary>The client's end of the wire: one connection to one server.</summary>
public interface IClientTransport : IDisposable
{
    /// <summary>Starts connecting; the outcome arrives through <see cref="Poll"/>. Never blocks (names resolve in the background).</summary>
    void Connect(string host, int port, ReadOnlySpan<byte> hello);

    void Poll(IClientEvents events);

    void Send(ReadOnlySpan<byte> message, Channel channel);

    void Flush();

    /// <summary>Says goodbye and closes; no events follow.</summary>
    void Disconnect();

    /// <summary>Round trip to the server in milliseconds, 0 when unknown.</summary>
    int RoundTripMs { get; }

    TransportStats Stats { get; }
}

/// <summary>Traffic counters of a transport.</summary>
public readonly record struct TransportStats(long BytesSent, long BytesReceived, long PacketsSent, long PacketsReceived);
