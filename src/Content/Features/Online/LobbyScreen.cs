/*
 * Builds the online lobby as a hidden canvas and keeps it in step with an `OnlineLobby`, which
 * holds the servers, rooms and connection state. `LobbyScreen.Build` lays out the card, hands each
 * live widget to `LobbyView` and binds the buttons straight to lobby calls, so input goes to the
 * lobby and not through the view. The way back is polling: each frame `LobbyView` compares the
 * lobby's version with the one it last drew and rewrites its labels and rows when they differ.
 * `Open` must run to show the canvas and start the lobby, and `Close` undoes both. `LobbyReturn`
 * calls `Open` by itself when `OnlinePlay.BackToLobby` was set before the menu started.
 */
using System.Globalization;
using CityDrive.Game.Online;
using CityDrive.Net;

using CityDrive.Platform.Network;

namespace CityDrive.Content.Features.Online;

/// <summary>
/// The lobby in the menu's style, over the main menu: the server (its address, the servers found on the local
/// network, hosting a room in this game), the room list with players, cap and ping, a new room (name and cap), the
/// player's name, a line that says what is going on or what went wrong, and the way back to the menu. Mouse,
/// keyboard and pad all work (<see cref="KeyNavigation"/>).
/// </summary>
public static class LobbyScreen
{
    public const int SortOrder = 600;

    /// <summary>
    /// The card is laid out by hand in two columns of 776 with 56 between and beside them: left 56
    /// to 832, right 888 to 1664, and 1664 + 56 = 1720. A new width means moving the offsets in
    /// Build too.
    /// </summary>
    private static readonly Vector2 CardSize = new(1720f, 800f);

    /// <summary>What the main menu holds of the lobby.</summary>
    public sealed record Parts(GameObject Canvas, OnlineLobby Lobby, LobbyView View);

    /// <summary>Builds the lobby over the menu; the menu opens it with the lobby already up when the player comes back from the online city.</summary>
    public static Parts Install(Scene scene, MultiplayerLoadingCanvas router, AudioSource click)
    {
        var parts = Build(scene, router, click);
        // The return check sits on an object of its own, not on the lobby canvas, because Build
        // leaves that canvas inactive.
        scene.CreateObject("Lobby Return").AddComponent(new LobbyReturn { View = parts.View });
        return parts;
    }

