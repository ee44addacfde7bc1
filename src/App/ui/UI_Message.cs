using System.Numerics;
using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// The toast layer: short messages pop up in a column above the bottom (newest lowest, older ones
/// pushed up) and fade out after 3 s; plus one tip box with its own fade. Lives outside the stack.
/// </summary>
public class UI_Message : UILayer
{
    public const float ShowTime = 3f;

    public SceneObject? mItemMsg;
    public CanvasGroup? cg_frame;
    public Text? mTextInfo;
    public List<Item_Message> mItemList = new();
    public float mShowTime;

    public override void OnNodeAsset()
    {
        if (BindNode("item_msg", out mItemMsg) && mItemMsg != null) mItemMsg.SetActive(false);
        BindNode("item_frame_tips", out cg_frame);
        BindNode("text_info", out mTextInfo);
    }

    public override void OnNodeLoad()
    {
        if (cg_frame != null) cg_frame.Alpha = 0;
    }

    public void MessageHint(string msg, Color color)
    {
        if (mItemMsg == null) return;
        var item = AddItem<Item_Message>(mItemMsg, Transform);
        item.InitData(msg, color);
        item.mOwner = UI.mUIList.Count > 0 ? UI.mUIList[^1] : null;
        item.mFrame = Time.FrameCount;
        mItemList.Add(item);
        item.Transform.LocalScale = new Vector3(0.6f, 0.6f, 0);
        item.Transform.LocalPosition = new Vector3(0, 80, 0);
        GameAction.AddAction(Action.ScaleTo(item.SceneObject, new Vector3(1.05f, 1.05f, 0), 0.25f));
        TimeManager.DelayExecute(this, 0.25f, () =>
        {
            if (item.Exists()) GameAction.AddAction(Action.ScaleTo(item.SceneObject, Vector3.One, 0.05f));
        });
        RefreshPos();
    }

    /// <summary>Moves the five newest toasts to their slots, the newest at the bottom.</summary>
    public void RefreshPos()
    {
        for (int k = 0; k < 5; k++)
        {
            int i = mItemList.Count - 1 - k;
            if (i < 0) break;
            var item = mItemList[i];
            if (!item.Exists()) continue;
            GameAction.AddAction(Action.MoveTo(item.SceneObject, new Vector3(0, 100 + 39 * k, 0), 0.3f));
        }
    }

    /// <summary>
    /// A screen closed: its toasts go with it, so that a message about one screen never stands over the
    /// next. A toast raised in the frame of the closing stays: it tells of the step that closed it.
    /// </summary>
    public void DropFor(UILayer screen)
    {
        for (int i = mItemList.Count - 1; i >= 0; i--)
        {
            var item = mItemList[i];
            if (!item.Exists() || item.mOwner != screen || item.mFrame == Time.FrameCount) continue;
            Destroy(item.SceneObject);
            mItemList.RemoveAt(i);
        }
        if (_tipsOwner == screen && _tipsFrame != Time.FrameCount)
        {
            mShowTime = 0;
            if (cg_frame != null) cg_frame.Alpha = 0;
        }
    }

    private UILayer? _tipsOwner;
    private int _tipsFrame;

    public void ShowTips(string msg, Color color)
    {
        _tipsOwner = UI.mUIList.Count > 0 ? UI.mUIList[^1] : null;
        _tipsFrame = Time.FrameCount;
        if (mTextInfo != null)
        {
            mTextInfo.Value = msg;
            mTextInfo.Color = color;
        }
        if (cg_frame != null) cg_frame.Alpha = 1;
        mShowTime = ShowTime;
    }

    public override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (mShowTime > 0)
        {
            mShowTime -= dt;
            if (cg_frame != null)
            {
                if (mShowTime <= 0) cg_frame.Alpha = 0;
                else if (mShowTime < 0.5f) cg_frame.Alpha = mShowTime * 2;
            }
        }
        for (int i = mItemList.Count - 1; i >= 0; i--)
        {
            var item = mItemList[i];
            if (!item.Exists())
            {
                mItemList.RemoveAt(i);
                continue;
            }
            item.mExistsTime -= dt;
            if (item.mExistsTime <= 0)
            {
                Destroy(item.SceneObject);
                mItemList.RemoveAt(i);
            }
            else if (item.mExistsTime <= 1) item.SetAlpha(item.mExistsTime);
        }
    }
}
