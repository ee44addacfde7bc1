using System.Numerics;
using AcuAtlas.Engine.Rendering;
using AcuAtlas.Engine.Tests.Physics;

namespace AcuAtlas.Engine.Tests.Rendering;

[Collection("engine")]
public sealed class RenderPassesTests
{
    private static MeshRenderer Part(string name, float z, Material m)
    {
        var go = new SceneObject(name);
        go.Transform.Position = new Vector3(0, 0, z);
        go.AddComponent<MeshFilter>().SharedMesh = TestMeshes.Sphere(0.1f);
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterials = [m];
        return r;
    }

    [Fact]
    public void Opaque_parts_come_first_and_faded_ones_back_to_front()
    {
        using var h = new TestHost();
        var cam = new SceneObject("cam").AddComponent<Camera>();
        var solid = new Material(Shader.Find("Layer")!) { Name = "solid" };
        var faded = new Material(Shader.Find("Layer")!) { Name = "faded" };
        faded.SetFloat("_Alpha", 0.4f);
        var glass = new Material(Shader.Find("Unlit")!) { Name = "glass", RenderQueue = Material.TransparentQueue };

        var near = Part("near", 2, faded);
        var far = Part("far", 9, faded);
        var mid = Part("mid", 5, glass);
        var bone = Part("bone", 4, solid);
        var hidden = Part("hidden", 3, faded);
        hidden.Enabled = false;
        var off = Part("off", 3, solid);
        off.SceneObject.SetActive(false);
        // A block override fades one renderer of a shared solid material.
        var tinted = Part("tinted", 7, solid);
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(1, 1, 1, 0.5f));
        tinted.SetPropertyBlock(block);

        var passes = new RenderPasses();
        passes.Build(cam);
        Assert.Equal(new[] { "bone" }, passes.Opaque.Select(i => i.Renderer.Name));
        Assert.Equal(new[] { "far", "tinted", "mid", "near" }, passes.Transparent.Select(i => i.Renderer.Name));

        // Fading the shared material moves every part that uses it.
        solid.SetFloat("_Alpha", 0.5f);
        passes.Build(cam);
        Assert.Empty(passes.Opaque);
        Assert.Equal(new[] { "far", "tinted", "mid", "bone", "near" }, passes.Transparent.Select(i => i.Renderer.Name));

        // Turning the camera round reverses the order.
        cam.Transform.Position = new Vector3(0, 0, 12);
        cam.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
        passes.Build(cam);
        Assert.Equal(new[] { "near", "bone", "mid", "tinted", "far" }, passes.Transparent.Select(i => i.Renderer.Name));
    }
}
