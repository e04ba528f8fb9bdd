#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 mvp;
uniform mat4 matModel;

out vec3 fragWorld;
out vec3 fragLocal;   // object space: the grime pattern sticks to the object as it moves
out vec3 fragNormal;
out vec2 fragUv;
out vec4 fragColor;   // rgb stays white; alpha is the dirt, 1 dirty .. 0 clean

void main()
{
    fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
    fragLocal = vertexPosition;
    fragNormal = normalize(transpose(inverse(mat3(matModel))) * vertexNormal);
    fragUv = vertexTexCoord;
    fragColor = vertexColor;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
