#version 330
// Shared vertex stage of the mesh shaders. Matrices are row-vector form: p' = p * M.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;

uniform mat4 u_mvp;
uniform mat4 u_model;
uniform mat4 u_normal;

out vec3 vWorldPos;
out vec3 vNormal;
out vec2 vUv;
out vec4 vColor;

void main()
{
    vec4 wp = vec4(vertexPosition, 1.0) * u_model;
    vWorldPos = wp.xyz;
    vNormal = (vec4(vertexNormal, 0.0) * u_normal).xyz;
    vUv = vertexTexCoord;
    vColor = vertexColor;
    gl_Position = vec4(vertexPosition, 1.0) * u_mvp;
}
