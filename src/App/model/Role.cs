using AcuAtlas.Engine;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.App;

/// <summary>
/// The root component of a loaded model ("role"): switches model variants and fades the skin,
/// muscle, bone and organ layers.
/// </summary>
public sealed class Role : MonoBehaviour
{
    public const string PiFuName = "model_main";
    public const string GuGeName = "Skeletal_";
    public const string ErGuName = "ergu";
    public const string JiRouName = "Muscular_";
    public const string QiGuanName = "qg_";

    public List<Renderer> list = new();
    public List<Collider> colliders = new();
    public List<Renderer> mPiFuList = new();
    public float m_pifu_alpha = 1f;
    public List<GameObject> mGuGeList = new();
    public float m_guge_alpha = 1f;
    public List<GameObject> mJiRouList = new();
    public float m_jirou_alpha = 1f;
    public List<GameObject> mQiGuanList = new();
    public float m_qiguan_alpha = 1f;

    protected override void Start()
    {
        foreach (var l in GetComponentsInChildren<LockLook>(true)) l.InitData();
    }

    /// <summary>Shows child <paramref name="mode"/> of the model root and hides the others.</summary>
    public void SetModel(int mode)
    {
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var go = t.GetChild(i).gameObject;
            bool on = i == mode;
            if (go.activeSelf != on) go.SetActive(on);
        }
        MainManager.CheckNodeShow();
    }

    /// <summary>The layer roots of that name: direct children of each child of the model root.</summary>
    private List<GameObject> FindLayer(string name)
    {
        var found = new List<GameObject>();
        var t = transform;
        for (int i = 0; i < t.childCount; i++)
        {
            var c = t.GetChild(i);
            for (int j = 0; j < c.childCount; j++)
            {
                var g = c.GetChild(j);
                if (g.name == name) found.Add(g.gameObject);
            }
        }
        return found;
    }

    public void SetPifuAlpha(float a)
    {
        if (mPiFuList.Count == 0)
            foreach (var root in FindLayer(PiFuName)) mPiFuList.AddRange(root.GetComponentsInChildren<Renderer>(true));
        if (a == m_pifu_alpha) return;
        m_pifu_alpha = a;
        if (a == 0f)
        {
            foreach (var r in mPiFuList) r.enabled = false;
            MainManager.CheckNodeShow();
            return;
        }
        foreach (var r in mPiFuList)
        {
            if (!r.enabled) r.enabled = true;
            Tools.SetAlpha(r, a);
            colliders.Clear();
            colliders.AddRange(r.GetComponentsInChildren<Collider>(true));
            foreach (var c in colliders) c.enabled = a > 0.2f;
        }
        MainManager.CheckNodeShow();
    }

    public void SetGugeAlpha(float a)
    {
        if (mGuGeList.Count == 0)
        {
            mGuGeList.AddRange(FindLayer(GuGeName));
            if (mGuGeList.Count == 0) mGuGeList.AddRange(FindLayer(ErGuName));
        }
        SetLayer(mGuGeList, ref m_guge_alpha, a);
    }

    public void SetJirouAlpha(float a)
    {
        if (mJiRouList.Count == 0) mJiRouList.AddRange(FindLayer(JiRouName));
        SetLayer(mJiRouList, ref m_jirou_alpha, a);
    }

    public void SetNeiZangAlpha(float a)
    {
        if (mQiGuanList.Count == 0) mQiGuanList.AddRange(FindLayer(QiGuanName));
        SetLayer(mQiGuanList, ref m_qiguan_alpha, a);
    }

    private void SetLayer(List<GameObject> roots, ref float stored, float a)
    {
        if (a == stored) return;
        stored = a;
        if (a == 0f)
        {
            foreach (var g in roots) g.SetActive(false);
            MainManager.CheckNodeShow();
            return;
        }
        foreach (var g in roots)
        {
            if (!g.activeSelf) g.SetActive(true);
            list.Clear();
            list.AddRange(g.GetComponentsInChildren<Renderer>(true));
            foreach (var r in list) Tools.SetAlpha(r, a);
            colliders.Clear();
            colliders.AddRange(g.GetComponentsInChildren<Collider>(true));
            foreach (var c in colliders) c.enabled = a > 0.2f;
        }
        MainManager.CheckNodeShow();
    }

    /// <summary>Marks a direct child of the model root as selected with a red, yellow-rimmed glow.</summary>
    public void SetNodeSelect(string node_name)
    {
        var child = transform.Find(node_name);
        var r = child?.GetComponent<Renderer>();
        if (r == null) return;
        var shader = Shader.Find(Shader.RimLightName);
        if (shader != null && r.material != null) r.material.shader = shader;
        Tools.SetProperty(r, "_Color", new Color(1f, 0f, 0f, 1f), "_RimColor", new Color(1f, 0.921569f, 0.015686f, 1f));
    }
}
