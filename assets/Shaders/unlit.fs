#version 330
// Lines and effects: colour times texture, no lighting.
in vec3 vWorldPos;
in vec3 vNormal;
in vec2 vUv;
in vec4 vColor;

uniform sampler2D texture0;
uniform vec4 u_color;
uniform float u_alpha;

out vec4 finalColor;

void main()
{
    vec4 c = texture(texture0, vUv) * u_color * vColor;
    finalColor = vec4(c.rgb, c.a * u_alpha);
}
