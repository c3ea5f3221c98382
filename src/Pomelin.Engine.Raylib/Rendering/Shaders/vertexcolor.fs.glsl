#version 330
#include "common.glsl"

// "Custom/VertexColor": the vertex colours (times texture and colour), lit like "Standard", plus emission.
void main()
{
    vec4 base = fragColor * texture(texture0, fragTexCoord) * colDiffuse;
    float alpha = surfaceAlpha(base.a);
    vec3 n = surfaceNormal();
    float direct = max(dot(n, lightDirection), 0.0) * (1.0 - shadowAmount(n));
    finalColor = vec4(base.rgb * (ambientColor + lightColor * direct) + surfaceEmission(), alpha);
}
