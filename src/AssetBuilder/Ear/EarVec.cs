namespace AcuAtlas.AssetBuilder.Ear;

/// <summary>A point of the flat ear plan (ear units: the auricle is one unit high, x towards the face, y up).</summary>
public readonly record struct EarVec(double X, double Y)
{
    public static EarVec operator +(EarVec a, EarVec b) => new(a.X + b.X, a.Y + b.Y);
    public static EarVec operator -(EarVec a, EarVec b) => new(a.X - b.X, a.Y - b.Y);
    public static EarVec operator *(EarVec a, double s) => new(a.X * s, a.Y * s);

    public double Length => Math.Sqrt(X * X + Y * Y);

    public double Dot(EarVec o) => X * o.X + Y * o.Y;

    public double Cross(EarVec o) => X * o.Y - Y * o.X;

    public EarVec Normalized()
    {
        double l = Length;
        return l > 0 ? new EarVec(X / l, Y / l) : new EarVec(0, 0);
    }

    public static EarVec Lerp(EarVec a, EarVec b, double t) => new(a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t);
}
