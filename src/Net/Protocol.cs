namespace CityDrive.Net;

/// <summary>
/// The room protocol: the connect key and version, the two channels and the message kinds. Every message starts
/// with its <see cref="Msg"/> byte; the rest is written by <see cref="WireWriter"/> and read by <see cref="WireReader"/>.
/// </summary>
public static class Protocol
{
    /// <summary>First string of every connect request; anything else is not one of our clients.</summary>
    public const string Key = "CityDrive.Rooms";

    /// <summary>Bumped whenever a message changes shape; client and server must agree exactly.</summary>
    public const int Version = 1;

    /// <summary>The port a server listens on when none is given, and where the lobby's discovery broadcast goes.</summary>
    public const int DefaultPort = 27960;

    /// <summary>Largest message either side accepts on the control channel; larger ones are malformed.</summary>
    public const int MaxControlBytes = 1000;

    /// <summary>Largest datagram-sized message (state batches are split below it).</summary>
    public const int MaxStateBatchBytes = 960;
}

/// <summary>How a message travels.</summary>
public enum Channel : byte
{
    /// <summary>Reliable and ordered: rooms, joins, spawns, calls, the replay for a joiner.</summary>
    Control = 0,

    /// <summary>Unreliable and sequenced: object states, newest wins.</summary>
    State = 1,
}

/// <summary>Message kinds. 1-63 travel from client to server, 64 and up from server to client.</summary>
public enum Msg : byte
{
    ListRooms = 1,
    CreateRoom = 2,
    JoinRoom = 3,
    LeaveRoom = 4,
    Spawn = 5,
    Despawn = 6,
    Call = 7,
    State = 8,

    Welcome = 64,
    RoomList = 65,
    Joined = 66,
    ReplayDone = 67,
    PlayerJoined = 68,
    PlayerLeft = 69,
    Spawned = 70,
    Despawned = 71,
    CallRelay = 72,
    Refused = 73,
    LeftRoom = 74,
    StateBatch = 75,
    PlayerAway = 76,
}

/// <summary>Why the server refused a request; sent with a text for people.</summary>
public enum Refusal : byte
{
    None = 0,
    Malformed = 1,
    NotInRoom = 2,
    AlreadyInRoom = 3,
    RoomNotFound = 4,
    RoomExists = 5,
    RoomFull = 6,
    BadRoomName = 7,
    BadCap = 8,
    TooManyRooms = 9,
    UnknownObject = 10,
    NotOwner = 11,
    CallNotAllowed = 12,
    BadArguments = 13,
    TooManyObjects = 14,
    BufferFull = 15,
    RateLimited = 16,
}
