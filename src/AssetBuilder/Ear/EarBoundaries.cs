namespace AcuAtlas.AssetBuilder.Ear;

/// <summary>
/// The boundary lines between the zones of the lateral face, traced on the zone grid (marching
/// squares over a slightly smoothed indicator of each zone), joined into polylines and thinned.
/// The outline of the ear itself is not a boundary and is left out.
/// </summary>
public static class EarBoundaries
{
    private readonly record struct EdgeKey(int I, int J, bool Vertical);

    private readonly record struct Segment(EdgeKey A, EdgeKey B, EarVec PA, EarVec PB);

    public static List<List<EarVec>> Trace()
    {
        var relief = EarRelief.Instance;
        int nx = relief.GridWidth, ny = relief.GridHeight;
        var result = new List<List<EarVec>>();
        foreach (EarZone zone in Enum.GetValues<EarZone>())
        {
            if (zone is EarZone.None or EarZone.Back or EarZone.Root) continue;
            var f = new double[nx * ny];
            for (int j = 0; j < ny; j++)
                for (int i = 0; i < nx; i++)
                    f[j * nx + i] = relief.ZoneAtNode(i, j) == zone ? 1 : 0;
            Smooth(f, nx, ny);
            var segs = March(f, nx, ny);
            // Keep a segment only between this zone and a zone of higher rank, so that each
            // boundary is drawn once; drop the stretches along the outline.
            var kept = new List<Segment>();
            foreach (var s in segs)
            {
                EarVec m = EarVec.Lerp(s.PA, s.PB, 0.5);
                if (relief.RimDistance(m) < 0.010) continue;
                EarVec along = (s.PB - s.PA).Normalized();
                EarVec n = new(-along.Y, along.X);
                EarZone a = relief.ZoneAt(m + n * (2.5 * EarRelief.Cell));
                EarZone b = relief.ZoneAt(m - n * (2.5 * EarRelief.Cell));
                EarZone other = a == zone ? b : b == zone ? a : EarZone.None;
                if (other == EarZone.None || other < zone) continue;
                kept.Add(s);
            }
            foreach (var chain in Chain(kept))
            {
                var thin = Simplify(chain, 0.0012);
                if (thin.Count >= 2 && Length(thin) > 0.012) result.Add(thin);
            }
        }
        return result;
    }

    private static double Length(List<EarVec> line)
    {
        double l = 0;
        for (int i = 1; i < line.Count; i++) l += (line[i] - line[i - 1]).Length;
        return l;
    }

    private static void Smooth(double[] f, int nx, int ny)
    {
        double[] w = { 0.25, 0.5, 0.25 };
        var tmp = new double[f.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            for (int j = 0; j < ny; j++)
                for (int i = 0; i < nx; i++)
                {
                    double acc = 0;
                    for (int o = -1; o <= 1; o++) acc += w[o + 1] * f[j * nx + Math.Clamp(i + o, 0, nx - 1)];
                    tmp[j * nx + i] = acc;
                }
            for (int j = 0; j < ny; j++)
                for (int i = 0; i < nx; i++)
                {
                    double acc = 0;
                    for (int o = -1; o <= 1; o++) acc += w[o + 1] * tmp[Math.Clamp(j + o, 0, ny - 1) * nx + i];
                    f[j * nx + i] = acc;
                }
        }
    }

