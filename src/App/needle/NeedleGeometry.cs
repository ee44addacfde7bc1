using System.Numerics;
using AcuAtlas.ModelFormat;

namespace AcuAtlas.App;

/// <summary>Closest distances between a needle's shaft (a segment) and a triangle of a part's surface.</summary>
public static class NeedleGeometry
{
    /// <summary>The closest distance between segments p0-p1 and q0-q1; <paramref name="s"/> is where on p0-p1 (0 to 1).</summary>
    public static float SegmentSegment(Vector3 p0, Vector3 p1, Vector3 q0, Vector3 q1, out float s)
    {
        Vector3 d1 = p1 - p0, d2 = q1 - q0, r = p0 - q0;
        float a = Vector3.Dot(d1, d1), e = Vector3.Dot(d2, d2), f = Vector3.Dot(d2, r);
        float t;
        if (a <= 1e-20f && e <= 1e-20f) { s = 0; return r.Length(); }
        if (a <= 1e-20f) { s = 0; t = Math.Clamp(f / e, 0, 1); }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= 1e-20f) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
            else
            {
                float b = Vector3.Dot(d1, d2), denom = a * e - b * b;
                s = denom > 1e-20f ? Math.Clamp((b * f - c * e) / denom, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0) { t = 0; s = Math.Clamp(-c / a, 0, 1); }
                else if (t > 1) { t = 1; s = Math.Clamp((b - c) / a, 0, 1); }
            }
        }
        return Vector3.Distance(p0 + d1 * s, q0 + d2 * t);
    }

    /// <summary>
    /// The closest distance between segment p0-p1 and triangle a-b-c (zero where the segment crosses it);
    /// <paramref name="along"/> is where on the segment the closest point lies (0 at p0, 1 at p1).
    /// </summary>
    public static float SegmentTriangle(Vector3 p0, Vector3 p1, Vector3 a, Vector3 b, Vector3 c, out float along)
    {
        var d = p1 - p0;
        var n = Vector3.Cross(b - a, c - a);
        float den = Vector3.Dot(n, d);
        if (MathF.Abs(den) > 1e-30f)
        {
            float t = Vector3.Dot(n, a - p0) / den;
            if (t >= 0 && t <= 1)
            {
                var x = p0 + d * t;
                if (Vector3.DistanceSquared(TriangleMath.ClosestPoint(x, a, b, c), x) <= 1e-14f)
                {
                    along = t;
                    return 0;
                }
            }
        }
        float best = Vector3.Distance(TriangleMath.ClosestPoint(p0, a, b, c), p0);
        along = 0;
        float dt = Vector3.Distance(TriangleMath.ClosestPoint(p1, a, b, c), p1);
        if (dt <= best) { best = dt; along = 1; }
        Edge(p0, p1, a, b, ref best, ref along);
        Edge(p0, p1, b, c, ref best, ref along);
        Edge(p0, p1, c, a, ref best, ref along);
        return best;
    }

    private static void Edge(Vector3 p0, Vector3 p1, Vector3 e0, Vector3 e1, ref float best, ref float along)
    {
        float d = SegmentSegment(p0, p1, e0, e1, out float s);
        if (d < best) { best = d; along = s; }
    }
}