    /// <summary>
    /// Builds the lobby without the automatic return that Install adds. The result is hidden until
    /// the view's Open is called.
    /// </summary>
    public static Parts Build(Scene scene, MultiplayerLoadingCanvas router, AudioSource click)
    {
        var canvas = UiKit.Canvas(scene, "Lobby Canvas", SortOrder);
        canvas.AddComponent<NetworkUpdater>();
        UiKit.Backdrop(scene, "Shade", canvas, UiStyle.Shade);
        // Above the middle, so the banner at the bottom of the window covers none of it.
        var card = UiKit.Panel(scene, "Card", canvas, UiAnchor.Center, new Vector2(0f, 70f), CardSize).GameObject;
        var lobby = canvas.AddComponent<OnlineLobby>();
        // The view is added before its widgets exist; the lines below fill them in. Its properties
        // are null until then, so nothing may open or redraw it before Build is done.
        var view = canvas.AddComponent(new LobbyView { Lobby = lobby, Click = click });

        UiKit.Label(scene, "Title", card, "ONLINE", UiStyle.HeadingSize * 1.3f, UiAnchor.TopLeft, new Vector2(56f, -36f), new Vector2(400f, 70f), TextAlign.Left, bold: true);
        view.PlayerName = UiKit.Label(scene, "Player Name", card, "", UiStyle.SmallSize, UiAnchor.TopRight, new Vector2(-56f, -56f), new Vector2(1100f, 34f), TextAlign.Right, color: UiStyle.TextMuted);

        // Left: the server.
        Caption(scene, card, "SERVER", new Vector2(56f, -126f));
        view.Address = Field(scene, card, "Address Field", new Vector2(56f, -166f), new Vector2(540f, 84f), NetText.MaxAddress, "192.168.1.20:27960");
        view.ConnectButton = UiKit.Button(scene, "Connect Button", card, "CONNECT", UiAnchor.TopLeft, new Vector2(612f, -166f), new Vector2(220f, 84f), UiStyle.PanelLight);
        Caption(scene, card, "SERVERS FOUND", new Vector2(56f, -270f));
        var (_, servers) = UiLayouts.ScrollList(scene, "Server List", card, UiAnchor.TopLeft, new Vector2(56f, -310f), new Vector2(776f, 240f), spacing: 12f);
        view.ServerRows = servers;
        // Lies over the top of the empty server list; the view hides it once at least one server
        // is listed.
        view.NoServers = UiKit.Label(scene, "No Servers", card, "Looking for room servers on your network…", UiStyle.SmallSize, UiAnchor.TopLeft,
            new Vector2(80f, -340f), new Vector2(720f, 34f), TextAlign.Left, color: UiStyle.TextMuted);
        view.HostButton = UiKit.Button(scene, "Host Button", card, "HOST A ROOM", UiAnchor.TopLeft, new Vector2(56f, -574f), new Vector2(776f, 96f), UiStyle.Accent, Icons.Social, UiStyle.HeadingSize * 0.7f);
        UiKit.Label(scene, "Host Note", card, $"Starts a room server in this game on port {Protocol.DefaultPort}; others on your network join you.", UiStyle.SmallSize,
            UiAnchor.TopLeft, new Vector2(60f, -678f), new Vector2(776f, 34f), TextAlign.Left, color: UiStyle.TextMuted);

        // Right: the rooms.
        Caption(scene, card, "ROOMS", new Vector2(888f, -126f));
        view.RefreshButton = UiKit.Button(scene, "Refresh Button", card, "REFRESH", UiAnchor.TopRight, new Vector2(-56f, -112f), new Vector2(200f, 50f), UiStyle.PanelLight, null, UiStyle.SmallSize);
        var (_, rooms) = UiLayouts.ScrollList(scene, "Room List", card, UiAnchor.TopLeft, new Vector2(888f, -166f), new Vector2(776f, 384f), spacing: 12f);
        view.RoomRows = rooms;
        view.NoRooms = UiKit.Label(scene, "No Rooms", card, "", UiStyle.SmallSize, UiAnchor.TopLeft, new Vector2(912f, -196f), new Vector2(720f, 34f), TextAlign.Left, color: UiStyle.TextMuted);
        Caption(scene, card, "NEW ROOM", new Vector2(888f, -568f));
        view.RoomName = Field(scene, card, "Room Name Field", new Vector2(888f, -608f), new Vector2(396f, 84f), NetText.MaxRoomName, "Room name");
        // The new-room controls fill the right column exactly: field 888 to 1284, minus 1300 to
        // 1364, cap to 1440, plus to 1504, create 1520 to 1664. Widening one means shifting those
        // after it.
        view.LessButton = UiKit.Button(scene, "Fewer Players Button", card, "-", UiAnchor.TopLeft, new Vector2(1300f, -608f), new Vector2(64f, 84f), UiStyle.PanelLight, null, UiStyle.HeadingSize);
        // The 8 is only a first text: the first redraw replaces it with the lobby's own cap.
        view.CapLabel = UiKit.Label(scene, "Cap", card, "8", UiStyle.BodySize, UiAnchor.TopLeft, new Vector2(1364f, -608f), new Vector2(76f, 84f), bold: true);
        view.MoreButton = UiKit.Button(scene, "More Players Button", card, "+", UiAnchor.TopLeft, new Vector2(1440f, -608f), new Vector2(64f, 84f), UiStyle.PanelLight, null, UiStyle.HeadingSize);
        view.CreateButton = UiKit.Button(scene, "Create Button", card, "CREATE", UiAnchor.TopLeft, new Vector2(1520f, -608f), new Vector2(144f, 84f), UiStyle.Teal);

        // Bottom: what is going on, and the way back.
        view.Status = UiKit.Label(scene, "Status", card, "", UiStyle.BodySize, UiAnchor.BottomLeft, new Vector2(320f, 20f), new Vector2(1344f, 76f), TextAlign.Left, bold: true, color: UiStyle.Gold);
        view.BackButton = UiKit.Button(scene, "Back Button", card, "MENU", UiAnchor.BottomLeft, new Vector2(56f, 24f), new Vector2(230f, 72f), UiStyle.PanelLight, Icons.Exit);

        // The lambda reads the field when the button is clicked, so the lobby gets what is typed
        // at that moment.
        UiKit.Bind(view.ConnectButton, click, () => lobby.Connect(view.Address.Text));
        view.Address.OnSubmit.AddListener(text => lobby.Connect(text));
        // Hosting takes its room name from the same field as CREATE, though the button stands in
        // the other column.
        UiKit.Bind(view.HostButton, click, () => lobby.Host(view.RoomName.Text));
        UiKit.Bind(view.RefreshButton, click, lobby.Refresh);
        UiKit.Bind(view.LessButton, click, lobby.LessCap);
        UiKit.Bind(view.MoreButton, click, lobby.MoreCap);
        UiKit.Bind(view.CreateButton, click, () => lobby.Create(view.RoomName.Text));
        view.RoomName.OnSubmit.AddListener(text => lobby.Create(text));
        UiKit.Bind(view.BackButton, click, view.Close);

        // Hides the canvas directly instead of calling view.Close, which would also close the
        // lobby and so leave the server just as the player enters the room.
        lobby.GoToRoom = () =>
        {
            // The loading panel is below this screen: step aside for it, staying in the room.
            canvas.SetActive(false);
            // The destination is chosen first and HangiSahne called second, the same order the
            // online message card uses with MainMenuGo.
            router.MultiplayerSceneGo();
            router.HangiSahne();
        };
        // Controls is passed as a method, not as a finished list, because the server and room rows
        // come and go while the screen is open.
        canvas.AddComponent(new KeyNavigation { Items = view.Controls, Back = view.Close });
        canvas.SetActive(false);
        return new Parts(canvas, lobby, view);
    }

