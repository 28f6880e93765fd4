using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Scenes;
using CityDrive.Net.LiteNet;
using CityDrive.Platform.Network;

namespace CityDrive.Net.Tests;

/// <summary>The room server as its own process: the command line, and rooms over several servers behind one Redis directory.</summary>
public partial class ServerProcessTests
{
    [Fact]
    public void TheCommandLineHelpsRefusesNonsenseAndSaysWhenThePortIsTaken()
    {
        using (var help = ChildProcess.Server("--help"))
        {
            Assert.True(help.WaitForExit(30));
            Assert.Equal(0, help.ExitCode);
            Assert.Contains(help.Lines, l => l.Contains("--port", StringComparison.Ordinal));
            Assert.Contains(help.Lines, l => l.Contains("--directory", StringComparison.Ordinal));
        }
        using (var bad = ChildProcess.Server("--port", "70000"))
        {
            Assert.True(bad.WaitForExit(30));
            Assert.Equal(2, bad.ExitCode);
            Assert.Contains(bad.Lines, l => l.Contains("a port is 0 to 65535", StringComparison.Ordinal));
        }
        using var taken = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)taken.Client.LocalEndPoint!).Port;
        using var busy = ChildProcess.Server("--loopback", "--port", port.ToString(CultureInfo.InvariantCulture));
        Assert.True(busy.WaitForExit(30));
        Assert.Equal(1, busy.ExitCode);
        Assert.Contains(busy.Lines, l => l.Contains($"Cannot listen on UDP port {port}", StringComparison.Ordinal));
    }

    [RedisFact]
    public void RoomsOfTwoServersAreListedTogetherAndADeadServersRoomsDropOut()
    {
        int redisPort = ChildProcess.FreeTcpPort();
        using var redis = ChildProcess.Redis(ChildProcess.RedisPath()!, redisPort);
        redis.WaitFor("Ready to accept connections");
        string directory = $"127.0.0.1:{redisPort}";
        using var a = ChildProcess.Server("--loopback", "--port", "0", "--name", "A", "--directory", directory, "--directory-expiry", "3");
        using var b = ChildProcess.Server("--loopback", "--port", "0", "--name", "B", "--directory", directory, "--directory-expiry", "3");
        int portA = ListeningPort(a.WaitFor("listening on udp port"));
        int portB = ListeningPort(b.WaitFor("listening on udp port"));

        using var room = new ClientsOnly();
        var ann = room.Client("ann", portA);
        ann.Client.CreateRoom("Alpha", 8);
        var bob = room.Client("bob", portB);
        bob.Client.CreateRoom("Beta", 4);
        room.Until(() => ann.Client.State == ClientState.InRoom && bob.Client.State == ClientState.InRoom, "both rooms are made");

        var looker = room.Client("looker", portA);
        room.Until(() =>
        {
            looker.Client.RequestRooms();
            room.For(0.2);
            return looker.Client.Rooms.Count == 2;
        }, "both servers' rooms are listed", seconds: 15);
        var alpha = looker.Client.Rooms.Single(r => r.Name == "Alpha");
        var beta = looker.Client.Rooms.Single(r => r.Name == "Beta");
        Assert.Equal((true, $"127.0.0.1:{portA}", 1, 8), (alpha.OnThisServer, alpha.Address, alpha.Players, alpha.Cap));
        Assert.Equal((false, $"127.0.0.1:{portB}", 1, 4), (beta.OnThisServer, beta.Address, beta.Players, beta.Cap));

        // The game's session lists both, with a ping for each (the other server's by a probe of its address).
        var host = new HeadlessHost(new SceneCatalog().Add(0, new EmptyScene()));
        host.LoadScene(0);
        var session = host.Runtime.Get<NetworkSession>();
        session.Connect("127.0.0.1", portA, "browser");
        room.Until(() =>
        {
            session.Poll();
            if (session.State == ClientState.Lobby && session.Rooms.Count < 2)
                session.RequestRooms();
            return session.Rooms.Count == 2 && session.Rooms.All(r => session.PingOf(r) is not null);
        }, "the session lists both rooms with their pings", seconds: 15);
        session.Disconnect();

        // A room on the other server is joined by connecting to its address.
        var joiner = room.Client("joiner", int.Parse(beta.Address.Split(':')[1], CultureInfo.InvariantCulture));
        joiner.Client.JoinRoom("Beta");
        room.Until(() => joiner.Client.State == ClientState.InRoom, "a player joins the other server's room");

        b.Kill();
        var clock = Stopwatch.StartNew();
        room.Until(() =>
        {
            looker.Client.RequestRooms();
            room.For(0.2);
            return looker.Client.Rooms.All(r => r.Name != "Beta");
        }, "the dead server's room drops out", seconds: 15);
        Assert.True(clock.Elapsed.TotalSeconds < 3 + 2.5, $"gone after {clock.Elapsed.TotalSeconds:0.0} s, expiry 3 s");
        Assert.Equal("Alpha", Assert.Single(looker.Client.Rooms).Name);
    }

    private sealed class EmptyScene : ISceneBuilder
    {
        public string Name => "lobby test";

        public IEnumerable<float> Build(Scene scene)
        {
            yield return 1f;
        }
    }

    private static int ListeningPort(string line) => int.Parse(PortPattern().Match(line).Groups[1].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"udp port (\d+)")]
    private static partial Regex PortPattern();

    /// <summary>Clients over real sockets to servers running elsewhere.</summary>
    private sealed class ClientsOnly : IDisposable
    {
        private readonly List<Heard> clients = [];

        public Heard Client(string name, int port)
        {
            var heard = new Heard(new RoomClient(new LiteNetClientTransport()));
            clients.Add(heard);
            heard.Client.Connect("127.0.0.1", port, name);
            Until(() => heard.Client.State == ClientState.Lobby, $"{name} connects");
            return heard;
        }

        public void Until(Func<bool> condition, string what, double seconds = 10)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (clock.Elapsed.TotalSeconds > seconds)
                    Assert.Fail($"timed out waiting until {what}");
                For(0.01);
            }
        }

        public void For(double seconds)
        {
            var clock = Stopwatch.StartNew();
            do
            {
                foreach (var c in clients)
                    c.Client.Poll();
                Thread.Sleep(1);
            }
            while (clock.Elapsed.TotalSeconds < seconds);
        }

        public void Dispose()
        {
            foreach (var c in clients)
                c.Client.Dispose();
        }
    }
}
