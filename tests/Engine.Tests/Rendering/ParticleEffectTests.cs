using System.Text.Json.Nodes;
using AcuAtlas.Engine.Gltf;
using AcuAtlas.Engine.Rendering;
using AcuAtlas.ModelFormat;

namespace AcuAtlas.Engine.Tests.Rendering;

[Collection("engine")]
public sealed class ParticleEffectTests
{
    [Fact]
    public void Particles_are_born_fade_and_repeat_the_same_way_and_come_from_model_extras()
    {
        using var h = new TestHost();
        GltfTemplate.Register();
        var node = new ModelNode("fx")
        {
            Extras = new JsonObject { ["particles"] = new JsonObject { ["count"] = 10, ["lifetime"] = 1.0, ["size"] = 0.01, ["color"] = new JsonArray(0.2, 1.0, 0.4, 0.8) } },
        };
        File.WriteAllBytes(Path.Combine(h.Assets, "fx.glb"), ModelFileWriter.ToBytes(node));
        var a = EngineObject.Instantiate(Assets.Load<GameObject>("fx")!).GetComponent<ParticleEffect>()!;
        var b = EngineObject.Instantiate(Assets.Load<GameObject>("fx")!).GetComponent<ParticleEffect>()!;
        Assert.Equal(10, a.maxParticles);
        Assert.Equal(0.8f, a.startColor.a, 4);
        Assert.Equal(0f, a.endColor.a);

        h.Step(15); // half a second
        Assert.InRange(a.particleCount, 3, 10);
        Assert.Equal(a.Particles.Select(p => p.Position), b.Particles.Select(p => p.Position));
        var oldest = a.Particles[0];
        var (size, color) = a.Look(oldest);
        Assert.True(size > a.startSize && color.a < a.startColor.a);

        h.Step(60); // long past the first lifetimes: still running, never above the cap
        Assert.InRange(a.particleCount, 1, 10);
        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        Assert.Equal(0, a.particleCount);
    }
}
