using System.Numerics;
using CityDrive.Content;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Physics;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Garage;
using CityDrive.Game.Online;
using CityDrive.Game.Vehicle;
using CityDrive.Net;
using CityDrive.Platform.Network;
using CityDrive.Server;

namespace CityDrive.Game.Tests.Online;

/// <summary>
/// The shipped online city on an in-memory room: this device plays the real scene; the other players are bare room
/// clients that send what a game would (their car, its plate, its states), so the test sees exactly what arrives.
/// </summary>
public class OnlineCitySceneTests
{
    /// <summary>A room server on an in-memory network, the clock the test moves, and the device under test.</summary>
    private sealed class Room : IDisposable
    {
        public Room(Action<HeadlessHost>? store = null)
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
    private sealed class Peer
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

    [Fact]
    public void Each_player_sees_the_others_car_with_its_owners_plate_and_name_and_this_devices_loadout()
    {
        using var room = new Room(h =>
        {
            h.Store.SetString(PlayerKeys.Plaka, "MY-PLATE");
            h.Store.SetString(PlayerKeys.PlayerName, "ann");
            h.Store.SetInt(PlayerKeys.Wheels, 3);
        });
        room.Start();
        Assert.True(room.Session.InRoom);
        var bob = room.Peer("bob", "BOB-2", room.LocalCar.Transform.Position + new Vector3(12f, 0f, 0f));
        room.Frames(10);

        var copy = room.CopyOf(bob);
        var identity = copy.GetComponent<NetworkIdentity>()!;
        Assert.False(identity.IsMine);
        Assert.True(copy.GetComponent<Rigidbody>()!.IsKinematic);
        var plates = copy.GetComponent<MultiText>()!;
        Assert.Equal(("BOB-2", "BOB-2"), (plates.FrontPlate_text!.Value, plates.RearPlate_text!.Value));
        Assert.Equal("bob", copy.GetComponent<NameLabel>()!.Label!.Value);
        // This device's wheels on the other player's car.
        var wheels = copy.GetComponent<MultiplayerCustomCar>()!;
        Assert.True(wheels.OnSagT[3].ActiveSelf);
        Assert.False(wheels.OnSagT[0].ActiveSelf);

        // The local car is networked and its plate went to the room; the room replays it to a later joiner.
        var mine = room.LocalCar.GetComponent<NetworkIdentity>()!;
        Assert.True(mine.IsMine);
        Assert.NotEqual(0, mine.NetId);
        Assert.Equal("MY-PLATE", room.LocalCar.GetComponent<MultiText>()!.FrontPlate_text!.Value);
        Assert.Contains(bob.Client.Objects.Keys, id => id == mine.NetId);
        Assert.Contains((mine.NetId, "PlateShow", "MY-PLATE"), bob.Calls);

        // Two copies on the other devices: closing this game removes its car from theirs.
        room.Host.Runtime.Get<OnlinePlay>().Disconnect();
        room.Frames(5);
        Assert.DoesNotContain(mine.NetId, bob.Client.Objects.Keys);
    }

    [Fact]
    public void A_later_joiner_sees_every_plate_at_once_and_a_leaver_goes_at_once()
    {
        using var room = new Room();
        var bob = room.Peer("bob", "BOB-2", new Vector3(0f, 14.3f, 0f));
        var cem = room.Peer("cem", "CEM-3", new Vector3(10f, 14.3f, 0f));
        room.Start();
        room.Frames(1);

        Assert.Equal("BOB-2", room.CopyOf(bob).GetComponent<MultiText>()!.plate_);
        Assert.Equal("CEM-3", room.CopyOf(cem).GetComponent<MultiText>()!.plate_);

        var gone = room.CopyOf(cem);
        cem.Client.Disconnect();
        room.Frames(3);
        Assert.True(gone.IsDestroyed);
        Assert.Null(room.Session.Find(cem.Car));
        Assert.NotNull(room.Session.Find(bob.Car));
    }

    [Fact]
    public void Another_players_car_glides_about_a_tenth_of_a_second_behind_with_its_wheels_turning_and_lamps_lit_despite_jitter_and_loss()
    {
        using var room = new Room();
        room.Start();
        var start = room.LocalCar.Transform.Position + new Vector3(-40f, 6f, 30f);
        var bob = room.Peer("bob", "BOB", start);
        bob.Speed = 15f;
        bob.JitterMs = 20;
        bob.LossEvery = 12;
        room.Frames(30);
        var copy = room.CopyOf(bob);
        var car = copy.GetComponent<RemoteCar>()!;
        var wheel = car.SpinVisuals[0];

        var steps = new List<float>();
        var lags = new List<float>();
        var before = copy.Transform.Position;
        var spinBefore = wheel.LocalRotation;
        for (int i = 0; i < 180; i++)
        {
            room.Frames(1);
            var now = copy.Transform.Position;
            steps.Add(now.X - before.X);
            lags.Add((bob.Position.X - now.X) / bob.Speed);
            before = now;
        }
        // 15 m/s at 60 frames a second is 0.25 m a frame: no frame jumps far ahead or goes back.
        Assert.All(steps, step => Assert.InRange(step, 0f, 0.6f));
        Assert.InRange(lags.Average(), 0.08f, 0.2f);
        Assert.NotEqual(spinBefore, wheel.LocalRotation);

        var rig = copy.GetComponent<CityDrive.Content.Props.CarRig>()!;
        Assert.Equal(rig.BrakeLampDim, rig.BrakeLampMaterial.EmissionColor);
        bob.Braking = true;
        room.Frames(20);
        Assert.Equal(rig.BrakeLampBright, rig.BrakeLampMaterial.EmissionColor);
    }

