namespace AcuAtlas.App;

/// <summary>A question dialog; reused while one is open.</summary>
public class UI_Dialog_3 : QuestionDialog
{
    public static UI_Dialog_3 ShowDialog(string msg, VoidCall? call_ok, bool is_drag)
    {
        var ui = UI.GetUI<UI_Dialog_3>() ?? UI.EnterUI<UI_Dialog_3>();
        ui.InitData(msg, call_ok, is_drag);
        return ui;
    }
}
