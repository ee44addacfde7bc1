using System.Numerics;
using System.Text.RegularExpressions;
using AcuAtlas.AssetBuilder.Body;

namespace AcuAtlas.AssetBuilder.Tests;

/// <summary>
/// The relations of the head, face and neck: 12 cun over the head from the anterior to the posterior hairline
/// (measured along the skin of the midline), 9 cun between the two ST8 across the head, 3 cun from the glabella
/// up to the anterior hairline, lines straight up or down from the pupil or the eye's corner, levels, landmarks,
/// fractions of the arcs between two points, and offsets from another point.
/// </summary>
public partial class PointTextRelationTests
{
    private static readonly Vector3 HeadCentre = BodyModel.HeadCentre;

    /// <summary>Sagittal angle (degrees from straight up, towards the face) of a point seen from the skull centre.</summary>
    private static float Sagittal(Vector3 p) => MathF.Atan2(-(p.Z - HeadCentre.Z), p.Y - HeadCentre.Y) * 180 / MathF.PI;

    private Vector3 Scalp(float sagittal, float lateral) => _f.Build.Shape.Cross(HeadCentre, BodyFrames.HeadDir(sagittal, lateral), 0.3f)!.Value;

    private float Arc(Func<float, Vector3> curve, float a, float b)
    {
        float len = 0;
        var prev = curve(a);
        for (int i = 1; i <= 200; i++)
        {
            var q = curve(a + (b - a) * i / 200f);
            len += Vector3.Distance(prev, q);
            prev = q;
        }
        return len;
    }

    /// <summary>Cun behind the anterior hairline along the midline of the scalp, to the level of <paramref name="p"/>.</summary>
    private float BehindHairline(Vector3 p)
    {
        float from = Sagittal(_lm["anterior_hairline"]), at = Sagittal(p);
        return MathF.Sign(from - at) * Arc(a => Scalp(a, 0), from, at) / Cun("head");
    }

    /// <summary>Distance across the head from the midline, along the skin: the lateral degrees seen from the skull centre, then the arc.</summary>
    private float AcrossHead(Vector3 p)
    {
        var d = Vector3.Normalize(p - HeadCentre);
        float lateral = MathF.Asin(Math.Clamp(d.X, -1, 1)) * 180 / MathF.PI;
        float sag = Sagittal(p);
        return Arc(l => Scalp(sag, l), 0, lateral);
    }

    /// <summary>The cun across the head: 9 between the two ST8.</summary>
    private float HeadLateralCun => AcrossHead(P("ST8")) / 4.5f;

    /// <summary>The cun of the face's height: 3 from the glabella up to the anterior hairline.</summary>
    private float FaceCun => (_lm["anterior_hairline"].Y - _lm["glabella"].Y) / 3;

    private Vector3 Face(string landmark) => _f.Build.Frames.ProjectFace(BodyFrames.FaceTargets[landmark])!.Value;

