namespace CityDrive.Net.Tests;

/// <summary>The room server's rules on the in-memory network: rooms, the replay for joiners, ownership, the call list and the caps.</summary>
public class RoomRulesTests
{
    private static ObjectState At(float x, uint t) => new() { TimeMs = t, Position = new(x, 14, 0), Rotation = System.Numerics.Quaternion.Identity };

    [Fact]
    public void PlayersJoinListAndLeaveRooms()
    {
        using var room = new LoopbackRoom();
        var (ann, annCar) = room.Player("ann", "Harbour");
        var bob = room.Client("bob");
        bob.Client.RequestRooms();
        room.Pump();
        var listed = Assert.Single(bob.Client.Rooms);
        Assert.Equal(("Harbour", 1, 8), (listed.Name, listed.Players, listed.Cap));

        Assert.True(bob.Client.JoinRoom("harbour")); // names match without regard to case
        room.Pump();
        Assert.Equal(ClientState.InRoom, bob.Client.State);
        Assert.Contains($"spawned {annCar} by {ann.Client.PlayerId}", bob.Events);
        Assert.Contains($"joined {bob.Client.PlayerId} bob", ann.Events);
        Assert.Equal(2, ann.Client.Players.Count);

        bob.Client.LeaveRoom();
        room.Pump();
        Assert.Equal(ClientState.Lobby, bob.Client.State);
        Assert.Contains($"left {bob.Client.PlayerId}", ann.Events);

        ann.Client.Disconnect();
        room.Pump();
        Assert.Equal(0, room.Server.RoomCount);
        Assert.Contains(room.Log, l => l.Contains("\"ann\" joined room \"Harbour\"", StringComparison.Ordinal));
        Assert.Contains(room.Log, l => l.Contains("\"bob\" left: left room \"Harbour\"", StringComparison.Ordinal));
    }

