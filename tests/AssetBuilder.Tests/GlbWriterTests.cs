using AcuAtlas.ModelFormat;
using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;
using SharpGLTF.Schema2;

namespace AcuAtlas.AssetBuilder.Tests;

public class GlbWriterTests
{
    private static SceneNode Sample()
    {
        var quad = new MeshData("quad");
        int a = quad.AddVertex(new Vector3(0, 0, 0), -Vector3.UnitZ);
        int b = quad.AddVertex(new Vector3(0, 1, 0), -Vector3.UnitZ);
        int c = quad.AddVertex(new Vector3(1, 1, 0), -Vector3.UnitZ);
        int d = quad.AddVertex(new Vector3(1, 0, 0), -Vector3.UnitZ);
        quad.AddTriangle(a, b, c);
        quad.AddTriangle(a, c, d);
        var line = new MeshData("line", PrimitiveMode.LineStrip);
        line.Positions.AddRange(new[] { Vector3.Zero, Vector3.UnitY, Vector3.One });

        var red = new ModelMaterial("red", new Vector4(1, 0, 0, 1), "Orvo/RimLight");
        var root = new SceneNode("root");
        var skin = root.Add("skin");
        skin.Mesh = quad;
        skin.Material = red;
        skin.Extras["collider"] = "mesh";
        var left = root.Add("P1");
        left.Translation = new Vector3(0.1f, 0.2f, -0.3f);
        left.Mesh = quad;
        left.Material = red;
        left.Extras["side"] = "L";
        var right = root.Add("P1");
        right.Translation = new Vector3(-0.1f, 0.2f, -0.3f);
        right.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        right.Scale = new Vector3(2, 2, 2);
        right.Mesh = quad;
        right.Material = red;
        var lineNode = skin.Add("LU");
        lineNode.Mesh = line;
        lineNode.Material = new ModelMaterial("lu", new Vector4(0.2f, 0.4f, 1, 1), "Unlit", transparent: true);
        lineNode.Extras["lineWidth"] = 2.0;
        lineNode.Add("anim_eff");
        return root;
    }

    [Fact]
    public void WrittenFileReadsBackWithNamesTransformsExtrasAndMeshes()
    {
        var path = Path.Combine(Path.GetTempPath(), $"glbwriter-{Environment.ProcessId}.glb");
        try
        {
            GlbWriter.Write(Sample(), path);
            var model = ModelRoot.Load(path);
            var root = Assert.Single(model.DefaultScene.VisualChildren);
            Assert.Equal("root", root.Name);
            var kids = root.VisualChildren.ToList();
            Assert.Equal(new[] { "skin", "P1", "P1" }, kids.Select(k => k.Name));
            Assert.Equal("mesh", kids[0].Extras?["collider"]?.GetValue<string>());
            Assert.Equal("L", kids[1].Extras?["side"]?.GetValue<string>());
            Assert.Null(kids[2].Extras?["side"]);
            Assert.Equal(new Vector3(-0.1f, 0.2f, -0.3f), kids[2].LocalTransform.Translation);
            Assert.Equal(new Vector3(2, 2, 2), kids[2].LocalTransform.Scale);
            Assert.True(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f), kids[2].LocalTransform.Rotation) > 0.9999f);

            // The shared quad is written once and keeps its two triangles.
            Assert.Same(kids[0].Mesh, kids[1].Mesh);
            Assert.Equal(2, kids[0].Mesh.Primitives[0].GetTriangleIndices().Count());
            Assert.Equal("Orvo/RimLight", kids[0].Mesh.Primitives[0].Material.Extras?["shader"]?.GetValue<string>());

            var line = Assert.Single(kids[0].VisualChildren);
            Assert.Equal("LU", line.Name);
            Assert.Equal(PrimitiveType.LINE_STRIP, line.Mesh.Primitives[0].DrawPrimitiveType);
            Assert.Equal(3, line.Mesh.Primitives[0].GetVertexAccessor("POSITION").Count);
            Assert.Equal(AlphaMode.BLEND, line.Mesh.Primitives[0].Material.Alpha);
            Assert.Equal(2.0, line.Extras?["lineWidth"]?.GetValue<double>());
            Assert.Equal("anim_eff", Assert.Single(line.VisualChildren).Name);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void SameInputGivesSameBytes()
    {
        Assert.Equal(GlbWriter.ToBytes(Sample()), GlbWriter.ToBytes(Sample()));
    }

    [Fact]
    public void OutOfRangeIndexIsRejected()
    {
        var bad = new MeshData("bad");
        bad.AddVertex(Vector3.Zero, Vector3.UnitY);
        bad.AddTriangle(0, 0, 5);
        var root = new SceneNode("r") { Mesh = bad };
        var e = Assert.Throws<InvalidOperationException>(() => GlbWriter.ToBytes(root));
        Assert.Contains("bad", e.Message);
    }
}
