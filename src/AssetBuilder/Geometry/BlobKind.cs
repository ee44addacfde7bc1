namespace AcuAtlas.AssetBuilder.Geometry;

public enum BlobKind
{
    RoundCone,
    Ellipsoid,
    RoundBox,
}
