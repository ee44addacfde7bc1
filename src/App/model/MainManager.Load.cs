using System.Numerics;
using AcuAtlas.Engine;

namespace AcuAtlas.App;

public static partial class MainManager
{
    public const string ModelManRole = "model_man";
    public const string ModelErXueRole = "model_erxue";

    /// <summary>
    /// Makes <paramref name="model"/> the loaded model and opens screen T over it; the callback
    /// gets the screen. Another model type is unloaded first; the new one loads behind the loading
    /// screen, and the screen opens only once it is placed.
    /// </summary>
    public static void ShowMode<T>(ModelType model, VoidCall<T>? call) where T : UILayer, new()
    {
        MouseManager.Reset();
        var parent = mObjRoleParent;
        if (!parent.Exists())
        {
            Debug.LogError("the model parent \"change_mode\" is missing; no model can be shown");
            return;
        }
        string name;
        if (model == ModelType.ErXue)
        {
            parent.transform.localPosition = Vector3.Zero;
            parent.transform.localEulerAngles = new Vector3(0, 20, 0);
            name = ModelErXueRole;
        }
        else
        {
            parent.transform.localPosition = new Vector3(0, -0.96f, 0);
            parent.transform.localEulerAngles = new Vector3(0, 90, 0);
            name = ModelManRole;
        }
        if (model != mModelType)
        {
            ClearModel();
            mModelType = model;
        }
        if (!mModeRole.Exists())
        {
            ModelManager.AsyncCreateModel(name, parent.transform, role =>
            {
                IsShowXueWeiModel = true;
                var screen = UI.EnterUI<T>();
                NodeManager.InitData(role);
                mModeRole = role.AddComponent<Role>();
                SetModel(0);
                call?.Invoke(screen);
            });
            return;
        }
        IsShowXueWeiModel = true;
        var open = UI.EnterUI<T>();
        Reset();
        call?.Invoke(open);
    }

    /// <summary>Back to no model and an empty shown set (a new run, or a test).</summary>
    public static void ResetSceneState()
    {
        // The old model belonged to the old scene: forget it, do not destroy it here.
        mModeRole = null;
        ClearModel();
        mIsShowName = true;
        IsShowXueWeiModel = true;
        S.camera = null;
        S.node = null;
        ModelScale = 1f;
        NodeManager.ui = null;
        mModelType = ModelType.None;
    }
}
