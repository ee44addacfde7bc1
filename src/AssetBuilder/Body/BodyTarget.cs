using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>The "body" target: the body model, the needle template and the two marker effects.</summary>
public static class BodyTarget
{
    public static void Build(string assetsDir)
    {
        // Shared with the pictures, which draw the same build.
        var build = Pictures.BuiltModels.Body;
        GlbWriter.Write(build.Root, Path.Combine(assetsDir, "Model", "Role", "model_man.glb"));
        GlbWriter.Write(NeedleModel.Create(), Path.Combine(assetsDir, "Model", "zhen.glb"));
        GlbWriter.Write(MarkerEffects.Create("lizi_select", green: true), Path.Combine(assetsDir, "Effect", "lizi_select.glb"));
        GlbWriter.Write(MarkerEffects.Create("lizi_select_red", green: false), Path.Combine(assetsDir, "Effect", "lizi_select_red.glb"));
    }
}
