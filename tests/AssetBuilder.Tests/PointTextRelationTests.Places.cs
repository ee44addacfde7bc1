using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using AcuAtlas.AssetBuilder.Body;

namespace AcuAtlas.AssetBuilder.Tests;

/// <summary>
/// Relations to named places anywhere on the body: a fraction of the line between two places (landmarks or points),
/// the side of a landmark a point lies on ("in the depression below and behind the mastoid"), a point at a landmark,
/// and the lines and levels of the chest's side and the knee.
/// </summary>
public partial class PointTextRelationTests
{
    /// <summary>Places that texts name at the ends of a line: landmarks, or points (with "@").</summary>
    private static readonly Dictionary<string, string> LinePlaces = new(StringComparer.Ordinal)
    {
        ["肱骨外上髁"] = "lateral_epicondyle", ["第7颈椎棘突"] = "C7", ["肩峰最外侧点"] = "acromion", ["髂前上棘"] = "asis",
        ["股骨大转子最凸点"] = "greater_trochanter", ["骶管裂孔"] = "@GV2", ["肩胛冈中点"] = "scapula_spine_mid",
        ["肩胛骨下角"] = "scapula_inferior_angle", ["髌底内侧端"] = "patella_base_medial", ["肘尖"] = "olecranon", ["肩峰角"] = "acromion_angle",
    };

    private Vector3 Place(string name) => LinePlaces.TryGetValue(name, out var lm)
        ? lm.StartsWith('@') ? P(lm[1..]) : _lm[lm]
        : P(PointNames.Value[name]);

    /// <summary>
    /// The side of a landmark a point lies on, as the text says: directions (front, behind, above, below, medial,
    /// lateral), "level" with it, or "near" it; a point on the named side lies within 2.5 cun of the landmark.
    /// </summary>
    private static readonly (string Pattern, string Landmark, string Sides)[] LandmarkSides =
    {
        ("乳突的后下方", "mastoid", "behind below"), ("耳垂后方", "earlobe", "behind"), ("乳突下端前方", "mastoid", "front"),
        ("枕外隆凸直下", "occiput", "below"), ("枕外隆凸的上缘", "occiput", "above"), ("喉结上方", "larynx", "above"),
        ("下颌角前方", "jaw_angle", "front"), ("下颌角前上方", "jaw_angle", "front above"), ("下颌角后方", "jaw_angle", "behind"),
        ("目内眦内上方", "inner_canthus", "medial above"), ("耳屏正中与", "tragus", "front level"),
        ("耳屏上切迹与", "tragus", "front above"), ("耳屏间切迹与", "tragus", "front below"),
        ("肩胛冈中点上方", "scapula_spine_mid", "above"), ("肩胛冈内侧端上缘", "scapula_spine_root", "above"),
        ("肩胛骨上角", "scapula_superior_angle", "near"), ("尾骨下方", "coccyx_tip", "below"), ("腓骨头前下方", "fibula_head", "front below"),
        ("髌底中点的上方", "patella_base", "above"), ("髌韧带外侧凹陷(?!下)", "patella", "lateral below"), ("髌韧带内侧凹陷(?!下)", "patella", "medial below"),
        ("内踝前", "medial_malleolus", "front"), ("枕骨之下", "occiput", "below"), ("颧弓上缘", "zygoma", "above"),
        ("肱骨外上髁上缘", "lateral_epicondyle", "above"), ("股骨外上髁后上缘", "femur_lateral_epicondyle", "behind above"), ("髂前上棘内下", "asis", "medial below"),
    };

    /// <summary>Points that their texts put at a landmark.</summary>
    private static readonly (string Pattern, string Landmark)[] AtLandmarks =
    {
        ("乳头中央", "nipple"), ("胸骨上窝中央", "sternal_notch"), ("尺骨鹰嘴的尖端", "olecranon"), ("外耳轮的最高点", "ear_apex"),
    };

    private Vector3 Landmark(string name) => _lm.TryGetValue(name, out var p) ? p : Face(name);

    private static (float T, float Length, float Off) ChordFraction(Vector3 a, Vector3 b, Vector3 p)
    {
        float t = Vector3.Dot(p - a, b - a) / (b - a).LengthSquared();
        return (t, Vector3.Distance(a, b), Vector3.Distance(p, Vector3.Lerp(a, b, t)));
    }