    /// <summary>The point's id for a point name that a text uses ("百会" for GV20).</summary>
    private static readonly Lazy<Dictionary<string, string>> PointNames = new(() =>
        Directory.GetFiles(Path.Combine(BodyFixture.RepoRoot(), "content", "db_node", "body"), "*.json")
            .SelectMany(f => (System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(f)) as System.Text.Json.Nodes.JsonArray)!.Select(r => r!.AsObject()))
            .Where(r => r["AccuratePos"] is not null && Regex.IsMatch((string)r["ID"]!, @"^(?:[A-Z]{2}\d|EX-)"))
            .ToDictionary(r => (string)r["Name"]!, r => (string)r["ID"]!, StringComparer.Ordinal));

    private static string Named(Match m, string group) => PointNames.Value[m.Groups[group].Value];

    private static string? Off(float at, float want, string unit = "cun") => MathF.Abs(at - want) > ToleranceCun ? $"{at:F2} {unit}" : null;

    /// <summary>The face landmarks a text may name as the place of a point, with the name the model gives them.</summary>
    private static readonly (string Pattern, string Landmark)[] FaceLandmarks =
    {
        ("鼻尖的正中央", "nose_tip"), ("上唇结节的中点", "upper_lip"), ("眉头凹陷中", "eyebrow_medial"),
        ("眉梢凹陷中", "eyebrow_lateral"), ("眉毛中", "eyebrow_mid"), ("颏唇沟的正中凹陷", "chin_groove"), ("眶下孔处", "infraorbital"),
    };

    /// <summary>Levels on the face and neck: a landmark, or a point (with "@").</summary>
    private static readonly (string Pattern, string Level)[] FaceLevels =
    {
        ("横平喉结", "larynx"), ("横平下颌角", "jaw_angle"), ("耳尖水平线", "ear_apex"), ("横平环状软骨", "@ST10"),
        ("横平第2颈椎棘突上际", "@GV15"), ("横平枕外隆凸的上缘", "@GV17"), ("横平人中沟上1/3", "@GV26"), ("两眉毛内侧端中间", "eyebrow_medial"), ("鼻翼外缘中点旁", "ala"),
    };

    /// <summary>Vertical lines on the face: the point lies straight above or below the landmark (or point), across the face.</summary>
    private static readonly (string Pattern, string Line)[] FaceLines =
    {
        ("瞳孔直[上下]", "pupil"), ("目外眦直下", "outer_canthus"), ("额切迹直上", "@BL2"),
    };

    private IEnumerable<Relation> HeadRelations()
    {
        // Along the midline of the scalp: from the anterior hairline (the frontal notch and the frontal angle lie on
        // its line), or up from the posterior hairline, 12 cun between them.
        yield return new Relation(@"(?:前发际(?:正中)?(?:直)?上|额角发际直上|额切迹直上入发际)(?<n>[\d.]+)寸", (id, text, m) => Off(BehindHairline(P(id)), N(m)));
        yield return new Relation(@"后发际正中直上(?<n>[\d.]+)寸", (id, text, m) => Off(12 - BehindHairline(P(id)), N(m)));
        yield return new Relation(@"(?:头正中线旁开|前发际正中直上[\d.]+寸，旁开)(?<n>[\d.]+)寸", (id, text, m) => Off(AcrossHead(P(id)) / HeadLateralCun, N(m)));
        yield return new Relation("风池直上", (id, text, m) => Off(AcrossHead(P(id)) / HeadLateralCun, AcrossHead(P("GB20")) / HeadLateralCun));
        // GV20's four companions, 1 cun in front, behind and to either side.
        yield return new Relation(@"百会前、后、左、右各旁开(?<n>[\d.]+)寸", (id, text, m) =>
        {
            var s = Sites(id);
            float gv20 = BehindHairline(P("GV20"));
            return Off(gv20 - BehindHairline(s[0]), N(m)) ?? Off(BehindHairline(s[1]) - gv20, N(m)) ?? Off(AcrossHead(s[2]) / HeadLateralCun, N(m)) ?? Off(BehindHairline(s[2]), gv20);
        });
        foreach (var (pattern, line) in FaceLines)
        {
            yield return new Relation(pattern, (id, text, m) =>
            {
                float x = line.StartsWith('@') ? P(line[1..]).X : BodyFrames.FaceTargets[line].X;
                return Off((P(id).X - x) / HeadLateralCun, 0, "cun across");
            });
        }
        yield return new Relation("耳尖直上|耳尖正对", (id, text, m) => Off((P(id).Z - Face("ear_apex").Z) / Cun("head"), 0, "cun forward"));
        foreach (var (pattern, level) in FaceLevels)
        {
            yield return new Relation(pattern, (id, text, m) =>
            {
                float y = level.StartsWith('@') ? P(level[1..]).Y : BodyFrames.FaceTargets[level].Y;
                return Off((P(id).Y - y) / FaceCun, 0, "cun up");
            });
        }
        foreach (var (pattern, landmark) in FaceLandmarks)
            yield return new Relation(pattern, (id, text, m) => Off(Vector3.Distance(P(id), Face(landmark)) / FaceCun, 0, "cun away"));
        yield return new Relation(@"眉上(?<n>[\d.]+)寸", (id, text, m) => Off((P(id).Y - Face("eyebrow_mid").Y) / FaceCun, N(m)));
        yield return new Relation(@"目外眦外侧(?<n>[\d.]+)寸", (id, text, m) =>
        {
            var d = P(id) - Face("outer_canthus");
            return Off(new Vector2(d.X, d.Z).Length() / HeadLateralCun, N(m)) ?? Off(d.Y / FaceCun, 0, "cun up");
        });
        // Beside the corner of the mouth, in finger cun (those of the hand); a quarter of the infraorbital margin in
        // from the eye's outer corner.
        yield return new Relation(@"口角旁开(?<n>[\d.]+)寸", (id, text, m) => Off((P(id).X - Face("mouth_corner").X) / Cun("forearm"), N(m)));
        yield return new Relation("眶下缘外1/4与内3/4", (id, text, m) =>
        {
            float inner = BodyFrames.FaceTargets["inner_canthus"].X, outer = BodyFrames.FaceTargets["outer_canthus"].X;
            return Off((P(id).X - (inner + (outer - inner) * 0.75f)) / HeadLateralCun, 0, "cun across");
        });
        // Behind a point of the neck, on its level.
        yield return new Relation(@"(?<p>翳风)后(?<n>[\d.]+)寸", (id, text, m) =>
        {
            var d = P(id) - P(Named(m, "p"));
            return Off(d.Z / Cun("head"), N(m)) ?? Off(d.Y / FaceCun, 0, "cun up");
        });
    }
}
