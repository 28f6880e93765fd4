namespace CityDrive.Engine.Core;

/// <summary>A multicast event that scene builders and code can add listeners to; each is called in the order added.</summary>
public sealed class GameEvent
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        // A listener may add or remove listeners; this call reaches the ones present when it started.
        if (listeners.Count == 0)
            return;
        if (listeners.Count == 1)
        {
            listeners[0]();
            return;
        }
        foreach (var l in listeners.ToArray())
            l();
    }
}

/// <summary>A multicast event with one argument.</summary>
public sealed class GameEvent<T>
{
    private readonly List<Action<T>> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke(T value)
    {
        if (listeners.Count == 0)
            return;
        if (listeners.Count == 1)
        {
            listeners[0](value);
            return;
        }
        foreach (var l in listeners.ToArray())
            l(value);
    }
}
