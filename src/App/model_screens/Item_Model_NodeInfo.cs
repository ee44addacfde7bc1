using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// The detail panel of the model screen: a title line and a scrolling stack of titled sections
/// taken from a part's record or an ear disease. Draggable; sections are reused from panel to panel.
/// </summary>
public class Item_Model_NodeInfo : UIItem
{
    /// <summary>One titled section of the panel.</summary>
    public class Item_Info : UIItem
    {
        public Text? mTextAttr;
        public Text? mTextInfo;

        public override void OnNodeAsset()
        {
            BindNode("item_text_attr", out mTextAttr);
            BindNode("item_text_info", out mTextInfo);
        }

        /// <summary>Where the template puts the text under the title, kept while a section without a title moves it up.</summary>
        private float? _textTop;

        public void InitData(string attr, string info)
        {
            if (mTextAttr != null) mTextAttr.Value = attr;
            if (mTextInfo != null) mTextInfo.Value = info;
            // A section without a title (the second and later links) starts its text at its top.
            if (mTextInfo?.Transform is RectTransform tr)
            {
                _textTop ??= tr.AnchoredPosition.Y;
                tr.AnchoredPosition = tr.AnchoredPosition with { Y = attr.Length == 0 ? 0 : _textTop.Value };
            }
        }
    }

    public const float SectionGap = 10f;

    public Text? mTextTitle;
    public SceneObject? mBtnZhen;
    public ScrollRect? mScrollView;
    public Item_Info? item_info;
    public readonly List<Item_Info> mNodeList = new();

    /// <summary>The record shown, or null (a disease or nothing).</summary>
    public DB_Node? mDB;

    /// <summary>The disease shown, or null.</summary>
    public DB_JiBing? mJiBing;

    public override void OnNodeAsset()
    {
        BindNode("item_text_title", out mTextTitle);
        BindNode("btn_zhenci", out mBtnZhen, false);
        BindNode("item_scroll", out mScrollView);
        BindNode("item_info", out item_info);
        item_info?.Hide();
        Event_Drag.AddDrag(SceneObject, keepInView: true);
    }

    public override void OnButtonClick(string name, SceneObject obj)
    {
        if (name == "btn_hide_nodeinfo") Hide();
        else if (name == "btn_link" && _links.TryGetValue(obj, out var linked)) UI.GetUI<UI_ModelInfo>()?.OpenLinked(linked);
        else if (name == "btn_zhenci" && mDB != null)
        {
            // The model screen puts its view and layers back when the needling view closes.
            UI.GetUI<UI_ModelInfo>()?.RememberView();
            UI_Zhen.Open(mDB);
        }
    }

    public override void Hide()
    {
        base.Hide();
        // Closing the panel of an anatomy part the view was turned onto puts the view and the layers back.
        var screen = UI.GetUI<UI_ModelInfo>();
        if (screen != null && mDB != null && screen.mFocused == mDB) screen.RestoreFocus();
        // A drag that ends with the panel closing must not leave the camera gestures off.
        var drag = GetComponent<Event_Drag>();
        if (drag != null) MouseManager.Resume(drag);
    }

    /// <summary>The title of a record, by its kind.</summary>
    public static string Title(DB_Node db)
    {
        switch (db.NodeType)
        {
            case NodeType.XueWei:
                {
                    var code = db.ID.Length >= 2 ? db.ID[..2] : db.ID;
                    // An extra point belongs to no meridian: "EX" names none, which is no fault of the tables.
                    bool extra = db.ID.StartsWith("EX-", StringComparison.Ordinal);
                    var m = extra ? null : Data.FindData<DB_Node>(code);
                    // The code follows the chosen location standard (GV29 is EX-HN3 in WHO 2008).
                    string no = LocationStandard.Code(db);
                    if (m != null) return $"{no} {db.Name}({db.PinYin})<size=18> {m.Name}</size>";
                    return $"{no} {db.Name}({db.PinYin})<size=18> " + DB_Text.GetText("35") + "</size>";
                }
            case NodeType.JingMai:
            case NodeType.QiJing:
                return $"{db.Name} ({db.PinYin})";
            case NodeType.JingXueMai:
                return $"<size=18> {db.No}</size> {db.Name} ({db.PinYin})";
            default:
                return db.Name;
        }
    }

