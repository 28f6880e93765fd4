namespace CityDrive.Content.Art;

/// <summary>Pictures on the garage shops' cards: a wheel face per wheel set, a wing profile per spoiler, neon glows. Painted once.</summary>
public static class ShopArt
{
    private static readonly Lazy<Texture[]> Wheels = new(() => [.. Enumerable.Range(0, 8).Select(PaintWheel)]);
    private static readonly Lazy<Texture[]> Spoilers = new(() => [.. Enumerable.Range(0, 16).Select(PaintSpoiler)]);

    public static Texture Wheel(int set) => Wheels.Value[set];

    public static Texture Spoiler(int index) => Spoilers.Value[index];

    // Spokes, rim colour and dish of the eight sets, in their order: 5-spoke silver, 10-spoke, mesh, deep dish chrome,
    // black sport, gold multi-spoke, turbofan, steelie.
    private static readonly (int Spokes, Color Rim, float Hub, bool Mesh)[] WheelLooks =
    [
        (5, Color.FromBytes(210, 214, 222), 0.08f, false), (10, Color.FromBytes(196, 200, 210), 0.07f, false),
        (14, Color.FromBytes(180, 186, 196), 0.06f, true), (6, Color.FromBytes(236, 240, 246), 0.12f, false),
        (5, Color.FromBytes(52, 54, 60), 0.07f, false), (12, Color.FromBytes(224, 180, 70), 0.06f, false),
        (18, Color.FromBytes(200, 204, 212), 0.05f, false), (0, Color.FromBytes(60, 64, 72), 0.1f, false),
    ];

    private static Texture PaintWheel(int set)
    {
        var (spokes, rim, hub, mesh) = WheelLooks[set];
        var p = new TexturePainter(new Texture(128, 128, $"wheel icon {set}"));
        var c = new Vector2(0.5f);
        p.Circle(c, 0.48f, Color.FromBytes(22, 22, 26));
        p.Circle(c, 0.36f, rim);
        p.Circle(c, 0.32f, Color.FromBytes(30, 32, 38));
        if (spokes == 0)
        {
            // A steel wheel: a plain dish with round holes.
            p.Circle(c, 0.3f, rim);
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.Tau / 8f;
                p.Circle(c + (new Vector2(MathF.Sin(a), MathF.Cos(a)) * 0.2f), 0.035f, Color.FromBytes(30, 32, 38));
            }
        }
        for (int i = 0; i < spokes; i++)
        {
            float a = i * MathF.Tau / spokes;
            var dir = new Vector2(MathF.Sin(a), -MathF.Cos(a));
            p.Line(c + (dir * hub), c + (dir * 0.33f), mesh ? 0.018f : (spokes > 10 ? 0.03f : 0.06f), rim);
            if (mesh)
            {
                float b = a + (MathF.Tau / spokes * 0.5f);
                p.Line(c + (dir * 0.2f), c + (new Vector2(MathF.Sin(b), -MathF.Cos(b)) * 0.33f), 0.016f, rim);
            }
        }
        p.Circle(c, hub + 0.02f, rim);
        p.Circle(c, 0.03f, Color.FromBytes(40, 40, 46));
        return p.Done();
    }

    private static Texture PaintSpoiler(int index)
    {
        var p = new TexturePainter(new Texture(128, 128, $"spoiler icon {index}"));
        var body = Color.FromBytes(90, 96, 108);
        var wing = Color.FromBytes(236, 240, 246);
        // The car's tail in profile, then the part.
        p.Polygon(body, new(0.05f, 0.95f), new(0.05f, 0.62f), new(0.45f, 0.55f), new(0.95f, 0.6f), new(0.95f, 0.95f));
        float h = 0.12f + ((index % 4) * 0.07f);
        float w = 0.45f + ((index % 3) * 0.12f);
        float x0 = 0.92f - w;
        switch (index)
        {
            case 0 or 1 or 6 or 9 or 13:
                // A lip or tail that lies on the panel.
                p.Polygon(wing, new(x0 + 0.1f, 0.6f), new(0.95f, 0.58f - (h * 0.6f)), new(0.95f, 0.62f));
                break;
            case 2 or 8:
                p.RoundedRect(new(0.2f, 0.5f), new(0.7f, 0.55f), 0.02f, wing);
                break;
            default:
                // A wing on posts: more planes for the stacked ones.
                p.Line(new(x0 + (w * 0.3f), 0.6f), new(x0 + (w * 0.3f), 0.6f - h), 0.03f, wing);
                p.Line(new(x0 + (w * 0.75f), 0.6f), new(x0 + (w * 0.75f), 0.6f - h), 0.03f, wing);
                int planes = index is 5 or 14 ? 2 : 1;
                for (int k = 0; k < planes; k++)
                    p.Polygon(wing, new(x0, 0.6f - h - (k * 0.08f)), new(x0 + w, 0.58f - h - (k * 0.08f) - ((index % 2) * 0.05f)), new(x0 + w, 0.62f - h - (k * 0.08f)), new(x0, 0.63f - h - (k * 0.08f)));
                break;
        }
        return p.Done();
    }
}
