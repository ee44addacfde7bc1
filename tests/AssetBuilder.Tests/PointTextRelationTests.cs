using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using AcuAtlas.AssetBuilder.Body;

namespace AcuAtlas.AssetBuilder.Tests;

/// <summary>
/// Reads the locating text (<c>AccuratePos</c>) of every point of the body and checks the model's point against
/// the cun relations the text states: levels along the limb segments (measured along the limb's axis from the
/// landmark or point the text names), levels on the front of the trunk (8 cun xiphisternal junction to navel,
/// 5 cun navel to pubic symphysis), lateral distances from the front midline (8 cun between the nipples) and
/// from the back midline (3 cun to the medial border of the scapula), and the vertebra a back point lies under.
/// </summary>
[Collection("body")]
public partial class PointTextRelationTests
{
    /// <summary>How far a point may lie from where its text puts it.</summary>
    private const float ToleranceCun = 0.3f;

    private readonly BodyFixture _f;
    private readonly Dictionary<string, Vector3> _lm;

    public PointTextRelationTests(BodyFixture f)
    {
        _f = f;
        _lm = Landmarks.Compute(f.Build.Frames);
        _relations = LimbRelations().Concat(TrunkRelations()).Concat(HeadRelations()).Concat(HandAndFootRelations()).Concat(PlaceRelations()).ToList();
    }

    private static Dictionary<string, string> Texts() =>
        Directory.GetFiles(Path.Combine(BodyFixture.RepoRoot(), "content", "db_node", "body"), "*.json")
            .SelectMany(f => (JsonNode.Parse(File.ReadAllText(f)) as JsonArray)!.Select(r => r!.AsObject()))
            .Where(r => r["AccuratePos"] is not null)
            .ToDictionary(r => (string)r["ID"]!, r => (string)r["AccuratePos"]!, StringComparer.Ordinal);

    private Vector3 P(string id) => _f.Build.Points.LeftPosition(id);

    private float Cun(string scale) => _f.Build.Frames.Cun(scale);

    /// <summary>The places of a point on the left side (or the midline), one for each of its sites.</summary>
    private List<Vector3> Sites(string id) => _f.Build.Points.Points.Where(p => p.Id == id && p.Side != "R").OrderBy(p => p.Site).Select(p => p.Position).ToList();

    /// <summary>Arc length along the limb's axis, from its top, to the foot of the perpendicular from <paramref name="p"/>.</summary>
    private static float AlongAxis(bool arm, Vector3 p)
    {
        // From the top of the shoulder or the hip joint down.
        float top = arm ? 1.45f : 0.92f;
        float best = float.MaxValue, at = 0, len = 0;
        var prev = BodyFrames.Axis(arm, top).Point;
        for (float y = top; y > 0.01f; y -= 0.0005f)
        {
            var q = BodyFrames.Axis(arm, y).Point;
            len += Vector3.Distance(prev, q);
            prev = q;
            float d = Vector3.DistanceSquared(p, q);
            if (d < best)
            {
                best = d;
                at = len;
            }
        }
        return at;
    }

    /// <summary>
    /// A level along a limb: from a reference (a landmark, or a point with "@"), N cun towards the hand or foot
    /// (distal) or away; a pattern without a number puts the point on the reference's level (a crease, a point).
    /// </summary>
    private sealed record LimbRule(string Pattern, bool Arm, string From, bool Distal, string Scale);

