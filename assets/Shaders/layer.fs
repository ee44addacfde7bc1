#version 330
// Body layers: a warm key light from the upper left of the viewer, a soft cool fill from the
// right, a little sky light, and the layer opacity "_Alpha".
in vec3 vWorldPos;
in vec3 vNormal;
in vec2 vUv;
in vec4 vColor;

uniform sampler2D texture0;
uniform vec4 u_color;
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
    float sky = 0.5 + 0.5 * n.y;
    vec3 light = vec3(1.0, 0.97, 0.92) * (0.70 * key) + vec3(0.85, 0.9, 1.0) * (0.28 * fill) + vec3(0.30 + 0.08 * sky);
    vec3 h = normalize(-u_keyDir + v);
    float specular = pow(max(dot(n, h), 0.0), 24.0) * 0.12;
    finalColor = vec4(base.rgb * light + vec3(specular), base.a * u_alpha);
}
