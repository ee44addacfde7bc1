using System.Globalization;
using System.Numerics;
using AcuAtlas.AssetBuilder.Geometry;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>
/// The coordinate systems in which point locations are written, all for the body's left side (+x):
/// the front and back of the trunk (vertical level and lateral cun), the trunk's flank (level and angle round the
/// trunk), the limbs (cun along a bone-proportional segment and angle round the limb axis: 0 front, 90 lateral,
/// 180 back, 270 medial), the scalp (cun behind the anterior hairline and lateral cun), the face and neck
/// (a named landmark and offsets), the hand, the foot and the digits. Each system also gives the ray along which
/// its target is projected onto the skin.
/// </summary>
public sealed class BodyFrames
{
    public BodyFrames(ImplicitShape skin)
    {
        Skin = skin;
        Trunk = BodyModel.CreateTrunk();
        Scales = new Dictionary<string, CunScale>(StringComparer.Ordinal);
        void Add(string name, string from, string to, float cun, float metres) => Scales[name] = new CunScale(name, from, to, cun, metres / cun);
        Add("chest_lateral", "left nipple", "right nipple", 8, 2 * BodyModel.NippleX);
        Add("abdomen_upper", "xiphisternal junction", "navel", 8, BodyModel.XiphoidY - BodyModel.NavelY);
        Add("abdomen_lower", "navel", "upper border of pubic symphysis", 5, BodyModel.NavelY - BodyModel.PubisY);
        Add("back_lateral", "posterior midline", "medial border of scapula", 3, 0.075f);
        Add("flank", "axilla", "free end of 11th rib", 12, BodyModel.AxillaY - 1.090f);
        Add("upperarm", "anterior axillary fold", "cubital crease", 9, ArmLength(BodyModel.AxillaryFoldY, BodyModel.ElbowCreaseY));
        Add("forearm", "cubital crease", "wrist crease", 12, ArmLength(BodyModel.ElbowCreaseY, BodyModel.WristCreaseY));
        Add("thigh", "upper border of pubic symphysis", "medial epicondyle of femur", 18, LegLength(BodyModel.PubisY, BodyModel.MedialEpicondyleY));
        Add("thighlat", "greater trochanter", "popliteal crease", 19, LegLength(BodyModel.TrochanterY, BodyModel.PoplitealY));
        Add("thighpost", "gluteal fold", "popliteal crease", 14, LegLength(BodyModel.GlutealFoldY, BodyModel.PoplitealY));
        Add("leg", "popliteal crease", "prominence of lateral malleolus", 16, LegLength(BodyModel.PoplitealY, BodyModel.LateralMalleolusY));
        Add("legmed", "lower border of medial tibial condyle", "prominence of medial malleolus", 13, LegLength(BodyModel.MedialCondyleY, BodyModel.MedialMalleolusY));
        // The scalp: 12 cun over the head from the anterior to the posterior hairline (an arc of about 196 degrees
        // seen from the skull centre); 9 cun between the two frontal angles of the hairline.
        Add("head", "anterior hairline", "posterior hairline", 12, HeadArcMetres());
    }

    public ImplicitShape Skin { get; }

    public TrunkLoft Trunk { get; }

    public Dictionary<string, CunScale> Scales { get; }

    public float Cun(string scale) => Scales.TryGetValue(scale, out var s) ? s.Metres : throw new ArgumentException($"unknown cun scale '{scale}'");

    // Sagittal angles (from straight up, towards the front) of the two hairlines seen from the skull centre.
    public const float AnteriorHairlineDeg = 59f;
    public const float PosteriorHairlineDeg = -136.7f;
    public const float HeadLateralDegPerCun = 10f;

    private static float HeadArcMetres()
    {
        float len = 0;
        Vector3 prev = HeadDir(AnteriorHairlineDeg, 0) * EllipsoidRadius(HeadDir(AnteriorHairlineDeg, 0));
        for (int i = 1; i <= 200; i++)
        {
            float a = AnteriorHairlineDeg + (PosteriorHairlineDeg - AnteriorHairlineDeg) * i / 200f;
            var d = HeadDir(a, 0);
            var p = d * EllipsoidRadius(d);
            len += Vector3.Distance(prev, p);
            prev = p;
        }
        return len;
    }

    private static float EllipsoidRadius(Vector3 d)
    {
        var r = BodyModel.SkullRadii;
        return 1f / (d / r).Length();
    }

