namespace AcuAtlas.AssetBuilder.Ear;

/// <summary>
/// The lines that divide the zones into their numbered areas (helix 1–12, scapha 1–6, the
/// antihelix areas, the thirds of the triangular fossa, the halves of the tragus, the thirds of
/// the antitragus, the thirds along the crus in the concha, the nine lobule areas and the five
/// areas of the back). Each is a straight cut on the plan, clipped to its zone and later draped
/// on the skin. The cuts are placed between the points of neighbouring areas.
/// </summary>
public static class EarSubdivisions
{
    public readonly record struct Line(List<EarVec> Points, bool Back);

    public static List<Line> Build(IReadOnlyList<EarPoint> points)
    {
        var plan = EarPlan.Instance;
        var at = points.ToDictionary(p => p.Code, p => p.Plan, StringComparer.Ordinal);
        EarVec P(string code) => at.TryGetValue(code, out var v) ? v : throw new InvalidDataException($"point {code} missing from the point list");
        EarVec Mid(EarVec a, EarVec b) => EarVec.Lerp(a, b, 0.5);
        var lines = new List<Line>();
        void Cut(EarVec a, EarVec b, EarZone zone, bool back = false) => lines.AddRange(Clip(a, b, zone, back));
        void Across(EarVec centre, EarVec along, double half, EarZone zone)
        {
            EarVec d = along.Normalized(), n = new(-d.Y, d.X);
            Cut(centre - n * half, centre + n * half, zone);
        }

        // Helix: cuts across the rim between the areas.
        var helixOrder = new[] { "HX2", "HX3", "HX4", "HX5", "HX6", "HX7", "HX8", "HX9", "HX10", "HX11", "HX12" };
        var us = new List<double> { plan.HelixStartU };
        for (int i = 0; i + 1 < helixOrder.Length; i++)
        {
            if (helixOrder[i] == "HX6") { us.Add(plan.Outline.Nearest(P("HX6,7i")).U); continue; }
            us.Add(0.5 * (plan.Outline.Nearest(P(helixOrder[i])).U + plan.Outline.Nearest(P(helixOrder[i + 1])).U));
        }
        foreach (double u in us)
        {
            EarVec o = plan.Outline.At(u), t = plan.Outline.TangentAt(u), n = new(-t.Y, t.X);
            Cut(o + n * 0.004, o + n * 0.090, EarZone.Helix);
        }

        // Scapha: six equal areas from top to bottom.
        EarVec s1 = P("SF1"), s12 = P("SF1,2i"), s2 = P("SF2"), s3 = P("SF3"), s45 = P("SF4,5"), s6 = P("SF6");
        Across(s12, s2 - s1, 0.07, EarZone.Scapha);
        Across(Mid(s2, s3), s3 - s2, 0.07, EarZone.Scapha);
        Across(EarVec.Lerp(s3, s45, 1 / 3.0), s45 - s3, 0.07, EarZone.Scapha);
        Across(s45, s6 - s3, 0.07, EarZone.Scapha);
        Across(EarVec.Lerp(s45, s6, 2 / 3.0), s6 - s45, 0.07, EarZone.Scapha);

        // Antihelix: the superior crus in thirds, its top third halved and the top half split front
        // and back; the inferior crus at its back third; the body in fifths with its front quarter.
        EarVec a12 = Mid(P("AH1"), P("AH2"));
        Across(Mid(P("AH5"), P("AH4")), P("AH4") - P("AH5"), 0.05, EarZone.Antihelix);
        Across(Mid(P("AH4"), P("AH3")), P("AH3") - P("AH4"), 0.05, EarZone.Antihelix);
        EarVec top = Mid(P("AH3"), a12);
        Across(top, a12 - P("AH3"), 0.05, EarZone.Antihelix);
        Cut(top, top + (a12 - P("AH3")).Normalized() * 0.09, EarZone.Antihelix);
        EarVec ic = Mid(P("AH7"), P("AH6"));
        Across(ic, P("AH6") - P("AH7"), 0.04, EarZone.Antihelix);
        double forkU = plan.ForkU;
        var chain = plan.AntihelixChain;
        double UAt(double y)
        {
            // The chain climbs steadily along the body, so a bisection on y finds the level.
            double lo = 0, hi = forkU;
            for (int i = 0; i < 40; i++)
            {
                double m = 0.5 * (lo + hi);
                if (chain.At(m).Y < y) lo = m; else hi = m;
            }
            return 0.5 * (lo + hi);
        }
        double yTop = plan.Fork.Y, yBottom = P("AT3,4i").Y;
        foreach (double f in new[] { 0.4, 0.8 })
        {
            double u = UAt(yTop + (yBottom - yTop) * f);
            Across(chain.At(u), chain.TangentAt(u), 0.06, EarZone.Antihelix);
        }
        {
            var front = new List<EarVec>();
            double u0 = UAt(yBottom), u1 = UAt(yTop);
            for (int i = 0; i <= 40; i++)
            {
                double u = u0 + (u1 - u0) * i / 40;
                EarVec c = chain.At(u), t = chain.TangentAt(u);
                EarVec right = new(t.Y, -t.X);
                front.Add(c + right * (0.5 * plan.AntihelixHalfWidth(u)));
            }
            for (int i = 0; i + 1 < front.Count; i++) Cut(front[i], front[i + 1], EarZone.Antihelix);
        }

        // Triangular fossa: thirds from the helix towards the fork; the front third split into its
        // upper third and lower two thirds, the back third into halves.
        {
            EarVec baseMid = Mid(P("TF1"), P("TF2")) + (Mid(P("TF1"), P("TF2")) - P("TF3")) * 0.6;
            EarVec apex = P("TF3") + (Mid(P("TF4"), P("TF5")) - P("TF3")) * 2.0;
            EarVec dir = apex - baseMid;
            foreach (double f in new[] { 1 / 3.0, 2 / 3.0 })
                Across(baseMid + dir * f, dir, 0.14, EarZone.TriangularFossa);
            // Each split runs along the fossa, from the edge of its third to the far side.
            EarVec split = Mid(P("TF1"), P("TF2"));
            double fs = (split - baseMid).Dot(dir) / dir.Dot(dir);
            Cut(split - dir * (fs + 0.3), split + dir * (1 / 3.0 - fs), EarZone.TriangularFossa);
            EarVec back = Mid(P("TF4"), P("TF5"));
            double fb = (back - baseMid).Dot(dir) / dir.Dot(dir);
            Cut(back - dir * (fb - 2 / 3.0), back + dir * 0.6, EarZone.TriangularFossa);
        }

        // Tragus: upper and lower halves.
        {
            double y = 0.5 * (P("TG1").Y + P("TG2").Y);
            Cut(new EarVec(0.08, y), new EarVec(0.24, y), EarZone.Tragus);
        }

        // Antitragus: front, middle and back areas, split by lines dropped from the tip and from the
        // midpoint between the tip and the notch by the antihelix.
        foreach (var code in new[] { "AT1,2,4i", "AT2,3,4i" })
        {
            EarVec p = P(code);
            Cut(p + new EarVec(0, 0.02), new EarVec(p.X, EarPlan.LobuleLineY - 0.01), EarZone.Antitragus);
        }

        // Concha: the thirds along the crus of helix, above and below it.
        {
            double ua = plan.Crus.Nearest(Mid(P("CO1"), P("CO2"))).U, ub = plan.Crus.Nearest(Mid(P("CO2"), P("CO3"))).U;
            foreach (double u in new[] { ua, ub })
                Across(plan.Crus.At(u), plan.Crus.TangentAt(u), 0.06, EarZone.Concha);
        }

        // Lobule: two levels and two verticals make nine areas.
        {
            double y0 = EarPlan.LobuleLineY, y1 = 0.5 * (P("LO1").Y + P("LO4").Y), y2 = 0.5 * (P("LO4").Y + P("LO7,8,9").Y);
            Cut(new EarVec(-0.3, y1), new EarVec(0.3, y1), EarZone.Lobule);
            Cut(new EarVec(-0.3, y2), new EarVec(0.3, y2), EarZone.Lobule);
            foreach (var (a, b) in new[] { ("LO1", "LO2"), ("LO2", "LO3") })
            {
                double x = 0.5 * (P(a).X + P(b).X);
                Cut(new EarVec(x, y0), new EarVec(x, -0.6), EarZone.Lobule);
            }
        }

        // Back: upper, middle and lower parts at the levels of the fork and of the notch by the
        // antitragus; the middle part in inner, middle and outer thirds.
        {
            double yUp = plan.Fork.Y, yLow = P("AT3,4i").Y;
            Cut(new EarVec(-0.4, yUp), new EarVec(0.4, yUp), EarZone.Back, back: true);
            Cut(new EarVec(-0.4, yLow), new EarVec(0.4, yLow), EarZone.Back, back: true);
            foreach (var (a, b) in new[] { ("P2", "P3"), ("P3", "P4") })
            {
                double x = 0.5 * (P(a).X + P(b).X);
                Cut(new EarVec(x, yLow), new EarVec(x, yUp), EarZone.Back, back: true);
            }
        }
        return lines;
    }

    /// <summary>The stretches of the straight cut a–b that lie inside the zone, away from the outline.</summary>
    public static List<Line> Clip(EarVec a, EarVec b, EarZone zone, bool back)
    {
        var result = new List<Line>();
        double len = (b - a).Length;
        int steps = Math.Max(2, (int)Math.Ceiling(len / 0.002));
        List<EarVec>? run = null;
        for (int i = 0; i <= steps; i++)
        {
            EarVec q = EarVec.Lerp(a, b, i / (double)steps);
            bool inside = EarPoints.ZoneOf(q, back) == zone && EarPlan.Instance.RimDistance(q) > 0.008;
            if (inside)
            {
                run ??= new List<EarVec>();
                run.Add(q);
            }
            else if (run != null)
            {
                if (run.Count >= 3) result.Add(new Line(run, back));
                run = null;
            }
        }
        if (run != null && run.Count >= 3) result.Add(new Line(run, back));
        return result;
    }
}
