namespace AcuAtlas.AssetBuilder.Body;

/// <summary>
/// The meridians and extra vessels drawn on the body: id, colour (sRGB) and the course as point ids, where "|"
/// starts a branch and "A..B" stands for the points A to B of one meridian in number order.
/// </summary>
public static class MeridianCourses
{
    public static readonly string[] Regular = { "LU", "LI", "ST", "SP", "HT", "SI", "BL", "KI", "PC", "TE", "GB", "LR", "GV", "CV" };

    public static readonly Dictionary<string, (int R, int G, int B)> Colours = new(StringComparer.Ordinal)
    {
        ["LU"] = (205, 205, 255), ["LI"] = (255, 205, 60), ["ST"] = (255, 140, 0), ["SP"] = (200, 165, 40),
        ["HT"] = (230, 30, 30), ["SI"] = (255, 95, 135), ["BL"] = (40, 120, 255), ["KI"] = (30, 50, 170),
        ["PC"] = (200, 40, 170), ["TE"] = (150, 95, 255), ["GB"] = (40, 200, 80), ["LR"] = (0, 130, 60),
        ["GV"] = (255, 70, 20), ["CV"] = (0, 200, 220),
        ["QJ-DU"] = (255, 90, 50), ["QJ-REN"] = (0, 175, 200), ["QJ-CHONG"] = (190, 120, 60), ["QJ-DAI"] = (255, 225, 0),
        ["QJ-YINWEI"] = (120, 200, 255), ["QJ-YANGWEI"] = (255, 160, 120), ["QJ-YINQIAO"] = (150, 255, 150), ["QJ-YANGQIAO"] = (255, 255, 140),
    };

    /// <summary>Courses that differ from the plain number order.</summary>
    public static readonly Dictionary<string, string> Courses = new(StringComparer.Ordinal)
    {
        ["LU"] = "LU1..LU11 | LU7 LI1",
        ["ST"] = "ST1..ST8 | ST5 ST9..ST45",
        ["BL"] = "BL1..BL30 | BL30 BL31..BL35 | BL30 BL36 BL37 BL40 | BL10 BL41..BL54 BL38 BL39 BL40 | BL40 BL55..BL67",
        ["GV"] = "GV1..GV24 GV29 GV25..GV28",
        ["QJ-DU"] = "GV1..GV24 GV29 GV25..GV28",
        ["QJ-REN"] = "CV1..CV24",
        ["QJ-CHONG"] = "ST30 KI11..KI21",
        ["QJ-YINWEI"] = "KI9 SP13 SP15 SP16 LR14 CV22 CV23",
        ["QJ-YANGWEI"] = "BL63 GB35 GB31 SI10 TE15 GB21 GB20 GB19 GB18 GB17 GB16 GB15 GB14 GB13 ST8 | GB20 GV16 GV15",
        ["QJ-YINQIAO"] = "KI2 KI6 KI8 KI10 LR9 LR11 KI12 KI16 KI21 KI25 ST12 ST9 BL1",
        ["QJ-YANGQIAO"] = "BL62 BL61 BL59 GB31 GB29 SI10 LI15 LI16 ST9 ST4 ST3 ST1 BL1 | BL1 BL3 GB15 GB16 GB17 GB18 GB19 GB20",
    };

    /// <summary>Extra vessels drawn as one object on the midline (the others are drawn on both sides).</summary>
    public static readonly HashSet<string> Single = new(StringComparer.Ordinal) { "GV", "CV", "QJ-DU", "QJ-REN", "QJ-DAI" };

    public static readonly string[] Extra = { "QJ-DU", "QJ-REN", "QJ-CHONG", "QJ-DAI", "QJ-YINWEI", "QJ-YANGWEI", "QJ-YINQIAO", "QJ-YANGQIAO" };

    /// <summary>The branches of a course as lists of point ids.</summary>
    public static List<List<string>> Expand(string course, IReadOnlyCollection<string> known)
    {
        var branches = new List<List<string>>();
        foreach (var part in course.Split('|'))
        {
            var ids = new List<string>();
            foreach (var tok in part.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                int dots = tok.IndexOf("..", StringComparison.Ordinal);
                if (dots < 0)
                {
                    ids.Add(tok);
                    continue;
                }
                string a = tok[..dots], b = tok[(dots + 2)..];
                string prefix = new(a.TakeWhile(char.IsLetter).ToArray());
                int from = int.Parse(a[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture);
                int to = int.Parse(b[prefix.Length..], System.Globalization.CultureInfo.InvariantCulture);
                for (int i = from; i <= to; i++) ids.Add(prefix + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            }
            foreach (var id in ids)
            {
                if (!known.Contains(id)) throw new InvalidDataException($"course '{course}' names unknown point '{id}'");
            }
            if (ids.Count >= 2) branches.Add(ids);
        }
        return branches;
    }
}