    /// <summary>Direction from the skull centre for a sagittal angle and a lateral angle (left side positive).</summary>
    public static Vector3 HeadDir(float sagittalDeg, float lateralDeg)
    {
        float a = sagittalDeg * MathF.PI / 180f, l = lateralDeg * MathF.PI / 180f;
        var d = new Vector3(0, MathF.Cos(a), -MathF.Sin(a));
        return Vector3.Normalize(d * MathF.Cos(l) + Vector3.UnitX * MathF.Sin(l));
    }

    // ---- trunk ----------------------------------------------------------------------------------------------

    /// <summary>Vertical cun coordinate on the front of the trunk: 0 at the navel, 8 at the xiphisternal junction, −5 at the pubis.</summary>
    public float FrontY(float c)
    {
        if (c >= 0) return BodyModel.NavelY + c * Cun("abdomen_upper");
        return BodyModel.NavelY + c * Cun("abdomen_lower");
    }

    public float FrontC(float y) => y >= BodyModel.NavelY ? (y - BodyModel.NavelY) / Cun("abdomen_upper") : (y - BodyModel.NavelY) / Cun("abdomen_lower");

    /// <summary>Named levels (y) on the trunk.</summary>
    public static float Level(string name)
    {
        if (name.StartsWith("IC", StringComparison.Ordinal))
        {
            int n = int.Parse(name[2..], CultureInfo.InvariantCulture);
            return BodyModel.NippleY + (4 - n) * 0.029f;
        }
        switch (name)
        {
            case "notch": return BodyModel.SternalNotchY;
            case "clavicle": return 1.418f;
            case "xiphoid": return BodyModel.XiphoidY;
            case "navel": return BodyModel.NavelY;
            case "pubis": return BodyModel.PubisY;
            case "axilla": return BodyModel.AxillaY;
            case "rib11": return 1.090f;
            case "rib12": return 1.075f;
            case "iliac_crest": return BodyModel.SpinousY("L4");
            case "asis": return 0.975f;
            case "inguinal": return 0.925f;
        }
        // Vertebra levels: "T3" the tip of the spinous process, "T3-" the depression below it.
        bool below = name.EndsWith('-');
        string v = below ? name[..^1] : name;
        if (v.Length >= 2 && (v[0] == 'C' || v[0] == 'T' || v[0] == 'L' || v[0] == 'S') && char.IsDigit(v[1]))
        {
            float y = BodyModel.SpinousY(v);
            if (below) y -= (v[0] == 'L' ? 0.031f : v[0] == 'S' ? 0.026f : 0.0245f) * 0.5f;
            return y;
        }
        if (name == "coccyx") return 0.872f;
        throw new ArgumentException($"unknown level '{name}'");
    }

    public Vector3? ProjectFront(float x, float y)
    {
        var s = Trunk.Section(y);
        var start = new Vector3(x, y, s.Cz);
        return Skin.Eval(start) < 0 ? Skin.Cross(start, -Vector3.UnitZ, 0.4f) : Skin.Cross(new Vector3(x, y, -0.5f), Vector3.UnitZ, 0.6f);
    }

    public Vector3? ProjectBack(float x, float y)
    {
        var s = Trunk.Section(y);
        var start = new Vector3(x, y, s.Cz);
        return Skin.Eval(start) < 0 ? Skin.Cross(start, Vector3.UnitZ, 0.4f) : Skin.Cross(new Vector3(x, y, 0.5f), -Vector3.UnitZ, 0.6f);
    }

    public Vector3? ProjectFlank(float y, float angleDeg)
    {
        var s = Trunk.Section(y);
        float a = angleDeg * MathF.PI / 180f;
        var start = new Vector3(0, y, s.Cz);
        var dir = new Vector3(MathF.Sin(a), 0, -MathF.Cos(a));
        // The trunk's own wall first, so that an arm that touches the flank does not catch the ray; then onto the
        // nearest skin (the armpit when the arm lies against the chest).
        for (float t = 0; t < 0.4f; t += 0.001f)
        {
            var p = start + dir * t;
            if (Trunk.Eval(p) > 0)
            {
                var onSkin = Skin.Cross(start, dir, t + 0.001f);
                return onSkin ?? Skin.Project(p, 8);
            }
        }
        return null;
    }

    // ---- limbs ----------------------------------------------------------------------------------------------

    private static readonly Vector3[] ArmPolyline = { BodyModel.ShoulderJoint + new Vector3(0, 0.06f, 0), BodyModel.ShoulderJoint, BodyModel.Elbow, BodyModel.Wrist, BodyModel.Wrist + BodyModel.ArmAxis * 0.05f };
    private static readonly Vector3[] LegPolyline = { BodyModel.HipJoint + new Vector3(0, 0.05f, 0), BodyModel.HipJoint, BodyModel.Knee, BodyModel.Ankle, new Vector3(0.086f, 0.018f, 0.030f) };

