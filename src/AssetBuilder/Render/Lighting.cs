using System.Numerics;

namespace AcuAtlas.AssetBuilder.Render;

/// <summary>
/// A soft key light, a fill light and ambient. Directions point from the surface towards the light and are given
/// in camera space (x right, y up, z towards the viewer), so the lighting turns with the camera as in the app.
/// </summary>
public sealed record Lighting(Vector3 KeyDirection, float Key, Vector3 FillDirection, float Fill, float Ambient, float Specular)
{
    public static readonly Lighting Studio = new(
        Vector3.Normalize(new Vector3(-0.45f, 0.55f, 0.70f)), 0.62f,
        Vector3.Normalize(new Vector3(0.65f, 0.05f, 0.55f)), 0.24f,
        0.30f, 0.16f);
}
