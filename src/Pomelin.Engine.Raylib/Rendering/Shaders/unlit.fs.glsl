#version 330
#include "common.glsl"

// "Custom/Unlit/CastShadow": the texture and colour as they are, plus emission; it casts shadows but takes none.
void main()
{
    vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
    finalColor = vec4(base.rgb + surfaceEmission(), surfaceAlpha(base.a));
}
