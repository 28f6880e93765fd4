using System.Numerics;
using CityDrive.Content.Features.Online;
using CityDrive.Engine.Hosting;
using CityDrive.Engine.Input;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Online;
using CityDrive.Net;
using CityDrive.Platform;
using CityDrive.Platform.Consent;

namespace CityDrive.Game.Tests.Online;

/// <summary>The lobby over the shipped main menu, on an in-memory room server, driven by its own controls.</summary>
public class LobbyTests
{
    private sealed record Menu(OnlineRoom Room, LobbyView View)
    {
        public HeadlessHost Host => Room.Host;

        public OnlineLobby Lobby => View.Lobby;

        public Button Named(string name) => Room.Scene.Find(name, includeInactive: true)!.GetComponent<Button>()!;

        /// <summary>Frames until the condition holds (at most about five seconds of room time).</summary>
        public bool Until(Func<bool> condition)
        {
            for (int i = 0; i < 300 && !condition(); i++)
                Room.Frames(1);
            return condition();
        }
    }

    private static Menu Open(Action<HeadlessHost>? store = null)
    {
        var room = new OnlineRoom(h =>
        {
            h.Runtime.Get<PlatformServices>().Consent = new LocalConsentService(h.Runtime, new MemoryConsentStorage(personalisedAds: false));
            store?.Invoke(h);
        });
        room.Host.LoadScene(SceneIndices.MainMenu);
        room.Host.StepSeconds(9); // the launch panel
        var view = room.Scene.FindFirst<LobbyView>(includeInactive: true)!;
        view.Lobby.SearchNetwork = false; // the test machine's network is not part of the test
        Assert.True(room.Host.Click(room.Scene.Find("Online Button")!.GetComponent<Button>()!));
        return new Menu(room, view);
    }

    [Fact]
    public void The_online_card_opens_the_lobby_which_lists_rooms_and_joins_one_into_the_online_city()
    {
        var m = Open(h => h.Store.SetString(PlayerKeys.PlayerName, "  Ann\u0007  "));
        using var _ = m.Room;
        Assert.True(m.View.GameObject.ActiveSelf);
        Assert.True(m.Until(() => m.Lobby.Server is not null), m.Lobby.Status);
        Assert.Contains("Ann", m.View.PlayerName.Value, StringComparison.Ordinal);
        Assert.Equal("Connected to 127.0.0.1:27960 as Ann. Pick a room, or make one.", m.Lobby.Status);

        var bob = m.Room.Peer("bob", "BOB", Vector3.Zero, room: "Cruise");
        Assert.True(m.Until(() => m.View.RoomButtons.Count == 1));
        string caption = m.View.RoomButtons[0].GetComponentInChildren<Text>()!.Value;
        Assert.Equal("Cruise · 1/8 · 0 ms", caption);

        Assert.True(m.Host.Click(m.View.RoomButtons[0]));
        Assert.True(m.Until(() => m.Host.Runtime.Scene?.BuildIndex == SceneIndices.OnlineCity && m.Room.Session.InRoom), m.Lobby.Status);
        Assert.Equal("Cruise", m.Room.Session.RoomName);
        m.Room.Frames(10);
        Assert.NotNull(m.Room.Session.Find(bob.Car)); // Bob's car is in the city
    }

