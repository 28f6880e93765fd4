namespace CityDrive.Engine.Rendering;

/// <summary>
/// Surface of a mesh for the lit shader: a base colour, textures by name ("_MainTex", "_EmissionMap"),
/// keywords ("_EMISSION") and an emission colour added after lighting so lamps glow.
/// </summary>
public sealed class Material
{
    public const string MainTexture = "_MainTex";
    public const string EmissionMap = "_EmissionMap";
    public const string EmissionKeyword = "_EMISSION";

    private readonly Dictionary<string, Texture> textures = [];
    private readonly HashSet<string> keywords = [];

    public Material(string name, Color color)
    {
        Name = name;
        Color = color;
    }

    public string Name { get; set; }

    public Color Color { get; set; }

    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>
    /// Light this surface once a pixel even without a texture: for curved surfaces seen up close (the player's
    /// car, its glass). Other untextured surfaces are lit once a vertex, which is exact on flat faces and far
    /// cheaper on a software GL.
    /// </summary>
    public bool LitPerPixel { get; set; }

    public int Version { get; private set; }

    public IReadOnlyCollection<string> Keywords => keywords;

    public bool IsKeywordEnabled(string keyword) => keywords.Contains(keyword);

    private static int emissionSwitches;

    /// <summary>Whether "_EMISSION" is on: what <see cref="IsKeywordEnabled"/> says for it, without the set look-up (read per lamp per frame).</summary>
    public bool IsEmissionEnabled { get; private set; }

    /// <summary>
    /// Counts every time "_EMISSION" went on or off on any material. While it stays the same, no material's
    /// <see cref="IsEmissionEnabled"/> changed, so a batch of lamps has nothing to look at.
    /// </summary>
    public static int EmissionSwitches => Volatile.Read(ref emissionSwitches);

    public void EnableKeyword(string keyword)
    {
        if (keywords.Add(keyword))
        {
            Version++;
            if (keyword == EmissionKeyword)
            {
                IsEmissionEnabled = true;
                Interlocked.Increment(ref emissionSwitches);
            }
        }
    }

    public void DisableKeyword(string keyword)
    {
        if (keywords.Remove(keyword))
        {
            Version++;
            if (keyword == EmissionKeyword)
            {
                IsEmissionEnabled = false;
                Interlocked.Increment(ref emissionSwitches);
            }
        }
    }

    /// <summary>
    /// Makes room for <paramref name="keywordCount"/> more keywords and <paramref name="textureCount"/> more textures, so
    /// switching them on later allocates nothing (a lamp lit for the first time in play).
    /// </summary>
    public void Reserve(int keywordCount, int textureCount)
    {
        keywords.EnsureCapacity(keywords.Count + keywordCount);
        textures.EnsureCapacity(textures.Count + textureCount);
    }

    public Texture? GetTexture(string name) => textures.GetValueOrDefault(name);

    public void SetTexture(string name, Texture? texture)
    {
        if (texture is null)
            textures.Remove(name);
        else
            textures[name] = texture;
        Version++;
    }

    /// <summary>The emission the renderer should add: the emission colour while "_EMISSION" is on, black otherwise.</summary>
    public Color EffectiveEmission => IsEmissionEnabled ? EmissionColor : Color.Black;

    public Material Clone(string? name = null)
    {
        var m = new Material(name ?? Name + " (Instance)", Color) { EmissionColor = EmissionColor, IsEmissionEnabled = IsEmissionEnabled, LitPerPixel = LitPerPixel };
        foreach (var (k, t) in textures)
            m.textures[k] = t;
        foreach (var k in keywords)
            m.keywords.Add(k);
        return m;
    }
}
