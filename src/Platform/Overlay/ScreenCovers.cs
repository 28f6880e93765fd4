namespace CityDrive.Platform.Overlay;

/// <summary>
/// Whether something of the platform covers the whole window now: a full-screen advert, a rewarded video's card or the
/// consent form (banners do not count). The game holds its own time still while one is up and keeps its menus out from
/// under it. One per runtime (<c>runtime.Get&lt;ScreenCovers&gt;()</c>).
/// </summary>
public sealed class ScreenCovers : IRuntimePart<ScreenCovers>
{
    private ScreenCovers()
    {
    }

    /// <summary>Full-screen overlays open now.</summary>
    public int Count { get; private set; }

    /// <summary>True while at least one full-screen overlay is open.</summary>
    public bool Any => Count > 0;

    /// <summary>Raised when the first one opens and when the last one closes.</summary>
    public GameEvent Changed { get; } = new();

    public static ScreenCovers Create(GameRuntime runtime) => new();

    internal void Opened()
    {
        if (++Count == 1)
            Changed.Invoke();
    }

    internal void Closed()
    {
        if (Count == 0)
            return;
        if (--Count == 0)
            Changed.Invoke();
    }
}
