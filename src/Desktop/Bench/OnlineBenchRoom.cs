using System.Diagnostics;
using System.Numerics;
using CityDrive.Engine;
using CityDrive.Game.Online;
using CityDrive.Net;
using CityDrive.Net.LiteNet;
using CityDrive.Server;

namespace CityDrive.Desktop.Bench;

/// <summary>
/// <c>--scene 6 --bench</c>: a room server on a loopback UDP port (with its own thread, as a hosted room has), the
/// game joined to a room on it, and seven more players on a thread of their own, over loopback sockets too, who
/// drive in a column ahead of the player's car (two lanes, one car every 8 m) and send their states 20 times a
/// second, each with a plate of its own. So the game thread does what it does in a real room: the network, seven
/// remote cars in view with their snapshots, labels and bodies, and nothing of the others' work.
/// </summary>
internal sealed class OnlineBenchRoom : IDisposable
{
    public const int RemotePlayers = 7;
    public const string Room = "Bench";

    private readonly RoomServerHost server;
    private readonly GameRuntime runtime;
    private readonly Thread thread;
    private readonly object gate = new();
    private volatile bool stopping;
    private (Vector3 Position, Quaternion Rotation, Vector3 Velocity, bool Known) leader;
    private Engine.Core.GameObject? car;
    private Engine.Physics.Rigidbody? carBody;

    private sealed class Bot(RoomClient client, int index)
    {
        public RoomClient Client { get; } = client;
        public int Index { get; } = index;
        public int Request { get; set; }
        public int Car { get; set; }
    }

    private OnlineBenchRoom(GameRuntime runtime)
    {
        this.runtime = runtime;
        server = RoomServerHost.Start(new ServerOptions { Port = 0, LoopbackOnly = true, Name = "Bench" });
        runtime.Get<OnlinePlay>().Join(new JoinRequest(new ServerAddress("127.0.0.1", server.Port), Room));
        thread = new Thread(RunBots) { IsBackground = true, Name = "Bench players" };
        thread.Start();
    }

    public static OnlineBenchRoom Start(GameRuntime runtime) => new(runtime);

    /// <summary>Remote cars the game shows now.</summary>
    public int CarsShown => runtime.Scene?.FindAll<RemoteCar>().Count ?? 0;

    /// <summary>How the remote cars are drawn now: how many at each level of detail, and the triangles of one car at each.</summary>
    public string Detail()
    {
        var lods = runtime.Scene?.FindAll<Content.Features.Online.RemoteCarLod>() ?? [];
        if (lods.Count == 0)
            return "no remote cars";
        var t = lods[0].Triangles;
        var levels = Enumerable.Range(0, t.Count).Select(level => lods.Count(l => l.Level == level));
        return $"{string.Join(" / ", levels)} at each level of detail, near to far "
            + $"(a car {string.Join(" / ", t.Select(n => $"{n / 1000.0:0.0}k"))} triangles)";
    }

    /// <summary>Once a frame on the game thread: tells the players where the player's car is.</summary>
    public void Tick()
    {
        // The car is looked up once (a search of the whole scene by name costs a tenth of a millisecond), and again
        // only if it is gone.
        if (car is not { IsDestroyed: false })
        {
            car = runtime.Scene?.Find("Player Car");
            carBody = car?.GetComponent<Engine.Physics.Rigidbody>();
            if (car is null)
                return;
        }
        var velocity = carBody?.Velocity ?? Vector3.Zero;
        lock (gate)
            leader = (car.Transform.Position, car.Transform.Rotation, velocity, true);
    }

    public void Dispose()
    {
        stopping = true;
        thread.Join(TimeSpan.FromSeconds(2));
        server.Dispose();
    }

    private void RunBots()
    {
        var clock = Stopwatch.StartNew();
        var bots = new List<Bot>();
        for (int i = 0; i < RemotePlayers; i++)
        {
            var client = new RoomClient(new LiteNetClientTransport());
            client.Connect("127.0.0.1", server.Port, $"Driver {i + 1}");
            bots.Add(new Bot(client, i));
        }
        long nextSend = 0;
        while (!stopping)
        {
            foreach (var bot in bots)
                Step(bot);
            long now = clock.ElapsedMilliseconds;
            if (now >= nextSend)
            {
                nextSend = now + 50;
                Send(bots, (uint)now);
            }
            Thread.Sleep(2);
        }
        foreach (var bot in bots)
        {
            bot.Client.Disconnect();
            bot.Client.Dispose();
        }
    }

    private static void Step(Bot bot)
    {
        bot.Client.Poll();
        switch (bot.Client.State)
        {
            case ClientState.Lobby:
                bot.Client.JoinRoom(Room, createIfMissing: true);
                break;
            case ClientState.InRoom when bot.Request == 0:
                bot.Request = bot.Client.Spawn("car");
                break;
            case ClientState.InRoom when bot.Car == 0:
                foreach (var o in bot.Client.Objects.Values)
                {
                    if (o.IsMine && o.RequestId == bot.Request)
                    {
                        bot.Car = o.NetId;
                        bot.Client.Call(o.NetId, "PlateShow", $"BOT {bot.Index + 1:00}");
                    }
                }
                break;
        }
    }

    private void Send(List<Bot> bots, uint now)
    {
        (Vector3 Position, Quaternion Rotation, Vector3 Velocity, bool Known) car;
        lock (gate)
            car = leader;
        if (!car.Known)
            return;
        var forward = Vector3.Transform(Vector3.UnitZ, car.Rotation) with { Y = 0f };
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(-forward.Z, 0f, forward.X);
        foreach (var bot in bots)
        {
            if (bot.Car == 0)
                continue;
            float ahead = 12f + (8f * bot.Index);
            float side = bot.Index % 2 == 0 ? 0f : 3.4f;
            bot.Client.SendState(bot.Car, new ObjectState
            {
                TimeMs = now,
                Position = car.Position + (forward * ahead) - (right * side),
                Rotation = car.Rotation,
                Velocity = car.Velocity,
                WheelSpin = car.Velocity.Length() / 0.33f,
            });
            bot.Client.Poll();
        }
    }
}
