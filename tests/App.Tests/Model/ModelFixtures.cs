using System.Numerics;
using System.Text.Json.Nodes;
using AcuAtlas.Engine;
using AcuAtlas.ModelFormat;
using AcuAtlas.TestSupport;

namespace AcuAtlas.App.Tests.Model;

/// <summary>
/// Small model files written the way the asset builder writes them (binary glTF, left-handed,
/// body front towards -z, the body's left at +x), with the content records that bind to them.
/// </summary>
internal static class ModelFixtures
{
    public const float SkinRadius = 0.3f;
    public static readonly Vector3 SkinCentre = new(0, 0.96f, 0); // lands on the world origin under the body parent

    public static ModelMesh Sphere(float r, string name, int seg = 16, int rings = 10) => Shapes.Sphere(name, r, seg, rings);

    public static ModelMesh Line(string name, params Vector3[] points) => Shapes.Line(name, points);

    private static ModelMaterial Mat(string name, string shader, Vector4 c) => new(name, c, shader);

    private static ModelNode Node(string name, Vector3 pos, ModelMesh? mesh = null, ModelMaterial? mat = null, JsonObject? extras = null)
        => new(name) { Translation = pos, Mesh = mesh, Materials = mat != null ? [mat] : [], Extras = extras };

    private static JsonObject MeshCollider(string? side = null)
    {
        var o = new JsonObject { ["collider"] = "mesh" };
        if (side != null) o["side"] = side;
        return o;
    }

    /// <summary>The body fixture: skin, layers, points, a meridian, rulers and odd names.</summary>
    public static byte[] Body(int skinSegments = 16)
    {
        var skinMat = Mat("skin", "Layer", Shapes.Rgba(231, 196, 170, 255));
        var bone = Mat("bone", "Layer", Shapes.Rgba(236, 228, 206, 255));
        var muscle = Mat("muscle", "Layer", Shapes.Rgba(170, 80, 76, 255));
        var organ = Mat("organ", "Layer", Shapes.Rgba(180, 120, 140, 255));
        var point = Mat("point", "Layer", Shapes.Rgba(220, 40, 40, 255));
        var line = Mat("meridian", "Unlit", Shapes.Rgba(40, 120, 220, 255));
        var ruler = Mat("ruler", "Unlit", Shapes.Rgba(60, 60, 60, 255));
        var pointMesh = Sphere(0.02f, "point", 8, 6);
        var rulerMesh = Line("ruler", new Vector3(-0.2f, 0, 0), new Vector3(0.2f, 0, 0));

        var root = new ModelNode("model_man");
        var skin = Node("model_main", SkinCentre, Sphere(SkinRadius, "skin", skinSegments, Math.Max(6, skinSegments * 2 / 3)), skinMat, MeshCollider());
        root.Children.Add(skin);
        var skel = Node("Skeletal_", Vector3.Zero);
        skel.Children.Add(Node("gu_1", SkinCentre + new Vector3(0, 0.1f, 0), Sphere(0.08f, "bone"), bone, MeshCollider()));
        root.Children.Add(skel);
        var mus = Node("Muscular_", Vector3.Zero);
        mus.Children.Add(Node("ji_1", SkinCentre + new Vector3(0.2f, -0.15f, 0), Sphere(0.05f, "muscle"), muscle, MeshCollider()));
        root.Children.Add(mus);
        var qg = Node("qg_", Vector3.Zero);
        qg.Children.Add(Node("qg_xin", SkinCentre + new Vector3(-0.05f, 0.05f, 0), Sphere(0.05f, "heart"), organ, MeshCollider()));
        qg.Children.Add(Node("qg_shangjiao", SkinCentre + new Vector3(0, 0.12f, 0), Sphere(0.04f, "upper"), organ, MeshCollider()));
        qg.Children.Add(Node("qg_foo", SkinCentre, Sphere(0.03f, "foo"), organ));
        root.Children.Add(qg);

        // Points on the front surface (-z), the left copy at +x; one point on the back.
        float front = -SkinRadius - 0.005f;
        root.Children.Add(Node("LU1", SkinCentre + new Vector3(0.1f, 0.05f, front + 0.02f), pointMesh, point, MeshCollider("L")));
        root.Children.Add(Node("LU1", SkinCentre + new Vector3(-0.1f, 0.05f, front + 0.02f), pointMesh, point, MeshCollider("R")));
        root.Children.Add(Node("BL23", SkinCentre + new Vector3(0, 0, SkinRadius + 0.005f), pointMesh, point, MeshCollider()));
        var lu = Node("LU", Vector3.Zero, Line("lu", SkinCentre + new Vector3(0.1f, 0.2f, front), SkinCentre + new Vector3(0.1f, -0.2f, front)), line, new JsonObject { ["lineWidth"] = 2.0 });
        lu.Children.Add(Node("anim_eff", Vector3.Zero, Line("flow", SkinCentre + new Vector3(0.1f, 0.2f, front - 0.01f), SkinCentre + new Vector3(0.1f, 0f, front - 0.01f)), line));
        root.Children.Add(lu);
        root.Children.Add(Node("noname", SkinCentre + new Vector3(0, -0.1f, front + 0.02f), pointMesh, point, MeshCollider()));
        root.Children.Add(Node("grp0", Vector3.Zero));
        root.Children.Add(Node("neg1", Vector3.Zero));

        // Rulers and their tick marks.
        root.Children.Add(Node("biaoci", SkinCentre + new Vector3(0, 0.35f, 0), rulerMesh, ruler));
        root.Children.Add(Node("bc_1_xiong", SkinCentre + new Vector3(0, 0.1f, -0.35f), rulerMesh, ruler));
        root.Children.Add(Node("bc_2_bie6", SkinCentre + new Vector3(0, 0.1f, 0.35f), rulerMesh, ruler));
        root.Children.Add(Node("bc_3_datuine14", SkinCentre + new Vector3(0, -0.3f, 0.35f), rulerMesh, ruler));
        root.Children.Add(Node("kd_1_bie6", SkinCentre + new Vector3(0.1f, 0.1f, 0.35f), rulerMesh, ruler));
        root.Children.Add(Node("kd_2_datuiwai18", SkinCentre + new Vector3(0.1f, -0.3f, -0.35f), rulerMesh, ruler));

        root.Children.Add(Node("deco", SkinCentre + new Vector3(0, 0.4f, 0), pointMesh, point));
        root.Children.Add(Node("plate", SkinCentre + new Vector3(0.4f, 0, 0), pointMesh, point, MeshCollider()));
        return ModelFileWriter.ToBytes(root);
    }

