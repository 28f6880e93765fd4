using CityDrive.Content.City;
using CityDrive.Game.Missions;
using CityDrive.Game.Settings;

namespace CityDrive.Content.Features.Map;

/// <summary>
/// A round, heading-up map of the streets around the player in the top right corner. The whole city is painted once
/// from the layout into a plan (a metre a pixel, kept in memory only); a few times a second the small map texture is
/// resampled from it around the player, with the player's arrow in the middle, the gas stations and repair shops as
/// small icons and, in a mission, the next checkpoint as a dot. What lies beyond the map's edge is pointed at by an
/// arrow at the rim: the nearest station, the nearest repair shop and the checkpoint. M shows or hides it; the
/// setting "ui.minimap" = "0" starts it hidden.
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

    /// <summary>The gas stations' icon and arrow colour.</summary>
    public static readonly Color StationColor = Color.FromBytes(236, 92, 48);

    /// <summary>The repair shops' icon and arrow colour.</summary>
    public static readonly Color RepairColor = Color.FromBytes(70, 150, 245);

    /// <summary>The next checkpoint's dot and arrow colour.</summary>
    public static readonly Color GateColor = Color.FromBytes(40, 255, 170);

    // 7 × 7 white glyphs drawn on the icons' discs, rows top down.
    private static readonly string[] PumpGlyph = [".XXX...", ".X.X.X.", ".XXX..X", ".XXX..X", ".XXX.X.", ".XXX...", "XXXXX.."];
    private static readonly string[] WrenchGlyph = [".....XX", "....X.X", "...XXX.", "..XXX..", ".XXX...", "XXX....", "XX....."];

    private Vector2[] stations = [];
    private Vector2[] shops = [];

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
        stations = [.. layout.GasStations.Select(s => s.Forecourt.Center)];
        shops = [.. layout.RepairShops.Select(s => s.Yard.Center)];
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
        var view = new MapView(centre, fwd, right, half);
        Places(view, stations, StationColor, PumpGlyph);
        Places(view, shops, RepairColor, WrenchGlyph);
        if (Mission is { IsActiveAndEnabled: true } m && m.hedefNoktalari.Length > 0)
        {
            var target = m.hedefNoktalari[m.hedefIndex];
            var onMap = view.OnMap(new Vector2(target.X, target.Z));
            if (view.InRange(onMap))
            {
                Dot(view.Pixel(onMap), 7f, 20, 20, 20);
                Dot(view.Pixel(onMap), 5f, GateColor);
            }
            else
            {
                EdgeArrow(view, onMap, GateColor);
            }
        }
        PlayerArrow(half);
        Map.Changed();
        Refreshes++;
    }

    /// <summary>Where the map is centred and which way is up, for placing markers.</summary>
    private readonly record struct MapView(Vector2 Centre, Vector2 Forward, Vector2 Right, float Half)
    {
        /// <summary>How far from the middle a marker may sit and still be whole inside the rim.</summary>
        public float Limit => Half - 12f;

        /// <summary>A ground point in map pixels from the middle, x right, y up the map.</summary>
        public Vector2 OnMap(Vector2 ground)
        {
            var d = ground - Centre;
            return new Vector2(Vector2.Dot(d, Right), Vector2.Dot(d, Forward)) / MetresPerPixel;
        }

        public bool InRange(Vector2 onMap) => onMap.LengthSquared() <= Limit * Limit;

        /// <summary>The texture pixel of a map point (y down).</summary>
        public Vector2 Pixel(Vector2 onMap) => new(Half + onMap.X, Half - onMap.Y);
    }

    /// <summary>An icon on each place within the map; with none within it, an arrow at the rim towards the nearest.</summary>
    private void Places(MapView view, Vector2[] places, Color color, string[] glyph)
    {
        bool any = false;
        var nearest = Vector2.Zero;
        float best = float.PositiveInfinity;
        foreach (var place in places)
        {
            var onMap = view.OnMap(place);
            if (view.InRange(onMap))
            {
                any = true;
                Icon(view.Pixel(onMap), color, glyph);
            }
            else if (onMap.LengthSquared() < best)
            {
                best = onMap.LengthSquared();
                nearest = onMap;
            }
        }
        if (!any && places.Length > 0)
            EdgeArrow(view, nearest, color);
    }

    private void Icon(Vector2 c, Color color, string[] glyph)
    {
        Dot(c, 7.5f, 20, 20, 20);
        Dot(c, 6.5f, color);
        int x0 = (int)MathF.Floor(c.X) - 3, y0 = (int)MathF.Floor(c.Y) - 3;
        for (int y = 0; y < glyph.Length; y++)
        {
            for (int x = 0; x < glyph[y].Length; x++)
            {
                if (glyph[y][x] == 'X')
                    Set(x0 + x, y0 + y, 255, 255, 255);
            }
        }
    }

    /// <summary>A triangle just inside the rim, pointing out towards a place beyond the map's edge.</summary>
    private void EdgeArrow(MapView view, Vector2 onMap, Color color)
    {
        var dir = onMap.LengthSquared() > 1e-6f ? Vector2.Normalize(onMap) : Vector2.UnitY;
        var side = new Vector2(-dir.Y, dir.X);
        var tip = dir * (view.Half - 5f);
        var baseMid = dir * (view.Half - 17f);
        Vector2 a = view.Pixel(tip), b = view.Pixel(baseMid + (side * 7f)), c = view.Pixel(baseMid - (side * 7f));
        // A dark edge first (the triangle grown by 1.5 px), then the colour inside it.
        var g = (a + b + c) / 3f;
        Triangle(Grow(a, g), Grow(b, g), Grow(c, g), Color.FromBytes(20, 20, 20));
        Triangle(a, b, c, color);

        static Vector2 Grow(Vector2 v, Vector2 from) => v + (Vector2.Normalize(v - from) * 1.5f);
    }

    private void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var min = Vector2.Min(a, Vector2.Min(b, c));
        var max = Vector2.Max(a, Vector2.Max(b, c));
        for (int y = (int)MathF.Floor(min.Y); y <= (int)MathF.Ceiling(max.Y); y++)
        {
            for (int x = (int)MathF.Floor(min.X); x <= (int)MathF.Ceiling(max.X); x++)
            {
                if (InTriangle(new Vector2(x + 0.5f, y + 0.5f), a, b, c))
                    Set(x, y, color);
            }
        }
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

    private void Dot(Vector2 c, float radius, Color color) => Dot(c, radius, Byte(color.R), Byte(color.G), Byte(color.B));

    private void Set(int x, int y, Color color) => Set(x, y, Byte(color.R), Byte(color.G), Byte(color.B));

    private static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255f), 0f, 255f);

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
}
