namespace AcuAtlas.AssetBuilder.Ear;

/// <summary>
/// The relief of the auricle as fields over the ear plan, sampled on a fine grid: the height of
/// the lateral face above the head plane (towards the viewer), the thickness of the auricle, the
/// distance to the outline and the zone of every cell. Heights and thickness in ear units.
/// </summary>
public sealed class EarRelief
{
    public const double MinX = -0.36, MaxX = 0.26, MinY = -0.56, MaxY = 0.56, Cell = 0.003;

    /// <summary>Radius over which the rim of the auricle rolls round from the lateral to the medial face.</summary>
    public const double RimRound = 0.022;

    /// <summary>The auricle is nowhere thinner than this (ear units).</summary>
    public const double MinThickness = 0.030;

    private static EarRelief? _instance;

    private readonly int _nx, _ny;
    private readonly float[] _height, _thick, _rim, _backHeight;
    private readonly EarZone[] _zone;

    public static EarRelief Instance => _instance ??= new EarRelief(EarPlan.Instance);

    private EarRelief(EarPlan plan)
    {
        Plan = plan;
        _nx = (int)Math.Round((MaxX - MinX) / Cell) + 1;
        _ny = (int)Math.Round((MaxY - MinY) / Cell) + 1;
        int n = _nx * _ny;
        _zone = new EarZone[n];
        _rim = new float[n];
        var baseH = new double[n];
        var crest = new double[n];
        var thick = new double[n];
        for (int j = 0; j < _ny; j++)
        {
            for (int i = 0; i < _nx; i++)
            {
                int k = j * _nx + i;
                var q = new EarVec(MinX + i * Cell, MinY + j * Cell);
                var probe = plan.Measure(q);
                EarZone z = plan.Classify(probe);
                _zone[k] = z;
                _rim[k] = (float)(probe.Inside ? probe.Rim.Distance : -probe.Rim.Distance);
                (baseH[k], crest[k], thick[k]) = Shape(plan, probe, z);
            }
        }
        // Soften the steps between zones, then put the crests back on top, lightly smoothed.
        Blur(baseH, 0.011);
        Blur(thick, 0.015);
        Blur(crest, 0.0055);
        _height = new float[n];
        _thick = new float[n];
        var smooth = new double[n];
        for (int k = 0; k < n; k++)
        {
            _height[k] = (float)(baseH[k] + crest[k]);
            _thick[k] = (float)thick[k];
            smooth[k] = _height[k];
        }
        // The medial face is smoother than the lateral one: it follows a broad blur of the relief,
        // never closer to the lateral face than the thinnest skin allows.
        Blur(smooth, 0.030);
        _backHeight = new float[n];
        for (int k = 0; k < n; k++)
            _backHeight[k] = (float)Math.Min(smooth[k] - thick[k], _height[k] - MinThickness);
    }

    public EarPlan Plan { get; }

    private static (double Base, double Crest, double Thick) Shape(EarPlan plan, EarPlan.Probe p, EarZone z)
    {
        double b, thick = 0.034, crest = 0;
        EarVec q = p.Q;
        var rim = p.Rim;
        var crus = p.Crus;
        bool onCrus = crus.Distance < EarPlan.CrusHalfWidth(crus.U);
        switch (z)
        {
            case EarZone.Helix:
                // The crus runs down from the helix at the front and sinks into the concha.
                b = onCrus ? 0.012 + 0.055 * Math.Max(0, 1 - crus.U / 0.30) : 0.070;
                break;
            case EarZone.Scapha: b = 0.030; break;
            case EarZone.Antihelix: b = 0.066; break;
            case EarZone.TriangularFossa: b = 0.034; break;
            case EarZone.Tragus: b = 0.050; break;
            case EarZone.Antitragus: b = 0.058; break;
            case EarZone.Lobule: b = 0.046; thick = 0.062; break;
            case EarZone.Concha:
                // The cymba above the crus is shallower than the cavum below it.
                b = crus.Side > 0 ? -0.006 : -0.030;
                if (crus.Side <= 0)
                {
                    double d = (q - new EarVec(0.010, -0.110)).Length / 0.16;
                    if (d < 1) b -= 0.022 * (1 - d * d);
                    // The floor of the cavum rises into the intertragic notch and on to the lobule.
                    double t = Math.Clamp((EarPlan.LobuleLineY + 0.055 - q.Y) / 0.055, 0, 1);
                    b += (0.036 - b) * t * t * (3 - 2 * t);
                }
                break;
            default: b = 0.046; break;
        }
        if (z == EarZone.None) return (b, 0, thick);

        // Helix: a rolled rim whose crest lies near the outer edge.
        if (plan.InHelixSection(rim.U))
        {
            double hw = plan.HelixHalfWidth(rim.U);
            double t = (rim.Distance - 0.85 * hw) / (0.75 * hw);
            crest += 0.032 * Math.Exp(-t * t);
        }
        // Crus of helix: a low ridge across the concha.
        {
            double hw = EarPlan.CrusHalfWidth(crus.U);
            double t = crus.Distance / (0.9 * hw);
            crest += 0.030 * Math.Exp(-t * t) * (1 - 0.6 * crus.U);
        }
        // Antihelix and its crura.
        {
            var ah = p.Antihelix;
            double t = ah.Distance / (0.85 * plan.AntihelixHalfWidth(ah.U));
            double fade = ah.U < 0.06 ? ah.U / 0.06 : 1;
            crest += 0.026 * Math.Exp(-t * t) * fade;
            var ic = p.InferiorCrus;
            double ti = ic.Distance / (0.85 * EarPlan.InferiorCrusHalfWidth(ic.U));
            crest += 0.020 * Math.Exp(-ti * ti);
        }
        // Tragus and antitragus: rounded prominences.
        {
            double r = EarPlan.TragusRadius(q);
            if (r < 1.25) crest += 0.030 * Math.Pow(Math.Cos(Math.Min(r, 1.25) / 1.25 * Math.PI / 2), 2);
            double ra = EarPlan.AntitragusRadius(q);
            if (ra < 1.25) crest += 0.034 * Math.Pow(Math.Cos(Math.Min(ra, 1.25) / 1.25 * Math.PI / 2), 2);
        }
        // The opening of the ear canal: a deep pit behind the tragus.
        {
            double d = (q - EarPlan.CanalCentre).Length / EarPlan.CanalRadius;
            if (d < 1.4)
            {
                double f = Math.Min(d, 1.4) / 1.4;
                crest -= 0.095 * Math.Pow(Math.Cos(f * Math.PI / 2), 2);
            }
        }
        // Lobule: a soft pillow, faded in below its upper line.
        {
            double d = (q - new EarVec(-0.030, -0.390)).Length / 0.17;
            double fade = Math.Clamp((EarPlan.LobuleLineY + 0.01 - q.Y) / 0.06, 0, 1);
            if (d < 1) crest += 0.024 * (1 - d * d) * fade * fade * (3 - 2 * fade);
        }
        return (b, crest, thick);
    }

