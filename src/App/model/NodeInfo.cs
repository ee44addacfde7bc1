/*
 * Binds a scene object to its content record and keeps its renderer, collider, name label and
 * registration in MainManager's node lists in step with IsShow. InitData must run first, because
 * the record it stores decides between two display modes. In Show and Hide, glowing parts only
 * swap materials, while other parts switch renderer, collider, effect and line animation. Show and
 * SetShowUI call each other, and the loop ends because both set their flag before calling on.
 * SetShow applies the current view's verdict without touching IsShow or the registration.
 */
using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Rendering;

namespace AcuAtlas.App;

/// <summary>
/// A model part with a content record: shows and hides itself (renderer or rim-light glow),
/// owns its floating name label, its selection effect and its flow animation.
/// </summary>
public sealed class NodeInfo : MonoBehaviour
{
    public const string SelectEffectPath = "Effect/lizi_select";

    public DB_Node? db_node;
    public Renderer? mRendererMain;
    public Item_NodeInfo? mItemNodeInfo;
    /// <summary>
    /// The part's own label switch; the label also needs IsShow and MainManager.mIsShowName before
    /// SetShow or SetShowUI will show it.
    /// </summary>
    public bool mIsShowUI;
    public Collider? mCollider;
    public GameObject? mObjEffect;
    public GameObject? mObjMaiLuoLineAnim;
    public Vector3 mInitScale;
    /// <summary>
    /// The original materials, saved on the first highlight; an empty list means there is nothing
    /// to restore.
    /// </summary>
    public List<Material> mMaterialList = new();
    public bool IsShow;
    /// <summary>
    /// Rim-light copies in the same order as mMaterialList, so submesh slots keep their textures.
    /// </summary>
    public Material[] mMaterials = [];

    /// <summary>Bones, muscles and organs (triple burner aside) show by glowing, not by switching on.</summary>
    public bool IsGightLight
    {
        get
        {
            if (db_node == null)
            {
                Debug.LogError(name);
                return false;
            }
            if (db_node.Has(NodeType.GuGe, NodeType.JiRou)) return true;
            return db_node.Has(NodeType.QiGuan) && !NodeManager.mOtherNodoList.Contains(db_node.ID);
        }
    }

    private bool IsXueWei => db_node != null && db_node.Has(NodeType.XueWei);

