using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>
/// The loading overlay: blocks the view while something loads, fades in only when the wait lasts
/// (at once when it is the only screen), shows a percentage when given one, and hides itself
/// after its time when it has one.
/// </summary>
public class UI_Loading : UILayer
{
    public CanvasGroup? mCG;
    public Text? mTextLoading;
    public float __step = -1;
    public float _time;
    public float _total;

    public override void OnNodeAsset()
    {
        if (BindNode("text_loading", out mTextLoading) && mTextLoading != null) mTextLoading.text = "";
    }

    public override void OnNodeLoad()
    {
        mCG = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        mCG.alpha = 0;
    }

    public override void OnEnter() => MouseManager.Enabled = false;

    public override void OnExit() => MouseManager.Enabled = true;

    public void Show(float time)
    {
        if (!gameObject.activeSelf)
        {
            if (mCG != null) mCG.alpha = 0;
            gameObject.SetActive(true);
        }
        _total = time;
        _time = 0;
    }

    public void SetStep(float step)
    {
        if (step == __step) return;
        __step = step;
        if (mTextLoading != null) mTextLoading.text = string.Format("{0}%", (int)(step * 100));
    }

    public override void OnUpdate()
    {
        _time += Time.deltaTime;
        if (mCG != null && mCG.alpha < 1)
        {
            if (UI.mUIList.Count == 1) mCG.alpha = 1;
            else if (_time > 0.5f) mCG.alpha = Math.Min(1, (_time - 0.5f) * 5);
        }
        if (_total > 0 && _time > _total) Hide();
    }
}
