namespace CityDrive.Engine.Core;

/// <summary>
/// The objects of one loaded scene. A scene is filled by its builder while it is not yet live; when it goes
/// live every active object gets its load calls, then the runtime starts them before the next frame.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> roots = [];
    private readonly List<GameObject> all = [];
    private readonly List<Component> drawn = [];
    private bool drawnHasDestroyed;

    internal Scene(GameRuntime runtime, int buildIndex, string name)
    {
        Runtime = runtime;
        BuildIndex = buildIndex;
        Name = name;
    }

    public GameRuntime Runtime { get; }

    public int BuildIndex { get; }

    public string Name { get; }

    /// <summary>True from the moment the scene became the loaded scene until it is unloaded.</summary>
    public bool IsLive { get; private set; }

    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<GameObject> RootObjects => roots;

    public IReadOnlyList<GameObject> AllObjects => all;

    /// <summary>Creates an object in this scene, active, under an optional parent.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        if (IsUnloaded)
            throw new InvalidOperationException($"Scene {Name} is unloaded; objects cannot be added to it.");
        return new GameObject(this, name, parent);
    }

    public GameObject CreateObject(string name, GameObject parent) => CreateObject(name, parent.Transform);

    /// <summary>The first object with this name; inactive ones only when asked.</summary>
    public GameObject? Find(string name, bool includeInactive = false)
    {
        foreach (var go in all)
        {
            if (go.Name == name && (includeInactive || go.ActiveInHierarchy))
                return go;
        }
        return null;
    }

    /// <summary>Every component of the type in the scene, in creation order of their objects.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var go in all)
        {
            if (includeInactive || go.ActiveInHierarchy)
                go.GetComponents(list);
        }
        return list;
    }

    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var go in all)
        {
            if (includeInactive || go.ActiveInHierarchy)
            {
                var c = go.GetComponent<T>();
                if (c is not null)
                    return c;
            }
        }
        return null;
    }

    /// <summary>
    /// The scene's mesh renderers, occluders, cameras and lights, in the order they were added, switched off ones included;
    /// the renderer walks this each frame rather than every object and component of the scene.
    /// </summary>
    public IReadOnlyList<Component> DrawnComponents
    {
        get
        {
            if (drawnHasDestroyed)
            {
                drawn.RemoveAll(static c => c.IsDestroyed);
                drawnHasDestroyed = false;
            }
            return drawn;
        }
    }

    internal void Register(GameObject go) => all.Add(go);

    internal void ComponentAdded(Component c)
    {
        if (c is Rendering.MeshRenderer or Rendering.Occluder or Rendering.Camera or Rendering.Light)
            drawn.Add(c);
    }

    internal void ComponentDestroyed(Component c)
    {
        if (c is Rendering.MeshRenderer or Rendering.Occluder or Rendering.Camera or Rendering.Light)
            drawnHasDestroyed = true;
    }

    internal void Unregister(GameObject go)
    {
        all.Remove(go);
        roots.Remove(go);
    }

    internal void AddRoot(GameObject go)
    {
        if (!roots.Contains(go))
            roots.Add(go);
    }

    internal void RemoveRoot(GameObject go) => roots.Remove(go);

    internal void GoLive()
    {
        IsLive = true;
        for (int i = 0; i < roots.Count; i++)
            roots[i].GoLive();
    }

    internal void Unload()
    {
        for (int i = roots.Count - 1; i >= 0; i--)
            roots[i].DestroyNow();
        IsLive = false;
        IsUnloaded = true;
    }
}
