using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Online;
using CityDrive.Net;
using CityDrive.Platform.Network;
using CityDrive.Server;

namespace CityDrive.Game.Tests.Online;

/// <summary>A room server on an in-memory network, the clock the test moves, and the device under test.</summary>
internal sealed class OnlineRoom : IDisposable
{
    public OnlineRoom(Action<HeadlessHost>? store = null)
    {
        Server = new RoomServer(Network.Server, new ServerOptions(), _ => { }, () => NowMs);
        Network.ServerStep = Server.Step;
        Server.Start();
        Host = new HeadlessHost(GameScenes.CreateCatalog(), settings: TestScenes.AdSettings(0));
        store?.Invoke(Host);
        Session = Host.Runtime.Get<NetworkSession>();
        Session.TransportFactory = () => Network.CreateClient();
        Session.Clock = () => NowMs;
    }

    public LoopbackNetwork Network { get; } = new();

    public RoomServer Server { get; }

    public HeadlessHost Host { get; }

    public NetworkSession Session { get; }

    public long NowMs { get; set; } = 5_000_000;

    public List<Peer> Peers { get; } = [];

    public Scene Scene => Host.Runtime.Scene!;

    public GameObject LocalCar => Scene.Find("Player Car")!;

    /// <summary>Joins room "City" from the command line's path: the online city starts and goes in itself.</summary>
    public void Start(string room = "City")
    {
        Host.Runtime.Get<OnlinePlay>().Join(new JoinRequest(new ServerAddress("loopback", 1), room));
        Host.LoadScene(SceneIndices.OnlineCity);
        Frames(20);
    }

    /// <summary>Frames of the device at 60 a second; the peers send their cars' states 20 times a second.</summary>
    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            NowMs += 16;
            foreach (var p in Peers)
                p.Tick(NowMs);
            Host.Step();
            Server.Step();
        }
    }

    public Peer Peer(string name, string plate, Vector3 at, string room = "City")
    {
        var peer = new Peer(new RoomClient(Network.CreateClient(), () => NowMs), at);
        Peers.Add(peer);
        peer.Client.Connect("loopback", 1, name);
        Frames(3);
        Assert.True(peer.Client.JoinRoom(room, createIfMissing: true));
        Frames(3);
        int request = peer.Client.Spawn("car");
        Frames(3);
        peer.Car = peer.Client.Objects.Values.Single(o => o.IsMine && o.RequestId == request).NetId;
        peer.Client.Call(peer.Car, "PlateShow", plate);
        Frames(3);
        return peer;
    }

    /// <summary>This device's copy of a peer's car.</summary>
    public GameObject CopyOf(Peer peer) => Session.Find(peer.Car)!.GameObject;

    public void Dispose() => Server.Dispose();
}

/// <summary>
/// Another player: a bare client with a car that drives along +x at <see cref="Speed"/>, sending its state 20 times
/// a second; with <see cref="JitterMs"/> each state leaves up to that much late, and <see cref="LossEvery"/> drops one in so many.
/// </summary>
internal sealed class Peer
{
    private readonly Random random = new(7);
    private readonly List<(long At, ObjectState State)> late = [];
    private long nextSend;
    private int sent;

    public int JitterMs { get; set; }

    public int LossEvery { get; set; }

    public Peer(RoomClient client, Vector3 start)
    {
        Client = client;
        Position = start;
        client.CallReceived += (id, _, name, args) => Calls.Add((id, name, args[0]));
    }

    public RoomClient Client { get; }

    public int Car { get; set; }

    public Vector3 Position { get; set; }

    public float Speed { get; set; }

    public bool Braking { get; set; }

    public List<(int NetId, string Name, string Arg)> Calls { get; } = [];

    public void Tick(long now)
    {
        Client.Poll();
        for (int i = late.Count - 1; i >= 0; i--)
        {
            if (late[i].At <= now)
            {
                Client.SendState(Car, late[i].State);
                late.RemoveAt(i);
            }
        }
        if (Car == 0 || now < nextSend)
            return;
        nextSend = now + 50;
        Position += new Vector3(Speed * 0.05f, 0f, 0f);
        var state = new ObjectState
        {
            TimeMs = (uint)now,
            Position = Position,
            Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f),
            Velocity = new Vector3(Speed, 0f, 0f),
            WheelSpin = Speed / 0.33f,
            Flags = (byte)(Braking ? StateFlags.Braking : StateFlags.None),
        };
        if (LossEvery > 0 && ++sent % LossEvery == 0)
            return;
        if (JitterMs > 0)
            late.Add((now + random.Next(JitterMs + 1), state));
        else
            Client.SendState(Car, state);
    }
}
