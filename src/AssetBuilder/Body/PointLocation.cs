namespace AcuAtlas.AssetBuilder.Body;

/// <summary>The evaluated coordinates of a point in its locating system, kept so that later records can start from it.</summary>
public sealed record PointLocation(string Kind, float[] Values, string Text = "")
{
    public PointLocation With(int index, float value)
    {
        var v = (float[])Values.Clone();
        v[index] = value;
        return this with { Values = v };
    }
}