    /// <summary>The ear fixture: cartilage, one ear point and the zone boundary line.</summary>
    public static byte[] Ear()
    {
        var root = new ModelNode("model_erxue");
        root.Children.Add(Node("model_main", Vector3.Zero, Sphere(0.05f, "ear"), Mat("ear", "Layer", Shapes.Rgba(231, 196, 170, 255)), MeshCollider()));
        var ergu = Node("ergu", Vector3.Zero);
        ergu.Children.Add(Node("ergu_1", Vector3.Zero, Sphere(0.03f, "cart"), Mat("cart", "Layer", Vector4.One), MeshCollider()));
        root.Children.Add(ergu);
        root.Children.Add(Node("ear1", new Vector3(0, 0, -0.055f), Sphere(0.004f, "ep"), Mat("point", "Layer", new Vector4(1, 0, 0, 1)), MeshCollider()));
        root.Children.Add(Node("fenjiexain", Vector3.Zero, Line("zones", new Vector3(-0.03f, 0, -0.051f), new Vector3(0.03f, 0, -0.051f)), Mat("zone", "Unlit", new Vector4(0, 0, 0, 1))));
        return ModelFileWriter.ToBytes(root);
    }

    /// <summary>A flat selection effect.</summary>
    public static byte[] Effect(string name)
    {
        var m = ModelMesh.Single("glow", [new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0)], [0, 1, 2, 0, 2, 3]);
        var sparks = new ModelNode("sparks")
        {
            Extras = new JsonObject { ["particles"] = new JsonObject { ["count"] = 24, ["lifetime"] = 1.2, ["size"] = 1.2, ["radius"] = 1.5, ["speed"] = 1.5, ["color"] = new JsonArray(0.3, 1.0, 0.5, 0.9) } },
        };
        var root = new ModelNode(name) { Mesh = m, Materials = [Mat("glow", "Unlit", new Vector4(0.2f, 1f, 0.4f, 0.5f))] };
        root.Children.Add(sparks);
        return ModelFileWriter.ToBytes(root);
    }

    public const string NodeTable = """
    [
      {"ID": "LU1", "Type": 1, "Name": "中府"},
      {"ID": "BL23", "Type": 1, "Name": "肾俞"},
      {"ID": "LU", "Type": 16, "Name": "手太阴肺经"},
      {"ID": "gu_1", "Type": 32, "Name": "胸骨"},
      {"ID": "ji_1", "Type": 64, "Name": "胸大肌"},
      {"ID": "qg_xin", "Type": 2, "Name": "心"},
      {"ID": "qg_shangjiao", "Type": 2, "Name": "上焦"},
      {"ID": "noname", "Type": 1, "Name": ""},
      {"ID": "grp0", "Type": 0, "Name": "组"},
      {"ID": "neg1", "Type": -1, "Name": "隐"},
      {"ID": "ear1", "Type": 2048, "Name": "耳尖"},
      {"ID": "fenjiexain", "Type": 2048, "Name": "分界线"}
    ]
    """;

    /// <summary>Writes the fixture models and tables into a test asset store.</summary>
    public static void Install(AppTestHost h, bool withBody = true)
    {
        h.WriteTables(("db_node", NodeTable));
        var prefabs = Path.Combine(h.AssetsDir, "UIPrefabs");
        Directory.CreateDirectory(prefabs);
        foreach (var f in Directory.GetFiles(Path.Combine(AppTestHost.PackagedAssets, "UIPrefabs")))
            File.Copy(f, Path.Combine(prefabs, Path.GetFileName(f)), true);
        File.WriteAllText(Path.Combine(prefabs, "TestModelScreen.json"), """{"name": "TestModelScreen", "rect": {"stretch": true}, "components": [], "children": []}""");
        var role = Path.Combine(h.AssetsDir, "Model", "Role");
        Directory.CreateDirectory(role);
        if (withBody) File.WriteAllBytes(Path.Combine(role, "model_man.glb"), Body());
        File.WriteAllBytes(Path.Combine(role, "model_erxue.glb"), Ear());
        Directory.CreateDirectory(Path.Combine(h.AssetsDir, "Effect"));
        File.WriteAllBytes(Path.Combine(h.AssetsDir, "Effect", "lizi_select.glb"), Effect("lizi_select"));
        Directory.CreateDirectory(Path.Combine(h.AssetsDir, "Model", "AnimEff"));
        File.WriteAllBytes(Path.Combine(h.AssetsDir, "Model", "AnimEff", "flow.glb"), Effect("flow"));
    }
}
