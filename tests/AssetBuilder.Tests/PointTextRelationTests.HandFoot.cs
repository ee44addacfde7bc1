using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using AcuAtlas.AssetBuilder.Body;

namespace AcuAtlas.AssetBuilder.Tests;

/// <summary>
/// The relations of the hand, the foot and the digits, read against the model's bones: the metacarpals and
/// metatarsals (between two of them, at the middle of one), the knuckles (a point before or after a joint, on its
/// radial or ulnar side), the webs between the digits, the nail corners, tips and joints of the digits; and the
/// ankle's points placed by a malleolus.
/// </summary>
public partial class PointTextRelationTests
{
    /// <summary>A hand or foot in its own terms: along (towards the digits), across (towards the first digit) and out of the back.</summary>
    private sealed record Limb(bool Hand, Vector3 Origin, Vector3 Along, Vector3 Across, Vector3 Back)
    {
        public float S(Vector3 p) => Vector3.Dot(p - Origin, Along);

        public float A(Vector3 p) => Vector3.Dot(p - Origin, Across);

        public float D(Vector3 p) => Vector3.Dot(p - Origin, Back);
    }

    private static readonly Limb HandFrame = new(true, BodyModel.Wrist, BodyModel.ArmAxis, BodyModel.HandRadial, BodyModel.HandDorsal);

    private static readonly Limb FootFrame = new(false, new Vector3(0.088f, 0.022f, 0.085f), -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);

    /// <summary>
    /// The bones of digit n (1 thumb or big toe … 5) as a line of joints: the base of its metacarpal or metatarsal,
    /// the knuckle, the joints of the digit and the end of the distal phalanx, laid out as the skeleton lays them.
    /// </summary>
    private static Vector3[] Ray(bool hand, int n)
    {
        if (hand)
        {
            if (n == 1)
            {
                var th = BodyModel.Thumb();
                return new[] { th[0], th[1], th[2], th[3] };
            }
            var (mcp, dir, len, _) = BodyModel.Fingers()[n - 2];
            var u = BodyModel.ArmAxis;
            var baseOfBone = BodyModel.Wrist + u * 0.025f + (mcp - BodyModel.Wrist - u * Vector3.Dot(mcp - BodyModel.Wrist, u)) * 0.7f;
            return new[] { baseOfBone, mcp, mcp + dir * len[0], mcp + dir * (len[0] + len[1]), mcp + dir * (len[0] + len[1] + len[2]) };
        }
        var (bs, tip, _) = BodyModel.Toes()[n - 1];
        var start = new Vector3(bs.X * 0.7f + 0.098f * 0.3f, 0.036f, -0.045f);
        return new[] { start, bs, Vector3.Lerp(bs, tip, 0.45f), tip };
    }

    /// <summary>Across-position of digit n's ray at the along-position s (interpolated between its joints).</summary>
    private static float RayAcross(Limb l, int n, float s)
    {
        var ray = Ray(l.Hand, n);
        for (int i = 0; i < ray.Length - 1; i++)
        {
            float s0 = l.S(ray[i]), s1 = l.S(ray[i + 1]);
            if (s <= s1 || i == ray.Length - 2)
            {
                float t = (s - s0) / (s1 - s0);
                if (i == 0) t = MathF.Max(t, 0);
                return l.A(Vector3.Lerp(ray[i], ray[i + 1], t));
            }
        }
        throw new InvalidOperationException("unreachable");
    }

    private float DigitCun(Limb l) => Cun(l.Hand ? "forearm" : "leg");

    private Limb Frame(string word) => word is "掌" or "指" ? HandFrame : FootFrame;

    /// <summary>Between the rays of digits i and j at the point's along-position.</summary>
    private string? Between(Limb l, Vector3 p, int i, int j)
    {
        float s = l.S(p), a = l.A(p), ai = RayAcross(l, i, s), aj = RayAcross(l, j, s);
        float slack = 0.1f * DigitCun(l);
        return a < MathF.Min(ai, aj) - slack || a > MathF.Max(ai, aj) + slack ? $"{a * 1000:F1} mm across, not between {ai * 1000:F1} and {aj * 1000:F1}" : null;
    }

    /// <summary>The point lies before (proximal) or after (distal) the knuckle of digit n, within about a cun and a half.</summary>
    private string? ByJoint(Limb l, Vector3 p, int n, bool distal)
    {
        float d = (l.S(p) - l.S(Ray(l.Hand, n)[1])) / DigitCun(l) * (distal ? 1 : -1);
        return d < -0.1f || d > 1.5f ? $"{d:F2} cun {(distal ? "distal" : "proximal")} to the joint" : null;
    }

