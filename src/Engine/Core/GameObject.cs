namespace CityDrive.Engine.Core;

/// <summary>
/// A named object of a scene: an active flag, a tag, a transform and a list of components.
/// Objects are created through <c>Scene.CreateObject</c> and live as long as their scene, unless destroyed.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> components = [];
    private bool activeSelf = true;
    private bool activeInHierarchy;

    internal GameObject(Scene scene, string name, Transform? parent)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        scene.Register(this);
        if (parent is not null)
            Transform.SetParent(parent);
        else
            scene.AddRoot(this);
        activeInHierarchy = ComputeActiveInHierarchy();
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Scene Scene { get; }

    public Transform Transform { get; }

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this object and all its ancestors are active.</summary>
    public bool ActiveInHierarchy => activeInHierarchy;

    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>Shows or hides the object with its children; behaviours get their load, enable and disable calls.</summary>
    public void SetActive(bool active)
    {
        if (IsDestroyed || activeSelf == active)
            return;
        activeSelf = active;
        RefreshHierarchyActive();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Attaches a component built by the caller (a scene builder filling its fields first, for instance).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Attach(this);
        components.Add(component);
        Scene.ComponentAdded(component);
        if (Scene.IsLive && activeInHierarchy)
            component.HierarchyActiveChanged(true);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                return t;
        }
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in components)
        {
            if (c is T t && !c.IsDestroyed)
                into.Add(t);
        }
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>The first component of the type on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.GameObject.GetComponent<T>();
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>The first component of the type on this object or a descendant, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return null;
        var own = GetComponent<T>();
        if (own is not null)
            return own;
        foreach (var child in Transform.Children)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
                return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
            return;
        GetComponents(into);
        foreach (var child in Transform.Children)
            child.GameObject.GetComponentsInChildren(into, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    /// <summary>Destroys the object, its children and their components: disable and destroy calls run at once.</summary>
    public static void Destroy(GameObject? gameObject) => gameObject?.DestroyNow();

    /// <summary>Destroys one component.</summary>
    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
            return;
        component.DestroyNow();
        component.GameObject.components.Remove(component);
    }

    public override string ToString() => Name;

    internal void ParentChanged()
    {
        if (Transform.Parent is null)
            Scene.AddRoot(this);
        else
            Scene.RemoveRoot(this);
        RefreshHierarchyActive();
    }

    /// <summary>Brings every component up to date after the scene went live.</summary>
    internal void GoLive()
    {
        if (!activeInHierarchy)
            return;
        NotifyComponents(true);
        // Children may have been switched off by a component's load call; re-read each one's flag.
        for (int i = 0; i < Transform.Children.Count; i++)
            Transform.Children[i].GameObject.GoLive();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
            return;
        for (int i = Transform.Children.Count - 1; i >= 0; i--)
            Transform.Children[i].GameObject.DestroyNow();
        if (activeInHierarchy && Scene.IsLive)
        {
            activeInHierarchy = false;
            NotifyComponents(false);
        }
        IsDestroyed = true;
        foreach (var c in components)
            c.DestroyNow();
        Transform.DetachOnDestroy();
        Scene.Unregister(this);
    }

    private bool ComputeActiveInHierarchy() =>
        activeSelf && (Transform.Parent is null || Transform.Parent.GameObject.activeInHierarchy);

    private void RefreshHierarchyActive()
    {
        bool now = ComputeActiveInHierarchy();
        if (now == activeInHierarchy)
            return;
        activeInHierarchy = now;
        if (Scene.IsLive)
            NotifyComponents(now);
        for (int i = 0; i < Transform.Children.Count; i++)
            Transform.Children[i].GameObject.RefreshHierarchyActive();
    }

    private void NotifyComponents(bool active)
    {
        for (int i = 0; i < components.Count; i++)
        {
            // A component's own call may switch the object off again; stop telling the others it is on.
            if (active != activeInHierarchy)
                return;
            var c = components[i];
            if (!c.IsDestroyed)
                c.HierarchyActiveChanged(active);
        }
    }
}
