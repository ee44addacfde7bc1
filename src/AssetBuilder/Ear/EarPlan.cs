namespace AcuAtlas.AssetBuilder.Ear;

/// <summary>
/// The flat plan of a right auricle seen from the side: its outline and the curves and shapes of
/// its relief, and the zone map built from them. Ear units: the auricle is one unit high, centred
/// on the origin, x points towards the face (the tragus side), y up.
/// </summary>
public sealed class EarPlan
{
    /// <summary>The y of the lobule's upper line (through the floor of the intertragic notch).</summary>
    public const double LobuleLineY = -0.265;

    public static readonly EarPlan Instance = new();

    private EarPlan()
    {
        // Counter-clockwise from the root of the helix at the front: up over the top, down the back
        // edge, round the lobule and up the attached front edge past the tragus.
        Outline = new EarCurve(new EarVec[]
        {
            new(0.170, 0.200), new(0.158, 0.330), new(0.095, 0.440), new(-0.020, 0.500),
            new(-0.140, 0.480), new(-0.235, 0.390), new(-0.285, 0.240), new(-0.295, 0.090),
            new(-0.275, -0.050), new(-0.230, -0.170), new(-0.205, -0.270), new(-0.165, -0.390),
            new(-0.090, -0.480), new(0.000, -0.505), new(0.080, -0.470), new(0.125, -0.380),
            new(0.145, -0.280), new(0.180, -0.200), new(0.205, -0.100), new(0.205, 0.010),
            new(0.185, 0.100),
        }, closed: true);
        HelixStartU = Outline.Nearest(new EarVec(0.170, 0.200)).U;
        HelixEndU = Outline.Nearest(new EarVec(-0.205, -0.270)).U;

        // Crus of helix: enters from the front and dies out in the middle of the concha.
        Crus = new EarCurve(new EarVec[]
        {
            new(0.205, 0.168), new(0.140, 0.136), new(0.075, 0.100), new(0.015, 0.066), new(-0.045, 0.040),
        }, closed: false);

        // Antihelix: body from the notch by the antitragus up to the fork, continued by the
        // superior crus into the helix at the top.
        AntihelixChain = new EarCurve(new EarVec[]
        {
            new(-0.100, -0.280), new(-0.108, -0.190), new(-0.125, -0.070), new(-0.138, 0.050),
            new(-0.128, 0.150), new(-0.105, 0.205), new(-0.096, 0.285), new(-0.075, 0.365),
            new(-0.046, 0.432), new(-0.035, 0.480),
        }, closed: false);
        Fork = new EarVec(-0.105, 0.205);
        ForkU = AntihelixChain.Nearest(Fork).U;
        InferiorCrus = new EarCurve(new EarVec[]
        {
            new(-0.105, 0.205), new(-0.050, 0.222), new(0.020, 0.238), new(0.090, 0.260), new(0.150, 0.282),
        }, closed: false);

        Fossa = new EarCurve(new EarVec[]
        {
            new(-0.105, 0.205), new(-0.096, 0.285), new(-0.075, 0.365), new(-0.046, 0.432),
            new(0.020, 0.460), new(0.080, 0.420), new(0.120, 0.340), new(0.135, 0.280),
            new(0.090, 0.260), new(0.020, 0.238), new(-0.050, 0.222),
        }, closed: true, samplesPerSpan: 1);
    }

    public EarCurve Outline { get; }
    public double HelixStartU { get; }
    public double HelixEndU { get; }
    public EarCurve Crus { get; }
    public EarCurve AntihelixChain { get; }
    public EarVec Fork { get; }
    public double ForkU { get; }
    public EarCurve InferiorCrus { get; }
    public EarCurve Fossa { get; }

    public static readonly EarVec TragusCentre = new(0.165, -0.080);
    public const double TragusRx = 0.062, TragusRy = 0.100;
    public static readonly EarVec AntitragusCentre = new(-0.050, -0.218);
    /// <summary>The antitragus rises towards the back, where it meets the antihelix (tilt in radians).</summary>
    public const double AntitragusRx = 0.090, AntitragusRy = 0.050, AntitragusTilt = -0.30;
    public static readonly EarVec CanalCentre = new(0.085, -0.060);
    public const double CanalRadius = 0.034;

    /// <summary>Half width of the helix band at outline fraction u (narrow at the root and the tail).</summary>
    public double HelixHalfWidth(double u)
    {
        double f = (u - HelixStartU) / (HelixEndU - HelixStartU);
        double w = 0.070;
        if (f < 0.18) w = 0.056 + (0.070 - 0.056) * f / 0.18;
        if (f > 0.70) w = 0.070 - (0.070 - 0.044) * (f - 0.70) / 0.30;
        return w * 0.5;
    }

