using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// The transparency panel: one slider per body layer (skin, muscles, bones, organs). The model
/// screen also moves the sliders itself when it shows parts, so the model always follows them.
/// </summary>
public class Item_Model_Alpha : UIItem
{
    public GridLayoutGroup? m_GridParent;
    public Slider? mBarPiFu;
    public Slider? mBarJiRou;
    public Slider? mBarGuGe;
    public Slider? mBarNeiZang;

    public override void OnNodeAsset()
    {
        BindNode("bar_grid", out m_GridParent);
        BindNode("bar_pifu", out mBarPiFu);
        BindNode("bar_jirou", out mBarJiRou);
        BindNode("bar_guge", out mBarGuGe);
        BindNode("bar_neizang", out mBarNeiZang);
        Listen(mBarPiFu, v => MainManager.mModeRole?.SetPifuAlpha(v));
        Listen(mBarJiRou, v => MainManager.mModeRole?.SetJirouAlpha(v));
        Listen(mBarGuGe, v => MainManager.mModeRole?.SetGugeAlpha(v));
        Listen(mBarNeiZang, v => MainManager.mModeRole?.SetNeiZangAlpha(v));
        Event_Drag.AddDrag(SceneObject, keepInView: true);
    }

    private static void Listen(Slider? bar, Action<float> apply)
    {
        if (bar == null) return;
        bar.MinValue = 0;
        bar.MaxValue = 1;
        bar.OnValueChanged.AddListener(v =>
        {
            if (!float.IsFinite(v)) return;
            if (!MainManager.mModeRole.Exists()) return;
            apply(Math.Clamp(v, 0, 1));
            MainManager.CheckNodeShow();
        });
    }

    public override void Show()
    {
        var role = MainManager.mModeRole;
        if (role.Exists())
        {
            mBarPiFu?.SetValueWithoutNotify(role.m_pifu_alpha);
            mBarJiRou?.SetValueWithoutNotify(role.m_jirou_alpha);
            mBarGuGe?.SetValueWithoutNotify(role.m_guge_alpha);
            mBarNeiZang?.SetValueWithoutNotify(role.m_qiguan_alpha);
        }
        RefreshMode();
        base.Show();
    }

    public override void Hide()
    {
        base.Hide();
        // A drag that ends with the panel closing must not leave the camera gestures off.
        var drag = GetComponent<Event_Drag>();
        if (drag != null) MouseManager.Resume(drag);
    }

    /// <summary>Fits the panel to the model: the ear has no muscle or organ layer.</summary>
    public void RefreshMode()
    {
        if (m_GridParent == null) return;
        bool ear = MainManager.mModelType == ModelType.ErXue;
        SetRow(mBarJiRou, !ear);
        SetRow(mBarNeiZang, !ear);
        int n = m_GridParent.Transform.ChildCount;
        if (ear) n -= 2;
        float h = (n - 1) * m_GridParent.Spacing.Y + n * m_GridParent.CellSize.Y + 92;
        if (Transform is RectTransform rt) rt.SizeDelta = rt.SizeDelta with { Y = h };
    }

    /// <summary>A slider's row: the direct child of the grid that holds it.</summary>
    private void SetRow(Slider? bar, bool on)
    {
        if (bar == null || m_GridParent == null) return;
        var t = bar.Transform;
        while (t.Parent != null && t.Parent != m_GridParent.Transform) t = t.Parent;
        if (t.SceneObject.ActiveSelf != on) t.SceneObject.SetActive(on);
    }

    /// <summary>Sets each layer of 0 or more on its slider (and so on the model); a negative value leaves that layer as it is.</summary>
    public void SetAlpha(float pifu, float jirou, float guge, float qiguan)
    {
        Set(mBarPiFu, pifu, (r, v) => r.SetPifuAlpha(v));
        Set(mBarJiRou, jirou, (r, v) => r.SetJirouAlpha(v));
        Set(mBarGuGe, guge, (r, v) => r.SetGugeAlpha(v));
        Set(mBarNeiZang, qiguan, (r, v) => r.SetNeiZangAlpha(v));
    }

    private static void Set(Slider? bar, float v, Action<Role, float> apply)
    {
        if (!(v >= 0)) return;
        v = Math.Min(v, 1);
        if (bar != null)
        {
            // Setting the same value sends no change: apply it to the model all the same.
            if (Math.Abs(bar.Value - v) > 1e-6f)
            {
                bar.Value = v;
                return;
            }
        }
        var role = MainManager.mModeRole;
        if (!role.Exists()) return;
        apply(role, v);
        MainManager.CheckNodeShow();
    }

    public override void OnButtonClick(string name, SceneObject obj)
    {
        if (name == "btn_hide_toumingdu") Hide();
    }
}
