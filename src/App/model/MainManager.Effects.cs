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

    // ---- position markers ----

    public const string GreenMarkerPath = "Effect/lizi_select";
    public const string RedMarkerPath = "Effect/lizi_select_red";

    /// <summary>Shows a record's parts as green markers in place of their own meshes.</summary>
    public static void ShowNoedEff(DB_Node db)
    {
        if (IsShow(db.ID)) return;
        IsShowXueWeiModel = false;
        mDicShow[db.ID] = true;
        var role = mModeRole;
        foreach (var obj in NodeManager.FindNode(db.ID).ToArray())
        {
            if (role.Exists() && obj.transform.parent != null)
            {
                var local = role.transform.InverseTransformPoint(obj.transform.position);
                ShowEff(obj.transform.parent, local, new Color32(0, 59, 0, 255), db.Range);
            }
            ShowNode(obj, false);
            obj.GetComponent<NodeInfo>()?.HideRenderer();
        }
    }

    /// <summary>Places a green marker of the given colour and size at <paramref name="pos"/> (model space), then under <paramref name="parent"/>.</summary>
    public static GameObject? ShowEff(Transform parent, Vector3 pos, Color color, float range)
    {
        var role = mModeRole;
        if (!role.Exists()) return null;
        var eff = mEffList.FirstOrDefault(e => e.Exists() && !e.activeSelf);
        if (eff == null)
        {
            eff = EffectManager.CreateEffect(GreenMarkerPath, role.transform);
            if (eff == null) return null;
            mEffList.Add(eff);
        }
        else eff.transform.SetParent(role.transform, true);
        var r = eff.GetComponentInChildren<Renderer>(true);
        if (r != null) Tools.SetColor(r, color);
        eff.SetActive(true);
        eff.transform.localScale = new Vector3(2 * range);
        eff.transform.localPosition = pos;
        eff.transform.SetParent(parent, true);
        return eff;
    }

    /// <summary>Places a red marker at <paramref name="pos"/> (model space); a reused one keeps the size it was made with.</summary>
    public static GameObject? ShowRedEff(Vector3 pos, float range)
    {
        var role = mModeRole;
        if (!role.Exists()) return null;
        var eff = mEffRedList.FirstOrDefault(e => e.Exists() && !e.activeSelf);
        if (eff == null)
        {
            eff = EffectManager.CreateEffect(RedMarkerPath, role.transform);
            if (eff == null) return null;
            eff.transform.localScale *= 2 * range;
            mEffRedList.Add(eff);
        }
        eff.SetActive(true);
        eff.transform.localPosition = pos;
        return eff;
    }

    /// <summary>Switches every marker off; they stay in their pools for reuse.</summary>
    public static void HideAllPosEff()
    {
        foreach (var e in mEffList)
            if (e.Exists()) e.SetActive(false);
        foreach (var e in mEffRedList)
            if (e.Exists()) e.SetActive(false);
    }
}
