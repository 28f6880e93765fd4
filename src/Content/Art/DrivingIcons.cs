/*
 * Keeps one lazily painted texture per driving icon. Reading a property asks its Lazy field for
 * the value; the first read runs the painting lambda through Paint, which makes the texture, hands
 * a painter to the lambda and returns the finished result, and later reads return that same
 * texture. Coordinates are shares of the square with y running down, so 0.5, 0.5 is the middle.
 * Within a lambda the order of calls matters, because Erase cuts only into what is already
 * painted.
 */
namespace CityDrive.Content.Art;

/// <summary>Icons of the driving scene, painted like <see cref="Icons"/>: white shapes on a clear 128×128 square.</summary>
public static class DrivingIcons
{
    private const int Size = 128;
    private static readonly Color Ink = Color.White;
    /// <summary>
    /// With its default mode, Lazy runs the lambda once even when several threads read it together,
    /// and it keeps an exception, so a failed painting is thrown again on later reads.
    /// </summary>
    private static readonly Lazy<Texture> pause = new(() => Paint("Pause", p =>
    {
        p.RoundedRect(new(0.28f, 0.22f), new(0.43f, 0.78f), 0.03f, Ink);
        p.RoundedRect(new(0.57f, 0.22f), new(0.72f, 0.78f), 0.03f, Ink);
    }));
    private static readonly Lazy<Texture> fuel = new(() => Paint("Fuel", p =>
    {
        p.RoundedRect(new(0.18f, 0.16f), new(0.6f, 0.88f), 0.05f, Ink);
        p.Erase(Sdf.RoundedBox(new(0.26f, 0.24f), new(0.52f, 0.44f), 0.03f));
        // The hose is four strokes, each starting where the last one ended, so moving one point
        // means changing it in both calls.
        p.Line(new(0.6f, 0.34f), new(0.76f, 0.46f), 0.06f, Ink);
        p.Line(new(0.76f, 0.46f), new(0.76f, 0.74f), 0.06f, Ink);
        p.Line(new(0.76f, 0.74f), new(0.86f, 0.74f), 0.06f, Ink);
        p.Line(new(0.86f, 0.74f), new(0.86f, 0.4f), 0.06f, Ink);
    }));
    private static readonly Lazy<Texture> video = new(() => Paint("Video", p =>
    {
        p.RoundedRect(new(0.1f, 0.26f), new(0.9f, 0.74f), 0.1f, Ink);
        p.Erase(Sdf.Polygon([new(0.42f, 0.36f), new(0.64f, 0.5f), new(0.42f, 0.64f)]));
    }));
    private static readonly Lazy<Texture> crash = new(() => Paint("Crash", p =>
    {
        var star = new System.Numerics.Vector2[16];
        for (int i = 0; i < star.Length; i++)
        {
            // Sixteen corners lie 22.5 degrees apart and alternate between radius 0.42 and 0.22,
            // which gives eight spikes. Corner 0 lands at (0.92, 0.5), corner 1 at about (0.70,
            // 0.58).
            float a = i * MathF.PI * 2f / star.Length;
            float r = i % 2 == 0 ? 0.42f : 0.22f;
            star[i] = new(0.5f + (MathF.Cos(a) * r), 0.5f + (MathF.Sin(a) * r));
        }
        p.Polygon(Ink, star);
        // The bar and the dot below it are cut out after the star is filled, leaving a clear
        // exclamation mark.
        p.Erase(Sdf.RoundedBox(new(0.46f, 0.3f), new(0.54f, 0.56f), 0.03f));
        p.Erase(Sdf.Circle(new(0.5f, 0.66f), 0.045f));
    }));
    private static readonly Lazy<Texture> water = new(() => Paint("Water", p =>
    {
        // Three waves, each a sine line drawn in short strokes.
        for (int row = 0; row < 3; row++)
        {
            float y = 0.32f + (row * 0.18f);
            var last = new System.Numerics.Vector2(0.12f, y);
            for (int i = 1; i <= 24; i++)
            {
                float x = 0.12f + (i * 0.76f / 24f);
                // The wave length 0.38 is half the line's 0.76 width, so a row holds two full
                // waves of 12 strokes each. The sine is zero at x = 0.12, which is why the row can
                // start at plain y.
                var next = new System.Numerics.Vector2(x, y + (MathF.Sin((x - 0.12f) * MathF.PI * 2f / 0.38f) * 0.05f));
                p.Line(last, next, 0.075f, Ink);
                last = next;
            }
        }
    }));
    private static readonly Lazy<Texture> retry = new(() => Paint("Retry", p =>
    {
        // Angles run clockwise from the top, so 40 to 330 leaves a 70 degree gap over the top; the
        // arrowhead covers the end at 40.
        p.Fill(Sdf.Arc(new(0.5f, 0.52f), 0.3f, 0.09f, 40f, 330f), Ink);
        p.Polygon(Ink, new(0.62f, 0.1f), new(0.9f, 0.28f), new(0.6f, 0.4f));
    }));
    private static readonly Lazy<Texture> buttons = new(() => Paint("Scheme Buttons", p =>
    {
        p.Polygon(Ink, new(0.1f, 0.5f), new(0.34f, 0.3f), new(0.34f, 0.7f));
        p.Polygon(Ink, new(0.9f, 0.5f), new(0.66f, 0.3f), new(0.66f, 0.7f));
    }));
    private static readonly Lazy<Texture> tilt = new(() => Paint("Scheme Tilt", p =>
    {
        p.Polygon(Ink, new(0.3f, 0.2f), new(0.58f, 0.12f), new(0.72f, 0.8f), new(0.44f, 0.88f));
        p.Erase(Sdf.Polygon([new(0.36f, 0.27f), new(0.56f, 0.21f), new(0.66f, 0.72f), new(0.46f, 0.78f)]));
        // The two arcs are half a turn apart, at the lower left and the upper right of the tilted
        // device.
        p.Fill(Sdf.Arc(new(0.5f, 0.5f), 0.42f, 0.05f, 200f, 250f), Ink);
        p.Fill(Sdf.Arc(new(0.5f, 0.5f), 0.42f, 0.05f, 20f, 70f), Ink);
    }));
    private static readonly Lazy<Texture> wheel = new(() => Paint("Scheme Wheel", p =>
    {
        p.Ring(new(0.5f, 0.5f), 0.34f, 0.1f, Ink);
        p.Circle(new(0.5f, 0.5f), 0.1f, Ink);
        p.Line(new(0.18f, 0.5f), new(0.82f, 0.5f), 0.08f, Ink);
        p.Line(new(0.5f, 0.5f), new(0.5f, 0.84f), 0.08f, Ink);
    }));
    /// <summary>
    /// Scheme returns this one for any index other than 0, 1 and 2, negative ones included.
    /// </summary>
    private static readonly Lazy<Texture> joystick = new(() => Paint("Scheme Joystick", p =>
    {
        p.Ring(new(0.5f, 0.5f), 0.36f, 0.06f, Ink);
        p.Circle(new(0.58f, 0.42f), 0.16f, Ink);
    }));

    public static Texture Pause => pause.Value;

    /// <summary>A fuel pump.</summary>
    public static Texture Fuel => fuel.Value;

    /// <summary>A video screen with a play mark cut out.</summary>
    public static Texture Video => video.Value;

    public static Texture Crash => crash.Value;

    public static Texture Water => water.Value;

    public static Texture Retry => retry.Value;

    /// <summary>The four on-screen control schemes, by index: buttons, tilt, steering wheel, joystick.</summary>
    public static Texture Scheme(int index) => index switch
    {
        0 => buttons.Value,
        1 => tilt.Value,
        2 => wheel.Value,
        _ => joystick.Value,
    };

    private static Texture Paint(string name, Action<TexturePainter> paint)
    {
        var painter = new TexturePainter(new Texture(Size, Size, name));
        paint(painter);
        return painter.Done();
    }
}