    private static readonly LimbRule[] LimbRules =
    {
        new(@"腕(?:掌侧远端|背侧远端|背)横纹上(?<n>[\d.]+)寸", true, "wrist_crease", false, "forearm"),
        new(@"腕掌侧远端横纹(?:中|尺侧端|桡侧端)|腕背侧远端横纹(?:上(?![\d.])|桡侧|尺侧|中点)", true, "wrist_crease", false, "forearm"),
        new(@"肘横纹下(?<n>[\d.]+)寸", true, "cubital_crease", true, "forearm"),
        new(@"肘横纹上(?<n>[\d.]+)寸", true, "cubital_crease", false, "upperarm"),
        new(@"肘横纹上(?![\d.])|横平肘横纹", true, "cubital_crease", true, "forearm"),
        new(@"腋前纹头下(?<n>[\d.]+)寸", true, "anterior_axillary_fold", true, "upperarm"),
        new(@"腋后纹头直上(?<n>[\d.]+)寸", true, "posterior_axillary_fold", false, "upperarm"),
        new(@"曲池上(?<n>[\d.]+)寸", true, "@LI11", false, "upperarm"),
        new(@"肘尖下(?<n>[\d.]+)寸", true, "olecranon", true, "forearm"),
        new(@"肘尖上(?<n>[\d.]+)寸", true, "olecranon", false, "upperarm"),
        new(@"肩峰角下(?<n>[\d.]+)寸", true, "acromion_angle", true, "upperarm"),
        new(@"臀沟下(?<n>[\d.]+)寸", false, "gluteal_fold", true, "thighpost"),
        new(@"臀沟的中点", false, "gluteal_fold", true, "thighpost"),
        new(@"腘横纹上(?<n>[\d.]+)寸", false, "popliteal_crease", false, "thighlat"),
        new(@"腘横纹(?:上(?![\d.])|中点|内侧端|外侧端)", false, "popliteal_crease", false, "thighpost"),
        new(@"髌底(?:内侧端)?上(?<n>[\d.]+)寸", false, "patella_base", false, "thighlat"),
        new(@"气冲直下(?<n>[\d.]+)寸", false, "@ST30", true, "thigh"),
        new(@"腘横纹下(?<n>[\d.]+)寸", false, "popliteal_crease", true, "leg"),
        new(@"犊鼻下(?<n>[\d.]+)寸", false, "@ST35", true, "leg"),
        new(@"髌韧带外侧凹陷下(?<n>[\d.]+)寸", false, "@ST35", true, "leg"),
        new(@"阳陵泉[）)]?直下(?<n>[\d.]+)寸", false, "@GB34", true, "leg"),
        new(@"腓骨小头直下(?<n>[\d.]+)寸", false, "fibula_head", true, "leg"),
        new(@"外踝尖上(?<n>[\d.]+)寸", false, "lateral_malleolus", false, "leg"),
        new(@"昆仑直上(?<n>[\d.]+)寸", false, "@BL60", false, "leg"),
        new(@"阴陵泉下(?<n>[\d.]+)寸", false, "@SP9", true, "legmed"),
        new(@"阴陵泉后", false, "@SP9", true, "legmed"),
        new(@"胫骨内侧髁下缘", false, "medial_condyle", true, "legmed"),
        new(@"内踝尖上(?<n>[\d.]+)寸", false, "medial_malleolus", false, "legmed"),
        new(@"内踝尖下(?<n>[\d.]+)寸", false, "medial_malleolus", true, "legmed"),
        new(@"太溪直上(?<n>[\d.]+)寸", false, "@KI3", false, "legmed"),
        new(@"太溪直下(?<n>[\d.]+)寸", false, "@KI3", true, "legmed"),
    };

    private Vector3 Reference(string from) => from.StartsWith('@') ? P(from[1..]) : _lm[from];

