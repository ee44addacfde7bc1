namespace AcuAtlas.AssetBuilder.Render;

/// <summary>
/// How one object of a model is drawn: its surface, the pixel width of its lines, and whether it is a point
/// marker drawn as a sphere of <see cref="PointRadius"/> model units (at least <see cref="PointMinPixels"/> across).
/// </summary>
public sealed record PartStyle(Surface Surface, float LineWidth = 2f, bool AsPoint = false, float PointRadius = 0.006f, float PointMinPixels = 4f);
