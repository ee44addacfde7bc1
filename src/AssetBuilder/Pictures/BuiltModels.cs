using AcuAtlas.AssetBuilder.Body;
using AcuAtlas.AssetBuilder.Ear;
using AcuAtlas.AssetBuilder.Gltf;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>
/// The body and ear models as the model targets write them, built once per run and shared with the picture and
/// clip targets, which draw from these in-memory meshes rather than reading the written files back.
/// </summary>
public static class BuiltModels
{
    private static readonly Lazy<BodyBuild> s_body = new(() =>
    {
        var build = BodyBuild.Run();
        PartOrigins.Centre(build.Root);
        return build;
    });

    private static readonly Lazy<SceneNode> s_ear = new(() => EarModel.Build());

    private static readonly Lazy<string> s_bodyHash = new(() => ModelHash.Of(Body.Root));
    private static readonly Lazy<string> s_earHash = new(() => ModelHash.Of(Ear));

    /// <summary>The body build with the origins of its parts centred, as written to "model_man".</summary>
    public static BodyBuild Body => s_body.Value;

    /// <summary>The ear model "model_erxue" as written.</summary>
    public static SceneNode Ear => s_ear.Value;

    public static string BodyHash => s_bodyHash.Value;

    public static string EarHash => s_earHash.Value;
}