    public static (Vector3 Point, Vector3 Dir) Axis(bool arm, float y)
    {
        var line = arm ? ArmPolyline : LegPolyline;
        for (int i = 0; i < line.Length - 1; i++)
        {
            var a = line[i];
            var b = line[i + 1];
            if (y <= a.Y && y >= b.Y || i == line.Length - 2)
            {
                float t = (a.Y - y) / (a.Y - b.Y);
                return (Vector3.Lerp(a, b, t), Vector3.Normalize(b - a));
            }
        }
        throw new InvalidOperationException("unreachable");
    }

    private static float ArmLength(float y0, float y1) => AxisLength(true, y0, y1);

    private static float LegLength(float y0, float y1) => AxisLength(false, y0, y1);

    private static float AxisLength(bool arm, float y0, float y1)
    {
        float len = 0;
        var prev = Axis(arm, y0).Point;
        for (int i = 1; i <= 100; i++)
        {
            var p = Axis(arm, y0 + (y1 - y0) * i / 100f).Point;
            len += Vector3.Distance(prev, p);
            prev = p;
        }
        return len;
    }

    /// <summary>Zero level (y) and limb of each limb segment.</summary>
    public static (bool Arm, float ZeroY) Segment(string seg) => seg switch
    {
        "upperarm" => (true, BodyModel.AxillaryFoldY),
        "forearm" => (true, BodyModel.ElbowCreaseY),
        "thigh" => (false, BodyModel.PubisY),
        "thighlat" => (false, BodyModel.TrochanterY),
        "thighpost" => (false, BodyModel.GlutealFoldY),
        "leg" => (false, BodyModel.PoplitealY),
        "legmed" => (false, BodyModel.MedialCondyleY),
        _ => throw new ArgumentException($"unknown limb segment '{seg}'"),
    };

    /// <summary>The level (y) that lies <paramref name="cun"/> cun distal to the segment's zero, measured along the axis.</summary>
    public float SegmentY(string seg, float cun)
    {
        var (arm, zero) = Segment(seg);
        float target = cun * Cun(seg);
        // Walk along the axis in small steps; the axis descends monotonically.
        float y = zero;
        float step = target >= 0 ? -0.0005f : 0.0005f;
        float len = 0;
        var prev = Axis(arm, y).Point;
        while (len < MathF.Abs(target))
        {
            y += step;
            var p = Axis(arm, y).Point;
            len += Vector3.Distance(prev, p);
            prev = p;
            if (y < 0.005f || y > 1.6f) break;
        }
        return y;
    }

    public static Vector3 LimbDirection(Vector3 axisDir, float angleDeg)
    {
        var ant = Vector3.Normalize(-Vector3.UnitZ - Vector3.Dot(-Vector3.UnitZ, axisDir) * axisDir);
        var lat = Vector3.Normalize(Vector3.UnitX - Vector3.Dot(Vector3.UnitX, axisDir) * axisDir - Vector3.Dot(Vector3.UnitX, ant) * ant);
        float a = angleDeg * MathF.PI / 180f;
        return ant * MathF.Cos(a) + lat * MathF.Sin(a);
    }

    public Vector3? ProjectLimb(bool arm, float y, float angleDeg)
    {
        var (p, dir) = Axis(arm, y);
        return Skin.Cross(p, LimbDirection(dir, angleDeg), 0.2f);
    }

    // ---- head, face, neck -----------------------------------------------------------------------------------

    /// <summary>
    /// Sagittal angle of a point the given cun behind the anterior hairline. The skin over the skull runs at an almost
    /// constant distance from its centre, so equal angles give equal cun: 5 cun reach GV20 at the crown, 12 the
    /// posterior hairline.
    /// </summary>
    public static float ScalpAngle(float behindCun) => AnteriorHairlineDeg + (PosteriorHairlineDeg - AnteriorHairlineDeg) * behindCun / 12f;

    public Vector3? ProjectScalp(float behindCun, float lateralCun)
    {
        float sag = ScalpAngle(behindCun);
        var d = HeadDir(sag, lateralCun * HeadLateralDegPerCun);
        return Skin.Cross(BodyModel.HeadCentre, d, 0.3f);
    }