    private static float N(Match m) => m.Groups["n"].Success ? float.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture) : 0;

    /// <summary>One kind of relation that a text states: its pattern, and the check of a point against one match (why the point is off, or null).</summary>
    private sealed record Relation(string Pattern, Func<string, string, Match, string?> Check);

    private readonly List<Relation> _relations;

    private IEnumerable<Relation> LimbRelations() => LimbRules.Select(rule => new Relation(rule.Pattern, (id, text, m) =>
    {
        float sign = rule.Distal ? 1 : -1;
        float cun = (AlongAxis(rule.Arm, P(id)) - AlongAxis(rule.Arm, Reference(rule.From))) / Cun(rule.Scale) * sign;
        return MathF.Abs(cun - N(m)) > ToleranceCun ? $"({rule.Scale}) {cun:F2} cun" : null;
    }));

    private IEnumerable<Relation> TrunkRelations()
    {
        foreach (var (pattern, value) in FrontLevels)
        {
            yield return new Relation(pattern, (id, text, m) =>
            {
                float c = value(m), at = _f.Build.Frames.FrontC(P(id).Y);
                return MathF.Abs(at - c) > ToleranceCun ? $"{at:F2} cun from the navel" : null;
            });
        }
        yield return new Relation(@"(?:前正中线|脐中)旁开(?<n>[\d.]+)寸", (id, text, m) =>
        {
            float at = P(id).X / Cun("chest_lateral");
            return MathF.Abs(at - N(m)) > ToleranceCun ? $"{at:F2} cun" : null;
        });
        yield return new Relation(@"(?:后正中线|骶正中嵴|尾骨端)旁开约?(?<n>[\d.]+)寸", (id, text, m) =>
        {
            if (text.StartsWith("在头部", StringComparison.Ordinal)) return null;
            float at = P(id).X / Cun("back_lateral");
            return MathF.Abs(at - N(m)) > ToleranceCun ? $"{at:F2} cun" : null;
        });
        yield return new Relation(@"第(?<n>\d+)(?<k>[颈胸腰])椎棘突下", (id, text, m) =>
        {
            if (text.Contains('至')) return null;
            string v = (m.Groups["k"].Value switch { "颈" => "C", "胸" => "T", _ => "L" }) + m.Groups["n"].Value;
            float top = BodyModel.SpinousY(v), bottom = BodyModel.SpinousY(Next(v)), y = P(id).Y;
            return y > top + 0.003f || y < bottom - 0.003f ? $"at y {y:F3}, not between {top:F3} and {bottom:F3}" : null;
        });
        // Straight up from the tip of the coccyx, in the cun of the back.
        yield return new Relation(@"尾骨端直上(?<n>[\d.]+)寸", (id, text, m) =>
        {
            float at = (P(id).Y - _lm["coccyx_tip"].Y) / Cun("back_lateral");
            return MathF.Abs(at - N(m)) > ToleranceCun ? $"{at:F2} cun" : null;
        });
    }

    private static string Next(string v) => v switch
    {
        "C7" => "T1",
        "T12" => "L1",
        "L5" => "S1",
        _ => v[0] + (int.Parse(v[1..], CultureInfo.InvariantCulture) + 1).ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Levels on the front of the trunk that a text states, in cun above (+) or below (−) the navel.</summary>
    private static readonly (string Pattern, Func<Match, float> Cun)[] FrontLevels =
    {
        (@"脐中?(?<d>[上下])(?<n>[\d.]+)寸", m => (m.Groups["d"].Value == "上" ? 1 : -1) * N(m)),
        ("横平脐中|脐中旁开|脐中央|脐水平线", _ => 0),
        (@"剑胸结合下(?<n>[\d.]+)寸", m => 8 - N(m)),
        ("剑胸结合中点", _ => 8),
        ("耻骨联合上缘", _ => -5),
    };

    /// <summary>Every relation of every text, as "id: what the text says, where the point is" for those off by more than the tolerance.</summary>
    private IEnumerable<string> Misplaced(IEnumerable<string> ids, Dictionary<string, string> texts)
    {
        foreach (var id in ids)
        {
            if (!texts.TryGetValue(id, out var text)) continue;
            foreach (var relation in _relations)
            {
                foreach (Match m in Regex.Matches(text, relation.Pattern))
                {
                    var why = relation.Check(id, text, m);
                    if (why != null) yield return $"{id}: {m.Value} but {why}";
                }
            }
        }
    }

    /// <summary>The points whose texts state at least one relation that the check reads.</summary>
    private IEnumerable<string> Checked(Dictionary<string, string> texts) =>
        texts.Where(t => _relations.Any(r => Regex.IsMatch(t.Value, r.Pattern))).Select(t => t.Key);

    [Fact]
    public void Every_point_lies_where_the_cun_of_its_text_put_it()
    {
        var off = Misplaced(_f.Build.Points.Ids, Texts()).ToList();
        Assert.True(off.Count == 0, string.Join(Environment.NewLine, off));
    }

    [Fact]
    public void The_check_reads_the_relations_and_finds_a_point_that_is_off()
    {
        // The same model points under texts that say otherwise: each relation kind must notice.
        var texts = new Dictionary<string, string>
        {
            ["GB32"] = "在股部，腘横纹上9寸。",
            ["PC6"] = "在前臂前区，腕掌侧远端横纹上3寸。",
            ["ST36"] = "在小腿外侧，犊鼻下4寸。",
            ["CV4"] = "在下腹部，脐中下2寸，前正中线上。",
            ["ST25"] = "在腹部，横平脐中，前正中线旁开3寸。",
            ["BL23"] = "在脊柱区，第2腰椎棘突下，后正中线旁开3寸。",
            ["BL17"] = "在脊柱区，第8胸椎棘突下。",
            ["EX-B9"] = "在骶区，尾骨端直上4寸。",
            ["SP6"] = "在小腿内侧，胫骨内侧髁下缘。",
            ["PC5"] = "在腕前区，腕掌侧远端横纹中。",
            // The head and face.
            ["GV22"] = "在头部，前发际正中直上4寸。",
            ["GV18"] = "在头部，后发际正中直上6寸。",
            ["BL7"] = "在头部，前发际正中直上4寸，旁开3寸。",
            ["GB16"] = "在头部，前发际上1.5寸，目外眦直下。",
            ["GB14"] = "在头部，眉上2寸。",
            ["TE16"] = "在颈部，横平喉结。",
            ["GB5"] = "在头部，从头维至曲鬓的弧形连线的上1/4与下3/4的交点处。",
            ["EX-HN14"] = "在项部，翳风后2寸。",
            ["EX-HN1"] = "在头部，百会前、后、左、右各旁开2寸，共4穴。",
            ["GV25"] = "在面部，上唇结节的中点。",
            // The hand, the foot and the digits.
            ["LI1"] = "在手指，食指末节尺侧，指甲根角侧上方0.1寸（指寸）。",
            ["SP1"] = "在足趾，大趾末节外侧，趾甲根角侧后方0.1寸（指寸）。",
            ["EX-UE4"] = "在手指，中指末端最高点。",
            ["PC9"] = "在手指，中指背面，近侧指间关节的中点处。",
            ["LI3"] = "在手背，第2掌指关节桡侧远端凹陷中。",
            ["SI3"] = "在手内侧，第5掌指关节桡侧近端赤白肉际凹陷中。",
            ["LI4"] = "在手背，第1掌骨桡侧的中点处。",
            ["ST43"] = "在足背，第3、4跖骨间。",
            ["TE2"] = "在手背，第2、3指间，指蹼缘上方赤白肉际凹陷中。",
            ["EX-UE8"] = "在手背，第2、3掌骨间，掌指关节后1.5寸（指寸）凹陷中。",
            ["SI4"] = "在腕区，第3掌骨底。",
            // Lines between places, the sides of landmarks, the chest's side.
            ["GB29"] = "在臀区，髂前上棘与股骨大转子最凸点连线的外1/3与内2/3交点处。",
            ["TE17"] = "在头部，耳后乳突的后下方凹陷中。",
            ["ST17"] = "在胸部，胸骨上窝中央。",
            ["CV18"] = "在胸部，横平第4肋间隙，前正中线上。",
            ["LR13"] = "在侧腹部，第12肋游离端的下际。",
            ["EX-LE4"] = "在膝部，髌韧带外侧凹陷中。",
            ["GB23"] = "在胸外侧区，在腋中线上。",
            ["SI11"] = "在肩胛区，肩胛冈下缘凹陷中。",
            ["ST4"] = "在面部，口角旁开1.5寸。",
            ["EX-LE6"] = "在小腿外侧，腓骨小头直下4寸。",
            ["LI14"] = "在三角肌区，肩峰外侧缘前端与肱骨大结节两骨间凹陷中。",
            ["GB32"] = "在股部，直立垂手，掌心贴于大腿时，中指尖所指凹陷中。",
            ["GV27"] = "在面部，人中沟的上1/3与中1/3交点处。",
            // The ankle.
            ["KI3"] = "在踝区，外踝尖与跟腱之间的凹陷中。",
            ["BL60"] = "在踝区，外踝前下方。",
            ["EX-LE8"] = "在踝区，外踝的最凸起处。",
            ["BL62"] = "在跟区，昆仑直下。",
        };
        var off = Misplaced(texts.Keys, texts).ToList();
        var missed = texts.Keys.Where(id => !off.Any(o => o.StartsWith(id + ":", StringComparison.Ordinal))).ToList();
        Assert.True(missed.Count == 0, "not noticed: " + string.Join(", ", missed));
        Assert.Empty(Misplaced(texts.Keys, texts.Keys.ToDictionary(k => k, _ => "在某处凹陷中。")));
    }

    [Fact]
    public void Landmarks_of_the_segments_are_their_cun_apart()
    {
        // The segments of the locating texts: thigh 19 cun greater trochanter to popliteal crease, leg 16 cun to the
        // lateral malleolus, forearm 12 cun cubital to wrist crease; the patella's base 2 cun above its apex, which
        // lies level with the popliteal crease; 3 cun from the back midline to the scapula's medial border.
        float Leg(string a, string b, string scale) => (AlongAxis(false, _lm[b]) - AlongAxis(false, _lm[a])) / Cun(scale);
        Assert.InRange(Leg("greater_trochanter", "popliteal_crease", "thighlat"), 18.7f, 19.3f);
        Assert.InRange(Leg("popliteal_crease", "lateral_malleolus", "leg"), 15.7f, 16.3f);
        Assert.InRange(Leg("patella_base", "popliteal_crease", "thighlat"), 2 - ToleranceCun, 2 + ToleranceCun);
        Assert.InRange((AlongAxis(true, _lm["wrist_crease"]) - AlongAxis(true, _lm["cubital_crease"])) / Cun("forearm"), 11.7f, 12.3f);
        Assert.InRange(_lm["scapula_medial_border"].X / Cun("back_lateral"), 3 - ToleranceCun, 3 + ToleranceCun);
        Assert.InRange(2 * _lm["nipple"].X / Cun("chest_lateral"), 8 - ToleranceCun, 8 + ToleranceCun);
        Assert.InRange(_f.Build.Frames.FrontC(_lm["xiphisternal_junction"].Y), 8 - ToleranceCun, 8 + ToleranceCun);
        Assert.InRange(_f.Build.Frames.FrontC(_lm["pubic_symphysis"].Y), -5 - ToleranceCun, -5 + ToleranceCun);
    }

    [Fact]
    public void Thigh_points_that_the_texts_place_by_the_hand_or_a_line_sit_there()
    {
        // GB31: where the tip of the middle finger (PC9) of the hanging hand reaches the thigh.
        Assert.InRange((P("GB31").Y - P("PC9").Y) / Cun("thighlat"), -ToleranceCun, ToleranceCun);
        // SP11: a third of the way from SP12 down the line to the medial end of the patella's base.
        var a = P("SP12");
        var b = _lm["patella_base_medial"];
        float t = Vector3.Dot(P("SP11") - a, b - a) / (b - a).LengthSquared();
        Assert.InRange((t - 1f / 3f) * Vector3.Distance(a, b) / Cun("thigh"), -ToleranceCun, ToleranceCun);
    }

    /// <summary>Where a ray from far in front along the midline first meets the skin at height y.</summary>
    private float FrontZ(float y) => _f.Build.Shape.Cross(new Vector3(0, y, -0.3f), Vector3.UnitZ, 0.3f)!.Value.Z;

    /// <summary>How far down the philtrum a point lies, from the base of the nose (0) to the upper lip (GV27, 1).</summary>
    private float PhiltrumFraction(Vector3 p)
    {
        float lip = P("GV27").Y, philtrumZ = FrontZ(lip + 0.006f), noseBase = lip;
        while (FrontZ(noseBase) > philtrumZ - 0.004f) noseBase += 0.00025f;
        return (noseBase - p.Y) / (noseBase - lip);
    }

    /// <summary>Cun below the acromion's angle along the arm.</summary>
    private float BelowAcromionAngle(Vector3 p) => (AlongAxis(true, p) - AlongAxis(true, _lm["acromion_angle"])) / Cun("upperarm");

    [Fact]
    public void Face_and_neck_points_sit_at_their_landmarks()
    {
        var face = BodyFrames.FaceTargets;
        float head = Cun("head");
        // ST4: level with the corner of the mouth (the line between the lips), 0.4 cun lateral to it.
        Assert.InRange(P("ST4").Y - face["mouth_corner"].Y, -0.002f, 0.002f);
        Assert.InRange((P("ST4").X - face["mouth_corner"].X) / head, 0.2f, 0.6f);
        // GV26: a third of the way down the philtrum, from the base of the nose to the upper lip (GV27); LI19 level with it.
        float third = PhiltrumFraction(P("GV26"));
        Assert.InRange(third, 0.22f, 0.45f);
        Assert.InRange(P("LI19").Y - P("GV26").Y, -0.002f, 0.002f);
        // The laryngeal prominence lies between the hyoid (CV23) and the cricoid, well above the seventh cervical
        // spinous process; ST9, LI18 and SI16 are level with it, ST10 and LI17 level with the cricoid below it.
        float larynx = face["larynx"].Y;
        Assert.True(larynx > BodyModel.C7Y + 0.01f && larynx < P("CV23").Y - 0.01f, $"laryngeal prominence at {larynx}");
        foreach (var id in new[] { "ST9", "LI18", "SI16" }) Assert.InRange(P(id).Y - larynx, -0.002f, 0.002f);
        Assert.InRange(P("ST10").Y - P("LI17").Y, -0.002f, 0.002f);
        Assert.InRange(larynx - P("ST10").Y, 0.01f, 0.025f);
        Assert.True(P("ST10").Y > face["notch"].Y + 0.01f, "the cricoid lies above the sternal notch");
    }

    [Fact]
    public void The_shoulder_depressions_lie_just_under_the_acromion()
    {
        // LI15 and TE14: in the depressions between the acromion and the greater tubercle of the humerus, so within a
        // cun or so below the acromion's angle; TE13 (3 cun below the angle, checked with the texts) lies lower.
        float Below(string id) => BelowAcromionAngle(P(id));
        foreach (var id in new[] { "LI15", "TE14" }) Assert.InRange(Below(id), 0.3f, 1.5f);
        Assert.True(Below("TE13") > Below("TE14") + 1.5f, "TE13 lies well below TE14");
    }
}
