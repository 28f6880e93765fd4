namespace CityDrive.Content.Art;

/// <summary>
/// Textures painted in code for the car: the six sticker designs (a side piece 2:1 and a hood piece), the blank
/// number plate, the soft contact shadow and the neon glow. Each is painted once, on first use, and shared.
/// </summary>
public static class CarDecals
{
    public static readonly string[] StickerNames = ["flames", "stripes", "number", "tribal", "checker", "stars"];

    private static readonly Lazy<Texture[]> Sides = new(() => Enumerable.Range(0, StickerNames.Length).Select(i => Paint(i, hood: false)).ToArray());
    private static readonly Lazy<Texture[]> Hoods = new(() => Enumerable.Range(0, StickerNames.Length).Select(i => Paint(i, hood: true)).ToArray());
    private static readonly Lazy<Texture> PlateTexture = new(PaintPlate);
    private static readonly Lazy<Texture> ShadowTexture = new(() => Soft("car shadow", Color.FromBytes(0, 0, 0), 0.78f, 0.62f));
    private static readonly Lazy<Texture> GlowTexture = new(() => Soft("neon glow", Color.White, 0.95f, 0.35f));

    private static readonly Lazy<(Texture Face, Texture Glow)> HeadTextures = new(() => PaintLamp(front: true));
    private static readonly Lazy<(Texture Face, Texture Glow)> TailTextures = new(() => PaintLamp(front: false));

    /// <summary>Head lamp lens (housing, projectors) and its emission map (the daytime strip and the projectors glow), u outer → inner, v top → bottom.</summary>
    public static (Texture Face, Texture Glow) HeadLamp => HeadTextures.Value;

    /// <summary>Tail lamp lens and its emission map (the light bars glow).</summary>
    public static (Texture Face, Texture Glow) TailLamp => TailTextures.Value;

    private static (Texture, Texture) PaintLamp(bool front)
    {
        // Unit = 64 px high: the lamp is 4 wide.
        var face = new Texture(256, 64, front ? "head lamp" : "tail lamp");
        var glow = new Texture(256, 64, front ? "head lamp glow" : "tail lamp glow");
        var f = new TexturePainter(face);
        var g = new TexturePainter(glow);
        g.RoundedRect(new(-1f, -1f), new(5f, 2f), 0f, Color.Black);
        if (front)
        {
            f.RoundedRect(new(-1f, -1f), new(5f, 2f), 0f, Color.FromBytes(58, 62, 70));
            f.RoundedRect(new(0.1f, 0.1f), new(3.95f, 0.26f), 0.08f, Color.White);
            g.RoundedRect(new(0.1f, 0.1f), new(3.95f, 0.26f), 0.08f, Color.White);
            foreach (float x in (ReadOnlySpan<float>)[1.9f, 2.9f])
            {
                f.Circle(new(x, 0.6f), 0.27f, Color.FromBytes(150, 156, 166));
                f.Circle(new(x, 0.6f), 0.17f, Color.FromBytes(235, 240, 250));
                g.Circle(new(x, 0.6f), 0.17f, Color.FromBytes(200, 205, 215));
            }
        }
        else
        {
            // Dark lens, darker bars: the lamp's light comes from the emission, so braking shows.
            f.RoundedRect(new(-1f, -1f), new(5f, 2f), 0f, Color.FromBytes(78, 10, 12));
            g.RoundedRect(new(-1f, -1f), new(5f, 2f), 0f, Color.FromBytes(140, 140, 140));
            foreach (float y in (ReadOnlySpan<float>)[0.22f, 0.5f, 0.78f])
            {
                f.RoundedRect(new(0.15f, y - 0.06f), new(3.9f, y + 0.06f), 0.06f, Color.FromBytes(120, 24, 24));
                g.RoundedRect(new(0.15f, y - 0.06f), new(3.9f, y + 0.06f), 0.06f, Color.White);
            }
        }
        return (f.Done(), g.Done());
    }

    /// <summary>Side piece of sticker <paramref name="index"/>: 512×256, the car's front at the left edge.</summary>
    public static Texture Side(int index) => Sides.Value[index];

    /// <summary>Hood piece of sticker <paramref name="index"/>: 256×256, the windscreen at the top edge.</summary>
    public static Texture Hood(int index) => Hoods.Value[index];

    /// <summary>A blank plate (white face, dark rim, blue band at the left), 256×64, ready for text.</summary>
    public static Texture BlankPlate => PlateTexture.Value;

    public static Texture Shadow => ShadowTexture.Value;

    /// <summary>White with alpha falling off from the centre; neon colours come from the material.</summary>
    public static Texture Glow => GlowTexture.Value;

