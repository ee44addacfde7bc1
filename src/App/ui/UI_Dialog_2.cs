using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>A message with a close button; pressing beside the panel closes it too. Reused while one is open.</summary>
public class UI_Dialog_2 : DialogBase
{
    public Image? mImgBG;

    public static UI_Dialog_2 ShowDialog(string msg, bool is_drag)
    {
        var ui = UI.GetUI<UI_Dialog_2>() ?? UI.EnterUI<UI_Dialog_2>();
        ui.InitData(msg, is_drag);
        return ui;
    }

    public override void OnNodeAsset()
    {
        BindPanel();
        BindNode("bg", out mImgBG);
        BindText();
    }

    public void InitData(string msg, bool is_drag)
    {
        SetText(msg);
        ApplyDrag(is_drag, mImgBG);
    }

    public override void OnButtonClick(string name, SceneObject obj)
    {
        if (name is "btn_close" or "bg") OnBack();
    }

    public override void OnBack() => Close();
}