    public void InitData(DB_Node db)
    {
        db_node = db;
        mIsShowUI = MainManager.mIsShowName;
        mRendererMain = GetComponent<Renderer>();
        // A part may bring its own collider from the model file (the lines carry a small capsule).
        mCollider = GetComponent<Collider>();
        // A record without a name gets no collider at all; one from the model file is disabled
        // first, so it is out of action even if destruction takes effect later.
        if (string.IsNullOrEmpty(db.Name))
        {
            if (mCollider != null)
            {
                mCollider.enabled = false;
                Destroy(mCollider);
                mCollider = null;
            }
        }
        else if (mCollider == null)
        {
            var mesh = GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh != null && mesh.HasTriangles) mCollider = gameObject.AddComponent<MeshCollider>();
            else if (mesh != null && !IsLineMesh(mesh)) Debug.LogWarning($"part '{name}': mesh '{mesh.name}' has no triangles; it gets no collider");
        }
        mObjMaiLuoLineAnim = transform.Find("anim_eff")?.gameObject;
        mInitScale = transform.localScale;
        // Organs outside the triple burner start shown and registered, with the label switched off
        // again because Show turns it on. The rest run Hide although IsShow is still false, since
        // that is what disables their renderer and collider.
        if (db.Has(NodeType.QiGuan) && !NodeManager.mOtherNodoList.Contains(db.ID))
        {
            Show();
            SetShowUI(false);
        }
        else Hide();
    }

    /// <summary>Lines are drawn, never hit: they need no mesh collider and deserve no warning.</summary>
    private static bool IsLineMesh(Mesh mesh)
    {
        // One triangle submesh is enough to fail: lines plus triangles gives false, two line
        // submeshes give true. A mesh with no submeshes also gives false, so InitData warns about
        // it.
        for (int i = 0; i < mesh.subMeshCount; i++)
            if (mesh.GetTopology(i) == MeshTopology.Triangles) return false;
        return mesh.subMeshCount > 0;
    }

    public void Show()
    {
        // Show can run again on a shown part, also through SetShowUI, so this guard keeps the part
        // from entering mNodeList twice.
        if (!IsShow)
        {
            IsShow = true;
            MainManager.mNodeList.Add(this);
            MainManager.mNodeDic[gameObject.InstanceId] = this;
        }
        if (mItemNodeInfo.Exists())
        {
            if (MainManager.mIsShowName) mItemNodeInfo.Show();
            RefershNamePos();
        }
        else InitUI();
        SetShowUI(true);
        // Glowing parts stop here; their collider, renderer switch, effect and line animation are
        // left as they are.
        if (IsGightLight)
        {
            HightLight();
            return;
        }
        if (mCollider != null) mCollider.enabled = true;
        if (mObjEffect.Exists())
        {
            mObjEffect.SetActive(true);
            if (mRendererMain != null) mRendererMain.enabled = false;
        }
        else if (mRendererMain != null) mRendererMain.enabled = MainManager.IsShowXueWeiModel;
        if (mObjMaiLuoLineAnim.Exists()) mObjMaiLuoLineAnim.SetActive(true);
    }

    public void Hide()
    {
        if (IsShow)
        {
            IsShow = false;
            MainManager.mNodeList.Remove(this);
            MainManager.mNodeDic.Remove(gameObject.InstanceId);
        }
        // A glowing part gets its original materials back but keeps its renderer and collider
        // enabled, so hiding it removes the glow and not the mesh.
        if (IsGightLight) CancelHightLight();
        else
        {
            if (mCollider != null) mCollider.enabled = false;
            if (mRendererMain != null) mRendererMain.enabled = false;
            if (mObjEffect.Exists()) mObjEffect.SetActive(false);
            if (mObjMaiLuoLineAnim.Exists()) mObjMaiLuoLineAnim.SetActive(false);
        }
        if (mItemNodeInfo.Exists()) mItemNodeInfo.Hide();
    }

    /// <summary>Applies the controller's verdict on whether the part can be seen from the view.</summary>
    public void SetShow(bool is_show)
    {
        // An effect stands in for the part's own mesh, so the two are not drawn together.
        if (mObjEffect.Exists() && mRendererMain != null) mRendererMain.enabled = false;
        if (IsXueWei && mRendererMain != null)
        {
            if (mObjEffect.Exists()) mObjEffect.SetActive(is_show);
            else mRendererMain.enabled = is_show && MainManager.IsShowXueWeiModel;
        }
        if (mItemNodeInfo.Exists())
        {
            if (is_show && IsShow && mIsShowUI && MainManager.mIsShowName) mItemNodeInfo.Show();
            else mItemNodeInfo.Hide();
        }
    }

    public void SetShowUI(bool is_show)
    {
        // Returning on an unchanged value ends the recursion with Show. Turning the label on also
        // shows the whole part, while turning it off hides only the label.
        if (mIsShowUI == is_show) return;
        mIsShowUI = is_show;
        if (is_show)
        {
            if (IsShow && mItemNodeInfo.Exists() && MainManager.mIsShowName) mItemNodeInfo.Show();
            Show();
        }
        else if (mItemNodeInfo.Exists()) mItemNodeInfo.Hide();
    }

    /// <summary>Creates the name label under the hosting screen, beneath its other content.</summary>
    public void InitUI()
    {
        var host = NodeManager.ui;
        // Without an open host no label is made; mItemNodeInfo stays unset, so the next Show tries
        // again.
        if (!host.Exists()) return;
        var parent = host.content ?? host.transform;
        var template = MainManager.mItemNameInfo;
        mItemNodeInfo = template.Exists()
            ? host.AddItem<Item_NodeInfo>(template, parent)
            : host.AddItem<Item_NodeInfo>(Item_NodeInfo.DefaultTemplate(), parent);
        mItemNodeInfo.transform.SetAsFirstSibling();
        mItemNodeInfo.InitData(this);
        SetShowUI(true);
        if (IsXueWei) SetShow(MainManager.CheckNodeIsShow(this));
        RefershNamePos();
    }

    /// <summary>Places the label over the part and sizes it by the zoom.</summary>
    public void RefershNamePos()
    {
        if (!mItemNodeInfo.Exists()) return;
        var cam = MainManager.camera;
        if (cam == null) return;
        var screen = MainManager.RenderToScreen(GetScreenPos());
        var parent = mItemNodeInfo.transform.parent;
        if (parent == null) return;
        var local = parent.InverseTransformPoint(new Vector3(screen.X, screen.Y, 0));
        // A degenerate parent or target size can yield NaN or infinity; the label then keeps its
        // last position.
        if (!float.IsFinite(local.X) || !float.IsFinite(local.Y)) return;
        // Whole units, halves to the even neighbour.
        mItemNodeInfo.transform.localPosition = new Vector3(MathF.Round(local.X, MidpointRounding.ToEven), MathF.Round(local.Y, MidpointRounding.ToEven), 0);
        mItemNodeInfo.SetFontSize(LabelFontSize(cam.fieldOfView));
    }

    /// <summary>10 at the widest view (11°), 18 at the narrowest (0.5°).</summary>
    public static int LabelFontSize(float fov) => (int)((11f - fov) / 10.5f * 8f) + 10;

    /// <summary>The part's position in the camera's target pixels (z: the depth).</summary>
    public Vector3 GetScreenPos()
    {
        var cam = MainManager.camera;
        return cam == null ? Vector3.Zero : cam.WorldToScreenPoint(transform.position);
    }

    public void CreateEffect(float scale)
    {
        // An existing effect is kept with its old size; call DeleteEffect first to apply a new
        // scale. A scale of 50 becomes 0.5 on each axis.
        if (mObjEffect.Exists()) return;
        mObjEffect = EffectManager.CreateEffect(SelectEffectPath, transform);
        if (mObjEffect != null) mObjEffect.transform.localScale = new Vector3(scale * 0.01f);
    }

    public void DeleteEffect()
    {
        if (mObjEffect != null) Destroy(mObjEffect);
        // Clearing the reference lets CreateEffect build a new effect and lets Show use the
        // renderer again; the renderer is not re-enabled here.
        mObjEffect = null;
    }

    public void HideRenderer()
    {
        if (mRendererMain != null) mRendererMain.enabled = false;
    }

    /// <summary>Swaps the part's materials for rim-light ones with the same textures.</summary>
    public void HightLight()
    {
        if (IsXueWei || mRendererMain == null) return;
        if (mMaterialList.Count == 0)
        {
            var shader = Shader.Find(Shader.RimLightName);
            // Leaving before the originals are saved keeps the list empty, so a later call can
            // retry and CancelHightLight does nothing.
            if (shader == null) return;
            // Saved only while the list is empty; otherwise a second highlight would record the
            // rim materials as the originals.
            mMaterialList.AddRange(mRendererMain.sharedMaterials);
            mMaterials = mMaterialList.Select(m => new Material(shader) { name = m.name + " (rim)", mainTexture = m.mainTexture }).ToArray();
        }
        mRendererMain.sharedMaterials = mMaterials;
    }

    public void CancelHightLight()
    {
        if (IsXueWei || mRendererMain == null || mMaterialList.Count == 0) return;
        mRendererMain.sharedMaterials = mMaterialList.ToArray();
    }
}