    private static Texture Paint(int index, bool hood)
    {
        var tex = new Texture(hood ? 256 : 512, 256, $"sticker {StickerNames[index]} {(hood ? "hood" : "side")}");
        var p = new TexturePainter(tex);
        // Unit coordinates: the short side is 1, so a side piece is 2 wide.
        float w = hood ? 1f : 2f;
        switch (index)
        {
            case 0:
                Flames(p, w, hood);
                break;
            case 1:
                if (hood)
                {
                    p.RoundedRect(new(0.30f, -0.1f), new(0.44f, 1.1f), 0.01f, Color.White);
                    p.RoundedRect(new(0.56f, -0.1f), new(0.70f, 1.1f), 0.01f, Color.White);
                }
                else
                {
                    p.RoundedRect(new(0.02f, 0.70f), new(1.98f, 0.80f), 0.02f, Color.White);
                    p.RoundedRect(new(0.02f, 0.84f), new(1.98f, 0.88f), 0.01f, Color.FromBytes(20, 20, 24));
                    p.Polygon(Color.White, new(1.4f, 0.70f), new(1.98f, 0.70f), new(1.98f, 0.26f));
                }
                break;
            case 2:
                var c = hood ? new Vector2(0.5f, 0.52f) : new Vector2(1.0f, 0.48f);
                float r = hood ? 0.3f : 0.36f;
                p.Circle(c, r + 0.03f, Color.FromBytes(20, 20, 24));
                p.Circle(c, r, Color.White);
                Digits(p, c, r * 1.15f, Color.FromBytes(20, 20, 24));
                if (!hood)
                {
                    p.RoundedRect(new(0.1f, 0.44f), new(c.X - r - 0.08f, 0.52f), 0.04f, Color.FromBytes(20, 20, 24));
                    p.RoundedRect(new(c.X + r + 0.08f, 0.44f), new(1.9f, 0.52f), 0.04f, Color.FromBytes(20, 20, 24));
                }
                break;
            case 3:
                Tribal(p, w, hood);
                break;
            case 4:
                Checker(p, w, hood);
                break;
            default:
                Stars(p, w, hood);
                break;
        }
        return p.Done();
    }

    private static void Flames(TexturePainter p, float w, bool hood)
    {
        var outer = Color.FromBytes(250, 120, 20);
        var inner = Color.FromBytes(255, 214, 40);
        if (hood)
        {
            // Tongues licking up from the nose (the bottom edge) towards the windscreen.
            for (int i = 0; i < 5; i++)
            {
                float x = 0.12f + (i * 0.19f);
                float top = 0.2f + (0.12f * (i % 2));
                p.Polygon(outer, new(x - 0.1f, 1.05f), new(x - 0.04f, 0.6f), new(x + 0.03f, top), new(x + 0.02f, 0.58f), new(x + 0.1f, 1.05f));
                p.Polygon(inner, new(x - 0.05f, 1.05f), new(x - 0.01f, 0.72f), new(x + 0.02f, top + 0.18f), new(x + 0.03f, 0.72f), new(x + 0.06f, 1.05f));
            }
            return;
        }
        // From the front (left edge) flowing back in long tongues.
        var tips = new[] { (0.28f, 1.55f), (0.42f, 1.9f), (0.56f, 1.35f), (0.68f, 1.75f), (0.8f, 1.2f) };
        foreach (var (y, len) in tips)
        {
            p.Polygon(outer, new(-0.05f, y - 0.16f), new(len * 0.45f, y - 0.13f), new(len * 0.8f, y - 0.14f), new(len, y - 0.2f),
                new(len * 0.82f, y - 0.04f), new(len * 0.5f, y + 0.07f), new(-0.05f, y + 0.14f));
            p.Polygon(inner, new(-0.05f, y - 0.08f), new(len * 0.4f, y - 0.06f), new(len * 0.66f, y - 0.1f),
                new(len * 0.55f, y + 0.0f), new(len * 0.3f, y + 0.05f), new(-0.05f, y + 0.07f));
        }
        _ = w;
    }

    /// <summary>The number 27, drawn as strokes in a box of the given height centred on <paramref name="c"/>.</summary>
    private static void Digits(TexturePainter p, Vector2 c, float h, Color ink)
    {
        float s = h * 0.5f, t = h * 0.11f;
        // "2": a top arc, a diagonal, a base.
        var two = c + new Vector2(-s * 0.55f, 0f);
        p.Fill(Sdf.Arc(two + new Vector2(0f, -s * 0.45f), s * 0.4f, t, 270f, 450f), ink);
        p.Line(two + new Vector2(s * 0.4f, -s * 0.45f), two + new Vector2(-s * 0.4f, s * 0.85f), t, ink);
        p.Line(two + new Vector2(-s * 0.4f, s * 0.85f), two + new Vector2(s * 0.42f, s * 0.85f), t, ink);
        // "7": a top bar and a stem.
        var seven = c + new Vector2(s * 0.55f, 0f);
        p.Line(seven + new Vector2(-s * 0.4f, -s * 0.82f), seven + new Vector2(s * 0.42f, -s * 0.82f), t, ink);
        p.Line(seven + new Vector2(s * 0.42f, -s * 0.82f), seven + new Vector2(-s * 0.1f, s * 0.85f), t, ink);
    }

