/*
 * Tests the room server end to end over real UDP: finding it, joining, refusing other versions,
 * surviving garbage, reconnecting, and smooth motion over a bad link. Each test starts a UdpRoom,
 * whose clients move only when the test's thread polls them inside Until, For, Client or Player.
 * Work that must go on during a wait, such as Ann sending her car's state, is passed as the each
 * action. Clients and transports built outside the room have to be polled by the test itself.
 * Where a link must fail, a LinkSimulator stands between one client and the server, and the client
 * connects to its port instead.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using CityDrive.Net.LiteNet;
using CityDrive.Platform.Network;
using CityDrive.Server;

namespace CityDrive.Net.Tests;

/// <summary>The room server on real UDP sockets of this machine, each test on its own free ports.</summary>
public class SocketTests
{
    private static ObjectState Car(float x, float z, Vector3 velocity, uint t) =>
        new() { TimeMs = t, Position = new(x, 14, z), Rotation = Quaternion.Identity, Velocity = velocity };

    /// <summary>
    /// Multiplying before dividing keeps the milliseconds: 25,000,000 ticks at 10,000,000 a second
    /// give 2500, where dividing first would give 2000.
    /// </summary>
    private static uint Now() => (uint)(Stopwatch.GetTimestamp() * 1000 / Stopwatch.Frequency);

    /// <summary>The action at most 20 times a second, as a game sends states (faster would be cut off as a flood).</summary>
    private static Action AtStateRate(Action send)
    {
        // The returned action captures this, so each AtStateRate call has a rate of its own. Zero
        // lets the first call send at once.
        long next = 0;
        return () =>
        {
            if (Now() < next)
                return;
            // Counted from now, not from the last due time, so a late call is not followed by a
            // burst. Calls at 1000, 1030 and 1057 send at 1000 and 1057, and the next is due at
            // 1107.
            next = Now() + 50;
            send();
        };
    }

    [Fact]
    public void PlayersFindTheServerJoinSeeEachOtherAndALateJoinerGetsThePlates()
    {
        // UdpRoom listens on loopback only unless told otherwise, and a broadcast needs more than
        // that.
        using var room = new UdpRoom(new ServerOptions { LoopbackOnly = false, Name = "Test rooms" });
        using (var lan = new LanDiscovery())
        {
            var clock = Stopwatch.StartNew();
            // Other servers on the network may answer too, so this one is recognised by its port.
            while (!lan.Found.Values.Any(s => s.Address.EndsWith($":{room.Host.Port}", StringComparison.Ordinal)) && clock.Elapsed.TotalSeconds < 5)
            {
                // With 50 ms between passes, a broadcast goes out only when a pass lands in the
                // first 2 ms of a half second. The probe goes out on every pass.
                if (clock.ElapsedMilliseconds % 500 < 2)
                    lan.Broadcast(room.Host.Port);
                lan.Probe("127.0.0.1", room.Host.Port);
                lan.Poll();
                Thread.Sleep(50);
            }
            var found = lan.Found.Values.First(s => s.Address.EndsWith($":{room.Host.Port}", StringComparison.Ordinal));
            Assert.Equal(("Test rooms", true), (found.Name, found.SameVersion));
        }

        var (ann, annCar) = room.Player("ann");
        // Ann calls before Bob has joined and Bob before the late joiner has, so the late joiner
        // can learn both plates only from the replay.
        ann.Client.Call(annCar, "PlateShow", "ANN-1");
        var (bob, bobCar) = room.Player("bob");
        bob.Client.Call(bobCar, "PlateShow", "BOB-2");
        room.Until(() => bob.States.Any(s => s.NetId == annCar && s.State.Position.X == 5), "Ann's state reaches Bob",
            each: AtStateRate(() => ann.Client.SendState(annCar, Car(5, 0, Vector3.Zero, Now()))));

        var late = room.Client("late");
        late.Client.JoinRoom("r");
        room.Until(() => late.Events.Contains("replay done"), "the late joiner's replay");
        // Waiting for the end of the replay makes this an exact check: both calls, once each, in
        // the order they were made.
        Assert.Equal([$"call {annCar} PlateShow ANN-1", $"call {bobCar} PlateShow BOB-2"], late.Matching("call"));
        // Ann has stopped sending by now, so this is the last state kept for her car.
        Assert.Equal(5, late.Client.Objects[annCar].LastState!.Value.Position.X);

        late.Client.RequestRooms();
        room.Until(() => late.Client.Rooms.Count == 1, "the room list");
        Assert.Equal(("r", 3, 8, true), (late.Client.Rooms[0].Name, late.Client.Rooms[0].Players, late.Client.Rooms[0].Cap, late.Client.Rooms[0].OnThisServer));

        ann.Client.Disconnect();
        room.Until(() => bob.Events.Contains($"despawned {annCar}") && late.Events.Contains($"left {ann.Client.PlayerId}"), "Ann's car goes");
        Assert.Contains(room.Log, l => l.Contains("\"ann\" disconnected: left room \"r\"", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, "Update the server.")]
    [InlineData(-1, "Update the game.")]
    public void AnotherVersionIsRefusedWithAReason(int offset, string advice)
    {
        using var room = new UdpRoom();
        using var wire = new LiteNetClientTransport();
        var heard = new Recorder();
        // Uses the bare transport instead of RoomClient so that the version can be chosen. The
        // fields must be written in the order the server reads them. A version one above the
        // server's is told to update the server, one below to update the game.
        wire.Connect("127.0.0.1", room.Host.Port, new WireWriter().String(Protocol.Key).Int(Protocol.Version + offset).String("old").String("").Span);
        var clock = Stopwatch.StartNew();
        while (heard.Lines.Count == 0 && clock.Elapsed.TotalSeconds < 5)
        {
            // This transport is not among the room's clients, so nothing else polls it.
            wire.Poll(heard);
            Thread.Sleep(1);
        }
        var line = Assert.Single(heard.Lines);
        Assert.StartsWith("disconnected Refused: Wrong version", line, StringComparison.Ordinal);
        Assert.EndsWith(advice, line, StringComparison.Ordinal);
    }

    [Fact]
    public void GarbageDatagramsAndAFloodOfMalformedMessagesLeaveThePlayersPlaying()
    {
        using var room = new UdpRoom();
        var (ann, annCar) = room.Player("ann");
        var (bob, _) = room.Player("bob");
        var drive = AtStateRate(() => ann.Client.SendState(annCar, Car(Now() % 1000, 0, Vector3.Zero, Now())));

        // 100,000 random datagrams at the server's port, while Ann keeps driving.
        var garbage = Task.Run(() =>
        {
            using var udp = new UdpClient(AddressFamily.InterNetwork);
            var rng = new Random(11);
            var target = new IPEndPoint(IPAddress.Loopback, room.Host.Port);
            var buffer = new byte[1500];
            for (int i = 0; i < 100_000; i++)
            {
                // Every third datagram has up to 1499 bytes, the others up to 63, and some are
                // empty. The fixed seed gives the same lengths and bytes on each run.
                int n = rng.Next(0, i % 3 == 0 ? 1500 : 64);
                rng.NextBytes(buffer.AsSpan(0, n));
                if (i % 3 == 1 && n > 0)
                    buffer[0] = (byte)rng.Next(0, 32); // looks like one of the library's headers
                udp.Send(buffer, n, target);
                if (i % 2000 == 0)
                    Thread.Sleep(1);
            }
        });
        room.Until(() => garbage.IsCompleted, "the garbage is sent", seconds: 60, each: drive);
        // Counted only after the garbage has ended: half a second at 20 states a second brings
        // about 10, and at least 4 must arrive.
        int before = bob.States.Count;
        room.For(0.5, drive);
        Assert.True(bob.States.Count > before + 3, "Ann's states still reach Bob");

        // A connected peer that sends malformed messages is cut off; nothing it sent reaches the others.
        var (mallory, _) = room.Player("mallory");
        // The test keeps hold of the transport so that, once RoomClient has connected and joined
        // properly, it can send raw bytes on the same connection.
        var wire = new LiteNetClientTransport();
        var raw = new Heard(new RoomClient(wire));
        raw.Client.Connect("127.0.0.1", room.Host.Port, "raw");
        room.Until(() => { raw.Client.Poll(); return raw.Client.State == ClientState.Lobby; }, "the raw peer connects");
        raw.Client.JoinRoom("r");
        room.Until(() => { raw.Client.Poll(); return raw.Client.State == ClientState.InRoom; }, "the raw peer joins");
        var rng = new Random(5);
        for (int i = 0; i < 400; i++)
        {
            var m = new byte[rng.Next(1, 100)];
            rng.NextBytes(m);
            m[0] = (byte)rng.Next(1, 12);
            wire.Send(m, i % 2 == 0 ? Channel.Control : Channel.State);
        }
        wire.Flush();
        room.Until(() => { raw.Client.Poll(); return raw.Client.State == ClientState.Offline; }, "the flooder is cut off", each: drive);
        Assert.Contains("Too many bad messages", raw.Client.LastProblem, StringComparison.Ordinal);
        // Exactly one: the raw peer. Neither the garbage nor Ann's steady driving may get a player
        // kicked.
        Assert.Equal(1, room.Host.Server.Counters.Kicked);
        // Nobody makes a call in this test, so any call Bob heard would have come from the random
        // messages.
        Assert.Empty(bob.Matching("call"));
        Assert.DoesNotContain(bob.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));
        Assert.DoesNotContain(mallory.Events, e => e.StartsWith("disconnected", StringComparison.Ordinal));

        before = bob.States.Count;
        room.For(0.3, drive);
        Assert.True(bob.States.Count > before, "the room plays on");
        var newcomer = room.Client("newcomer");
        Assert.Equal(ClientState.Lobby, newcomer.Client.State);
        // The server's log callback adds lines under this same lock. The limit shows that 100,000
        // datagrams and 400 bad messages do not each write a line.
        lock (room.Log)
            Assert.True(room.Log.Count < 80, $"{room.Log.Count} log lines");
    }

    [Fact]
    public void ADroppedLinkGetsTheSameCarBackWithinTheWindowAndLosesItAfter()
    {
        // Short timeouts keep the test short; two seconds rather than one, so a loaded machine does not time out the others.
        var options = new ServerOptions { Timeout = TimeSpan.FromSeconds(2), ReconnectGrace = TimeSpan.FromSeconds(5) };
        using var room = new UdpRoom(options);
        using var link = new LinkSimulator(room.Host.Port);
        // Only Ann goes through the simulator, so a cut leaves Bob connected to watch.
        var (ann, annCar) = room.Player("ann", port: link.Port, timeout: TimeSpan.FromSeconds(2));
        ann.Client.ReconnectWindow = TimeSpan.FromSeconds(8);
        ann.Client.Call(annCar, "PlateShow", "ANN-9");
        var (bob, _) = room.Player("bob");
        int annId = ann.Client.PlayerId;
        room.Until(() => bob.States.Any(s => s.NetId == annCar), "Ann drives", each: AtStateRate(() => ann.Client.SendState(annCar, Car(3, 4, Vector3.Zero, Now()))));

        link.Cut = true;
        // Both sides must have noticed before the link is restored, or Ann would simply carry on
        // and no reconnect would be tested.
        room.Until(() => bob.Events.Contains($"away {annId}") && ann.Client.State == ClientState.Reconnecting, "both sides notice", seconds: 8);
        Assert.True(bob.Client.Objects.ContainsKey(annCar), "the car waits for her");
        link.Cut = false;
        room.Until(() => ann.Client.State == ClientState.InRoom && !ann.Client.Replaying, "Ann is back", seconds: 10);
        Assert.Equal(annId, ann.Client.PlayerId);
        Assert.True(ann.Client.Objects[annCar].IsMine);
        // Once when Ann made the call, as the sender hears its own, and once from the replay on
        // her return.
        Assert.Equal(2, ann.Matching($"call {annCar} PlateShow ANN-9").Count());
        room.Until(() => bob.Events.Contains($"joined {annId} ann"), "Bob hears she is back");
        Assert.Contains(room.Log, l => l.Contains("\"ann\" is back in room \"r\"", StringComparison.Ordinal));

        link.Cut = true;
        room.Until(() => bob.Events.Contains($"despawned {annCar}"), "her car goes after the window", seconds: 15);
        room.Until(() => ann.Client.State == ClientState.Offline, "Ann gives up", seconds: 15);
        Assert.NotEmpty(ann.Client.LastProblem);
    }

    [Fact]
    public void RemoteCarsStaySmoothUnderDelayJitterAndLoss()
    {
        using var room = new UdpRoom();
        // A state crosses Ann's link and then Bob's, so it meets both delays and both chances of
        // loss. Different seeds keep the two links from behaving alike.
        using var annLink = new LinkSimulator(room.Host.Port, delayMs: 100, jitterMs: 20, lossPercent: 2, seed: 3);
        using var bobLink = new LinkSimulator(room.Host.Port, delayMs: 100, jitterMs: 20, lossPercent: 2, seed: 4);
        var (ann, annCar) = room.Player("ann", port: annLink.Port);
        var (bob, _) = room.Player("bob", port: bobLink.Port);
        var buffer = new SnapshotBuffer();
        bob.Client.StateReceived += (id, s, at) =>
        {
            // Stored under its arrival time and sampled below with Bob's Client.Now, so the two
            // must be on the same clock.
            if (id == annCar)
                buffer.Add(s, at);
        };

        // Ann drives a circle of 30 m at 20 m/s and sends 20 states a second; Bob draws 60 frames a second.
        const float radius = 30, speed = 20, w = speed / radius;
        var clock = Stopwatch.StartNew();
        long nextSend = 0, nextFrame = 0, previousAt = 0;
        Vector3? previous = null;
        float worstJump = 0, travelled = 0;
        int frames = 0;
        room.For(5, () =>
        {
            long now = clock.ElapsedMilliseconds;
            if (now >= nextSend)
            {
                // Adding to the due time, not to now, keeps the average at 20 a second even when a
                // pass runs late. Frames below are counted from now, as a late frame is not made
                // up for.
                nextSend += 50;
                // w is 20 / 30, about 0.667 rad/s, so at 1500 ms the angle is 1 rad and the car is
                // at x 16.2, z 25.2. The velocity is the derivative of that position and must stay
                // so, since the buffer uses it to shape the path.
                float a = w * now / 1000f;
                var s = Car(radius * MathF.Cos(a), radius * MathF.Sin(a), new Vector3(-speed * MathF.Sin(a), 0, speed * MathF.Cos(a)), Now());
                ann.Client.SendState(annCar, s);
            }
            if (now >= nextFrame)
            {
                nextFrame = now + 16;
                // The first 1.5 s let the buffer fill and settle, which leaves 3.5 s of the run to
                // measure.
                if (now > 1500 && buffer.Sample(bob.Client.Now, out var shown))
                {
                    if (previous is { } p)
                    {
                        // A frame 32 ms after the last may cover 0.64 m, so a step of 0.70 m
                        // counts as only 0.06 m of jump.
                        float step = Vector3.Distance(p, shown.Position);
                        // What the car may cover in the time since the last frame (a busy machine makes frames late), and what is more.
                        worstJump = Math.Max(worstJump, step - (speed * (now - previousAt) / 1000f));
                        travelled += step;
                    }
                    previous = shown.Position;
                    previousAt = now;
                    frames++;
                }
            }
        });
        Assert.True(annLink.Dropped + bobLink.Dropped > 0, "some datagrams were lost");
        Assert.True(frames > 100, $"{frames} frames");
        // At 20 m/s a frame covers about 0.3 m; a jump is a step well beyond what the time allowed.
        Assert.True(worstJump < 0.5f, $"worst jump between frames {worstJump:0.00} m beyond the car's own motion");
        // 20 m/s for the 3.5 s measured is 70 m, so 59.5 to 80.5 m passes. A car that freezes
        // falls short, and one that jitters back and forth goes over.
        Assert.InRange(travelled, speed * 3.5f * 0.85f, speed * 3.5f * 1.15f);
    }
}
