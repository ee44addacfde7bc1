namespace AcuAtlas.App;

/// <summary>A question dialog like UI_Dialog_3 with its own template (a larger text panel); reused while one is open.</summary>
public class UI_Dialog_4 : QuestionDialog
{
    public static UI_Dialog_4 ShowDialog(string msg, VoidCall? call_ok, bool is_drag)
    {
        var ui = UI.GetUI<UI_Dialog_4>() ?? UI.EnterUI<UI_Dialog_4>();
        ui.InitData(msg, call_ok, is_drag);
        return ui;
    }
}
