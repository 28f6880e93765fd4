namespace CityDrive.Content.Scenes;

/// <summary>The full-screen loading panel the scene routers show: the logo, a line of advice and the bar. Hidden until a load starts.</summary>
public static class LoadingScreen
{
    private static readonly string[] Tips =
    [
        "Tip: fuel drains while you drive — gas stations sell a full tank for $250.",
        "Tip: stop at red lights and give way to people on the crosswalk.",
        "Tip: repair shops fix every dent on your car.",
        "Tip: the garage sells wheels, spoilers, stickers, neon and paint.",
    ];

    public readonly record struct Parts(GameObject Panel, Slider Bar);

    /// <summary>The scene's two routers, both behind one loading panel: the advert-first one and the menu / online one.</summary>
    public sealed record Routers(InterstitialAdScript Router, MultiplayerLoadingCanvas MenuRouter);

    /// <summary>The loading panel and, on a "Scene Routers" object, the two routers that show it.</summary>
    public static Routers BuildRouters(Scene scene, int tip = 0)
    {
        var loading = Build(scene, "Loading Canvas", tip);
        var routers = scene.CreateObject("Scene Routers");
        var router = routers.AddComponent(new InterstitialAdScript { LoadingPanel = loading.Panel, LoadingBar = loading.Bar });
        var menuRouter = routers.AddComponent(new MultiplayerLoadingCanvas { LoadingPanel_ = loading.Panel, LoadingBar_ = loading.Bar });
        return new Routers(router, menuRouter);
    }

    /// <summary>
    /// The tip index wraps around the list, so with four tips an index of 5 shows 5 % 4 = 1, the
    /// traffic light tip. It must not be negative, because the remainder would be negative too and
    /// the lookup would throw.
    /// </summary>
    public static Parts Build(Scene scene, string name, int tip = 0)
    {
        // An order of 500 keeps it under the menu's launch canvas, which uses 900.
        var canvas = UiKit.Canvas(scene, name, sortOrder: 500);
        UiKit.Backdrop(scene, "Backdrop", canvas, Color.White, Icons.Gradient("loading backdrop", UiStyle.NightBlue, UiStyle.Night));
        UiKit.Label(scene, "Logo City", canvas, "CITY", 110f, UiAnchor.Center, new Vector2(-146f, 90f), new Vector2(320f, 130f), TextAlign.Right, bold: true);
        UiKit.Label(scene, "Logo Drive", canvas, "DRIVE", 110f, UiAnchor.Center, new Vector2(180f, 90f), new Vector2(340f, 130f), TextAlign.Left, bold: true, color: UiStyle.Accent);
        UiKit.Label(scene, "Loading", canvas, "LOADING", UiStyle.BodySize, UiAnchor.Bottom, new Vector2(0f, 250f), new Vector2(600f, 40f), bold: true, color: UiStyle.TextMuted);
        var bar = UiKit.Bar(scene, "Loading Bar", canvas, UiAnchor.Bottom, new Vector2(0f, 200f), new Vector2(960f, 20f));
        UiKit.Label(scene, "Tip", canvas, Tips[tip % Tips.Length], UiStyle.SmallSize, UiAnchor.Bottom, new Vector2(0f, 130f), new Vector2(1400f, 34f), color: UiStyle.TextMuted);
        // Hiding the canvas hides its children with it, so whoever shows the screen has to
        // activate Panel, not just move the bar.
        canvas.SetActive(false);
        return new Parts(canvas, bar);
    }
}
