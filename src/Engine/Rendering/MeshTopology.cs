namespace AcuAtlas.Engine.Rendering;

/// <summary>How the indices of a sub-mesh form primitives.</summary>
public enum MeshTopology
{
    Triangles = 0,
    Lines = 1,
    LineStrip = 2,
    Points = 3,
}
