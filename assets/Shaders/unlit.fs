#version 330
// Lines and effects: colour times texture, no lighting. Inputs: lighting.glsl.
void main()
{
    vec4 c = baseColor();
    finalColor = vec4(c.rgb, c.a * u_alpha);
}
