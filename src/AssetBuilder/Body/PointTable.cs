using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using AcuAtlas.AssetBuilder.Geometry;

namespace AcuAtlas.AssetBuilder.Body;

/// <summary>
/// Reads the locating table and places every point on the body. A record names the point ("id"), one locating
/// system with its coordinates, optional offsets, and optionally "mid": true for a single point on the midline
/// (points of GV and CV are on the midline without saying so) or "sites": [...] for a point that lies at several
/// places. Offsets are in cun of the region: "up"/"down", "lateral"/"medial", "fingers" (finger breadths
/// lateral, 0.75 cun each), "turn" (degrees round a limb towards its lateral side), "behind" (on the scalp),
/// "forward"/"backward" (face), "du"/"dv" (hand and foot coordinates). On a limb a lateral offset turns round the
/// limb by 30° per cun (the arc of one cun on a limb of about 4.5 cm radius); with "xyz" one cun counts as 2 cm.
///
/// Systems (coordinates for the left side):
///   "front": [level or cun above the navel, lateral cun]   "back": [vertebra level, lateral cun]
///   "flank": [level, cun below it, angle round the trunk]   "limb": [segment, cun distal to its zero, angle]
///   "scalp": [cun behind the anterior hairline, lateral cun] "face": [landmark, lateral, up, forward cun]
///   "hand" / "foot": [u, v, face]   "digit": ["hand"|"foot", n, place]   "xyz": [x, y, z] (nearest skin)
///   "at": id of an earlier point (or a list of ids: their midpoint) whose coordinates are shifted by the offsets.
///   "between": [id, id, t] the skin nearest the point a fraction t of the way from the first earlier point to the
///   second (for points on a line between points of different systems); it counts as "xyz" for the offsets.
///
/// A point that the location standards put differently also carries its second rules and the standards' texts
/// (see <see cref="StandardPlaces"/>); they do not change where the record itself places it.
/// </summary>
public sealed class PointTable
{
    private readonly BodyFrames _f;
    private readonly Dictionary<string, PointLocation> _locations = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector3> _leftPositions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, JsonObject> _records = new(StringComparer.Ordinal);

    public PointTable(BodyFrames frames)
    {
        _f = frames;
    }

    public List<LocatedPoint> Points { get; } = new();

    /// <summary>Point ids in table order.</summary>
    public List<string> Ids { get; } = new();

    public static JsonArray Load(string path)
    {
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        return node as JsonArray ?? throw new InvalidDataException($"{path}: expected a JSON array of point records");
    }

    private Func<Vector3, Vector3, (Vector3 P, Vector3 N)>? _snap;

    /// <summary>
    /// Where a second locating rule of a point puts it (left side or midline, on the skin): the place another
    /// location standard gives. The rule is written like a record of the table, without its id.
    /// </summary>
    public Vector3 PlaceRule(string id, JsonObject rule)
    {
        var snap = _snap ?? throw new InvalidOperationException("the table is not evaluated yet");
        bool mid = rule["mid"]?.GetValue<bool>() ?? IsMidline(id);
        var hit = Project(Locate(rule)) ?? throw new InvalidDataException($"point '{id}': the second rule missed the skin");
        if (mid) hit.X = 0;
        var (p, _) = snap(hit, _f.Skin.Normal(hit));
        if (mid) p.X = 0;
        return p;
    }

