using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// The model screen: the 3D view of the loaded model, turned and zoomed by the camera gestures,
/// with a way back to the home screen. The model view hosts the parts' floating labels.
/// </summary>
public partial class UI_ModelInfo : UILayer
{
    /// <summary>The model view; it shows the render texture and carries the press marker of the gestures.</summary>
    public RawImage? mRawRole;

    public override Transform? content => mRawRole?.transform;

    public override void OnNodeAsset()
    {
        BindNode("raw_role", out mRawRole);
    }

    public override void OnNodeLoad()
    {
        NodeManager.SetUI(this);
        SetRT(MainManager.rt);
    }

    /// <summary>The model view shows <paramref name="rt"/>; its press marker becomes the gestures' touch component.</summary>
    public void SetRT(Texture? rt)
    {
        if (mRawRole == null) return;
        mRawRole.texture = rt;
        var touch = mRawRole.GetComponent<MouseTouch>() ?? mRawRole.gameObject.AddComponent<MouseTouch>();
        touch.onSizeChange = OnSizeChange;
        MouseManager.SetTouchMono(touch);
        OnSizeChange();
    }

    /// <summary>The view's pivot offset for the gestures, taken after the layout has settled.</summary>
    public void OnSizeChange()
    {
        var view = mRawRole;
        TimeManager.DelayExecute(0, () =>
        {
            if (view.Exists()) MouseManager.UpdateOffset(view.transform);
        });
    }

    public override void OnExit()
    {
        if (NodeManager.ui == this) NodeManager.ui = null;
    }

    public override void OnBack() => MainMenu.EnterMenu(MainMenu.Menu.Home);

    public override void OnButtonClick(string name, GameObject obj)
    {
        switch (name)
        {
            case "btn_close":
                OnBack();
                break;
        }
    }

    public override void OnUpdate() => MouseManager.MouseUpdate();
}
