namespace AcuAtlas.ModelFormat;

/// <summary>One drawn part of a mesh: indices into the mesh's vertices and how they are joined.</summary>
/// <param name="Indices">Vertex indices; null draws the vertices in order.</param>
public sealed record ModelPrimitive(int[]? Indices, ModelTopology Topology = ModelTopology.Triangles);
