#version 330
// Highlighted parts: lit main texture tinted by "_Color", with a glowing rim in "_RimColor"
// that is strongest where the surface turns away from the viewer.
in vec3 vWorldPos;
in vec3 vNormal;
in vec2 vUv;
in vec4 vColor;

uniform sampler2D texture0;
uniform vec4 u_color;
uniform vec4 u_rimColor;
uniform float u_rimPower;
uniform float u_alpha;
uniform vec3 u_keyDir;
uniform vec3 u_fillDir;
uniform vec3 u_viewPos;

out vec4 finalColor;

void main()
{
    vec4 base = texture(texture0, vUv) * u_color * vColor;
    vec3 n = normalize(vNormal);
    vec3 v = normalize(u_viewPos - vWorldPos);
    if (dot(n, v) < 0.0) n = -n;
    float key = max(dot(n, -u_keyDir), 0.0);
    float fill = max(dot(n, -u_fillDir), 0.0);
    vec3 lit = base.rgb * (0.35 + 0.55 * key + 0.2 * fill);
    float rim = pow(1.0 - max(dot(n, v), 0.0), u_rimPower);
    vec3 glow = u_rimColor.rgb * rim * 1.6;
    finalColor = vec4(lit + glow, clamp(base.a * u_alpha + rim * u_rimColor.a * 0.5, 0.0, 1.0));
}
