using CityDrive.Engine.UI;

namespace CityDrive.Platform.Overlay;

/// <summary>
/// Something a platform package draws over the game, as an SDK draws its own window: a canvas of its own with a
/// high sort order, made in the loaded scene. One that follows scenes is made again in each new scene until it
/// is closed, so an advert or a dialog stays up across a scene switch.
/// </summary>
internal sealed class ScreenOverlay(GameRuntime runtime, string name, int sortOrder, bool followScenes, Action<GameObject> build)
{
    public const int BannerSortOrder = 30_000;
    public const int AdvertSortOrder = 31_000;
    public const int ConsentSortOrder = 32_000;

    private GameObject? root;

    public bool IsOpen { get; private set; }

    /// <summary>Adverts, video cards and the consent form cover the window; a banner does not.</summary>
    private bool Covers => sortOrder >= AdvertSortOrder;

    /// <summary>The overlay's object in the current scene, while open.</summary>
    public GameObject? Root => root;

    public void Open()
    {
        if (IsOpen)
            return;
        IsOpen = true;
        if (Covers)
            runtime.Get<ScreenCovers>().Opened();
        if (runtime.Scene is { IsLive: true } scene)
            BuildIn(scene);
        if (followScenes)
            runtime.Scenes.SceneChanged += OnSceneChanged;
    }

    public void Close()
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        if (Covers)
            runtime.Get<ScreenCovers>().Closed();
        if (followScenes)
            runtime.Scenes.SceneChanged -= OnSceneChanged;
        if (root is { IsDestroyed: false })
            GameObject.Destroy(root);
        root = null;
    }

    public void SetVisible(bool visible) => root?.SetActive(visible);

    private void OnSceneChanged(Scene scene)
    {
        // The old object went with the old scene.
        root = null;
        BuildIn(scene);
    }

    private void BuildIn(Scene scene)
    {
        root = scene.CreateObject(name);
        root.AddComponent<Canvas>().SortOrder = sortOrder;
        build(root);
    }
}
