using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace AcuAtlas.ModelFormat;

/// <summary>
/// Writes model nodes as binary glTF, the layout <see cref="ModelFileReader"/> takes. Coordinates are
/// written as given. The output depends only on the input: meshes and materials are written in
/// first-use order of a parents-first walk; a mesh instance with the same materials is written once.
/// </summary>
public static class ModelFileWriter
{
    /// <summary>The file's bytes. Throws <see cref="InvalidOperationException"/> naming the mesh when one cannot be written.</summary>
    public static byte[] ToBytes(params IReadOnlyList<ModelNode> roots)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("Scene");
        var meshes = new Dictionary<MeshKey, Mesh>();
        var materials = new Dictionary<ModelMaterial, Material>(ReferenceEqualityComparer.Instance);
        foreach (var root in roots) Fill(model, scene.CreateNode(root.Name), root, meshes, materials);
        model.MergeBuffers();
        var settings = new WriteSettings { JsonIndented = false, Validation = SharpGLTF.Validation.ValidationMode.Strict };
        return model.WriteGLB(settings).ToArray();
    }

    /// <summary>
    /// Writes the file, leaving an unchanged file alone so that incremental builds see no change. The bytes are
    /// read back with the glTF reader's full validation first: the app reads its model files without it.
    /// </summary>
    public static void Write(string path, params IReadOnlyList<ModelNode> roots)
    {
        var bytes = ToBytes(roots);
        ModelFileReader.Check(bytes, Path.GetFileName(path));
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) return;
        File.WriteAllBytes(path, bytes);
    }

    private static void Fill(ModelRoot model, Node gnode, ModelNode node, Dictionary<MeshKey, Mesh> meshes, Dictionary<ModelMaterial, Material> materials)
    {
        gnode.LocalTransform = new SharpGLTF.Transforms.AffineTransform(node.Scale, node.Rotation, node.Translation);
        if (node.Mesh != null)
        {
            var mats = new Material?[node.Mesh.Primitives.Count];
            for (int i = 0; i < mats.Length; i++)
            {
                var m = i < node.Materials.Length ? node.Materials[i] : null;
                if (m == null) continue;
                if (!materials.TryGetValue(m, out var gm))
                {
                    gm = CreateMaterial(model, m);
                    materials.Add(m, gm);
                }
                mats[i] = gm;
            }
            var key = new MeshKey(node.Mesh, mats);
            if (!meshes.TryGetValue(key, out var gmesh))
            {
                gmesh = CreateMesh(model, node.Mesh, mats);
                meshes.Add(key, gmesh);
            }
            gnode.Mesh = gmesh;
        }
        if (node.Extras is { Count: > 0 }) gnode.Extras = node.Extras.DeepClone();
        foreach (var child in node.Children) Fill(model, gnode.CreateNode(child.Name), child, meshes, materials);
    }

    private static Material CreateMaterial(ModelRoot model, ModelMaterial data)
    {
        var m = model.CreateMaterial(data.Name);
        m.InitializePBRMetallicRoughness();
        var channel = m.FindChannel("BaseColor") ?? throw new InvalidOperationException($"material '{data.Name}': no base colour channel");
        channel.Color = data.BaseColor;
        if (data.Texture != null)
        {
            var image = model.UseImage(new SharpGLTF.Memory.MemoryImage(data.Texture));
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
        m.Extras = new JsonObject { [ModelKeys.Shader] = data.Shader };
        return m;
    }

    private static Mesh CreateMesh(ModelRoot model, ModelMesh data, Material?[] materials)
    {
        int n = data.Positions.Length;
        if (n == 0) throw new InvalidOperationException($"mesh '{data.Name}' has no vertices");
        if (data.Primitives.Count == 0) throw new InvalidOperationException($"mesh '{data.Name}' has no primitives");
        var mesh = model.CreateMesh(data.Name);
        Accessor? pos = null, nor = null, uv = null, col = null;
        for (int p = 0; p < data.Primitives.Count; p++)
        {
            var source = data.Primitives[p];
            var prim = mesh.CreatePrimitive();
            prim.DrawPrimitiveType = source.Topology switch
            {
                ModelTopology.Points => PrimitiveType.POINTS,
                ModelTopology.Lines => PrimitiveType.LINES,
                ModelTopology.LineStrip => PrimitiveType.LINE_STRIP,
                _ => PrimitiveType.TRIANGLES,
            };
            // The vertex streams are written once and shared by every primitive of the mesh.
            pos ??= VertexAccessor(model, Bytes(data.Positions), n, DimensionType.VEC3);
            prim.SetVertexAccessor("POSITION", pos);
            if (data.Normals?.Length == n)
            {
                nor ??= VertexAccessor(model, Bytes(data.Normals), n, DimensionType.VEC3);
                prim.SetVertexAccessor("NORMAL", nor);
            }
            if (data.Uvs?.Length == n)
            {
                uv ??= VertexAccessor(model, Bytes(data.Uvs), n, DimensionType.VEC2);
                prim.SetVertexAccessor("TEXCOORD_0", uv);
            }
            if (data.Colors?.Length == n)
            {
                col ??= VertexAccessor(model, Bytes(data.Colors), n, DimensionType.VEC4);
                prim.SetVertexAccessor("COLOR_0", col);
            }
            if (source.Indices != null)
            {
                if (source.Indices.Length == 0) throw new InvalidOperationException($"mesh '{data.Name}': primitive {p} has an empty index list");
                foreach (int i in source.Indices)
                {
                    if ((uint)i >= (uint)n) throw new InvalidOperationException($"mesh '{data.Name}': index {i} out of range");
                }
                var idx = Array.ConvertAll(source.Indices, i => (uint)i);
                var view = model.UseBufferView(MemoryMarshal.AsBytes(idx.AsSpan()).ToArray(), 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
                var acc = model.CreateAccessor();
                acc.SetIndexData(view, 0, idx.Length, IndexEncodingType.UNSIGNED_INT);
                prim.SetIndexAccessor(acc);
            }
            if (materials[p] != null) prim.Material = materials[p];
        }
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

    private static byte[] Bytes<T>(T[] values) where T : unmanaged => MemoryMarshal.AsBytes(values.AsSpan()).ToArray();

    /// <summary>A mesh instance with the materials of its primitives: equal keys write one glTF mesh.</summary>
    private readonly struct MeshKey(ModelMesh mesh, Material?[] materials) : IEquatable<MeshKey>
    {
        private readonly ModelMesh _mesh = mesh;
        private readonly Material?[] _materials = materials;

        public bool Equals(MeshKey other)
        {
            if (!ReferenceEquals(_mesh, other._mesh) || _materials.Length != other._materials.Length) return false;
            for (int i = 0; i < _materials.Length; i++)
                if (!ReferenceEquals(_materials[i], other._materials[i])) return false;
            return true;
        }

        public override bool Equals(object? obj) => obj is MeshKey k && Equals(k);

        public override int GetHashCode()
        {
            var h = new HashCode();
            h.Add(System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_mesh));
            foreach (var m in _materials) h.Add(m == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(m));
            return h.ToHashCode();
        }
    }
}
