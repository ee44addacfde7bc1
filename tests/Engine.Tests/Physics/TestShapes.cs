using System.Numerics;
using AcuAtlas.Engine.Gltf;
using AcuAtlas.TestSupport;

namespace AcuAtlas.Engine.Tests.Physics;

/// <summary>The shared test shapes as the plain arrays the collision tests take.</summary>
internal static class TestShapes
{
    public static (Vector3[] vertices, int[] indices) Sphere(Vector3 centre, float radius, int segments = 16, int rings = 12)
    {
        var m = Shapes.Ellipsoid("sphere", centre, new Vector3(radius), segments, rings);
        return (m.Positions, Shapes.Indices(m));
    }

    /// <summary>A square in the plane z = <paramref name="z"/> facing -z (towards a viewer looking along +z).</summary>
    public static (Vector3[] vertices, int[] indices) QuadFacingViewer(float z, float half = 1f)
    {
        var m = Shapes.QuadFacingViewer("quad", z, half);
        return (m.Positions, Shapes.Indices(m));
    }
}

internal static class TestMeshes
{
    public static AcuAtlas.Engine.Rendering.Mesh Sphere(float radius = 0.5f, string name = "sphere")
        => GltfTemplate.CreateMesh(Shapes.Sphere(name, radius));

    /// <summary>An object with a mesh filter and a mesh collider at a position.</summary>
    public static SceneObject Collidable(string name, AcuAtlas.Engine.Rendering.Mesh mesh, Vector3 position)
    {
        var go = new SceneObject(name);
        go.Transform.Position = position;
        go.AddComponent<AcuAtlas.Engine.Rendering.MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshCollider>();
        return go;
    }
}
