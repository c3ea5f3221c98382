#version 330
#include "common.glsl"

// "Standard": diffuse light from the scene's light with its shadow, plus ambient light and emission.
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
    float alpha = surfaceAlpha(base.a);
    vec3 n = surfaceNormal();
    float direct = max(dot(n, lightDirection), 0.0) * (1.0 - shadowAmount(n));
    finalColor = vec4(base.rgb * (ambientColor + lightColor * direct) + surfaceEmission(), alpha);
}