    public bool InHelixSection(double u) => u >= HelixStartU && u <= HelixEndU;

    public static double CrusHalfWidth(double u) => 0.031 - 0.015 * u;

    public double AntihelixHalfWidth(double u) => u < ForkU ? 0.038 : 0.031 - 0.005 * (u - ForkU) / (1 - ForkU);

    public static double InferiorCrusHalfWidth(double u) => 0.020 - 0.003 * u;

    /// <summary>Normalised elliptic radius of q in the tragus (below 1 inside).</summary>
    public static double TragusRadius(EarVec q)
    {
        double dx = (q.X - TragusCentre.X) / TragusRx, dy = (q.Y - TragusCentre.Y) / TragusRy;
        return Math.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Normalised elliptic radius of q in the antitragus (below 1 inside).</summary>
    public static double AntitragusRadius(EarVec q)
    {
        double c = Math.Cos(AntitragusTilt), s = Math.Sin(AntitragusTilt);
        EarVec d = q - AntitragusCentre;
        double lx = (d.X * c + d.Y * s) / AntitragusRx, ly = (-d.X * s + d.Y * c) / AntitragusRy;
        return Math.Sqrt(lx * lx + ly * ly);
    }

    /// <summary>The nearest points of the plan's curves to one query point.</summary>
    public readonly record struct Probe(
        EarVec Q,
        bool Inside,
        (double Distance, double U, double Side) Rim,
        (double Distance, double U, double Side) Crus,
        (double Distance, double U, double Side) Antihelix,
        (double Distance, double U, double Side) InferiorCrus);

    public Probe Measure(EarVec q) =>
        new(q, Outline.Contains(q), Outline.Nearest(q), Crus.Nearest(q), AntihelixChain.Nearest(q), InferiorCrus.Nearest(q));

    /// <summary>The zone of the lateral face at q, or <see cref="EarZone.None"/> outside the auricle.</summary>
    public EarZone Classify(EarVec q) => Classify(Measure(q));

    public EarZone Classify(Probe p)
    {
        EarVec q = p.Q;
        if (!p.Inside) return EarZone.None;
        if (q.Y < LobuleLineY) return EarZone.Lobule;
        if (p.Crus.Distance < CrusHalfWidth(p.Crus.U)) return EarZone.Helix;
        if (InHelixSection(p.Rim.U) && p.Rim.Distance < 2 * HelixHalfWidth(p.Rim.U)) return EarZone.Helix;
        if (TragusRadius(q) < 1) return EarZone.Tragus;
        if (AntitragusRadius(q) < 1) return EarZone.Antitragus;
        if (p.Antihelix.Distance < AntihelixHalfWidth(p.Antihelix.U)) return EarZone.Antihelix;
        if (p.InferiorCrus.Distance < InferiorCrusHalfWidth(p.InferiorCrus.U)) return EarZone.Antihelix;
        if (Fossa.Contains(q)) return EarZone.TriangularFossa;
        // Travelling up the antihelix, the scapha lies on the left (behind it).
        if (p.Antihelix.Side > 0) return EarZone.Scapha;
        return EarZone.Concha;
    }

    /// <summary>
    /// The zone of the medial face at q: the root is the band along the attached front edge, the
    /// rest is the back of the ear.
    /// </summary>
    public EarZone ClassifyBack(EarVec q)
    {
        if (!Outline.Contains(q)) return EarZone.None;
        if (q.X >= RootMinX && Outline.Nearest(q).Distance < RootBand) return EarZone.Root;
        return EarZone.Back;
    }

    public const double RootMinX = 0.090, RootBand = 0.060;

    /// <summary>Distance from q to the outline (0 on it).</summary>
    public double RimDistance(EarVec q) => Outline.Nearest(q).Distance;

    /// <summary>Radius of the outline from the plan's centre in direction angle (radians).</summary>
    public double OutlineRadius(EarVec centre, double angle)
    {
        var dir = new EarVec(Math.Cos(angle), Math.Sin(angle));
        double best = 0;
        var pts = Outline.Points;
        for (int i = 0; i < pts.Count; i++)
        {
            EarVec a = pts[i] - centre, b = pts[(i + 1) % pts.Count] - centre;
            EarVec e = b - a;
            double den = dir.Cross(e);
            if (Math.Abs(den) < 1e-15) continue;
            double t = a.Cross(e) / den;      // distance along the ray
            double s = a.Cross(dir) / den;    // fraction along the edge
            if (t > 0 && s >= 0 && s <= 1 && t > best) best = t;
        }
        return best;
    }
}
