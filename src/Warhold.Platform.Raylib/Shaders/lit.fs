#version 330
// Compiled in variants (SHADOWS, FOG, UNLIT, TEXTURED defined or not by the renderer): a software renderer runs both
// sides of a branch, so every feature a surface does not use is left out of its program, varyings included.
#if !defined(UNLIT) && !defined(FACETED)
in vec3 fragNormal;
#endif
#if defined(FOG) || defined(FACETED)
in vec3 fragPosition;
#endif
#ifdef TEXTURED
in vec2 fragTexCoord;
#endif
#ifdef MERGED
flat in vec4 fragColor;
#else
in vec4 fragColor;
#endif

uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec3 emission;

#ifndef UNLIT
uniform vec3 lightDir;        // direction the light travels
uniform vec3 lightColor;      // colour × intensity
uniform vec3 ambientColor;
uniform vec3 skyColor;        // hemisphere fill from above
uniform vec3 groundColor;     // and from below
#endif
#if defined(FOG) || defined(FACETED)
uniform vec3 viewPos;
#endif
#ifdef FOG
uniform vec3 fogColor;
uniform float fogDensity;
#endif
#ifdef SHADOWS
#ifdef MERGED
uniform mat4 lightVP;
#else
in vec3 shadowCoord;          // the sun's map coordinates and depth, 0..1
#endif
#ifdef SHADOW_COMPARE
uniform sampler2DShadow shadowMap;
#else
uniform sampler2D shadowMap;
#endif
uniform float shadowStrength;
uniform float shadowTexel;
#endif

out vec4 finalColor;

#ifdef SHADOWS
float shadowFactor(vec3 n)
{
#ifdef MERGED
    vec3 p = (lightVP * vec4(fragPosition, 1.0)).xyz * 0.5 + 0.5;
#else
    vec3 p = shadowCoord;
#endif
    // Slope-scaled bias: surfaces grazing the light need more to avoid acne.
    float bias = max(0.0025 * (1.0 - dot(n, -lightDir)), 0.0006);
    float z = p.z - bias;
#ifdef SHADOW_COMPARE
    // One look-up: the sampler compares the four nearest texels and blends their results (a 2x2 filtered edge).
    float lit = texture(shadowMap, vec3(p.xy, z));
#else
    float h = 0.5 * shadowTexel;
    float lit = 0.25 * (step(z, texture(shadowMap, p.xy + vec2(-h, -h)).r)
              + step(z, texture(shadowMap, p.xy + vec2(h, -h)).r)
              + step(z, texture(shadowMap, p.xy + vec2(-h, h)).r)
              + step(z, texture(shadowMap, p.xy + vec2(h, h)).r));
#endif
    // Outside the map (beyond the shadow distance) everything is lit.
    float inside = step(0.0, p.x) * step(p.x, 1.0) * step(0.0, p.y) * step(p.y, 1.0) * step(p.z, 1.0);
    return mix(1.0, lit, inside);
}
#endif

void main()
{
#ifdef TEXTURED
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
#else
    // Untextured surfaces skip the texture coordinates: one interpolant less per triangle and pixel.
    vec4 albedo = colDiffuse * fragColor;
#endif
#ifdef UNLIT
    vec3 color = albedo.rgb + emission;
#else
#ifdef FACETED
    // The face's own normal from the slope of the surface across the pixel, turned towards the eye: only front
    // faces are drawn, and the sign of the screen derivatives depends on the target's orientation.
    vec3 n = normalize(cross(dFdx(fragPosition), dFdy(fragPosition)));
    if (dot(n, viewPos - fragPosition) < 0.0) n = -n;
#else
    vec3 n = normalize(fragNormal);
#endif
    float diffuse = max(dot(n, -lightDir), 0.0);
#ifdef SHADOWS
    diffuse *= mix(1.0, shadowFactor(n), shadowStrength);
#endif
    vec3 ambient = ambientColor * mix(groundColor, skyColor, n.y * 0.5 + 0.5);
    vec3 color = albedo.rgb * (ambient + lightColor * diffuse) + emission;
#endif
#ifdef FOG
    float d = length(fragPosition - viewPos) * fogDensity;
    color = mix(fogColor, color, exp(-d * d));
#endif
    finalColor = vec4(color, albedo.a);
}