    private static void Tribal(TexturePainter p, float w, bool hood)
    {
        var ink = Color.FromBytes(18, 18, 22);
        int n = hood ? 3 : 5;
        for (int i = 0; i < n; i++)
        {
            float x = (i + 0.5f) * w / n;
            float dir = i % 2 == 0 ? 1f : -1f;
            // Curved blades: a thick arc that thins to a point.
            var c = new Vector2(x, 0.5f);
            p.Polygon(ink, c + new Vector2(-0.22f, 0.28f * dir), c + new Vector2(-0.05f, 0.1f * dir), c + new Vector2(0.2f, 0.02f * dir),
                c + new Vector2(0.32f, -0.3f * dir), c + new Vector2(0.12f, -0.12f * dir), c + new Vector2(-0.1f, -0.02f * dir));
            p.Polygon(ink, c + new Vector2(-0.05f, 0.05f * dir), c + new Vector2(-0.2f, -0.18f * dir), c + new Vector2(-0.34f, -0.36f * dir),
                c + new Vector2(-0.12f, -0.28f * dir), c + new Vector2(0.04f, -0.1f * dir));
        }
        if (!hood)
            p.RoundedRect(new(0.04f, 0.46f), new(1.96f, 0.54f), 0.04f, ink);
    }

    private static void Checker(TexturePainter p, float w, bool hood)
    {
        var ink = Color.FromBytes(20, 20, 24);
        float cell = hood ? 0.125f : 0.1f;
        float y0 = hood ? 0f : 0.55f, y1 = hood ? 0.375f : 0.85f;
        p.RoundedRect(new(0f, y0), new(w, y1), 0f, Color.White);
        for (int y = 0; y * cell < y1 - y0 - 1e-4f; y++)
        {
            for (int x = 0; x * cell < w; x++)
            {
                if ((x + y) % 2 == 0)
                    p.RoundedRect(new(x * cell, y0 + (y * cell)), new((x + 1) * cell, y0 + ((y + 1) * cell)), 0f, ink);
            }
        }
    }

    private static void Stars(TexturePainter p, float w, bool hood)
    {
        var rng = new Random(7);
        int n = hood ? 6 : 11;
        for (int i = 0; i < n; i++)
        {
            var c = new Vector2((0.12f + (0.76f * (i + 0.5f) / n)) * w, 0.2f + ((float)rng.NextDouble() * 0.6f));
            float r = 0.07f + ((float)rng.NextDouble() * 0.09f);
            p.Polygon(i % 3 == 0 ? Color.FromBytes(255, 210, 40) : Color.White, Star(c, r, (float)rng.NextDouble()));
        }
    }

    private static Vector2[] Star(Vector2 c, float r, float turn)
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = (turn + (i / 10f)) * MathF.Tau;
            float rr = i % 2 == 0 ? r : r * 0.42f;
            pts[i] = c + new Vector2(MathF.Sin(a) * rr, -MathF.Cos(a) * rr);
        }
        return pts;
    }

    private static Texture PaintPlate()
    {
        var tex = new Texture(256, 64, "plate blank");
        var p = new TexturePainter(tex);
        // Unit = 64 px: the plate is 4 wide, 1 high.
        p.RoundedRect(new(0.02f, 0.03f), new(3.98f, 0.97f), 0.1f, Color.FromBytes(24, 24, 28));
        p.RoundedRect(new(0.07f, 0.08f), new(3.93f, 0.92f), 0.07f, Color.FromBytes(246, 246, 240));
        p.RoundedRect(new(0.07f, 0.08f), new(0.38f, 0.92f), 0.05f, Color.FromBytes(30, 70, 170));
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.Tau / 8f;
            p.Circle(new Vector2(0.225f + (MathF.Sin(a) * 0.1f), 0.36f - (MathF.Cos(a) * 0.1f)), 0.022f, Color.FromBytes(250, 210, 40));
        }
        return p.Done();
    }

    /// <summary>A rounded rectangle of colour whose alpha fades from <paramref name="alpha"/> in the middle to nothing at the rim.</summary>
    private static Texture Soft(string name, Color color, float alpha, float core)
    {
        const int W = 64, H = 128;
        var tex = new Texture(W, H, name);
        for (int y = 0; y < H; y++)
        {
            for (int x = 0; x < W; x++)
            {
                float dx = MathF.Abs(((x + 0.5f) / W * 2f) - 1f), dy = MathF.Abs(((y + 0.5f) / H * 2f) - 1f);
                // Distance out of a core box, as a fraction of the fade band.
                float ex = MathF.Max(0f, dx - core) / (1f - core), ey = MathF.Max(0f, dy - (core + ((1f - core) * 0.4f))) / ((1f - core) * 0.6f);
                float d = MathF.Min(1f, MathF.Sqrt((ex * ex) + (ey * ey)));
                float a = alpha * (1f - (d * d * (3f - (2f * d))));
                tex.SetPixel(x, y, color.WithAlpha(a));
            }
        }
        tex.Changed();
        return tex;
    }
}
