using System.Globalization;
using System.Reflection;

namespace AcuAtlas.App;

/// <summary>
/// The checks that need every table loaded: ids that one record names in another table (or its own),
/// and the rules that tie fields of one record together.
/// </summary>
internal static class ContentCheck
{
    private const int ShownIds = 3;

    public static void Run(ContentReport report)
    {
        // Plain loops and small classes rather than LINQ over tuples: this runs at every start, cold.
        var tableOf = new Dictionary<Type, string>();
        foreach (var (table, type) in Data.Tables) tableOf.TryAdd(type, table);
        var keys = new Dictionary<KeyOf, HashSet<string>>();
        foreach (var (table, type) in Data.Tables)
        {
            if (!Data.DB_List.TryGetValue(type, out var list)) continue;
            // The reader has already found these attributes; reading them again cold costs the start.
            var refs = TableReader.References(type);
            int element = 0;
            foreach (DBBase rec in list)
            {
                element++;
                foreach (var (field, to) in refs)
                {
                    var known = Keys(to, keys);
                    if (known == null) continue;
                    List<string>? missing = null;
                    foreach (var id in Named(field.GetValue(rec), to.Separator))
                        if (!known.Contains(id)) (missing ??= new List<string>()).Add(id);
                    if (missing != null)
                        report.Add(table, element, rec.ID, field.Name, Missing(missing, tableOf.GetValueOrDefault(to.Record, to.Record.Name), to.Key));
                }
                // A duplicate never ran its hook, so the rules on what the hook computes do not apply to it.
                if (!Data.DB_Dic.TryGetValue(type, out var index) || !index.TryGetValue(rec.ID, out var kept) || !ReferenceEquals(kept, rec)) continue;
                foreach (var (field, problem) in Rules(rec))
                    report.Add(table, element, rec.ID, field, problem);
            }
        }
    }

    /// <summary>A key field of a record type, whose values references are checked against.</summary>
    private sealed record KeyOf(Type Record, string Key);

    /// <summary>The ids a reference field names: nothing for an empty field, else every piece (an empty piece too).</summary>
    private static IEnumerable<string> Named(object? value, char separator)
    {
        switch (value)
        {
            case string s when s.Length == 0:
                return [];
            case string s:
                return separator == '\0' ? [s] : s.Split(separator);
            case List<string> l:
                return l;
            case List<int> l:
            {
                var ids = new string[l.Count];
                for (int i = 0; i < ids.Length; i++) ids[i] = l[i].ToString(CultureInfo.InvariantCulture);
                return ids;
            }
            default:
                return [];
        }
    }

