using System.Numerics;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace CityDrive.Desktop.Rendering;

/// <summary>
/// The one lit shader (Shaders/lit.vs and lit.fs beside the executable) and its per-frame uniforms: the sun,
/// ambient light, fog and the camera position. It is compiled in two variants, one that reads a main texture
/// and an emission map and one that reads no texture at all, for the untextured bulk of the city. Materials
/// drawn with it carry the emission colour in their specular map colour and the emission map in the specular
/// map texture.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    private readonly Variant plain, textured;

    private LitShader(Variant plain, Variant textured)
    {
        this.plain = plain;
        this.textured = textured;
    }

    /// <summary>The variant for surfaces with neither a texture nor an emission map.</summary>
    public Shader Plain => plain.Shader;

    /// <summary>The variant that multiplies in the main texture and the emission map.</summary>
    public Shader Textured => textured.Shader;

    /// <summary>Loads the shader from the Shaders folder beside the executable; throws with the reason if it does not compile or link.</summary>
    public static LitShader Load()
    {
        string dir = Path.Combine(AppContext.BaseDirectory, "Shaders");
        string vsPath = Path.Combine(dir, "lit.vs"), fsPath = Path.Combine(dir, "lit.fs");
        if (!File.Exists(vsPath) || !File.Exists(fsPath))
            throw new FileNotFoundException($"Render: the lit shader is missing from {dir}; reinstall the game.");
        string vs = File.ReadAllText(vsPath), fs = File.ReadAllText(fsPath);
        var plain = Variant.Load(vs, fs, null);
        try
        {
            return new LitShader(plain, Variant.Load(vs, fs, "TEXTURED"));
        }
        catch
        {
            UnloadShader(plain.Shader);
            throw;
        }
    }

    /// <summary>Sets the lighting and fog for the frame; <paramref name="sunTravel"/> is the way the light travels.</summary>
    public void SetFrame(Vector3 sunTravel, Vector3 sun, Vector3 ambient, Vector3 camera, Vector3 fog, float density, float wetness = 0f, float nightGlow = 0f)
    {
        sunTravel = sunTravel.LengthSquared() > 1e-8f ? Vector3.Normalize(sunTravel) : -Vector3.UnitY;
        wetness = Math.Clamp(wetness, 0f, 1f);
        nightGlow = Math.Clamp(nightGlow, 0f, 1f);
        plain.Set(sunTravel, sun, ambient, camera, fog, MathF.Max(0f, density), wetness, nightGlow);
        textured.Set(sunTravel, sun, ambient, camera, fog, MathF.Max(0f, density), wetness, nightGlow);
    }

    public void Dispose()
    {
        UnloadShader(plain.Shader);
        UnloadShader(textured.Shader);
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

        public static Variant Load(string vs, string fs, string? define)
        {
            if (define is not null)
            {
                // The #define must follow the #version line.
                int eol = fs.IndexOf('\n', StringComparison.Ordinal);
                fs = fs[..(eol + 1)] + $"#define {define}\n" + fs[(eol + 1)..];
            }
            var shader = LoadShaderFromMemory(vs, fs);
            // A shader that fails to compile has id 0; one that fails to link silently becomes the default shader.
            if (!IsShaderValid(shader) || shader.Id == Rlgl.GetShaderIdDefault())
                throw new InvalidOperationException($"Render: the lit shader{(define is null ? "" : $" ({define})")} did not compile or link; raylib's lines in the log say why.");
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
