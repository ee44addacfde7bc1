namespace AcuAtlas.App;

/// <summary>
/// The search over model parts: each record is found by its Chinese name, its pinyin with or
/// without tones and spaces, its pinyin initials, its code in any usual spelling ("ST36", "st 36",
/// "ST-36") and its search words. Exact matches come first, then prefixes, then the rest, each
/// group in table order.
/// </summary>
public sealed class SearchIndex
{
    private sealed class Entry
    {
        public required DB_Node Node;
        public required string[] Keys;
        public required string Raw;
    }

    private readonly Entry[] _entries;
    private readonly List<DB_Node> _exact = new(), _prefix = new(), _rest = new();

    /// <summary>The index last built, and for which model and table; owned by <see cref="AppState"/>.</summary>
    internal sealed class State
    {
        public SearchIndex? cached;
        public ModelType model;
        public object? list;
        public int count = -1;
    }

    private SearchIndex(Entry[] entries) => _entries = entries;

    public int Count => _entries.Length;

    /// <summary>The kinds of part the search lists on a model: ear points on the ear, the body's points, meridians, organs, bones and muscles otherwise.</summary>
    public static bool IsSearchable(DB_Node db, ModelType model) => model switch
    {
        ModelType.ErXue => db.Has(NodeType.ErXue),
        ModelType.RoleMan => IsBodyKind(db),
        _ => IsBodyKind(db) || db.Has(NodeType.ErXue),
    };

    private static bool IsBodyKind(DB_Node db) => db.Has(NodeType.XueWei, NodeType.QiGuan, NodeType.JingMai, NodeType.GuGe, NodeType.JiRou);

    /// <summary>The index of the records that the model lists; built once and rebuilt when the node table changes.</summary>
    public static SearchIndex For(ModelType model)
    {
        var list = Data.GetData<DB_Node>();
        var st = AppState.Of<State>();
        if (st.cached != null && st.model == model && ReferenceEquals(st.list, list) && st.count == list.Count) return st.cached;
        st.cached = Build(list.Where(db => IsSearchable(db, model)));
        st.model = model;
        st.list = list;
        st.count = list.Count;
        return st.cached;
    }

    public static SearchIndex Build(IEnumerable<DB_Node> records)
    {
        var entries = new List<Entry>();
        foreach (var db in records)
        {
            if (db == null || string.IsNullOrEmpty(db.ID)) continue;
            entries.Add(new Entry { Node = db, Keys = KeysOf(db), Raw = db.SearchText });
        }
        return new SearchIndex(entries.ToArray());
    }

    /// <summary>The normalised spellings a record is found by.</summary>
    internal static string[] KeysOf(DB_Node db)
    {
        var keys = new List<string>();
        void Add(string? k)
        {
            k = PinYin.Normalize(k);
            if (k.Length > 0 && !keys.Contains(k)) keys.Add(k);
        }
        Add(db.Name);
        Add(db.No);
        Add(db.ID);
        int han = PinYin.HanCount(db.Name);
        var syllables = PinYin.Split(db.PinYin, han);
        if (syllables.Count > 0)
        {
            var full = string.Concat(syllables);
            Add(full);
            if (full.Contains('v')) Add(full.Replace('v', 'u'));
            Add(string.Concat(syllables.Select(s => s[0])));
        }
        else Add(db.PinYin);
        foreach (var word in (db.Search ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries)) Add(word);
        return keys.ToArray();
    }

    /// <summary>
    /// Fills <paramref name="results"/> with the records matching <paramref name="query"/>, best
    /// first; an empty or blank query (or one of control characters only) matches nothing.
    /// </summary>
    public void Search(string? query, List<DB_Node> results)
    {
        results.Clear();
        var q = PinYin.Normalize(query);
        if (q.Length == 0) return;
        // The record's own search text in lower case, as typed (a name with a space in it).
        var raw = (query ?? "").Trim().ToLowerInvariant();
        _exact.Clear();
        _prefix.Clear();
        _rest.Clear();
        foreach (var e in _entries)
        {
            int rank = 3;
            foreach (var k in e.Keys)
            {
                if (k.Length < q.Length) continue;
                if (k.Length == q.Length)
                {
                    if (string.Equals(k, q, StringComparison.Ordinal)) { rank = 0; break; }
                    continue;
                }
                if (rank > 1 && k.StartsWith(q, StringComparison.Ordinal)) rank = 1;
                else if (rank > 2 && k.Contains(q, StringComparison.Ordinal)) rank = 2;
            }
            if (rank == 3 && raw.Length > 0 && raw.Length <= e.Raw.Length && e.Raw.Contains(raw, StringComparison.Ordinal)) rank = 2;
            switch (rank)
            {
                case 0: _exact.Add(e.Node); break;
                case 1: _prefix.Add(e.Node); break;
                case 2: _rest.Add(e.Node); break;
            }
        }
        results.AddRange(_exact);
        results.AddRange(_prefix);
        results.AddRange(_rest);
    }
}
