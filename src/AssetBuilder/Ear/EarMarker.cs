using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Ear;

/// <summary>The small sphere that marks one ear point (an icosphere, shared by all point nodes).</summary>
public static class EarMarker
{
    public static MeshData Sphere(string name, float radius, int subdivisions = 2)
    {
        float t = (1 + MathF.Sqrt(5)) / 2;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (int i = 0; i < v.Count; i++) v[i] = Vector3.Normalize(v[i]);
        var f = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11), (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9), (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        for (int s = 0; s < subdivisions; s++)
        {
            var mid = new Dictionary<(int, int), int>();
            int Mid(int a, int b)
            {
                var key = a < b ? (a, b) : (b, a);
                if (!mid.TryGetValue(key, out int m))
                {
                    v.Add(Vector3.Normalize((v[a] + v[b]) * 0.5f));
                    m = v.Count - 1;
                    mid[key] = m;
                }
                return m;
            }
            var next = new List<(int, int, int)>();
            foreach (var (a, b, c) in f)
            {
                int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }
            f = next;
        }
        var mesh = new MeshData(name);
        foreach (var p in v) mesh.AddVertex(p * radius, p);
        foreach (var (a, b, c) in f)
        {
            // Keep (b − a) × (c − a) pointing outwards.
            Vector3 n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (Vector3.Dot(n, v[a] + v[b] + v[c]) >= 0) mesh.AddTriangle(a, b, c);
            else mesh.AddTriangle(a, c, b);
        }
        return mesh;
    }
}
