using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.App;

public static partial class MainManager
{
    /// <summary>Name labels may show.</summary>
    public static bool mIsShowName { get => S.mIsShowName; set => S.mIsShowName = value; }

    /// <summary>The loaded model's root component; null while no model is loaded.</summary>
    public static Role? mModeRole { get => S.mModeRole; set => S.mModeRole = value; }

    /// <summary>Shown parts in the order they were shown.</summary>
    public static List<NodeInfo> mNodeList => S.mNodeList;

    /// <summary>The same parts by their object's instance id.</summary>
    public static Dictionary<int, NodeInfo> mNodeDic => S.mNodeDic;

    /// <summary>The shown set: ids of records whose parts are shown.</summary>
    public static Dictionary<string, bool> mDicShow => S.mDicShow;

    public static Dictionary<string, GameObject> dic_anim => S.dic_anim;
    public static Dictionary<string, List<GameObject>> dic_other => S.dic_other;

    /// <summary>Point parts may draw their own marker mesh.</summary>
    public static bool IsShowXueWeiModel { get => S.IsShowXueWeiModel; set => S.IsShowXueWeiModel = value; }

    public static float ModelScale { get => S.ModelScale; set => S.ModelScale = value; }

    public static List<GameObject> mEffList => S.mEffList;
    public static List<GameObject> mEffRedList => S.mEffRedList;

    /// <summary>The main camera, cached.</summary>
    public static Camera? camera
    {
        get
        {
            var s = S;
            if (s.camera == null || s.camera.IsDestroyed) s.camera = Camera.main;
            return s.camera;
        }
        set => S.camera = value;
    }

    public static void CheckCameraViewRect()
    {
        var cam = camera;
        if (cam != null) cam.pixelRect = new Rect(0, 0, Screen.width, Screen.height);
    }

    /// <summary>Render-texture pixels to screen pixels (the model view fills the screen).</summary>
    public static Vector2 RenderToScreen(Vector3 pos)
    {
        var cam = camera;
        float w = rt?.width ?? cam?.TargetSize.X ?? Screen.width;
        float h = rt?.height ?? cam?.TargetSize.Y ?? Screen.height;
        return new Vector2(pos.X * Screen.width / w, pos.Y * Screen.height / h);
    }

    // ---- model lifecycle ----

    /// <summary>Unloads the current model.</summary>
    public static void ClearModel()
    {
        IsShowXueWeiModel = true;
        ClearAllOtherEff();
        mEffList.Clear();
        mEffRedList.Clear();
        mNodeList.Clear();
        mNodeDic.Clear();
        mDicShow.Clear();
        if (mModeRole.Exists()) EngineObject.Destroy(mModeRole.gameObject);
        mModeRole = null;
        NodeManager.Clear();
    }

    /// <summary>Returns the loaded model to its first look.</summary>
    public static void Reset()
    {
        NodeManager.Reset();
        ClearAllOtherEff();
        IsShowXueWeiModel = true;
        mIsShowName = true;
        mNodeList.Clear();
        mNodeDic.Clear();
        mDicShow.Clear();
    }

    public static void SetModel(int model)
    {
        if (mModeRole.Exists()) mModeRole.SetModel(model);
    }

    // ---- the shown set ----

    public static bool IsShow(string id) => mDicShow.ContainsKey(id);

    public static bool IsShow(List<DB_Node> list)
    {
        foreach (var db in list)
            if (!mDicShow.ContainsKey(db.ID)) return false;
        return true;
    }

    public static void ShowNode(DB_Node db, bool is_eff)
    {
        if (!IsShow(db.ID)) ShowNode(db.ID, is_eff);
    }

    public static void ShowNode(string id, bool is_eff)
    {
        if (mDicShow.ContainsKey(id)) return;
        mDicShow[id] = true;
        foreach (var obj in NodeManager.FindNode(id).ToArray()) ShowNode(obj, is_eff);
        if (mModelType == ModelType.ErXue && !mDicShow.ContainsKey(GameConfig.Node_ErXueFenQu_ID))
            ShowNode(GameConfig.Node_ErXueFenQu_ID, false);
    }

    public static NodeInfo? ShowNode(GameObject obj, bool is_eff)
    {
        if (mNodeDic.ContainsKey(obj.InstanceId)) return null;
        var node = obj.GetComponent<NodeInfo>();
        if (node != null)
        {
            node.Show();
            if (is_eff) node.CreateEffect(1f);
            node.SetShow(CheckNodeIsShow(node));
            S.node = node;
            return node;
        }
        obj.SetActive(true);
        return null;
    }

    /// <summary>Shows only the copies that lie on the right half of the view.</summary>
    public static void ShowHalfNode(DB_Node db, bool is_eff)
    {
        if (mDicShow.ContainsKey(db.ID)) return;
        mDicShow[db.ID] = true;
        var cam = camera;
        foreach (var obj in NodeManager.FindNode(db.ID).ToArray())
        {
            if (cam == null) break;
            if (cam.WorldToViewportPoint(obj.transform.position).X >= 0.5f) ShowNode(obj, is_eff);
        }
    }

    public static void HideNode(string id)
    {
        mDicShow.Remove(id);
        foreach (var obj in NodeManager.FindNode(id).ToArray()) HideOne(obj);
    }

