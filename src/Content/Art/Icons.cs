/*
 * Paints the icons on demand and keeps them in a dictionary, so a property's first read does the
 * work and later reads return the stored texture. The icon properties pass their own name and a
 * painting lambda to Get, which creates the texture, runs the lambda on a painter and stores the
 * result. Gradient works alike but has its own dictionary, keyed by what is shown, and writes
 * pixels directly. One lock guards both dictionaries. Positions are shares of the square with y
 * running down, and shapes are laid down in order, so cuts come after the fill they cut.
 */
namespace CityDrive.Content.Art;

/// <summary>
/// The game's icons, painted in code as white shapes on a transparent square (tint them with the image colour).
/// Each is painted once, on first use, at 128×128.
/// </summary>
public static class Icons
{
    private const int Size = 128;
    private static readonly Color Ink = Color.White;
    /// <summary>
    /// Keyed by the property's name, which is also the texture's name; two icons passing the same
    /// name would share whichever was painted first.
    /// </summary>
    private static readonly Dictionary<string, Texture> cache = [];
    private static readonly Dictionary<(Color From, Color To, bool Horizontal, int Steps), Texture> gradients = [];
    /// <summary>
    /// Held during painting as well as lookup, so a texture is not painted twice, and a thread
    /// wanting another icon waits until the current one is done.
    /// </summary>
    private static readonly Lock gate = new();

    public static Texture SpeakerOn => Get(nameof(SpeakerOn), p =>
    {
        Speaker(p);
        // Angles run clockwise from the top, so 45 to 135 is centred on the right. Both arcs are
        // centred on the speaker's right edge, x = 0.52.
        p.Fill(Sdf.Arc(new(0.52f, 0.5f), 0.16f, 0.06f, 45f, 135f), Ink);
        p.Fill(Sdf.Arc(new(0.52f, 0.5f), 0.29f, 0.06f, 45f, 135f), Ink);
    });

    public static Texture SpeakerOff => Get(nameof(SpeakerOff), p =>
    {
        Speaker(p);
        p.Line(new(0.62f, 0.36f), new(0.86f, 0.64f), 0.07f, Ink);
        p.Line(new(0.86f, 0.36f), new(0.62f, 0.64f), 0.07f, Ink);
    });

    public static Texture Rain => Get(nameof(Rain), p =>
    {
        // Lifting by 0.08 brings the cloud's base from 0.66 up to 0.58, leaving room above the
        // drops, which start at 0.66.
        Cloud(p, 0.08f);
        for (int i = 0; i < 3; i++)
        {
            float x = 0.34f + (i * 0.16f);
            p.Line(new(x, 0.66f), new(x - 0.05f, 0.82f), 0.055f, Ink);
        }
    });

