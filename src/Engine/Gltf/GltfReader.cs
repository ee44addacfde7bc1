using System.Numerics;
using System.Text.Json.Nodes;
using AcuAtlas.Engine.Rendering;
using SharpGLTF.Schema2;
using StbImageSharp;
using GMaterial = SharpGLTF.Schema2.Material;
using GMesh = SharpGLTF.Schema2.Mesh;
using Material = AcuAtlas.Engine.Rendering.Material;
using Mesh = AcuAtlas.Engine.Rendering.Mesh;

namespace AcuAtlas.Engine.Gltf;

/// <summary>Reads binary glTF into engine meshes and materials. Coordinates are taken as stored.</summary>
public static class GltfReader
{
    /// <summary>Reads a .glb; throws <see cref="InvalidDataException"/> naming the reason when it does not parse.</summary>
    public static GltfModelData Read(byte[] glb, string nameForErrors)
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
        return Convert(root, nameForErrors);
    }

    private static GltfModelData Convert(ModelRoot root, string file)
    {
        var data = new GltfModelData();
        var textures = new Dictionary<int, Texture2D?>();
        var materials = new Dictionary<int, Material>();
        var meshes = new Dictionary<int, (Mesh mesh, Material[] mats)>();
        Material? fallback = null;

        Material GetMaterial(GMaterial? gm)
        {
            if (gm == null)
            {
                fallback ??= new Material(Shader.Find(Shader.LayerName)!) { name = "Default" };
                return fallback;
            }
            if (materials.TryGetValue(gm.LogicalIndex, out var m)) return m;
            string shaderName = Shader.LayerName;
            if (gm.Extras is JsonObject ex && ex["shader"] is JsonValue sv && sv.TryGetValue(out string? sn) && !string.IsNullOrEmpty(sn))
                shaderName = sn;
            var shader = Shader.Find(shaderName) ?? Shader.Find(Shader.LayerName)!;
            m = new Material(shader) { name = gm.Name ?? $"material{gm.LogicalIndex}" };
            var ch = gm.FindChannel("BaseColor");
            if (ch.HasValue)
            {
                var c = ch.Value.Color;
                m.color = new Color(c.X, c.Y, c.Z, c.W);
                var tex = ch.Value.Texture;
                if (tex?.PrimaryImage != null)
                    m.mainTexture = GetTexture(tex.PrimaryImage, textures, file);
            }
            if (gm.Alpha == AlphaMode.BLEND) m.renderQueue = Material.TransparentQueue;
            materials[gm.LogicalIndex] = m;
            data.Materials.Add(m);
            return m;
        }

        (Mesh, Material[]) GetMesh(GMesh gmesh)
        {
            if (meshes.TryGetValue(gmesh.LogicalIndex, out var found)) return found;
            var mesh = BuildMesh(gmesh, file);
            var mats = gmesh.Primitives.Select(p => GetMaterial(p.Material)).ToArray();
            meshes[gmesh.LogicalIndex] = (mesh, mats);
            data.Meshes.Add(mesh);
            return (mesh, mats);
        }

        GltfNodeData ConvertNode(Node n)
        {
            var t = n.LocalTransform;
            var nd = new GltfNodeData
            {
                Name = n.Name ?? "",
                Translation = t.Translation,
                Rotation = t.Rotation,
                Scale = t.Scale,
            };
            if (n.Extras is JsonObject ex) nd.Extras = (JsonObject)ex.DeepClone();
            if (n.Mesh != null)
            {
                var (mesh, mats) = GetMesh(n.Mesh);
                nd.Mesh = mesh;
                nd.Materials = mats;
            }
            foreach (var child in n.VisualChildren) nd.Children.Add(ConvertNode(child));
            return nd;
        }

        var scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        if (scene == null) throw new InvalidDataException($"{file}: the file has no scene");
        foreach (var n in scene.VisualChildren) data.Roots.Add(ConvertNode(n));
        return data;
    }

    private static Texture2D? GetTexture(Image image, Dictionary<int, Texture2D?> cache, string file)
    {
        if (cache.TryGetValue(image.LogicalIndex, out var t)) return t;
        try
        {
            var bytes = image.Content.Content.ToArray();
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            t = new Texture2D(img.Width, img.Height, img.Data) { name = image.Name ?? $"image{image.LogicalIndex}" };
        }
        catch (Exception e)
        {
            Debug.LogWarning($"{file}: image {image.LogicalIndex} could not be decoded ({e.Message}); drawn without texture");
            t = null;
        }
        cache[image.LogicalIndex] = t;
        return t;
    }

    private static Mesh BuildMesh(GMesh gmesh, string file)
    {
        var mesh = new Mesh(gmesh.Name ?? $"mesh{gmesh.LogicalIndex}");
        var pos = new List<Vector3>();
        var nor = new List<Vector3>();
        var uv = new List<Vector2>();
        var col = new List<Color>();
        bool anyNormals = false, anyUv = false, anyColors = false;
        var subs = new List<(int[] idx, MeshTopology topo)>();
        foreach (var prim in gmesh.Primitives)
        {
            var pa = prim.GetVertexAccessor("POSITION");
            if (pa == null)
            {
                Debug.LogWarning($"{file}: mesh '{mesh.name}' primitive {prim.LogicalIndex} has no positions; skipped");
                subs.Add(([], MeshTopology.Triangles));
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
            if (ca != null) { anyColors = true; col.AddRange(ca.AsColorArray(1f).Select(c => new Color(c.X, c.Y, c.Z, c.W))); }
            else col.AddRange(Enumerable.Repeat(Color.white, p.Count));

            var indices = prim.IndexAccessor != null
                ? prim.IndexAccessor.AsIndicesArray().Select(i => (int)i + baseVertex).ToArray()
                : Enumerable.Range(baseVertex, p.Count).ToArray();
            switch (prim.DrawPrimitiveType)
            {
                case PrimitiveType.TRIANGLES:
                    subs.Add((indices, MeshTopology.Triangles));
                    break;
                case PrimitiveType.TRIANGLE_STRIP:
                case PrimitiveType.TRIANGLE_FAN:
                    subs.Add((prim.GetTriangleIndices().SelectMany(t => new[] { t.Item1 + baseVertex, t.Item2 + baseVertex, t.Item3 + baseVertex }).ToArray(), MeshTopology.Triangles));
                    break;
                case PrimitiveType.LINES:
                    subs.Add((indices, MeshTopology.Lines));
                    break;
                case PrimitiveType.LINE_STRIP:
                    subs.Add((indices, MeshTopology.LineStrip));
                    break;
                case PrimitiveType.LINE_LOOP:
                    subs.Add((indices.Length > 0 ? [.. indices, indices[0]] : indices, MeshTopology.LineStrip));
                    break;
                default:
                    subs.Add((indices, MeshTopology.Points));
                    break;
            }
        }
        mesh.vertices = pos.ToArray();
        if (anyNormals) mesh.normals = nor.ToArray();
        if (anyUv) mesh.uv = uv.ToArray();
        if (anyColors) mesh.colors = col.ToArray();
        for (int i = 0; i < subs.Count; i++) mesh.SetIndices(subs[i].idx, subs[i].topo, i);
        if (!anyNormals && mesh.HasTriangles) mesh.RecalculateNormals();
        return mesh;
    }
}
