namespace CityDrive.Engine.Rendering;

/// <summary>
/// An image in memory, RGBA 8 bits per channel, rows from the top. Content paints icons and patterns into
/// textures in code; the renderer uploads a texture again whenever its <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    public Texture(int width, int height, string name = "texture")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * 4];
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels { get; }

    public int Version { get; private set; }

    /// <summary>Smooth when scaled (bilinear) rather than blocky.</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>
    /// Repeated across large, distant surfaces (a facade): the renderer keeps a mipmap chain and filters between
    /// its levels, so far-off repeats blend instead of shimmering. Only for smooth textures.
    /// </summary>
    public bool Mipmaps { get; set; }

    public Color GetPixel(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color c)
    {
        int i = ((y * Width) + x) * 4;
        Pixels[i] = c.R8;
        Pixels[i + 1] = c.G8;
        Pixels[i + 2] = c.B8;
        Pixels[i + 3] = c.A8;
    }

    public void Fill(Color c)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
                SetPixel(x, y, c);
        }
        Changed();
    }

    /// <summary>Tells the renderer the pixels changed.</summary>
    public void Changed() => Version++;
}
