namespace CityDrive.Content.Features.Online;

/// <summary>
/// The dark pill behind a remote car's name, painted once: the panel colour with its faint edge, as the kit's rounded
/// panels are drawn. Seven names over the cars as rounded shapes cost the UI a quarter of a millisecond a frame
/// (each corner's fill and edge worked out again); as one picture each is a single quad.
/// </summary>
public static class NameBadgeArt
{
    /// <summary>The badge's size in canvas units; the picture has twice as many pixels each way, for large windows.</summary>
    public static readonly Vector2 Size = new(300f, 46f);

    private const float Edge = 2f;
    private const int PixelsPerUnit = 2;

    private static readonly Lazy<Texture> Badge = new(Paint);

    public static Texture Texture => Badge.Value;

    private static Texture Paint()
    {
        var t = new Texture((int)Size.X * PixelsPerUnit, (int)Size.Y * PixelsPerUnit, "name badge") { Mipmaps = true };
        var p = new TexturePainter(t);
        // The painter's unit is the picture's height: the pill runs from 0 to its width over height, with round ends.
        var max = new Vector2(Size.X / Size.Y, 1f);
        float edge = Edge / Size.Y;
        var pill = Sdf.RoundedBox(Vector2.Zero, max, 0.5f);
        p.Fill(pill, UiStyle.Panel);
        p.Fill(q => MathF.Abs(pill(q) + (edge * 0.5f)) - (edge * 0.5f), UiStyle.PanelEdge);
        return p.Done();
    }
}
