namespace AcuAtlas.App;

/// <summary>The record of every named model part: points, meridians, lines, organs, bones, muscles, ear points.</summary>
public class DB_Node : DBBase
{
    [RequiredField] public string No = "";
    [RequiredField, ValidRange(-1, int.MaxValue)] public int Type;
    [RequiredField] public string Name = "";
    public string Search = "";
    public string PinYin = "";
    [RefersTo(typeof(DB_BuWei), Key = nameof(DB_BuWei.BuWei))] public List<int> BuWei = new();
    public string Attr = "";
    public string Video = "";
    public List<string> Images = new();
    public string Music = "";
    [ValidRange(0, 1)] public float Range;
    public string Func = "";
    public string QuickPos = "";
    public string AccuratePos = "";
    [RefersTo(typeof(DB_Node))] public List<string> XueWei = new();
    public string JiePao = "";
    public string CaoZuo = "";

    private string? _searchText;

    public NodeType NodeType => (NodeType)Type;

    public bool Has(NodeType t) => Type == (int)t;

    public bool Has(NodeType t1, NodeType t2) => Has(t1) || Has(t2);

    public bool Has(NodeType t1, NodeType t2, NodeType t3) => Has(t1) || Has(t2) || Has(t3);

    public bool Has(NodeType t1, NodeType t2, NodeType t3, NodeType t4, NodeType t5)
        => Has(t1) || Has(t2) || Has(t3) || Has(t4) || Has(t5);

    /// <summary>Lower-case name, pinyin, code and search words joined by "|"; built once.</summary>
    public string SearchText
    {
        get
        {
            if (!string.IsNullOrEmpty(_searchText)) return _searchText;
            _searchText = string.Join("|", Lower(Name), Lower(PinYin), Lower(No), Lower(Search));
            return _searchText;
        }
    }

    private static string Lower(string? s) => (s ?? "").ToLowerInvariant();
}
