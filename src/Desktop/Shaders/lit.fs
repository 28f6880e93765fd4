#version 330
// CityDrive's lit pass: material colour x vertex colour x texture, lit by one directional sun plus ambient,
// emission added on top (lamps glow in the dark), then exponential fog towards the camera's fog colour.
// Compiled in variants: TEXTURED for surfaces with a texture or an emission map (GLOW: reading the emission map,
// left out by day for night-only emission), WET while it rains, NIGHT while night lights glow, VERTEX_LIT for
// surfaces whose light is worked out once a vertex (lit.vs), FOG_PER_PIXEL for meshes whose fog must be (in the
// dry it is otherwise worked out once a vertex). A software GL runs both sides
// of every branch, so what a frame does not need is left out of its variant rather than skipped by a test of a
// uniform.
in vec3 fragWorldPos;
in vec3 fragNormal;
in vec2 fragUv;
in vec4 fragColor;
#if !defined(VERTEX_LIT) && !defined(WET) && !defined(FOG_PER_PIXEL)
in float fragFog;
#endif
#if defined(VERTEX_LIT) && defined(TEXTURED)
in vec4 litLight;
#elif defined(VERTEX_LIT)
in vec4 litColor;
#ifdef WET
in vec3 litEmission;
#endif
#endif

uniform sampler2D texture0;   // main texture (1x1 white when none)
uniform sampler2D texture1;   // emission map (GLOW)
uniform float wetness;        // 0 dry .. 1 soaked: upward surfaces darken and mirror the sky

out vec4 finalColor;

void main()
{
#if defined(VERTEX_LIT) && !defined(TEXTURED) && !defined(WET)
    // Untextured in the dry: everything was worked out at the vertices.
    finalColor = litColor;
#else
#if defined(VERTEX_LIT) && !defined(TEXTURED)
    vec3 rgb = litColor.rgb;
    float alpha = litColor.a;
    vec3 emission = litEmission;
#else
#ifdef TEXTURED
    vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
#ifdef GLOW
    vec3 emission = colEmissive.rgb * texture(texture1, fragUv).rgb;
#else
    vec3 emission = colEmissive.rgb;
#endif
#else
    // Untextured surfaces skip both texture reads.
    vec4 base = colDiffuse * fragColor;
    vec3 emission = colEmissive.rgb;
#endif
    emission = nightOnly(emission, fragWorldPos);
    float alpha = lampMark(base, fragColor.a, emission);
#ifdef VERTEX_LIT
    vec3 rgb = base.rgb * litLight.rgb;
#else
    vec3 rgb = base.rgb * sunAndSky(normalize(fragNormal));
#endif
#endif
#ifdef WET
    // Wet ground: darker, with the sky mirrored at grazing angles and a glint of the sun (per pixel: it moves with the eye).
    vec3 n = normalize(fragNormal);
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
#if defined(WET) || defined(FOG_PER_PIXEL)
    float fog = fogAt(fragWorldPos);
#elif defined(VERTEX_LIT)
    float fog = litLight.a;
#else
    float fog = fragFog;
#endif
    finalColor = vec4(mix(rgb, fogColor, fog), clamp(alpha, 0.0, 1.0));
#endif
}