    /// <summary>How far along the line drawn over the skin from a to b the point lies (0–1), and the line's length.</summary>
    private (float T, float Length, float Off) SkinLineFraction(Vector3 a, Vector3 b, Vector3 p)
    {
        var shape = _f.Build.Shape;
        var outward = Vector3.Normalize(shape.Normal(a) + shape.Normal(b));
        var line = new List<Vector3>();
        for (int i = 0; i <= 60; i++)
        {
            var q = Vector3.Lerp(a, b, i / 60f);
            line.Add(shape.Cross(q + outward * 0.1f, -outward, 0.3f) ?? q);
        }
        float total = 0, at = 0, best = float.MaxValue;
        for (int i = 0; i < line.Count - 1; i++)
        {
            var seg = line[i + 1] - line[i];
            float u = Math.Clamp(Vector3.Dot(p - line[i], seg) / MathF.Max(seg.LengthSquared(), 1e-12f), 0, 1);
            float d = Vector3.Distance(p, line[i] + seg * u);
            if (d < best)
            {
                best = d;
                at = total + seg.Length() * u;
            }
            total += seg.Length();
        }
        return (at / total, total, best);
    }

    private IEnumerable<Relation> PlaceRelations()
    {
        string names = string.Join("|", LinePlaces.Keys.Concat(PointNames.Value.Keys).OrderByDescending(n => n.Length).Select(Regex.Escape));
        // A fraction of the line (or the arc) between two places, counted from its upper or its lateral end.
        yield return new Relation($@"(?<a>{names})(?:至|与)(?<b>{names})\S*?连线\S*?(?:(?<e>[上外])(?<p>\d)/(?<q>\d)与[下内]\d/\d|(?<mid>中点))", (id, text, m) =>
        {
            var a = Place(m.Groups["a"].Value);
            var b = Place(m.Groups["b"].Value);
            float want = 0.5f;
            if (!m.Groups["mid"].Success)
            {
                // Count from the end the text names: the upper one, or the lateral one.
                bool swap = m.Groups["e"].Value == "上" ? b.Y > a.Y : b.X > a.X;
                if (swap) (a, b) = (b, a);
                want = float.Parse(m.Groups["p"].Value, CultureInfo.InvariantCulture) / float.Parse(m.Groups["q"].Value, CultureInfo.InvariantCulture);
            }
            // The arcs of the head follow the hairline or the root of the ear, near their chord; other lines are
            // drawn over the skin, round the buttock or the shoulder.
            var (t, length, _) = m.Value.Contains("弧形", StringComparison.Ordinal) ? ChordFraction(a, b, P(id)) : SkinLineFraction(a, b, P(id));
            return Off((t - want) * length / _f.Build.Points.CunMetres(id), 0, "cun along the line");
        });
        // On the line between two places (without a fraction of it): within the tolerance of the line drawn over the skin.
        yield return new Relation($@"(?<a>{names})(?:至|与)(?<b>{names})的?连线上(?![\d上下外内中]|的[上下外内中])", (id, text, m) =>
            Off(SkinLineFraction(Place(m.Groups["a"].Value), Place(m.Groups["b"].Value), P(id)).Off / _f.Build.Points.CunMetres(id), 0, "cun off the line"));
        foreach (var (pattern, landmark, sides) in LandmarkSides)
        {
            yield return new Relation(pattern, (id, text, m) =>
            {
                var lm = Landmark(landmark);
                float cun = _f.Build.Points.CunMetres(id);
                var sites = Sites(id);
                foreach (var p in sites)
                {
                    var d = (p - lm) / cun;
                    if (d.Length() > (sides == "near" ? 0.6f : 2.5f)) return $"{d.Length():F2} cun from the landmark";
                    foreach (var side in sides.Split(' '))
                    {
                        bool ok = side switch
                        {
                            "front" => d.Z < 0,
                            "behind" => d.Z > 0,
                            "above" => d.Y > 0,
                            "below" => d.Y < 0,
                            "medial" => d.X < 0,
                            "lateral" => d.X > 0,
                            "level" => MathF.Abs(d.Y) <= ToleranceCun,
                            _ => true,
                        };
                        if (!ok) return $"not {side} of it ({d.X:F2}, {d.Y:F2}, {-d.Z:F2} cun lateral, up, forward)";
                    }
                }
                return null;
            });
        }
        foreach (var (pattern, landmark) in AtLandmarks)
            yield return new Relation(pattern, (id, text, m) => Off(Vector3.Distance(P(id), Landmark(landmark)) / _f.Build.Points.CunMetres(id), 0, "cun away"));
        // Between two bony points: part of the way from one to the other, close to the line joining them.
        yield return new Relation("尺骨鹰嘴与肱骨内上髁之间", (id, text, m) =>
        {
            var a = _lm["olecranon"];
            var b = _lm["medial_epicondyle"];
            var p = P(id);
            float t = Vector3.Dot(p - a, b - a) / (b - a).LengthSquared();
            float off = Vector3.Distance(p, a + (b - a) * t) / _f.Build.Points.CunMetres(id);
            return t < 0.15f || t > 0.85f || off > 0.6f ? $"{t:F2} of the way, {off:F2} cun off the line" : null;
        });
        // Either side of the patellar ligament: one site on each side of the kneecap's middle, below it.
        yield return new Relation("髌韧带两侧凹陷", (id, text, m) =>
        {
            var s = Sites(id);
            var k = _lm["patella"];
            return s.Count == 2 && s.All(p => p.Y < k.Y) && (s[0].X - k.X) * (s[1].X - k.X) < 0 ? null : "not one site each side of the ligament, below the kneecap";
        });
        // On the front midline in an intercostal space: between the sternal ends of the ribs above and below it.
        yield return new Relation(@"横平第(?<n>\d)肋间隙，前正中线上", (id, text, m) =>
        {
            int n = int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture);
            float y = P(id).Y, above = BodyModel.RibFrontY(n), below = BodyModel.RibFrontY(n + 1);
            return y >= above || y <= below ? $"at y {y:F3}, not between the ribs' ends at {above:F3} and {below:F3}" : null;
        });
        // Just below the free end of a floating rib, within a cun of it.
        yield return new Relation(@"第(?<n>1[12])肋(?:骨)?游离端的下际", (id, text, m) =>
        {
            var d = (P(id) - _lm[$"rib{m.Groups["n"].Value}_end"]) / Cun("flank");
            return d.Y >= 0 || d.Length() > 1 ? $"{-d.Y:F2} cun below the rib's end, {d.Length():F2} cun from it" : null;
        });
        // The chest's side: the mid-axillary line runs down from the middle of the armpit (HT1).
        yield return new Relation(@"在腋中线上|腋中线前(?<n>[\d.]+)寸", (id, text, m) => Off((P("HT1").Z - P(id).Z) / Cun("chest_lateral"), N(m), "cun in front of the line"));
        // Round the thigh from a point, on its level: "梁丘两旁各1.5寸", a site to either side.
        yield return new Relation(@"(?<p>梁丘)两旁各(?<n>[\d.]+)寸", (id, text, m) =>
        {
            var c = P(Named(m, "p"));
            foreach (var p in Sites(id))
            {
                string? why = Off((AlongAxis(false, p) - AlongAxis(false, c)) / Cun("thighlat"), 0, "cun along the thigh") ?? Off(Vector3.Distance(p, c) / Cun("thighlat"), N(m));
                if (why != null) return why;
            }
            return null;
        });
        // The depressions between the acromion and the greater tubercle of the humerus, just under the acromion.
        yield return new Relation("(?:肩峰外侧缘前端|肩峰角)与肱骨大结节两骨间凹陷", (id, text, m) =>
        {
            float below = BelowAcromionAngle(P(id));
            return below < 0.3f || below > 1.5f ? $"{below:F2} cun below the acromion's angle" : null;
        });
        // Where the tip of the hanging hand's middle finger (PC9) reaches the thigh.
        yield return new Relation("中指尖所指", (id, text, m) => Off((P(id).Y - P("PC9").Y) / Cun("thighlat"), 0, "cun above the fingertip"));
        // A third of the way down the philtrum, from the base of the nose to the upper lip.
        yield return new Relation("人中沟的上1/3与中1/3交点", (id, text, m) =>
        {
            float third = PhiltrumFraction(P(id));
            return third < 0.22f || third > 0.45f ? $"{third:F2} of the way down the philtrum" : null;
        });
        // Under the lower border of the scapula's spine (the line from its root to the acromion's angle), within a cun.
        yield return new Relation("肩胛冈下缘", (id, text, m) =>
        {
            var p = P(id);
            var root = BodyModel.ScapulaSpineRoot;
            var end = BodyModel.AcromionAngle;
            float spine = root.Y + (end.Y - root.Y) * (p.X - root.X) / (end.X - root.X);
            float below = (spine - p.Y) / Cun("back_lateral");
            return below < 0 || below > 1 ? $"{below:F2} cun below the spine" : null;
        });
        yield return new Relation("腋后纹头直上", (id, text, m) => Off((P(id).X - P("SI9").X) / Cun("back_lateral"), 0, "cun across from SI9's line"));
    }
}
