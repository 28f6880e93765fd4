using CityDrive.Content.Scenes;

namespace CityDrive.Content.Ui;

/// <summary>A popup card near the top of the window as <see cref="DrivingCards.Card"/> builds it, with its title and text.</summary>
public sealed record UiCard(GameObject Root, Image Face, Text Title, Text Line)
{
    public static implicit operator GameObject(UiCard card) => card.Root;
}

/// <summary>The pieces the driving scene's offers and end-of-run panels share: the popup card, the video button, retry and menu.</summary>
public static class DrivingCards
{
    /// <summary>A popup card near the top of the window, so the road stays in view: accent stripe, icon, title, text and a close button.</summary>
    public static UiCard Card(Scene scene, GameObject canvas, string name, Texture icon, Color accent, string title, string line, AudioSource click)
    {
        var face = UiKit.Panel(scene, name, canvas, UiAnchor.Top, new Vector2(0f, -140f), new Vector2(820f, 300f));
        var card = face.GameObject;
        var stripe = UiKit.Group(scene, "Stripe", card, UiAnchor.Left, Vector2.Zero, new Vector2(10f, 240f));
        stripe.AddComponent(new Image { Color = accent, CornerRadius = 5f, RaycastTarget = false });
        var badge = UiKit.Group(scene, "Badge", card, UiAnchor.TopLeft, new Vector2(36f, -30f), new Vector2(84f, 84f));
        badge.AddComponent(new Image { Color = accent, CornerRadius = 42f, RaycastTarget = false });
        UiKit.Icon(scene, "Icon", badge, icon, UiAnchor.Center, Vector2.Zero, 52f, UiStyle.Night);
        var titleText = UiKit.Label(scene, "Title", card, title, UiStyle.HeadingSize * 0.85f, UiAnchor.TopLeft, new Vector2(140f, -30f), new Vector2(560f, 48f), TextAlign.Left, bold: true);
        var lineText = UiKit.Label(scene, "Line", card, line, UiStyle.SmallSize, UiAnchor.TopLeft, new Vector2(142f, -92f), new Vector2(620f, 60f), TextAlign.TopLeft, color: UiStyle.TextMuted);
        var close = UiKit.IconButton(scene, "Close Button", card, Icons.Close, UiAnchor.TopRight, new Vector2(-20f, -20f), 64f);
        UiKit.Bind(close, click, () => card.SetActive(false));
        card.SetActive(false);
        return new UiCard(card, face, titleText, lineText);
    }

    /// <summary>An OK button at the card's bottom right that closes it.</summary>
    public static UiButton OkButton(Scene scene, UiCard card, string name, AudioSource click)
    {
        var ok = UiKit.Button(scene, name, card.Root, "OK", UiAnchor.BottomRight, new Vector2(-36f, 32f), new Vector2(220f, 90f), UiStyle.PanelLight);
        UiKit.Bind(ok, click, () => card.Root.SetActive(false));
        return ok;
    }

    /// <summary>"FREE VIDEO": shows a rewarded video and gives <paramref name="reward"/> when it was watched to the end.</summary>
    public static UiButton VideoButton(Scene scene, GameObject parent, string name, Vector2 anchor, Vector2 position, Action<Action, Action>? showVideo,
        Action? reward, AudioSource click, float height = 90f)
    {
        var button = UiKit.Button(scene, name, parent, "FREE  VIDEO", anchor, position, new Vector2(340f, height), UiStyle.Teal, DrivingIcons.Video);
        var note = UiKit.Label(scene, "No Video Note", button.GameObject, "", UiStyle.SmallSize, UiAnchor.Top, new Vector2(0f, 34f), new Vector2(340f, 30f), bold: true, color: UiStyle.Gold);
        note.GameObject.SetActive(false);
        var watch = button.GameObject.AddComponent(new RewardedVideoButton { Note = note, ShowVideo = showVideo, Reward = reward });
        UiKit.Bind(button, click, watch.Press);
        return button;
    }

    /// <summary>TRY AGAIN (the city once more) and MAIN MENU along the bottom of an end-of-run card.</summary>
    public static void RetryAndMenu(Scene scene, GameObject card, LoadingScreen.Routers routers, AudioSource click)
    {
        var retry = UiKit.Button(scene, "Retry Button", card, "TRY AGAIN", UiAnchor.Bottom, new Vector2(-190f, 40f), new Vector2(340f, 96f), UiStyle.Accent, DrivingIcons.Retry);
        UiKit.Bind(retry, click, () => routers.Router.LoadScene(SceneIndices.City));
        var menu = UiKit.Button(scene, "Main Menu Button", card, "MAIN MENU", UiAnchor.Bottom, new Vector2(190f, 40f), new Vector2(340f, 96f), UiStyle.PanelLight, Icons.Exit);
        UiKit.Bind(menu, click, () =>
        {
            routers.MenuRouter.MainMenuGo();
            routers.MenuRouter.HangiSahne();
        });
    }
}
