using System.Globalization;
using System.Text;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// The needling view over the model screen: the learner picks how to needle the point (its records, angle and
/// direction kinds), pushes the needle in step by step and reads the depth in cun and millimetres, the parts the
/// needle passes, the distance to bone and the warnings. The skin and muscles are faded while it is open so the
/// needle shows; closing it takes the needle out and gives back the layers and the detail panel.
/// </summary>
public class UI_Zhen : UILayer
{
    /// <summary>One choice of record, angle kind and direction kind.</summary>
    public class Item_ZhenChoice : UIItem
    {
        public Text? mText;
        public Image? mBg;
        public UI_Zhen? owner;
        public DB_RuZhen? record;
        public int angle;
        public int dir;

        public override void OnNodeAsset()
        {
            BindNode("item_text_choice", out mText);
            mBg = GetComponent<Image>();
        }

        public override void OnButtonClick(string name, SceneObject obj) => owner?.Choose(this);

        public void SetSelected(bool on)
        {
            if (mBg != null) mBg.Color = on ? new Color(74 / 255f, 162 / 255f, 229 / 255f, 1f) : Color.White;
            if (mText != null) mText.Color = on ? Color.White : new Color(62 / 255f, 62 / 255f, 62 / 255f, 1f);
        }
    }

    /// <summary>How the layers look while the needle is in: skin and muscle faded, bone faded just enough for the vessels and nerves to show, organs whole.</summary>
    public static readonly SetAlphaChangeInfo NeedleAlpha = new() { pifu = 0.3f, jirou = 0.5f, guge = GameConfig.PiFuShowQiGuanAlpha, zangfu = 1f };

    /// <summary>Seconds between two steps when the needle goes in by itself.</summary>
    public const float AutoStepTime = 0.06f;

    public Text? mTextTitle;
    public Text? mTextMethod;
    public Text? mTextDepth;
    public Text? mTextRange;
    public Text? mTextTip;
    public Text? mTextBone;
    public Text? mTextLayers;
    public ScrollRect? mScrollLayers;
    public AdvText? mTextWarning;
    public SceneObject? mWarning;
    public SceneObject? mChoiceTemplate;
    public Transform? mChoiceGrid;
    public readonly List<Item_ZhenChoice> mChoices = new();

    public NeedleSession? Session { get; private set; }

    private SetAlphaChangeInfo? _alphaBefore;
    private float _autoTarget = -1;
    private float _autoWait;
    private readonly StringBuilder _sb = new();

    public override void OnNodeAsset()
    {
        BindNode("text_zhen_title", out mTextTitle);
        BindNode("text_zhen_method", out mTextMethod);
        BindNode("text_zhen_depth", out mTextDepth);
        BindNode("text_zhen_range", out mTextRange);
        BindNode("text_zhen_tip", out mTextTip);
        BindNode("text_zhen_bone", out mTextBone);
        BindNode("text_zhen_layers", out mTextLayers);
        BindNode("scroll_zhen_layers", out mScrollLayers, false);
        BindNode("text_zhen_warning", out mTextWarning);
        BindNode("item_zhen_warning", out mWarning);
        BindNode("item_zhen_choice", out mChoiceTemplate);
        BindNode("grid_zhen_choice", out mChoiceGrid);
        mChoiceTemplate?.SetActive(false);
    }

    /// <summary>Opens the view at a point; the detail panel of the model screen steps aside meanwhile.</summary>
    public static UI_Zhen? Open(DB_Node point)
    {
        foreach (var old in UI.mUIList.OfType<UI_Zhen>().ToArray()) old.Close();
        var ui = UI.EnterUI<UI_Zhen>();
        if (!ui.InitData(point))
        {
            var problem = ui.Session?.Problem ?? "无法针刺";
            ui.Close();
            Tools.MessageHint(problem);
            return null;
        }
        return ui;
    }

    /// <summary>Whether the point has insertion records.</summary>
    public static bool HasRecords(DB_Node? point)
    {
        if (point == null || !point.Has(NodeType.XueWei)) return false;
        foreach (var r in Data.GetData<DB_RuZhen>())
            if (r.XueWeiNo == point.ID) return true;
        return false;
    }

