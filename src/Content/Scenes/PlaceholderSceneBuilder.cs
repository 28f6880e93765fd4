/*
 * Builds a street view with one car, a notice card and a menu button, step by step as the caller
 * enumerates the iterator. Nothing exists until enumeration starts, and the objects after each
 * yield appear only when the caller asks for the next value. The yielded numbers are load
 * progress, ending at 1. The constructor's arguments supply the card's texts and decide which
 * router the button uses.
 */
using CityDrive.Content.Props;
using CityDrive.Engine.Scenes;
using CityDrive.Game.Services;

namespace CityDrive.Content.Scenes;

/// <summary>
/// Stands in for a scene whose gameplay is still being built (the garage, the city, the online city): the city
/// around the car, the stored mode, and a way back to the menu through a router.
/// </summary>
public sealed class PlaceholderSceneBuilder(string name, string heading, string line, bool online = false, bool showMode = false) : ISceneBuilder
{
    public string Name { get; } = name;

    public IEnumerable<float> Build(Scene scene)
    {
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(9f, 3.2f, -20f);
        // The look-at point shares x = 0 and z = -29 with the car placed below, so moving one
        // means moving the other.
        cam.Transform.LookAt(new Vector3(0f, 0.8f, -29f));
        cam.AddComponent(new Camera { FieldOfView = 55f });
        var sun = scene.CreateObject("Sun");
        sun.Transform.EulerAngles = new Vector3(46f, -40f, 0f);
        sun.AddComponent<Light>();
        // Scaled so that the block fills only the first part of the progress: a step of 0.5 is
        // reported as 0.4.
        foreach (float p in CityBlock.Build(scene, seed: 1907))
            yield return p * 0.8f;
        CarModel.Build(scene, "Player Car", new Vector3(0f, 0f, -29f), 20f);

        var (router, roomRouter) = LoadingScreen.BuildRouters(scene, tip: 1);
        scene.CreateObject("Banner").AddComponent<BannerAdScript>();

        var canvas = UiKit.Canvas(scene, "HUD Canvas");
        var card = UiKit.Panel(scene, "Notice", canvas, UiAnchor.TopLeft, new Vector2(64f, -64f), new Vector2(840f, 250f)).GameObject;
        var mode = UiKit.Label(scene, "Mode", card, heading, UiStyle.SmallSize, UiAnchor.TopLeft, new Vector2(36f, -26f), new Vector2(600f, 34f), TextAlign.Left, bold: true, color: UiStyle.Accent);
        if (showMode)
            card.AddComponent(new ModeCaption { Label = mode });
        UiKit.Label(scene, "Heading", card, Name.ToUpperInvariant(), UiStyle.HeadingSize, UiAnchor.TopLeft, new Vector2(36f, -66f), new Vector2(690f, 56f), TextAlign.Left, bold: true);
        UiKit.Label(scene, "Line", card, line, UiStyle.SmallSize, UiAnchor.TopLeft, new Vector2(38f, -132f), new Vector2(770f, 90f), TextAlign.TopLeft, color: UiStyle.TextMuted);
        var back = UiKit.Button(scene, "Menu Button", canvas, "MENU", UiAnchor.TopRight, new Vector2(-64f, -64f), new Vector2(250f, 96f), UiStyle.PanelLight, Art.Icons.Exit);
        // Online, one click runs two calls on the room router, MainMenuGo being registered before
        // HangiSahne; otherwise the click loads the menu scene directly by its index.
        if (online)
        {
            back.OnClick.AddListener(roomRouter.MainMenuGo);
            back.OnClick.AddListener(roomRouter.HangiSahne);
        }
        else
        {
            back.OnClick.AddListener(() => router.LoadScene(SceneIndices.MainMenu));
        }
        yield return 1f;
    }
}