    private static List<Segment> March(double[] f, int nx, int ny)
    {
        const double iso = 0.5;
        var segs = new List<Segment>();
        for (int j = 0; j + 1 < ny; j++)
        {
            for (int i = 0; i + 1 < nx; i++)
            {
                double v00 = f[j * nx + i], v10 = f[j * nx + i + 1], v01 = f[(j + 1) * nx + i], v11 = f[(j + 1) * nx + i + 1];
                int code = (v00 > iso ? 1 : 0) | (v10 > iso ? 2 : 0) | (v11 > iso ? 4 : 0) | (v01 > iso ? 8 : 0);
                if (code == 0 || code == 15) continue;
                // Crossing points on the four cell edges: bottom, right, top, left.
                var bottom = new EdgeKey(i, j, false);
                var right = new EdgeKey(i + 1, j, true);
                var top = new EdgeKey(i, j + 1, false);
                var left = new EdgeKey(i, j, true);
                EarVec P(EdgeKey e)
                {
                    double a, b;
                    if (e.Vertical)
                    {
                        a = f[e.J * nx + e.I];
                        b = f[(e.J + 1) * nx + e.I];
                        return EarRelief.NodePosition(e.I, e.J + (iso - a) / (b - a));
                    }
                    a = f[e.J * nx + e.I];
                    b = f[e.J * nx + e.I + 1];
                    return EarRelief.NodePosition(e.I + (iso - a) / (b - a), e.J);
                }
                void Add(EdgeKey a, EdgeKey b) => segs.Add(new Segment(a, b, P(a), P(b)));
                switch (code)
                {
                    case 1: case 14: Add(left, bottom); break;
                    case 2: case 13: Add(bottom, right); break;
                    case 3: case 12: Add(left, right); break;
                    case 4: case 11: Add(right, top); break;
                    case 6: case 9: Add(bottom, top); break;
                    case 7: case 8: Add(left, top); break;
                    case 5: Add(left, top); Add(bottom, right); break;
                    case 10: Add(left, bottom); Add(right, top); break;
                }
            }
        }
        return segs;
    }

    /// <summary>Joins segments that share crossing points into polylines, in a fixed order.</summary>
    private static List<List<EarVec>> Chain(List<Segment> segs)
    {
        var byKey = new Dictionary<EdgeKey, List<int>>();
        for (int s = 0; s < segs.Count; s++)
        {
            foreach (var k in new[] { segs[s].A, segs[s].B })
            {
                if (!byKey.TryGetValue(k, out var l)) byKey[k] = l = new List<int>();
                l.Add(s);
            }
        }
        var used = new bool[segs.Count];
        var chains = new List<List<EarVec>>();
        for (int s0 = 0; s0 < segs.Count; s0++)
        {
            if (used[s0]) continue;
            used[s0] = true;
            var fwd = Walk(segs, byKey, used, segs[s0].B);
            var back = Walk(segs, byKey, used, segs[s0].A);
            var chain = new List<EarVec>();
            for (int k = back.Count - 1; k >= 0; k--) chain.Add(back[k]);
            chain.Add(segs[s0].PA);
            chain.Add(segs[s0].PB);
            chain.AddRange(fwd);
            chains.Add(chain);
        }
        return chains;
    }

    private static List<EarVec> Walk(List<Segment> segs, Dictionary<EdgeKey, List<int>> byKey, bool[] used, EdgeKey from)
    {
        var pts = new List<EarVec>();
        EdgeKey at = from;
        while (true)
        {
            int next = -1;
            foreach (int s in byKey[at])
            {
                if (!used[s]) { next = s; break; }
            }
            if (next < 0) break;
            used[next] = true;
            var seg = segs[next];
            if (seg.A == at) { pts.Add(seg.PB); at = seg.B; }
            else { pts.Add(seg.PA); at = seg.A; }
        }
        return pts;
    }

    /// <summary>Douglas-Peucker thinning.</summary>
    private static List<EarVec> Simplify(List<EarVec> pts, double tol)
    {
        if (pts.Count < 3) return pts;
        var keep = new bool[pts.Count];
        keep[0] = keep[^1] = true;
        var stack = new Stack<(int, int)>();
        stack.Push((0, pts.Count - 1));
        while (stack.Count > 0)
        {
            var (a, b) = stack.Pop();
            double best = 0;
            int idx = -1;
            EarVec ab = pts[b] - pts[a];
            double len = ab.Length;
            for (int k = a + 1; k < b; k++)
            {
                double d = len > 0 ? Math.Abs(ab.Cross(pts[k] - pts[a])) / len : (pts[k] - pts[a]).Length;
                if (d > best) { best = d; idx = k; }
            }
            if (idx >= 0 && best > tol)
            {
                keep[idx] = true;
                stack.Push((a, idx));
                stack.Push((idx, b));
            }
        }
        var res = new List<EarVec>();
        for (int k = 0; k < pts.Count; k++) if (keep[k]) res.Add(pts[k]);
        return res;
    }
}
