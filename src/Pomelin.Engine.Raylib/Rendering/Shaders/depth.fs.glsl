#version 330
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform int alphaMode;
uniform float cutoff;

in vec2 fragTexCoord;

out vec4 finalColor;

void main()
{
    // Cut-out surfaces cast cut-out shadows; blended ones cast none (they are skipped).
    if (alphaMode == 1 && texture(texture0, fragTexCoord).a * colDiffuse.a < cutoff)
    {
        discard;
    }
    finalColor = vec4(1.0);
}
