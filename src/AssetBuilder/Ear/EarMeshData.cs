using System.Numerics;

namespace AcuAtlas.AssetBuilder.Ear;

/// <summary>A triangle mesh in model coordinates as the ear geometry builds it.</summary>
public sealed class EarMeshData
{
    public List<Vector3> Positions { get; } = new();
    public List<Vector3> Normals { get; } = new();
    public List<int> Indices { get; } = new();

    public int AddVertex(Vector3 p)
    {
        Positions.Add(p);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>
    /// Area-weighted smooth normals. Triangles are wound so that (b − a) × (c − a) points out of the
    /// surface (clockwise as seen from outside with x right, y up, looking along +z).
    /// </summary>
    public void ComputeNormals()
    {
        var acc = new Vector3[Positions.Count];
        for (int i = 0; i < Indices.Count; i += 3)
        {
            int a = Indices[i], b = Indices[i + 1], c = Indices[i + 2];
            Vector3 n = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
            acc[a] += n;
            acc[b] += n;
            acc[c] += n;
        }
        Normals.Clear();
        foreach (var n in acc)
        {
            float l = n.Length();
            Normals.Add(l > 1e-20f ? n / l : new Vector3(0, 0, -1));
        }
    }
}
