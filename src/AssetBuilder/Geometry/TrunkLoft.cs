using System.Numerics;

namespace AcuAtlas.AssetBuilder.Geometry;

/// <summary>
/// A trunk made of horizontal rounded-rectangle sections (superellipses) lofted along y: each row gives the half
/// width, the front and back depth from the section centre, the centre's z and the exponent (2 = ellipse).
/// </summary>
public sealed class TrunkLoft
{
    private readonly float[][] _rows;
    private readonly float _bottom;
    private readonly float _top;

    /// <param name="rows">Rows of (y, halfWidth, frontDepth, backDepth, centreZ, exponent), y increasing.</param>
    public TrunkLoft(float[][] rows, float bottom, float top)
    {
        _rows = rows;
        _bottom = bottom;
        _top = top;
    }

    public (float A, float Front, float Back, float Cz, float N) Section(float y)
    {
        var r = _rows;
        if (y <= r[0][0]) return (r[0][1], r[0][2], r[0][3], r[0][4], r[0][5]);
        if (y >= r[^1][0]) return (r[^1][1], r[^1][2], r[^1][3], r[^1][4], r[^1][5]);
        int i = 0;
        while (r[i + 1][0] < y) i++;
        float t = (y - r[i][0]) / (r[i + 1][0] - r[i][0]);
        float[] v = new float[6];
        for (int c = 1; c < 6; c++)
        {
            // Catmull–Rom through the neighbouring rows keeps the outline smooth.
            float p0 = r[Math.Max(i - 1, 0)][c], p1 = r[i][c], p2 = r[i + 1][c], p3 = r[Math.Min(i + 2, r.Length - 1)][c];
            v[c] = 0.5f * (2 * p1 + (-p0 + p2) * t + (2 * p0 - 5 * p1 + 4 * p2 - p3) * t * t + (-p0 + 3 * p1 - 3 * p2 + p3) * t * t * t);
        }
        return (v[1], v[2], v[3], v[4], v[5]);
    }

    public float Eval(Vector3 p)
    {
        var (a, front, back, cz, n) = Section(p.Y);
        float dz = p.Z - cz;
        float b = dz < 0 ? front : back;
        float u = MathF.Abs(p.X) / a, w = MathF.Abs(dz) / b;
        float r = MathF.Pow(MathF.Pow(u, n) + MathF.Pow(w, n), 1f / n);
        float d;
        if (r < 1e-6f)
        {
            d = -MathF.Min(a, b);
        }
        else
        {
            float k = MathF.Pow(r, 1 - n);
            float gx = k * MathF.Pow(u, n - 1) / a, gz = k * MathF.Pow(w, n - 1) / b;
            float g = MathF.Sqrt(gx * gx + gz * gz);
            d = (r - 1) / MathF.Max(g, 1e-6f);
        }
        d = Sdf.SmoothMax(d, _bottom - p.Y, 0.05f);
        d = Sdf.SmoothMax(d, p.Y - _top, 0.05f);
        return d;
    }
}
