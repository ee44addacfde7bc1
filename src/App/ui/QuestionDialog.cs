using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>A question with OK and close (and close by pressing beside the panel); OK runs its callback after closing.</summary>
public abstract class QuestionDialog : DialogBase
{
    public Image? mImgBG;
    public VoidCall? call_ok;

    public override void OnNodeAsset()
    {
        BindPanel();
        BindNode("bg", out mImgBG);
        BindText();
    }

    public void InitData(string msg, VoidCall? call_ok, bool is_drag)
    {
        SetText(msg);
        this.call_ok = call_ok;
        ApplyDrag(is_drag, mImgBG);
    }

    public override void OnButtonClick(string name, SceneObject obj)
    {
        switch (name)
        {
            case "btn_close":
            case "bg":
                OnBack();
                break;
            case "btn_ok":
                OnBack();
                call_ok?.Invoke();
                break;
        }
    }

    public override void OnBack() => Close();
}
