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
        if (BindNode("text_loading", out mTextLoading) && mTextLoading != null) mTextLoading.Value = "";
    }

    public override void OnNodeLoad()
    {
        mCG = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        mCG.Alpha = 0;
    }

    private bool _entered;

    public override void OnEnter()
    {
        _entered = true;
        MouseManager.Suspend(this);
    }

    public override void OnExit() => MouseManager.Resume(this);

    public void Show(float time)
    {
        if (!SceneObject.ActiveSelf)
        {
            if (mCG != null) mCG.Alpha = 0;
            SceneObject.SetActive(true);
            // The shared overlay, shown again, owns the pointer again.
            if (_entered && !UI.mUIList.Contains(this)) MouseManager.Suspend(this);
        }
        _total = time;
        _time = 0;
    }

    public void SetStep(float step)
    {
        if (step == __step) return;
        __step = step;
        if (mTextLoading != null) mTextLoading.Value = string.Format("{0}%", (int)(step * 100));
    }

    /// <summary>
    /// Hides the overlay. The shared overlay (outside the stack) never closes through the stack, so
    /// hiding it gives the camera gestures back; otherwise they would stay off after every request.
    /// </summary>
    public override void Hide()
    {
        base.Hide();
        if (_entered && !UI.mUIList.Contains(this)) MouseManager.Resume(this);
    }

    public override void OnUpdate()
    {
        _time += Time.DeltaTime;
        if (mCG != null && mCG.Alpha < 1)
        {
            if (UI.mUIList.Count == 1) mCG.Alpha = 1;
            else if (_time > 0.5f) mCG.Alpha = Math.Min(1, (_time - 0.5f) * 5);
        }
        if (_total > 0 && _time > _total) Hide();
    }
}
