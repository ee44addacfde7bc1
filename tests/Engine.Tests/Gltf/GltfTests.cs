using System.Numerics;
using System.Text.Json.Nodes;
using AcuAtlas.Engine.Gltf;
using AcuAtlas.Engine.Rendering;
using AcuAtlas.Engine.Tests.Physics;
using AcuAtlas.ModelFormat;
using AcuAtlas.TestSupport;

namespace AcuAtlas.Engine.Tests.Gltf;

[Collection("engine")]
public sealed class GltfTests
{
    private static byte[] Png2x2()
    {
        var px = new byte[2 * 2 * 4];
        px[4] = 10; px[5] = 20; px[6] = 30; px[7] = 255; // (1, 0)
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(px, 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static byte[] SampleModel()
    {
        var layer = new ModelMaterial("skin", new Vector4(0.9f, 0.8f, 0.7f, 1f), "Layer");
        var glass = new ModelMaterial("glass", new Vector4(1, 1, 1, 0.5f), "Layer", transparent: true);
        var unlit = new ModelMaterial("line", new Vector4(1, 0, 0, 1), "Unlit") { Texture = Png2x2() };
        var sphere = Shapes.Sphere("ball", 0.5f);
        var line = Shapes.Line("course", Vector3.Zero, Vector3.UnitY, new Vector3(1, 1, 0));
        var two = new ModelMesh("two", sphere.Positions);
        two.Primitives.Add(sphere.Primitives[0]);
        two.Primitives.Add(sphere.Primitives[0]);
        var root = new ModelNode("model");
        root.Add(new ModelNode("LU1")
        {
            Translation = new Vector3(0.1f, 1.4f, -0.1f), Mesh = sphere, Materials = [layer],
            Extras = new JsonObject { ["collider"] = "mesh", ["side"] = "L" },
        });
        root.Add(new ModelNode("LU1")
        {
            Translation = new Vector3(-0.1f, 1.4f, -0.1f), Mesh = sphere, Materials = [layer],
            Extras = new JsonObject { ["collider"] = "mesh", ["side"] = "R" },
        });
        var lineNode = root.Add(new ModelNode("LU") { Mesh = line, Materials = [unlit], Extras = new JsonObject { ["lineWidth"] = 1.5, ["collider"] = "mesh" } });
        lineNode.Add(new ModelNode("needle")
        {
            Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f), Scale = new Vector3(1, 2, 1),
            Extras = new JsonObject { ["collider"] = "capsule", ["center"] = new JsonArray(0, 0, 0.5), ["radius"] = 0.05, ["height"] = 1, ["direction"] = 2, ["trigger"] = true },
        });
        root.Add(new ModelNode("two") { Mesh = two, Materials = [layer, glass] });
        return ModelFileWriter.ToBytes(root);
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
        File.WriteAllBytes(Path.Combine(h.Assets, "pair.glb"), ModelFileWriter.ToBytes(new ModelNode("a"), new ModelNode("b")));
        var req = Assets.LoadAsync<GameObject>("pair");
        var host = new GameObject("loader").AddComponent<Waiter>();
        host.StartCoroutine(host.Wait(req));
        h.Step(); // the load starts reading and parsing off the main thread
        // A blocking wait on purpose: the host's frames must go on on the thread that created it.
#pragma warning disable xUnit1031
        Assert.True(Assets.WhenBackgroundIdle().Wait(TimeSpan.FromSeconds(30)), "the background parse never finished");
#pragma warning restore xUnit1031
        h.Step(2);
        Assert.True(req.isDone);
        Assert.Equal("pair", req.asset!.name);
        Assert.Equal(new[] { "a", "b" }, req.asset.transform.GetChildren().Select(c => c.name));
    }

    [Fact]
    public void Models_loaded_again_and_again_in_the_background_are_built_on_the_main_thread_while_it_casts_rays()
    {
        using var h = new TestHost();
        GltfTemplate.Register();
        Directory.CreateDirectory(Path.Combine(h.Assets, "Model"));
        File.WriteAllBytes(Path.Combine(h.Assets, "Model", "model.glb"), SampleModel());
        var target = TestMeshes.Collidable("target", TestMeshes.Sphere(0.5f), new Vector3(0, 0, 3));
        var waiter = new GameObject("loader").AddComponent<Waiter>();
        for (int round = 0; round < 25; round++)
        {
            Assets.Unload<GameObject>("Model/model");
            var req = Assets.LoadAsync<GameObject>("Model/model");
            waiter.StartCoroutine(waiter.Wait(req));
            var watch = System.Diagnostics.Stopwatch.StartNew();
            for (int frame = 0; !req.isDone && watch.Elapsed < TimeSpan.FromSeconds(10); frame++)
            {
                // Meanwhile the main thread moves a collider and casts at it: the cached world must follow.
                float y = frame % 2 * 0.3f;
                target.transform.position = new Vector3(0, y, 3);
                Assert.True(AcuAtlas.Engine.Physics.Raycast(new Ray(new Vector3(0, y + 0.35f, 0), Vector3.UnitZ), out var hit));
                Assert.Same(target, hit.gameObject);
                h.Step();
            }
            Assert.True(req.isDone, $"round {round}: the load never finished");
            Assert.NotNull(req.asset);
        }
        Assert.DoesNotContain(h.Log, l => l.type == LogType.Error);
    }

    private sealed class Waiter : MonoBehaviour
    {
        public System.Collections.IEnumerator Wait(AssetRequest<GameObject> r)
        {
            yield return r.Run();
        }
    }
}
