using System.Numerics;
using CityDrive.Engine.Physics;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Garage;
using CityDrive.Game.Online;
using CityDrive.Game.Vehicle;
using CityDrive.Net;
using CityDrive.Platform.Network;

namespace CityDrive.Game.Tests.Online;

/// <summary>
/// The shipped online city on an in-memory room: this device plays the real scene; the other players are bare room
/// clients that send what a game would (their car, its plate, its states), so the test sees exactly what arrives.
/// </summary>
public class OnlineCitySceneTests
{
    [Fact]
    public void Each_player_sees_the_others_car_with_its_owners_plate_and_name_and_this_devices_loadout()
    {
        using var room = new OnlineRoom(h =>
        {
            h.Store.SetString(PlayerKeys.Plaka, "MY-PLATE");
            h.Store.SetString(PlayerKeys.PlayerName, "ann");
            h.Store.SetInt(PlayerKeys.Wheels, 3);
        });
        room.Start();
        Assert.True(room.Session.InRoom);
        // The first crash was made as the city started, on a hidden copy that is gone again, as in the city.
        Assert.Contains(room.Host.Log.Lines, l => l.Text.Contains("warmed the crash path", StringComparison.Ordinal));
        Assert.Null(room.Scene.Find("Crash Warm-Up Car", includeInactive: true));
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
        using var room = new OnlineRoom();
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
        using var room = new OnlineRoom();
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
        using var room = new OnlineRoom(h =>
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
        using var room = new OnlineRoom(h => h.Store.SetString(PlayerKeys.Plaka, "MINE-1"));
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

    [Fact]
    public void A_server_that_goes_away_leaves_the_player_driving_alone_with_a_message_and_the_store_as_it_was()
    {
        using var room = new OnlineRoom(h =>
        {
            h.Store.SetInt(PlayerKeys.Money, 1234);
            h.Store.SetString(PlayerKeys.Plaka, "KEEP-1");
        });
        room.Start();
        var bob = room.Peer("bob", "BOB", new Vector3(0f, 14.3f, 0f));
        room.Frames(10);
        var copy = room.CopyOf(bob);

        // The server process dies: nothing answers any more. The client notices by its timeout and tries for the window.
        room.Server.Dispose();
        room.Network.ServerStep = null;
        room.Peers.Clear();
        ((IClientEvents)room.Session.Client!).OnDisconnected(DisconnectKind.TimedOut, "");
        room.Frames(60);
        Assert.Equal(ClientState.Reconnecting, room.Session.State);
        room.NowMs += 31_000;
        room.Frames(5);

        Assert.Equal(ClientState.Offline, room.Session.State);
        var city = room.Scene.FindFirst<OnlineCity>()!;
        Assert.Equal("Lost the connection to the server.", city.Message);
        Assert.True(copy.IsDestroyed);
        Assert.False(room.LocalCar.GetComponent<Rigidbody>()!.IsKinematic); // still drivable
        Assert.Equal((1234, "KEEP-1"), (room.Host.Store.GetInt(PlayerKeys.Money), room.Host.Store.GetString(PlayerKeys.Plaka)));
        city.CloseMessage();
        Assert.Equal("", city.Message);
    }

    [Fact]
    public void Another_players_car_far_off_is_drawn_from_one_coarse_mesh_and_near_with_all_its_parts()
    {
        using var room = new OnlineRoom();
        room.Start();
        var camera = room.Scene.FindFirst<Engine.Rendering.Camera>()!;
        var bob = room.Peer("bob", "BOB", camera.Transform.Position + (camera.Transform.Forward * 60f));
        room.Frames(20);
        var copy = room.CopyOf(bob);
        var lod = copy.GetComponent<CityDrive.Content.Features.Online.RemoteCarLod>()!;
        var drawn = () => copy.GetComponentsInChildren<Engine.Rendering.MeshRenderer>().Where(r => r.Enabled).ToList();

        Assert.Equal(lod.Levels.Count, lod.Level);
        Assert.Single(drawn()); // one draw call for the whole car
        Assert.True(lod.Triangles[^1] * 5 < lod.Triangles[0], string.Join(", ", lod.Triangles));
        Assert.Equal("BOB", copy.GetComponent<MultiText>()!.plate_); // the plate is still there for when it comes near

        // A player following it far off sees it brake: the lamps baked into the one mesh light from the brake flag,
        // rewritten once when it changes, not every frame.
        var farMesh = () => Assert.Single(drawn()).Mesh!;
        int lit() => farMesh().Colors.Count(c => c.A <= 0.75f && c.R > 0.6f && c.G < 0.3f); // red, marked as a lamp
        Assert.Equal(0, lit());
        bob.Braking = true;
        room.Frames(20);
        Assert.True(lit() > 0, "braking far off: the brake lamps light");
        int version = farMesh().Version;
        room.Frames(20);
        Assert.Equal(version, farMesh().Version);

        // Nearer, level by level: one draw call while folded, then the textured parts (plates, lamps, stickers, shadow)
        // come back beside the coarse mesh, then the car's own parts.
        var rig = copy.GetComponent<CityDrive.Content.Props.CarRig>()!;
        var plate = rig.RearPlate;
        // A lane to the side, so the nearest does not run into this player's car.
        foreach (var (metres, level) in new[] { (30f, 3), (18f, 2), (11f, 1), (6f, 0) })
        {
            bob.Position = camera.Transform.Position + (camera.Transform.Forward * metres) + (camera.Transform.Right * 3f);
            room.Frames(20);
            Assert.Equal(level, lod.Level);
            bool folded = level > 0 && lod.Levels[level - 1].Folded;
            if (folded)
            {
                Assert.Single(drawn());
                Assert.True(lit() > 0, $"{metres} m: still braking");
            }
            else
                Assert.True(plate.Enabled, $"{metres} m: the plate shows");
            // The fitted sticker's pieces (body, doors, hood) as one mesh at the coarse levels that show it.
            Assert.Equal(level > 0 && !folded ? 1 : 0, drawn().Count(r => r.GameObject.Name == "Coarse Sticker"));
            Assert.Equal(level == 0, drawn().Any(r => r.GameObject.Name == "Hood" && r.SharedMaterials[0].GetTexture(Engine.Rendering.Material.MainTexture) is not null));
            Assert.Equal(level > 0, drawn().Any(r => r.GameObject.Name == "Coarse"));
        }
        Assert.True(drawn().Count > 10);
        Assert.Equal(rig.BrakeLampBright, rig.BrakeLampMaterial.EmissionColor);

        // Back far off after the brakes are let go: dim again.
        bob.Braking = false;
        bob.Position = camera.Transform.Position + (camera.Transform.Forward * 60f);
        room.Frames(20);
        Assert.Equal(lod.Levels.Count, lod.Level);
        Assert.Equal(0, lit());
    }
}