    public void Evaluate(JsonArray records, Func<Vector3, Vector3, (Vector3 P, Vector3 N)> snap)
    {
        _snap = snap;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var errors = new List<string>();
        var recs = new List<(string Id, JsonObject Rec)>();
        foreach (var item in records)
        {
            var rec = item as JsonObject ?? throw new InvalidDataException("point record is not an object");
            string id = rec["id"]?.GetValue<string>() ?? throw new InvalidDataException("point record without id");
            if (!seen.Add(id)) throw new InvalidDataException($"point '{id}' appears twice in the locating table");
            Ids.Add(id);
            recs.Add((id, rec));
        }
        // A point on the line between two points may name points further down the table: such records wait until
        // both are placed. The placed points keep the table's order.
        var placed = new List<LocatedPoint>?[recs.Count];
        var waiting = Enumerable.Range(0, recs.Count).ToList();
        while (waiting.Count > 0)
        {
            var ready = waiting.Where(i => Needs(recs[i].Rec).All(n => _leftPositions.ContainsKey(n) || !seen.Contains(n))).ToList();
            // Records that wait on each other are evaluated anyway, so that they report what they miss.
            if (ready.Count == 0) ready = waiting.ToList();
            foreach (int i in ready)
            {
                placed[i] = new List<LocatedPoint>();
                EvaluateRecord(recs[i].Id, recs[i].Rec, snap, placed[i]!, errors);
            }
            waiting.RemoveAll(ready.Contains);
        }
        if (errors.Count > 0) throw new InvalidDataException(string.Join(Environment.NewLine, errors));
        foreach (var list in placed) Points.AddRange(list!);
    }

    /// <summary>The points that a record's "between" sites start from.</summary>
    private static IEnumerable<string> Needs(JsonObject rec)
    {
        var sites = rec["sites"] is JsonArray arr ? arr.OfType<JsonObject>() : new[] { rec };
        foreach (var site in sites)
        {
            if (site["between"] is JsonArray bt && bt.Count >= 2)
            {
                foreach (var n in bt.Take(2))
                {
                    if (n?.GetValueKind() == JsonValueKind.String) yield return n.GetValue<string>();
                }
            }
        }
    }

    private void EvaluateRecord(string id, JsonObject rec, Func<Vector3, Vector3, (Vector3 P, Vector3 N)> snap, List<LocatedPoint> into, List<string> errors)
    {
        bool mid = rec["mid"]?.GetValue<bool>() ?? (id.StartsWith("GV", StringComparison.Ordinal) || id.StartsWith("CV", StringComparison.Ordinal));
        List<JsonObject> sites;
        try
        {
            sites = rec["sites"] is JsonArray arr ? arr.Select(s => s as JsonObject ?? throw new InvalidDataException($"{id}: site is not an object")).ToList() : new List<JsonObject> { rec };
        }
        catch (InvalidDataException e)
        {
            errors.Add($"point '{id}': {e.Message}");
            return;
        }
        for (int s = 0; s < sites.Count; s++)
        {
            try
            {
                var loc = Locate(sites[s]);
                if (s == 0)
                {
                    _locations[id] = loc;
                    _records[id] = sites[s];
                }
                bool siteMid = sites[s]["mid"]?.GetValue<bool>() ?? mid;
                string? only = sites[s]["side"]?.GetValue<string>() ?? rec["side"]?.GetValue<string>();
                var hit = Project(loc) ?? throw new InvalidDataException("the ray missed the skin");
                if (siteMid) hit.X = 0;
                var (p, n) = snap(hit, _f.Skin.Normal(hit));
                if (siteMid)
                {
                    p.X = 0;
                    n.X = 0;
                    n = Vector3.Normalize(n);
                }
                if (s == 0) _leftPositions[id] = p;
                if (siteMid)
                {
                    into.Add(new LocatedPoint(id, "M", s, p, n));
                }
                else
                {
                    if (only != "R") into.Add(new LocatedPoint(id, "L", s, p, n));
                    if (only != "L") into.Add(new LocatedPoint(id, "R", s, new Vector3(-p.X, p.Y, p.Z), new Vector3(-n.X, n.Y, n.Z)));
                }
            }
            catch (Exception e) when (e is ArgumentException or InvalidDataException or KeyNotFoundException or InvalidOperationException or FormatException)
            {
                errors.Add($"point '{id}'{(sites.Count > 1 ? $" site {s + 1}" : "")}: {e.Message}");
            }
        }
    }

    public Vector3 LeftPosition(string id) => _leftPositions.TryGetValue(id, out var p) ? p : throw new KeyNotFoundException($"no point '{id}'");

    /// <summary>The locating record of a point's first site, as the table gives it.</summary>
    public JsonObject Record(string id) => _records.TryGetValue(id, out var r) ? r : throw new KeyNotFoundException($"no point '{id}'");

    /// <summary>Whether the point's first site is written on the midline.</summary>
    public bool IsMidline(string id) => Points.Any(p => p.Id == id && p.Side == "M" && p.Site == 0);

