using System.Numerics;

namespace AcuAtlas.AssetBuilder.Render;

/// <summary>
/// How a mesh is painted: sRGB colour (0–1), opacity and glossiness (0 matte … 1 glossy). With <see cref="Cull"/> the
/// faces turned away from the camera are skipped, which halves the work for a closed, outward-wound mesh such as the
/// skin; open or thin meshes leave it off and are lit on both faces.
/// </summary>
public readonly record struct Surface(Vector3 Colour, float Opacity = 1f, float Gloss = 0.3f, bool Cull = false)
{
    public bool Transparent => Opacity < 0.999f;

    public static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