    private static void HideOne(GameObject obj)
    {
        if (mNodeDic.TryGetValue(obj.InstanceId, out var node))
        {
            node.DeleteEffect();
            node.Hide();
        }
        else if (obj.GetComponent<NodeInfo>() == null) obj.SetActive(false);
    }

    public static void HideAllNode()
    {
        foreach (var node in mNodeDic.Values.ToArray())
        {
            node.DeleteEffect();
            node.Hide();
        }
        ClearAllOtherEff();
        IsShowXueWeiModel = true;
        mDicShow.Clear();
        mNodeList.Clear();
        mNodeDic.Clear();
    }

    /// <summary>The part component of every registered object of the record (attached when missing, not initialised).</summary>
    public static List<NodeInfo> GetNodeInfos(DB_Node db)
    {
        var list = new List<NodeInfo>();
        foreach (var obj in NodeManager.FindNode(db.ID))
            list.Add(obj.GetComponent<NodeInfo>() ?? obj.AddComponent<NodeInfo>());
        return list;
    }

    // ---- other parts and animated effects ----

    public static void ShowOtherNode(string name)
    {
        if (dic_other.ContainsKey(name)) return;
        var list = NodeManager.FindNode(name).ToList();
        foreach (var obj in list) obj.SetActive(true);
        dic_other[name] = list;
    }

    public static void HideOtherNode(string name)
    {
        if (!dic_other.Remove(name, out var list)) return;
        foreach (var obj in list)
            if (obj.Exists()) obj.SetActive(false);
    }

    public static void HideAllOtherNode()
    {
        foreach (var list in dic_other.Values)
            foreach (var obj in list)
                if (obj.Exists()) obj.SetActive(false);
        dic_other.Clear();
    }

    /// <summary>Places the animated effect of that name under the loaded model; false when present or missing.</summary>
    public static bool ShowAnimEff(string anim)
    {
        if (dic_anim.ContainsKey(anim)) return false;
        if (!mModeRole.Exists()) return false;
        var template = Assets.Load<GameObject>(GameConfig.AnimEffPath + anim);
        if (template == null) return false;
        var obj = EngineObject.Instantiate(template, mModeRole.transform);
        dic_anim[anim] = obj;
        return true;
    }

    public static void RemoveAnimEff(string anim)
    {
        if (!dic_anim.Remove(anim, out var obj)) return;
        if (obj.Exists()) EngineObject.Destroy(obj);
    }

    public static void ClearAllOtherEff()
    {
        foreach (var obj in dic_anim.Values)
            if (obj.Exists()) EngineObject.Destroy(obj);
        dic_anim.Clear();
        HideAllOtherNode();
    }

    /// <summary>An effect copied from its template under <paramref name="parent"/>, at the parent's origin.</summary>
    public static GameObject? CreateEffect(string path, Transform parent)
    {
        var template = Assets.Load<GameObject>(path);
        if (template == null) return null;
        var obj = EngineObject.Instantiate(template, parent);
        if (!obj.activeSelf) obj.SetActive(true);
        obj.transform.localPosition = Vector3.Zero;
        obj.transform.localScale = Vector3.One;
        obj.transform.localRotation = Quaternion.Identity;
        return obj;
    }

    // ---- visibility and picking ----

    /// <summary>Re-decides for every shown point, line and layer part whether it can be seen.</summary>
    public static void CheckNodeShow()
    {
        foreach (var node in mNodeList.ToArray())
        {
            var db = node.db_node;
            if (db == null) continue;
            if (db.Has(NodeType.XueWei, NodeType.JingXueMai, NodeType.JingMai, NodeType.QiGuan, NodeType.GuGe)
                || db.Has(NodeType.JiRou, NodeType.QiJing))
                node.SetShow(CheckNodeIsShow(node));
        }
    }

    /// <summary>Whether the part can be seen now: layer parts by the layer opacities, the rest by a ray.</summary>
    public static bool CheckNodeIsShow(NodeInfo node)
    {
        var db = node.db_node;
        var role = mModeRole;
        float s = role?.m_pifu_alpha ?? 1f, m = role?.m_jirou_alpha ?? 1f, b = role?.m_guge_alpha ?? 1f, o = role?.m_qiguan_alpha ?? 1f;
        const float cap = GameConfig.PiFuShowQiGuanAlpha;
        switch (db?.NodeType)
        {
            case NodeType.JiRou: return s <= cap && m > 0.1f;
            case NodeType.GuGe: return s <= cap && b > 0.1f;
            case NodeType.QiGuan: return o > 0.1f;
            case NodeType.ShenJing:
            case NodeType.XueGuan:
            case NodeType.LinBa:
                return s <= cap && b <= cap && m <= cap;
        }
        var p = node.GetScreenPos();
        return Tools.GetTouchObject(p.X, p.Y) == node.gameObject;
    }

    /// <summary>Places every shown part's label; then the rulers, when on. Called after every change of view.</summary>
    public static void RefershNodePos()
    {
        foreach (var node in mNodeList.ToArray()) node.RefershNamePos();
        if (NodeManager.IsShowBiaoChi) NodeManager.CheckBiaoChiShow();
    }
}
