using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;

namespace AcuAtlas.ModelFormat;

/// <summary>
/// Reads binary glTF into plain <see cref="ModelNode"/> data. Touches no engine state, so it may run on
/// any thread. Primitives of a mesh are joined into one vertex list; strips, fans and loops become
/// triangles and line strips.
/// </summary>
public static class ModelFileReader
{
    /// <summary>Reads a .glb; throws <see cref="InvalidDataException"/> naming the file and the reason when it does not parse.</summary>
    public static ModelFile Read(byte[] glb, string nameForErrors)
    {
        ModelRoot root;
        try
        {
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.TryFix });
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"{nameForErrors}: not a readable glTF binary ({e.GetType().Name}: {e.Message})", e);
        }
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        if (scene == null) throw new InvalidDataException($"{nameForErrors}: the file has no scene");
        var reading = new Reading(nameForErrors);
        foreach (var n in scene.VisualChildren) reading.File.Roots.Add(reading.Node(n));
        return reading.File;
    }

    private sealed class Reading(string file)
    {
        public readonly ModelFile File = new();
        private readonly Dictionary<int, ModelMesh> _meshes = new();
        private readonly Dictionary<int, ModelMaterial> _materials = new();

        public ModelNode Node(Node n)
        {
            var t = n.LocalTransform;
            var node = new ModelNode(n.Name ?? "")
            {
                Translation = t.Translation,
                Rotation = t.Rotation,
                Scale = t.Scale,
                Extras = n.Extras is JsonObject ex ? (JsonObject)ex.DeepClone() : null,
            };
            if (n.Mesh != null)
            {
                node.Mesh = Mesh(n.Mesh);
                node.Materials = n.Mesh.Primitives.Select(p => p.Material == null ? null : Material(p.Material)).ToArray();
            }
            foreach (var child in n.VisualChildren) node.Children.Add(Node(child));
            return node;
        }

        private ModelMaterial Material(Material gm)
        {
            if (_materials.TryGetValue(gm.LogicalIndex, out var found)) return found;
            string shader = ModelKeys.DefaultShader;
            if (gm.Extras is JsonObject ex && ex[ModelKeys.Shader] is JsonValue sv && sv.TryGetValue(out string? sn) && !string.IsNullOrEmpty(sn))
                shader = sn;
            var color = Vector4.One;
            byte[]? texture = null;
            string? textureName = null;
            var ch = gm.FindChannel("BaseColor");
            if (ch.HasValue)
            {
                color = ch.Value.Color;
                var image = ch.Value.Texture?.PrimaryImage;
                if (image != null)
                {
                    texture = image.Content.Content.ToArray();
                    textureName = image.Name ?? $"image{image.LogicalIndex}";
                }
            }
            var m = new ModelMaterial(gm.Name ?? $"material{gm.LogicalIndex}", color, shader, gm.Alpha == AlphaMode.BLEND)
            {
                DoubleSided = gm.DoubleSided,
                Texture = texture,
                TextureName = textureName,
            };
            _materials[gm.LogicalIndex] = m;
            return m;
        }

        private ModelMesh Mesh(Mesh gmesh)
        {
            if (_meshes.TryGetValue(gmesh.LogicalIndex, out var found)) return found;
            string name = gmesh.Name ?? $"mesh{gmesh.LogicalIndex}";
            var pos = new List<Vector3>();
            var nor = new List<Vector3>();
            var uv = new List<Vector2>();
            var col = new List<Vector4>();
            bool anyNormals = false, anyUv = false, anyColors = false;
            var prims = new List<ModelPrimitive>();
            foreach (var prim in gmesh.Primitives)
            {
                var pa = prim.GetVertexAccessor("POSITION");
                if (pa == null)
                {
                    File.Warnings.Add($"{file}: mesh '{name}' primitive {prim.LogicalIndex} has no positions; skipped");
                    prims.Add(new ModelPrimitive([], ModelTopology.Triangles));
                    continue;
                }
                int baseVertex = pos.Count;
                var p = pa.AsVector3Array();
                pos.AddRange(p);
                var na = prim.GetVertexAccessor("NORMAL");
                if (na != null) { anyNormals = true; nor.AddRange(na.AsVector3Array()); }
                else nor.AddRange(Enumerable.Repeat(Vector3.Zero, p.Count));
                var ua = prim.GetVertexAccessor("TEXCOORD_0");
                if (ua != null) { anyUv = true; uv.AddRange(ua.AsVector2Array()); }
                else uv.AddRange(Enumerable.Repeat(Vector2.Zero, p.Count));
                var ca = prim.GetVertexAccessor("COLOR_0");
                if (ca != null) { anyColors = true; col.AddRange(ca.AsColorArray(1f)); }
                else col.AddRange(Enumerable.Repeat(Vector4.One, p.Count));

                var indices = prim.IndexAccessor != null
                    ? prim.IndexAccessor.AsIndicesArray().Select(i => (int)i + baseVertex).ToArray()
                    : Enumerable.Range(baseVertex, p.Count).ToArray();
                prims.Add(prim.DrawPrimitiveType switch
                {
                    PrimitiveType.TRIANGLES => new ModelPrimitive(indices, ModelTopology.Triangles),
                    PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN => new ModelPrimitive(
                        prim.GetTriangleIndices().SelectMany(t => new[] { t.Item1 + baseVertex, t.Item2 + baseVertex, t.Item3 + baseVertex }).ToArray(),
                        ModelTopology.Triangles),
                    PrimitiveType.LINES => new ModelPrimitive(indices, ModelTopology.Lines),
                    PrimitiveType.LINE_STRIP => new ModelPrimitive(indices, ModelTopology.LineStrip),
                    PrimitiveType.LINE_LOOP => new ModelPrimitive(indices.Length > 0 ? [.. indices, indices[0]] : indices, ModelTopology.LineStrip),
                    _ => new ModelPrimitive(indices, ModelTopology.Points),
                });
            }
            var mesh = new ModelMesh(name, pos.ToArray())
            {
                Normals = anyNormals ? nor.ToArray() : null,
                Uvs = anyUv ? uv.ToArray() : null,
                Colors = anyColors ? col.ToArray() : null,
            };
            mesh.Primitives.AddRange(prims);
            _meshes[gmesh.LogicalIndex] = mesh;
            return mesh;
        }
    }
}
