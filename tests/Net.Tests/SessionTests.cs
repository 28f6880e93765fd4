/*
 * Runs several headless runtimes against one in-memory room and checks that plates, motion, late
 * joining and leaving show up on each player's copies of the others' cars. Device builds a runtime
 * with its scene and session, Play steps the players and then the server, and Copy finds a car on
 * another player by its net id. The sessions read their time from room.NowMs, which only Play
 * advances, so a result can be checked only after enough frames have been played.
 */
using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Scenes;
using CityDrive.Platform.Network;

namespace CityDrive.Net.Tests;

/// <summary>The seam as the game uses it: runtimes on one in-memory room, each with its own car and copies of the others'.</summary>
public class SessionTests
{
    [Fact]
    public void EachDeviceSeesEveryOwnersPlateAndMotionAndALateJoinerSeesThePlatesAtOnce()
    {
        using var room = new LoopbackRoom();
        var ann = Device(room, "ann", "ANN-1");
        var bob = Device(room, "bob", "BOB-2");
        Play(room, [ann, bob], 30);

        var annCar = ann.Car.GetComponent<NetworkIdentity>()!;
        Assert.True(annCar.IsMine);
        Assert.NotEqual(0, annCar.NetId);
        Assert.Equal("ANN-1", ann.Car.GetComponent<PlateLabel>()!.Plate); // the sender's own copy runs the call too
        var annOnBob = Copy(bob, annCar.NetId);
        Assert.False(annOnBob.IsMine);
        Assert.Equal("ann", annOnBob.OwnerName);
        Assert.Equal("ANN-1", annOnBob.GetComponent<PlateLabel>()!.Plate);

        // Ann drives along x; Bob's copy follows, about a tenth of a second behind.
        for (int i = 0; i < 60; i++)
        {
            ann.Car.Transform.Position = new Vector3(i * 0.5f, 14, 0);
            Play(room, [ann, bob], 1);
        }
        // The last position sent is 59 * 0.5 = 29.5. At 0.5 m per 16 ms frame, 100 ms is about 3
        // m, so roughly 26.4 is expected; the upper bound of 28.5 also fails a copy shown with no
        // delay.
        Assert.InRange(annOnBob.Transform.Position.X, 22f, 28.5f);

        var late = Device(room, "late", "LATE");
        Play(room, [ann, bob, late], 3);
        Assert.Equal("ANN-1", Copy(late, annCar.NetId).GetComponent<PlateLabel>()!.Plate);
        Assert.Equal("BOB-2", Copy(late, bob.Car.GetComponent<NetworkIdentity>()!.NetId).GetComponent<PlateLabel>()!.Plate);
        Assert.Equal(["ann", "bob", "late"], late.Session.Players.Values.Select(p => p.Name).Order());

        // Closing Ann's game removes her car from the others.
        ann.Session.Disconnect();
        // Ann's host is no longer stepped, so the others must learn of her leaving through the
        // server.
        Play(room, [bob, late], 3);
        Assert.Null(bob.Session.Find(annCar.NetId));
        Assert.True(annOnBob.IsDestroyed);
    }

    private sealed record Player(HeadlessHost Host, NetworkSession Session, GameObject Car);

    private static Player Device(LoopbackRoom room, string name, string plate)
    {
        GameObject? car = null;
        var catalog = new SceneCatalog().Add(0, new BuiltScene(scene =>
        {
            scene.CreateObject("Network").AddComponent<NetworkUpdater>();
            car = scene.CreateObject("Car");
            // Spawn is called while the scene is built, before Connect below, so the session has
            // to take a spawn while still offline. The build must also have run by the time
            // LoadScene returns, because Player takes the value of car then.
            scene.Runtime.Get<NetworkSession>().Spawn(car, "car");
            car.AddComponent<PlateLabel>().ToSend = plate;
        }));
        var host = new HeadlessHost(catalog);
        var session = host.Runtime.Get<NetworkSession>();
        session.Clock = () => room.NowMs;
        // The kind must match the one given to Spawn. The copy needs its own PlateLabel to receive
        // PlateShow, but its ToSend stays empty because only the owner sends.
        session.RegisterKind("car", (scene, obj) =>
        {
            var copy = scene.CreateObject($"Car {obj.NetId}");
            copy.AddComponent<PlateLabel>();
            return copy;
        });
        host.LoadScene(0);
        session.Connect(room.Network.CreateClient(), "loopback", 0, name);
        session.Connected += () => session.JoinRoom("City", createIfMissing: true);
        return new Player(host, session, car!);
    }

    private static void Play(LoopbackRoom room, Player[] players, int frames)
    {
        for (int f = 0; f < frames; f++)
        {
            // Time moves first, then the players, then the server, so the server can handle a
            // player's message in the frame it was sent and the others hear of it in the next.
            room.NowMs += 16;
            foreach (var p in players)
                p.Host.Step();
            room.Server.Step();
        }
    }

    private static NetworkIdentity Copy(Player on, int netId) => Assert.IsType<NetworkIdentity>(on.Session.Find(netId));

    private sealed class BuiltScene(Action<Scene> build) : ISceneBuilder
    {
        public string Name => "online test";

        public IEnumerable<float> Build(Scene scene)
        {
            build(scene);
            yield return 1f;
        }
    }
}

/// <summary>A plate label the way the game's networked car keeps one: the owner sends its plate once at start.</summary>
internal sealed class PlateLabel : NetworkBehaviour
{
    public string ToSend = "";
    public string Plate = "";

    protected override void OnStart()
    {
        // Without this check each copy would also call PlateShow, with its empty ToSend.
        if (IsMine)
            Identity!.Call("PlateShow", ToSend);
    }

    [RemoteCall]
    public void PlateShow(string plate_m) => Plate = plate_m;
}
