using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.App;

/// <summary>The shown set: which records' parts are shown, in the order they were shown.</summary>
public static partial class MainManager
{
    /// <summary>Shown parts in the order they were shown.</summary>
    public static List<NodeInfo> mNodeList => S.mNodeList;

    /// <summary>The same parts by their object's instance id.</summary>
    public static Dictionary<int, NodeInfo> mNodeDic => S.mNodeDic;

    /// <summary>The shown set: ids of records whose parts are shown.</summary>
    public static Dictionary<string, bool> mDicShow => S.mDicShow;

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

    public static NodeInfo? ShowNode(SceneObject obj, bool is_eff)
    {
        if (mNodeDic.ContainsKey(obj.InstanceId)) return null;
        var node = obj.GetComponent<NodeInfo>();
        if (node != null)
        {
            node.Show();
            if (is_eff) node.CreateEffect(1f);
            node.SetShow(CheckNodeIsShow(node));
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
            if (cam.WorldToViewportPoint(obj.Transform.Position).X >= 0.5f) ShowNode(obj, is_eff);
        }
    }

    public static void HideNode(string id)
    {
        mDicShow.Remove(id);
        foreach (var obj in NodeManager.FindNode(id).ToArray()) HideOne(obj);
    }

    private static void HideOne(SceneObject obj)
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
}
