namespace CityDrive.Content.Art;

/// <summary>
/// The driving HUD's pictures, painted in code once on first use: the round gauge faces and their needle, the
/// on-screen steering wheel, the joystick and the pedals. White or in the menu palette; tint with the image colour.
/// </summary>
public static class HudArt
{
    private static readonly Dictionary<string, Texture> cache = [];
    private static readonly Lock gate = new();
    private static readonly Color Ink = Color.White;

    /// <summary>A speedometer face: dark disc, rim, and ticks on a 270° sweep from lower left to lower right with a red end.</summary>
    public static Texture SpeedFace => Get(nameof(SpeedFace), 256, p =>
    {
        var c = new Vector2(0.5f);
        p.Circle(c, 0.49f, Color.FromBytes(10, 16, 30, 235));
        p.Ring(c, 0.475f, 0.025f, Color.FromBytes(255, 255, 255, 60));
        Sweep(p, c, 0.43f, 0.035f, 225f, 360f + 135f, Color.FromBytes(255, 255, 255, 40));
        Sweep(p, c, 0.43f, 0.035f, 360f + 90f, 360f + 135f, Color.FromBytes(230, 72, 72, 220));
        for (int i = 0; i <= 24; i++)
        {
            float a = (225f + (i * 270f / 24f)) * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            bool major = i % 4 == 0;
            p.Line(c + (d * (major ? 0.36f : 0.39f)), c + (d * 0.445f), major ? 0.022f : 0.011f, major ? Ink : Color.FromBytes(255, 255, 255, 150));
        }
        p.Circle(c, 0.05f, Color.FromBytes(255, 138, 31));
    });

    /// <summary>Clockwise from the top, where the fuel needle points on an empty tank.</summary>
    public const float FuelEmptyAngle = 220f;

    /// <summary>Clockwise from the top, where the fuel needle points on a full tank.</summary>
    public const float FuelFullAngle = 50f;

    /// <summary>
    /// The fuel gauge's face: the scale the needle sweeps from empty (lower left) over the top to full (upper right),
    /// with a red band at the empty end. The needle stands at minus the fuel level: 310 degrees (full) is 50 degrees
    /// clockwise from the top, 500 (empty) 140 degrees anticlockwise from it, so the scale runs clockwise from 220
    /// to 410 through the top. Its pivot sits 6 % of the size below the centre.
    /// </summary>
    public static Texture FuelFace => Get(nameof(FuelFace), 160, p =>
    {
        var c = new Vector2(0.5f, 0.56f);
        p.Circle(new Vector2(0.5f), 0.49f, Color.FromBytes(10, 16, 30, 235));
        p.Ring(new Vector2(0.5f), 0.475f, 0.03f, Color.FromBytes(255, 255, 255, 60));
        Sweep(p, c, 0.36f, 0.05f, FuelEmptyAngle, 360f + FuelFullAngle, Color.FromBytes(255, 255, 255, 50));
        Sweep(p, c, 0.36f, 0.05f, FuelEmptyAngle, FuelEmptyAngle + 28f, Color.FromBytes(230, 72, 72, 230));
        for (int i = 0; i <= 4; i++)
        {
            float a = (FuelEmptyAngle + (i * (360f + FuelFullAngle - FuelEmptyAngle) / 4f)) * MathF.PI / 180f;
            var d = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            p.Line(c + (d * 0.27f), c + (d * 0.39f), i % 2 == 0 ? 0.03f : 0.018f, Ink);
        }
        p.Circle(c, 0.06f, Color.FromBytes(255, 138, 31));
    });

    /// <summary>How far the needle's tip lies from its pivot, as a share of the image's height.</summary>
    public const float NeedleLength = 0.83f;

    /// <summary>A needle pointing up from its pivot, which sits at 15 % of the height from the bottom.</summary>
    public static Texture Needle => Get(nameof(Needle), 128, p =>
    {
        p.Polygon(Color.FromBytes(255, 138, 31), new(0.5f, 0.02f), new(0.56f, 0.8f), new(0.5f, 0.9f), new(0.44f, 0.8f));
        p.Circle(new(0.5f, 0.85f), 0.08f, Color.FromBytes(255, 200, 61));
    });

    /// <summary>A steering wheel seen from the driver: rim, three spokes and a hub with a top marker.</summary>
    public static Texture SteeringWheel => Get(nameof(SteeringWheel), 256, p =>
    {
        var c = new Vector2(0.5f);
        p.Ring(c, 0.41f, 0.11f, Ink);
        p.Line(c, new(0.1f, 0.56f), 0.09f, Ink);
        p.Line(c, new(0.9f, 0.56f), 0.09f, Ink);
        p.Line(c, new(0.5f, 0.9f), 0.1f, Ink);
        p.Circle(c, 0.14f, Ink);
        p.Erase(Sdf.Circle(c, 0.07f));
        p.RoundedRect(new(0.47f, 0.05f), new(0.53f, 0.15f), 0.02f, Color.FromBytes(255, 138, 31));
    });

    /// <summary>A joystick base: a ring with four direction marks.</summary>
    public static Texture JoystickBase => Get(nameof(JoystickBase), 256, p =>
    {
        var c = new Vector2(0.5f);
        p.Circle(c, 0.48f, Color.FromBytes(255, 255, 255, 40));
        p.Ring(c, 0.47f, 0.03f, Color.FromBytes(255, 255, 255, 140));
        p.Polygon(Ink, new(0.5f, 0.06f), new(0.56f, 0.14f), new(0.44f, 0.14f));
        p.Polygon(Ink, new(0.5f, 0.94f), new(0.56f, 0.86f), new(0.44f, 0.86f));
        p.Polygon(Ink, new(0.06f, 0.5f), new(0.14f, 0.44f), new(0.14f, 0.56f));
        p.Polygon(Ink, new(0.94f, 0.5f), new(0.86f, 0.44f), new(0.86f, 0.56f));
    });

    /// <summary>A pedal plate with grip ribs.</summary>
    public static Texture Pedal => Get(nameof(Pedal), 128, p =>
    {
        p.RoundedRect(new(0.14f, 0.04f), new(0.86f, 0.96f), 0.12f, Ink);
        for (int i = 0; i < 5; i++)
        {
            float y = 0.18f + (i * 0.16f);
            p.Erase(Sdf.RoundedBox(new(0.26f, y), new(0.74f, y + 0.06f), 0.03f));
        }
    });

    /// <summary>A chevron pointing left.</summary>
    public static Texture ArrowLeft => Get(nameof(ArrowLeft), 128, p =>
        p.Polygon(Ink, new(0.22f, 0.5f), new(0.66f, 0.16f), new(0.66f, 0.36f), new(0.46f, 0.5f), new(0.66f, 0.64f), new(0.66f, 0.84f)));

    private static void Sweep(TexturePainter p, Vector2 c, float r, float width, float from, float to, Color color)
    {
        // Arcs are drawn clockwise from the top within one turn; a sweep through the top is two arcs.
        if (to <= 360f)
        {
            p.Fill(Sdf.Arc(c, r, width, from, to), color);
            return;
        }
        if (from < 360f)
            p.Fill(Sdf.Arc(c, r, width, from, 360f), color);
        p.Fill(Sdf.Arc(c, r, width, MathF.Max(from - 360f, 0f), to - 360f), color);
    }

    private static Texture Get(string name, int size, Action<TexturePainter> paint)
    {
        lock (gate)
        {
            if (cache.TryGetValue(name, out var t))
                return t;
            t = new Texture(size, size, name);
            var painter = new TexturePainter(t);
            paint(painter);
            cache[name] = painter.Done();
            return t;
        }
    }
}
