using System.Numerics;

namespace AcuAtlas.AssetBuilder.Gltf;

/// <summary>
/// One drawable primitive: vertex streams and indices. Optional streams are written only when they hold one
/// entry per position. A mesh shared by several nodes (the same instance) is written once.
/// Triangles are wound counter-clockwise in the file's right-handed reading, so (b − a) × (c − a) points outwards.
/// </summary>
public sealed class MeshData
{
    public MeshData(string name, PrimitiveMode mode = PrimitiveMode.Triangles)
    {
        Name = name;
        Mode = mode;
    }

    public string Name { get; set; }

    public PrimitiveMode Mode { get; set; }

    public List<Vector3> Positions { get; } = new();

    public List<Vector3> Normals { get; } = new();

    public List<Vector2> Uvs { get; } = new();

    public List<Vector4> Colors { get; } = new();

    /// <summary>Vertex indices; when empty the vertices are drawn in order.</summary>
    public List<int> Indices { get; } = new();

    public int TriangleCount => Mode == PrimitiveMode.Triangles ? (Indices.Count > 0 ? Indices.Count : Positions.Count) / 3 : 0;

    public int AddVertex(Vector3 position, Vector3 normal)
    {
        Positions.Add(position);
        Normals.Add(normal);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Appends another triangle mesh (positions, normals, indices) moved by <paramref name="transform"/>.</summary>
    public void Append(MeshData other, Matrix4x4 transform)
    {
        if (other.Mode != Mode) throw new ArgumentException($"cannot append {other.Mode} mesh '{other.Name}' to {Mode} mesh '{Name}'");
        int start = Positions.Count;
        bool withNormals = other.Normals.Count == other.Positions.Count;
        for (int i = 0; i < other.Positions.Count; i++)
        {
            Positions.Add(Vector3.Transform(other.Positions[i], transform));
            if (withNormals) Normals.Add(Vector3.Normalize(Vector3.TransformNormal(other.Normals[i], transform)));
        }
        if (other.Indices.Count > 0)
        {
            foreach (int i in other.Indices) Indices.Add(start + i);
        }
        else
        {
            for (int i = 0; i < other.Positions.Count; i++) Indices.Add(start + i);
        }
    }

    /// <summary>Axis-aligned bounds of the positions.</summary>
    public (Vector3 Min, Vector3 Max) Bounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return (min, max);
    }
}
