using AcuAtlas.ModelFormat;
using System.Numerics;
using AcuAtlas.AssetBuilder.Gltf;
using AcuAtlas.AssetBuilder.Meshes;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>
/// The marker effects: a glowing dot of unit diameter (radius 0.5) with a soft halo. The app scales them to
/// 2 × a part's range, so the dot covers exactly the part's range.
/// </summary>
public static class MarkerEffects
{
    public static SceneNode Create(string name, bool green)
    {
        var root = new SceneNode(name);
        var core = root.Add(name + "_core");
        core.Mesh = Primitives.Sphere(name + "_core", 0.5f, 10, 16);
        core.Material = new ModelMaterial(name + "_core", green ? new Vector4(0, 0.85f, 0.1f, 0.9f) : new Vector4(0.95f, 0.05f, 0.05f, 0.9f), "Unlit", transparent: true);
        var halo = root.Add(name + "_halo");
        halo.Mesh = Primitives.Sphere(name + "_halo", 0.8f, 10, 16);
        halo.Material = new ModelMaterial(name + "_halo", green ? new Vector4(0.3f, 1, 0.4f, 0.3f) : new Vector4(1, 0.35f, 0.3f, 0.3f), "Unlit", transparent: true);
        return root;
    }
}
