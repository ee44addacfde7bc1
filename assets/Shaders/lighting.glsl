// Shared by the mesh fragment shaders, put after their #version line when they are compiled: the
// inputs from mesh.vs, the material and light uniforms, and the lighting terms they have in common.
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

// Texture, material colour and vertex colour.
vec4 baseColor() { return texture(texture0, vUv) * u_color * vColor; }

// Unit vector from the surface to the viewer.
vec3 toViewer() { return normalize(u_viewPos - vWorldPos); }

// The surface normal turned towards the viewer, so that both sides of thin parts are lit.
vec3 facingNormal(vec3 v)
{
    vec3 n = normalize(vNormal);
    return dot(n, v) < 0.0 ? -n : n;
}

// How much of the key and the fill light falls on the surface.
float keyLight(vec3 n) { return max(dot(n, -u_keyDir), 0.0); }
float fillLight(vec3 n) { return max(dot(n, -u_fillDir), 0.0); }
