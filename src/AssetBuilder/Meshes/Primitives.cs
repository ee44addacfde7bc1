using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Meshes;

/// <summary>Small parametric meshes: spheres, ellipsoids, tubes along paths, lines.</summary>
public static class Primitives
{
    public static MeshData Sphere(string name, float radius, int rings = 10, int segments = 16) =>
        Ellipsoid(name, Vector3.Zero, new Vector3(radius), Quaternion.Identity, rings, segments);

    public static MeshData Ellipsoid(string name, Vector3 centre, Vector3 radii, Quaternion rotation, int rings = 16, int segments = 24)
    {
        var m = new MeshData(name);
        for (int i = 0; i <= rings; i++)
        {
            float th = MathF.PI * i / rings;
            for (int j = 0; j <= segments; j++)
            {
                float ph = 2 * MathF.PI * j / segments;
                var unit = new Vector3(MathF.Sin(th) * MathF.Cos(ph), MathF.Cos(th), MathF.Sin(th) * MathF.Sin(ph));
                var p = centre + Vector3.Transform(unit * radii, rotation);
                var n = Vector3.Normalize(Vector3.Transform(unit / radii, rotation));
                m.AddVertex(p, n);
            }
        }
        for (int i = 0; i < rings; i++)
        for (int j = 0; j < segments; j++)
        {
            int a = i * (segments + 1) + j, b = a + segments + 1;
            // Outward winding: (b − a) × (c − a) points away from the centre.
            m.AddTriangle(a, a + 1, b);
            m.AddTriangle(a + 1, b + 1, b);
        }
        return m;
    }

    /// <summary>A closed tube along a path with a radius per path point (ends capped by half spheres).</summary>
    public static MeshData Tube(string name, IReadOnlyList<Vector3> path, IReadOnlyList<float> radius, int segments = 12)
    {
        var m = new MeshData(name);
        if (path.Count < 2) throw new ArgumentException($"tube '{name}' needs two path points");
        // Path extended by cap rings.
        var pts = new List<Vector3>();
        var rad = new List<float>();
        var d0 = Vector3.Normalize(path[1] - path[0]);
        var d1 = Vector3.Normalize(path[^1] - path[^2]);
        const int capRings = 4;
        for (int k = capRings; k >= 1; k--)
        {
            float a = MathF.PI / 2 * k / capRings;
            pts.Add(path[0] - d0 * radius[0] * MathF.Sin(a));
            rad.Add(radius[0] * MathF.Cos(a) + 1e-4f);
        }
        for (int i = 0; i < path.Count; i++)
        {
            pts.Add(path[i]);
            rad.Add(radius[i]);
        }
        for (int k = 1; k <= capRings; k++)
        {
            float a = MathF.PI / 2 * k / capRings;
            pts.Add(path[^1] + d1 * radius[^1] * MathF.Sin(a));
            rad.Add(radius[^1] * MathF.Cos(a) + 1e-4f);
        }
        var up = MathF.Abs(d0.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var prevN = Vector3.Normalize(Vector3.Cross(d0, up));
        for (int i = 0; i < pts.Count; i++)
        {
            var t = i == 0 ? pts[1] - pts[0] : i == pts.Count - 1 ? pts[i] - pts[i - 1] : pts[i + 1] - pts[i - 1];
            t = Vector3.Normalize(t);
            var n = Vector3.Normalize(prevN - Vector3.Dot(prevN, t) * t);
            prevN = n;
            var b = Vector3.Cross(t, n);
            for (int j = 0; j <= segments; j++)
            {
                float ph = 2 * MathF.PI * j / segments;
                var dir = n * MathF.Cos(ph) + b * MathF.Sin(ph);
                m.AddVertex(pts[i] + dir * rad[i], dir);
            }
        }
        for (int i = 0; i < pts.Count - 1; i++)
        for (int j = 0; j < segments; j++)
        {
            int a = i * (segments + 1) + j, c = a + segments + 1;
            m.AddTriangle(a, c, a + 1);
            m.AddTriangle(a + 1, c, c + 1);
        }
        FixWinding(m);
        return m;
    }

    public static MeshData Capsule(string name, Vector3 a, Vector3 b, float r, int segments = 12) =>
        Tube(name, new[] { a, b }, new[] { r, r }, segments);

    /// <summary>Flips the mesh when most triangles face against their vertex normals.</summary>
    public static void FixWinding(MeshData m)
    {
        int agree = 0;
        for (int t = 0; t < m.Indices.Count; t += 3)
        {
            var a = m.Positions[m.Indices[t]];
            var b = m.Positions[m.Indices[t + 1]];
            var c = m.Positions[m.Indices[t + 2]];
            var n = Vector3.Cross(b - a, c - a);
            agree += Vector3.Dot(n, m.Normals[m.Indices[t]] + m.Normals[m.Indices[t + 1]] + m.Normals[m.Indices[t + 2]]) >= 0 ? 1 : -1;
        }
        if (agree >= 0) return;
        for (int t = 0; t < m.Indices.Count; t += 3) (m.Indices[t + 1], m.Indices[t + 2]) = (m.Indices[t + 2], m.Indices[t + 1]);
    }

    public static MeshData LineStrip(string name, IEnumerable<Vector3> points)
    {
        var m = new MeshData(name, PrimitiveMode.LineStrip);
        m.Positions.AddRange(points);
        return m;
    }

    public static MeshData Lines(string name, IEnumerable<(Vector3, Vector3)> segments)
    {
        var m = new MeshData(name, PrimitiveMode.Lines);
        foreach (var (a, b) in segments)
        {
            m.Positions.Add(a);
            m.Positions.Add(b);
        }
        return m;
    }
}
