#version 330
in vec3 fragPosition;
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec4 fragLightSpace;

uniform sampler2D texture0;
uniform sampler2D shadowMap;
uniform vec4 colDiffuse;

uniform vec3 viewPos;
uniform vec3 lightDir;        // direction the light travels
uniform vec3 lightColor;      // colour × intensity
uniform vec3 ambientColor;
uniform vec3 skyColor;        // hemisphere fill from above
uniform vec3 groundColor;     // and from below
uniform vec3 emission;
uniform vec4 fogColor;        // rgb, a = on
uniform float fogDensity;
uniform int unlit;
uniform int shadowsOn;
uniform float shadowStrength;
uniform float shadowTexel;

out vec4 finalColor;

float shadowFactor(vec3 n)
{
    vec3 p = fragLightSpace.xyz / fragLightSpace.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
    // Slope-scaled bias: surfaces grazing the light need more to avoid acne.
    float bias = max(0.0025 * (1.0 - dot(n, -lightDir)), 0.0006);
    float lit = 0.0;
    for (int x = -1; x <= 1; x += 2)
        for (int y = -1; y <= 1; y += 2)
        {
            float d = texture(shadowMap, p.xy + vec2(x, y) * 0.5 * shadowTexel).r;
            lit += (p.z - bias > d) ? 0.0 : 1.0;
        }
    return lit * 0.25;
}

void main()
{
    vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 color;
    if (unlit == 1)
    {
        color = albedo.rgb;
    }
    else
    {
        vec3 n = normalize(fragNormal);
        float diffuse = max(dot(n, -lightDir), 0.0);
        float shadow = shadowsOn == 1 ? shadowFactor(n) : 1.0;
        shadow = mix(1.0, shadow, shadowStrength);
        float hemi = n.y * 0.5 + 0.5;
        vec3 ambient = ambientColor * mix(groundColor, skyColor, hemi);
        color = albedo.rgb * (ambient + lightColor * diffuse * shadow) + emission;
        if (fogColor.a > 0.5)
        {
            float d = length(fragPosition - viewPos) * fogDensity;
            float visibility = exp(-d * d);
            color = mix(fogColor.rgb, color, visibility);
        }
    }
    finalColor = vec4(color, albedo.a);
}
