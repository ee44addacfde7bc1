using System.Numerics;

namespace AcuAtlas.ModelFormat;

/// <summary>A material as stored: its name, base colour, engine shader, blending and an optional texture image.</summary>
public sealed class ModelMaterial
{
    public ModelMaterial(string name, Vector4 baseColor, string shader = ModelKeys.DefaultShader, bool transparent = false)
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

    /// <summary>Alpha-blended (glTF alpha mode BLEND).</summary>
    public bool Transparent { get; }

    public bool DoubleSided { get; init; }

    /// <summary>The base colour texture as an encoded image (PNG), or null.</summary>
    public byte[]? Texture { get; init; }

    /// <summary>The texture image's name in the file, for messages.</summary>
    public string? TextureName { get; init; }
}
