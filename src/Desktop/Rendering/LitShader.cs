using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CityDrive.Desktop.Rendering;

/// <summary>
/// The one lit shader (Shaders/lit.vs and lit.fs beside the executable) and its per-frame uniforms: the sun,
/// ambient light, fog and the camera position. It is compiled in variants: one that reads a main texture and an
/// emission map and one that reads no texture at all (the untextured bulk of the city), each with and without
/// the rain's wet look and the night's lights; <see cref="SetFrame"/> picks the pair the frame needs. Materials
/// drawn with it carry the emission colour in their specular map colour and the emission map in the specular
/// map texture.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private const int Textures = 1, Wet = 2, Night = 4;

    // Indexed by the sum of the flags above.
    private readonly Variant[] variants;
    private int weather;

    private LitShader(Variant[] variants) => this.variants = variants;

    /// <summary>The variant for surfaces with neither a texture nor an emission map, for this frame's weather.</summary>
    public Shader Plain => variants[weather].Shader;

    /// <summary>The variant that multiplies in the main texture and the emission map, for this frame's weather.</summary>
    public Shader Textured => variants[weather | Textures].Shader;

    /// <summary>Loads the shader from the Shaders folder beside the executable; throws with the reason if it does not compile or link.</summary>
    public static LitShader Load()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "Shaders");
        string vsPath = Path.Combine(dir, "lit.vs"), fsPath = Path.Combine(dir, "lit.fs");
        if (!File.Exists(vsPath) || !File.Exists(fsPath))
            throw new FileNotFoundException($"Render: the lit shader is missing from {dir}; reinstall the game.");
        string vs = File.ReadAllText(vsPath), fs = File.ReadAllText(fsPath);
        var variants = new Variant[8];
        try
        {
            for (int i = 0; i < variants.Length; i++)
            {
                string defines = ((i & Textures) != 0 ? "#define TEXTURED\n" : "") + ((i & Wet) != 0 ? "#define WET\n" : "") + ((i & Night) != 0 ? "#define NIGHT\n" : "");
                variants[i] = Variant.Load(vs, fs, defines);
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
        variants[weather].Set(sunTravel, sun, ambient, camera, fog, MathF.Max(0f, density), wetness, nightGlow);
        variants[weather | Textures].Set(sunTravel, sun, ambient, camera, fog, MathF.Max(0f, density), wetness, nightGlow);
    }

    public void Dispose()
    {
        foreach (var v in variants)
            UnloadShader(v.Shader);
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

        public static Variant Load(string vs, string fs, string defines)
        {
            // The #defines must follow the #version line.
            int eol = fs.IndexOf('\n', StringComparison.Ordinal);
            fs = fs[..(eol + 1)] + defines + fs[(eol + 1)..];
            var shader = LoadShaderFromMemory(vs, fs);
            // A shader that fails to compile has id 0; one that fails to link silently becomes the default shader.
            if (!IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
            {
                string variant = defines.Replace("#define ", "").Replace("\n", " ").Trim();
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
