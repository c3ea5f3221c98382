#version 330
#include "common.glsl"

// "Custom/ShadowCatcher": invisible but for the shadows that fall on it, drawn in _Color at its alpha where the
// shadow is full; a floor laid over the camera image so shows the avatar's shadow on the floor in the image.
void main()
{
    float shadow = shadowAmount(surfaceNormal());
    finalColor = vec4(colDiffuse.rgb, colDiffuse.a * shadow);
}