    public PointLocation Location(string id) => _locations.TryGetValue(id, out var l) ? l : throw new KeyNotFoundException($"no point '{id}' before this record");

    /// <summary>
    /// The length of one cun at the point, in metres: the bone-proportional cun of the region its location is
    /// written in. Needle depths in cun are turned into model lengths with it. The trunk's front uses the chest's
    /// cun above the xiphisternal junction and the abdomen's below; the face and neck use the head's cun; the
    /// hand and the foot use the cun of the forearm and of the leg; points written in metres count 2 cm a cun.
    /// </summary>
    public float CunMetres(string id)
    {
        var loc = Location(id);
        switch (loc.Kind)
        {
            case "front":
                float c = loc.Values[0];
                return _f.Cun(c >= 8 ? "chest_lateral" : c >= 0 ? "abdomen_upper" : "abdomen_lower");
            case "back": return _f.Cun("back_lateral");
            case "flank": return _f.Cun("flank");
            case "limb": return _f.Cun(loc.Text);
            case "scalp":
            case "face": return _f.Cun("head");
            case "hand": return _f.Cun("forearm");
            case "foot": return _f.Cun("leg");
            case "digit": return _f.Cun(loc.Values[0] > 0.5f ? "forearm" : "leg");
            default: return 0.02f;
        }
    }

    private static float F(JsonNode? n) => n is null ? 0 : n.GetValueKind() == JsonValueKind.String
        ? float.Parse(n.GetValue<string>(), CultureInfo.InvariantCulture)
        : (float)n.GetValue<double>();

    private static float Opt(JsonObject r, string key) => r[key] is null ? 0 : F(r[key]);

    private PointLocation Locate(JsonObject r)
    {
        PointLocation loc;
        if (r["at"] is JsonNode at)
        {
            if (at is JsonArray ids)
            {
                var locs = ids.Select(i => Location(i!.GetValue<string>())).ToList();
                if (locs.Any(l => l.Kind != locs[0].Kind || l.Text != locs[0].Text)) throw new InvalidDataException("'at' points lie in different locating systems");
                var vals = new float[locs[0].Values.Length];
                for (int i = 0; i < vals.Length; i++) vals[i] = locs.Average(l => l.Values[i]);
                loc = locs[0] with { Values = vals };
            }
            else
            {
                loc = Location(at.GetValue<string>());
            }
        }
        else if (r["between"] is JsonArray bt)
        {
            var a = LeftPosition(bt[0]!.GetValue<string>());
            var b = LeftPosition(bt[1]!.GetValue<string>());
            var p = Vector3.Lerp(a, b, F(bt[2]));
            loc = new PointLocation("xyz", new[] { p.X, p.Y, p.Z });
        }
        else if (r["front"] is JsonArray fr)
        {
            float c = fr[0]!.GetValueKind() == JsonValueKind.String ? _f.FrontC(BodyFrames.Level(fr[0]!.GetValue<string>())) : F(fr[0]);
            loc = new PointLocation("front", new[] { c, F(fr[1]) });
        }
        else if (r["back"] is JsonArray bk)
        {
            float y = bk[0]!.GetValueKind() == JsonValueKind.String ? BodyFrames.Level(bk[0]!.GetValue<string>()) : F(bk[0]);
            loc = new PointLocation("back", new[] { y, F(bk[1]) });
        }
        else if (r["flank"] is JsonArray fl)
        {
            float y = BodyFrames.Level(fl[0]!.GetValue<string>()) - F(fl[1]) * _f.Cun("flank");
            loc = new PointLocation("flank", new[] { y, F(fl[2]) });
        }
        else if (r["limb"] is JsonArray lb)
        {
            loc = new PointLocation("limb", new[] { F(lb[1]), F(lb[2]) }, lb[0]!.GetValue<string>());
        }
        else if (r["scalp"] is JsonArray sc)
        {
            loc = new PointLocation("scalp", new[] { F(sc[0]), F(sc[1]) });
        }
        else if (r["face"] is JsonArray fc)
        {
            string lm = fc[0]!.GetValue<string>();
            if (!BodyFrames.FaceTargets.ContainsKey(lm)) throw new InvalidDataException($"unknown face landmark '{lm}'");
            loc = new PointLocation("face", new[] { F(fc[1]), F(fc[2]), F(fc[3]) }, lm);
        }
        else if (r["hand"] is JsonArray hd)
        {
            loc = new PointLocation("hand", new[] { F(hd[0]), F(hd[1]) }, hd[2]!.GetValue<string>());
        }
        else if (r["foot"] is JsonArray ft)
        {
            loc = new PointLocation("foot", new[] { F(ft[0]), F(ft[1]) }, ft[2]!.GetValue<string>());
        }
        else if (r["digit"] is JsonArray dg)
        {
            loc = new PointLocation("digit", new[] { dg[0]!.GetValue<string>() == "hand" ? 1f : 0f, F(dg[1]) }, dg[2]!.GetValue<string>());
        }
        else if (r["xyz"] is JsonArray xyz)
        {
            loc = new PointLocation("xyz", new[] { F(xyz[0]), F(xyz[1]), F(xyz[2]) });
        }
        else
        {
            throw new InvalidDataException("no locating system given");
        }
        return Shift(loc, r);
    }

