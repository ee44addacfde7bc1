using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>What the four dialogs share: the draggable panel "img_bg" and the message "text_info".</summary>
public abstract class DialogBase : UILayer
{
    public Event_Drag? mDragInfo;
    public Text? mTextInfo;

    /// <summary>The screen's own backdrop image (on its root element).</summary>
    protected Image? Backdrop => GetComponent<Image>();

    /// <summary>Binds "img_bg" with its drag handler, then "text_info".</summary>
    protected void BindPanel()
    {
        if (BindNode("img_bg", out Transform? panel) && panel != null)
        {
            mDragInfo = panel.SceneObject.AddComponent<Event_Drag>();
            var tf = panel;
            mDragInfo.SetCall(
                _ => MouseManager.Suspend(this),
                delta => tf.LocalPosition += delta / UI.Scale,
                _ => MouseManager.Resume(this));
        }
    }

    protected void BindText() => BindNode("text_info", out mTextInfo);

    protected void SetDrag(bool is_drag)
    {
        if (mDragInfo != null) mDragInfo.Enabled = is_drag;
    }

    /// <summary>
    /// A draggable dialog hides the area beside the panel that closes it and the backdrop, and lets the
    /// panel move; a fixed one shows that area and holds the panel still.
    /// </summary>
    protected void ApplyDrag(bool is_drag, Image? besidePanel)
    {
        if (besidePanel != null) besidePanel.SceneObject.SetActive(!is_drag);
        if (is_drag && Backdrop != null) Backdrop.Enabled = false;
        SetDrag(is_drag);
    }

    protected void SetText(string msg)
    {
        if (mTextInfo != null) mTextInfo.Value = msg;
    }
}
