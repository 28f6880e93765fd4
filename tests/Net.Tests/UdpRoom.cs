using System.Diagnostics;
using CityDrive.Net.LiteNet;
using CityDrive.Server;

namespace CityDrive.Net.Tests;

/// <summary>A room server on a free UDP port of this machine, and clients over real sockets polled by the test's thread.</summary>
internal sealed class UdpRoom : IDisposable
{
    private readonly List<Heard> clients = [];

    public UdpRoom(ServerOptions? options = null)
    {
        Host = RoomServerHost.Start((options ?? new ServerOptions()) with { Port = 0, LoopbackOnly = options?.LoopbackOnly ?? true },
            line => { lock (Log) Log.Add(line); });
    }

    public RoomServerHost Host { get; }

    public List<string> Log { get; } = [];

    public Heard Client(string name, int? port = null, TimeSpan? timeout = null, bool join = true)
    {
        var heard = new Heard(new RoomClient(new LiteNetClientTransport(timeout)));
        clients.Add(heard);
        heard.Client.Connect("127.0.0.1", port ?? Host.Port, name);
        Until(() => heard.Client.State == ClientState.Lobby, $"{name} connects");
        return heard;
    }

    /// <summary>A client in room "r" with a car; returns the car's id.</summary>
    public (Heard Heard, int Car) Player(string name, int? port = null, TimeSpan? timeout = null)
    {
        var h = Client(name, port, timeout);
        h.Client.JoinRoom("r", createIfMissing: true);
        Until(() => h.Client.State == ClientState.InRoom && !h.Client.Replaying, $"{name} joins");
        int request = h.Client.Spawn("car");
        Until(() => h.Client.Objects.Values.Any(o => o.IsMine && o.RequestId == request), $"{name} gets a car");
        return (h, h.Client.Objects.Values.Single(o => o.IsMine && o.RequestId == request).NetId);
    }

    /// <summary>Polls every client until the condition holds; fails with <paramref name="what"/> after the time.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 10, Action? each = null)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
                Assert.Fail($"timed out waiting until {what}");
            Poll();
            each?.Invoke();
            Thread.Sleep(1);
        }
    }

    /// <summary>Polls every client for the time.</summary>
    public void For(double seconds, Action? each = null)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Poll();
            each?.Invoke();
            Thread.Sleep(1);
        }
    }

    public void Poll()
    {
        foreach (var c in clients)
            c.Client.Poll();
    }

    public void Dispose()
    {
        foreach (var c in clients)
            c.Client.Dispose();
        Host.Dispose();
    }
}
