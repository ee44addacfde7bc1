namespace AcuAtlas.ModelFormat;

/// <summary>How the vertices of a primitive are joined when drawn.</summary>
public enum ModelTopology
{
    Points,
    Lines,
    LineStrip,
    Triangles,
}
