using AcuAtlas.Engine;

namespace AcuAtlas.App;

/// <summary>The model scene controller: which model is loaded and where it lives in the scene.</summary>
public static partial class MainManager
{
    /// <summary>The model pivot "role_mode".</summary>
    public static GameObject? mObjRole;

    /// <summary>"change_mode", the parent under which loaded models are placed.</summary>
    public static GameObject? mObjRoleParent;

    /// <summary>The template of the floating name label of model parts.</summary>
    public static GameObject? mItemNameInfo;

    /// <summary>The render texture of the 3D view.</summary>
    public static Texture? rt;

    public static ModelType mModelType = ModelType.None;
}