    public static TheoryData<string, string, bool, int, Refusal> Refusals => new()
    {
        { "no such room", "Nowhere", false, 8, Refusal.RoomNotFound },
        { "name taken", "Taken", true, 8, Refusal.RoomExists },
        { "room full", "Tiny", false, 8, Refusal.RoomFull },
        { "cap too big", "Huge", true, 200, Refusal.BadCap },
        { "cap of one", "Solo", true, 1, Refusal.BadCap },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void RoomRequestsThatCannotBeMetAreRefusedInWords(string why, string name, bool create, int cap, Refusal expected)
    {
        using var room = new LoopbackRoom();
        room.Player("owner", "Taken");
        var a = room.Client("a");
        a.Client.CreateRoom("Tiny", 2);
        room.Pump();
        room.Client("b").Client.JoinRoom("Tiny");
        room.Pump();

        var asker = room.Client("asker");
        Assert.True(create ? asker.Client.CreateRoom(name, cap) : asker.Client.JoinRoom(name), why);
        room.Pump();
        var refusal = Assert.Single(asker.Matching("refused"));
        Assert.StartsWith($"refused {expected}: ", refusal, StringComparison.Ordinal);
        Assert.True(refusal.Length > $"refused {expected}: ".Length + 10, refusal);
        Assert.Equal(ClientState.Lobby, asker.Client.State);
        Assert.Contains(room.Log, l => l.StartsWith("refused player", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("ten thousand characters", 10_000)]
    [InlineData("control characters", -1)]
    [InlineData("empty", 0)]
    public void BadRoomNamesAreRefusedOnBothSides(string why, int length)
    {
        using var room = new LoopbackRoom();
        string name = length switch { -1 => "Room\u0007\u202Ename", 0 => "", _ => new string('x', length) };
        var c = room.Client("c");
        Assert.False(c.Client.CreateRoom(name, 8), why);
        Assert.NotEmpty(c.Client.LastProblem);

        // A client that skips the check gets the same answer from the server.
        var (wire, heard) = room.Raw("raw");
        var w = new WireWriter().Reset(Msg.CreateRoom).String(NetText.Cap(name, 500)).Byte(8);
        wire.Send(w.Span, Channel.Control);
        room.Pump();
        Assert.Single(heard.Matching("refused"));
        Assert.Equal(0, room.Server.RoomCount);
    }

    [Fact]
    public void ALateJoinerGetsEveryKeptCallInOrderAndNoneOfAnObjectThatLeft()
    {
        using var room = new LoopbackRoom();
        var (ann, annCar) = room.Player("ann", "r");
        ann.Client.Call(annCar, "PlateShow", "ANN-1");
        var (bob, bobCar) = room.Player("bob", "r");
        bob.Client.Call(bobCar, "PlateShow", "BOB-2");
        ann.Client.Call(annCar, "PlateShow", "ANN-3");
        room.Pump();
        Assert.Equal(["call " + annCar + " PlateShow ANN-1", "call " + annCar + " PlateShow ANN-3"], bob.Matching($"call {annCar}"));
        Assert.Equal(["call " + annCar + " PlateShow ANN-1", "call " + annCar + " PlateShow ANN-3"], ann.Matching($"call {annCar}")); // the sender's own copy too

        var late = room.Client("late");
        late.Client.JoinRoom("r");
        room.Pump();
        Assert.Equal(
            [
                $"spawned {annCar} by {ann.Client.PlayerId}", $"call {annCar} PlateShow ANN-1",
                $"spawned {bobCar} by {bob.Client.PlayerId}", $"call {bobCar} PlateShow BOB-2",
                $"call {annCar} PlateShow ANN-3", "replay done",
            ],
            late.Events);

        ann.Client.LeaveRoom();
        room.Pump();
        Assert.Contains($"despawned {annCar}", late.Events);
        var later = room.Client("later");
        later.Client.JoinRoom("r");
        room.Pump();
        Assert.Equal([$"spawned {bobCar} by {bob.Client.PlayerId}", $"call {bobCar} PlateShow BOB-2", "replay done"],
            later.Events.Where(e => !e.StartsWith("joined", StringComparison.Ordinal)));
    }

    [Fact]
    public void OnlyTheOwnerMovesCallsOrRemovesItsObject()
    {
        using var room = new LoopbackRoom();
        var (ann, annCar) = room.Player("ann", "r");
        var watcher = room.Player("watcher", "r").Heard;
        var (wire, mallory) = room.Raw("mallory");
        mallory.Client.JoinRoom("r");
        room.Pump();
        int before = watcher.Events.Count;

        var w = new WireWriter();
        wire.Send(w.Reset(Msg.Call).Int(annCar).String("PlateShow").Byte(1).String("STOLEN").Span, Channel.Control);
        wire.Send(w.Reset(Msg.Despawn).Int(annCar).Span, Channel.Control);
        w.Reset(Msg.State).Int(annCar);
        At(500, 1).Write(w);
        wire.Send(w.Span, Channel.State);
        room.Pump(8);

        Assert.Equal(2, mallory.Matching($"refused {Refusal.NotOwner}").Count());
        Assert.Equal(before, watcher.Events.Count);
        Assert.DoesNotContain(watcher.States, s => s.NetId == annCar);
        Assert.True(watcher.Client.Objects.ContainsKey(annCar));
        Assert.Equal(3, room.Log.Count(l => l.StartsWith("refused player", StringComparison.Ordinal) && l.Contains("mallory", StringComparison.Ordinal)));

        ann.Client.SendState(annCar, At(7, 2));
        room.Pump(8);
        Assert.Contains(watcher.States, s => s.NetId == annCar && s.State.Position.X == 7);
    }

    public static TheoryData<string, Func<int, byte[]>, Refusal> BadCalls => new()
    {
        { "a call the game does not use", car => new WireWriter().Reset(Msg.Call).Int(car).String("Honk").Byte(0).ToArray(), Refusal.CallNotAllowed },
        { "two arguments", car => new WireWriter().Reset(Msg.Call).Int(car).String("PlateShow").Byte(2).String("A").String("B").ToArray(), Refusal.BadArguments },
        { "no argument", car => new WireWriter().Reset(Msg.Call).Int(car).String("PlateShow").Byte(0).ToArray(), Refusal.BadArguments },
        { "a plate over the cap", car => new WireWriter().Reset(Msg.Call).Int(car).String("PlateShow").Byte(1).String(new string('P', 65)).ToArray(), Refusal.BadArguments },
        { "an object that does not exist", _ => new WireWriter().Reset(Msg.Call).Int(999).String("PlateShow").Byte(1).String("X").ToArray(), Refusal.UnknownObject },
        { "truncated", car => new WireWriter().Reset(Msg.Call).Int(car).String("PlateShow").Byte(1).UShort(40).ToArray(), Refusal.BadArguments },
        { "an unknown message kind", _ => [63, 1, 2, 3], Refusal.Malformed },
        { "too many bytes", _ => [(byte)Msg.ListRooms, .. new byte[1200]], Refusal.Malformed },
    };

    [Theory]
    [MemberData(nameof(BadCalls))]
    public void OnlyTheGamesCallsWithinTheirCapsAreForwarded(string why, Func<int, byte[]> message, Refusal expected)
    {
        using var room = new LoopbackRoom();
        var watcher = room.Player("watcher", "r").Heard;
        var (wire, sender) = room.Raw("sender");
        sender.Client.JoinRoom("r");
        room.Pump();
        int car = sender.Client.Spawn("car");
        room.Pump();
        int netId = sender.Client.Objects.Values.Single(o => o.IsMine).NetId;

        wire.Send(message(netId), Channel.Control);
        room.Pump();
        Assert.True(sender.Matching($"refused {expected}").Any(), $"{why}: {string.Join(" | ", sender.Events)}");
        Assert.Empty(watcher.Matching("call"));

        // The plate within its cap still goes through afterwards.
        Assert.True(sender.Client.Call(netId, "PlateShow", new string('P', 200)));
        room.Pump();
        Assert.Equal($"call {netId} PlateShow {new string('P', RemoteCalls.MaxPlateChars)}", Assert.Single(watcher.Matching("call")));
        Assert.True(car > 0);
    }

    [Theory]
    [InlineData("states", 300)]
    [InlineData("requests", 300)]
    [InlineData("garbage", 300)]
    public void APeerThatFloodsIsCutOffWhileTheRoomPlaysOn(string what, int count)
    {
        using var room = new LoopbackRoom();
        var (ann, annCar) = room.Player("ann", "r");
        var bob = room.Player("bob", "r").Heard;
        var (wire, flooder) = room.Raw("flooder");
        flooder.Client.JoinRoom("r");
        room.Pump();
        flooder.Client.Spawn("car");
        room.Pump();
        int own = flooder.Client.Objects.Values.Single(o => o.IsMine).NetId;

        var rng = new Random(7);
        var w = new WireWriter();
        for (int i = 0; i < count; i++)
        {
            byte[] m = what switch
            {
                "states" => StateMessage(w, own, At(i, (uint)i)),
                "requests" => w.Reset(Msg.ListRooms).ToArray(),
                _ => RandomMessage(rng),
            };
            wire.Send(m, i % 2 == 0 ? Channel.Control : Channel.State);
        }
        room.Pump();
        Assert.Equal(1, room.Server.Counters.Kicked);
        Assert.Contains(flooder.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal) && e.Contains("Too many bad messages", StringComparison.Ordinal));
        Assert.Contains($"left {flooder.Client.PlayerId}", bob.Events);
        Assert.Contains(room.Log, l => l.StartsWith("cut off player", StringComparison.Ordinal));
        Assert.True(room.Log.Count < 60, $"{room.Log.Count} log lines");

        ann.Client.SendState(annCar, At(42, 99));
        room.Pump();
        Assert.Contains(bob.States, s => s.NetId == annCar && s.State.Position.X == 42);
        Assert.DoesNotContain(bob.Events, e => e.StartsWith("call", StringComparison.Ordinal));
    }

    [Fact]
    public void ADroppedPlayerGetsTheSamePlaceBackWithinTheWindowAndLosesItAfter()
    {
        using var room = new LoopbackRoom();
        var (ann, annCar) = room.Player("ann", "r");
        ann.Client.Call(annCar, "PlateShow", "ANN-7");
        ann.Client.SendState(annCar, At(12, 5));
        var bob = room.Player("bob", "r").Heard;
        room.Pump();
        int annId = ann.Client.PlayerId;

        // Ann's line goes dead: the server keeps her car where it was, Bob is told she is away.
        var wire = ann.Wire!;
        wire.Drop();
        room.Pump();
        Assert.Contains($"away {annId}", bob.Events);
        Assert.True(bob.Client.Objects.ContainsKey(annCar));

        // Her client notices and reconnects with the token: same id, same car, the plate and the place replayed.
        ((IClientEvents)ann.Client).OnDisconnected(DisconnectKind.TimedOut, "");
        Assert.Equal(ClientState.Reconnecting, ann.Client.State);
        room.NowMs += 5_000;
        room.Pump(6);
        Assert.Equal(ClientState.InRoom, ann.Client.State);
        Assert.Equal(annId, ann.Client.PlayerId);
        Assert.True(ann.Client.Objects[annCar].IsMine);
        Assert.Equal(2, ann.Matching($"call {annCar} PlateShow ANN-7").Count()); // sent, then replayed on the way back
        Assert.Contains($"joined {annId} ann", bob.Events);
        Assert.Equal(1, room.Server.Counters.Resumed);
        var late = room.Client("late");
        late.Client.JoinRoom("r");
        room.Pump();
        Assert.Equal(12, late.Client.Objects[annCar].LastState!.Value.Position.X);

        // Dropped again and silent past the window: gone for everyone.
        wire.Drop();
        room.Pump();
        room.NowMs += 31_000;
        room.Pump();
        Assert.Contains($"despawned {annCar}", bob.Events);
        Assert.Contains($"left {annId}", bob.Events);
        Assert.Contains(room.Log, l => l.Contains("did not come back", StringComparison.Ordinal));
    }

    [Fact]
    public void ACleanGoodbyeFreesThePlaceAtOnceAndItsTokenNoLongerWorks()
    {
        using var room = new LoopbackRoom();
        var (ann, annCar) = room.Player("ann", "r");
        var bob = room.Player("bob", "r").Heard;
        string token = ann.Client.ReconnectToken;
        ann.Client.Disconnect();
        room.Pump();
        Assert.Contains($"despawned {annCar}", bob.Events);

        var wire = room.Network.CreateClient();
        var thief = new Heard(new RoomClient(wire, () => room.NowMs));
        wire.Connect("", 0, new WireWriter().String(Protocol.Key).Int(Protocol.Version).String("thief").String(token).Span);
        var events = new Recorder();
        for (int i = 0; i < 3; i++)
            wire.Poll(events);
        Assert.Contains(events.Lines, l => l.StartsWith("disconnected Refused", StringComparison.Ordinal));
        Assert.True(thief.Events.Count == 0);
    }

    private static byte[] StateMessage(WireWriter w, int netId, ObjectState s)
    {
        w.Reset(Msg.State).Int(netId);
        s.Write(w);
        return w.ToArray();
    }

    private static byte[] RandomMessage(Random rng)
    {
        var m = new byte[rng.Next(0, 80)];
        rng.NextBytes(m);
        if (m.Length > 0 && rng.Next(2) == 0)
            m[0] = (byte)rng.Next(1, 9); // a real kind with a broken body
        return m;
    }
}

internal sealed class Recorder : IClientEvents
{
    public List<string> Lines { get; } = [];

    public void OnConnected() => Lines.Add("connected");

    public void OnMessage(ReadOnlySpan<byte> message, Channel channel) => Lines.Add($"message {message[0]}");

    public void OnDisconnected(DisconnectKind kind, string reason) => Lines.Add($"disconnected {kind}: {reason}");
}