    public bool InitData(DB_Node point)
    {
        Session?.End();
        var s = new NeedleSession(point);
        Session = s;
        if (s.Records.Count == 0)
        {
            s.Begin();
            return false;
        }
        var role = MainManager.mModeRole;
        if (role.Exists() && _alphaBefore == null)
            _alphaBefore = new SetAlphaChangeInfo { pifu = role!.m_pifu_alpha, jirou = role.m_jirou_alpha, guge = role.m_guge_alpha, zangfu = role.m_qiguan_alpha };
        EventManager.Notify(GameEvent.SetAlphaChange, NeedleAlpha);
        // The point must be shown for its object to hold the needle in view.
        MainManager.ShowNode(point, false);
        if (!s.Begin()) return false;
        UI.GetUI<UI_ModelInfo>()?.item_nodeinfo?.Hide();
        FaceNeedle(s);
        ShowAlong(s);
        if (mTextTitle != null) mTextTitle.Value = $"针刺 · {point.No} {point.Name}";
        BuildChoices();
        Refresh();
        return true;
    }

    /// <summary>Field of view of the needling view: about 18 cm of the body across its height.</summary>
    public const float ViewFov = 0.9f;

    /// <summary>
    /// Turns the model so that the needle is seen from the side, its point towards the camera, and centres the
    /// point: of the turns about the model's upright axis that bring the needle across the line of sight, the
    /// one that brings the point nearest the camera.
    /// </summary>
    public static void FaceNeedle(NeedleSession s)
    {
        var pivot = MainManager.mObjRole;
        var role = MainManager.mModeRole;
        var cam = MainManager.camera;
        var needle = s.Needle;
        if (!pivot.Exists() || !role.Exists() || cam == null || needle == null || s.PointObject == null) return;
        pivot!.Transform.Rotation = System.Numerics.Quaternion.Identity;
        var camPos = cam.Transform.Position;
        var tries = new List<(int angle, float across, float near)>();
        for (int a = 0; a < 360; a += 5)
        {
            role!.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, a, 0);
            var toCam = System.Numerics.Vector3.Normalize(camPos - s.PointObject.Transform.Position);
            tries.Add((a, MathF.Abs(System.Numerics.Vector3.Dot(needle.Transform.Forward, toCam)),
                System.Numerics.Vector3.Distance(camPos, s.PointObject.Transform.Position)));
        }
        // Across the line of sight first, then the point on the near side.
        float least = tries.Min(t => t.across);
        int bestAngle = tries.Where(t => t.across <= least + 0.1f).MinBy(t => t.near).angle;
        role!.Transform.LocalEulerAngles = new System.Numerics.Vector3(0, bestAngle, 0);
        MainManager.CheckNodeShow();
        s.Trace();
        s.SetDepth(s.DepthCun);
        FrameNeedle(s);
    }

    /// <summary>The length of the needle's handle (coil and tail) beyond its shaft, in model metres.</summary>
    public const float HandleLength = 0.034f;

    /// <summary>The share of the free area's width and height the needle may take.</summary>
    public const float FrameShare = 0.8f;

    /// <summary>
    /// Frames the needle in the free area of the model screen (beside the list and the panels): the stretch from
    /// its tip at the deepest it can go to its handle's end at depth 0 is centred on the line of sight and zoomed
    /// so that it fits, so the handle is never under a panel whatever the depth.
    /// </summary>
    public static void FrameNeedle(NeedleSession s)
    {
        var pivot = MainManager.mObjRole;
        var cam = MainManager.camera;
        var needle = s.Needle;
        if (!pivot.Exists() || cam == null || needle == null) return;
        var t = needle.Transform;
        float scale = t.LossyScale.Z;
        var place = t.Position;
        var outward = t.Forward;
        var far = place + outward * ((needle.ShaftLength(needle.ZhenType) + HandleLength) * scale);
        var deep = place - outward * (s.MaxDepthCun * s.CunMetres * scale);
        var middle = (far + deep) * 0.5f;
        MainManager.SetFov(ViewFov, false);
        // The free area in screen pixels (the whole view when the screen has laid nothing out).
        var free = UI.GetUI<UI_ModelInfo>()?.LastLayout?.Free;
        float freeW = free is { } fr ? fr.Width * UI.Scale : Screen.Width, freeH = free is { } fh ? fh.Height * UI.Scale : Screen.Height;
        var a = cam.WorldToScreenPoint(far);
        var b = cam.WorldToScreenPoint(deep);
        float need = MathF.Max(MathF.Abs(a.X - b.X) / (freeW * FrameShare), MathF.Abs(a.Y - b.Y) / (freeH * FrameShare));
        if (need > 1f && float.IsFinite(need)) MainManager.SetFov(ViewFov * need, false);
        // The middle of the needle onto the line of sight, which the model screen keeps in the free area's middle.
        pivot!.Transform.Position -= middle;
        MainManager.CheckNodeShow();
        MainManager.RefreshNodePos();
    }

    /// <summary>The parts this view showed so that the needle's line can be seen, hidden again when it closes.</summary>
    private readonly List<string> _shownAlong = new();

    /// <summary>Shows the organs, vessels, nerves and danger structures on the needle's line and the danger structure it comes near (the others stay as they were).</summary>
    private void ShowAlong(NeedleSession s)
    {
        HideAlong();
        float reach = s.MaxDepthCun * s.CunMetres;
        foreach (var l in s.Path.Layers)
        {
            if (l.Node == null || l.Enter > reach) continue;
            if (l.Danger == null && l.Kind is not (NeedleLayerKind.Organ or NeedleLayerKind.Vessel or NeedleLayerKind.Nerve)) continue;
            if (MainManager.IsShow(l.Node.ID) || _shownAlong.Contains(l.Node.ID)) continue;
            MainManager.ShowNode(l.Node.ID, false);
            _shownAlong.Add(l.Node.ID);
        }
        // A danger structure beside the line that the needle comes near is shown too.
        if (s.Path.NearestDanger(reach, NeedleDanger.Margin) is { } near && !MainManager.IsShow(near.Node.ID) && !_shownAlong.Contains(near.Node.ID))
        {
            MainManager.ShowNode(near.Node.ID, false);
            _shownAlong.Add(near.Node.ID);
        }
    }

    private void HideAlong()
    {
        foreach (var id in _shownAlong) MainManager.HideNode(id);
        _shownAlong.Clear();
    }

    private void BuildChoices()
    {
        foreach (var c in mChoices)
            if (c.Exists()) Destroy(c.SceneObject);
        mChoices.Clear();
        var s = Session;
        if (s == null || mChoiceTemplate == null || mChoiceGrid == null) return;
        bool many = s.Records.Count > 1;
        for (int r = 0; r < s.Records.Count; r++)
        {
            var rec = s.Records[r];
            foreach (var (a, d) in s.Kinds(rec))
            {
                var item = AddItem<Item_ZhenChoice>(mChoiceTemplate, mChoiceGrid);
                item.owner = this;
                item.record = rec;
                item.angle = a;
                item.dir = d;
                item.Name = "item_zhen_choice_" + mChoices.Count.ToString(CultureInfo.InvariantCulture);
                string label = NeedleSession.AngleName(a) + (d == 0 ? "" : "·" + NeedleSession.DirName(d));
                if (many) label = (string.IsNullOrEmpty(rec.Name) ? rec.ID : rec.ID) + " " + label;
                if (item.mText != null) item.mText.Value = label;
                mChoices.Add(item);
            }
        }
        MarkChoice();
    }

    private void MarkChoice()
    {
        var s = Session;
        foreach (var c in mChoices)
            c.SetSelected(s != null && c.record == s.Record && c.angle == s.AngleKind && c.dir == s.DirKind);
    }

    /// <summary>Needles with another record or kinds; the depth is kept.</summary>
    public void Choose(Item_ZhenChoice c)
    {
        var s = Session;
        if (s == null || c.record == null) return;
        Choose(c.record, c.angle, c.dir);
    }

    public void Choose(DB_RuZhen record, int angle, int dir)
    {
        var s = Session;
        if (s == null) return;
        _autoTarget = -1;
        if (record != s.Record)
        {
            float depth = s.DepthCun;
            s.End();
            if (!s.Begin(record)) return;
            s.SetKinds(angle, dir);
            s.SetDepth(depth);
        }
        else s.SetKinds(angle, dir);
        FrameNeedle(s);
        ShowAlong(s);
        MarkChoice();
        Refresh();
    }

    public override void OnButtonClick(string name, SceneObject obj)
    {
        var s = Session;
        switch (name)
        {
            case "btn_zhen_close":
                Close();
                return;
            case "btn_zhen_in":
                _autoTarget = -1;
                s?.Step(1);
                break;
            case "btn_zhen_out":
                _autoTarget = -1;
                s?.Step(-1);
                break;
            case "btn_zhen_auto":
                if (s?.Record != null) _autoTarget = s.MinCun > 0 ? s.MinCun : s.Record.len;
                _autoWait = 0;
                break;
            case "btn_zhen_reset":
                _autoTarget = -1;
                s?.SetDepth(0);
                break;
        }
        Refresh();
    }

    public override void OnBack() => Close();

    public override void OnUpdate()
    {
        var s = Session;
        if (s == null || _autoTarget < 0) return;
        _autoWait -= Time.DeltaTime;
        if (_autoWait > 0) return;
        _autoWait = AutoStepTime;
        float before = s.DepthCun;
        if (before < _autoTarget - 1e-4f) s.SetDepth(MathF.Min(_autoTarget, before + NeedleSession.StepCun));
        else if (before > _autoTarget + 1e-4f) s.SetDepth(MathF.Max(_autoTarget, before - NeedleSession.StepCun));
        // Stopped (on bone, at the needle's end) or there: the walk ends.
        if (MathF.Abs(s.DepthCun - before) < 1e-5f || MathF.Abs(s.DepthCun - _autoTarget) < 1e-4f) _autoTarget = -1;
        Refresh();
    }

    /// <summary>Writes the depth, the parts and the warning for the needle as it is.</summary>
    public void Refresh()
    {
        var s = Session;
        if (s == null || s.Record == null) return;
        var r = s.Record;
        if (mTextMethod != null) FitLine(mTextMethod, $"{r.InsertStr}  {s.RangeText}");
        if (mTextDepth != null) mTextDepth.Value = s.DepthText;
        if (mTextRange != null)
            mTextRange.Value = string.Create(CultureInfo.InvariantCulture, $"常规深度 {s.RangeText}（此处一寸约 {s.CunMetres * 1000f:0.0} mm）");
        if (mTextTip != null)
        {
            mTextTip.Value = s.DepthCun <= 0 ? "针尖在皮肤表面" : "针尖位于：" + TipPlace(s);
        }
        if (mTextBone != null)
        {
            // The bone under the tip: the first bone on the same cast the tip, the parts and the warning come from.
            var bone = s.Path.FirstBone;
            if (s.OnBone && bone != null) mTextBone.Value = $"针尖已抵{bone.Name}骨面，不能再进";
            else if (s.BoneAheadMm is float mm && bone != null)
                mTextBone.Value = string.Create(CultureInfo.InvariantCulture, $"距骨：{mm:0.0} mm（{bone.Name}）");
            else mTextBone.Value = string.Create(CultureInfo.InvariantCulture, $"针下 {s.Path.Reach * 1000f:0} mm 内无骨");
        }
        if (mTextLayers != null) mTextLayers.Value = LayersText(s);
        var warn = s.Warning;
        if (mWarning != null && mWarning.ActiveSelf != (warn != null)) mWarning.SetActive(warn != null);
        if (mTextWarning != null)
        {
            mTextWarning.Value = warn != null ? "⚠ " + warn : "";
        }
        Layout();
    }

    private int _methodFont = -1;

    /// <summary>Writes a one-line text, its font made smaller (to 11) when the line would not fit.</summary>
    private void FitLine(Text t, string value)
    {
        if (_methodFont < 0) _methodFont = t.FontSize;
        t.Value = value;
        t.FontSize = _methodFont;
        float width = (t.Transform as RectTransform)?.Rect.Width ?? 0;
        while (width > 0 && t.PreferredWidth > width && t.FontSize > LeastLayersFont) t.FontSize--;
    }

    /// <summary>The panel's height as its template gives it, and the heights of the two texts that grow.</summary>
    private float _panelBase = -1, _layersBase, _warningBase;

    /// <summary>The least font size the parts' list shrinks to when the panel cannot grow further.</summary>
    public const int LeastLayersFont = 12;

    private int _layersFont;

    /// <summary>
    /// Grows the parts' list and the warning box to hold every line, and the panel with them up to the height of
    /// the screen; past that the list scrolls (kept on the line of the tip), so that no line is ever cut off.
    /// </summary>
    public void Layout()
    {
        var layers = mTextLayers?.Transform as RectTransform;
        var view = mScrollLayers?.Transform as RectTransform ?? layers;
        var panel = view?.Parent as RectTransform;
        var box = mWarning?.Transform as RectTransform;
        if (panel == null || layers == null || view == null || mTextLayers == null) return;
        Compact(panel);
        if (_panelBase < 0)
        {
            _panelBase = panel.SizeDelta.Y;
            _layersBase = view.SizeDelta.Y;
            _warningBase = box?.SizeDelta.Y ?? 0;
            _layersFont = mTextLayers.FontSize;
        }
        float warning = _warningBase;
        if (box != null && mTextWarning != null && mWarning!.ActiveSelf)
        {
            // The text sits 8 units inside the box at the top and the bottom.
            warning = MathF.Max(_warningBase, mTextWarning.PreferredHeight + 18);
            box.SizeDelta = new System.Numerics.Vector2(box.SizeDelta.X, warning);
        }
        float room = UI.Height > 0 ? UI.Height - 96 : 1e6f;
        mTextLayers.FontSize = _layersFont;
        // From the panel's top to the list, the list, then the warning box (when it shows) above the bottom margin.
        float top = -view.AnchoredPosition.Y;
        float bottom = (box?.AnchoredPosition.Y ?? 14) + (mWarning != null && mWarning.ActiveSelf ? warning + 8 : 0);
        float list = MathF.Max(_layersBase, mTextLayers.PreferredHeight + 4);
        float need = top + list + bottom;
        while (need > room && mTextLayers.FontSize > LeastLayersFont)
        {
            mTextLayers.FontSize--;
            list = mTextLayers.PreferredHeight + 4;
            need = top + list + bottom;
        }
        if (mScrollLayers == null && need > room && Session != null)
        {
            // Without a scroll view: every part reached stays, of those ahead as many as fit, the rest counted.
            int count = mTextLayers.Value.Split('\n').Length;
            float perLine = mTextLayers.PreferredHeight / Math.Max(1, count);
            mTextLayers.Value = LayersText(Session, Math.Max(1, (int)((room - top - bottom - 4) / Math.Max(1, perLine))));
            list = mTextLayers.PreferredHeight + 4;
            need = top + list + bottom;
        }
        float shown = need > room ? MathF.Max(40, room - top - bottom) : list;
        layers.SizeDelta = new System.Numerics.Vector2(layers.SizeDelta.X, list);
        if (view != layers)
        {
            view.SizeDelta = new System.Numerics.Vector2(view.SizeDelta.X, shown);
            // The line of the deepest part reached in the middle of what shows.
            int lines = mTextLayers.Value.Split('\n').Length, at = Math.Max(0, ReachedLines - 1);
            float perLine = (list - 4) / Math.Max(1, lines);
            float offset = Math.Clamp(perLine * (at + 0.5f) - shown / 2, 0, MathF.Max(0, list - shown));
            layers.AnchoredPosition = new System.Numerics.Vector2(layers.AnchoredPosition.X, offset);
        }
        float height = MathF.Max(_panelBase, MathF.Min(need, MathF.Max(room, _panelBase)));
        panel.SizeDelta = new System.Numerics.Vector2(panel.SizeDelta.X, height);
        // Placed from its lower corner (as the model screen lays its panels out), it grows upwards: keep its top on the screen.
        if (panel.Pivot.Y == 0 && panel.AnchorMin.Y == panel.AnchorMax.Y && UI.Height > 0)
        {
            float bottomAt = panel.AnchoredPosition.Y;
            float highest = UI.Height - 8 - height;
            if (bottomAt > highest) panel.AnchoredPosition = new System.Numerics.Vector2(panel.AnchoredPosition.X, MathF.Max(8, highest));
        }
    }

    /// <summary>How many lines of the parts' list the tip has reached (they come first).</summary>
    public int ReachedLines { get; private set; }

    /// <summary>The rows of choices the template leaves room for; fewer rows give their room to the parts' list.</summary>
    public const int ChoiceRows = 2;

    private bool _compacted;

    /// <summary>Moves everything below the choices up by the rows of choices the needle's records do not fill.</summary>
    private void Compact(RectTransform panel)
    {
        if (_compacted || mChoiceGrid is not RectTransform grid || grid.SceneObject.GetComponent<GridLayoutGroup>() is not { } g) return;
        _compacted = true;
        int columns = Math.Max(1, g.ConstraintCount);
        int rows = Math.Max(1, (mChoices.Count + columns - 1) / columns);
        if (rows >= ChoiceRows) return;
        float spare = (ChoiceRows - rows) * (g.CellSize.Y + g.Spacing.Y);
        float below = grid.AnchoredPosition.Y - grid.SizeDelta.Y;
        for (int i = 0; i < panel.ChildCount; i++)
        {
            if (panel.GetChild(i) is not RectTransform c || c == grid || c.AnchorMin.Y < 1 || c.AnchoredPosition.Y > below + 0.5f) continue;
            c.AnchoredPosition = new System.Numerics.Vector2(c.AnchoredPosition.X, c.AnchoredPosition.Y + spare);
        }
        grid.SizeDelta = new System.Numerics.Vector2(grid.SizeDelta.X, grid.SizeDelta.Y - spare);
    }

    /// <summary>
    /// Where the tip is: the part that holds it (the subcutaneous tissue before the first part); in the skin
    /// itself; and once it has passed through a part into tissue the model does not draw, deep to the last part
    /// it left.
    /// </summary>
    public static string TipPlace(NeedleSession s)
    {
        if (s.TipIn is { } tip) return tip.Name;
        float m = s.DepthCun * s.CunMetres;
        if (s.Path.Layers.Count > 0 && m < s.Path.Layers[0].Exit) return "皮肤";
        NeedleLayer? passed = null;
        foreach (var l in s.Path.Layers)
            if (l.Kind != NeedleLayerKind.Skin && l.Exit <= m && (passed == null || l.Exit > passed.Exit)) passed = l;
        return passed != null ? passed.Name + "深面" : "皮下组织";
    }

    /// <summary>
    /// Every part along the needle as far as it can go, in order, with the depth at which it begins: those
    /// reached in dark text, those ahead in grey, danger structures in red.
    /// </summary>
    private string LayersText(NeedleSession s, int maxLines = int.MaxValue)
    {
        _sb.Clear();
        float m = s.DepthCun * s.CunMetres;
        float reach = s.MaxDepthCun * s.CunMetres;
        int total = 0, reachedCount = 0;
        foreach (var l in s.Path.Layers)
        {
            if (l.Kind != NeedleLayerKind.Skin && l.Enter > reach) continue;
            total++;
            if (Reached(s, l, m)) reachedCount++;
        }
        // The parts reached always show; a line is kept for the count of those left out.
        int aheadRoom = total <= maxLines ? int.MaxValue : Math.Max(0, maxLines - 1 - reachedCount);
        int shown = 0, ahead = 0, left = 0;
        ReachedLines = 0;
        foreach (var l in s.Path.Layers)
        {
            if (l.Kind != NeedleLayerKind.Skin && l.Enter > reach) continue;
            bool reached = Reached(s, l, m);
            if (!reached && ahead++ >= aheadRoom)
            {
                left++;
                continue;
            }
            if (shown++ > 0) _sb.Append('\n');
            if (reached) ReachedLines = shown;
            if (l.Danger != null) _sb.Append(reached ? "<color=#D93A3A>● ⚠" : "<color=#E08A8A>○ ⚠");
            else _sb.Append(reached ? "<color=#3E3E3E>● " : "<color=#A0A0A0>○ ");
            _sb.Append(s.LayerLine(l));
            _sb.Append("</color>");
        }
        if (left > 0)
            _sb.Append(string.Create(CultureInfo.InvariantCulture, $"\n<color=#A0A0A0>○ …再深处还有 {left} 层</color>"));
        return _sb.ToString();
    }

    /// <summary>Whether the tip has reached a part: a bone the needle stopped on counts, the tip resting on it.</summary>
    private static bool Reached(NeedleSession s, NeedleLayer l, float m) =>
        l.Kind == NeedleLayerKind.Skin ? m > 0 : l.Enter <= m || (s.OnBone && ReferenceEquals(l, s.Path.FirstBone));

    public override void OnExit()
    {
        HideAlong();
        Session?.End();
        Session = null;
        if (_alphaBefore != null) EventManager.Notify(GameEvent.SetAlphaChange, _alphaBefore);
        _alphaBefore = null;
        var model = UI.GetUI<UI_ModelInfo>();
        var panel = model?.item_nodeinfo;
        if (panel != null && panel.mDB != null) panel.Show();
    }
}
