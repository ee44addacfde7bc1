using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>One toast: its text, its remaining time, and a pill behind it sized to the text.</summary>
public class Item_Message : UIItem
{
    public Text? mTextMsg;
    public float mExistsTime;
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
            mTextMsg.text = msg;
            mTextMsg.color = color;
            // The pill hugs the text, within sensible bounds.
            if (transform is RectTransform rt)
            {
                var size = rt.sizeDelta;
                size.X = Math.Clamp(mTextMsg.preferredWidth + 56, 160, 960);
                rt.sizeDelta = size;
            }
        }
        mExistsTime = UI_Message.ShowTime;
    }

    public void SetAlpha(float a)
    {
        if (mTextMsg != null) mTextMsg.color = mTextMsg.color with { a = a };
        if (_bg != null) _bg.color = _bg.color with { a = a * 0.96f };
    }
}