    /// <summary>
    /// The text also serves as the object's name.
    /// </summary>
    private static void Caption(Scene scene, GameObject card, string text, Vector2 at) =>
        UiKit.Label(scene, text, card, text, UiStyle.SmallSize, UiAnchor.TopLeft, at, new Vector2(500f, 34f), TextAlign.Left, bold: true, color: UiStyle.TextMuted);

    /// <summary>
    /// Makes a text field from a panel and two labels. The typed text and the placeholder get the
    /// same insets, so the hint stands just where the typing will appear.
    /// </summary>
    private static InputField Field(Scene scene, GameObject parent, string name, Vector2 at, Vector2 size, int limit, string placeholder)
    {
        var box = UiKit.Panel(scene, name, parent, UiAnchor.TopLeft, at, size, UiStyle.PanelLight, 12f);
        var field = box.GameObject.AddComponent(new InputField { TargetGraphic = box, CharacterLimit = limit });
        var text = UiKit.FillLabel(scene, "Text", box.GameObject, "", UiStyle.BodySize, TextAlign.Left, bold: true);
        text.GetComponent<RectTransform>()!.SetStretch(20f, 0f, 12f, 0f);
        var hint = UiKit.FillLabel(scene, "Placeholder", box.GameObject, placeholder, UiStyle.BodySize, TextAlign.Left, color: UiStyle.TextMuted.WithAlpha(0.5f));
        hint.GetComponent<RectTransform>()!.SetStretch(20f, 0f, 12f, 0f);
        field.TextComponent = text;
        field.Placeholder = hint;
        return field;
    }
}

/// <summary>Keeps the lobby screen in step with the lobby: the rows of servers and rooms, the cap, the status line and the player's name.</summary>
public sealed class LobbyView : Behaviour
{
    /// <summary>
    /// Entry i is the row of server i in the lobby's list. Rows keeps the length equal to the
    /// list's count; roomButtons works the same way for rooms.
    /// </summary>
    private readonly List<Button> serverButtons = [];
    private readonly List<Button> roomButtons = [];
    /// <summary>
    /// The lobby version last drawn; -1 stands for none, which forces a full redraw.
    /// </summary>
    private int shownVersion = -1;
    /// <summary>
    /// Unscaled time from which the room rows may be redrawn for their pings alone.
    /// </summary>
    private double nextPings;

    public OnlineLobby Lobby { get; set; } = null!;

    /// <summary>
    /// May be null; the rows then work without a sound.
    /// </summary>
    public AudioSource? Click { get; set; }

