#version 330
// CityDrive's lit pass: material colour x vertex colour x texture, lit by one directional sun plus ambient,
// emission added on top (lamps glow in the dark), then exponential fog towards the camera's fog colour.
// Compiled twice: with TEXTURED defined for surfaces with a texture or an emission map, and without.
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

out vec4 finalColor;

void main()
{
#ifdef TEXTURED
    vec4 base = texture(texture0, fragUv) * colDiffuse * fragColor;
    vec3 emission = colEmissive.rgb * texture(texture1, fragUv).rgb;
#else
    // Untextured surfaces (most of the city) skip both texture reads: software GL pays for every one.
    vec4 base = colDiffuse * fragColor;
    vec3 emission = colEmissive.rgb;
#endif
    vec3 n = normalize(fragNormal);
    float diffuse = max(dot(n, -sunDirection), 0.0);
    vec3 rgb = base.rgb * (ambientColor + sunColor * diffuse) + emission;
    float fog = 1.0 - exp(-fogDensity * length(viewPos - fragWorldPos));
    finalColor = vec4(mix(rgb, fogColor, clamp(fog, 0.0, 1.0)), base.a);
}
