using System.Numerics;

namespace AcuAtlas.AssetBuilder.Geometry;

/// <summary>
/// A closed surface given as a blend of primitives on top of an optional base field. Primitives are applied in
/// order: a union blends in with its own radius, a subtraction carves with its radius. A primitive is skipped
/// where its bounding sphere is farther away than the blend could reach.
/// </summary>
public sealed class ImplicitShape
{
    private readonly Func<Vector3, float>? _base;
    private readonly float _floorY;

    public ImplicitShape(IEnumerable<Blob> blobs, Func<Vector3, float>? baseField = null, float floorY = float.NegativeInfinity)
    {
        Blobs = blobs.ToArray();
        _base = baseField;
        _floorY = floorY;
    }

    public Blob[] Blobs { get; }

    public float Eval(Vector3 p)
    {
        float d = _base?.Invoke(p) ?? 1e3f;
        foreach (var b in Blobs)
        {
            float lower = Vector3.Distance(p, b.BoundCenter) - b.BoundRadius;
            if (b.Subtract)
            {
                if (lower > b.Blend || d > b.Blend + 0.05f) continue;
                d = Sdf.SmoothMax(d, -b.Distance(p), b.Blend);
            }
            else
            {
                if (lower > d + b.Blend) continue;
                d = Sdf.SmoothMin(d, b.Distance(p), b.Blend);
            }
        }
        if (!float.IsNegativeInfinity(_floorY)) d = Sdf.SmoothMax(d, _floorY - p.Y, 0.008f);
        return d;
    }

    public Vector3 Gradient(Vector3 p, float eps = 0.0005f)
    {
        var ex = new Vector3(eps, 0, 0);
        var ey = new Vector3(0, eps, 0);
        var ez = new Vector3(0, 0, eps);
        return new Vector3(Eval(p + ex) - Eval(p - ex), Eval(p + ey) - Eval(p - ey), Eval(p + ez) - Eval(p - ez)) / (2 * eps);
    }

    public Vector3 Normal(Vector3 p)
    {
        var g = Gradient(p);
        float l = g.Length();
        return l > 1e-9f ? g / l : Vector3.UnitY;
    }

    /// <summary>Moves a point near the surface onto it along the field's gradient.</summary>
    public Vector3 Project(Vector3 p, int iterations = 4)
    {
        for (int i = 0; i < iterations; i++)
        {
            float d = Eval(p);
            var g = Gradient(p);
            float g2 = g.LengthSquared();
            if (g2 < 1e-12f) break;
            p -= g * (d / g2);
            if (MathF.Abs(d) < 1e-6f) break;
        }
        return p;
    }

    /// <summary>
    /// Walks from <paramref name="start"/> along <paramref name="dir"/> and returns the first point where the
    /// field passes from inside to outside (when starting inside) or from outside to inside (when starting outside).
    /// </summary>
    public Vector3? Cross(Vector3 start, Vector3 dir, float maxDist)
    {
        dir = Vector3.Normalize(dir);
        float d0 = Eval(start);
        bool inside = d0 < 0;
        float t = 0;
        float prevT = 0;
        float d = d0;
        while (t < maxDist)
        {
            float step = MathF.Max(MathF.Abs(d) * 0.7f, 0.0008f);
            prevT = t;
            t += step;
            d = Eval(start + dir * t);
            if ((d < 0) != inside)
            {
                float lo = prevT, hi = t;
                for (int i = 0; i < 30; i++)
                {
                    float mid = 0.5f * (lo + hi);
                    if ((Eval(start + dir * mid) < 0) == inside) lo = mid;
                    else hi = mid;
                }
                return start + dir * (0.5f * (lo + hi));
            }
        }
        return null;
    }
}
