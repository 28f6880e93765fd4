using System.Globalization;
using System.Numerics;
using CityDrive.Engine.Physics;
using CityDrive.Net;
using CityDrive.Platform.Network;

namespace CityDrive.Game.Online;

/// <summary>
/// The room side of the online city: it joins the room the command line asked for when the scene starts outside one,
/// puts the local car on its own place in the start street once the room has given this player a number, shows the
/// room (name, players, ping), a note while the connection is being taken up again, a short line when someone comes
/// or goes, and a message when the room cannot be had or the server goes away. Leaving the scene leaves the server.
/// </summary>
public sealed class OnlineCity : Behaviour
{
    private const float ToastSeconds = 4f;

    private NetworkSession? session;
    private OnlinePlay? play;
    private double nextLabel;
    private float toastLeft;
    private bool placed;
    private Vector3 startPosition;

    /// <summary>Builds another player's car in this scene; registered with the session while the scene runs.</summary>
    public Func<Scene, RoomObject, GameObject>? BuildRemoteCar { get; set; }

    /// <summary>The kind of object <see cref="BuildRemoteCar"/> builds.</summary>
    public string CarKind { get; set; } = "car";

    /// <summary>The local car's body, put on its place when the room is joined.</summary>
    public Rigidbody? CarBody { get; set; }

    /// <summary>The place of the car of player number n (its position on the ground and heading).</summary>
    public Func<int, (Vector3 Position, float YawDegrees)>? StartPlace { get; set; }

    /// <summary>"ROOM · 2/8 · 12 ms".</summary>
    public Text? RoomLabel { get; set; }

    /// <summary>Shown while the connection is being taken up again.</summary>
    public GameObject? ReconnectNote { get; set; }

    /// <summary>A line for a moment when someone comes or goes.</summary>
    public Text? Toast { get; set; }

    /// <summary>The message panel, its title and text.</summary>
    public GameObject? MessagePanel { get; set; }

    public Text? MessageTitle { get; set; }

    public Text? MessageText { get; set; }

    /// <summary>What the message panel says now (empty when it is hidden).</summary>
    public string Message => MessagePanel is { ActiveSelf: true } ? MessageText?.Value ?? "" : "";

    /// <summary>Hides the message and plays on (alone, when the room is gone).</summary>
    public void CloseMessage() => MessagePanel?.SetActive(false);

    /// <summary>Tries the last join again.</summary>
    public void TryAgain()
    {
        CloseMessage();
        if (play?.Pending is { } request)
            play.Join(request);
        else if (play is not null && session is { InRoom: false } && lastRoom is { } room)
            play.Join(new JoinRequest(play.LastServer, room));
    }

    private string? lastRoom;

    protected override void OnStart()
    {
        session = Runtime.Get<NetworkSession>();
        play = Runtime.Get<OnlinePlay>();
        // Registered once the scene is live, so cars that arrived while it loaded are built here and not in the scene before.
        if (BuildRemoteCar is not null)
            session.RegisterKind(CarKind, BuildRemoteCar);
        if (CarBody is not null)
            startPosition = CarBody.Transform.Position;
        session.PlayerJoined += OnPlayerJoined;
        session.PlayerLeft += OnPlayerLeft;
        session.JoinedRoom += OnJoined;
        session.Disconnected += OnDisconnected;
        play.JoinEnded += OnJoinEnded;
        if (session.InRoom)
        {
            OnJoined();
            return;
        }
        if (play.Pending is { } request && play.Stage is JoinStage.Idle or JoinStage.Failed)
            play.Join(request);
        if (play.Stage is JoinStage.Connecting or JoinStage.Joining)
            ShowToast($"Joining {play.Pending?.Room} on {play.Pending?.Server}…");
        else if (play.Stage == JoinStage.Failed)
            ShowMessage("NO ROOM", play.Problem);
        else
            ShowMessage("NOT IN A ROOM", "Open ONLINE in the main menu to join or host a room. You can drive here alone meanwhile.");
    }

    protected override void OnDestroy()
    {
        if (session is not null)
        {
            if (BuildRemoteCar is not null)
                session.UnregisterKind(CarKind);
            session.PlayerJoined -= OnPlayerJoined;
            session.PlayerLeft -= OnPlayerLeft;
            session.JoinedRoom -= OnJoined;
            session.Disconnected -= OnDisconnected;
        }
        if (play is not null)
        {
            play.JoinEnded -= OnJoinEnded;
            play.Disconnect();
        }
    }

    protected override void OnFrame()
    {
        if (session is null)
            return;
        ReconnectNote?.SetActive(session.State == ClientState.Reconnecting);
        if (Toast is not null && toastLeft > 0f)
        {
            toastLeft -= Runtime.Time.UnscaledDeltaTime;
            if (toastLeft <= 0f)
                Toast.GameObject.SetActive(false);
        }
        if (RoomLabel is not null && Runtime.Time.UnscaledTime >= nextLabel)
        {
            nextLabel = Runtime.Time.UnscaledTime + 0.5;
            RoomLabel.Value = session.InRoom || session.State == ClientState.Reconnecting
                ? string.Create(CultureInfo.InvariantCulture, $"{session.RoomName} · {session.Players.Count}/{session.RoomCap} · {session.PingMs} ms")
                : play?.Stage is JoinStage.Connecting or JoinStage.Joining ? "joining…" : "offline";
        }
    }

    private void OnJoined()
    {
        lastRoom = session?.RoomName;
        CloseMessage();
        if (!placed && CarBody is not null && StartPlace is not null && session is not null
            && Vector3.Distance(CarBody.Transform.Position, startPosition) < 1.5f)
        {
            // The car has not been driven yet: put it on this player's own place, so cars do not start inside each other.
            var (position, yaw) = StartPlace(session.PlayerId);
            CarBody.Teleport(position, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
            CarBody.Velocity = Vector3.Zero;
            CarBody.AngularVelocity = Vector3.Zero;
        }
        placed = true;
        ShowToast(string.Create(CultureInfo.InvariantCulture, $"In room {session?.RoomName} with {Math.Max(0, (session?.Players.Count ?? 1) - 1)} others."));
    }

    private void OnJoinEnded(JoinStage stage)
    {
        if (stage == JoinStage.Failed && play is not null)
            ShowMessage("NO ROOM", play.Problem);
    }

    private void OnDisconnected(string reason)
    {
        if (lastRoom is null && play?.Stage == JoinStage.Failed)
            return; // the join's own failure says it
        ShowMessage("OFFLINE", reason.Length > 0 ? reason : "The connection to the room ended.");
    }

    private void OnPlayerJoined(PlayerInfo player)
    {
        if (player.Id != session?.PlayerId)
            ShowToast($"{player.Name} joined.");
    }

    private void OnPlayerLeft(PlayerInfo player) => ShowToast($"{player.Name} left.");

    private void ShowToast(string line)
    {
        if (Toast is null)
            return;
        Toast.Value = line;
        Toast.GameObject.SetActive(true);
        toastLeft = ToastSeconds;
    }

    private void ShowMessage(string title, string text)
    {
        MessageTitle?.Value = title;
        MessageText?.Value = text;
        MessagePanel?.SetActive(true);
    }
}
