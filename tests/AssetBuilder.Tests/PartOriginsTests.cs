using System.Numerics;
using AcuAtlas.AssetBuilder.Body;
using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Tests;

public class PartOriginsTests
{
    private static MeshData Box(string name, Vector3 min, Vector3 max)
    {
        var m = new MeshData(name);
        m.AddVertex(min, Vector3.UnitY);
        m.AddVertex(max, Vector3.UnitY);
        m.AddVertex(new Vector3(min.X, max.Y, min.Z), Vector3.UnitY);
        m.Indices.AddRange(new[] { 0, 1, 2 });
        return m;
    }

    [Fact]
    public void Layer_parts_get_their_origin_at_their_centre_without_moving()
    {
        var root = new SceneNode("model_man");
        var bones = root.Add("Skeletal_");
        var skull = bones.Add("gg_skull");
        skull.Mesh = Box("skull", new Vector3(-0.1f, 1.6f, -0.1f), new Vector3(0.1f, 1.8f, 0.1f));
        var shared = Box("shared", new Vector3(1, 1, 1), new Vector3(2, 2, 2));
        var a = bones.Add("gg_a");
        a.Mesh = shared;
        var b = bones.Add("gg_b");
        b.Mesh = shared;
        var skin = root.Add("model_main");
        skin.Mesh = Box("skin", new Vector3(0, 0, 0), new Vector3(1, 1, 1));

        PartOrigins.Centre(root);

        Assert.True(Vector3.Distance(new Vector3(0, 1.7f, 0), skull.Translation) < 1e-5f);
        Assert.True(Vector3.Distance(new Vector3(-0.1f, 1.6f, -0.1f), skull.Mesh.Positions[0] + skull.Translation) < 1e-5f);
        Assert.Equal(Vector3.Zero, a.Translation); // a shared mesh keeps its origin
        Assert.Equal(new Vector3(1, 1, 1), shared.Positions[0]);
        Assert.Equal(Vector3.Zero, skin.Translation); // only the inner layers move
    }
}
