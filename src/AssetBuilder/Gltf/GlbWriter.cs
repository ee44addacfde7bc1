using System.Numerics;
using AcuAtlas.ModelFormat;

namespace AcuAtlas.AssetBuilder.Gltf;

/// <summary>
/// Writes a <see cref="SceneNode"/> hierarchy as a binary glTF file through the shared model-file writer. The
/// root becomes the single root node of the scene; coordinates are written as given (no axis conversion).
/// Materials with the same name are written once (the first one met wins); normals are written unit length.
/// </summary>
public static class GlbWriter
{
    public static void Write(SceneNode root, string path) => ModelFileWriter.Write(path, ToModel(root));

    public static byte[] ToBytes(SceneNode root) => ModelFileWriter.ToBytes(ToModel(root));

    /// <summary>The builder's hierarchy as model-file nodes.</summary>
    public static ModelNode ToModel(SceneNode root)
    {
        var meshes = new Dictionary<MeshData, ModelMesh>(ReferenceEqualityComparer.Instance);
        var materials = new Dictionary<string, ModelMaterial>(StringComparer.Ordinal);
        return Convert(root, meshes, materials);
    }

    private static ModelNode Convert(SceneNode node, Dictionary<MeshData, ModelMesh> meshes, Dictionary<string, ModelMaterial> materials)
    {
        var m = new ModelNode(node.Name)
        {
            Translation = node.Translation,
            Rotation = node.Rotation,
            Scale = node.Scale,
            Extras = node.Extras.Count > 0 ? node.Extras : null,
        };
        if (node.Mesh != null)
        {
            var mat = node.Material ?? new ModelMaterial("default", Vector4.One);
            if (!materials.TryGetValue(mat.Name, out var mm))
            {
                mm = mat;
                materials.Add(mat.Name, mm);
            }
            if (!meshes.TryGetValue(node.Mesh, out var mesh))
            {
                mesh = Convert(node.Mesh);
                meshes.Add(node.Mesh, mesh);
            }
            m.Mesh = mesh;
            m.Materials = [mm];
        }
        foreach (var child in node.Children) m.Children.Add(Convert(child, meshes, materials));
        return m;
    }

    private static ModelMesh Convert(MeshData data)
    {
        int n = data.Positions.Count;
        var topology = data.Mode switch
        {
            PrimitiveMode.Points => ModelTopology.Points,
            PrimitiveMode.Lines => ModelTopology.Lines,
            PrimitiveMode.LineStrip => ModelTopology.LineStrip,
            _ => ModelTopology.Triangles,
        };
        var mesh = ModelMesh.Single(data.Name, data.Positions.ToArray(), data.Indices.Count > 0 ? data.Indices.ToArray() : null, topology);
        if (data.Normals.Count == n) mesh.Normals = data.Normals.Select(Vector3.Normalize).ToArray();
        if (data.Uvs.Count == n) mesh.Uvs = data.Uvs.ToArray();
        if (data.Colors.Count == n) mesh.Colors = data.Colors.ToArray();
        return mesh;
    }
}
