#version 330
// The MToon outline: the mesh again, pushed out along its normals, drawn with its front faces culled.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matModel;
uniform int outlineWidthMode;        // 1 world (width in centimetres), 2 screen (percent of the screen height)
uniform float outlineWidth;
uniform vec2 screenSize;

out vec2 fragTexCoord;
out vec3 fragNormal;

void main()
{
    fragTexCoord = vertexTexCoord;
    fragNormal = normalize(mat3(matModel) * vertexNormal);
    if (outlineWidthMode == 1)
    {
        gl_Position = mvp * vec4(vertexPosition + normalize(vertexNormal) * outlineWidth * 0.01, 1.0);
        return;
    }
    vec4 clip = mvp * vec4(vertexPosition, 1.0);
    vec2 direction = (mvp * vec4(vertexNormal, 0.0)).xy;
    float length2 = dot(direction, direction);
    direction = length2 > 1e-12 ? direction * inversesqrt(length2) : vec2(0.0);
    direction.x *= screenSize.y / screenSize.x;
    clip.xy += direction * outlineWidth * 0.02 * clip.w;
    gl_Position = clip;
}