    [Fact]
    public void A_full_room_a_bad_name_and_the_way_back_each_say_what_happened()
    {
        var m = Open();
        using var _ = m.Room;
        Assert.True(m.Until(() => m.Lobby.Server is not null));

        // A room name of any length is cut to what a room can be called; one of only spaces is refused.
        m.Host.TypeInto(m.View.RoomName, new string('x', 10_000), pressEnter: false);
        Assert.Equal(NetText.MaxRoomName, m.View.RoomName.Text.Length);
        m.View.RoomName.SetTextWithoutNotify("   ");
        m.Host.Click(m.View.CreateButton);
        Assert.Equal(("The room needs a name.", true), (m.Lobby.Status, m.Lobby.StatusIsProblem));

        // The room fills up after the list was read: the server's refusal is what the player reads.
        var host = m.Room.Peer("ann", "A", Vector3.Zero, room: "Tiny");
        Assert.True(m.Until(() => m.View.RoomButtons.Count == 1));
        host.Client.LeaveRoom();
        m.Room.Frames(3);
        Assert.True(host.Client.CreateRoom("Duo", 2));
        m.Room.Frames(3);
        var second = m.Room.Peer("bob", "B", Vector3.Zero, room: "Duo");
        Assert.True(m.Until(() => m.Lobby.Rooms.Any(r => r.Name == "Duo" && r.Players == 2)));
        m.Lobby.Join(m.Lobby.Rooms.Single(r => r.Name == "Duo") with { Players = 1 });
        Assert.True(m.Until(() => m.Lobby.StatusIsProblem), m.Lobby.Status);
        Assert.Contains("full", m.Lobby.Status, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(SceneIndices.MainMenu, m.Host.Runtime.Scene!.BuildIndex);
        Assert.NotEqual(0, second.Car);

        // Esc goes back to the menu and leaves the server.
        m.Host.PressKey(Key.Escape);
        Assert.False(m.View.GameObject.ActiveSelf);
        m.Room.Frames(3);
        Assert.Equal(ClientState.Offline, m.Room.Session.State);
    }

    [Fact]
    public void The_keyboard_walks_the_controls_and_presses_the_highlighted_one()
    {
        var m = Open();
        using var _ = m.Room;
        Assert.True(m.Until(() => m.Lobby.Server is not null));
        var nav = m.View.GameObject.GetComponent<CityDrive.Content.Ui.KeyNavigation>()!;

        // Down walks round to the address field, then on: CONNECT, HOST A ROOM, REFRESH, the room name, − and +.
        // Press + twice, with Enter and with Space.
        m.Host.Input.PointerPosition = Vector2.Zero;
        for (int i = 0; i < 12 && nav.Highlighted != m.View.Address; i++)
            m.Host.PressKey(Key.Down);
        Assert.Same(m.View.Address, nav.Highlighted);
        for (int i = 0; i < 6; i++)
            m.Host.PressKey(Key.Down);
        Assert.Same(m.View.MoreButton, nav.Highlighted);
        m.Host.PressKey(Key.Enter);
        m.Host.PressKey(Key.Space);
        Assert.Equal(10, m.Lobby.Cap);
        // The pad: D-pad up to −, the south button presses it; D-pad down back to +.
        Pad(m.Host, PadButton.DpadUp);
        Pad(m.Host, PadButton.South);
        Assert.Equal(9, m.Lobby.Cap);
        Pad(m.Host, PadButton.DpadDown);
        Pad(m.Host, PadButton.South);
        Assert.Equal(10, m.Lobby.Cap);

        // Up to the room name, Enter to type, Enter to end typing: the screen does not take that Enter as a press.
        m.Host.PressKey(Key.Up);
        m.Host.PressKey(Key.Up);
        Assert.Same(m.View.RoomName, nav.Highlighted);
        m.Host.PressKey(Key.Enter);
        Assert.True(m.View.RoomName.IsFocused);
        m.View.RoomName.SetTextWithoutNotify("");
        m.Host.Input.Type("Keys");
        m.Host.Step();
        m.Host.PressKey(Key.Enter); // ends the edit and submits: the room is made
        Assert.True(m.Until(() => m.Room.Session.InRoom), m.Lobby.Status);
        Assert.Equal(("Keys", 10), (m.Room.Session.RoomName, m.Room.Session.RoomCap));
    }

    private static void Pad(HeadlessHost host, PadButton button)
    {
        host.Input.SetPadButton(button, true);
        host.Step();
        host.Input.SetPadButton(button, false);
        host.Step();
    }

    [Fact]
    public void A_server_of_another_version_is_named_as_such()
    {
        var m = Open();
        using var _ = m.Room;
        Assert.True(m.Until(() => m.Lobby.Server is not null));
        m.Room.Server.Dispose();
        var refusing = new RefusingServer("This server runs version 2 of the room protocol and the game runs version 1: update the game.");
        m.Room.Network.Server.Start(refusing);
        m.Room.Network.ServerStep = m.Room.Network.Server.Poll;

        m.Host.Click(m.View.ConnectButton);
        Assert.True(m.Until(() => m.Lobby.StatusIsProblem), m.Lobby.Status);
        Assert.Contains("update the game", m.Lobby.Status, StringComparison.Ordinal);
    }

    [Fact]
    public void An_address_where_no_server_answers_says_so_within_seconds()
    {
        var m = Open();
        using var _ = m.Room;
        m.Room.Session.TransportFactory = static () => new Net.LiteNet.LiteNetClientTransport();
        m.Room.Session.Clock = null;
        int port;
        using (var probe = new System.Net.Sockets.UdpClient(0))
            port = ((System.Net.IPEndPoint)probe.Client.LocalEndPoint!).Port;
        m.View.Address.SetTextWithoutNotify($"127.0.0.1:{port}");
        m.Host.Click(m.View.ConnectButton);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!m.Lobby.StatusIsProblem && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            m.Host.Step();
            Thread.Sleep(5);
        }
        Assert.Equal($"No room server answers at 127.0.0.1:{port}.", m.Lobby.Status);
        Assert.True(m.View.GameObject.ActiveSelf); // still in the lobby, ready for another address
    }

    /// <summary>A server that turns every connection down with one reason.</summary>
    private sealed class RefusingServer(string reason) : IServerEvents
    {
        public string? Admit(ReadOnlySpan<byte> hello, out object? ticket)
        {
            ticket = null;
            return reason;
        }

        public void OnConnected(int connection, object? ticket)
        {
        }

        public void OnMessage(int connection, ReadOnlySpan<byte> message, Channel channel)
        {
        }

        public void OnDisconnected(int connection, DisconnectKind kind)
        {
        }

        public void WriteDiscoveryAnswer(WireWriter answer)
        {
        }
    }
}