    public Text PlayerName { get; set; } = null!;

    public InputField Address { get; set; } = null!;

    public Button ConnectButton { get; set; } = null!;

    public GameObject ServerRows { get; set; } = null!;

    public Text NoServers { get; set; } = null!;

    public Button HostButton { get; set; } = null!;

    public Button RefreshButton { get; set; } = null!;

    public GameObject RoomRows { get; set; } = null!;

    public Text NoRooms { get; set; } = null!;

    public InputField RoomName { get; set; } = null!;

    public Button LessButton { get; set; } = null!;

    public Text CapLabel { get; set; } = null!;

    public Button MoreButton { get; set; } = null!;

    public Button CreateButton { get; set; } = null!;

    public Text Status { get; set; } = null!;

    public Button BackButton { get; set; } = null!;

    /// <summary>The buttons of the rooms listed now, in order (for tests and the keyboard).</summary>
    public IReadOnlyList<Button> RoomButtons => roomButtons;

    /// <summary>
    /// The live list, not a copy: its contents change when a redraw adds or removes rows.
    /// </summary>
    public IReadOnlyList<Button> ServerButtons => serverButtons;

    /// <summary>Shows the lobby and starts it.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        Address.SetTextWithoutNotify(Lobby.StartAddress);
        // The address is reset on every opening, but a room name still in the field is kept; the
        // suggestion only fills an empty one.
        if (RoomName.Text.Length == 0)
            RoomName.SetTextWithoutNotify(Lobby.SuggestedRoomName);
        PlayerName.Value = $"You drive as \"{Lobby.PlayerName}\" (change the name in the garage).";
        Lobby.Open();
        // Forces a redraw on the next frame even if the lobby's version equals the one drawn
        // before the last close.
        shownVersion = -1;
    }

    /// <summary>Back to the menu: the lobby leaves the server and hides.</summary>
    public void Close()
    {
        Lobby.Close();
        GameObject.SetActive(false);
    }

    /// <summary>Every control in the order the keyboard walks them.</summary>
    public IReadOnlyList<Selectable> Controls()
    {
        // A new list on each call, with the rows of the moment: two servers and three rooms give 2
        // + 2 + 2 + 3 + 5 = 14 controls.
        var list = new List<Selectable> { Address, ConnectButton };
        list.AddRange(serverButtons);
        list.Add(HostButton);
        list.Add(RefreshButton);
        list.AddRange(roomButtons);
        list.AddRange([RoomName, LessButton, MoreButton, CreateButton, BackButton]);
        return list;
    }

    protected override void OnFrame()
    {
        if (Lobby.Version != shownVersion)
        {
            // Noted before drawing, so a version change made during the redraw is still seen on
            // the next frame.
            shownVersion = Lobby.Version;
            Redraw();
        }
        else if (Runtime.Time.UnscaledTime >= nextPings)
        {
            // At 10.2 s the next ping redraw is due at 11.2 s. Unscaled time keeps this going when
            // game time is slowed or stopped.
            nextPings = Runtime.Time.UnscaledTime + 1;
            RedrawRooms(); // pings change without the list
        }
    }

    private void Redraw()
    {
        Status.Value = Lobby.Status;
        Status.Color = Lobby.StatusIsProblem ? UiStyle.Danger : UiStyle.Gold;
        CapLabel.Value = Lobby.Cap.ToString(CultureInfo.InvariantCulture);
        RedrawServers();
        RedrawRooms();
    }

    /// <summary>
    /// Runs only on a version change, so the pings in the server rows, unlike those of the rooms,
    /// are not refreshed by the timer.
    /// </summary>
    private void RedrawServers()
    {
        var found = Lobby.Servers;
        // Rows must come first: it makes serverButtons exactly found.Count long, which the
        // indexing below relies on.
        Rows(ServerRows, serverButtons, found.Count, "Server");
        for (int i = 0; i < found.Count; i++)
        {
            // Declared inside the loop so that each row's click handler captures its own server.
            var s = found[i];
            string version = s.SameVersion ? "" : " · other version";
            Caption(serverButtons[i]).Value = string.Create(CultureInfo.InvariantCulture,
                $"{s.Name} · {s.Address} · {Count(s.Rooms, "room")} · {Count(s.Players, "player")} · {s.PingMs} ms{version}");
            Rebind(serverButtons[i], () => Lobby.Connect(s));
        }
        NoServers.GameObject.SetActive(found.Count == 0);
    }

    private void RedrawRooms()
    {
        var rooms = Lobby.Rooms;
        Rows(RoomRows, roomButtons, rooms.Count, "Room");
        for (int i = 0; i < rooms.Count; i++)
        {
            var room = rooms[i];
            // A null ping shows a dash, while a measured zero still reads "0 ms".
            string ping = Lobby.PingOf(room) is int ms ? $"{ms} ms" : "– ms";
            string where = room.OnThisServer ? "" : $" · on {room.Address}";
            Caption(roomButtons[i]).Value = string.Create(CultureInfo.InvariantCulture, $"{room.Name} · {room.Players}/{room.Cap} · {ping}{where}");
            Rebind(roomButtons[i], () => Lobby.Join(room));
        }
        // Tells the two empty cases apart: no server at all, or a connected server without rooms.
        // The text is set each time but seen only when the list is empty.
        NoRooms.Value = Lobby.Server is null ? "Not connected to a room server." : "No rooms yet: make one below.";
        NoRooms.GameObject.SetActive(rooms.Count == 0);
    }

    /// <summary>
    /// Fits the button list to count, reusing existing rows and making or destroying only the
    /// difference. Texts and click handlers are left to the caller, since a reused row may now
    /// stand for another entry.
    /// </summary>
    private void Rows(GameObject parent, List<Button> buttons, int count, string kind)
    {
        while (buttons.Count < count)
        {
            var b = UiKit.Button(GameObject.Scene, $"{kind} {buttons.Count}", parent, " ", UiAnchor.TopLeft, Vector2.Zero, new Vector2(740f, 64f), UiStyle.PanelLight, null, UiStyle.SmallSize);
            b.Caption!.Align = TextAlign.Left;
            b.Caption.GetComponent<RectTransform>()!.SetStretch(20f, 0f, 12f, 0f);
            b.GameObject.AddComponent(new LayoutElement { PreferredHeight = 64f });
            buttons.Add(b.Button);
        }
        // Surplus rows are switched off before they are destroyed, so they are out of sight at
        // once.
        for (int i = 0; i < buttons.Count; i++)
            buttons[i].GameObject.SetActive(i < count);
        if (buttons.Count > count)
        {
            // Runs backwards so that RemoveAt shifts no index still to be visited: with five rows
            // and a count of 3 it removes 4, then 3.
            for (int i = buttons.Count - 1; i >= count; i--)
            {
                GameObject.Destroy(buttons[i].GameObject);
                buttons.RemoveAt(i);
            }
        }
    }

    /// <summary>
    /// Adds an "s" for everything but one: "0 rooms", "1 room", "2 rooms".
    /// </summary>
    private static string Count(int n, string thing) => string.Create(CultureInfo.InvariantCulture, $"{n} {thing}{(n == 1 ? "" : "s")}");

    /// <summary>
    /// Relies on the button having a child named "Caption" with a Text on it; without one this
    /// throws.
    /// </summary>
    private static Text Caption(Button b) => b.GameObject.Transform.Find("Caption")!.GameObject.GetComponent<Text>()!;

    private void Rebind(Button b, Action action)
    {
        // Old handlers must go first: room rows are bound again every second, and otherwise one
        // click would join many times over, perhaps into rooms the row no longer shows. This drops
        // the click sound too, so it is added again.
        b.OnClick.RemoveAllListeners();
        if (Click is not null)
            b.OnClick.AddListener(Click.Play);
        b.OnClick.AddListener(action);
    }
}

/// <summary>Opens the lobby when the menu starts after the player left the online city for it.</summary>
public sealed class LobbyReturn : Behaviour
{
    public LobbyView? View { get; set; }

    protected override void OnStart()
    {
        // The flag lives in the runtime's OnlinePlay, not in a scene object, which lets the online
        // city's LOBBY button leave it for the menu.
        var play = Runtime.Get<OnlinePlay>();
        if (!play.BackToLobby)
            return;
        // Cleared before opening, so that one request opens the lobby once and a later menu start
        // stays on the menu.
        play.BackToLobby = false;
        View?.Open();
    }
}
