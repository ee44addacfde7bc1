using AcuAtlas.AssetBuilder.Render;

namespace AcuAtlas.AssetBuilder.Pictures;

/// <summary>
/// One picture to make: where it goes under the asset folder, the digest of everything it is drawn from, and the
/// drawing itself. A picture whose file already carries the same digest is not drawn again.
/// </summary>
public sealed record PictureJob(string RelativePath, string Key, Func<Renderer> Draw);
