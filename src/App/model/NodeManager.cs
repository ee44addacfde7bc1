using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>
/// The registry of a loaded model's named parts: objects bind to content records by name, and
/// the measuring rulers are sorted into groups shown by which side of the model faces the viewer.
/// </summary>
public static class NodeManager
{
    /// <summary>What the registry holds; owned by <see cref="AppState"/> and reset with it.</summary>
    internal sealed class State
    {
        public readonly Dictionary<string, List<SceneObject>> DicNodeList = new();
        public readonly List<SceneObject> NodeAllList = new();
        public readonly List<SceneObject> mBiaoChiOtherList = new();
        public readonly List<SceneObject> mBCFrontList = new();
        public readonly List<SceneObject> mBCBackList = new();
        public readonly List<SceneObject> mBCSideAndBackList = new();
        public UILayer? ui;
        public bool show_bc;
    }

    private static State S => AppState.Of<State>();

    public static Dictionary<string, List<SceneObject>> DicNodeList => S.DicNodeList;
    public static List<SceneObject> NodeAllList => S.NodeAllList;
    public static List<SceneObject> mBiaoChiOtherList => S.mBiaoChiOtherList;
    public static List<SceneObject> mBCFrontList => S.mBCFrontList;
    public static List<SceneObject> mBCBackList => S.mBCBackList;
    public static List<SceneObject> mBCSideAndBackList => S.mBCSideAndBackList;

    /// <summary>The triple-burner organ parts: no collider, never highlighted.</summary>
    public static readonly IReadOnlyList<string> mOtherNodeList = new[] { "qg_shangjiao", "qg_xiajiao", "qg_zhongjiao" };

    /// <summary>The screen that hosts the parts' floating name labels while it is open.</summary>
    public static UILayer? ui { get => S.ui; set => S.ui = value; }

    public static bool IsShowBiaoChi
    {
        get => S.show_bc;
        set
        {
            S.show_bc = value;
            if (value) CheckBiaoChiShow();
            else
            {
                SetActive(mBCFrontList, false);
                SetActive(mBCBackList, false);
                SetActive(mBCSideAndBackList, false);
                SetActive(mBiaoChiOtherList, false);
            }
            RulerLabels.Refresh();
        }
    }

    public static void SetShowBiaoChi(bool value) => IsShowBiaoChi = value;

    /// <summary>Every ruler object of the four groups, lines and ticks.</summary>
    public static IEnumerable<SceneObject> AllRulers() => mBCFrontList.Concat(mBCBackList).Concat(mBCSideAndBackList).Concat(mBiaoChiOtherList);

    public static void SetUI(UILayer? layer) => ui = layer;

    /// <summary>Walks the model once: registers its parts and sorts the rulers.</summary>
    public static void InitData(SceneObject root)
    {
        mBiaoChiOtherList.Clear();
        mBCFrontList.Clear();
        mBCBackList.Clear();
        mBCSideAndBackList.Clear();
        Walk(root.Transform);
        LocationStandard.MovePoints();
    }

    private static void Walk(Transform t)
    {
        Visit(t.SceneObject);
        // The visit may not change the child list, but copy it anyway: components can.
        var children = t.GetChildren().ToArray();
        foreach (var c in children) Walk(c);
    }

    private static void Visit(SceneObject obj)
    {
        string name = obj.Name;
        if (name == "biaoci" || name.StartsWith("bc_", StringComparison.Ordinal))
        {
            obj.SetActive(false);
            RulerGroup(name).Add(obj);
            return;
        }
        if (name.StartsWith("kd_", StringComparison.Ordinal))
        {
            obj.SetActive(false);
            var ll = obj.GetComponent<LockLook>() ?? obj.AddComponent<LockLook>();
            ll.InitData();
            RulerGroup(name).Add(obj);
            return;
        }
        if (name == Role.PiFuName) return;

        if (!DicNodeList.TryGetValue(name, out var list)) DicNodeList[name] = list = new List<SceneObject>();
        list.Add(obj);
        NodeAllList.Add(obj);

        var db = Data.FindData<DB_Node>(name, false);
        if (db != null)
        {
            if (db.Type == 0) obj.SetActive(true);
            else if (db.Type < 0) obj.SetActive(false);
            else
            {
                var node = obj.GetComponent<NodeInfo>() ?? obj.AddComponent<NodeInfo>();
                node.InitData(db);
                node.SetShowUI(false);
                // The triple burner is a region spread over the trunk, not an organ one can point at: it is
                // never picked or highlighted. That is by design, so nothing is logged.
                if (mOtherNodeList.Contains(db.ID))
                {
                    if (node.mCollider != null)
                    {
                        node.mCollider.Enabled = false;
                        EngineObject.Destroy(node.mCollider);
                    }
                    node.mCollider = null;
                }
            }
            return;
        }
        bool organPart = name.StartsWith("qg_", StringComparison.Ordinal) && name.Length > 3;
        bool bareRenderer = obj.GetComponent<Collider>() == null && obj.GetComponent<AcuAtlas.Engine.Rendering.Renderer>() != null;
        if (organPart || bareRenderer) obj.SetActive(false);
    }

    private static List<SceneObject> RulerGroup(string name)
    {
        if (name.EndsWith("_datuiwai18", StringComparison.Ordinal) || name.EndsWith("_xiong", StringComparison.Ordinal)) return mBCFrontList;
        if (name.EndsWith("_bie6", StringComparison.Ordinal)) return mBCBackList;
        if (name.EndsWith("_datuine14", StringComparison.Ordinal)) return mBCSideAndBackList;
        return mBiaoChiOtherList;
    }

    /// <summary>The registered objects of that name (the stored list), or a new empty list.</summary>
    public static List<SceneObject> FindNode(string name) =>
        DicNodeList.TryGetValue(name, out var list) ? list : new List<SceneObject>();

    /// <summary>Shows the ruler groups that face the viewer.</summary>
    public static void CheckBiaoChiShow()
    {
        var pivot = MainManager.mObjRole;
        var role = MainManager.mModeRole;
        if (!pivot.Exists() || !role.Exists()) return;
        var p = pivot.Transform.InverseTransformPoint(new Vector3(1, 0, 0));
        var q = role.Transform.InverseTransformPoint(p);
        float d = q.Z;
        SetActive(mBCFrontList, d > 0);
        SetActive(mBCBackList, !(d > 0));
        SetActive(mBCSideAndBackList, !(d > 0.7f));
        SetActive(mBiaoChiOtherList, true);
    }

    private static void SetActive(List<SceneObject> list, bool on)
    {
        foreach (var g in list)
            if (g.Exists() && g.ActiveSelf != on) g.SetActive(on);
    }

    /// <summary>Returns the loaded model to its first look without unloading it.</summary>
    public static void Reset()
    {
        foreach (var obj in NodeAllList)
        {
            if (!obj.Exists()) continue;
            obj.GetComponent<NodeInfo>()?.Hide();
        }
        IsShowBiaoChi = false;
        MainManager.SetModel(0);
    }

    /// <summary>Forgets the model (before another one is loaded).</summary>
    public static void Clear()
    {
        DicNodeList.Clear();
        NodeAllList.Clear();
        mBiaoChiOtherList.Clear();
        mBCFrontList.Clear();
        mBCBackList.Clear();
        mBCSideAndBackList.Clear();
        S.show_bc = false;
    }
}
