using CityDrive.Game.Online;

namespace CityDrive.Content.Features.Online;

/// <summary>
/// The online city's own screen parts, in the driving scene's style: the room line under the balance, the canvas the
/// name labels stand on (below every panel), the reconnecting note, the line for players coming and going, and the
/// message card for a room that cannot be had or a server that went away (back to the lobby, try again, or drive on
/// alone).
/// </summary>
public static class OnlineHud
{
    private const int LabelOrder = 5;
    private const int StatusOrder = 21;
    private const int MessageOrder = 180;

    /// <summary>The canvas the other players' name labels are put on.</summary>
    public static GameObject LabelCanvas(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "Name Label Canvas", LabelOrder);
        canvas.AddComponent<NameLabelOrder>();
        return canvas;
    }

    public static void Build(Scene scene, OnlineCity city, MultiplayerLoadingCanvas menuRouter, AudioSource click)
    {
        var canvas = UiKit.Canvas(scene, "Online Status Canvas", StatusOrder);
        var room = UiKit.Panel(scene, "Room", canvas, UiAnchor.TopLeft, new Vector2(40f, -132f), new Vector2(420f, 64f), UiStyle.Panel, 32f).GameObject;
        UiKit.Icon(scene, "Icon", room, Icons.Social, UiAnchor.Left, new Vector2(16f, 0f), 38f, UiStyle.Teal);
        city.RoomLabel = UiKit.Label(scene, "Room Label", room, "joining…", UiStyle.SmallSize, UiAnchor.Left, new Vector2(66f, 0f), new Vector2(340f, 44f), TextAlign.Left, bold: true);

        var note = UiKit.Panel(scene, "Reconnecting Note", canvas, UiAnchor.Top, new Vector2(0f, -132f), new Vector2(620f, 70f), UiStyle.Danger, 35f).GameObject;
        UiKit.FillLabel(scene, "Text", note, "Connection lost · reconnecting…", UiStyle.SmallSize, bold: true);
        note.SetActive(false);
        city.ReconnectNote = note;

        var toast = UiKit.Label(scene, "Toast", canvas, "", UiStyle.SmallSize, UiAnchor.Bottom, new Vector2(0f, 260f), new Vector2(900f, 40f), bold: true, color: UiStyle.Gold);
        toast.GameObject.SetActive(false);
        city.Toast = toast;

        var messages = UiKit.Canvas(scene, "Online Message Canvas", MessageOrder);
        var modal = UiKit.Modal(scene, messages, "Online Message", Icons.Social, UiStyle.Teal, "OFFLINE", "", -60f);
        var lobby = UiKit.Button(scene, "Lobby Button", modal.Card, "LOBBY", UiAnchor.Bottom, new Vector2(-290f, 40f), new Vector2(260f, 90f), UiStyle.Accent, Icons.Social);
        UiKit.Bind(lobby, click, () =>
        {
            scene.Runtime.Get<OnlinePlay>().BackToLobby = true;
            menuRouter.MainMenuGo();
            menuRouter.HangiSahne();
        });
        var again = UiKit.Button(scene, "Try Again Button", modal.Card, "TRY AGAIN", UiAnchor.Bottom, new Vector2(0f, 40f), new Vector2(260f, 90f), UiStyle.PanelLight);
        UiKit.Bind(again, click, city.TryAgain);
        var alone = UiKit.Button(scene, "Drive Alone Button", modal.Card, "DRIVE ON", UiAnchor.Bottom, new Vector2(290f, 40f), new Vector2(260f, 90f), UiStyle.PanelLight, Icons.Car);
        UiKit.Bind(alone, click, city.CloseMessage);
        modal.Root.SetActive(false);
        city.MessagePanel = modal.Root;
        city.MessageTitle = modal.Title;
        city.MessageText = modal.Line;
    }
}
