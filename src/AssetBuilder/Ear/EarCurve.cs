namespace AcuAtlas.AssetBuilder.Ear;

/// <summary>
/// A smooth curve of the ear plan, sampled densely from Catmull-Rom control points, with
/// nearest-point queries (distance, arc-length parameter 0..1 and the side of the query point).
/// </summary>
public sealed class EarCurve
{
    private readonly EarVec[] _pts;
    private readonly double[] _arc;

    public EarCurve(IReadOnlyList<EarVec> control, bool closed, int samplesPerSpan = 24)
    {
        Closed = closed;
        var pts = new List<EarVec>();
        int n = control.Count;
        int spans = closed ? n : n - 1;
        for (int i = 0; i < spans; i++)
        {
            EarVec p0 = Control(control, i - 1, closed), p1 = Control(control, i, closed);
            EarVec p2 = Control(control, i + 1, closed), p3 = Control(control, i + 2, closed);
            for (int k = 0; k < samplesPerSpan; k++)
            {
                double t = k / (double)samplesPerSpan;
                pts.Add(CatmullRom(p0, p1, p2, p3, t));
            }
        }
        if (!closed) pts.Add(control[n - 1]);
        _pts = pts.ToArray();
        int segs = SegmentCount;
        _arc = new double[segs + 1];
        for (int i = 0; i < segs; i++) _arc[i + 1] = _arc[i] + (Point(i + 1) - Point(i)).Length;
        BuildBoxes();
    }

    public bool Closed { get; }

    public IReadOnlyList<EarVec> Points => _pts;

    public double TotalLength => _arc[^1];

    private int SegmentCount => Closed ? _pts.Length : _pts.Length - 1;

    private EarVec Point(int i) => _pts[i % _pts.Length];

    private static EarVec Control(IReadOnlyList<EarVec> c, int i, bool closed)
    {
        int n = c.Count;
        if (closed) return c[((i % n) + n) % n];
        if (i < 0) return c[0] * 2 - c[1];
        if (i >= n) return c[n - 1] * 2 - c[n - 2];
        return c[i];
    }

    private static EarVec CatmullRom(EarVec p0, EarVec p1, EarVec p2, EarVec p3, double t)
    {
        double t2 = t * t, t3 = t2 * t;
        double x = 0.5 * (2 * p1.X + (-p0.X + p2.X) * t + (2 * p0.X - 5 * p1.X + 4 * p2.X - p3.X) * t2 + (-p0.X + 3 * p1.X - 3 * p2.X + p3.X) * t3);
        double y = 0.5 * (2 * p1.Y + (-p0.Y + p2.Y) * t + (2 * p0.Y - 5 * p1.Y + 4 * p2.Y - p3.Y) * t2 + (-p0.Y + 3 * p1.Y - 3 * p2.Y + p3.Y) * t3);
        return new EarVec(x, y);
    }

    /// <summary>The point at arc-length fraction <paramref name="u"/> (0..1).</summary>
    public EarVec At(double u)
    {
        double s = Math.Clamp(u, 0, 1) * TotalLength;
        int lo = 0, hi = SegmentCount;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) / 2;
            if (_arc[mid] <= s) lo = mid; else hi = mid;
        }
        double len = _arc[lo + 1] - _arc[lo];
        double f = len > 0 ? (s - _arc[lo]) / len : 0;
        return EarVec.Lerp(Point(lo), Point(lo + 1), f);
    }

    /// <summary>Unit tangent at arc-length fraction <paramref name="u"/>.</summary>
    public EarVec TangentAt(double u)
    {
        const double h = 0.002;
        return (At(Math.Min(1, u + h)) - At(Math.Max(0, u - h))).Normalized();
    }

    /// <summary>
    /// Nearest point of the curve to <paramref name="q"/>: its distance, its arc-length fraction and
    /// the side (positive when q lies to the left of the direction of travel).
    /// </summary>
    public (double Distance, double U, double Side) Nearest(EarVec q)
    {
        double best = double.MaxValue, bestArc = 0, side = 0;
        int segs = SegmentCount;
        // Start with the run of segments whose box is nearest, then skip every run whose box lies
        // farther away than the best distance so far.
        Span<double> boxDist = stackalloc double[_boxes.Length];
        int first = 0;
        for (int c = 0; c < _boxes.Length; c++)
        {
            var box = _boxes[c];
            double dx = Math.Max(0, Math.Max(box.MinX - q.X, q.X - box.MaxX));
            double dy = Math.Max(0, Math.Max(box.MinY - q.Y, q.Y - box.MaxY));
            boxDist[c] = dx * dx + dy * dy;
            if (boxDist[c] < boxDist[first]) first = c;
        }
        for (int k = 0; k < _boxes.Length; k++)
        {
            int c = k == 0 ? first : (k <= first ? k - 1 : k);
            if (boxDist[c] > best) continue;
            int end = Math.Min(segs, (c + 1) * ChunkSize);
            for (int i = c * ChunkSize; i < end; i++)
            {
                EarVec a = Point(i), b = Point(i + 1), ab = b - a;
                double len2 = ab.Dot(ab);
                double t = len2 > 0 ? Math.Clamp((q - a).Dot(ab) / len2, 0, 1) : 0;
                EarVec p = a + ab * t;
                double d2 = (q - p).Dot(q - p);
                if (d2 < best)
                {
                    best = d2;
                    bestArc = _arc[i] + t * Math.Sqrt(len2);
                    side = ab.Cross(q - a);
                }
            }
        }
        return (Math.Sqrt(best), TotalLength > 0 ? bestArc / TotalLength : 0, side);
    }

    private const int ChunkSize = 12;

    private readonly record struct Box(double MinX, double MinY, double MaxX, double MaxY);

    private Box[] _boxes = Array.Empty<Box>();

    private void BuildBoxes()
    {
        int segs = SegmentCount;
        var boxes = new List<Box>();
        for (int c = 0; c * ChunkSize < segs; c++)
        {
            double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
            int end = Math.Min(segs, (c + 1) * ChunkSize);
            for (int i = c * ChunkSize; i <= end; i++)
            {
                EarVec p = Point(i);
                minX = Math.Min(minX, p.X); maxX = Math.Max(maxX, p.X);
                minY = Math.Min(minY, p.Y); maxY = Math.Max(maxY, p.Y);
            }
            boxes.Add(new Box(minX, minY, maxX, maxY));
        }
        _boxes = boxes.ToArray();
    }

    /// <summary>Even-odd test for a closed curve.</summary>
    public bool Contains(EarVec q)
    {
        bool inside = false;
        int n = _pts.Length;
        for (int c = 0; c < _boxes.Length; c++)
        {
            // Segments i..i+1 of a chunk lie within its box; a box that does not straddle q.Y crosses nothing.
            var box = _boxes[c];
            if (q.Y < box.MinY || q.Y > box.MaxY) continue;
            int end = Math.Min(n, (c + 1) * ChunkSize);
            for (int i = c * ChunkSize; i < end; i++)
            {
                EarVec a = _pts[i], b = _pts[(i + 1) % n];
                if ((a.Y > q.Y) != (b.Y > q.Y) && q.X < (b.X - a.X) * (q.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
            }
        }
        return inside;
    }
}