    /// <summary>The sections of a record, by its kind: (title, text) in order.</summary>
    public static (string attr, string info)[] Sections(DB_Node db) => db.NodeType switch
    {
        NodeType.XueWei => [("属性", db.Attr), ("定位", db.AccuratePos), ("取法", db.QuickPos), ("解剖", db.JiePao), ("主治", db.Func), ("操作", db.CaoZuo)],
        NodeType.JingMai => [("经脉循行", db.QuickPos), ("经脉病候", db.Func)],
        NodeType.JingXueMai or NodeType.QiJing => [("循行分布", db.QuickPos), ("病候", db.Func)],
        NodeType.QiGuan or NodeType.GuGe or NodeType.JiRou or NodeType.ShenJing or NodeType.XueGuan or NodeType.LinBa => [("定位", db.QuickPos), ("功能", db.Func)],
        // Ear points carry the local anatomy of the auricle in JiePao and the treatment methods in CaoZuo: show them as well.
        NodeType.ErXue => [("定位", db.QuickPos), ("解剖", db.JiePao), ("主治", db.Func), ("操作", db.CaoZuo)],
        _ => [("定位", db.QuickPos), ("主治", db.Func)],
    };

    public void InitData(DB_Node db)
    {
        mDB = db;
        mJiBing = null;
        SetZhenButton(UI_Zhen.HasRecords(db));
        var sections = Sections(db);
        // A point the location standards put differently says what each of them says.
        if (db.NodeType == NodeType.XueWei && LocationStandard.Describe(db.ID) is { Length: > 0 } standards) sections = [.. sections.Take(2), ("定位标准", standards), .. sections.Skip(2)];
        Fill(Title(db), sections, Linked(db));
    }

    /// <summary>Most links a panel lists; the rest are counted after them.</summary>
    public const int MaxLinks = 24;

    /// <summary>
    /// The records a record's panel links to: for a point, the anatomy parts whose records name it (the structures
    /// its anatomy text names); for an anatomy part, the points over or near it.
    /// </summary>
    public static List<DB_Node> Linked(DB_Node db)
    {
        var list = new List<DB_Node>();
        if (db.NodeType == NodeType.XueWei)
        {
            foreach (var n in Data.GetData<DB_Node>())
                if (UI_ModelInfo.IsAnatomy(n) && n.XueWei.Contains(db.ID)) list.Add(n);
            // Muscles first (as the needle meets them), then bones, vessels, nerves and organs.
            list.Sort((a, b) => Rank(a.NodeType).CompareTo(Rank(b.NodeType)));
        }
        else if (UI_ModelInfo.IsAnatomy(db))
        {
            foreach (var id in db.XueWei)
                if (Data.FindData<DB_Node>(id, false) is { } p && p.NodeType == NodeType.XueWei) list.Add(p);
        }
        return list;
    }

    private static int Rank(NodeType t) => t switch
    {
        NodeType.JiRou => 0,
        NodeType.GuGe => 1,
        NodeType.XueGuan => 2,
        NodeType.ShenJing => 3,
        _ => 4,
    };

    /// <summary>The record a link section opens, by the section's object.</summary>
    private readonly Dictionary<SceneObject, DB_Node> _links = new();

    /// <summary>The records the panel links to now, in order.</summary>
    public IReadOnlyList<DB_Node> Links => _links.Values.ToList();

    /// <summary>The section that links to a record, or null.</summary>
    public SceneObject? LinkOf(DB_Node db) => _links.FirstOrDefault(l => l.Value == db).Key;

    /// <summary>The needling button shows for points with needle records; the title gives it room.</summary>
    private void SetZhenButton(bool on)
    {
        if (mBtnZhen == null) return;
        if (mBtnZhen.ActiveSelf != on) mBtnZhen.SetActive(on);
        if (mTextTitle?.Transform is RectTransform rt) rt.SizeDelta = rt.SizeDelta with { X = on ? -128 : -68 };
    }

    public void InitData(DB_JiBing db)
    {
        mDB = null;
        mJiBing = db;
        SetZhenButton(false);
        Fill(db.Name, [("疾病介绍", db.Details), ("病因", db.Tick), ("治疗", db.ZhiLiao)], null);
    }

