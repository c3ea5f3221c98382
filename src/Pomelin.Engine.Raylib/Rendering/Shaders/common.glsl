// Surface helpers shared by the fragment shaders.
uniform sampler2D texture0;          // _MainTex
uniform sampler2D texture1;          // the shadow map (depth)
uniform sampler2D emissionMap;       // _EmissionMap (white when the material has none)
uniform vec4 colDiffuse;             // _Color
uniform vec3 emissionColor;          // _EmissionColor
uniform vec3 lightDirection;         // towards the light
uniform vec3 lightColor;
uniform vec3 ambientColor;
uniform float shadowStrength;        // 0 when this draw receives no shadow
uniform float shadowTexel;           // 1 / shadow map size
uniform int alphaMode;               // 0 opaque, 1 cut out at _Cutoff, 2 blended
uniform float cutoff;

in vec3 fragPosition;
in vec2 fragTexCoord;
in vec3 fragNormal;
in vec4 fragColor;
in vec4 fragShadowPosition;

out vec4 finalColor;

// 0 where lit, 1 where fully in shadow; 3x3 samples soften the edge.
float shadowAmount(vec3 normal)
{
    if (shadowStrength <= 0.0)
    {
        return 0.0;
    }
    vec3 p = fragShadowPosition.xyz / fragShadowPosition.w * 0.5 + 0.5;
    if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0)
    {
        return 0.0;
    }
    float slope = 1.0 - clamp(dot(normal, lightDirection), 0.0, 1.0);
    float bias = shadowTexel * (1.0 + 2.0 * slope);
    float sum = 0.0;
    for (int x = -1; x <= 1; x++)
    {
        for (int y = -1; y <= 1; y++)
        {
            float depth = texture(texture1, p.xy + vec2(x, y) * shadowTexel).r;
            sum += (p.z - bias > depth) ? 1.0 : 0.0;
        }
    }
    return sum / 9.0 * shadowStrength;
}

// Light the surface gives off itself, whatever falls on it.
vec3 surfaceEmission()
{
    return texture(emissionMap, fragTexCoord).rgb * emissionColor;
}

vec3 surfaceNormal()
{
    vec3 n = normalize(fragNormal);
    return gl_FrontFacing ? n : -n;
}

// Applies the material's alpha mode; discards cut-out fragments.
float surfaceAlpha(float alpha)
{
    if (alphaMode == 1 && alpha < cutoff)
    {
        discard;
    }
    return alphaMode == 2 ? alpha : 1.0;
}
