#version 330
// Glyph atlas text: the atlas holds coverage in its alpha; the colour comes from the vertex.
in vec2 vUv;
in vec4 vColor;

uniform sampler2D texture0;
uniform vec4 u_color;

out vec4 finalColor;

void main()
{
    float a = texture(texture0, vUv).a;
    finalColor = vec4(vColor.rgb * u_color.rgb, vColor.a * u_color.a * a);
}