    private void Fill(string title, (string attr, string info)[] sections, List<DB_Node>? links)
    {
        Show();
        foreach (var s in mNodeList) s.Hide();
        _links.Clear();
        SetTitle(title);
        float y = 0;
        foreach (var (attr, info) in sections) y = AddInfo(attr, info, y);
        if (links is { Count: > 0 })
        {
            string heading = mDB?.NodeType == NodeType.XueWei ? "相关结构" : "相关穴位";
            for (int i = 0; i < links.Count && i < MaxLinks; i++)
            {
                var target = links[i];
                string kind = target.NodeType == NodeType.XueWei ? LocationStandard.Code(target) : GameConfig.GetTypeName(target.NodeType);
                y = AddInfo(i == 0 ? heading : "", $"<color=#2E7BD6>› {target.Name}</color>  <size=14>{kind}</size>", y, target);
            }
            if (links.Count > MaxLinks) y = AddInfo("", $"等 {links.Count} 项", y);
        }
        var content = mScrollView?.Content;
        if (content != null) content.SizeDelta = content.SizeDelta with { Y = -y };
        if (mScrollView != null)
        {
            mScrollView.StopMovement();
            mScrollView.VerticalNormalizedPosition = 1;
        }
    }

    public const int TitleSize = 20;
    public const int SmallTitleSize = 18;
    public const int MinTitleSize = 13;

    /// <summary>
    /// Sets the title at its full size, or smaller when it would not fit the title line: a long meridian
    /// name with its pinyin must be read whole, not cut after two lines.
    /// </summary>
    private string _title = "";

    /// <summary>Fits the title again after the panel changed its width.</summary>
    public void RefitTitle()
    {
        if (SceneObject.ActiveSelf && _title.Length > 0) SetTitle(_title);
    }

    private void SetTitle(string title)
    {
        var t = mTextTitle;
        if (t == null) return;
        _title = title;
        t.FontSize = TitleSize;
        float room = t.RectTransform?.Rect.Height ?? 0;
        if (room <= 0)
        {
            t.Value = title;
            return;
        }
        // A title that takes two lines breaks before its small part (a point's meridian), not inside a name.
        var small = $"<size={SmallTitleSize}> ";
        int cut = title.IndexOf(small, StringComparison.Ordinal);
        if (cut > 0)
        {
            t.Value = "国";
            float line = t.PreferredHeight;
            t.Value = title;
            if (t.PreferredHeight > line * 1.5f) title = title[..cut] + "\n" + $"<size={SmallTitleSize}>" + title[(cut + small.Length)..];
        }
        t.Value = title;
        for (int size = TitleSize - 1; size >= MinTitleSize && t.PreferredHeight > room; size--)
        {
            t.FontSize = size;
            t.Value = title.Replace($"<size={SmallTitleSize}>", $"<size={size - (TitleSize - SmallTitleSize)}>");
        }
    }

    /// <summary>Places one section at <paramref name="y"/> and returns the offset below it; an empty text adds nothing.</summary>
    public float AddInfo(string attr, string? info, float y) => AddInfo(attr, info, y, null);

    /// <summary>Places one section; with <paramref name="link"/> the section is a button that opens that record.</summary>
    private float AddInfo(string attr, string? info, float y, DB_Node? link)
    {
        if (string.IsNullOrEmpty(info)) return y;
        var text = info.Trim('\r', '\n');
        if (text.Length == 0) return y;
        Item_Info? section = null;
        foreach (var s in mNodeList)
        {
            if (!s.SceneObject.ActiveSelf)
            {
                section = s;
                break;
            }
        }
        if (section == null)
        {
            var parent = mScrollView?.Content;
            if (item_info == null || parent == null) return y;
            section = AddItem(item_info, parent);
            mNodeList.Add(section);
        }
        section.Show();
        section.InitData(attr, text);
        var button = section.SceneObject.GetComponent<Button>();
        if (link != null)
        {
            if (button == null)
            {
                button = section.SceneObject.AddComponent<Button>();
                var obj = section.SceneObject;
                button.OnClick.AddListener(() => OnButtonClick("btn_link", obj));
            }
            button.Enabled = true;
            _links[section.SceneObject] = link;
        }
        else if (button != null) button.Enabled = false;
        // A link is pressed anywhere on its section: a clear picture under it takes the pointer.
        var hit = section.SceneObject.GetComponent<Image>();
        if (link != null && hit == null)
        {
            hit = section.SceneObject.AddComponent<Image>();
            hit.Color = new Color32(255, 255, 255, 0);
        }
        if (hit != null) hit.RaycastTarget = link != null;
        if (section.Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(0, y);
        float h = section.mTextInfo?.PreferredHeight ?? 0;
        // The section's own height: its title above the text.
        float top = section.mTextInfo?.Transform is RectTransform tr ? -tr.AnchoredPosition.Y : 0;
        if (section.Transform is RectTransform srt) srt.SizeDelta = srt.SizeDelta with { Y = top + h };
        return y - top - h - SectionGap;
    }
}
