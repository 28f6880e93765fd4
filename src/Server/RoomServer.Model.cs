/*
 * Holds the state that the room server's rules work on. A Peer lasts as long as a connection and a
 * Player can outlast it; the two point at each other while connected. A Room lists its players and
 * objects, and each NetObject is reachable from both its room and its owner, so removal must clear
 * both. Outcome carries a handler's verdict back to the message loop.
 */
using CityDrive.Net;

namespace CityDrive.Server;

public sealed partial class RoomServer
{
    /// <summary>A refill-over-time allowance: rate per second, up to a burst.</summary>
    private struct Allowance(double burst)
    {
        private double tokens = burst;
        private long lastMs;

        /// <summary>
        /// Refills for the time passed, then spends if enough is left; a refused amount costs
        /// nothing. At 40 per second, 100 ms gives back 4, never beyond the burst. Being a struct,
        /// it must sit in a field that is not readonly, or the spending would happen on a copy.
        /// </summary>
        public bool Take(long nowMs, double rate, double burst, double amount = 1)
        {
            // The first call has no earlier time to count from, and the allowance starts full
            // anyway.
            if (lastMs != 0)
                tokens = Math.Min(burst, tokens + ((nowMs - lastMs) * rate / 1000.0));
            lastMs = nowMs;
            if (tokens < amount)
                return false;
            tokens -= amount;
            return true;
        }
    }

    /// <summary>One live connection.</summary>
    private sealed class Peer(int connection, ServerOptions o)
    {
        public readonly int Connection = connection;
        public Player? Player;
        public Allowance States = new(o.StateBurst);
        public Allowance Control = new(o.ControlBurst);
        public Allowance Bytes = new(o.ByteBurst);
        public Allowance Strikes = new(o.StrikeLimit);
        /// <summary>
        /// Refusals so far on this connection; past a limit they are no longer logged.
        /// </summary>
        public int RefusalLines;
        public bool Kicked;
    }

    /// <summary>A player: outlives its connection for the reconnect window.</summary>
    private sealed class Player(int id, string name, string token)
    {
        public readonly int Id = id;
        public readonly string Name = name;
        public string Token = token;
        /// <summary>
        /// Null while the player is away: the place, objects and token remain.
        /// </summary>
        public Peer? Peer;
        public Room? Room;
        public long AwayUntil;
        public readonly List<NetObject> Objects = [];

        public string Label => $"player {Id} \"{Name}\"";
    }

    private sealed class Room(string name, int cap)
    {
        public readonly string Name = name;
        public readonly int Cap = cap;
        public readonly List<Player> Players = [];
        public readonly Dictionary<int, NetObject> Objects = [];

        /// <summary>Spawns and kept calls, in the order they happened, replayed to each joiner.</summary>
        public readonly List<(int NetId, byte[] Message)> Kept = [];

        public string Label => $"room \"{Name}\"";
    }

    private sealed class NetObject(int netId, Player owner, int requestId, string kind, Room room)
    {
        public readonly int NetId = netId;
        public readonly Player Owner = owner;
        public readonly int RequestId = requestId;
        public readonly string Kind = kind;
        public readonly Room Room = room;
        public readonly byte[] State = new byte[ObjectState.Size];
        public bool HasState;
        public bool Dirty;
        /// <summary>
        /// Counts against the per-object limit for calls replayed to joiners.
        /// </summary>
        public int KeptCalls;
    }

    /// <summary>
    /// Passes from Admit to OnConnected; Resume is null for a new player.
    /// </summary>
    private sealed record Ticket(string Name, Player? Resume);

    /// <summary>How a request ended: done, or refused with a code and a text (a strike when the sender should have known better).</summary>
    private readonly record struct Outcome(Refusal Code, string Text, bool Strike)
    {
        public static readonly Outcome Ok = new(Refusal.None, "", false);

        public static Outcome Malformed(string what) => new(Refusal.Malformed, what, true);

        public static Outcome No(Refusal code, string text) => new(code, text, false);

        /// <summary>
        /// Like No, but costs the sender a strike.
        /// </summary>
        public static Outcome Hostile(Refusal code, string text) => new(code, text, true);
    }
}
