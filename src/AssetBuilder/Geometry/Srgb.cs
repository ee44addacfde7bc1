using System.Numerics;

namespace AcuAtlas.AssetBuilder.Geometry;

/// <summary>Colours as written in sRGB, to the linear colours the model file stores.</summary>
public static class Srgb
{
    /// <summary>sRGB 8-bit components to a linear colour.</summary>
    public static Vector4 ToLinear(int r, int g, int b, int a = 255)
    {
        static float Lin(int c)
        {
            float s = c / 255f;
            return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
        }
        return new Vector4(Lin(r), Lin(g), Lin(b), a / 255f);
    }
}
