#version 330
// CityDrive's lit pass: material colour x vertex colour x texture, lit by one directional sun plus ambient,
// emission added on top (lamps glow in the dark), then exponential fog towards the camera's fog colour.
// Compiled in variants: TEXTURED for surfaces with a texture or an emission map, WET while it rains, NIGHT while
// night lights glow. A software GL runs both sides of every branch, so what a frame does not need is left out of
// its variant rather than skipped by a test of a uniform.
in vec3 fragWorldPos;
in vec3 fragNormal;
in vec2 fragUv;
in vec4 fragColor;

uniform sampler2D texture0;   // main texture (1x1 white when none)
uniform sampler2D texture1;   // emission map (1x1 white when none)
uniform vec4 colDiffuse;      // material colour
uniform vec4 colEmissive;     // emission colour, black when the material does not glow
uniform vec3 sunDirection;    // the way the sunlight travels, normalised
uniform vec3 sunColor;        // colour x intensity
uniform vec3 ambientColor;
uniform vec3 viewPos;
uniform vec3 fogColor;
uniform float fogDensity;     // per metre; 0 turns fog off
uniform float wetness;        // 0 dry .. 1 soaked: upward surfaces darken and mirror the sky
uniform float nightGlow;      // 0 by day .. 1 at night: night-only lights (emission alpha < 1, vertex alpha <= 0.75)

out vec4 finalColor;

void main()
{
#ifdef TEXTURED
    vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
    vec3 emission = colEmissive.rgb * texture(texture1, fragUv).rgb;
#else
    // Untextured surfaces (most of the city) skip both texture reads.
    vec4 base = colDiffuse * fragColor;
    vec3 emission = colEmissive.rgb;
#endif
    // Night-only emission (lit windows): dark by day; at night about half the bays, picked by where they are, glow.
    if (colEmissive.a < 0.99)
    {
#if defined(NIGHT) && defined(TEXTURED)
        vec3 cell = floor(fragWorldPos / vec3(3.1, 3.0, 3.1));
        float pick = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
        emission *= nightGlow * step(0.48, pick);
#elif defined(NIGHT)
        emission *= nightGlow; // only the textured facades pick bays
#else
        emission = vec3(0.0);
#endif
    }
    float alpha = base.a;
    vec3 n = normalize(fragNormal);
    // Lamp heads and the like are marked by a low vertex alpha: opaque, glowing at night.
    if (fragColor.a <= 0.75)
    {
        alpha = base.a / max(fragColor.a, 0.01);
#ifdef NIGHT
        emission += base.rgb * nightGlow * 1.4;
#endif
    }
    float diffuse = max(dot(n, -sunDirection), 0.0);
    vec3 rgb = base.rgb * (ambientColor + sunColor * diffuse);
#ifdef WET
    // Wet ground: darker, with the sky mirrored at grazing angles and a glint of the sun.
    vec3 toEye = normalize(viewPos - fragWorldPos);
    float up = smoothstep(0.75, 0.98, n.y);
    // Powers by multiplying: pow() is an exp and a log per pixel on a software GL.
    float f = 1.0 - max(dot(n, toEye), 0.0);
    float f2 = f * f;
    float fresnel = f2 * f2 * f;
    float g = max(dot(reflect(sunDirection, n), toEye), 0.0);
    float g2 = g * g;
    float g8 = g2 * g2 * g2 * g2;
    float g32 = g8 * g8 * g8 * g8;
    float glint = g32 * g8;
    rgb = mix(rgb, rgb * 0.55 + fogColor * (0.12 + 0.6 * fresnel) + sunColor * glint * 0.8, wetness * up);
#endif
    rgb += emission;
    float fog = 1.0 - exp(-fogDensity * length(viewPos - fragWorldPos));
    finalColor = vec4(mix(rgb, fogColor, clamp(fog, 0.0, 1.0)), clamp(alpha, 0.0, 1.0));
}
