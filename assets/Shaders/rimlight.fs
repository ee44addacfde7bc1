#version 330
// Highlighted parts: lit main texture tinted by "_Color", with a glowing rim in "_RimColor"
// that is strongest where the surface turns away from the viewer. Inputs and light terms: lighting.glsl.
uniform vec4 u_rimColor;
uniform float u_rimPower;

void main()
{
    vec4 base = baseColor();
    vec3 v = toViewer();
    vec3 n = facingNormal(v);
    vec3 lit = base.rgb * (0.35 + 0.55 * keyLight(n) + 0.2 * fillLight(n));
    float rim = pow(1.0 - max(dot(n, v), 0.0), u_rimPower);
    vec3 glow = u_rimColor.rgb * rim * 1.6;
    finalColor = vec4(lit + glow, clamp(base.a * u_alpha + rim * u_rimColor.a * 0.5, 0.0, 1.0));
}
