using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace AcuAtlas.AssetBuilder.Gltf;

/// <summary>
/// Writes a <see cref="SceneNode"/> hierarchy as a binary glTF file. The root becomes the single root node of the
/// scene; coordinates are written as given (no axis conversion). The output depends only on the input: meshes and
/// materials are written in first-use order of a parents-first walk.
/// </summary>
public static class GlbWriter
{
    public static void Write(SceneNode root, string path)
    {
        var bytes = ToBytes(root);
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Leave an unchanged file alone so that incremental builds see no change.
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }

    public static byte[] ToBytes(SceneNode root)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var meshes = new Dictionary<(MeshData, string), Mesh>(new MeshKeyComparer());
        var materials = new Dictionary<string, Material>(StringComparer.Ordinal);
        var gnode = scene.CreateNode(root.Name);
        Fill(model, gnode, root, meshes, materials);
        model.MergeBuffers();
        var settings = new WriteSettings { JsonIndented = false, Validation = SharpGLTF.Validation.ValidationMode.Strict };
        return model.WriteGLB(settings).ToArray();
    }

    private static void Fill(ModelRoot model, Node gnode, SceneNode node, Dictionary<(MeshData, string), Mesh> meshes, Dictionary<string, Material> materials)
    {
        gnode.LocalTransform = new SharpGLTF.Transforms.AffineTransform(node.Scale, node.Rotation, node.Translation);
        if (node.Mesh != null)
        {
            var mat = node.Material ?? new MaterialData("default", Vector4.One);
            if (!materials.TryGetValue(mat.Name, out var gmat))
            {
                gmat = CreateMaterial(model, mat);
                materials.Add(mat.Name, gmat);
            }
            if (!meshes.TryGetValue((node.Mesh, mat.Name), out var gmesh))
            {
                gmesh = CreateMesh(model, node.Mesh, gmat);
                meshes.Add((node.Mesh, mat.Name), gmesh);
            }
            gnode.Mesh = gmesh;
        }
        if (node.Extras.Count > 0) gnode.Extras = node.Extras.DeepClone();
        foreach (var child in node.Children)
        {
            Fill(model, gnode.CreateNode(child.Name), child, meshes, materials);
        }
    }

    private static Material CreateMaterial(ModelRoot model, MaterialData data)
    {
        var m = model.CreateMaterial(data.Name);
        m.InitializePBRMetallicRoughness();
        var channel = m.FindChannel("BaseColor") ?? throw new InvalidOperationException("no base colour channel");
        channel.Color = data.BaseColor;
        if (data.TexturePng != null)
        {
            var image = model.UseImage(new SharpGLTF.Memory.MemoryImage(data.TexturePng));
            channel.SetTexture(0, model.UseTexture(image, null));
        }
        var mr = m.FindChannel("MetallicRoughness");
        if (mr.HasValue)
        {
            var c = mr.Value;
            c.SetFactor("MetallicFactor", 0f);
            c.SetFactor("RoughnessFactor", 0.6f);
        }
        m.Alpha = data.Transparent ? AlphaMode.BLEND : AlphaMode.OPAQUE;
        m.DoubleSided = data.DoubleSided;
        m.Extras = new JsonObject { ["shader"] = data.Shader };
        return m;
    }

    private static Mesh CreateMesh(ModelRoot model, MeshData data, Material material)
    {
        if (data.Positions.Count == 0) throw new InvalidOperationException($"mesh '{data.Name}' has no vertices");
        var mesh = model.CreateMesh(data.Name);
        var prim = mesh.CreatePrimitive();
        prim.DrawPrimitiveType = data.Mode switch
        {
            PrimitiveMode.Points => PrimitiveType.POINTS,
            PrimitiveMode.Lines => PrimitiveType.LINES,
            PrimitiveMode.LineStrip => PrimitiveType.LINE_STRIP,
            _ => PrimitiveType.TRIANGLES,
        };
        int n = data.Positions.Count;
        prim.SetVertexAccessor("POSITION", VertexAccessor(model, Bytes(data.Positions), n, DimensionType.VEC3));
        if (data.Normals.Count == n)
        {
            prim.SetVertexAccessor("NORMAL", VertexAccessor(model, Bytes(data.Normals.Select(Vector3.Normalize).ToList()), n, DimensionType.VEC3));
        }
        if (data.Uvs.Count == n) prim.SetVertexAccessor("TEXCOORD_0", VertexAccessor(model, Bytes(data.Uvs), n, DimensionType.VEC2));
        if (data.Colors.Count == n) prim.SetVertexAccessor("COLOR_0", VertexAccessor(model, Bytes(data.Colors), n, DimensionType.VEC4));
        if (data.Indices.Count > 0)
        {
            foreach (int i in data.Indices)
            {
                if ((uint)i >= (uint)n) throw new InvalidOperationException($"mesh '{data.Name}': index {i} out of range");
            }
            var idx = data.Indices.Select(i => (uint)i).ToArray();
            var view = model.UseBufferView(MemoryMarshal.AsBytes(idx.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var acc = model.CreateAccessor();
            acc.SetIndexData(view, 0, idx.Length, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(acc);
        }
        prim.Material = material;
        return mesh;
    }

    private static Accessor VertexAccessor(ModelRoot model, byte[] bytes, int count, DimensionType dim)
    {
        var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER);
        var acc = model.CreateAccessor();
        acc.SetVertexData(view, 0, count, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
        acc.UpdateBounds();
        return acc;
    }

    private static byte[] Bytes<T>(List<T> values) where T : unmanaged =>
        MemoryMarshal.AsBytes(CollectionsMarshal.AsSpan(values)).ToArray();

    private sealed class MeshKeyComparer : IEqualityComparer<(MeshData, string)>
    {
        public bool Equals((MeshData, string) x, (MeshData, string) y) => ReferenceEquals(x.Item1, y.Item1) && x.Item2 == y.Item2;

        public int GetHashCode((MeshData, string) obj) => HashCode.Combine(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(obj.Item1), obj.Item2);
    }
}