    /// <summary>Approximate positions of face and neck landmarks (left side), before projection.</summary>
    public static readonly Dictionary<string, Vector3> FaceTargets = new(StringComparer.Ordinal)
    {
        ["glabella"] = new(0, 1.652f, -0.10f),
        ["pupil"] = new(0.032f, 1.636f, -0.10f),
        ["inner_canthus"] = new(0.017f, 1.637f, -0.095f),
        ["outer_canthus"] = new(0.047f, 1.636f, -0.085f),
        ["eyebrow_medial"] = new(0.017f, 1.657f, -0.095f),
        ["eyebrow_mid"] = new(0.032f, 1.660f, -0.093f),
        ["eyebrow_lateral"] = new(0.050f, 1.656f, -0.085f),
        ["infraorbital"] = new(0.032f, 1.617f, -0.095f),
        ["ala"] = new(0.019f, 1.594f, -0.105f),
        ["nose_tip"] = new(0, 1.597f, -0.125f),
        ["philtrum"] = new(0, 1.578f, -0.108f),
        ["upper_lip"] = new(0, 1.566f, -0.105f),
        ["mouth_corner"] = new(0.026f, 1.559f, -0.095f),
        ["chin_groove"] = new(0, 1.543f, -0.095f),
        ["chin"] = new(0, 1.525f, -0.09f),
        ["jaw_angle"] = new(0.060f, 1.543f, -0.005f),
        ["masseter"] = new(0.060f, 1.563f, -0.030f),
        ["zygoma"] = new(0.052f, 1.612f, -0.068f),
        ["temple"] = new(0.070f, 1.652f, -0.045f),
        ["tragus"] = new(0.085f, 1.626f, -0.006f),
        ["ear_apex"] = new(0.088f, 1.660f, 0.020f),
        ["earlobe"] = new(0.085f, 1.598f, 0.014f),
        ["mastoid"] = new(0.066f, 1.597f, 0.048f),
        ["occiput"] = new(0, 1.640f, 0.115f),
        ["larynx"] = new(0, 1.487f, -0.07f),
        ["notch"] = new(0, 1.438f, -0.07f),
        ["below_chin"] = new(0, 1.515f, -0.06f),
    };

    /// <summary>Face points are projected along the line from the skull centre, neck points from the neck axis.</summary>
    public Vector3? ProjectFace(Vector3 target)
    {
        if (target.Y < 1.53f || (target.Z > 0.03f && target.Y < 1.60f))
        {
            var axis = new Vector3(0, target.Y, 0.015f);
            var d = target - axis;
            d.Y = 0;
            if (d.LengthSquared() < 1e-8f) d = -Vector3.UnitZ;
            return Skin.Cross(axis, d, 0.3f);
        }
        var from = BodyModel.HeadCentre + new Vector3(0, -0.03f, 0);
        return Skin.Cross(from, target - from, 0.3f) ?? Skin.Project(target, 8);
    }

    // ---- hand, foot, digits ---------------------------------------------------------------------------------

    /// <summary>A point of the left hand: u from the wrist crease (0) to the knuckles (1), v from the ulnar (−1) to the radial (+1) edge.</summary>
    public Vector3? ProjectHand(float u, float v, string face)
    {
        var axis = BodyModel.ArmAxis;
        var radial = BodyModel.HandRadial;
        var dorsal = BodyModel.HandDorsal;
        float half = 0.030f + 0.010f * Math.Clamp(u, 0, 1);
        var centre = BodyModel.Wrist + axis * (0.098f * u) + radial * 0.003f;
        var p = centre + radial * (v * half);
        if ((face == "dorsal" || face == "palmar") && Skin.Eval(p) > 0) return Skin.Project(p, 8);
        return face switch
        {
            "dorsal" => Skin.Cross(p, dorsal, 0.1f),
            "palmar" => Skin.Cross(p, -dorsal, 0.1f),
            "radial" => Skin.Cross(centre, radial, 0.1f),
            "ulnar" => Skin.Cross(centre, -radial, 0.1f),
            _ => throw new ArgumentException($"unknown hand face '{face}'"),
        };
    }

    /// <summary>A point of the left foot: u from the back of the heel (0) to the toe tips (1), v from the lateral (−1) to the medial (+1) edge.</summary>
    public Vector3? ProjectFoot(float u, float v, string face)
    {
        float z = 0.085f - 0.270f * u;
        float xc = 0.088f + 0.017f * u;
        float half = 0.028f + 0.022f * MathF.Min(u / 0.75f, 1f);
        var centre = new Vector3(xc, 0.022f, z);
        var p = centre + new Vector3(-v * half, 0, 0);
        if ((face == "dorsal" || face == "plantar") && Skin.Eval(p with { Y = 0.012f }) > 0) return Skin.Project(p with { Y = 0.015f }, 8);
        return face switch
        {
            "dorsal" => Skin.Cross(p with { Y = 0.010f }, Vector3.UnitY, 0.15f),
            "plantar" => Skin.Cross(p with { Y = 0.015f }, -Vector3.UnitY, 0.1f),
            "medial" => Skin.Cross(centre, -Vector3.UnitX, 0.1f),
            "lateral" => Skin.Cross(centre, Vector3.UnitX, 0.1f),
            "back" => Skin.Cross(centre with { Y = 0.04f }, Vector3.UnitZ, 0.1f),
            _ => throw new ArgumentException($"unknown foot face '{face}'"),
        };
    }

