using System.Numerics;

namespace AcuAtlas.AssetBuilder.Render;

/// <summary>How a mesh is painted: sRGB colour (0–1), opacity and glossiness (0 matte … 1 glossy).</summary>
public readonly record struct Surface(Vector3 Colour, float Opacity = 1f, float Gloss = 0.3f)
{
    public bool Transparent => Opacity < 0.999f;

    public static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);
}
