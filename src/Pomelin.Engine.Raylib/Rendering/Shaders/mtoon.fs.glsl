#version 330
#include "common.glsl"

// "VRM/MToon": two tones. The lit colour where the light falls, the shade colour away from it; _ShadeShift
// moves the border and _ShadeToony sharpens it (1 is a hard step). A received shadow darkens as the light turning
// away does (the half-Lambert term times the shadow), by _ReceiveShadowRate. Then, as MToon does, the ambient light
// adds to both tones in the lit colour, capped at the lit colour, so a side turned away from the light still shows
// its texture; _LightColorAttenuation drains the colour out of the direct and the ambient light.
uniform sampler2D texture2;          // _ShadeTexture
uniform vec4 shadeColor;
uniform float shadeShift;
uniform float shadeToony;
uniform float receiveShadowRate;
uniform float lightColorAttenuation;

vec3 attenuated(vec3 light)
{
    return mix(light, vec3(max(light.r, max(light.g, light.b))), lightColorAttenuation);
}

void main()
{
    vec4 lit = texture(texture0, fragTexCoord) * colDiffuse;
    float alpha = surfaceAlpha(lit.a);
    vec3 shade = texture(texture2, fragTexCoord).rgb * shadeColor.rgb;
    vec3 n = surfaceNormal();
    float halfLambert = dot(n, lightDirection) * 0.5 + 0.5;
    float intensity = halfLambert * mix(1.0, 1.0 - shadowAmount(n), receiveShadowRate) * 2.0 - 1.0;
    float width = max(1.0 - shadeToony, 0.001);
    float t = smoothstep(shadeShift, shadeShift + width, intensity);
    vec3 color = mix(shade, lit.rgb, t) * attenuated(lightColor);
    // The scene's ambient light is one colour from every side, so MToon's toon ambient (the mean of the light from
    // above and below) and the ambient along the normal are the same colour, and _IndirectLightIntensity, which
    // blends the two, leaves it as it is.
    color = min(color + attenuated(ambientColor) * lit.rgb, lit.rgb);
    finalColor = vec4(color + surfaceEmission(), alpha);
}