    public static Texture Sun => Get(nameof(Sun), p =>
    {
        var c = new Vector2(0.5f, 0.5f);
        p.Circle(c, 0.17f, Ink);
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Rays start 0.27 from the centre while the disc ends at 0.17, which keeps a clear gap
            // between them.
            p.Line(c + (d * 0.27f), c + (d * 0.38f), 0.06f, Ink);
        }
    });

    public static Texture Garage => Get(nameof(Garage), p =>
    {
        p.Polygon(Ink, new(0.12f, 0.42f), new(0.5f, 0.14f), new(0.88f, 0.42f), new(0.88f, 0.86f), new(0.12f, 0.86f));
        // The opening reaches down to 0.9, past the wall's foot at 0.86, so no white sill is left
        // under the door. The slats must be drawn after this cut or it would remove them.
        p.Erase(Sdf.RoundedBox(new(0.28f, 0.5f), new(0.72f, 0.9f), 0.02f));
        for (int i = 0; i < 3; i++)
            p.RoundedRect(new(0.3f, 0.54f + (i * 0.1f)), new(0.7f, 0.6f + (i * 0.1f)), 0.01f, Ink);
    });

    public static Texture Car => Get(nameof(Car), p =>
    {
        p.Polygon(Ink, new(0.1f, 0.62f), new(0.16f, 0.48f), new(0.3f, 0.46f), new(0.4f, 0.32f), new(0.66f, 0.32f), new(0.78f, 0.46f), new(0.9f, 0.5f), new(0.92f, 0.64f), new(0.1f, 0.66f));
        p.Erase(Sdf.Polygon([new(0.42f, 0.37f), new(0.52f, 0.37f), new(0.52f, 0.46f), new(0.35f, 0.46f)]));
        p.Erase(Sdf.Polygon([new(0.56f, 0.37f), new(0.64f, 0.37f), new(0.72f, 0.46f), new(0.56f, 0.46f)]));
        // The wheel arches are cut with radius 0.11 and the wheels then filled with 0.08, leaving
        // a clear ring of 0.03 that separates wheel from body.
        p.Erase(Sdf.Circle(new(0.3f, 0.66f), 0.11f));
        p.Erase(Sdf.Circle(new(0.72f, 0.66f), 0.11f));
        p.Circle(new(0.3f, 0.66f), 0.08f, Ink);
        p.Circle(new(0.72f, 0.66f), 0.08f, Ink);
    });

    public static Texture Flag => Get(nameof(Flag), p =>
    {
        p.Line(new(0.24f, 0.14f), new(0.24f, 0.88f), 0.07f, Ink);
        p.Polygon(Ink, new(0.27f, 0.16f), new(0.82f, 0.16f), new(0.82f, 0.54f), new(0.27f, 0.54f));
        // Checker squares cut out of the flag.
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 4; x++)
            {
                // Squares with an odd sum stay white, so six of the twelve are cut, starting with
                // the top left one. The steps are the flag's 0.55 width over 4 and its 0.38 height
                // over 3.
                if ((x + y) % 2 == 1)
                    continue;
                float x0 = 0.27f + (x * 0.1375f), y0 = 0.16f + (y * 0.1267f);
                p.Erase(Sdf.RoundedBox(new(x0, y0), new(x0 + 0.1375f, y0 + 0.1267f), 0f));
            }
        }
    });

    public static Texture Drift => Get(nameof(Drift), p =>
    {
        // Clockwise from the top, 200 to 340 is centred on 270, so both arcs bend round the left
        // side and open to the right.
        p.Fill(Sdf.Arc(new(0.5f, 0.55f), 0.3f, 0.07f, 200f, 340f), Ink);
        p.Fill(Sdf.Arc(new(0.5f, 0.55f), 0.18f, 0.07f, 210f, 330f), Ink);
        p.Polygon(Ink, new(0.58f, 0.22f), new(0.76f, 0.3f), new(0.6f, 0.42f));
        p.RoundedRect(new(0.58f, 0.6f), new(0.9f, 0.78f), 0.04f, Ink);
        p.RoundedRect(new(0.1f, 0.6f), new(0.42f, 0.78f), 0.04f, Ink);
    });

    public static Texture Store => Get(nameof(Store), p =>
    {
        var pts = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts at -90 degrees so that the first spike points straight up, then steps 36
            // degrees between outer and inner corners. The centre is at 0.54 because the star
            // reaches 0.4 up but only about 0.32 down, so it spans 0.14 to 0.86.
            float a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            float r = i % 2 == 0 ? 0.4f : 0.17f;
            pts[i] = new Vector2(0.5f + (MathF.Cos(a) * r), 0.54f + (MathF.Sin(a) * r));
        }
        p.Polygon(Ink, pts);
    });

    public static Texture Social => Get(nameof(Social), p =>
    {
        p.Circle(new(0.36f, 0.34f), 0.12f, Ink);
        p.Fill(Sdf.RoundedBox(new(0.14f, 0.52f), new(0.58f, 0.86f), 0.16f), Ink);
        // The second figure has 85 % alpha, so it stays fainter than the first under whatever tint
        // is used.
        p.Circle(new(0.68f, 0.38f), 0.1f, Ink.WithAlpha(0.85f));
        p.Fill(Sdf.RoundedBox(new(0.52f, 0.55f), new(0.88f, 0.84f), 0.13f), Ink.WithAlpha(0.85f));
    });

    public static Texture Privacy => Get(nameof(Privacy), p =>
    {
        p.Polygon(Ink, new(0.5f, 0.1f), new(0.84f, 0.22f), new(0.8f, 0.56f), new(0.5f, 0.9f), new(0.2f, 0.56f), new(0.16f, 0.22f));
        // The tick is two cuts meeting at (0.47, 0.62); move that point in both.
        p.Erase(Sdf.Segment(new(0.36f, 0.5f), new(0.47f, 0.62f), 0.045f));
        p.Erase(Sdf.Segment(new(0.47f, 0.62f), new(0.66f, 0.38f), 0.045f));
    });

    public static Texture Exit => Get(nameof(Exit), p =>
    {
        p.Fill(Sdf.RoundedBox(new(0.14f, 0.14f), new(0.56f, 0.86f), 0.05f), Ink);
        p.Erase(Sdf.RoundedBox(new(0.22f, 0.22f), new(0.48f, 0.78f), 0.02f));
        // Drawn after the frame is hollowed out, since the shaft starts at 0.38, inside the area
        // that was cut.
        p.Line(new(0.38f, 0.5f), new(0.84f, 0.5f), 0.08f, Ink);
        p.Polygon(Ink, new(0.72f, 0.34f), new(0.92f, 0.5f), new(0.72f, 0.66f));
    });

    public static Texture ArrowDown => Get(nameof(ArrowDown), p =>
    {
        // The shaft runs to 0.6, past the head's base at 0.52, so the two overlap without a seam.
        p.Line(new(0.5f, 0.1f), new(0.5f, 0.6f), 0.16f, Ink);
        p.Polygon(Ink, new(0.2f, 0.52f), new(0.8f, 0.52f), new(0.5f, 0.9f));
    });

    public static Texture Spinner => Get(nameof(Spinner), p =>
        p.Fill(Sdf.Arc(new(0.5f, 0.5f), 0.38f, 0.1f, 0f, 280f), Ink));

    public static Texture Close => Get(nameof(Close), p =>
    {
        p.Line(new(0.26f, 0.26f), new(0.74f, 0.74f), 0.1f, Ink);
        p.Line(new(0.74f, 0.26f), new(0.26f, 0.74f), 0.1f, Ink);
    });

    public static Texture Play => Get(nameof(Play), p =>
        p.Polygon(Ink, new(0.3f, 0.18f), new(0.84f, 0.5f), new(0.3f, 0.82f)));

    public static Texture Coin => Get(nameof(Coin), p =>
    {
        p.Circle(new(0.5f, 0.5f), 0.4f, Ink);
        p.Erase(Sdf.Ring(new(0.5f, 0.5f), 0.3f, 0.05f));
        p.Erase(Sdf.RoundedBox(new(0.45f, 0.3f), new(0.55f, 0.7f), 0.03f));
    });

    /// <summary>A soft round blob for shadows and glows: white in the middle fading to clear at the edge.</summary>
    public static Texture Glow => Get(nameof(Glow), p =>
    {
        var t = p.Texture;
        for (int y = 0; y < t.Height; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                // Sampled at pixel centres and doubled, so the distance is 1 at the middle of a
                // side. Corners come out near 1.41, and the clamp below makes them fully clear.
                float d = Vector2.Distance(new Vector2((x + 0.5f) / t.Width, (y + 0.5f) / t.Height), new Vector2(0.5f)) * 2f;
                float a = Math.Clamp(1f - d, 0f, 1f);
                // Squaring softens the fall-off: halfway out the alpha is 0.25 instead of 0.5.
                t.SetPixel(x, y, Ink.WithAlpha(a * a));
            }
        }
    });

    /// <summary>
    /// A gradient from the first colour to the second, top to bottom (or left to right), for backdrops and shades.
    /// Textures are shared by what they show (colours, direction, steps), whatever name they are asked for under;
    /// the first name asked for is the texture's name.
    /// </summary>
    public static Texture Gradient(string name, Color from, Color to, bool horizontal = false, int steps = 256)
    {
        // The name is left out of the key, so a second caller with the same look gets the first
        // caller's texture. Treat it as shared and don't repaint it.
        var key = (from, to, horizontal, steps);
        lock (gate)
        {
            if (gradients.TryGetValue(key, out var t))
                return t;
            // The colour changes along one axis only, so four pixels are enough across the other.
            t = horizontal ? new Texture(steps, 4, name) : new Texture(4, steps, name);
            for (int i = 0; i < steps; i++)
            {
                // Dividing by steps - 1 makes both ends exact: with 256 steps, i = 0 gives the
                // first colour and i = 255 the second.
                var c = Color.Lerp(from, to, i / (float)(steps - 1));
                for (int k = 0; k < 4; k++)
                {
                    if (horizontal)
                        t.SetPixel(i, k, c);
                    else
                        t.SetPixel(k, i, c);
                }
            }
            // Comes after the last SetPixel, because it reports the finished pixels; the texture
            // is stored only after that.
            t.Changed();
            gradients[key] = t;
            return t;
        }
    }

    private static void Speaker(TexturePainter p) =>
        p.Polygon(Ink, new(0.14f, 0.38f), new(0.3f, 0.38f), new(0.52f, 0.18f), new(0.52f, 0.82f), new(0.3f, 0.62f), new(0.14f, 0.62f));

    /// <summary>
    /// Three circles overlap a rounded bar to make one outline. A larger lift moves the whole cloud
    /// up, since it is subtracted from y.
    /// </summary>
    private static void Cloud(TexturePainter p, float lift)
    {
        p.Circle(new(0.36f, 0.5f - lift), 0.16f, Ink);
        p.Circle(new(0.56f, 0.4f - lift), 0.2f, Ink);
        p.Circle(new(0.72f, 0.52f - lift), 0.13f, Ink);
        p.RoundedRect(new(0.22f, 0.46f - lift), new(0.84f, 0.66f - lift), 0.1f, Ink);
    }

    private static Texture Get(string name, Action<TexturePainter> paint)
    {
        lock (gate)
        {
            if (cache.TryGetValue(name, out var t))
                return t;
            t = new Texture(Size, Size, name);
            var painter = new TexturePainter(t);
            paint(painter);
            // Stored only once painting has finished, so if the lambda throws, no half-painted
            // icon stays behind and the next read starts again.
            cache[name] = painter.Done();
            return t;
        }
    }
}
