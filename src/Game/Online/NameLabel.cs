using System.Collections;
using System.Numerics;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Timing;
using CityDrive.Platform.Network;

namespace CityDrive.Game.Online;

/// <summary>
/// The owner's name over another player's car: a label on a screen canvas, placed every frame over the point
/// <see cref="Height"/> above the car as the drawing camera sees it (after every component has moved, so it keeps
/// to the car), hidden behind the camera and beyond <see cref="MaxDistance"/>. While the owner's connection is away
/// the name says so.
/// </summary>
public sealed class NameLabel : Behaviour
{
    private NetworkIdentity? identity;
    private Camera? camera;
    private double nextCameraLook;
    private string? lastName;
    private bool lastAway;

    /// <summary>The name's text.</summary>
    public Text? Label { get; set; }

    /// <summary>What is moved over the car: the label's backing plate (a direct child of a canvas), or the label itself when there is none.</summary>
    public RectTransform? Badge { get; set; }

    private RectTransform? Moved => Badge ?? Label?.RectTransform;

    /// <summary>Metres above the car's origin the label stands.</summary>
    public float Height { get; set; } = 1.9f;

    /// <summary>Beyond this many metres from the camera the label hides.</summary>
    public float MaxDistance { get; set; } = 160f;

    /// <summary>Keeps the nearer cars' labels over the farther ones' (the labels of one canvas).</summary>
    public NameLabelOrder? Order { get; set; }

    /// <summary>Metres from the camera to the car in the last frame.</summary>
    public float Distance { get; private set; }

    /// <summary>What is moved over the car.</summary>
    public RectTransform? MovedBadge => Moved;

    /// <summary>True when the label was on screen in the last frame.</summary>
    public bool OnScreen { get; private set; }

    /// <summary>Where the label stood last, in canvas units from the bottom left.</summary>
    public Vector2 CanvasPosition { get; private set; }

    protected override void OnStart()
    {
        identity = GetComponent<NetworkIdentity>();
        if (Moved is { } rt)
        {
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.Pivot = new Vector2(0.5f, 0f);
        }
        Order?.Add(this);
        StartRoutine(Follow());
    }

    protected override void OnDestroy()
    {
        Order?.Remove(this);
        if (Moved is { IsDestroyed: false } moved)
            GameObject.Destroy(moved.GameObject);
    }

    protected override void OnDisable() => Moved?.GameObject.SetActive(false);

    private IEnumerator Follow()
    {
        while (true)
        {
            Place();
            yield return Wait.NextFrame;
        }
    }

    private void Place()
    {
        if (Label is null || Moved is not { } moved)
            return;
        UpdateText();
        OnScreen = Project(Transform.Position + (Vector3.UnitY * Height), out var at);
        moved.GameObject.SetActive(OnScreen);
        if (OnScreen && moved is { } rt)
        {
            CanvasPosition = at;
            rt.AnchoredPosition = at;
            // Farther cars' names are smaller, down to 60 %.
            // In steps of a twentieth, so the text is not fitted again every frame.
            float scale = MathF.Round(Math.Clamp(30f / MathF.Max(Distance, 1f), 0.6f, 1f) * 20f) / 20f;
            rt.Transform.LocalScale = new Vector3(scale, scale, 1f);
        }
    }

    private void UpdateText()
    {
        string name = identity?.OwnerName ?? "";
        bool away = false;
        if (identity?.Session is { } session && session.Players.TryGetValue(identity.OwnerId, out var player))
        {
            name = player.Name;
            away = player.Away;
        }
        if (name == lastName && away == lastAway)
            return;
        lastName = name;
        lastAway = away;
        Label!.Value = away ? $"{name} · reconnecting" : name;
    }

    /// <summary>The point in the label's canvas units (from the bottom left), or false when it is behind the camera or too far.</summary>
    private bool Project(Vector3 world, out Vector2 canvasPoint)
    {
        canvasPoint = default;
        var cam = DrawingCamera();
        var screen = Runtime.Input.ScreenSize;
        if (cam is null || screen.X <= 0 || screen.Y <= 0)
            return false;
        var t = cam.Transform;
        var eye = t.Position;
        Distance = Vector3.Distance(eye, world);
        if (Distance > MaxDistance)
            return false;
        float near = MathF.Max(cam.Near, 0.01f), far = MathF.Max(cam.Far, near + 0.1f);
        var viewProjection = Matrix4x4.CreateLookAt(eye, eye + t.Forward, t.Up)
            * Matrix4x4.CreatePerspectiveFieldOfView(cam.FieldOfView * MathF.PI / 180f, screen.X / screen.Y, near, far);
        var clip = Vector4.Transform(new Vector4(world, 1f), viewProjection);
        if (clip.W < near)
            return false;
        float x = clip.X / clip.W, y = clip.Y / clip.W;
        if (x is < -1.2f or > 1.2f || y is < -1.2f or > 1.2f)
            return false;
        var canvas = Moved?.Canvas;
        canvasPoint = canvas is null ? default : canvas.ScreenToCanvas(new Vector2((x * 0.5f) + 0.5f, (y * 0.5f) + 0.5f) * screen);
        return true;
    }

    /// <summary>The camera the renderer draws with: the active one of highest depth (looked for again twice a second).</summary>
    private Camera? DrawingCamera()
    {
        double now = Runtime.Time.UnscaledTime;
        if (camera is { IsActiveAndEnabled: true } && now < nextCameraLook)
            return camera;
        nextCameraLook = now + 0.5;
        camera = Online.ViewCamera.Of(GameObject.Scene);
        return camera;
    }
}

/// <summary>Draws the name labels of a canvas far to near, so a nearer car's name is never hidden behind a farther one's.</summary>
public sealed class NameLabelOrder : Behaviour
{
    private readonly List<NameLabel> labels = [];

    internal void Add(NameLabel label) => labels.Add(label);

    internal void Remove(NameLabel label) => labels.Remove(label);

    protected override void OnFrame()
    {
        if (labels.Count < 2)
            return;
        labels.Sort(static (a, b) => b.Distance.CompareTo(a.Distance));
        int last = -1;
        bool ordered = true;
        foreach (var label in labels)
        {
            int at = label.MovedBadge?.Transform.GetSiblingIndex() ?? 0;
            if (at < last)
            {
                ordered = false;
                break;
            }
            last = at;
        }
        if (ordered)
            return;
        foreach (var label in labels)
            label.MovedBadge?.Transform.SetAsLastSibling();
    }
}
