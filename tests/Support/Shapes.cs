using System.Numerics;
using AcuAtlas.ModelFormat;

namespace AcuAtlas.TestSupport;

/// <summary>
/// Small meshes for tests and benchmarks, as plain model-file meshes. Triangles are wound so that
/// cross(b − a, c − a) points outwards; normals are left to the reader (smooth, from the triangles).
/// </summary>
public static class Shapes
{
    /// <summary>A latitude–longitude ellipsoid; the sliver triangles at the poles are left out.</summary>
    public static ModelMesh Ellipsoid(string name, Vector3 centre, Vector3 radii, int segments = 16, int rings = 12)
    {
        var v = new List<Vector3>();
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * j / rings;
            for (int i = 0; i <= segments; i++)
            {
                float theta = 2 * MathF.PI * i / segments;
                v.Add(centre + radii * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)));
            }
        }
        var idx = new List<int>();
        int row = segments + 1;
        void AddOutward(int a, int b, int c)
        {
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            if (n.LengthSquared() < 1e-18f) return;
            if (Vector3.Dot(n, (v[a] + v[b] + v[c]) / 3 - centre) >= 0) idx.AddRange([a, b, c]);
            else idx.AddRange([a, c, b]);
        }
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * row + i, b = a + 1, c = a + row, d = c + 1;
                AddOutward(a, b, c);
                AddOutward(b, d, c);
            }
        return ModelMesh.Single(name, v.ToArray(), idx.ToArray());
    }

    /// <summary>A sphere about the origin.</summary>
    public static ModelMesh Sphere(string name, float radius, int segments = 16, int rings = 12)
        => Ellipsoid(name, Vector3.Zero, new Vector3(radius), segments, rings);

    /// <summary>A point on the ellipsoid of <see cref="Ellipsoid"/> at polar angle phi and azimuth theta.</summary>
    public static Vector3 OnEllipsoid(Vector3 centre, Vector3 radii, float phi, float theta)
        => centre + radii * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));

    /// <summary>An open polyline through the points.</summary>
    public static ModelMesh Line(string name, params Vector3[] points)
        => ModelMesh.Single(name, points, Enumerable.Range(0, points.Length).ToArray(), ModelTopology.LineStrip);

    /// <summary>A square in the plane z = <paramref name="z"/> facing −z (towards a viewer looking along +z).</summary>
    public static ModelMesh QuadFacingViewer(string name, float z, float half = 1f)
    {
        var v = new[] { new Vector3(-half, -half, z), new Vector3(-half, half, z), new Vector3(half, half, z), new Vector3(half, -half, z) };
        // Clockwise as seen from −z: bottom-left, top-left, top-right, bottom-right.
        return ModelMesh.Single(name, v, [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>The triangle indices of a one-primitive mesh.</summary>
    public static int[] Indices(ModelMesh mesh) => mesh.Primitives[0].Indices ?? Enumerable.Range(0, mesh.Positions.Length).ToArray();

    /// <summary>An 8-bit RGBA colour as the 0–1 floats a material stores.</summary>
    public static Vector4 Rgba(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);
}
