namespace CityDrive.Content.City;

/// <summary>
/// The facade texture: one window bay of one floor, white walls (the vertex colour tints them) round a glazed
/// window with a frame and a sill, and a floor line at the foot. Walls repeat it across and up.
/// </summary>
internal static class FacadeArt
{
    private static readonly Lazy<Texture> facade = new(Paint);
    private static readonly Lazy<Texture> glow = new(PaintGlow);
    private static readonly Lazy<Material> material = new(() =>
    {
        var m = new Material("City Facades", Color.White);
        m.SetTexture(Material.MainTexture, facade.Value);
        // Lit windows at night: the glow map lights the panes; the colour's low alpha makes it night-only.
        m.SetTexture(Material.EmissionMap, glow.Value);
        m.EmissionColor = new Color(1f, 0.78f, 0.45f, 0f);
        m.EnableKeyword(Material.EmissionKeyword);
        return m;
    });

    public static Texture Texture => facade.Value;

    /// <summary>The material of every textured wall: white, the texture does the windows, vertex colours the paint.</summary>
    public static Material Material => material.Value;

    /// <summary>The window panes white, the rest black: what glows when the windows are lit.</summary>
    private static Texture PaintGlow()
    {
        const int size = 64;
        var t = new Texture(size, size, "facade glow");
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                bool pane = u > 0.215f && u < 0.785f && v > 0.235f && v < 0.665f && MathF.Abs(u - 0.5f) >= 0.018f;
                t.SetPixel(x, y, pane ? Color.FromBytes(255, 235, 190) : Color.Black);
            }
        }
        t.Changed();
        return t;
    }

    private static Texture Paint()
    {
        const int size = 64;
        var t = new Texture(size, size, "facade") { Mipmaps = true }; // repeated up whole streets of walls
        var wall = Color.FromBytes(246, 244, 240);
        var line = Color.FromBytes(214, 210, 204);
        var frame = Color.FromBytes(232, 232, 232);
        var glass = Color.FromBytes(70, 92, 122);
        var sheen = Color.FromBytes(104, 128, 156);
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size, v = (y + 0.5f) / size;
                var c = wall;
                if (v > 0.955f)
                    c = line;
                else if (v > 0.70f && v < 0.745f && u > 0.16f && u < 0.84f)
                    c = line;
                else if (u > 0.18f && u < 0.82f && v > 0.2f && v < 0.70f)
                {
                    bool edge = u < 0.215f || u > 0.785f || v < 0.235f || v > 0.665f || MathF.Abs(u - 0.5f) < 0.018f;
                    // A soft diagonal sheen across the upper pane.
                    bool shine = (u - 0.18f) + (0.70f - v) > 0.55f && (u - 0.18f) + (0.70f - v) < 0.72f;
                    c = edge ? frame : shine ? sheen : glass;
                }
                t.SetPixel(x, y, c);
            }
        }
        t.Changed();
        return t;
    }
}
