using AcuAtlas.ModelFormat;

namespace AcuAtlas.Engine.Gltf;

/// <summary>
/// A model file parsed into plain data, with its texture images decoded to RGBA pixels: all that can be
/// done off the main thread. <see cref="GltfTemplate.Build(PreparedModel, string)"/> makes the engine objects from it.
/// </summary>
public sealed class PreparedModel
{
    internal PreparedModel(ModelFile file, Dictionary<ModelMaterial, DecodedImage> images)
    {
        File = file;
        Images = images;
    }

    public ModelFile File { get; }

    /// <summary>The decoded base-colour image of each textured material whose image could be read.</summary>
    internal Dictionary<ModelMaterial, DecodedImage> Images { get; }

    internal readonly record struct DecodedImage(int Width, int Height, byte[] Rgba);
}
