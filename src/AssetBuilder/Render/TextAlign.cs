namespace AcuAtlas.AssetBuilder.Render;

/// <summary>Horizontal placement of a text line against its x coordinate.</summary>
public enum TextAlign
{
    Left,
    Centre,
    Right,
}
