using System.Numerics;
using CityDrive.Content.City;
using CityDrive.Content.Ui;
using CityDrive.Engine.Core;
using CityDrive.Engine.Input;
using CityDrive.Engine.Rendering;
using CityDrive.Engine.Settings;
using CityDrive.Engine.UI;
using CityDrive.Game.GameFlow;
using CityDrive.Game.Missions;

namespace CityDrive.Content.Features.Map;

/// <summary>
/// A round, heading-up map of the streets around the player in the top right corner. The whole city is painted once
/// from the layout into a plan (a metre a pixel, kept in memory only); a few times a second the small map texture is
/// resampled from it around the player, with the player's arrow in the middle and the next checkpoint as a dot (held
/// at the rim when it is further away). M shows or hides it; the setting "ui.minimap" = "0" starts it hidden.
/// </summary>
public sealed class Minimap : Behaviour
{
    public const string ShownSetting = "ui.minimap";
    public const int Size = 176;

    /// <summary>Metres of city per map pixel.</summary>
    public const float MetresPerPixel = 1.6f;

    /// <summary>Map refreshes a second.</summary>
    public const float RefreshRate = 5f;

    private static readonly byte[] Ground = [72, 84, 70, 255];
    private static readonly byte[] Road = [64, 68, 80, 255];
    private static readonly byte[] Avenue = [92, 96, 110, 255];
    private static readonly byte[] Building = [150, 140, 128, 255];
    private static readonly byte[] ParkColor = [70, 120, 70, 255];
    private static readonly byte[] Water = [60, 120, 190, 255];

    public Texture Map { get; } = new(Size, Size, "minimap") { Smooth = true };

    /// <summary>The plan of the city: RGBA, <see cref="planWidth"/> × <see cref="planHeight"/>, one pixel per metre.</summary>
    private byte[] plan = [];
    private int planWidth, planHeight;
    private Vector2 planOrigin;

    public Transform? Car { get; set; }

    /// <summary>The walker: the map follows it while it is active.</summary>
    public Transform? Walker { get; set; }

    public CheckpointManager? Mission { get; set; }

    /// <summary>The map's on-screen object, shown and hidden by M.</summary>
    public GameObject? View { get; set; }

    public int Refreshes { get; private set; }

    private float untilRefresh;

    public void Paint(CityLayout layout)
    {
        var b = layout.Bounds;
        var min = b.Center - b.HalfSize - new Vector2(40f);
        var max = b.Center + b.HalfSize + new Vector2(40f);
        planOrigin = min;
        planWidth = (int)MathF.Ceiling(max.X - min.X);
        planHeight = (int)MathF.Ceiling(max.Y - min.Y);
        plan = new byte[planWidth * planHeight * 4];
        for (int i = 0; i < plan.Length; i += 4)
            Ground.CopyTo(plan, i);
        foreach (var park in layout.Parks)
            FillRect(park.Area, ParkColor);
        FillRect(layout.Lake.Basin, Water);
        foreach (var lot in layout.Buildings)
            FillRect(lot.Footprint, Building);
        foreach (var street in layout.Streets)
            FillSegment(street.From, street.To, street.HalfWidth + 0.5f, street.Class == StreetClass.Avenue ? Avenue : Road);
    }

    protected override void OnStart()
    {
        if (SettingKeys.Read(Runtime, ShownSetting) == "0")
            View?.SetActive(false);
        Refresh();
    }

    protected override void OnFrame()
    {
        if (Runtime.Get<GameSettings>().Bindings.WasPressed(Runtime.Input, InputAction.Minimap))
            View?.SetActive(!(View.ActiveSelf));
        if (View is { ActiveInHierarchy: false })
            return;
        untilRefresh -= Runtime.Time.UnscaledDeltaTime;
        if (untilRefresh > 0f)
            return;
        untilRefresh = 1f / RefreshRate;
        Refresh();
    }

    /// <summary>Resamples the map around the player (heading up) and marks the player and the next checkpoint.</summary>
    public void Refresh()
    {
        var who = Walker is { GameObject.ActiveInHierarchy: true } w ? w : Car;
        if (who is null || plan.Length == 0)
            return;
        var centre = new Vector2(who.Position.X, who.Position.Z);
        var f = who.Forward;
        var fwd = new Vector2(f.X, f.Z);
        fwd = fwd.LengthSquared() > 1e-6f ? Vector2.Normalize(fwd) : Vector2.UnitY;
        var right = new Vector2(-fwd.Y, fwd.X); // the viewer's right on the ground: local -x
        var px = Map.Pixels;
        float half = Size * 0.5f;
        float r2 = (half - 1f) * (half - 1f);
        for (int y = 0; y < Size; y++)
        {
            float dy = (half - y - 0.5f) * MetresPerPixel; // up the map is ahead
            for (int x = 0; x < Size; x++)
            {
                float dx = (x + 0.5f - half) * MetresPerPixel;
                int o = ((y * Size) + x) * 4;
                float ex = (x + 0.5f - half), ey = (y + 0.5f - half);
                float d2 = (ex * ex) + (ey * ey);
                if (d2 > r2)
                {
                    px[o + 3] = 0;
                    continue;
                }
                var world = centre + (fwd * dy) + (right * dx);
                int sx = (int)(world.X - planOrigin.X), sy = (int)(world.Y - planOrigin.Y);
                int p = ((sy * planWidth) + sx) * 4;
                if ((uint)sx < (uint)planWidth && (uint)sy < (uint)planHeight)
                {
                    px[o] = plan[p];
                    px[o + 1] = plan[p + 1];
                    px[o + 2] = plan[p + 2];
                }
                else
                {
                    px[o] = Ground[0];
                    px[o + 1] = Ground[1];
                    px[o + 2] = Ground[2];
                }
                // A light rim.
                px[o + 3] = d2 > (half - 4f) * (half - 4f) ? (byte)255 : (byte)235;
                if (d2 > (half - 4f) * (half - 4f))
                {
                    px[o] = 230;
                    px[o + 1] = 236;
                    px[o + 2] = 245;
                }
            }
        }
        if (Mission is { IsActiveAndEnabled: true } m && m.hedefNoktalari.Length > 0)
        {
            var target = m.hedefNoktalari[m.hedefIndex];
            var d = new Vector2(target.X, target.Z) - centre;
            var onMap = new Vector2(Vector2.Dot(d, right), Vector2.Dot(d, fwd)) / MetresPerPixel;
            float limit = half - 12f;
            if (onMap.Length() > limit)
                onMap = Vector2.Normalize(onMap) * limit;
            Dot(new Vector2(half + onMap.X, half - onMap.Y), 7f, 20, 20, 20);
            Dot(new Vector2(half + onMap.X, half - onMap.Y), 5f, 40, 255, 170);
        }
        PlayerArrow(half);
        Map.Changed();
        Refreshes++;
    }

