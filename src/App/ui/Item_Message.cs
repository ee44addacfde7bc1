using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>One toast: its text, its remaining time, and a pill behind it sized to the text.</summary>
public class Item_Message : UIItem
{
    public Text? mTextMsg;
    public float mExistsTime;

    /// <summary>The screen on top when the toast came up; the toast goes with it.</summary>
    public UILayer? mOwner;

    /// <summary>The frame the toast came up in.</summary>
    public int mFrame;
    private Image? _bg;

    public override void OnNodeAsset()
    {
        BindNode("text_msg", out mTextMsg);
        _bg = GetComponent<Image>();
    }

    public void InitData(string msg, Color color)
    {
        if (mTextMsg != null)
        {
            mTextMsg.Value = msg;
            mTextMsg.Color = color;
            // The pill hugs the text, within sensible bounds.
            if (Transform is RectTransform rt)
            {
                var size = rt.SizeDelta;
                size.X = Math.Clamp(mTextMsg.PreferredWidth + 56, 160, 960);
                rt.SizeDelta = size;
            }
        }
        mExistsTime = UI_Message.ShowTime;
    }

    public void SetAlpha(float a)
    {
        if (mTextMsg != null) mTextMsg.Color = mTextMsg.Color with { A = a };
        if (_bg != null) _bg.Color = _bg.Color with { A = a * 0.96f };
    }
}
