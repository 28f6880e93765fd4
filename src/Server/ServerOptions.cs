using CityDrive.Net;

namespace CityDrive.Server;

/// <summary>Everything a room server can be told: where it listens, how big it may grow, and the caps on what each player may send.</summary>
public sealed record ServerOptions
{
    /// <summary>The port to listen on; 0 picks a free one (<see cref="RoomServerHost.Port"/> tells which).</summary>
    public int Port { get; init; } = Protocol.DefaultPort;

    /// <summary>Listen on 127.0.0.1 only (tests, a game hosting for itself) instead of every interface.</summary>
    public bool LoopbackOnly { get; init; }

    /// <summary>The name the lobby shows for this server.</summary>
    public string Name { get; init; } = "CityDrive rooms";

    /// <summary>Where players reach this server ("host:port"), as the shared directory lists it; null: this machine's name and <see cref="Port"/>.</summary>
    public string? PublicAddress { get; init; }

    public int MaxPlayers { get; init; } = 64;
    public int MaxRooms { get; init; } = 16;

    /// <summary>Player cap of a room made without one.</summary>
    public int DefaultRoomCap { get; init; } = 8;
    public int MaxRoomCap { get; init; } = 16;

    /// <summary>
    /// How often the newest states go out to each room, per second. Owners send 20 a second; flushing at 60 keeps
    /// the wait at the server under 17 ms (at 20 it could sit at up to 50 ms for every state of a car whose sends
    /// fall just after the flush), for about 3 % more bytes, since the transport merges what goes out between its updates.
    /// </summary>
    public int StateRate { get; init; } = 60;

    /// <summary>Objects one player may own at once (a car, and room to spare).</summary>
    public int MaxObjectsPerPlayer { get; init; } = 2;

    /// <summary>What players may spawn.</summary>
    public IReadOnlyList<string> ObjectKinds { get; init; } = ["car"];

    /// <summary>The remote calls forwarded; all others are refused.</summary>
    public IReadOnlyList<CallRule> Calls { get; init; } = RemoteCalls.Game;

    /// <summary>Entries a room keeps for later joiners (spawns and kept calls), and kept calls per object.</summary>
    public int MaxBufferedPerRoom { get; init; } = 256;
    public int MaxBufferedCallsPerObject { get; init; } = 4;

    /// <summary>States a player may send per second, and the burst allowed above that.</summary>
    public double StatesPerSecond { get; init; } = 40;
    public double StateBurst { get; init; } = 20;

    /// <summary>Other messages a player may send per second, and the burst.</summary>
    public double ControlPerSecond { get; init; } = 20;
    public double ControlBurst { get; init; } = 40;

    /// <summary>Bytes a player may send per second, and the burst.</summary>
    public double BytesPerSecond { get; init; } = 16_384;
    public double ByteBurst { get; init; } = 32_768;

    /// <summary>Bad messages (malformed, over a cap, another's object) tolerated before a player is cut off; one is forgiven every <see cref="StrikeForgiveSeconds"/>.</summary>
    public int StrikeLimit { get; init; } = 10;
    public double StrikeForgiveSeconds { get; init; } = 2;

    /// <summary>A player whose connection drops keeps the place this long and gets it back with the reconnect token.</summary>
    public TimeSpan ReconnectGrace { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Silence after which a connection counts as dropped.</summary>
    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>The shared room directory ("host:port" of Redis), or null to list only this server's rooms.</summary>
    public string? Directory { get; init; }

    /// <summary>How long this server's entry in the directory lives without a refresh (it is refreshed at a third of that).</summary>
    public TimeSpan DirectoryExpiry { get; init; } = TimeSpan.FromSeconds(6);

    /// <summary>Refusal lines logged per connection before the rest are only counted.</summary>
    public int RefusalLogLines { get; init; } = 20;
}
