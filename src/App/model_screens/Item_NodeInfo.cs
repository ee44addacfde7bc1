using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;
using AcuAtlas.Engine.Text;

namespace AcuAtlas.App;

/// <summary>The floating name label of a model part: a light tag with the part's name, placed over the part.</summary>
public class Item_NodeInfo : UIItem
{
    /// <summary>The default label template of this run; owned by <see cref="AppState"/> and reset with it.</summary>
    internal sealed class State
    {
        public GameObject? template;
    }

    public NodeInfo? mNodeInfo;
    public Text? mTextName;
    public Image? mImgBg;

    /// <summary>The text shown: the part's record name.</summary>
    public string mText = "";

    public int mFontSize = 10;

    public override void OnNodeAsset()
    {
        BindNode("text_name", out mTextName);
        mImgBg = GetComponent<Image>();
    }

    /// <summary>Binds the label to its part and shows the record's name.</summary>
    public virtual void InitData(NodeInfo node)
    {
        mNodeInfo = node;
        mText = node.db_node?.Name ?? node.name;
        if (mTextName != null) mTextName.text = mText;
        Fit();
    }

    public virtual void SetFontSize(int size)
    {
        if (mFontSize == size) return;
        mFontSize = size;
        if (mTextName != null) mTextName.fontSize = size;
        Fit();
    }

    /// <summary>Sizes the tag around its text.</summary>
    private void Fit()
    {
        if (transform is not RectTransform rt) return;
        int chars = Math.Max(1, new System.Globalization.StringInfo(mText).LengthInTextElements);
        rt.sizeDelta = new System.Numerics.Vector2(chars * mFontSize + 10, mFontSize + 8);
    }

    /// <summary>
    /// The label used when the scene gives none: a rounded light tag, pivot at its bottom centre
    /// so that it stands just above the part, with dark text.
    /// </summary>
    public static GameObject DefaultTemplate()
    {
        var state = AppState.Of<State>();
        if (state.template.Exists()) return state.template;
        var root = GameObject.CreateTemplateRoot("item_node_info", true);
        var rt = (RectTransform)root.transform;
        rt.anchorMin = rt.anchorMax = new System.Numerics.Vector2(0, 0);
        rt.pivot = new System.Numerics.Vector2(0.5f, -0.25f);
        rt.sizeDelta = new System.Numerics.Vector2(60, 18);
        var bg = root.AddComponent<Image>();
        bg.sprite = GuiSprites.Get("round4");
        bg.type = Image.Type.Sliced;
        bg.color = new Color(1f, 1f, 1f, 0.88f);
        bg.raycastTarget = false;
        var textObj = new GameObject("text_name", typeof(RectTransform));
        textObj.transform.SetParent(root.transform, false);
        var trt = (RectTransform)textObj.transform;
        trt.anchorMin = System.Numerics.Vector2.Zero;
        trt.anchorMax = System.Numerics.Vector2.One;
        trt.offsetMin = trt.offsetMax = System.Numerics.Vector2.Zero;
        var text = textObj.AddComponent<Text>();
        text.color = new Color32(62, 62, 62, 255);
        text.fontSize = 10;
        text.alignment = TextAnchor.MiddleCenter;
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.raycastTarget = false;
        state.template = root;
        return root;
    }
}
