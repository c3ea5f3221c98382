#version 330
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 outlineColor;
uniform int outlineColorMode;        // 0 fixed colour, 1 mixed with the light
uniform float outlineLightingMix;
uniform vec3 lightDirection;
uniform vec3 lightColor;
uniform int alphaMode;
uniform float cutoff;

in vec2 fragTexCoord;
in vec3 fragNormal;

out vec4 finalColor;

void main()
{
    float alpha = texture(texture0, fragTexCoord).a * colDiffuse.a;
    if (alphaMode == 1 && alpha < cutoff)
    {
        discard;
    }
    vec3 color = outlineColor.rgb;
    if (outlineColorMode == 1)
    {
        float light = max(dot(normalize(fragNormal), lightDirection), 0.0);
        color *= mix(vec3(1.0), lightColor * light, outlineLightingMix);
    }
    finalColor = vec4(color, alphaMode == 2 ? alpha : 1.0);
}
