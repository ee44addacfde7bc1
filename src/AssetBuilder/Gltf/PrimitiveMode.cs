namespace AcuAtlas.AssetBuilder.Gltf;

/// <summary>How the vertices of a mesh are joined when drawn.</summary>
public enum PrimitiveMode
{
    Points,
    Lines,
    LineStrip,
    Triangles,
}
