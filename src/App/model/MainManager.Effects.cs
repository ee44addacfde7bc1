using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.App;

/// <summary>Parts switched on outside the shown set, and animated effects placed under the model.</summary>
public static partial class MainManager
{
    public static Dictionary<string, GameObject> dic_anim => S.dic_anim;
    public static Dictionary<string, List<GameObject>> dic_other => S.dic_other;

    /// <summary>Green markers ("Effect/lizi_select"); an inactive one is free for reuse.</summary>
    public static List<GameObject> mEffList => S.mEffList;

    /// <summary>Red markers ("Effect/lizi_select_red"); an inactive one is free for reuse.</summary>
    public static List<GameObject> mEffRedList => S.mEffRedList;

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
}
