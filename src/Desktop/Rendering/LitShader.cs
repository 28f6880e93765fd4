using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CityDrive.Desktop.Rendering;

/// <summary>
/// The one lit shader (Shaders/lit.vs, lit.fs and the lighting.glsl both share, beside the executable) and its
/// per-frame uniforms: the sun, ambient light, fog and the camera position. It is compiled in variants: with a main
/// texture (and an emission map, or not), or with no texture at all (the untextured bulk of the city); lit once a vertex
/// (exact on the city's flat faces; the texture, the fog and the rain's reflections stay per pixel) or once a pixel
/// (curved surfaces seen up close, <see cref="Engine.Rendering.Material.LitPerPixel"/>: the player's car); each with
/// and without the rain's wet look and the night's lights. <see cref="SetFrame"/> picks the set the frame needs. Materials drawn with it carry the emission colour in their specular map colour and the emission map in
/// the specular map texture.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const int Textures = 1, Wet = 2, Night = 4, VertexLit = 8, Glow = 16, FogPerPixel = 32;

    // Indexed by the sum of the flags above (Glow only with Textures, FogPerPixel only without VertexLit).
    private readonly Variant[] variants;
    private int weather;

    private LitShader(Variant[] variants) => this.variants = variants;

    /// <summary>The variant for surfaces with neither a texture nor an emission map, lit once a vertex, for this frame's weather.</summary>
    public Shader Plain => Pick(false, false, false, false);

    /// <summary>Whether this frame's variants are the night's (night-only emission glows).</summary>
    public bool IsNight => (weather & Night) != 0;

    /// <summary>
    /// The variant for this frame's weather: with a main texture or an emission map (<paramref name="textured"/>), reading
    /// the emission map (<paramref name="emissionMap"/>, textured only), lit once a pixel or once a vertex; with
    /// <paramref name="fogPerPixel"/>, lit and fogged once a pixel (a mesh that may hold long triangles). In the dry, fog
    /// is otherwise worked out once a vertex.
    /// </summary>
    public Shader Pick(bool textured, bool emissionMap, bool perPixel, bool fogPerPixel) =>
        variants[weather | (textured ? Textures : 0) | (textured && emissionMap ? Glow : 0)
            | (fogPerPixel ? FogPerPixel : perPixel ? 0 : VertexLit)].Shader;

    /// <summary>Loads the shader from the Shaders folder beside the executable; throws with the reason if it does not compile or link.</summary>
    public static LitShader Load()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "Shaders");
        string vsPath = Path.Combine(dir, "lit.vs"), fsPath = Path.Combine(dir, "lit.fs"), commonPath = Path.Combine(dir, "lighting.glsl");
        if (!File.Exists(vsPath) || !File.Exists(fsPath) || !File.Exists(commonPath))
            throw new FileNotFoundException($"Render: the lit shader is missing from {dir}; reinstall the game.");
        string vs = File.ReadAllText(vsPath), fs = File.ReadAllText(fsPath), common = File.ReadAllText(commonPath);
        var variants = new Variant[64];
        try
        {
            for (int i = 0; i < variants.Length; i++)
            {
                if (((i & Glow) != 0 && (i & Textures) == 0) || ((i & FogPerPixel) != 0 && (i & VertexLit) != 0))
                    continue;
                string defines = ((i & Textures) != 0 ? "#define TEXTURED\n" : "") + ((i & Glow) != 0 ? "#define GLOW\n" : "") + ((i & Wet) != 0 ? "#define WET\n" : "") +
                    ((i & Night) != 0 ? "#define NIGHT\n" : "") + ((i & VertexLit) != 0 ? "#define VERTEX_LIT\n" : "") +
                    ((i & FogPerPixel) != 0 ? "#define FOG_PER_PIXEL\n" : "");
                variants[i] = Variant.Load(vs, fs, defines + common);
            }
            return new LitShader(variants);
        }
        catch
        {
            foreach (var v in variants)
            {
                if (v is not null)
                    UnloadShader(v.Shader);
            }
            throw;
        }
    }

    /// <summary>Sets the lighting and fog for the frame; <paramref name="sunTravel"/> is the way the light travels.</summary>
    public void SetFrame(Vector3 sunTravel, Vector3 sun, Vector3 ambient, Vector3 camera, Vector3 fog, float density, float wetness = 0f, float nightGlow = 0f)
    {
        sunTravel = sunTravel.LengthSquared() > 1e-8f ? Vector3.Normalize(sunTravel) : -Vector3.UnitY;
        wetness = Math.Clamp(wetness, 0f, 1f);
        nightGlow = Math.Clamp(nightGlow, 0f, 1f);
        weather = (wetness > 0f ? Wet : 0) | (nightGlow > 0f ? Night : 0);
        foreach (int kind in (ReadOnlySpan<int>)[0, VertexLit, FogPerPixel, Textures, Textures | VertexLit, Textures | FogPerPixel,
            Textures | Glow, Textures | Glow | VertexLit, Textures | Glow | FogPerPixel])
            variants[weather | kind].Set(sunTravel, sun, ambient, camera, fog, MathF.Max(0f, density), wetness, nightGlow);
    }

    public void Dispose()
    {
        foreach (var v in variants)
        {
            if (v is not null)
                UnloadShader(v.Shader);
        }
    }

    private sealed class Variant
    {
        private readonly int sunDirection, sunColor, ambientColor, viewPos, fogColor, fogDensity, wetness, nightGlow;

        private Variant(Shader shader)
        {
            Shader = shader;
            // DrawMesh uploads the specular map colour to this slot: it becomes the emission colour.
            shader.Locs[(int)ShaderLocationIndex.ColorSpecular] = GetShaderLocation(shader, "colEmissive");
            sunDirection = GetShaderLocation(shader, "sunDirection");
            sunColor = GetShaderLocation(shader, "sunColor");
            ambientColor = GetShaderLocation(shader, "ambientColor");
            viewPos = GetShaderLocation(shader, "viewPos");
            fogColor = GetShaderLocation(shader, "fogColor");
            fogDensity = GetShaderLocation(shader, "fogDensity");
            wetness = GetShaderLocation(shader, "wetness");
            nightGlow = GetShaderLocation(shader, "nightGlow");
        }

        public Shader Shader { get; }

        /// <summary>Compiles one variant; <paramref name="prelude"/> (the #defines and the shared lighting) goes after each stage's #version line.</summary>
        public static Variant Load(string vs, string fs, string prelude)
        {
            static string After(string source, string prelude)
            {
                int eol = source.IndexOf('\n', StringComparison.Ordinal);
                return source[..(eol + 1)] + prelude + source[(eol + 1)..];
            }
            var shader = LoadShaderFromMemory(After(vs, prelude), After(fs, prelude));
            // A shader that fails to compile has id 0; one that fails to link silently becomes the default shader.
            if (!IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            {
                string variant = string.Join(' ', prelude.Split('\n').Where(l => l.StartsWith("#define ", StringComparison.Ordinal)).Select(l => l[8..]));
                throw new InvalidOperationException($"Render: the lit shader ({(variant.Length == 0 ? "plain" : variant)}) did not compile or link; raylib's lines in the log say why.");
            }
            return new Variant(shader);
        }

        public void Set(Vector3 sunTravel, Vector3 sun, Vector3 ambient, Vector3 camera, Vector3 fog, float density, float wet, float glow)
        {
            SetShaderValue(Shader, wetness, wet, ShaderUniformDataType.Float);
            SetShaderValue(Shader, nightGlow, glow, ShaderUniformDataType.Float);
            SetShaderValue(Shader, sunDirection, sunTravel, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, sunColor, sun, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, ambientColor, ambient, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, viewPos, camera, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, fogColor, fog, ShaderUniformDataType.Vec3);
            SetShaderValue(Shader, fogDensity, density, ShaderUniformDataType.Float);
        }
    }
}
