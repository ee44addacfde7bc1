using System.Numerics;

namespace AcuAtlas.AssetBuilder.Geometry;

/// <summary>Signed distance helpers (negative inside). Blends are the polynomial smooth minimum.</summary>
public static class Sdf
{
    public static float SmoothMin(float a, float b, float k)
    {
        if (k <= 0) return MathF.Min(a, b);
        float h = MathF.Max(k - MathF.Abs(a - b), 0) / k;
        return MathF.Min(a, b) - h * h * k * 0.25f;
    }

    public static float SmoothMax(float a, float b, float k) => -SmoothMin(-a, -b, k);

    /// <summary>A cone with spherical ends of radius r1 at a and r2 at b.</summary>
    public static float RoundCone(Vector3 p, Vector3 a, Vector3 b, float r1, float r2)
    {
        Vector3 ba = b - a;
        float l2 = Vector3.Dot(ba, ba);
        float rr = r1 - r2;
        float a2 = l2 - rr * rr;
        float il2 = 1f / l2;
        Vector3 pa = p - a;
        float y = Vector3.Dot(pa, ba);
        float z = y - l2;
        Vector3 q = pa * l2 - ba * y;
        float x2 = Vector3.Dot(q, q);
        float y2 = y * y * l2;
        float z2 = z * z * l2;
        float k = MathF.Sign(rr) * rr * rr * x2;
        if (MathF.Sign(z) * a2 * z2 > k) return MathF.Sqrt(x2 + z2) * il2 - r2;
        if (MathF.Sign(y) * a2 * y2 < k) return MathF.Sqrt(x2 + y2) * il2 - r1;
        return (MathF.Sqrt(x2 * a2 * il2) + y * rr) * il2 - r1;
    }

    /// <summary>Approximate distance to an axis-aligned ellipsoid centred at the origin.</summary>
    public static float Ellipsoid(Vector3 p, Vector3 r)
    {
        float k0 = (p / r).Length();
        float k1 = (p / (r * r)).Length();
        if (k1 < 1e-12f) return -MathF.Min(r.X, MathF.Min(r.Y, r.Z));
        return k0 * (k0 - 1f) / k1;
    }

    /// <summary>Axis-aligned box of half extents b centred at the origin, rounded by r.</summary>
    public static float RoundBox(Vector3 p, Vector3 b, float r)
    {
        Vector3 q = Vector3.Abs(p) - b + new Vector3(r);
        return Vector3.Max(q, Vector3.Zero).Length() + MathF.Min(MathF.Max(q.X, MathF.Max(q.Y, q.Z)), 0f) - r;
    }

    public static float Sphere(Vector3 p, Vector3 c, float r) => Vector3.Distance(p, c) - r;
}
