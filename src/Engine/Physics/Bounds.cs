using System.Numerics;

namespace AcuAtlas.Engine;

/// <summary>An axis-aligned box given by its corners.</summary>
public struct Bounds
{
    public Bounds(Vector3 min, Vector3 max)
    {
        this.min = min;
        this.max = max;
    }

    public Vector3 min;

    public Vector3 max;

    public static Bounds Empty => new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public readonly bool IsEmpty => min.X > max.X || min.Y > max.Y || min.Z > max.Z;

    public readonly Vector3 center => (min + max) * 0.5f;

    public readonly Vector3 size => IsEmpty ? Vector3.Zero : max - min;

    public readonly Vector3 extents => size * 0.5f;

    public void Encapsulate(Vector3 p)
    {
        min = Vector3.Min(min, p);
        max = Vector3.Max(max, p);
    }

    public void Encapsulate(Bounds b)
    {
        if (b.IsEmpty) return;
        min = Vector3.Min(min, b.min);
        max = Vector3.Max(max, b.max);
    }

    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.Y >= min.Y && p.Z >= min.Z && p.X <= max.X && p.Y <= max.Y && p.Z <= max.Z;

    public readonly bool Intersects(Bounds b) =>
        !IsEmpty && !b.IsEmpty &&
        min.X <= b.max.X && max.X >= b.min.X &&
        min.Y <= b.max.Y && max.Y >= b.min.Y &&
        min.Z <= b.max.Z && max.Z >= b.min.Z;

    /// <summary>The box around this box after transforming it by <paramref name="m"/>.</summary>
    public readonly Bounds Transformed(Matrix4x4 m)
    {
        if (IsEmpty) return Empty;
        var c = Vector3.Transform(center, m);
        var e = extents;
        // Extent of a transformed box: sum of the absolute row contributions.
        var ex = new Vector3(
            MathF.Abs(m.M11) * e.X + MathF.Abs(m.M21) * e.Y + MathF.Abs(m.M31) * e.Z,
            MathF.Abs(m.M12) * e.X + MathF.Abs(m.M22) * e.Y + MathF.Abs(m.M32) * e.Z,
            MathF.Abs(m.M13) * e.X + MathF.Abs(m.M23) * e.Y + MathF.Abs(m.M33) * e.Z);
        return new Bounds(c - ex, c + ex);
    }

    /// <summary>Slab test; gives the entry distance along the ray (0 when the origin is inside).</summary>
    public readonly bool IntersectRay(Vector3 origin, Vector3 invDir, float maxDistance, out float tEnter)
        => SlabTest(min, max, origin, invDir, maxDistance, out tEnter);

    /// <summary>
    /// The slab test on plain comparisons (the IEEE min/max helpers are several times slower, and
    /// the inverse direction never holds NaN here).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static bool SlabTest(in Vector3 min, in Vector3 max, in Vector3 origin, in Vector3 invDir, float maxDistance, out float tEnter)
    {
        float t1 = (min.X - origin.X) * invDir.X, t2 = (max.X - origin.X) * invDir.X;
        float tmin = t1 < t2 ? t1 : t2, tmax = t1 < t2 ? t2 : t1;
        t1 = (min.Y - origin.Y) * invDir.Y; t2 = (max.Y - origin.Y) * invDir.Y;
        float lo = t1 < t2 ? t1 : t2, hi = t1 < t2 ? t2 : t1;
        if (lo > tmin) tmin = lo;
        if (hi < tmax) tmax = hi;
        t1 = (min.Z - origin.Z) * invDir.Z; t2 = (max.Z - origin.Z) * invDir.Z;
        lo = t1 < t2 ? t1 : t2; hi = t1 < t2 ? t2 : t1;
        if (lo > tmin) tmin = lo;
        if (hi < tmax) tmax = hi;
        tEnter = tmin > 0f ? tmin : 0f;
        return tmax >= tEnter && tEnter <= maxDistance;
    }

    public override readonly string ToString() => $"Bounds({min} .. {max})";
}
