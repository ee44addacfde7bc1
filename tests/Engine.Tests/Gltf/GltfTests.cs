using System.Numerics;
using System.Text.Json.Nodes;
using AcuAtlas.Engine.Gltf;
using AcuAtlas.Engine.Rendering;
using AcuAtlas.Engine.Tests.Physics;

namespace AcuAtlas.Engine.Tests.Gltf;

[Collection("engine")]
public sealed class GltfTests
{
    private static byte[] SampleModel()
    {
        var layer = new Material(Shader.Find("Layer")!) { name = "skin", color = new Color(0.9f, 0.8f, 0.7f, 1f) };
        var glass = new Material(Shader.Find("Layer")!) { name = "glass", color = new Color(1, 1, 1, 0.5f), renderQueue = Material.TransparentQueue };
        var tex = new Texture2D(2, 2);
        tex.SetPixel(1, 0, new Color32(10, 20, 30, 255));
        var unlit = new Material(Shader.Find("Unlit")!) { name = "line", color = Color.red, mainTexture = tex };
        var sphere = TestMeshes.Sphere(0.5f, "ball");
        var line = new Mesh("course") { vertices = [Vector3.Zero, Vector3.UnitY, new Vector3(1, 1, 0)] };
        line.SetIndices([0, 1, 2], MeshTopology.LineStrip, 0);
        var two = new Mesh("two") { vertices = sphere.vertices, normals = sphere.normals };
        two.SetTriangles(sphere.triangles, 0);
        two.SetTriangles(sphere.triangles, 1);
        var root = new GltfNodeData { Name = "model" };
        root.Children.Add(new GltfNodeData
        {
            Name = "LU1", Translation = new Vector3(0.1f, 1.4f, -0.1f), Mesh = sphere, Materials = [layer],
            Extras = new JsonObject { ["collider"] = "mesh", ["side"] = "L" },
        });
        root.Children.Add(new GltfNodeData
        {
            Name = "LU1", Translation = new Vector3(-0.1f, 1.4f, -0.1f), Mesh = sphere, Materials = [layer],
            Extras = new JsonObject { ["collider"] = "mesh", ["side"] = "R" },
        });
        var lineNode = new GltfNodeData { Name = "LU", Mesh = line, Materials = [unlit], Extras = new JsonObject { ["lineWidth"] = 1.5, ["collider"] = "mesh" } };
        root.Children.Add(lineNode);
        lineNode.Children.Add(new GltfNodeData
        {
            Name = "needle", Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), Scale = new Vector3(1, 2, 1),
            Extras = new JsonObject { ["collider"] = "capsule", ["center"] = new JsonArray(0, 0, 0.5), ["radius"] = 0.05, ["height"] = 1, ["direction"] = 2, ["trigger"] = true },
        });
        root.Children.Add(new GltfNodeData { Name = "two", Mesh = two, Materials = [layer, glass] });
        return GltfWriter.Write([root]);
    }

    [Fact]
    public void A_written_model_loads_back_as_a_template_with_names_poses_materials_and_colliders()
    {
        using var h = new TestHost();
        GltfTemplate.Register();
        Directory.CreateDirectory(Path.Combine(h.Assets, "Model"));
        var bytes = SampleModel();
        Assert.Equal(bytes, SampleModel()); // same input, same file
        File.WriteAllBytes(Path.Combine(h.Assets, "Model", "model.glb"), bytes);

        var t = Assets.Load<GameObject>("Model/model")!;
        Assert.True(t.IsTemplate);
        Assert.Equal("model", t.name); // the single root named like the file is the template
        Assert.Equal(new[] { "LU1", "LU1", "LU", "two" }, t.transform.GetChildren().Select(c => c.name));
        var left = t.transform.GetChild(0).gameObject;
        var right = t.transform.GetChild(1).gameObject;
        Assert.Equal(new Vector3(0.1f, 1.4f, -0.1f), left.transform.localPosition);
        Assert.Equal("L", (string?)left.extras!["side"]);
        // Parts sharing a mesh share the mesh and its collision tree.
        Assert.Same(left.GetComponent<MeshFilter>()!.sharedMesh, right.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.NotNull(left.GetComponent<MeshCollider>());
        var skin = left.GetComponent<MeshRenderer>()!.sharedMaterial!;
        Assert.Equal("skin", skin.name);
        Assert.Equal("Layer", skin.shader.name);
        Assert.Equal(0.8f, skin.color.g, 4);

        var lineObj = t.transform.Find("LU")!.gameObject;
        var lr = lineObj.GetComponent<MeshRenderer>()!;
        Assert.Equal(1.5f, lr.lineWidth);
        Assert.Equal(MeshTopology.LineStrip, lineObj.GetComponent<MeshFilter>()!.sharedMesh!.GetTopology(0));
        Assert.Equal("Unlit", lr.sharedMaterial!.shader.name);
        var tex = (Texture2D)lr.sharedMaterial.mainTexture!;
        Assert.Equal(new Color32(10, 20, 30, 255), tex.GetPixel(1, 0));
        // A line cannot carry a mesh collider: warned, none made.
        Assert.Null(lineObj.GetComponent<MeshCollider>());
        Assert.Contains(h.Log, l => l.type == LogType.Warning && l.message.Contains("'LU'") && l.message.Contains("no triangles"));

        var needle = t.transform.Find("LU/needle")!;
        Assert.Equal(2f, needle.localScale.Y, 5);
        var cap = needle.GetComponent<CapsuleCollider>()!;
        Assert.True(cap.isTrigger);
        Assert.Equal(2, cap.direction);
        Assert.Equal(new Vector3(0, 0, 0.5f), cap.center);
        Assert.Equal(0.05f, cap.radius, 5);

        var two = t.transform.Find("two")!.GetComponent<MeshRenderer>()!;
        Assert.Equal(2, two.sharedMaterials.Length);
        Assert.True(two.sharedMaterials[1].IsTransparent);
        Assert.False(two.sharedMaterials[0].IsTransparent);

        // Templates are never hit; their copies are.
        Assert.False(AcuAtlas.Engine.Physics.Raycast(new Ray(new Vector3(0.1f, 1.4f, -3), Vector3.UnitZ), out _));
        var copy = EngineObject.Instantiate(t);
        Assert.True(AcuAtlas.Engine.Physics.Raycast(new Ray(new Vector3(0.1f, 1.4f, -3), Vector3.UnitZ), out var hit));
        Assert.Equal("L", (string?)hit.gameObject.extras!["side"]);
        Assert.Same(copy.transform.GetChild(0).gameObject, hit.gameObject);
    }

    [Fact]
    public void Broken_files_name_the_file_and_load_nothing_and_async_loads_finish()
    {
        using var h = new TestHost();
        GltfTemplate.Register();
        File.WriteAllBytes(Path.Combine(h.Assets, "bad.glb"), [1, 2, 3, 4, 5]);
        Assert.Null(Assets.Load<GameObject>("bad"));
        Assert.Contains(h.Log, l => l.type == LogType.Error && l.message.Contains("bad.glb"));

        // Several roots are wrapped in a root named after the file.
        var a = new GltfNodeData { Name = "a" };
        var b = new GltfNodeData { Name = "b" };
        File.WriteAllBytes(Path.Combine(h.Assets, "pair.glb"), GltfWriter.Write([a, b]));
        var req = Assets.LoadAsync<GameObject>("pair");
        var host = new GameObject("loader").AddComponent<Waiter>();
        host.StartCoroutine(host.Wait(req));
        for (int i = 0; i < 200 && !req.isDone; i++) { h.Step(); Thread.Sleep(5); }
        Assert.True(req.isDone);
        Assert.Equal("pair", req.asset!.name);
        Assert.Equal(new[] { "a", "b" }, req.asset.transform.GetChildren().Select(c => c.name));
    }

    private sealed class Waiter : MonoBehaviour
    {
        public System.Collections.IEnumerator Wait(AssetRequest<GameObject> r)
        {
            yield return r.Run();
        }
    }
}
