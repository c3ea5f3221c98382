#version 330
#include "common.glsl"

// "VRM/MToon": two tones. The lit colour where the light falls, the shade colour away from it; _ShadeShift
// moves the border and _ShadeToony sharpens it (1 is a hard step).
uniform sampler2D texture2;          // _ShadeTexture
uniform vec4 shadeColor;
uniform float shadeShift;
uniform float shadeToony;
uniform float receiveShadowRate;

void main()
{
    vec4 lit = texture(texture0, fragTexCoord) * colDiffuse;
    float alpha = surfaceAlpha(lit.a);
    vec3 shade = texture(texture2, fragTexCoord).rgb * shadeColor.rgb;
    vec3 n = surfaceNormal();
    float intensity = dot(n, lightDirection) * (1.0 - shadowAmount(n) * receiveShadowRate);
    float width = max(1.0 - shadeToony, 0.001);
    float t = smoothstep(shadeShift, shadeShift + width, intensity);
    vec3 color = mix(shade, lit.rgb, t) * lightColor + surfaceEmission();
    finalColor = vec4(color, alpha);
}