    private void Blur(double[] f, double sigma)
    {
        int r = (int)Math.Ceiling(3 * sigma / Cell);
        var w = new double[2 * r + 1];
        double sum = 0;
        for (int i = -r; i <= r; i++) sum += w[i + r] = Math.Exp(-0.5 * (i * Cell / sigma) * (i * Cell / sigma));
        for (int i = 0; i < w.Length; i++) w[i] /= sum;
        var tmp = new double[f.Length];
        for (int j = 0; j < _ny; j++)
            for (int i = 0; i < _nx; i++)
            {
                double acc = 0;
                for (int o = -r; o <= r; o++) acc += w[o + r] * f[j * _nx + Math.Clamp(i + o, 0, _nx - 1)];
                tmp[j * _nx + i] = acc;
            }
        for (int j = 0; j < _ny; j++)
            for (int i = 0; i < _nx; i++)
            {
                double acc = 0;
                for (int o = -r; o <= r; o++) acc += w[o + r] * tmp[Math.Clamp(j + o, 0, _ny - 1) * _nx + i];
                f[j * _nx + i] = acc;
            }
    }

    private double Sample(float[] f, EarVec q)
    {
        double gx = Math.Clamp((q.X - MinX) / Cell, 0, _nx - 1.000001);
        double gy = Math.Clamp((q.Y - MinY) / Cell, 0, _ny - 1.000001);
        int i = (int)gx, j = (int)gy;
        double fx = gx - i, fy = gy - j;
        int k = j * _nx + i;
        double a = f[k] + (f[k + 1] - f[k]) * fx;
        double b = f[k + _nx] + (f[k + _nx + 1] - f[k + _nx]) * fx;
        return a + (b - a) * fy;
    }

    /// <summary>Height of the lateral face away from the rim (the rim itself rolls round, see <see cref="FrontHeight"/>).</summary>
    public double Height(EarVec q) => Sample(_height, q);

    public double Thickness(EarVec q) => Sample(_thick, q);

    /// <summary>Distance to the outline, negative outside.</summary>
    public double RimDistance(EarVec q) => Sample(_rim, q);

    public int GridWidth => _nx;

    public int GridHeight => _ny;

    public EarZone ZoneAtNode(int i, int j) => _zone[j * _nx + i];

    public static EarVec NodePosition(double i, double j) => new(MinX + i * Cell, MinY + j * Cell);

    /// <summary>The zone of the grid cell nearest to q.</summary>
    public EarZone ZoneAt(EarVec q)
    {
        int i = (int)Math.Round((q.X - MinX) / Cell), j = (int)Math.Round((q.Y - MinY) / Cell);
        if (i < 0 || j < 0 || i >= _nx || j >= _ny) return EarZone.None;
        return _zone[j * _nx + i];
    }

    /// <summary>How far the rim has rolled round: 0 on the outline, 1 from <see cref="RimRound"/> inwards.</summary>
    public double RimFactor(EarVec q)
    {
        double t = Math.Clamp(RimDistance(q) / RimRound, 0, 1);
        return Math.Sqrt(1 - (1 - t) * (1 - t));
    }

    /// <summary>Height of the lateral face above the head plane at q.</summary>
    public double FrontHeight(EarVec q)
    {
        double front = Height(q), back = Sample(_backHeight, q);
        double mid = 0.5 * (front + back), half = 0.5 * (front - back);
        return mid + half * RimFactor(q);
    }

    /// <summary>Height of the medial face (the back of the ear) at q; the two faces meet on the outline.</summary>
    public double BackHeight(EarVec q)
    {
        // Mid-way between the two faces the rim closes: both faces meet there on the outline.
        double front = Height(q), back = Sample(_backHeight, q);
        double mid = 0.5 * (front + back), half = 0.5 * (front - back);
        return mid - half * RimFactor(q);
    }
}
