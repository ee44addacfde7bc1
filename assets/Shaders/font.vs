#version 330
// Text quads in screen space: position already in clip space through u_mvp.
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec4 vertexColor;

uniform mat4 u_mvp;

out vec2 vUv;
out vec4 vColor;

void main()
{
    vUv = vertexTexCoord;
    vColor = vertexColor;
    gl_Position = vec4(vertexPosition, 1.0) * u_mvp;
}
