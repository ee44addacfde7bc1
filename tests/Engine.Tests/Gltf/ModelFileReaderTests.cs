using System.Numerics;
using AcuAtlas.TestSupport;
using AcuAtlas.ModelFormat;
using SharpGLTF.Schema2;

namespace AcuAtlas.Engine.Tests.Gltf;

public sealed class ModelFileReaderTests
{
    [Fact]
    public void Primitives_sharing_their_streams_share_one_copy_of_the_vertices_and_absent_streams_stay_absent()
    {
        var sphere = Shapes.Sphere("ball", 0.5f);
        var two = new ModelMesh("two", sphere.Positions) { Normals = sphere.Normals };
        two.Primitives.Add(sphere.Primitives[0]);
        two.Primitives.Add(new ModelPrimitive([2, 1, 0], ModelTopology.Triangles));
        var colored = new ModelMesh("colored", [Vector3.Zero, Vector3.UnitX, Vector3.UnitY])
        {
            Colors = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 0.5f)],
        };
        colored.Primitives.Add(new ModelPrimitive(null, ModelTopology.LineStrip));
        var root = new ModelNode("m");
        root.Add(new ModelNode("two") { Mesh = two });
        root.Add(new ModelNode("colored") { Mesh = colored });

        var file = ModelFileReader.Read(ModelFileWriter.ToBytes(root), "m.glb");
        var read = file.Roots[0].Children[0].Mesh!;
        Assert.Equal(sphere.Positions, read.Positions);
        Assert.Equal(sphere.Normals, read.Normals);
        Assert.Null(read.Uvs);
        Assert.Null(read.Colors);
        Assert.Equal(sphere.Primitives[0].Indices, read.Primitives[0].Indices);
        Assert.Equal(new[] { 2, 1, 0 }, read.Primitives[1].Indices);

        var line = file.Roots[0].Children[1].Mesh!;
        Assert.Equal(colored.Colors, line.Colors);
        Assert.Null(line.Normals);
        Assert.Equal(new[] { 0, 1, 2 }, line.Primitives[0].Indices);
        Assert.Equal(ModelTopology.LineStrip, line.Primitives[0].Topology);
        Assert.Empty(file.Warnings);
    }

    [Fact]
    public void A_file_whose_data_does_not_fit_is_refused_by_the_check_and_by_the_plain_read_naming_the_file()
    {
        // Written without validation, as a faulty exporter might: an index past the three vertices.
        var model = ModelRoot.CreateModel();
        var node = model.UseScene("s").CreateNode("n");
        var mesh = model.CreateMesh("tri");
        var prim = mesh.CreatePrimitive();
        var pos = model.CreateAccessor();
        pos.SetVertexData(model.UseBufferView(new byte[36], 0, null, 0, BufferMode.ARRAY_BUFFER), 0, 3,
            new SharpGLTF.Memory.AttributeFormat(DimensionType.VEC3, EncodingType.FLOAT, false));
        prim.SetVertexAccessor("POSITION", pos);
        var idx = model.CreateAccessor();
        byte[] indices = [.. BitConverter.GetBytes(0u), .. BitConverter.GetBytes(1u), .. BitConverter.GetBytes(7u)];
        idx.SetIndexData(model.UseBufferView(indices, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, 3, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(idx);
        node.Mesh = mesh;
        var glb = model.WriteGLB(new WriteSettings { Validation = SharpGLTF.Validation.ValidationMode.Skip }).ToArray();

        var plain = Assert.Throws<InvalidDataException>(() => ModelFileReader.Read(glb, "bad.glb"));
        Assert.Contains("bad.glb", plain.Message);
        Assert.Contains("index 7", plain.Message);
        var check = Assert.Throws<InvalidDataException>(() => ModelFileReader.Check(glb, "bad.glb"));
        Assert.Contains("bad.glb", check.Message);
        Assert.Throws<InvalidDataException>(() => ModelFileReader.Read(glb[..(glb.Length - 8)], "cut.glb"));
    }
}