    /// <summary>Distal phalanx of digit n (1 thumb/big toe … 5): joint, tip, radius, outward across-direction towards the first digit, back of the digit.</summary>
    public static (Vector3 Joint, Vector3 Tip, float R, Vector3 TowardFirst, Vector3 Dorsal) Digit(bool hand, int n)
    {
        if (hand)
        {
            if (n == 1)
            {
                var th = BodyModel.Thumb();
                var dir = Vector3.Normalize(th[3] - th[2]);
                var d = Vector3.Normalize(BodyModel.HandDorsal - Vector3.Dot(BodyModel.HandDorsal, dir) * dir);
                var lat = Vector3.Normalize(Vector3.Cross(d, dir));
                if (Vector3.Dot(lat, BodyModel.HandRadial) < 0) lat = -lat;
                return (th[2], th[3] + dir * 0.009f, 0.0095f, lat, d);
            }
            var f = BodyModel.Fingers()[n - 2];
            var c = f.Mcp + f.Dir * (f.Len[0] + f.Len[1]);
            var tip = c + f.Dir * f.Len[2];
            var dd = Vector3.Normalize(BodyModel.HandDorsal - Vector3.Dot(BodyModel.HandDorsal, f.Dir) * f.Dir);
            var rr = Vector3.Normalize(Vector3.Cross(f.Dir, dd));
            if (Vector3.Dot(rr, BodyModel.HandRadial) < 0) rr = -rr;
            return (c, tip, f.R * 0.85f, rr, dd);
        }
        var t = BodyModel.Toes()[n - 1];
        var tdir = Vector3.Normalize(t.Tip - t.Base);
        var up = Vector3.Normalize(Vector3.UnitY - Vector3.Dot(Vector3.UnitY, tdir) * tdir);
        var med = Vector3.Normalize(Vector3.Cross(tdir, up));
        if (med.X > 0) med = -med;
        return (Vector3.Lerp(t.Base, t.Tip, 0.45f), t.Tip + tdir * t.R * 0.8f, t.R, med, up);
    }

    /// <summary>
    /// A point on digit n: "tip", "nail_first" / "nail_fifth" (the nail corner on the side towards the first or
    /// the fifth digit, 0.1 cun off the corner), "pad" (palmar/plantar side of the distal phalanx), "joint_pad" (palmar/plantar side of the joint before it),
    /// "crease" (palmar crease of the proximal interphalangeal joint).
    /// </summary>
    public Vector3? ProjectDigit(bool hand, int n, string where)
    {
        var (joint, tip, r, first, dorsal) = Digit(hand, n);
        var dir = Vector3.Normalize(tip - joint);
        var nailBase = joint + dir * (Vector3.Distance(joint, tip) * 0.35f);
        switch (where)
        {
            case "tip":
                return Skin.Cross(tip - dir * r * 1.5f, dir, 0.05f);
            case "nail_first":
                return Skin.Cross(nailBase, Vector3.Normalize(first + dorsal * 0.8f), 0.05f);
            case "nail_fifth":
                return Skin.Cross(nailBase, Vector3.Normalize(-first + dorsal * 0.8f), 0.05f);
            case "pip_dorsal":
            {
                if (!hand) throw new ArgumentException("pip_dorsal is given for fingers only");
                if (n == 1)
                {
                    var th = BodyModel.Thumb();
                    return Skin.Cross(th[2], dorsal, 0.05f);
                }
                var f = BodyModel.Fingers()[n - 2];
                return Skin.Cross(f.Mcp + f.Dir * f.Len[0], dorsal, 0.05f);
            }
            case "pad":
                return Skin.Cross(nailBase, -dorsal, 0.05f);
            case "joint_pad":
                return Skin.Cross(joint, -dorsal, 0.05f);
            case "crease":
            {
                if (!hand || n == 1) throw new ArgumentException("crease is given for fingers 2–5 only");
                var f = BodyModel.Fingers()[n - 2];
                return Skin.Cross(f.Mcp + f.Dir * f.Len[0], -dorsal, 0.05f);
            }
            default:
                throw new ArgumentException($"unknown digit place '{where}'");
        }
    }
}