    private static int Digit(string word) => word switch
    {
        "拇指" or "大趾" => 1,
        "食指" => 2,
        "中指" => 3,
        "小指" or "小趾" => 5,
        _ => int.Parse(word[1..^1], CultureInfo.InvariantCulture),
    };

    /// <summary>Where a point lies on digit n: how far from its last joint towards the end of the distal phalanx (0–1), and its offset from the digit's axis.</summary>
    private static (float Along, Vector3 Off, Vector3 Dir, float R) OnDigit(bool hand, int n, Vector3 p, int joint)
    {
        var ray = Ray(hand, n);
        var a = ray[joint];
        var b = ray[joint + 1];
        var dir = Vector3.Normalize(b - a);
        float t = Vector3.Dot(p - a, dir) / Vector3.Distance(a, b);
        var off = p - a - dir * Vector3.Dot(p - a, dir);
        float r = hand ? (n == 1 ? 0.0095f : BodyModel.Fingers()[n - 2].R) : BodyModel.Toes()[n - 1].R;
        return (t, off, dir, r);
    }

    private IEnumerable<Relation> HandAndFootRelations()
    {
        // Between two metacarpals or metatarsals, and at the webs between two digits ("第1～5指间": one site for each web).
        const string betweenBones = @"第(?<i>\d)、(?<j>\d)(?<k>[掌跖])骨间";
        yield return new Relation(betweenBones, (id, text, m) =>
        {
            // "第2、3掌骨间及第4、5掌骨间": a site for each pair.
            var sites = Sites(id);
            int k = Regex.Matches(text, betweenBones).TakeWhile(x => x.Index != m.Index).Count();
            return Between(Frame(m.Groups["k"].Value), sites[Math.Min(k, sites.Count - 1)], int.Parse(m.Groups["i"].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups["j"].Value, CultureInfo.InvariantCulture));
        });
        yield return new Relation(@"第(?:(?<i>\d)、(?<j>\d)|1～5)(?<k>[指趾])间，[指趾]蹼缘", (id, text, m) =>
        {
            var l = Frame(m.Groups["k"].Value);
            var webs = m.Groups["i"].Success
                ? new[] { (int.Parse(m.Groups["i"].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups["j"].Value, CultureInfo.InvariantCulture)) }
                : new[] { (1, 2), (2, 3), (3, 4), (4, 5) };
            var sites = Sites(id);
            for (int w = 0; w < webs.Length; w++)
            {
                var p = sites[w];
                var (i, j) = webs[w];
                // The web's margin lies between the two knuckles and the middle of the proximal phalanges.
                float s = l.S(p), from = MathF.Min(l.S(Ray(l.Hand, i)[1]), l.S(Ray(l.Hand, j)[1])), to = MathF.Max(l.S(Ray(l.Hand, i)[2]), l.S(Ray(l.Hand, j)[2]));
                string? why = Between(l, p, i, j) ?? (s < from - 0.3f * DigitCun(l) || s > to ? $"{(s - from) / DigitCun(l):F2} cun beyond the knuckles" : null);
                if (why != null) return $"web {i}-{j}: {why}";
            }
            return null;
        });
        // Before or after a knuckle, on its radial or ulnar side when the text says so; "横平…近端" only the level.
        yield return new Relation(@"第(?<n>\d)(?<k>[掌跖])[指趾]关节(?<side>桡侧|尺侧)?(?:的)?(?<pd>近端|远端)", (id, text, m) =>
        {
            var l = Frame(m.Groups["k"].Value);
            int n = int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture);
            var p = P(id);
            string? why = ByJoint(l, p, n, m.Groups["pd"].Value == "远端");
            if (why != null || !m.Groups["side"].Success) return why;
            float a = l.A(p) - RayAcross(l, n, l.S(p));
            bool radial = m.Groups["side"].Value == "桡侧";
            return radial != a > 0 ? $"{a * 1000:F1} mm to the {(a > 0 ? "radial" : "ulnar")} side of the digit" : null;
        });
        // The middle of a metacarpal, on its radial side.
        yield return new Relation(@"第(?<n>\d)掌骨桡侧的?中点", (id, text, m) =>
        {
            int n = int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture);
            var ray = Ray(true, n);
            var p = P(id);
            float mid = (HandFrame.S(ray[0]) + HandFrame.S(ray[1])) / 2;
            float a = HandFrame.A(p) - RayAcross(HandFrame, n, HandFrame.S(p));
            return Off((HandFrame.S(p) - mid) / DigitCun(HandFrame), 0, "cun from the middle") ?? (a <= 0 ? $"{a * 1000:F1} mm, ulnar to the bone" : null);
        });
        // Halfway between the wrist crease and the knuckles, a site between each pair of metacarpals the text names.
        yield return new Relation(@"腕背侧远端横纹与掌指关节中点", (id, text, m) =>
        {
            foreach (var p in Sites(id))
            {
                float wrist = HandFrame.S(_lm["wrist_crease"]), knuckles = HandFrame.S(Ray(true, 3)[1]);
                string? why = Off((HandFrame.S(p) - (wrist + knuckles) / 2) / DigitCun(HandFrame), 0, "cun from the middle of the hand");
                if (why != null) return why;
            }
            return null;
        });
        // By the base of a metacarpal: level with it, and within a cun of the bone across the hand.
        yield return new Relation(@"第(?<n>\d)掌骨底", (id, text, m) =>
        {
            int n = int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture);
            var p = P(id);
            float across = (HandFrame.A(p) - RayAcross(HandFrame, n, HandFrame.S(p))) / DigitCun(HandFrame);
            return Off((HandFrame.S(p) - HandFrame.S(Ray(true, n)[0])) / DigitCun(HandFrame), 0, "cun from the base")
                ?? (MathF.Abs(across) > 1 ? $"{across:F2} cun across from the bone" : null);
        });
        yield return new Relation(@"掌指关节后(?<n>[\d.]+)寸", (id, text, m) =>
            Off((HandFrame.S(Ray(true, 3)[1]) - HandFrame.S(P(id))) / DigitCun(HandFrame), N(m)));
        // The metatarsal bases: in front of where the two meet, or at the joint of a base.
        yield return new Relation(@"第(?<i>\d)、(?<j>\d)跖骨底结合部(?:的)?前方|跖骨底结合部前方", (id, text, m) =>
        {
            var p = P(id);
            float s = FootFrame.S(p), bases = FootFrame.S(Ray(false, 1)[0]), knuckle = FootFrame.S(Ray(false, 3)[1]);
            return s < bases - 0.1f * DigitCun(FootFrame) || s > (bases + knuckle) / 2 ? $"{(s - bases) / DigitCun(FootFrame):F2} cun in front of the bases" : null;
        });
        yield return new Relation(@"第(?<n>\d)跖骨(?:基底部|底)(?<front>的前下缘)?", (id, text, m) =>
        {
            var ray = Ray(false, int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture));
            float d = (FootFrame.S(P(id)) - FootFrame.S(ray[0])) / DigitCun(FootFrame);
            if (!m.Groups["front"].Success) return Off(d, 0, "cun from the base");
            return d < -0.1f || d > 1 ? $"{d:F2} cun in front of the base" : null;
        });
        yield return new Relation(@"第5跖骨粗隆(?<d>前下方|后方)", (id, text, m) =>
        {
            float d = (FootFrame.S(P(id)) - FootFrame.S(Ray(false, 5)[0])) / DigitCun(FootFrame);
            bool front = m.Groups["d"].Value == "前下方";
            return front != d > 0 || MathF.Abs(d) > 1.5f ? $"{d:F2} cun in front of the tuberosity" : null;
        });
        // The digits: nail corners (on the named side, at the base of the nail), tips and the joints.
        yield return new Relation(@"(?<d>拇指|食指|中指|第4指|小指|大趾|第2趾|第4趾|小趾)末节(?<s>桡侧|尺侧|内侧|外侧)", (id, text, m) =>
        {
            bool hand = m.Groups["d"].Value.EndsWith('指');
            int n = Digit(m.Groups["d"].Value);
            var ray = Ray(hand, n);
            var (t, off, dir, r) = OnDigit(hand, n, P(id), ray.Length - 2);
            var first = hand ? BodyModel.HandRadial : -Vector3.UnitX;
            var side = Vector3.Normalize(first - Vector3.Dot(first, dir) * dir) * (m.Groups["s"].Value is "桡侧" or "内侧" ? 1 : -1);
            var back = Vector3.Normalize((hand ? BodyModel.HandDorsal : Vector3.UnitY) - Vector3.Dot(hand ? BodyModel.HandDorsal : Vector3.UnitY, dir) * dir);
            if (t < 0.05f || t > 0.65f) return $"{t:F2} of the way along the distal phalanx, not by the base of the nail";
            if (Vector3.Dot(off, side) < 0.3f * r) return $"{Vector3.Dot(off, side) * 1000:F1} mm to the named side";
            return Vector3.Dot(off, back) < -0.3f * r ? $"{Vector3.Dot(off, back) * 1000:F1} mm towards the pad, not by the nail" : null;
        });
        yield return new Relation(@"中指末端最高点|十指尖端|十趾端的中央", (id, text, m) =>
        {
            bool hand = !m.Value.Contains('趾');
            var sites = Sites(id);
            for (int i = 0; i < sites.Count; i++)
            {
                int n = m.Value.StartsWith("中指", StringComparison.Ordinal) ? 3 : i + 1;
                var (t, off, _, r) = OnDigit(hand, n, sites[i], Ray(hand, n).Length - 2);
                if (t < 0.85f || off.Length() > 0.8f * r) return $"digit {n}: {t:F2} along the distal phalanx, {off.Length() * 1000:F1} mm off its axis";
            }
            return null;
        });
        yield return new Relation(@"(?<d>中指|小指|拇指)背面，(?:近侧)?指间关节的中点|第2～5指掌面的近侧指间关节横纹的中央|第2趾的跖侧远端趾间关节的中点", (id, text, m) =>
        {
            bool hand = !m.Value.Contains('趾');
            var sites = Sites(id);
            for (int i = 0; i < sites.Count; i++)
            {
                int n = m.Groups["d"].Success ? Digit(m.Groups["d"].Value) : hand ? i + 2 : 2;
                // The joint: the proximal interphalangeal of a finger (the thumb's only one), the distal one of the toe.
                int joint = 2;
                var ray = Ray(hand, n);
                var (t, off, dir, _) = OnDigit(hand, n, sites[i], joint - 1);
                float fromJoint = (t - 1) * Vector3.Distance(ray[joint - 1], ray[joint]) / Cun(hand ? "forearm" : "leg");
                var back = hand ? BodyModel.HandDorsal : Vector3.UnitY;
                bool dorsal = m.Value.Contains("背面", StringComparison.Ordinal);
                if (MathF.Abs(fromJoint) > ToleranceCun) return $"digit {n}: {fromJoint:F2} cun from the joint";
                if (dorsal != Vector3.Dot(off, back) > 0) return $"digit {n}: on the {(dorsal ? "palmar" : "dorsal")} side";
            }
            return null;
        });
        // The ankle: level with a malleolus and behind it (towards the heel's tendon), straight below, or at its prominence.
        yield return new Relation(@"(?<k>[内外])踝尖与跟腱之间", (id, text, m) =>
        {
            var mal = _lm[m.Groups["k"].Value == "内" ? "medial_malleolus" : "lateral_malleolus"];
            var p = P(id);
            return Off((p.Y - mal.Y) / Cun("leg"), 0, "cun up") ?? (p.Z <= mal.Z ? $"{(p.Z - mal.Z) * 1000:F1} mm behind the malleolus" : null);
        });
        yield return new Relation(@"(?<k>[内外])踝(?:尖直下|的前下方|前下方|后下方|前缘直下)", (id, text, m) =>
        {
            var mal = _lm[m.Groups["k"].Value == "内" ? "medial_malleolus" : "lateral_malleolus"];
            var p = P(id);
            float below = (mal.Y - p.Y) / Cun("leg"), ahead = (mal.Z - p.Z) / Cun("leg");
            if (below < 0.1f || below > 2f) return $"{below:F2} cun below the malleolus";
            if (m.Value.Contains("后下方", StringComparison.Ordinal)) return ahead > 0.1f ? $"{ahead:F2} cun in front of it" : null;
            if (m.Value.Contains("前", StringComparison.Ordinal)) return ahead < 0.1f ? $"{ahead:F2} cun in front of it" : null;
            return MathF.Abs(ahead) > 0.5f ? $"{ahead:F2} cun in front of it" : null;
        });
        yield return new Relation(@"(?<k>[内外])踝的最凸起处", (id, text, m) =>
            Off(Vector3.Distance(P(id), _lm[m.Groups["k"].Value == "内" ? "medial_malleolus" : "lateral_malleolus"]) / Cun("leg"), 0, "cun away"));
        yield return new Relation(@"(?<p>昆仑)直下", (id, text, m) =>
        {
            // Off the vertical along the skin: the heel widens below the ankle, so the skin itself moves outward.
            var d = P(id) - P(Named(m, "p"));
            var along = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, _f.Build.Shape.Normal(P(id))));
            return d.Y >= 0 ? "above it" : Off(Vector3.Dot(d, along) / Cun("leg"), 0, "cun off the vertical");
        });
    }
}