    private void PlayerArrow(float half)
    {
        // A small arrow pointing up the map, dark edged.
        Vector2 tip = new(half, half - 9f), l = new(half - 6f, half + 6f), r = new(half + 6f, half + 6f), notch = new(half, half + 2f);
        for (int y = (int)(half - 11f); y <= (int)(half + 8f); y++)
        {
            for (int x = (int)(half - 8f); x <= (int)(half + 8f); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                bool inner = InTriangle(p, tip, l, notch) || InTriangle(p, tip, notch, r);
                if (!inner)
                    continue;
                Set(x, y, 255, 200, 61);
            }
        }
    }

    private static bool InTriangle(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => ((b.X - a.X) * (p.Y - a.Y)) - ((b.Y - a.Y) * (p.X - a.X));
        float s1 = Side(p, a, b), s2 = Side(p, b, c), s3 = Side(p, c, a);
        return (s1 >= 0 && s2 >= 0 && s3 >= 0) || (s1 <= 0 && s2 <= 0 && s3 <= 0);
    }

    private void Dot(Vector2 c, float radius, byte r, byte g, byte b)
    {
        for (int y = (int)(c.Y - radius); y <= (int)(c.Y + radius); y++)
        {
            for (int x = (int)(c.X - radius); x <= (int)(c.X + radius); x++)
            {
                if (Vector2.DistanceSquared(new Vector2(x + 0.5f, y + 0.5f), c) <= radius * radius)
                    Set(x, y, r, g, b);
            }
        }
    }

    private void Set(int x, int y, byte r, byte g, byte b)
    {
        if ((uint)x >= Size || (uint)y >= Size)
            return;
        int o = ((y * Size) + x) * 4;
        Map.Pixels[o] = r;
        Map.Pixels[o + 1] = g;
        Map.Pixels[o + 2] = b;
        Map.Pixels[o + 3] = 255;
    }

    private void FillRect(Rect2 rect, byte[] color)
    {
        var corners = rect.Corners();
        var min = corners[0];
        var max = corners[0];
        foreach (var c in corners)
        {
            min = Vector2.Min(min, c);
            max = Vector2.Max(max, c);
        }
        ForBox(min, max, p => rect.Contains(p), color);
    }

    private void FillSegment(Vector2 a, Vector2 b, float halfWidth, byte[] color) =>
        ForBox(Vector2.Min(a, b) - new Vector2(halfWidth), Vector2.Max(a, b) + new Vector2(halfWidth), p =>
        {
            var ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-6f), 0f, 1f);
            return Vector2.DistanceSquared(p, a + (ab * t)) <= halfWidth * halfWidth;
        }, color);

    private void ForBox(Vector2 min, Vector2 max, Func<Vector2, bool> inside, byte[] color)
    {
        int x0 = Math.Max(0, (int)(min.X - planOrigin.X)), x1 = Math.Min(planWidth - 1, (int)(max.X - planOrigin.X));
        int y0 = Math.Max(0, (int)(min.Y - planOrigin.Y)), y1 = Math.Min(planHeight - 1, (int)(max.Y - planOrigin.Y));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                if (inside(new Vector2(planOrigin.X + x + 0.5f, planOrigin.Y + y + 0.5f)))
                    color.CopyTo(plan, ((y * planWidth) + x) * 4);
            }
        }
    }

    /// <summary>Builds the map's corner widget and its painter.</summary>
    public static Minimap Install(Scene scene, CityLayout layout, Transform car, Transform? walker, CheckpointManager? mission)
    {
        var canvas = UiKit.Canvas(scene, "Minimap Canvas", 25);
        var view = UiKit.Group(scene, "Minimap", canvas, UiAnchor.TopRight, new Vector2(-30f, -150f), new Vector2(290f, 290f));
        view.AddComponent(new Image { Color = Color.White, RaycastTarget = false });
        var painter = canvas.AddComponent(new Minimap { Car = car, Walker = walker, Mission = mission, View = view });
        view.GetComponent<Image>()!.Texture = painter.Map;
        painter.Paint(layout);
        return painter;
    }
}
