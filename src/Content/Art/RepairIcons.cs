namespace CityDrive.Content.Art;

/// <summary>Icons of the repair shops, painted like <see cref="Icons"/>: white shapes on a clear 128×128 square.</summary>
public static class RepairIcons
{
    private static readonly Color Ink = Color.White;

    private static readonly Lazy<Texture> wrench = new(() =>
    {
        var p = new TexturePainter(new Texture(128, 128, "Wrench"));
        p.Line(new(0.24f, 0.78f), new(0.6f, 0.42f), 0.13f, Ink);
        p.Circle(new(0.24f, 0.78f), 0.075f, Ink);
        p.Circle(new(0.66f, 0.34f), 0.2f, Ink);
        // The jaw: a bite out of the head, open to the upper right.
        p.Erase(Sdf.Circle(new(0.8f, 0.2f), 0.12f));
        p.Erase(Sdf.Segment(new(0.68f, 0.32f), new(0.86f, 0.14f), 0.06f));
        p.Erase(Sdf.Circle(new(0.24f, 0.78f), 0.03f));
        return p.Done();
    });

    /// <summary>A spanner, for the repair shop's popups.</summary>
    public static Texture Wrench => wrench.Value;
}
