using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using AcuAtlas.Engine.Rendering;
using SharpGLTF.Schema2;
using GMaterial = SharpGLTF.Schema2.Material;
using GMesh = SharpGLTF.Schema2.Mesh;
using Material = AcuAtlas.Engine.Rendering.Material;
using Mesh = AcuAtlas.Engine.Rendering.Mesh;

namespace AcuAtlas.Engine.Gltf;

/// <summary>
/// Writes engine meshes, materials and a node tree as binary glTF, the same layout the reader
/// takes (used by tools and test fixtures). The output depends only on the input.
/// </summary>
public static class GltfWriter
{
    public static byte[] Write(IReadOnlyList<GltfNodeData> roots)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene("scene");
        var meshes = new Dictionary<Mesh, GMesh>(ReferenceEqualityComparer.Instance);
        var materials = new Dictionary<Material, GMaterial>(ReferenceEqualityComparer.Instance);

        void Fill(Node n, GltfNodeData d)
        {
            n.LocalTransform = new SharpGLTF.Transforms.AffineTransform(d.Scale, d.Rotation, d.Translation);
            if (d.Extras != null) n.Extras = d.Extras.DeepClone();
            if (d.Mesh != null) n.Mesh = UseMesh(model, d.Mesh, d.Materials, meshes, materials);
            foreach (var c in d.Children) Fill(n.CreateNode(c.Name), c);
        }

        foreach (var r in roots) Fill(scene.CreateNode(r.Name), r);
        return model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).ToArray();
    }

    private static GMesh UseMesh(ModelRoot model, Mesh mesh, Material[] mats, Dictionary<Mesh, GMesh> meshes, Dictionary<Material, GMaterial> materials)
    {
        if (meshes.TryGetValue(mesh, out var gm)) return gm;
        gm = model.CreateMesh(mesh.name);
        var pos = Vec3(model, mesh.vertices, "POSITION");
        var nor = mesh.normals != null ? Vec3(model, mesh.normals, "NORMAL") : null;
        Accessor? uv = null;
        if (mesh.uv != null)
        {
            uv = model.CreateAccessor("TEXCOORD_0");
            var bytes = MemoryMarshal.AsBytes(mesh.uv.AsSpan()).ToArray();
            uv.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, mesh.uv.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC2, EncodingType.FLOAT));
        }
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var prim = gm.CreatePrimitive();
            prim.SetVertexAccessor("POSITION", pos);
            if (nor != null) prim.SetVertexAccessor("NORMAL", nor);
            if (uv != null) prim.SetVertexAccessor("TEXCOORD_0", uv);
            var idx = mesh.GetIndices(s);
            var ia = model.CreateAccessor("indices");
            var ib = MemoryMarshal.AsBytes(idx.Select(i => (uint)i).ToArray().AsSpan()).ToArray();
            ia.SetIndexData(model.UseBufferView(ib, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, idx.Length, IndexEncodingType.UNSIGNED_INT);
            prim.SetIndexAccessor(ia);
            prim.DrawPrimitiveType = mesh.GetTopology(s) switch
            {
                MeshTopology.Lines => PrimitiveType.LINES,
                MeshTopology.LineStrip => PrimitiveType.LINE_STRIP,
                MeshTopology.Points => PrimitiveType.POINTS,
                _ => PrimitiveType.TRIANGLES,
            };
            if (s < mats.Length) prim.Material = UseMaterial(model, mats[s], materials);
        }
        meshes[mesh] = gm;
        return gm;
    }

    private static Accessor Vec3(ModelRoot model, Vector3[] data, string name)
    {
        var a = model.CreateAccessor(name);
        var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
        a.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, data.Length, new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT));
        return a;
    }

    private static GMaterial UseMaterial(ModelRoot model, Material m, Dictionary<Material, GMaterial> materials)
    {
        if (materials.TryGetValue(m, out var gm)) return gm;
        gm = model.CreateMaterial(m.name);
        gm.InitializePBRMetallicRoughness();
        var ch = gm.FindChannel("BaseColor")!.Value;
        var c = m.color;
        ch.Color = new Vector4(c.r, c.g, c.b, c.a);
        if (m.mainTexture is Texture2D tex)
        {
            var png = EncodePng(tex);
            var img = model.UseImage(new SharpGLTF.Memory.MemoryImage(png));
            ch.SetTexture(0, img, null, TextureWrapMode.REPEAT, TextureWrapMode.REPEAT, TextureMipMapFilter.DEFAULT, TextureInterpolationFilter.DEFAULT);
        }
        if (m.IsTransparent) gm.Alpha = AlphaMode.BLEND;
        gm.Extras = new JsonObject { ["shader"] = m.shader.name };
        materials[m] = gm;
        return gm;
    }

    private static byte[] EncodePng(Texture2D tex)
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(tex.Pixels, tex.width, tex.height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }
}
