/*
 * Compares the CPU time and traffic of the room server with those of a bare relay, then measures
 * how late a remote car is shown. For each mode, Run calls Measure, which starts this program
 * again as a child; the child runs Serve, prints its port and serves until its standard input
 * closes. Measure connects 64 clients through the IBenchPlayer interface, lets Drive send and poll
 * for them on one thread, and takes the difference of the counters before and after the measured
 * span. DisplayDelay needs no child: it hosts the server and two clients in this process.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Numerics;
using CityDrive.Net;
using CityDrive.Net.LiteNet;
using CityDrive.Platform.Network;
using CityDrive.Server;
using LiteNetLib;

namespace CityDrive.Bench;

/// <summary>
/// The room server under a full load, beside a bare LiteNetLib echo of the same traffic, in one run: 8 rooms of 8
/// players, each sending a car state 20 times a second. Each server runs in a child process of its own (this program
/// with <c>--room-server rooms|echo</c>), so its CPU is the child's processor time; the 64 clients run here. The echo
/// is the least a relay can do: every state straight to the other seven of its room, no checks, no rooms, no replay;
/// it runs twice, with the library's own threads ("echo") and in its manual mode on one thread as the room server
/// does ("echo:manual").
/// Then, on loopback in this process, how far behind the sender a remote car is shown through the snapshot buffer.
/// Goals: room server at most 1.5 times the echo and under 5 % of one core; at most 8 KB/s down per client; at most
/// 120 ms added display delay.
/// </summary>
internal static class RoomBench
{
    private const int Rooms = 8, PerRoom = 8, WarmUpSeconds = 3;

    /// <summary>
    /// A mode starting with "echo" runs the relay and any other runs the room server. The modes are
    /// dictionary keys here, so naming one twice throws.
    /// </summary>
    public static void Run(int rounds, int seconds, string[] modes)
    {
        Console.WriteLine($"Load average before: {LoadAverage()}; {Environment.ProcessorCount} cores");
        Console.WriteLine($"{Rooms} rooms x {PerRoom} players, 20 states/s each, {seconds} s measured after {WarmUpSeconds} s");
        Console.WriteLine("| server | round | CPU ms per s | % of one core | per client down B/s (+IP/UDP) | per client up B/s (+IP/UDP) | states heard per client per s | load |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        var cpu = modes.ToDictionary(m => m, _ => new List<double>());
        foreach (string mode in modes)
        {
            // The idle pass has no clients, so its row leaves the per-client columns blank, and
            // its CPU stays out of the lists the medians come from.
            var idle = Measure(mode, seconds, idle: true);
            // A fully used core is 1000 ms of CPU per second, so dividing by 10 gives percent: 50
            // ms per s is 5 %.
            Console.WriteLine($"| {mode}, no players | - | {idle.CpuMsPerSecond:0.0} | {idle.CpuMsPerSecond / 10:0.00} | | | | {LoadAverage()} |");
        }
        for (int r = 1; r <= rounds; r++)
        {
            // Running the modes in turn within a round spreads a slow change in the machine's load
            // over them, instead of letting it fall on one.
            foreach (string mode in modes)
            {
                var m = Measure(mode, seconds);
                cpu[mode].Add(m.CpuMsPerSecond);
                Console.WriteLine($"| {mode} | {r} | {m.CpuMsPerSecond:0.0} | {m.CpuMsPerSecond / 10:0.00} | {m.DownBytes:0} ({m.DownWithHeaders:0}) | {m.UpBytes:0} ({m.UpWithHeaders:0}) | {m.StatesHeard:0} | {LoadAverage()} |");
            }
        }
        // Each room server mode is set against each echo mode by the medians over the rounds. If
        // only one kind was asked for, no ratio is printed.
        foreach (string mode in modes.Where(m => !m.StartsWith("echo", StringComparison.Ordinal)))
        {
            double rooms = Median(cpu[mode]);
            foreach (string echoMode in modes.Where(m => m.StartsWith("echo", StringComparison.Ordinal)))
            {
                double echo = Median(cpu[echoMode]);
                Console.WriteLine($"Median CPU: {echoMode} {echo:0.0} ms/s, {mode} {rooms:0.0} ms/s ({rooms / 10:0.00} % of one core), ratio {rooms / echo:0.00}");
            }
        }
        foreach (string mode in modes.Where(m => !m.StartsWith("echo", StringComparison.Ordinal)))
            DisplayDelay(seconds, mode);
        Console.WriteLine($"Load average after: {LoadAverage()}");
    }

    /// <summary>The child process: a server of the given kind on a free loopback port, until its standard input closes.</summary>
    public static void Serve(string mode)
    {
        // "rooms:30" gives a state rate of 30, the text after the six-character prefix; plain
        // "rooms" keeps the server's default rate.
        int rate = mode.StartsWith("rooms:", StringComparison.Ordinal) ? int.Parse(mode[6..], CultureInfo.InvariantCulture) : new ServerOptions().StateRate;
        IDisposable server = mode.StartsWith("echo", StringComparison.Ordinal) ? new EchoServer(manual: mode == "echo:manual") : RoomServerHost.Start(new ServerOptions { Port = 0, LoopbackOnly = true, MaxRooms = Rooms, StateRate = rate });
        int port = server is EchoServer e ? e.Port : ((RoomServerHost)server).Port;
        // Measure reads the first line of output and parses its second word, so nothing may be
        // printed before this and the format must stay the same.
        Console.WriteLine($"port {port}");
        // Blocks until the parent closes the pipe. The pipe also closes when the parent dies, so
        // the child does not outlive it.
        Console.In.ReadToEnd();
        server.Dispose();
    }

    /// <summary>
    /// CPU is for the whole server per second of wall time; the other values are per client per
    /// second.
    /// </summary>
    private sealed record Result(double CpuMsPerSecond, double DownBytes, double DownWithHeaders, double UpBytes, double UpWithHeaders, double StatesHeard);

    private static Result Measure(string mode, int seconds, bool idle = false)
    {
        // The two pipes carry the port out and the stop signal in; redirecting them requires
        // UseShellExecute to be false.
        var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        // Under the dotnet host the process path is the host itself, which needs the assembly as
        // its first argument. An own executable is started directly.
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet")
            start.ArgumentList.Add(typeof(RoomBench).Assembly.Location);
        start.ArgumentList.Add("--room-server");
        start.ArgumentList.Add(mode);
        using var child = Process.Start(start)!;
        // Waits until the child has bound its port: "port 51234" gives 51234.
        int port = int.Parse(child.StandardOutput.ReadLine()!.Split(' ')[1], CultureInfo.InvariantCulture);
        var players = idle ? [] : mode.StartsWith("echo", StringComparison.Ordinal) ? EchoPlayers(port) : RoomPlayers(port);
        try
        {
            Drive(players, WarmUpSeconds);
            // Process caches what it has read, so without Refresh the second CPU reading could
            // repeat the first.
            child.Refresh();
            var cpu0 = child.TotalProcessorTime;
            // The counters run from the moment the clients were created, so joining and warm-up
            // are taken out by subtracting these first readings.
            var before = players.Select(p => p.Stats()).ToArray();
            long heard0 = players.Sum(p => p.Heard);
            var clock = Stopwatch.StartNew();
            Drive(players, seconds);
            // The real length of the span is used, as Drive can overrun the requested seconds by a
            // pass of its loop.
            double elapsed = clock.Elapsed.TotalSeconds;
            child.Refresh();
            var cpu1 = child.TotalProcessorTime;
            var after = players.Select(p => p.Stats()).ToArray();
            double down = 0, downPackets = 0, up = 0, upPackets = 0;
            for (int i = 0; i < players.Count; i++)
            {
                down += after[i].BytesReceived - before[i].BytesReceived;
                downPackets += after[i].PacketsReceived - before[i].PacketsReceived;
                up += after[i].BytesSent - before[i].BytesSent;
                upPackets += after[i].PacketsSent - before[i].PacketsSent;
            }
            // Client-seconds: 64 clients over 10 s give 640. The Max keeps an idle run, with no
            // clients, from dividing zero by zero.
            double n = Math.Max(1, players.Count) * elapsed;
            // The 28 bytes per packet are the IPv4 header (20) and the UDP header (8), which the
            // library's byte counts are reported without. For the echo, states heard should come
            // near 7 others x 20 = 140 if none are lost.
            return new Result((cpu1 - cpu0).TotalMilliseconds / elapsed, down / n, (down + (28 * downPackets)) / n, up / n, (up + (28 * upPackets)) / n,
                (players.Sum(p => p.Heard) - heard0) / n);
        }
        finally
        {
            // Clients go first, then closing the input lets the child end by itself; it is killed
            // only if it is still running after 5 s.
            foreach (var p in players)
                p.Dispose();
            child.StandardInput.Close();
            if (!child.WaitForExit(5000))
                child.Kill();
        }
    }

    /// <summary>Polls every player and sends each one's state 20 times a second, staggered over the 50 ms.</summary>
    private static void Drive(List<IBenchPlayer> players, double seconds)
    {
        var clock = Stopwatch.StartNew();
        // Due times in ms for each player. With 64 players, i * 50 / 64 puts player 0 at 0, player
        // 32 at 25 and player 63 at 49, so the sends don't arrive in one burst.
        var next = new long[players.Count];
        for (int i = 0; i < players.Count; i++)
            next[i] = i * 50 / players.Count;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            long now = clock.ElapsedMilliseconds;
            for (int i = 0; i < players.Count; i++)
            {
                if (now >= next[i])
                {
                    // Advances from the due time, not from now, so a late pass does not lower the
                    // average rate; a player that fell behind sends once per pass until it has
                    // caught up.
                    next[i] += 50;
                    players[i].Send((uint)now);
                }
                players[i].Poll();
            }
            Thread.Sleep(1);
        }
    }

    private interface IBenchPlayer : IDisposable
    {
        /// <summary>
        /// A running total that is never reset; Measure subtracts two readings.
        /// </summary>
        long Heard { get; }

        void Send(uint now);

        void Poll();

        TransportStats Stats();
    }

    private static List<IBenchPlayer> RoomPlayers(int port)
    {
        var players = new List<IBenchPlayer>();
        for (int r = 0; r < Rooms; r++)
        {
            for (int p = 0; p < PerRoom; p++)
                players.Add(new RoomPlayer(port, $"room {r}", $"p{r}-{p}"));
        }
        var clock = Stopwatch.StartNew();
        // Connecting, joining and spawning move on only while the clients are polled. A Car of 0
        // means the client has no car yet.
        while (players.Cast<RoomPlayer>().Any(p => p.Car == 0) && clock.Elapsed.TotalSeconds < 30)
        {
            foreach (var p in players)
                p.Poll();
            Thread.Sleep(1);
        }
        // A missing player would lower the load and make the figures incomparable, so the run
        // stops here.
        if (players.Cast<RoomPlayer>().Any(p => p.Car == 0))
            throw new InvalidOperationException("not every player got into a room");
        return players;
    }

    private sealed class RoomPlayer : IBenchPlayer
    {
        private readonly RoomClient client = new(new LiteNetClientTransport());
        private int request;

        public RoomPlayer(int port, string room, string name)
        {
            // The handlers form a chain from connected to joined to spawned, and are attached
            // before Connect so that none of the events is missed.
            client.Connected += () => client.JoinRoom(room, createIfMissing: true);
            client.JoinedRoom += () => request = client.Spawn("car");
            client.ObjectSpawned += o =>
            {
                // Accepts only the car this client asked for. The request number is known once
                // Spawn has returned, so the event has to come after that.
                if (o.IsMine && o.RequestId == request)
                    Car = o.NetId;
            };
            client.StateReceived += (_, _, _) => Heard++;
            client.Connect("127.0.0.1", port, name);
        }

        public int Car { get; private set; }

        public long Heard { get; private set; }

        /// <summary>
        /// Valid once Car is set, which RoomPlayers waits for. The x follows the time and wraps:
        /// 1250 ms gives 250.
        /// </summary>
        public void Send(uint now) => client.SendState(Car, new ObjectState { TimeMs = now, Position = new Vector3(now % 1000, 14, 3), Rotation = Quaternion.Identity, Velocity = Vector3.UnitX });

        public void Poll() => client.Poll();

        public TransportStats Stats() => client.Stats;

        public void Dispose() => client.Dispose();
    }

    private static List<IBenchPlayer> EchoPlayers(int port)
    {
        var players = new List<IBenchPlayer>();
        for (int r = 0; r < Rooms; r++)
        {
            for (int p = 0; p < PerRoom; p++)
                players.Add(new EchoPlayer(port, (byte)r));
        }
        var clock = Stopwatch.StartNew();
        while (players.Cast<EchoPlayer>().Any(p => !p.Ready) && clock.Elapsed.TotalSeconds < 30)
        {
            foreach (var p in players)
                p.Poll();
            Thread.Sleep(1);
        }
        return players;
    }

    /// <summary>A client of the echo: the same 43-byte state message as a room player, sequenced on channel 1.</summary>
    private sealed class EchoPlayer : IBenchPlayer
    {
        private readonly EventBasedNetListener listener = new();
        private readonly NetManager manager;
        private readonly WireWriter w = new();
        private readonly NetPeer? peer;

        public EchoPlayer(int port, byte room)
        {
            // Channel 0 carries the room number and channel 1 the states, hence two channels.
            // Stats reads zeros unless statistics are enabled.
            manager = new NetManager(listener) { ChannelsCount = 2, IPv6Enabled = false, AutoRecycle = true, EnableStatistics = true };
            listener.PeerConnectedEvent += p =>
            {
                // The room number goes first and reliably, since the server drops states from a
                // peer whose room it does not know.
                p.Send([room], 0, DeliveryMethod.ReliableOrdered);
                Ready = true;
            };
            listener.NetworkReceiveEvent += (_, _, _, _) => Heard++;
            manager.Start();
            peer = manager.Connect("127.0.0.1", port, "echo");
        }

        public bool Ready { get; private set; }

        public long Heard { get; private set; }

        public void Send(uint now)
        {
            // The object id is a fixed 1: the echo server passes the bytes on without reading
            // them.
            w.Reset(Msg.State).Int(1);
            new ObjectState { TimeMs = now, Position = new Vector3(now % 1000, 14, 3), Rotation = Quaternion.Identity, Velocity = Vector3.UnitX }.Write(w);
            peer?.Send(w.Span, 1, DeliveryMethod.Sequenced);
        }

        public void Poll()
        {
            manager.PollEvents();
            // Wakes the library's own thread to send what is queued now, rather than at its next
            // regular update.
            manager.TriggerUpdate();
        }

        public TransportStats Stats() => new(manager.Statistics.BytesSent, manager.Statistics.BytesReceived, manager.Statistics.PacketsSent, manager.Statistics.PacketsReceived);

        public void Dispose() => manager.Stop();
    }

    /// <summary>The bare relay: each state to the other peers of its room at once; the same loop as the room server's host.</summary>
    private sealed class EchoServer : IDisposable
    {
        private readonly EventBasedNetListener listener = new();
        private readonly NetManager manager;
        /// <summary>
        /// Both maps are used only in the receive handler, which PollEvents runs on the loop
        /// thread, so they need no lock.
        /// </summary>
        private readonly Dictionary<int, List<NetPeer>> rooms = [];
        private readonly Dictionary<NetPeer, int> roomOf = [];
        private readonly Thread thread;
        private volatile bool stopping;
        /// <summary>
        /// Set by the receive handler and read by the loop, both on the same thread; unlike
        /// stopping, it needs no volatile.
        /// </summary>
        private bool sent;

        public EchoServer(bool manual)
        {
            manager = new NetManager(listener) { ChannelsCount = 2, IPv6Enabled = false, AutoRecycle = false, EnableStatistics = true };
            listener.ConnectionRequestEvent += r => r.Accept();
            listener.NetworkReceiveEvent += (peer, reader, channel, method) =>
            {
                if (channel == 0)
                {
                    int room = reader.GetByte();
                    if (!rooms.TryGetValue(room, out var list))
                        rooms[room] = list = [];
                    list.Add(peer);
                    roomOf[peer] = room;
                }
                else if (roomOf.TryGetValue(peer, out int room))
                {
                    // A view into the received packet, not a copy, so the reader may be recycled
                    // only after the last send. AutoRecycle is off for that reason.
                    var data = new ReadOnlySpan<byte>(reader.RawData, reader.Position, reader.AvailableBytes);
                    foreach (var other in rooms[room])
                    {
                        if (other != peer)
                            other.Send(data, 1, DeliveryMethod.Sequenced);
                    }
                    sent = true;
                }
                reader.Recycle();
            };
            // Manual mode starts no library threads, so the loop below must do the updating. Port
            // 0 lets the system pick a free port, which Port then reports.
            if (manual)
                manager.StartInManualMode(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            else
                manager.Start(IPAddress.Loopback, IPAddress.IPv6Loopback, 0);
            long last = Environment.TickCount64;
            thread = new Thread(() =>
            {
                while (!stopping)
                {
                    manager.PollEvents();
                    long now = Environment.TickCount64;
                    // Relayed states go out in the same pass; without traffic an update still runs
                    // about every 10 ms to keep the library's timers going. It is given the time
                    // since the last one: last 100 and now 103 gives 3.
                    if (manual && (sent || now - last >= 10))
                    {
                        manager.ManualUpdate(now - last);
                        last = now;
                    }
                    else if (!manual && sent)
                        manager.TriggerUpdate();
                    sent = false;
                    Thread.Sleep(1);
                }
            })
            { IsBackground = true };
            thread.Start();
        }

        public int Port => manager.LocalPort;

        public void Dispose()
        {
            // The loop must have ended before the manager is stopped, as it polls the manager on
            // each pass. The wait is limited to 2 s.
            stopping = true;
            thread.Join(2000);
            manager.Stop();
        }
    }

    /// <summary>A car driven at a known pace by one client and shown by another through the snapshot buffer: how far behind.</summary>
    private static void DisplayDelay(int seconds, string mode)
    {
        int rate = mode.StartsWith("rooms:", StringComparison.Ordinal) ? int.Parse(mode[6..], CultureInfo.InvariantCulture) : new ServerOptions().StateRate;
        using var host = RoomServerHost.Start(new ServerOptions { Port = 0, LoopbackOnly = true, StateRate = rate });
        using var sender = new RoomClient(new LiteNetClientTransport());
        using var receiver = new RoomClient(new LiteNetClientTransport());
        int car = 0, request = 0;
        var buffer = new SnapshotBuffer();
        // Both clients may create the room, so it does not matter which of them connects first.
        sender.Connected += () => sender.JoinRoom("delay", createIfMissing: true);
        sender.JoinedRoom += () => request = sender.Spawn("car");
        sender.ObjectSpawned += o =>
        {
            if (o.IsMine && o.RequestId == request)
                car = o.NetId;
        };
        receiver.Connected += () => receiver.JoinRoom("delay", createIfMissing: true);
        receiver.StateReceived += (_, s, at) => buffer.Add(s, at);
        sender.Connect("127.0.0.1", host.Port, "sender");
        receiver.Connect("127.0.0.1", host.Port, "receiver");
        var clock = Stopwatch.StartNew();
        while ((car == 0 || receiver.State != ClientState.InRoom) && clock.Elapsed.TotalSeconds < 10)
        {
            sender.Poll();
            receiver.Poll();
            Thread.Sleep(1);
        }
        // The car's x is its owner's clock in seconds (1 m/s), so the shown x says when the shown pose was true.
        var delays = new List<double>();
        long nextSend = 0, nextFrame = 0;
        // Restarted so that the time spent joining does not count towards the measured span.
        clock.Restart();
        while (clock.Elapsed.TotalSeconds < seconds + 1)
        {
            long now = sender.Now;
            if (now >= nextSend)
            {
                nextSend = now + 50;
                sender.SendState(car, new ObjectState { TimeMs = (uint)now, Position = new Vector3(now / 1000f % 10_000, 14, 0), Rotation = Quaternion.Identity, Velocity = Vector3.UnitX });
            }
            sender.Poll();
            receiver.Poll();
            if (now >= nextFrame)
            {
                // Samples about once per 16 ms, like a game drawing some 60 frames a second.
                nextFrame = now + 16;
                // The first second is left out while the buffer fills. The delay is the receiver's
                // time minus the shown x: at 12.500 s, an x of 12.380 is 120 ms. This rests on
                // both clients' Now counting on the same time scale.
                if (clock.Elapsed.TotalSeconds > 1 && buffer.Sample(receiver.Now, out var shown))
                    delays.Add(((receiver.Now / 1000.0 % 10_000) - shown.Position.X) * 1000);
            }
            Thread.Sleep(1);
        }
        delays.Sort();
        Console.WriteLine($"Display delay of a remote car on loopback ({mode}, snapshot buffer at {buffer.DelayMs:0} ms, {delays.Count} frames): " +
            $"median {Median(delays):0.0} ms, p95 {delays[(int)(delays.Count * 0.95)]:0.0}, max {delays[^1]:0.0}; load {LoadAverage()}");
    }

    private static double Median(List<double> values)
    {
        // Sorts a copy, leaving the caller's list as it was. An even count takes the upper of the
        // two middle values (the third of four), and an empty list gives NaN.
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    private static string LoadAverage()
    {
        try
        {
            // The first three fields are the averages over 1, 5 and 15 minutes. The file exists on
            // Linux; where it is missing, the exception caught below gives "?".
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "?";
        }
    }
}
