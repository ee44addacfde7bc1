using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>A question with OK and close: OK closes the dialog and then runs the callback.</summary>
public class UI_Dialog : DialogBase
{
    public VoidCall? mCall;

    public override void OnNodeAsset()
    {
        BindPanel();
        BindText();
    }

    public void InitData(string msg, VoidCall? call, bool is_drag)
    {
        SetText(msg);
        mCall = call;
        if (is_drag)
        {
            if (Backdrop != null) Backdrop.Enabled = false;
            SetDrag(true);
        }
        else SetDrag(false);
    }

    public override void OnButtonClick(string name, SceneObject obj)
    {
        switch (name)
        {
            case "btn_close":
                Close();
                break;
            case "btn_ok":
                Close();
                mCall?.Invoke();
                break;
        }
    }

    public override void OnBack() => Close();
}
