/*
 * Drives rooms from two sides: transport events (Admit, OnConnected, OnMessage, OnDisconnected)
 * and Step, called repeatedly after Start, which polls, runs the timers and flushes. A message
 * passes the allowances, then Dispatch or OnState, whose Outcome decides whether Refuse answers,
 * strikes or cuts off. Spawns and calls are relayed at once, while car states wait in their
 * objects for the next FlushStates. Outgoing messages are built in two reused writers, so each
 * must be sent or copied before the next Reset.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using CityDrive.Net;

namespace CityDrive.Server;

/// <summary>
/// The rules of the room server, on any transport. It owns identities: player and network ids come from its own
/// counters; a state, call or despawn passes only from the object's owner in the object's room; only the calls in
/// <see cref="ServerOptions.Calls"/> are forwarded, with their arguments capped; each room keeps its spawns and kept
/// calls in order and replays them to joiners, and drops an object's entries when it goes. Every message is read
/// as if hostile: anything malformed, oversized or too frequent is refused and counted, and a connection that keeps
/// it up is cut off. One log line for each join, leave and refusal.
/// <para>All entry points take one lock, so the transport's thread, a timer and the game may call in.</para>
/// </summary>
public sealed partial class RoomServer : IServerEvents, IDisposable
{
    /// <summary>
    /// The holding thread may enter this lock again, so an event the transport raises from inside
    /// Poll or Disconnect does not deadlock.
    /// </summary>
    private readonly Lock gate = new();
    private readonly IServerTransport transport;
    private readonly ServerOptions options;
    private readonly Action<string> log;
    private readonly Func<long> nowMs;
    private readonly Dictionary<int, Peer> peers = [];
    /// <summary>
    /// Holds each player from connect until Drop, including those away, so its count is the number
    /// of places taken.
    /// </summary>
    private readonly Dictionary<string, Player> byToken = new(StringComparer.Ordinal);
    /// <summary>
    /// Names ignore case: "Docks" and "docks" are the same room, which keeps the spelling of
    /// whoever made it.
    /// </summary>
    private readonly Dictionary<string, Room> rooms = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Timed-out players whose places are being kept, until Resume takes them out or Tick drops
    /// them.
    /// </summary>
    private readonly List<Player> away = [];
    /// <summary>
    /// Shared by nearly all replies. Reset overwrites the previous message, so anything kept for
    /// later needs ToArray.
    /// </summary>
    private readonly WireWriter w = new(1024);
    private readonly WireWriter batch = new(1024);
    private int nextPlayer = 1;
    /// <summary>
    /// Counts up and does not go back when an object is removed, so a late message about a gone
    /// object does not hit a newer one.
    /// </summary>
    private int nextNetId = 1;
    private long nextStateFlush;
    private long nextPublish;
    private bool started;
    private bool sentSinceFlush;

    /// <summary>
    /// Nothing is sent or received until Start. The clock can be replaced, and log is called with
    /// the lock held, so it should return quickly.
    /// </summary>
    public RoomServer(IServerTransport transport, ServerOptions? options = null, Action<string>? log = null, Func<long>? nowMs = null)
    {
        this.transport = transport;
        this.options = options ?? new ServerOptions();
        this.log = log ?? (_ => { });
        this.nowMs = nowMs ?? DefaultClock;
    }

    public ServerOptions Options => options;

    /// <summary>The shared directory this server lists its rooms in and reads others' from; null lists only its own.</summary>
    public IRoomDirectory? Directory { get; set; }

    /// <summary>Where players reach this server, as room lists carry it.</summary>
    public string Address { get; set; } = "";

    public int Port => transport.Port;

    public TransportStats TransportStats => transport.Stats;

    /// <summary>Counters for tests and the operator.</summary>
    public ServerCounters Counters { get; } = new();

    public int RoomCount
    {
        get
        {
            lock (gate)
                return rooms.Count;
        }
    }

    /// <summary>
    /// Includes players in no room and those away within the reconnect window.
    /// </summary>
    public int PlayerCount
    {
        get
        {
            lock (gate)
                return byToken.Count;
        }
    }

    /// <summary>The rooms of this server as a list entry each.</summary>
    public IReadOnlyList<RoomInfo> OwnRooms()
    {
        // The list is built in full under the lock, so the caller can walk it afterwards without
        // one.
        lock (gate)
            return [.. rooms.Values.Select(r => new RoomInfo(r.Name, r.Players.Count, r.Cap, Address, true))];
    }

    public void Start()
    {
        lock (gate)
        {
            if (started)
                return;
            started = true;
            transport.Start(this);
        }
    }

    /// <summary>One round: take in what arrived, run the timers (state flush, reconnect windows), send.</summary>
    public void Step()
    {
        lock (gate)
        {
            if (!started)
                return;
            // Polling comes before the timers, so states that arrive in this round can leave in
            // the same round's flush.
            transport.Poll();
            Tick(nowMs());
            // The flag also covers messages sent by events between two steps.
            if (sentSinceFlush)
            {
                // Only a step that sent anything wakes the transport's sender; an idle server stays idle.
                sentSinceFlush = false;
                transport.Flush();
            }
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            // Makes a later Step return before it touches the disposed transport.
            started = false;
            transport.Dispose();
        }
    }

    // ---- connections ----

    string? IServerEvents.Admit(ReadOnlySpan<byte> hello, out object? ticket)
    {
        ticket = null;
        lock (gate)
        {
            // The key and version are read first and judged before the rest, because another
            // version may lay out what follows differently.
            var r = new WireReader(hello);
            if (!r.String(64, out string key) || key != Protocol.Key || !r.Int(out int version))
            {
                Counters.Refused++;
                return "This is a CityDrive room server; the other side is not a CityDrive game.";
            }
            if (version != Protocol.Version)
            {
                Counters.Refused++;
                log($"refused a connection: room protocol {version}, this server speaks {Protocol.Version}");
                return version < Protocol.Version
                    ? $"Wrong version: the server is newer (room protocol {Protocol.Version}, the game {version}). Update the game."
                    : $"Wrong version: the server is older (room protocol {Protocol.Version}, the game {version}). Update the server.";
            }
            if (!r.String(256, out string name) || !r.String(64, out string token))
            {
                Counters.Refused++;
                return "The connect request was malformed.";
            }
            // A token means a reconnect. It is handled before the capacity check because the
            // player still holds a place: at 64 of 64, the one coming back must get in.
            if (token.Length > 0)
            {
                // A player in no room has nothing to come back to and must connect afresh.
                if (!byToken.TryGetValue(token, out var back) || back.Room is null)
                    return "The place you had in the room has been given up.";
                ticket = new Ticket(back.Name, back);
                return null;
            }
            if (byToken.Count >= options.MaxPlayers)
            {
                Counters.Refused++;
                return $"The server is full ({options.MaxPlayers} players).";
            }
            // No player is made yet; that happens in OnConnected, so an admitted connection that
            // never completes leaves nothing behind.
            ticket = new Ticket(NetText.CleanPlayerName(name), null);
            return null;
        }
    }

    void IServerEvents.OnConnected(int connection, object? ticket)
    {
        lock (gate)
        {
            if (ticket is not Ticket t)
            {
                transport.Disconnect(connection, "The connect request was malformed.");
                return;
            }
            var peer = new Peer(connection, options);
            peers[connection] = peer;
            if (t.Resume is { } player)
            {
                Resume(peer, player);
                return;
            }
            // The token is registered before Welcome carries it to the player, who presents it to
            // reconnect.
            var p = new Player(nextPlayer++, t.Name, NewToken());
            byToken[p.Token] = p;
            p.Peer = peer;
            peer.Player = p;
            Send(peer, Welcome(p, resumed: false));
            log($"{p.Label} connected");
        }
    }

    void IServerEvents.OnDisconnected(int connection, DisconnectKind kind)
    {
        lock (gate)
        {
            // Kick and Resume take the connection out themselves, so a later report of its end
            // stops here.
            if (!peers.Remove(connection, out var peer) || peer.Player is not { } p)
                return;
            peer.Player = null;
            if (p.Peer != peer)
                return; // a reconnect already took the place over
            p.Peer = null;
            // A place is kept only for a silent drop inside a room. A player who closes the
            // connection, or is cut off, leaves at once. While away, the player stays in the
            // room's list and the objects stay in the room.
            if (p.Room is { } room && kind is DisconnectKind.TimedOut && !peer.Kicked)
            {
                p.AwayUntil = nowMs() + (long)options.ReconnectGrace.TotalMilliseconds;
                away.Add(p);
                Broadcast(room, w.Reset(Msg.PlayerAway).Int(p.Id), except: p);
                log($"{p.Label} timed out in {room.Label}; keeping the place for {options.ReconnectGrace.TotalSeconds:0} s");
                return;
            }
            Drop(p, kind == DisconnectKind.TimedOut ? "timed out" : peer.Kicked ? "was cut off" : "disconnected");
        }
    }

    private void Resume(Peer peer, Player p)
    {
        // The old connection is detached and removed before it is disconnected, so the report of
        // its end finds no peer and cannot drop the player who just came back.
        if (p.Peer is { } old)
        {
            // The old connection has not noticed it is dead yet; the token proves this is the same player.
            old.Player = null;
            peers.Remove(old.Connection);
            transport.Disconnect(old.Connection, "Taken over by a new connection.");
        }
        away.Remove(p);
        byToken.Remove(p.Token);
        // Each token works for one reconnect; Welcome below delivers its successor.
        p.Token = NewToken();
        byToken[p.Token] = p;
        p.Peer = peer;
        peer.Player = p;
        p.AwayUntil = 0;
        Send(peer, Welcome(p, resumed: true));
        var room = p.Room!;
        // The others get the same message as for a first join, and the returning player gets the
        // full replay, since calls and states went by while it was away.
        Broadcast(room, w.Reset(Msg.PlayerJoined).Int(p.Id).String(p.Name), except: p);
        SendJoined(p, room);
        Counters.Resumed++;
        log($"{p.Label} is back in {room.Label}");
    }

    /// <summary>Takes a player out for good: out of the room, objects gone, token forgotten.</summary>
    private void Drop(Player p, string how)
    {
        // LeaveRoom writes the log line itself, so the other branch covers players without a room.
        if (p.Room is { } room)
            LeaveRoom(p, room, how);
        else
            log($"{p.Label} {how}");
        byToken.Remove(p.Token);
        away.Remove(p);
    }

    // ---- messages ----

    void IServerEvents.OnMessage(int connection, ReadOnlySpan<byte> message, Channel channel)
    {
        lock (gate)
        {
            // Messages still in flight from a replaced or cut-off connection are ignored, without
            // a strike.
            if (!peers.TryGetValue(connection, out var peer) || peer.Player is not { } p || peer.Kicked)
                return;
            long now = nowMs();
            Outcome outcome;
            // An empty message has no kind byte. Slicing past it in the handler throws, and the
            // catch below turns that into a malformed message.
            Msg kind = message.Length > 0 ? (Msg)message[0] : 0;
            try
            {
                // The checks run from cheap to costly: bytes, then size, then the allowance for
                // the kind, and parsing comes last. States and other requests draw on separate
                // allowances, so steady driving does not use up the requests.
                if (!peer.Bytes.Take(now, options.BytesPerSecond, options.ByteBurst, message.Length))
                    outcome = Outcome.Hostile(Refusal.RateLimited, "sending too many bytes");
                else if (message.Length > Protocol.MaxControlBytes)
                    outcome = Outcome.Malformed($"a message of {message.Length} bytes");
                else if (kind == Msg.State)
                    outcome = peer.States.Take(now, options.StatesPerSecond, options.StateBurst)
                        ? OnState(p, message)
                        : Outcome.Hostile(Refusal.RateLimited, "sending states too often");
                else if (!peer.Control.Take(now, options.ControlPerSecond, options.ControlBurst))
                    outcome = Outcome.Hostile(Refusal.RateLimited, "sending requests too often");
                else
                    outcome = Dispatch(p, kind, message);
            }
            catch (Exception e)
            {
                // An exception while handling one player's message costs that player a strike
                // instead of ending the server's loop.
                outcome = Outcome.Malformed($"a message that failed to read ({e.GetType().Name})");
            }
            if (outcome.Code != Refusal.None)
                Refuse(peer, p, kind, outcome, now);
        }
    }

    private Outcome Dispatch(Player p, Msg kind, ReadOnlySpan<byte> message)
    {
        // Skips the kind byte. Each request must be used up exactly; leftover bytes make it
        // malformed.
        var r = new WireReader(message[1..]);
        // CreateRoom fails if the name is taken, while JoinRoom enters an existing room and makes
        // a missing one when its flag asks for it.
        return kind switch
        {
            Msg.ListRooms => r.Remaining == 0 ? ListRooms(p) : Outcome.Malformed("a room list request with extra bytes"),
            Msg.CreateRoom => r.String(NetText.MaxRoomName * 4, out string cn) && r.Byte(out byte cc) && r.Remaining == 0
                ? CreateOrJoin(p, cn, cc, create: true, mustCreate: true)
                : Outcome.Malformed("a malformed create request"),
            Msg.JoinRoom => r.String(NetText.MaxRoomName * 4, out string jn) && r.Bool(out bool jc) && r.Byte(out byte jcap) && r.Remaining == 0
                ? CreateOrJoin(p, jn, jcap, jc, mustCreate: false)
                : Outcome.Malformed("a malformed join request"),
            Msg.LeaveRoom => r.Remaining != 0 ? Outcome.Malformed("a leave request with extra bytes")
                : p.Room is { } room ? LeaveAndTell(p, room) : Outcome.No(Refusal.NotInRoom, "Not in a room."),
            Msg.Spawn => r.Int(out int request) && r.String(NetText.MaxObjectKind, out string what) && r.Remaining == 0
                ? Spawn(p, request, what)
                : Outcome.Malformed("a malformed spawn request"),
            Msg.Despawn => r.Int(out int netId) && r.Remaining == 0 ? Despawn(p, netId) : Outcome.Malformed("a malformed despawn request"),
            Msg.Call => Call(p, ref r),
            _ => Outcome.Malformed($"an unknown message kind {(byte)kind}"),
        };
    }

    private void Refuse(Peer peer, Player p, Msg kind, Outcome outcome, long now)
    {
        // Malformed messages are counted here and again below, so Malformed is a part of Refused,
        // not an addition to it.
        Counters.Refused++;
        if (outcome.Code == Refusal.Malformed)
            Counters.Malformed++;
        // With a limit of 3, refusals 1 to 3 are logged, the 4th logs the closing notice and later
        // ones nothing, so a noisy connection cannot fill the log.
        if (peer.RefusalLines < options.RefusalLogLines)
            log($"refused {p.Label}: {outcome.Text}");
        else if (peer.RefusalLines == options.RefusalLogLines)
            log($"refused {p.Label}: more refusals follow, not logged");
        peer.RefusalLines++;
        // Strikes use an allowance that refills by one every StrikeForgiveSeconds. With a limit of
        // 10, ten quick strikes empty it and the eleventh cuts the player off. Outcomes without a
        // strike leave it untouched.
        if (outcome.Strike && !peer.Strikes.Take(now, 1.0 / options.StrikeForgiveSeconds, options.StrikeLimit))
        {
            Kick(peer, p, "Too many bad messages.");
            return;
        }
        // Refused states get no answer: at 20 a second the answers would be a flood of their own.
        if (kind != Msg.State)
            Send(peer, w.Reset(Msg.Refused).Byte((byte)outcome.Code).String(NetText.Cap(RefusalText(outcome), NetText.MaxReason)));
    }

    /// <summary>
    /// Strike texts are fragments that become a sentence here: "a malformed call" turns into
    /// "Refused: a malformed call." The others are full sentences already.
    /// </summary>
    private static string RefusalText(Outcome o) => o.Strike ? $"Refused: {o.Text}." : o.Text;

    private void Kick(Peer peer, Player p, string reason)
    {
        // Set before Disconnect: should the transport report the end from inside that call,
        // OnDisconnected sees the flag and drops the player instead of keeping the place.
        peer.Kicked = true;
        Counters.Kicked++;
        log($"cut off {p.Label}: {reason}");
        transport.Disconnect(peer.Connection, reason);
        // The transport may not report the end of a connection it ended itself; leave now either way.
        peers.Remove(peer.Connection);
        peer.Player = null;
        // False if OnDisconnected has already dropped the player during Disconnect, which avoids
        // leaving the room twice.
        if (p.Peer == peer)
        {
            p.Peer = null;
            Drop(p, "was cut off");
        }
    }

    private Outcome ListRooms(Player p)
    {
        // This server's rooms as they are now, then the other servers' as the directory last read them.
        var list = OwnRoomsUnlocked();
        // No directory, or one without a list yet, adds nothing.
        foreach (var room in Directory?.Rooms(Address) ?? [])
        {
            // This server's rooms are in the list already with current counts; the directory's
            // copy may lag behind.
            if (!room.OnThisServer)
                list.Add(room);
        }
        w.Reset(Msg.RoomList);
        // Own rooms come first, so they survive the cut: 16 own and 300 others send 16 and 184.
        int count = Math.Min(list.Count, 200);
        w.UShort((ushort)count);
        for (int i = 0; i < count; i++)
        {
            var room = list[i];
            w.String(NetText.Cap(room.Name, NetText.MaxRoomName)).Byte((byte)Math.Clamp(room.Players, 0, 255)).Byte((byte)Math.Clamp(room.Cap, 0, 255))
                .String(NetText.Cap(room.Address, NetText.MaxAddress)).Bool(room.OnThisServer);
        }
        Send(p.Peer!, w);
        return Outcome.Ok;
    }

    /// <summary>
    /// For callers that already hold the lock.
    /// </summary>
    private List<RoomInfo> OwnRoomsUnlocked() => [.. rooms.Values.Select(r => new RoomInfo(r.Name, r.Players.Count, r.Cap, Address, true))];

    /// <summary>
    /// Serves both requests: create allows making a missing room, and mustCreate refuses an
    /// existing one.
    /// </summary>
    private Outcome CreateOrJoin(Player p, string name, int cap, bool create, bool mustCreate)
    {
        if (p.Room is not null)
            return Outcome.No(Refusal.AlreadyInRoom, "Already in a room.");
        if (NetText.RoomNameProblem(name) is string problem)
            return Outcome.No(Refusal.BadRoomName, problem);
        if (!rooms.TryGetValue(name, out var room))
        {
            if (!create)
                return Outcome.No(Refusal.RoomNotFound, $"There is no room called \"{name}\".");
            // The default passes through the same range check as a requested cap.
            if (cap == 0)
                cap = options.DefaultRoomCap;
            if (cap < 2 || cap > options.MaxRoomCap)
                return Outcome.No(Refusal.BadCap, $"A room holds 2 to {options.MaxRoomCap} players.");
            if (rooms.Count >= options.MaxRooms)
                return Outcome.No(Refusal.TooManyRooms, $"The server has no room for more rooms ({options.MaxRooms}).");
            // All checks on a new room are done by now. Its cap is at least 2 and it has no
            // players, so the full check below cannot refuse its maker and leave an empty room
            // behind.
            room = new Room(name, cap);
            rooms[name] = room;
            log($"{p.Label} made {room.Label} for {cap} players");
        }
        else if (mustCreate)
            return Outcome.No(Refusal.RoomExists, $"There is already a room called \"{room.Name}\".");
        // Players who are away count too, so a kept place cannot be taken by someone else.
        if (room.Players.Count >= room.Cap)
            return Outcome.No(Refusal.RoomFull, $"Room \"{room.Name}\" is full ({room.Players.Count}/{room.Cap}).");
        JoinRoom(p, room);
        return Outcome.Ok;
    }

    private void JoinRoom(Player p, Room room)
    {
        // Added before SendJoined, so the joiner finds itself in the player list and the count.
        room.Players.Add(p);
        p.Room = room;
        Broadcast(room, w.Reset(Msg.PlayerJoined).Int(p.Id).String(p.Name), except: p);
        SendJoined(p, room);
        Counters.Joins++;
        log($"{p.Label} joined {room.Label} ({room.Players.Count}/{room.Cap})");
    }

    /// <summary>Tells a joiner the room, replays what the room kept in order, the newest states, and the end of the replay.</summary>
    private void SendJoined(Player p, Room room)
    {
        var peer = p.Peer!;
        // The player count tells the reader how many entries follow; the flag in each entry is
        // true for a player who is away.
        w.Reset(Msg.Joined).String(room.Name).Byte((byte)room.Cap).Byte((byte)room.Players.Count);
        foreach (var q in room.Players)
            w.Int(q.Id).String(q.Name).Bool(q.Peer is null);
        Send(peer, w);
        // Kept order puts an object's spawn ahead of the calls made on it.
        foreach (var (_, message) in room.Kept)
            SendRaw(peer.Connection, message, Channel.Control);
        // The zero holds the place of the count, which SendBatch fills in once it is known.
        batch.Reset(Msg.StateBatch).Byte(0);
        int n = 0;
        foreach (var o in room.Objects.Values)
        {
            // Objects without a state have nothing to show yet, and the owner's own state would
            // merely echo back.
            if (!o.HasState || o.Owner == p)
                continue;
            // Each entry is a 4-byte network id plus the state. A full batch is sent and a new one
            // begun before an entry would pass the limit.
            if (batch.Length + 4 + ObjectState.Size > Protocol.MaxStateBatchBytes)
            {
                SendBatch(peer, n, Channel.Control);
                batch.Reset(Msg.StateBatch).Byte(0);
                n = 0;
            }
            batch.Int(o.NetId).Bytes(o.State);
            n++;
        }
        if (n > 0)
            SendBatch(peer, n, Channel.Control);
        // Closes the replay with the number of kept messages sent.
        Send(peer, w.Reset(Msg.ReplayDone).Int(room.Kept.Count));
    }

    private Outcome LeaveAndTell(Player p, Room room)
    {
        // Leaving comes first, so the confirmation follows the despawns of the player's own
        // objects.
        LeaveRoom(p, room, "left");
        Send(p.Peer!, w.Reset(Msg.LeftRoom));
        return Outcome.Ok;
    }

    private void LeaveRoom(Player p, Room room, string how)
    {
        // Walks a copy, because RemoveObject takes each object out of this list. The player is
        // still in the room here and, if connected, hears of each despawn.
        foreach (var o in p.Objects.ToList())
            RemoveObject(o);
        room.Players.Remove(p);
        p.Room = null;
        Broadcast(room, w.Reset(Msg.PlayerLeft).Int(p.Id), except: p);
        Counters.Leaves++;
        log($"{p.Label} {how}: left {room.Label} ({room.Players.Count}/{room.Cap})");
        // Players who are away still count, so a room of nothing but timed-out players stays open
        // until their windows end.
        if (room.Players.Count == 0)
        {
            rooms.Remove(room.Name);
            log($"{room.Label} closed (empty)");
        }
    }

    private Outcome Spawn(Player p, int request, string kind)
    {
        if (p.Room is not { } room)
            return Outcome.No(Refusal.NotInRoom, "Not in a room.");
        if (!options.ObjectKinds.Contains(kind))
            return Outcome.Hostile(Refusal.BadArguments, $"an object of unknown kind \"{NetText.Cap(kind, 16)}\"");
        if (p.Objects.Count >= options.MaxObjectsPerPlayer)
            return Outcome.No(Refusal.TooManyObjects, $"A player may own at most {options.MaxObjectsPerPlayer} objects.");
        // Spawns and kept calls share this limit, as both lengthen the replay for each joiner.
        if (room.Kept.Count >= options.MaxBufferedPerRoom)
            return Outcome.No(Refusal.BufferFull, "The room keeps no more objects.");
        // The id is taken after all checks, so a refused spawn uses none up.
        var o = new NetObject(nextNetId++, p, request, kind, room);
        room.Objects[o.NetId] = o;
        p.Objects.Add(o);
        // Copied, because the same bytes stay in Kept long after the writer is reused.
        var message = w.Reset(Msg.Spawned).Int(o.NetId).Int(p.Id).Int(request).String(kind).ToArray();
        room.Kept.Add((o.NetId, message));
        // The spawner is included: the echoed request number lets it match the new network id to
        // its own request.
        foreach (var q in room.Players)
        {
            if (q.Peer is { } qp)
                SendRaw(qp.Connection, message, Channel.Control);
        }
        return Outcome.Ok;
    }

    private Outcome Despawn(Player p, int netId)
    {
        // Looks only in the sender's own room. No strike, since the object may have gone while the
        // request was on its way.
        if (p.Room is not { } room || !room.Objects.TryGetValue(netId, out var o))
            return Outcome.No(Refusal.UnknownObject, "No such object.");
        if (o.Owner != p)
            return Outcome.Hostile(Refusal.NotOwner, $"despawning object {netId}, which is {o.Owner.Label}'s");
        RemoveObject(o);
        return Outcome.Ok;
    }

    private void RemoveObject(NetObject o)
    {
        var room = o.Room;
        room.Objects.Remove(o.NetId);
        o.Owner.Objects.Remove(o);
        // Removes the spawn and the calls kept for the object, which frees room under the limit
        // and keeps later joiners from hearing of it.
        room.Kept.RemoveAll(e => e.NetId == o.NetId);
        Broadcast(room, w.Reset(Msg.Despawned).Int(o.NetId), except: null);
    }

    private Outcome Call(Player p, ref WireReader r)
    {
        if (!r.Int(out int netId) || !r.String(NetText.MaxCallName, out string name) || !r.Byte(out byte argc))
            return Outcome.Malformed("a malformed call");
        if (p.Room is not { } room || !room.Objects.TryGetValue(netId, out var o))
            return Outcome.No(Refusal.UnknownObject, "No such object.");
        if (o.Owner != p)
            return Outcome.Hostile(Refusal.NotOwner, $"a call \"{name}\" on object {netId}, which is {o.Owner.Label}'s");
        var rule = RemoteCalls.Find(options.Calls, name);
        if (rule is null)
            return Outcome.Hostile(Refusal.CallNotAllowed, $"a call \"{name}\", which is not forwarded");
        // The count must match the rule exactly, which also bounds the loop below.
        if (argc != rule.ArgCount)
            return Outcome.Hostile(Refusal.BadArguments, $"a call \"{name}\" with {argc} arguments");
        // The relay is built in the shared writer while the arguments are read. If one fails, the
        // half-built message is simply left, and Refuse resets the writer for its answer.
        var message = w.Reset(Msg.CallRelay).Int(netId).Int(p.Id).String(name).Byte(argc);
        for (int i = 0; i < argc; i++)
        {
            if (!r.String(rule.MaxArgChars, out string arg))
                return Outcome.Hostile(Refusal.BadArguments, $"a call \"{name}\" with an argument over {rule.MaxArgChars} characters");
            message.String(arg);
        }
        if (r.Remaining != 0)
            return Outcome.Malformed("a call with extra bytes");
        // Kept calls are replayed to later joiners; the rest reach just the players connected now.
        if (rule.Buffered)
        {
            if (o.KeptCalls >= options.MaxBufferedCallsPerObject || room.Kept.Count >= options.MaxBufferedPerRoom)
                return Outcome.Hostile(Refusal.BufferFull, $"a kept call \"{name}\" over the room's limit");
            o.KeptCalls++;
            // Kept as a copy, while the writer's own content goes out in the broadcast right
            // after.
            room.Kept.Add((netId, message.ToArray()));
        }
        // The caller gets no echo of its own call.
        Broadcast(room, message, except: p);
        return Outcome.Ok;
    }

    private Outcome OnState(Player p, ReadOnlySpan<byte> message)
    {
        var r = new WireReader(message[1..]);
        // The exact length is checked first, so what is left after the id is precisely one state.
        if (r.Remaining != 4 + ObjectState.Size || !r.Int(out int netId))
            return Outcome.Malformed($"a state of {message.Length} bytes");
        var raw = r.Rest;
        // A second reader checks the values, while the raw bytes are what is stored and forwarded.
        var check = new WireReader(raw);
        if (!ObjectState.TryRead(ref check, out _))
            return Outcome.Malformed("a state with impossible values");
        if (p.Room is not { } room || !room.Objects.TryGetValue(netId, out var o))
            return Outcome.Ok; // an object that just went: a race, not an offence
        if (o.Owner != p)
            return Outcome.Hostile(Refusal.NotOwner, $"a state for object {netId}, which is {o.Owner.Label}'s");
        // Overwrites the previous state: if two arrive between flushes, the others see just the
        // later one.
        raw.CopyTo(o.State);
        o.HasState = true;
        o.Dirty = true;
        Counters.States++;
        return Outcome.Ok;
    }

    // ---- timers ----

    private void Tick(long now)
    {
        if (now >= nextStateFlush)
        {
            // Whole milliseconds, with at least 1 as divisor, so a rate of 0 cannot divide by
            // zero. Counting from now means a late round does not cause a burst of catch-up
            // flushes.
            nextStateFlush = now + (1000 / Math.Max(1, options.StateRate));
            FlushStates();
        }
        // Runs backwards because removing an entry shifts the ones after it.
        for (int i = away.Count - 1; i >= 0; i--)
        {
            var p = away[i];
            if (now < p.AwayUntil)
                continue;
            away.RemoveAt(i);
            Drop(p, "did not come back");
        }
        if (Directory is { } directory && now >= nextPublish)
        {
            nextPublish = now + 500;
            // Runs under the lock every half second, which is why Publish has to return at once.
            directory.Publish(Address, options.Name, OwnRoomsUnlocked());
        }
    }

    /// <summary>Sends each player one batch with the newest state of every object in the room that changed, except its own.</summary>
    private void FlushStates()
    {
        foreach (var room in rooms.Values)
        {
            bool any = false;
            foreach (var o in room.Objects.Values)
                any |= o.Dirty;
            // A room where no state came in since the last flush costs no batches.
            if (!any)
                continue;
            foreach (var q in room.Players)
            {
                // Someone away misses these, but receives the newest states from SendJoined on
                // return.
                if (q.Peer is not { } peer)
                    continue;
                batch.Reset(Msg.StateBatch).Byte(0);
                int n = 0;
                foreach (var o in room.Objects.Values)
                {
                    // The owner is skipped, so a player whose own car alone moved gets no batch.
                    if (!o.Dirty || o.Owner == q)
                        continue;
                    if (batch.Length + 4 + ObjectState.Size > Protocol.MaxStateBatchBytes)
                    {
                        SendBatch(peer, n, Channel.State);
                        batch.Reset(Msg.StateBatch).Byte(0);
                        n = 0;
                    }
                    batch.Int(o.NetId).Bytes(o.State);
                    n++;
                }
                if (n > 0)
                    SendBatch(peer, n, Channel.State);
            }
            // Cleared after all players were served; clearing inside the loop above would leave
            // later players without the state.
            foreach (var o in room.Objects.Values)
                o.Dirty = false;
        }
    }

    private void SendBatch(Peer peer, int count, Channel channel)
    {
        var span = batch.Span.ToArray();
        // Byte 0 is the message kind and byte 1 the count. The copy leaves the writer untouched.
        span[1] = (byte)count;
        SendRaw(peer.Connection, span, channel);
    }

    // ---- helpers ----

    private WireWriter Welcome(Player p, bool resumed) =>
        w.Reset(Msg.Welcome).Int(p.Id).String(p.Token).Bool(resumed).String(p.Name).String(NetText.Cap(options.Name, NetText.MaxServerName));

    private void Send(Peer peer, WireWriter message) => SendRaw(peer.Connection, message.Span, Channel.Control);

    /// <summary>
    /// All messages to connections pass through here, so the flag that makes Step flush cannot be
    /// missed.
    /// </summary>
    private void SendRaw(int connection, ReadOnlySpan<byte> message, Channel channel)
    {
        sentSinceFlush = true;
        transport.Send(connection, message, channel);
    }

    private void Broadcast(Room room, WireWriter message, Player? except)
    {
        foreach (var q in room.Players)
        {
            // Players without a connection are passed over; the replay on their return makes up
            // for it.
            if (q != except && q.Peer is { } peer)
                SendRaw(peer.Connection, message.Span, Channel.Control);
        }
    }

    void IServerEvents.WriteDiscoveryAnswer(WireWriter answer)
    {
        lock (gate)
        {
            // Counts players in rooms, so unlike PlayerCount it leaves out those who have not
            // joined one.
            int players = 0;
            foreach (var room in rooms.Values)
                players += room.Players.Count;
            answer.String(NetText.Cap(options.Name, NetText.MaxServerName)).Int(transport.Port).UShort((ushort)rooms.Count).UShort((ushort)players);
        }
    }

    /// <summary>A reconnect token: 128 random bits, not derived from anything a peer could know.</summary>
    private static string NewToken() => Convert.ToHexString(RandomNumberGenerator.GetBytes(16));

    /// <summary>
    /// A steady clock, so setting the system time does not stretch or cut the reconnect windows.
    /// Multiplying before dividing keeps the milliseconds: 25,000 ticks at 10,000,000 per second
    /// give 2, where dividing first would give 0.
    /// </summary>
    private static long DefaultClock() => Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency;
}

/// <summary>What a room server has done, for tests and the operator.</summary>
public sealed class ServerCounters
{
    /// <summary>
    /// Counts first joins and later room changes; a reconnect goes to Resumed instead.
    /// </summary>
    public long Joins { get; internal set; }
    /// <summary>
    /// Includes players dropped from a room, not just those who asked to leave.
    /// </summary>
    public long Leaves { get; internal set; }
    /// <summary>
    /// Covers refused messages as well as connections turned away in Admit.
    /// </summary>
    public long Refused { get; internal set; }
    public long Malformed { get; internal set; }
    public long Kicked { get; internal set; }
    public long Resumed { get; internal set; }
    /// <summary>
    /// States accepted from owners, not the copies sent on.
    /// </summary>
    public long States { get; internal set; }
}
