using System.Numerics;

namespace AcuAtlas.AssetBuilder.Gltf;

/// <summary>
/// A material as the engine reads it: the name is the engine's material name, the shader goes into the
/// material extras, <see cref="Transparent"/> writes alpha mode BLEND. Materials with the same name are written once
/// (the first one met wins), so give different looks different names.
/// </summary>
public sealed class MaterialData
{
    public MaterialData(string name, Vector4 baseColor, string shader = "Layer", bool transparent = false)
    {
        Name = name;
        BaseColor = baseColor;
        Shader = shader;
        Transparent = transparent;
    }

    public string Name { get; }

    /// <summary>Linear RGBA, 0–1.</summary>
    public Vector4 BaseColor { get; }

    public string Shader { get; }

    public bool Transparent { get; }

    public bool DoubleSided { get; init; }

    /// <summary>An optional base colour texture, PNG bytes.</summary>
    public byte[]? TexturePng { get; init; }

    /// <summary>sRGB 8-bit components to a linear colour.</summary>
    public static Vector4 FromSrgb(int r, int g, int b, int a = 255)
    {
        static float Lin(int c)
        {
            float s = c / 255f;
            return s <= 0.04045f ? s / 12.92f : MathF.Pow((s + 0.055f) / 1.055f, 2.4f);
        }
        return new Vector4(Lin(r), Lin(g), Lin(b), a / 255f);
    }
}
