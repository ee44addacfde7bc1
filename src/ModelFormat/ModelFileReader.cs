using System.Numerics;
using System.Runtime.InteropServices;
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
    /// <summary>
    /// Reads a .glb; throws <see cref="InvalidDataException"/> naming the file and the reason when it does not
    /// parse or its accessors do not fit their buffers. The glTF schema is not validated here: files are
    /// checked once, when they are written (<see cref="Check"/>), so the run-time read stays cheap.
    /// </summary>
    public static ModelFile Read(byte[] glb, string nameForErrors) => Read(glb, nameForErrors, SharpGLTF.Validation.ValidationMode.Skip);

    /// <summary>
    /// Reads the file with the glTF reader's full validation; throws <see cref="InvalidDataException"/> naming
    /// the file and what is wrong. The asset builder calls it on every model it writes.
    /// </summary>
    public static ModelFile Check(byte[] glb, string nameForErrors) => Read(glb, nameForErrors, SharpGLTF.Validation.ValidationMode.Strict);

    private static ModelFile Read(byte[] glb, string nameForErrors, SharpGLTF.Validation.ValidationMode validation)
    {
        ModelRoot root;
        try
        {
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(glb), new ReadSettings { Validation = validation });
        }
        catch (Exception e)
        {
            throw new InvalidDataException($"{nameForErrors}: not a readable glTF binary ({e.GetType().Name}: {e.Message})", e);
        }
        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        if (scene == null) throw new InvalidDataException($"{nameForErrors}: the file has no scene");
        var reading = new Reading(nameForErrors);
        try
        {
            foreach (var n in scene.VisualChildren) reading.File.Roots.Add(reading.Node(n));
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            // Unvalidated files can carry accessors that reach past their buffers or odd encodings.
            throw new InvalidDataException($"{nameForErrors}: the file's data cannot be read ({e.GetType().Name}: {e.Message})", e);
        }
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
            var gprims = gmesh.Primitives;

            // Primitives that share their vertex streams (as written, every primitive of a mesh does)
            // share one run of the mesh's vertices; the arrays are sized once and filled by bulk copies.
            var streams = new List<Streams>();
            var runOf = new int[gprims.Count];
            int total = 0;
            bool anyNormals = false, anyUv = false, anyColors = false;
            for (int i = 0; i < gprims.Count; i++)
            {
                var prim = gprims[i];
                var pa = prim.GetVertexAccessor("POSITION");
                if (pa == null) { runOf[i] = -1; continue; }
                var s = new Streams(pa, prim.GetVertexAccessor("NORMAL"), prim.GetVertexAccessor("TEXCOORD_0"), prim.GetVertexAccessor("COLOR_0"));
                int run = streams.FindIndex(x => x.SameAs(s));
                if (run < 0)
                {
                    s.Base = total;
                    total += pa.Count;
                    anyNormals |= s.Normal != null;
                    anyUv |= s.Uv != null;
                    anyColors |= s.Color != null;
                    run = streams.Count;
                    streams.Add(s);
                }
                runOf[i] = run;
            }
            var pos = new Vector3[total];
            var nor = anyNormals ? new Vector3[total] : null;
            var uv = anyUv ? new Vector2[total] : null;
            var col = anyColors ? new Vector4[total] : null;
            foreach (var s in streams)
            {
                int n = s.Position.Count;
                Vec3(s.Position, pos.AsSpan(s.Base, n));
                if (nor != null && s.Normal != null) Vec3(Fit(s.Normal, n, "NORMAL", name), nor.AsSpan(s.Base, n));
                if (uv != null && s.Uv != null) Vec2(Fit(s.Uv, n, "TEXCOORD_0", name), uv.AsSpan(s.Base, n));
                if (col != null)
                {
                    if (s.Color != null) Colors(Fit(s.Color, n, "COLOR_0", name), col.AsSpan(s.Base, n));
                    else col.AsSpan(s.Base, n).Fill(Vector4.One);
                }
            }

            var prims = new List<ModelPrimitive>(gprims.Count);
            for (int i = 0; i < gprims.Count; i++)
            {
                var prim = gprims[i];
                if (runOf[i] < 0)
                {
                    File.Warnings.Add($"{file}: mesh '{name}' primitive {prim.LogicalIndex} has no positions; skipped");
                    prims.Add(new ModelPrimitive([], ModelTopology.Triangles));
                    continue;
                }
                var run = streams[runOf[i]];
                prims.Add(Primitive(prim, run.Base, run.Position.Count, name));
            }
            var mesh = new ModelMesh(name, pos) { Normals = nor, Uvs = uv, Colors = col };
            mesh.Primitives.AddRange(prims);
            _meshes[gmesh.LogicalIndex] = mesh;
            return mesh;
        }

        private ModelPrimitive Primitive(MeshPrimitive prim, int baseVertex, int count, string mesh)
        {
            var type = prim.DrawPrimitiveType;
            if (type is PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN)
            {
                var tris = prim.GetTriangleIndices();
                var list = new List<int>();
                foreach (var (a, b, c) in tris) { list.Add(a); list.Add(b); list.Add(c); }
                var joined = list.ToArray();
                Offset(joined, baseVertex, count, mesh, prim.LogicalIndex);
                return new ModelPrimitive(joined, ModelTopology.Triangles);
            }
            int[] indices;
            if (prim.IndexAccessor is { } ia)
            {
                indices = Indices(ia);
                Offset(indices, baseVertex, count, mesh, prim.LogicalIndex);
            }
            else
            {
                indices = new int[count];
                for (int k = 0; k < count; k++) indices[k] = baseVertex + k;
            }
            return type switch
            {
                PrimitiveType.TRIANGLES => new ModelPrimitive(indices, ModelTopology.Triangles),
                PrimitiveType.LINES => new ModelPrimitive(indices, ModelTopology.Lines),
                PrimitiveType.LINE_STRIP => new ModelPrimitive(indices, ModelTopology.LineStrip),
                PrimitiveType.LINE_LOOP => new ModelPrimitive(indices.Length > 0 ? [.. indices, indices[0]] : indices, ModelTopology.LineStrip),
                _ => new ModelPrimitive(indices, ModelTopology.Points),
            };
        }

        /// <summary>Moves indices to the primitive's run of vertices, refusing any that point past it.</summary>
        private void Offset(int[] indices, int baseVertex, int count, string mesh, int primitive)
        {
            for (int k = 0; k < indices.Length; k++)
            {
                int i = indices[k];
                if ((uint)i >= (uint)count)
                    throw new InvalidDataException($"{file}: mesh '{mesh}' primitive {primitive} has index {i}, but only {count} vertices");
                indices[k] = i + baseVertex;
            }
        }

        private Accessor Fit(Accessor a, int count, string attribute, string mesh) => a.Count == count ? a
            : throw new InvalidDataException($"{file}: mesh '{mesh}' has {a.Count} {attribute} values for {count} positions");

        private static int[] Indices(Accessor a)
        {
            var result = new int[a.Count];
            if (!a.IsSparse && a.Encoding == EncodingType.UNSIGNED_INT && Packed(a, 4) is { } raw)
            {
                MemoryMarshal.Cast<byte, int>(raw).CopyTo(result);
                return result;
            }
            var values = a.AsIndicesArray();
            for (int k = 0; k < result.Length; k++) result[k] = checked((int)values[k]);
            return result;
        }

        private static void Vec3(Accessor a, Span<Vector3> dest)
        {
            if (Floats(a, DimensionType.VEC3) is { } raw) MemoryMarshal.Cast<byte, Vector3>(raw).CopyTo(dest);
            else Copy(a.AsVector3Array(), dest);
        }

        private static void Vec2(Accessor a, Span<Vector2> dest)
        {
            if (Floats(a, DimensionType.VEC2) is { } raw) MemoryMarshal.Cast<byte, Vector2>(raw).CopyTo(dest);
            else Copy(a.AsVector2Array(), dest);
        }

        private static void Colors(Accessor a, Span<Vector4> dest)
        {
            if (Floats(a, DimensionType.VEC4) is { } raw) MemoryMarshal.Cast<byte, Vector4>(raw).CopyTo(dest);
            else Copy(a.AsColorArray(1f), dest);
        }

        private static void Copy<T>(IList<T> values, Span<T> dest)
        {
            for (int k = 0; k < dest.Length; k++) dest[k] = values[k];
        }

        /// <summary>The accessor's bytes when they are tightly packed plain floats of the given shape, else null.</summary>
        private static ReadOnlySpan<byte> Floats(Accessor a, DimensionType dims)
        {
            if (a.IsSparse || a.Encoding != EncodingType.FLOAT || a.Normalized || a.Dimensions != dims) return default;
            int size = 4 * dims switch { DimensionType.VEC2 => 2, DimensionType.VEC3 => 3, _ => 4 };
            return Packed(a, size);
        }

        private static ReadOnlySpan<byte> Packed(Accessor a, int size)
        {
            var view = a.SourceBufferView;
            if (view == null || (view.ByteStride != 0 && view.ByteStride != size)) return default;
            var content = view.Content;
            long length = (long)a.Count * size;
            if (a.ByteOffset < 0 || a.ByteOffset + length > content.Count)
                throw new InvalidDataException($"accessor {a.LogicalIndex} reaches past its buffer view");
            return content.AsSpan(a.ByteOffset, (int)length);
        }

        /// <summary>The vertex streams of one primitive and where their copy starts in the mesh's arrays.</summary>
        private sealed class Streams(Accessor position, Accessor? normal, Accessor? uv, Accessor? color)
        {
            public Accessor Position { get; } = position;
            public Accessor? Normal { get; } = normal;
            public Accessor? Uv { get; } = uv;
            public Accessor? Color { get; } = color;
            public int Base { get; set; }

            public bool SameAs(Streams o) => Same(Position, o.Position) && Same(Normal, o.Normal) && Same(Uv, o.Uv) && Same(Color, o.Color);

            private static bool Same(Accessor? a, Accessor? b) => a == null ? b == null : b != null && a.LogicalIndex == b.LogicalIndex;
        }
    }
}
