#version 330
// CityDrive's lit pass: world-space position and normal for the sun and the fog. In the dry the fog is worked out
// here, once a vertex, unless FOG_PER_PIXEL (meshes that may hold long triangles); with VERTEX_LIT the sun and sky
// light too, and for untextured surfaces the whole lit colour (see lighting.glsl).
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matNormal;

out vec3 fragWorldPos;
out vec3 fragNormal;
out vec2 fragUv;
out vec4 fragColor;
#if !defined(VERTEX_LIT) && !defined(WET) && !defined(FOG_PER_PIXEL)
out float fragFog;      // lit per pixel, fogged per vertex: small curved things (the player's car)
#endif
#if defined(VERTEX_LIT) && defined(TEXTURED)
out vec4 litLight;      // sun and sky light, multiplied into the texture per pixel; in the dry, the fog's share in alpha
#elif defined(VERTEX_LIT)
out vec4 litColor;      // the lit colour and alpha; in the dry with the emission and the fog, in the rain without
#ifdef WET
out vec3 litEmission;
#endif
#endif

void main()
{
    fragWorldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
    fragNormal = mat3(matNormal) * vertexNormal;
    fragUv = vertexTexCoord;
    fragColor = vertexColor;
#if !defined(VERTEX_LIT) && !defined(WET) && !defined(FOG_PER_PIXEL)
    fragFog = fogAt(fragWorldPos);
#endif
#if defined(VERTEX_LIT) && defined(TEXTURED)
#ifdef WET
    litLight = vec4(sunAndSky(normalize(fragNormal)), 0.0);
#else
    litLight = vec4(sunAndSky(normalize(fragNormal)), fogAt(fragWorldPos));
#endif
#elif defined(VERTEX_LIT)
    vec4 base = colDiffuse * vertexColor;
    vec3 emission = nightOnly(colEmissive.rgb, fragWorldPos);
    float alpha = lampMark(base, vertexColor.a, emission);
    vec3 rgb = base.rgb * sunAndSky(normalize(fragNormal));
#ifdef WET
    litColor = vec4(rgb, alpha);
    litEmission = emission;
#else
    litColor = vec4(mix(rgb + emission, fogColor, fogAt(fragWorldPos)), clamp(alpha, 0.0, 1.0));
#endif
#endif
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