    [Fact]
    public void The_offers_show_only_on_the_local_players_own_car_and_another_players_car_is_a_body_to_bump_into()
    {
        using var room = new Room(h =>
        {
            h.Store.SetInt(PlayerKeys.Money, 1000);
            h.Store.SetFloat(PlayerKeys.TNFuel, -400f);
        });
        room.Start();
        var zone = room.Scene.FindAll<Collider>().First(c => c.IsTrigger && c.CompareTag(MultiplayerGasStationScript.StationTag));
        var offer = room.LocalCar.GetComponent<MultiplayerGasStationScript>()!.DepoyuDoldurPopup!;

        // Bob parks his car in the station, then in a repair yard: nothing shows on this device.
        var bob = room.Peer("bob", "BOB", zone.Transform.Position + new Vector3(0f, 0.3f, 0f));
        room.Frames(30);
        Assert.False(offer.ActiveSelf);
        var yard = room.Scene.FindAll<Collider>().First(c => c.IsTrigger && c.CompareTag(MultiplayerRepairService.RepairZoneTag));
        var repairOffer = room.LocalCar.GetComponent<MultiplayerRepairService>()!.tamirEtPopup!;
        bob.Position = yard.Transform.Position + new Vector3(0f, 0.3f, 0f);
        room.Frames(30);
        Assert.False(repairOffer.ActiveSelf);

        // Now bob stands still on the open street in front of this car, which rolls into him.
        var body = room.LocalCar.GetComponent<Rigidbody>()!;
        var ahead = room.LocalCar.Transform.Forward;
        bob.Position = room.LocalCar.Transform.Position + (ahead * 8f) + new Vector3(0f, 0.05f, 0f);
        room.Frames(30);
        var parked = room.CopyOf(bob).Transform.Position;
        for (int i = 0; i < 90; i++)
        {
            body.Velocity = body.Velocity with { X = ahead.X * 6f, Z = ahead.Z * 6f };
            room.Frames(1);
        }
        float travelled = Vector3.Dot(room.LocalCar.Transform.Position - (bob.Position - (ahead * 8f)), ahead);
        Assert.InRange(travelled, 4f, 5.5f); // stopped at Bob's side (he stands across the road), not driven through him
        Assert.True(Vector3.Distance(parked, room.CopyOf(bob).Transform.Position) < 0.05f);

        // Driving into the station shows the offer on this device.
        body.Teleport(zone.Transform.Position + new Vector3(0f, 0.4f, 0f), body.Rotation);
        body.Velocity = Vector3.Zero;
        room.Frames(10);
        Assert.True(offer.ActiveSelf);
    }

    [Fact]
    public void A_dropped_connection_comes_back_within_the_window_with_the_same_car_place_and_plate()
    {
        Net.LoopbackClientTransport? wire = null;
        using var room = new Room(h => h.Store.SetString(PlayerKeys.Plaka, "MINE-1"));
        room.Session.TransportFactory = () => wire = room.Network.CreateClient();
        room.Start();
        var bob = room.Peer("bob", "BOB", new Vector3(0f, 14.3f, 0f));
        room.Frames(20);
        var mine = room.LocalCar.GetComponent<NetworkIdentity>()!;
        int netId = mine.NetId, playerId = room.Session.PlayerId;
        var note = room.Scene.Find("Reconnecting Note", includeInactive: true)!;

        wire!.Drop();
        ((IClientEvents)room.Session.Client!).OnDisconnected(DisconnectKind.TimedOut, "");
        room.Frames(2);
        Assert.Equal(ClientState.Reconnecting, room.Session.State);
        Assert.True(note.ActiveSelf);
        Assert.True(bob.Client.Players[playerId].Away);
        Assert.True(bob.Client.Objects.ContainsKey(netId));

        room.Frames(120); // back within the window
        Assert.Equal(ClientState.InRoom, room.Session.State);
        Assert.False(note.ActiveSelf);
        Assert.Equal((playerId, netId), (room.Session.PlayerId, mine.NetId));
        Assert.Same(mine, room.Session.Find(netId));
        Assert.NotNull(room.Session.Find(bob.Car)); // the others' cars stayed
        Assert.False(bob.Client.Players[playerId].Away);
        var third = room.Peer("cem", "CEM", Vector3.Zero);
        Assert.True(third.Client.Objects.ContainsKey(netId));
        Assert.Contains((netId, "PlateShow", "MINE-1"), third.Calls);
    }
}
