using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// Up to three reference pictures of a part, with a tab for each when there is more than one. The
/// picture can be dragged; a missing picture shows a clear note instead. The back key leaves it open.
/// </summary>
public class UI_NodeImg : UILayer
{
    public Image? mImg;
    public Text? mTextEmpty;
    public readonly SceneObject?[] mMenus = new SceneObject?[3];
    public readonly SceneObject?[] mBtnImgs = new SceneObject?[3];
    public readonly SceneObject?[] mBtnSelectImgs = new SceneObject?[3];
    public readonly List<Sprite?> mImgList = new();
    public readonly List<string> mNames = new();


    public override void OnNodeAsset()
    {
        BindNode("img_bg", out mImg);
        BindNode("text_img_empty", out mTextEmpty, false);
        for (int i = 0; i < 3; i++)
        {
            BindNode("menu_" + (i + 1), out mMenus[i]);
            BindNode("btn_" + (i + 1), out mBtnImgs[i]);
            BindNode("btn_" + (i + 1) + "_select", out mBtnSelectImgs[i]);
        }
        if (mImg != null) Event_Drag.AddDrag(mImg.SceneObject);
    }

    public void InitData(List<string> img_list)
    {
        mImgList.Clear();
        mNames.Clear();
        foreach (var name in img_list)
        {
            mNames.Add(name ?? "");
            Sprite? sprite = null;
            if (!string.IsNullOrWhiteSpace(name) && !name.Contains("..") && !Path.IsPathRooted(name))
            {
                var tex = ResManager.Load<Texture2D>(GameConfig.NodeImgPath + name);
                if (tex != null) sprite = Sprite.Create(tex);
            }
            if (sprite == null) LogMgr.LogWarning("缺少图片:" + GameConfig.NodeImgPath + name);
            mImgList.Add(sprite);
        }
        for (int i = 0; i < 3; i++)
        {
            bool on = i < mImgList.Count && mImgList.Count > 1;
            if (mMenus[i] != null && mMenus[i]!.ActiveSelf != on) mMenus[i]!.SetActive(on);
        }
        SetImgIndex(0);
    }

    public void SetImgIndex(int index)
    {
        for (int i = 0; i < 3; i++)
        {
            mBtnImgs[i]?.SetActive(i != index);
            mBtnSelectImgs[i]?.SetActive(i == index);
        }
        if (mImg == null) return;
        var sprite = index >= 0 && index < mImgList.Count ? mImgList[index] : null;
        mImg.Transform.LocalPosition = Vector3.Zero;
        mImg.Sprite = sprite;
        mImg.Enabled = sprite != null;
        if (sprite != null)
        {
            mImg.SetNativeSize();
            FitToScreen();
        }
        if (mTextEmpty != null)
        {
            bool missing = sprite == null;
            mTextEmpty.SceneObject.SetActive(missing);
            if (missing) mTextEmpty.Value = index < mNames.Count ? "图片暂缺：" + mNames[index] : "没有图片";
        }
    }

    /// <summary>A picture larger than the screen is shown scaled down to fit it.</summary>
    private void FitToScreen()
    {
        if (mImg?.Transform is not RectTransform rt || Transform is not RectTransform root) return;
        var size = rt.SizeDelta;
        var avail = root.Rect.Size - new Vector2(80, 140);
        if (size.X <= 0 || size.Y <= 0 || avail.X <= 0 || avail.Y <= 0) return;
        float k = MathF.Min(1, MathF.Min(avail.X / size.X, avail.Y / size.Y));
        rt.SizeDelta = size * k;
    }

    public override void OnButtonClick(string name, SceneObject obj)
    {
        switch (name)
        {
            case "btn_close": Close(); break;
            case "btn_1": SetImgIndex(0); break;
            case "btn_2": SetImgIndex(1); break;
            case "btn_3": SetImgIndex(2); break;
        }
    }

    public override void OnExit()
    {
        var drag = mImg?.GetComponent<Event_Drag>();
        if (drag != null) MouseManager.Resume(drag);
    }

    // The back key does not close this screen; it has its own close button.
    public override void OnBack() { }
}