    /// <summary>The values of the named key over every record of the target table; null when it has no table.</summary>
    private static HashSet<string>? Keys(RefersToAttribute to, Dictionary<KeyOf, HashSet<string>> cache)
    {
        var of = new KeyOf(to.Record, to.Key);
        if (cache.TryGetValue(of, out var set)) return set;
        if (!Data.DB_List.TryGetValue(to.Record, out var list)) return null;
        var field = to.Record.GetField(to.Key, BindingFlags.Public | BindingFlags.Instance)
            ?? throw new InvalidOperationException($"{to.Record.Name} has no field {to.Key}");
        set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var rec in list)
        {
            var v = field.GetValue(rec);
            set.Add(v is IFormattable f ? f.ToString(null, CultureInfo.InvariantCulture) : v?.ToString() ?? "");
        }
        cache[of] = set;
        return set;
    }

    private static string Missing(List<string> ids, string table, string key)
    {
        var pieces = new string[Math.Min(ids.Count, ShownIds)];
        for (int i = 0; i < pieces.Length; i++) pieces[i] = ids[i].Length == 0 ? "an empty id" : ContentReport.Quote(ids[i]);
        var shown = string.Join(", ", pieces);
        if (ids.Count > ShownIds) shown += $" and {ids.Count - ShownIds} more";
        var what = key == nameof(DBBase.ID) ? $"no {table} record has" : $"no {table} record has as {key}";
        return $"names {shown}, which {what}";
    }

    /// <summary>What each kind of part shows in its detail panel and on the model, so it must have.</summary>
    private static IEnumerable<(string field, string problem)> NodeRules(DB_Node n)
    {
        if (n.Type <= 0) yield break;
        // The untyped form: the typed one is compiled at start-up, for this one call.
        if (!Enum.IsDefined(typeof(NodeType), n.Type))
        {
            yield return (nameof(DB_Node.Type), $"{n.Type} is no kind of part; 0 is used");
            n.Type = 0;
            yield break;
        }
        // Named only in a fault: formatting the kind's name for every part was a good share of the checks.
        string Kind() => $"{n.NodeType} ({n.Type})";
        var texts = new List<(string, string)> { (nameof(DB_Node.PinYin), n.PinYin), (nameof(DB_Node.Func), n.Func), (nameof(DB_Node.QuickPos), n.QuickPos) };
        if (n.Has(NodeType.XueWei))
            texts.AddRange(new[] { (nameof(DB_Node.AccuratePos), n.AccuratePos), (nameof(DB_Node.JiePao), n.JiePao), (nameof(DB_Node.CaoZuo), n.CaoZuo) });
        if (n.Has(NodeType.ErXue))
            texts.AddRange(new[] { (nameof(DB_Node.JiePao), n.JiePao), (nameof(DB_Node.CaoZuo), n.CaoZuo) });
        foreach (var (field, value) in texts)
            if (string.IsNullOrEmpty(value)) yield return (field, $"missing; every part of type {Kind()} has one");
        if (n.Has(NodeType.XueWei) && n.BuWei.Count == 0)
            yield return (nameof(DB_Node.BuWei), $"missing; every part of type {Kind()} lies in a body region");
        if (n.Has(NodeType.XueWei, NodeType.ErXue) && !(n.Range > 0))
            yield return (nameof(DB_Node.Range), $"missing; every part of type {Kind()} has a radius above 0");
        if (n.Has(NodeType.JingMai, NodeType.JingXueMai, NodeType.QiJing) && n.XueWei.Count == 0)
            yield return (nameof(DB_Node.XueWei), $"missing; every part of type {Kind()} lists its points");
    }

    /// <summary>Rules of single records that the field attributes cannot say.</summary>
    private static IEnumerable<(string field, string problem)> Rules(DBBase rec)
    {
        switch (rec)
        {
            case DB_Node n:
                foreach (var p in NodeRules(n)) yield return p;
                break;
            case DB_DingWei d when Data.FindData<DB_Node>(d.ID, false) == null:
                yield return (nameof(DBBase.ID), "presets no db_node record of that id");
                break;
            case DB_RuZhen r:
            {
                if (r.Lens.Count > 0 && r.Lens.Count != 2)
                    yield return (nameof(DB_RuZhen.Lens), $"holds {r.Lens.Count} depths, not the minimum and the maximum");
                var bad = new List<string>();
                for (int i = 0; i < r.Lens.Count && i < 2; i++)
                {
                    var s = r.Lens[i];
                    if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0) bad.Add(ContentReport.Quote(s));
                }
                if (bad.Count > 0)
                    yield return (nameof(DB_RuZhen.Lens), $"{string.Join(", ", bad)} is not a depth; 0 is used");
                else if (r.Lens.Count >= 2 && r.min_len > r.max_len)
                    yield return (nameof(DB_RuZhen.Lens), $"the minimum depth {r.Lens[0]} is above the maximum {r.Lens[1]}");
                if (r.OpenAngle.Length > 0 && !r.OpenAngle.StartsWith(r.ID + "-", StringComparison.Ordinal))
                    yield return (nameof(DB_RuZhen.OpenAngle), $"names the angle row {ContentReport.Quote(r.OpenAngle)}, which belongs to another needle record");
                break;
            }
            case DB_RuZhenAngle a:
            {
                int dash = a.ID.LastIndexOf('-', Math.Max(0, a.ID.LastIndexOf('-') - 1));
                var needle = dash > 0 ? a.ID[..dash] : "";
                var expected = $"{needle}-{a.JiaoDu.ToString(CultureInfo.InvariantCulture)}-{a.FangXiang.ToString(CultureInfo.InvariantCulture)}";
                if (needle.Length == 0 || a.ID != expected)
                    yield return (nameof(DBBase.ID), $"is not the needle id, the angle kind {a.JiaoDu} and the direction kind {a.FangXiang} joined by \"-\"");
                else if (Data.FindData<DB_RuZhen>(needle, false) == null)
                    yield return (nameof(DBBase.ID), $"names the needle record {ContentReport.Quote(needle)}, which db_ruzhen does not have");
                if (a.Lens.Count > 0 && !a.HasLens)
                    yield return (nameof(DB_RuZhenAngle.Lens), $"\"{string.Join("\", \"", a.Lens)}\" is not a least and a greatest depth; the record's range is used");
                break;
            }
            case DB_Test t:
            {
                var bad = new List<string>();
                foreach (var k in t.Key)
                    if (k < 0 || k >= t.AnswerList.Count) bad.Add(k.ToString(CultureInfo.CurrentCulture));
                if (bad.Count > 0)
                    yield return (nameof(DB_Test.Key), $"answer {string.Join(", ", bad)} is not one of the {t.AnswerList.Count} answers");
                if (t.IsMul == 2 && t.Key.Count == 1)
                    yield return (nameof(DB_Test.Key), "one answer for a multiple-choice question (IsMul 2)");
                else if (t.IsMul != 2 && t.Key.Count > 1)
                    yield return (nameof(DB_Test.IsMul), $"{t.Key.Count} answers in the key of a single-choice question (IsMul {t.IsMul})");
                break;
            }
        }
    }
}
