// CityDrive's lighting, shared by both stages of the lit pass. Without VERTEX_LIT the fragment stage lights each
// pixel (curved surfaces seen up close: the player's car). With VERTEX_LIT the vertex stage works out the sun and sky
// light (exact on the flat faces the city is made of) and, for untextured surfaces, the whole colour; the fragment
// stage keeps what changes across a face: the texture, the lit windows' pick and the rain's reflections. In the dry
// the fog is worked out per vertex too (the city's long triangles are cut to at most 24 m when it is merged, so fog
// worked out at the corners matches fog worked out per pixel), except with FOG_PER_PIXEL.
uniform vec4 colDiffuse;      // material colour
uniform vec4 colEmissive;     // emission colour, black when the material does not glow
uniform vec3 sunDirection;    // the way the sunlight travels, normalised
uniform vec3 sunColor;        // colour x intensity
uniform vec3 ambientColor;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform float fogDensity;     // per metre; 0 turns fog off
uniform float nightGlow;      // 0 by day .. 1 at night: night-only lights (emission alpha < 1, vertex alpha <= 0.75)

// Sun plus ambient falling on a surface with unit normal n.
vec3 sunAndSky(vec3 n)
{
    return ambientColor + sunColor * max(dot(n, -sunDirection), 0.0);
}

// How much of the fog colour covers a point: exponential in its distance from the eye.
float fogAt(vec3 worldPos)
{
    return clamp(1.0 - exp(-fogDensity * length(viewPos - worldPos)), 0.0, 1.0);
}

// Night-only emission (lit windows): dark by day; at night about half the bays, picked by where they are, glow.
vec3 nightOnly(vec3 emission, vec3 worldPos)
{
    if (colEmissive.a < 0.99)
    {
#if defined(NIGHT) && defined(TEXTURED)
        vec3 cell = floor(worldPos / vec3(3.1, 3.0, 3.1));
        float pick = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
        emission *= nightGlow * step(0.48, pick);
#elif defined(NIGHT)
        emission *= nightGlow; // only the textured facades pick bays
#else
        emission = vec3(0.0);
#endif
    }
    return emission;
}

// Lamp heads and the like are marked by a low vertex alpha: opaque, glowing at night. Returns the alpha.
float lampMark(vec4 base, float vertexAlpha, inout vec3 emission)
{
    float alpha = base.a;
    if (vertexAlpha <= 0.75)
    {
        alpha = base.a / max(vertexAlpha, 0.01);
#ifdef NIGHT
        emission += base.rgb * nightGlow * 1.4;
#endif
    }
    return alpha;
}