    private PointLocation Shift(PointLocation loc, JsonObject r)
    {
        float up = Opt(r, "up") - Opt(r, "down");
        float lat = Opt(r, "lateral") - Opt(r, "medial") + 0.75f * Opt(r, "fingers");
        float turn = Opt(r, "turn");
        float fwd = Opt(r, "forward") - Opt(r, "backward");
        float behind = Opt(r, "behind");
        var v = loc.Values;
        switch (loc.Kind)
        {
            case "front": return loc.With(0, v[0] + up).With(1, v[1] + lat);
            case "back": return loc.With(0, v[0] + up * _f.Cun("back_lateral")).With(1, v[1] + lat);
            case "flank": return loc.With(0, v[0] + up * _f.Cun("flank")).With(1, v[1] + turn);
            case "limb": return loc.With(0, v[0] - up).With(1, v[1] + turn + lat * 30f);
            case "scalp": return loc.With(0, v[0] + behind - up).With(1, v[1] + lat);
            case "face": return loc.With(0, v[0] + lat).With(1, v[1] + up).With(2, v[2] + fwd);
            case "hand":
            case "foot": return loc.With(0, v[0] + Opt(r, "du")).With(1, v[1] + Opt(r, "dv"));
            case "xyz": return loc.With(0, v[0] + lat * 0.02f).With(1, v[1] + up * 0.02f).With(2, v[2] - fwd * 0.02f);
            default: return loc;
        }
    }

    /// <summary>The skin point of a location, before it is snapped onto the skin mesh.</summary>
    public Vector3? Project(PointLocation loc)
    {
        var v = loc.Values;
        switch (loc.Kind)
        {
            case "front": return _f.ProjectFront(v[1] * _f.Cun("chest_lateral"), _f.FrontY(v[0]));
            case "back": return _f.ProjectBack(v[1] * _f.Cun("back_lateral"), v[0]);
            case "flank": return _f.ProjectFlank(v[0], v[1]);
            case "limb":
            {
                var (arm, _) = BodyFrames.Segment(loc.Text);
                return _f.ProjectLimb(arm, _f.SegmentY(loc.Text, v[0]), v[1]);
            }
            case "scalp": return _f.ProjectScalp(v[0], v[1]);
            case "face":
            {
                float cun = _f.Cun("head");
                var t = BodyFrames.FaceTargets[loc.Text] + new Vector3(v[0], v[1], -v[2]) * cun;
                return _f.ProjectFace(t);
            }
            case "hand": return _f.ProjectHand(v[0], v[1], loc.Text);
            case "foot": return _f.ProjectFoot(v[0], v[1], loc.Text);
            case "digit": return _f.ProjectDigit(v[0] > 0.5f, (int)v[1], loc.Text);
            case "xyz": return _f.Skin.Project(new Vector3(v[0], v[1], v[2]), 8);
            default: throw new InvalidDataException($"unknown locating system '{loc.Kind}'");
        }
    }
}
