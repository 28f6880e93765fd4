using System.Numerics;
using CityDrive.Engine.Core;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.UI;

namespace CityDrive.Engine.Storage;

/// <summary>
/// The strip at the top of the window that says progress is not being saved, shown while the store's
/// <see cref="StoreHealth"/> reports a problem and gone as soon as saving works again. It is a canvas of its own
/// above the scene's canvases, the banner and adverts (below the consent dialog), made again in each new scene
/// while the problem lasts. It never takes the pointer, so the game stays playable under it.
/// </summary>
internal sealed class StoreNotice
{
    /// <summary>Above the banner (30000) and adverts (31000), below the consent dialog (32000).</summary>
    public const int SortOrder = 31_800;

    public const string ObjectName = "Store notice";

    private static readonly Color Strip = new(0.55f, 0.08f, 0.06f, 0.92f);
    private static readonly Color Ink = new(1f, 0.97f, 0.94f);

    private readonly GameRuntime runtime;
    private readonly StoreHealth health;
    private GameObject? root;
    private Text? label;

    private StoreNotice(GameRuntime runtime)
    {
        this.runtime = runtime;
        health = runtime.Store.Health;
    }

    /// <summary>Shows the notice in the runtime's scenes whenever its store cannot save.</summary>
    public static void Attach(GameRuntime runtime)
    {
        StoreHealth health = runtime.Store.Health;
        if (ReferenceEquals(health, StoreHealth.AlwaysHealthy))
        {
            return;
        }

        var notice = new StoreNotice(runtime);
        // Health changes on the store's writer thread; the notice is made on the game thread.
        health.Changed += () => runtime.Post(notice.Refresh);
        runtime.Scenes.SceneChanged += _ =>
        {
            notice.root = null; // went with the old scene
            notice.Refresh();
        };
        notice.Refresh();
    }

    private void Refresh()
    {
        string? text = health.Notice;
        if (text is null)
        {
            if (root is { IsDestroyed: false })
            {
                GameObject.Destroy(root);
            }

            root = null;
            return;
        }

        if (root is null or { IsDestroyed: true })
        {
            if (runtime.Scene is not { IsLive: true } scene)
            {
                return;
            }

            Build(scene);
        }

        label!.Value = text;
    }

    private void Build(Scene scene)
    {
        root = scene.CreateObject(ObjectName);
        root.AddComponent<Canvas>().SortOrder = SortOrder;

        var strip = scene.CreateObject("Strip", root);
        strip.AddComponent<RectTransform>().SetAnchor(UiAnchor.Top, new Vector2(0f, -24f), new Vector2(1240f, 76f));
        var image = strip.AddComponent<Image>();
        image.Color = Strip;
        image.CornerRadius = 14f;
        image.RaycastTarget = false;

        var text = scene.CreateObject("Label", strip);
        text.AddComponent<RectTransform>().SetStretch(24f, 0f, 24f, 0f);
        label = text.AddComponent<Text>();
        label.FontSize = 34f;
        label.Bold = true;
        label.Color = Ink;
        label.RaycastTarget = false;
    }
}
