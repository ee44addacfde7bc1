using AcuAtlas.Engine;
using AcuAtlas.Engine.Gui;

namespace AcuAtlas.App;

/// <summary>Asks which model to study, the body with its meridians and points or the ear, and reacts to the choice.</summary>
public class UI_Model : UILayer
{
    public Text? mTextTitle;
    public VoidCall<ModelType>? mCallSelect;

    /// <summary>Opens the picker: the choice closes every screen and shows that model on the model screen.</summary>
    public static UI_Model EnterModel()
    {
        var ui = UI.EnterUI<UI_Model>();
        ui.InitData("模型", type =>
        {
            if (type is not (ModelType.ErXue or ModelType.RoleMan)) return;
            UI.ExitAllUI();
            MainManager.ShowMode<UI_ModelInfo>(type, null);
        });
        return ui;
    }

    public void InitData(string title, VoidCall<ModelType>? call)
    {
        if (mTextTitle != null) mTextTitle.Value = title;
        mCallSelect = call;
    }

    public override void OnNodeAsset() => BindNode("text_title", out mTextTitle);

    public override void OnButtonClick(string name, SceneObject obj)
    {
        switch (name)
        {
            case "btn_shuxue": mCallSelect?.Invoke(ModelType.RoleMan); break;
            case "btn_erxue": mCallSelect?.Invoke(ModelType.ErXue); break;
            case "btn_close": OnBack(); break;
        }
    }

    public override void OnBack() => Close();
}
