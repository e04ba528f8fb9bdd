#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;

uniform mat4 mvp;
uniform mat4 matModel;

out vec3 fragWorld;
out vec3 fragNormal;
out vec2 fragUv;
out float fragAlong;  // world distance along the stream (local +Z), whatever its stretch
out float fragAround; // angle about the stream's axis

void main()
{
    fragWorld = vec3(matModel * vec4(vertexPosition, 1.0));
    fragNormal = normalize(transpose(inverse(mat3(matModel))) * vertexNormal);
    fragUv = vertexTexCoord;
    fragAlong = vertexPosition.z * length(matModel[2].xyz);
    fragAround = atan(vertexPosition.y, vertexPosition.x);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
