using System.Numerics;

namespace AcuAtlas.ModelFormat;

/// <summary>
/// Vertex streams shared by one or more primitives, as plain arrays. Optional streams hold one entry
/// per position or are null. A mesh used by several nodes (the same instance) is stored once.
/// </summary>
public sealed class ModelMesh
{
    public ModelMesh(string name, Vector3[] positions)
    {
        Name = name;
        Positions = positions;
    }

    public string Name { get; set; }

    public Vector3[] Positions { get; set; }

    public Vector3[]? Normals { get; set; }

    public Vector2[]? Uvs { get; set; }

    /// <summary>Linear RGBA, 0–1.</summary>
    public Vector4[]? Colors { get; set; }

    /// <summary>The primitives in order; primitive i draws with material i of its node.</summary>
    public List<ModelPrimitive> Primitives { get; } = new();

    /// <summary>A mesh of one primitive.</summary>
    public static ModelMesh Single(string name, Vector3[] positions, int[]? indices, ModelTopology topology = ModelTopology.Triangles)
    {
        var m = new ModelMesh(name, positions);
        m.Primitives.Add(new ModelPrimitive(indices, topology));
        return m;
    }
}
