#version 330
// Body layers: a warm key light from the upper left of the viewer, a soft cool fill from the
// right, a little sky light, and the layer opacity "_Alpha". Inputs and light terms: lighting.glsl.
void main()
{
    vec4 base = baseColor();
    vec3 v = toViewer();
    vec3 n = facingNormal(v);
    float sky = 0.5 + 0.5 * n.y;
    vec3 light = vec3(1.0, 0.97, 0.92) * (0.70 * keyLight(n)) + vec3(0.85, 0.9, 1.0) * (0.28 * fillLight(n)) + vec3(0.30 + 0.08 * sky);
    vec3 h = normalize(-u_keyDir + v);
    float specular = pow(max(dot(n, h), 0.0), 24.0) * 0.12;
    finalColor = vec4(base.rgb * light + vec3(specular), base.a * u_alpha);
}
