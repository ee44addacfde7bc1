using System.Numerics;

namespace AcuAtlas.Engine.Tests.Physics;

/// <summary>Small meshes for the collision tests, wound so that cross(b - a, c - a) points outwards.</summary>
internal static class TestShapes
{
    public static (Vector3[] vertices, int[] indices) Sphere(Vector3 centre, float radius, int segments = 16, int rings = 12)
    {
        var v = new List<Vector3>();
        for (int j = 0; j <= rings; j++)
        {
            float phi = MathF.PI * j / rings;
            for (int i = 0; i <= segments; i++)
            {
                float theta = 2 * MathF.PI * i / segments;
                v.Add(centre + radius * new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta)));
            }
        }
        var idx = new List<int>();
        int row = segments + 1;
        for (int j = 0; j < rings; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * row + i, b = a + 1, c = a + row, d = c + 1;
                AddOutward(v, idx, centre, a, b, c);
                AddOutward(v, idx, centre, b, d, c);
            }
        return (v.ToArray(), idx.ToArray());
    }

    private static void AddOutward(List<Vector3> v, List<int> idx, Vector3 centre, int a, int b, int c)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (n.LengthSquared() < 1e-14f) return; // pole slivers
        var mid = (v[a] + v[b] + v[c]) / 3 - centre;
        if (Vector3.Dot(n, mid) >= 0) idx.AddRange([a, b, c]);
        else idx.AddRange([a, c, b]);
    }

    /// <summary>A square in the plane z = <paramref name="z"/> facing -z (towards a viewer looking along +z).</summary>
    public static (Vector3[] vertices, int[] indices) QuadFacingViewer(float z, float half = 1f)
    {
        var v = new[] { new Vector3(-half, -half, z), new Vector3(-half, half, z), new Vector3(half, half, z), new Vector3(half, -half, z) };
        // Clockwise as seen from -z: bottom-left, top-left, top-right, bottom-right.
        return (v, [0, 1, 2, 0, 2, 3]);
    }
}

internal static class TestMeshes
{
    public static AcuAtlas.Engine.Rendering.Mesh Sphere(float radius = 0.5f, string name = "sphere")
    {
        var (v, i) = TestShapes.Sphere(System.Numerics.Vector3.Zero, radius);
        var m = new AcuAtlas.Engine.Rendering.Mesh(name) { vertices = v };
        m.SetTriangles(i, 0);
        m.RecalculateNormals();
        return m;
    }

    /// <summary>An object with a mesh filter and a mesh collider at a position.</summary>
    public static GameObject Collidable(string name, AcuAtlas.Engine.Rendering.Mesh mesh, System.Numerics.Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        go.AddComponent<AcuAtlas.Engine.Rendering.MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshCollider>();
        return go;
    }
}
