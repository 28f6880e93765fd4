namespace CityDrive.Engine.Core;

/// <summary>Something attached to a <see cref="GameObject"/>: data (a mesh renderer, a collider) or behaviour.</summary>
public abstract class Component
{
    private GameObject? gameObject;

    /// <summary>The object this component is attached to.</summary>
    public GameObject GameObject => gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>The runtime that owns this component's scene.</summary>
    public GameRuntime Runtime => GameObject.Scene.Runtime;

    /// <summary>True once the component was added to an object.</summary>
    public bool IsAttached => gameObject is not null;

    public string Name => GameObject.Name;

    public string Tag => GameObject.Tag;

    /// <summary>True once the component or its object was destroyed.</summary>
    public bool IsDestroyed { get; private set; }

    internal void Attach(GameObject owner) => gameObject = owner;

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        gameObject?.Scene.ComponentDestroyed(this);
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);

    public bool CompareTag(string tag) => GameObject.CompareTag(tag);

    /// <summary>Called by the runtime when the component's object enters or leaves the live hierarchy.</summary>
    internal virtual void HierarchyActiveChanged(bool active)
    {
    }

    internal virtual void DestroyNow() => MarkDestroyed();

    public override string ToString() => gameObject is null ? GetType().Name : $"{gameObject.Name} ({GetType().Name})";
}
